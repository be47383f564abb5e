using System.Text.Json;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Storage;

/// <summary>
/// The persistent key-to-integer store (has, get, set, save). Values live in memory until
/// <see cref="Save"/> writes them through the data folder's safe writer. A file that was read and is
/// not valid is moved aside as a backup and play starts from defaults; a file that is there but cannot
/// be read is left in place and never written over in this run. Nothing here ever throws at the game.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    private StoredSettings(DataFolder? folder) => Folder = folder;

    /// <summary>The folder the file lives in; null for an in-memory store (tests, runs that keep nothing).</summary>
    public DataFolder? Folder { get; }

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath => Folder?.PathOf(FileName);

    /// <summary>The backup a damaged file was moved to on load, if that happened.</summary>
    public string? DamagedBackupPath { get; private set; }

    public static StoredSettings InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="folder"/>, reading its file if there is one.</summary>
    public static StoredSettings Open(DataFolder folder)
    {
        var store = new StoredSettings(folder);
        store.Load();
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Writes every value to the file. Returns false (reported once by the folder) when it could not; the values stay in memory.</summary>
    public bool Save()
    {
        if (Folder == null) return true;
        var sorted = _values.OrderBy(v => v.Key, StringComparer.Ordinal).ToArray();
        return Folder.Save(FileName, () => ToJson(sorted));
    }

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    private static byte[] ToJson(KeyValuePair<string, int>[] values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer, Indented))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values) json.WriteNumber(key, value);
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        if (Folder == null) return;
        if (Folder.Load(FileName, "settings", Parse, out string? backup) == StoredFileState.Damaged)
        {
            _values.Clear();
            DamagedBackupPath = backup;
        }
    }

    // Only a file that is not a JSON object is damaged; a key whose value is not a whole number is
    // left out (its reader falls back to its default) and reported once.
    private void Parse(byte[] content)
    {
        using JsonDocument doc = JsonDocument.Parse(content);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int value)) _values[p.Name] = value;
            else
            {
                _values.Remove(p.Name);
                Folder!.ReportBadValue(FileName, p.Name, "a whole number", p.Value.GetRawText(), "its default");
            }
        }
    }
}
