using System.Text.Json;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Storage;

/// <summary>
/// The persistent key-to-integer store (has, get, set, save). Values live in memory until
/// <see cref="Save"/> writes them to a JSON file atomically (temporary file, flush, rename). A file
/// that cannot be read is moved aside as a backup, reported in the log, and play starts from
/// defaults; nothing here ever throws at the game.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    private StoredSettings(string? path) => FilePath = path;

    /// <summary>The file behind the store; null for an in-memory store (tests, headless runs that keep nothing).</summary>
    public string? FilePath { get; }

    /// <summary>The backup a damaged file was moved to on load, if that happened.</summary>
    public string? DamagedBackupPath { get; private set; }

    public static StoredSettings InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="directory"/>, reading its file if there is one.</summary>
    public static StoredSettings Open(string directory)
    {
        var store = new StoredSettings(Path.Combine(directory, FileName));
        store.Load();
        return store;
    }

    /// <summary>
    /// Where progress is kept: <c>--data-dir</c> when given, else <c>SKYFLING_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/skyfling</c>, else <c>~/.local/share/skyfling</c>.
    /// </summary>
    public static string DefaultDirectory(string? dataDirOption = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        string? env = Environment.GetEnvironmentVariable("SKYFLING_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "skyfling");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "skyfling");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Writes every value to the file. Returns false (and logs why) when it could not; the values stay in memory.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
        return SafeFile.Write(FilePath, json, "settings");
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            using FileStream stream = File.OpenRead(FilePath);
            using JsonDocument doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int value))
                    throw new FormatException($"the value of \"{p.Name}\" is not a whole number");
                _values[p.Name] = value;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            DamagedBackupPath = SafeFile.MoveAside(FilePath);
            Log.Warning($"The settings file {FilePath} is damaged ({e.Message}); it was kept as {DamagedBackupPath ?? "(could not be moved)"} and play starts from defaults.");
        }
    }
}
