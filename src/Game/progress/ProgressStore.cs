using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyfling.Platform.Storage;

/// <summary>
/// The player's progress beside settings.json, in progress.json: the best stars of every level won,
/// the furthest level reached, and the sound settings (effects and music). Other parts of the game keep their own
/// values here too, by name (<see cref="GetInt"/>, <see cref="GetText"/>); keys this version does
/// not know are kept and written back unchanged. Saving goes through the data folder's safe writer,
/// like the settings. A file that was read and is not valid is set aside and play starts fresh; a
/// file that cannot be read at all is left in place, reported, and never written over. Nothing here
/// throws at the game.
/// </summary>
public sealed class ProgressStore
{
    public const string FileName = "progress.json";

    /// <summary>Where the met challenges are kept: a list beside the best stars, one true or false a level.</summary>
    public const string ChallengesKey = "challengesMet";
    public const float DefaultVolume = 0.8f;
    public const float DefaultMusicVolume = 0.5f;

    private readonly List<int> _bestStars = new();
    private readonly List<bool> _challenges = new();
    private JsonObject _others = new();
    private ProgressStore(DataFolder? folder) => Folder = folder;

    /// <summary>The folder the file lives in; null for an in-memory store.</summary>
    public DataFolder? Folder { get; }

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath => Folder?.PathOf(FileName);

    /// <summary>The backup a damaged file was moved to on load, if that happened.</summary>
    public string? DamagedBackupPath { get; private set; }

    /// <summary>What went wrong with the file at load, in words for the player; null when nothing did.</summary>
    public string? Notice { get; private set; }

    /// <summary>Index of the furthest level the player may play: levels up to it are open. Starts at 0.</summary>
    public int FurthestLevel { get; private set; }

    /// <summary>Whether sounds play. Default on.</summary>
    public bool SoundOn { get; set; } = true;

    /// <summary>Loudness of all sounds, 0..1. Default 0.8.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;
    }

    private float _volume = DefaultVolume;

    /// <summary>Loudness of the background music, 0..1, apart from the effects' volume (the sound switch mutes both). Default 0.5.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultMusicVolume;
    }

    private float _musicVolume = DefaultMusicVolume;

    public static ProgressStore InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="folder"/>, reading its file if there is one.</summary>
    public static ProgressStore Open(DataFolder folder)
    {
        var store = new ProgressStore(folder);
        store.Load();
        // The first save's code is made ready here, at start, not on the frame of the first win.
        _ = ToJson(new Saved(store.FurthestLevel, store._bestStars.ToArray(), store._challenges.ToArray(), store.SoundOn, store._volume, store._musicVolume, store._others.ToArray()));
        return store;
    }

    /// <summary>Best stars earned on level <paramref name="levelIndex"/> (from 0); 0 when it was never won.</summary>
    public int BestStars(int levelIndex) => levelIndex >= 0 && levelIndex < _bestStars.Count ? _bestStars[levelIndex] : 0;

    /// <summary>Sum of the best stars over every level.</summary>
    public int TotalStars
    {
        get
        {
            int total = 0;
            foreach (int stars in _bestStars) total += stars;
            return total;
        }
    }

    /// <summary>Whether level <paramref name="levelIndex"/> may be played (it is not past the furthest reached).</summary>
    public bool IsUnlocked(int levelIndex) => levelIndex >= 0 && levelIndex <= FurthestLevel;

    /// <summary>Whether level <paramref name="levelIndex"/> has been won before (an open level need not have been: older runs opened levels without winning them).</summary>
    public bool HasWon(int levelIndex) => BestStars(levelIndex) > 0;

    /// <summary>
    /// Records a win: keeps the better of the old and new stars (a win is worth at least one, so it
    /// is remembered as won), and opens the next level. Returns whether this was the level's first win.
    /// </summary>
    public bool RecordWin(int levelIndex, int stars)
    {
        if (levelIndex < 0) return false;
        bool first = !HasWon(levelIndex);
        while (_bestStars.Count <= levelIndex) _bestStars.Add(0);
        _bestStars[levelIndex] = Math.Max(_bestStars[levelIndex], Math.Clamp(stars, 1, 3));
        FurthestLevel = Math.Max(FurthestLevel, levelIndex + 1);
        return first;
    }

    /// <summary>Whether level <paramref name="levelIndex"/>'s challenge was ever met (kept like the best stars, never lost by a worse win).</summary>
    public bool ChallengeMet(int levelIndex) => levelIndex >= 0 && levelIndex < _challenges.Count && _challenges[levelIndex];

    /// <summary>How many levels' challenges were met.</summary>
    public int ChallengesMet => _challenges.Count(met => met);

    /// <summary>Records that level <paramref name="levelIndex"/>'s challenge was met.</summary>
    public void RecordChallenge(int levelIndex)
    {
        if (levelIndex < 0) return;
        while (_challenges.Count <= levelIndex) _challenges.Add(false);
        _challenges[levelIndex] = true;
    }

    /// <summary>
    /// Records a level skipped after failing it: it counts as passed, so the next level opens, but it
    /// earns no stars (a later win still earns them).
    /// </summary>
    public void RecordSkip(int levelIndex)
    {
        if (levelIndex >= 0) FurthestLevel = Math.Max(FurthestLevel, levelIndex + 1);
    }

    /// <summary>Where the best stars of the player's own levels are kept: apart from the campaign's, by level name.</summary>
    public const string UserLevelStarsKey = "myLevelStars";

    /// <summary>Best stars earned on the player's own level <paramref name="name"/>; they count toward no total, open nothing and pay nothing.</summary>
    public int UserLevelStars(string name) =>
        _others[UserLevelStarsKey] is JsonObject all && all[name] is JsonValue v && v.TryGetValue(out int stars) && stars is >= 0 and <= 3 ? stars : 0;

    /// <summary>Keeps the better of the old and new stars of the player's level <paramref name="name"/>.</summary>
    public void RecordUserLevelWin(string name, int stars) =>
        ChangeUserLevels(all => all[name] = Math.Max(UserLevelStars(name), Math.Clamp(stars, 1, 3)));

    /// <summary>Where the best stars of the daily levels are kept: apart from the campaign's, by date ("2026-12-31").</summary>
    public const string DailyStarsKey = "dailyStars";

    /// <summary>Best stars earned on the daily level of <paramref name="date"/>; like a player's own level's, they count toward nothing else.</summary>
    public int DailyStars(string date) =>
        _others[DailyStarsKey] is JsonObject all && all[date] is JsonValue v && v.TryGetValue(out int stars) && stars is >= 0 and <= 3 ? stars : 0;

    /// <summary>Keeps the better of the old and new stars of the daily level of <paramref name="date"/>.</summary>
    public void RecordDailyWin(string date, int stars) =>
        ChangeObject(DailyStarsKey, all => all[date] = Math.Max(DailyStars(date), Math.Clamp(stars, 1, 3)));

    /// <summary>Forgets the stars of a level the player deleted (a level of that name made later starts afresh).</summary>
    public void ForgetUserLevel(string name) => ChangeUserLevels(all => all.Remove(name));

    // Nodes are never changed in place (a save in the background may be writing the old one): a copy is changed and put back.
    private void ChangeUserLevels(Action<JsonObject> change) => ChangeObject(UserLevelStarsKey, change);

    private void ChangeObject(string key, Action<JsonObject> change)
    {
        var all = _others[key] is JsonObject old ? (JsonObject)old.DeepClone() : new JsonObject();
        change(all);
        _others[key] = all;
        Save();
    }

    /// <summary>A whole number kept under <paramref name="key"/> by another part of the game (coins, say).</summary>
    /// <remarks>
    /// A stored value that is not a whole number from <paramref name="min"/> to <paramref name="max"/>
    /// gives <paramref name="defaultValue"/>, reported once, like every key of the file.
    /// </remarks>
    public int GetInt(string key, int defaultValue = 0, int min = int.MinValue, int max = int.MaxValue)
    {
        JsonNode? node = _others[key];
        if (node == null) return defaultValue;
        if (node is JsonValue v && v.TryGetValue(out int i) && i >= min && i <= max) return i;
        if (!_reportedKeys.Contains(key)) ReportBad(key, Range("a whole number", min, max), node, defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public void SetInt(string key, int value) => _others[Checked(key)] = value;

    /// <summary>A text kept under <paramref name="key"/> by another part of the game (the chosen look, say).</summary>
    public string? GetText(string key)
    {
        JsonNode? node = _others[key];
        if (node == null) return null;
        if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
        ReportBad(key, "a text", node, "its default");
        return null;
    }

    public void SetText(string key, string value) => _others[Checked(key)] = value;

    /// <summary>Forgets the value kept under <paramref name="key"/>, so its default holds again.</summary>
    public void Remove(string key) => _others.Remove(Checked(key));

    /// <summary>
    /// Whether this run keeps its progress in memory only: it reads the file at start and never writes
    /// it (a level played or replayed from the command line leaves the player's progress as it was).
    /// </summary>
    public bool KeepsInMemory { get; set; }

    private int _changeDepth;
    private bool _savePending;

    /// <summary>
    /// Writes the progress to its file; inside a <see cref="Change"/> the write waits for the change to
    /// end, so one event is one write. Returns false (reported once by the folder) when it could not;
    /// the progress stays in memory.
    /// </summary>
    public bool Save()
    {
        if (_changeDepth > 0)
        {
            _savePending = true;
            return true;
        }
        if (Folder == null || KeepsInMemory) return true;
        // What is saved is taken now; turning it into text and writing it may happen off the game thread.
        var saved = new Saved(FurthestLevel, _bestStars.ToArray(), _challenges.ToArray(), SoundOn, Math.Round(_volume, 3), Math.Round(_musicVolume, 3), _others.ToArray());
        return Folder.Save(FileName, () => ToJson(saved));
    }

    /// <summary>
    /// Starts a change made of several steps (a win: stars, the next level, coins): saves inside it
    /// are held, and disposing it writes everything at once when any step saved. A crash then keeps
    /// all of the change or none of it.
    /// </summary>
    public ChangeScope Change()
    {
        _changeDepth++;
        return new ChangeScope(this);
    }

    private void EndChange()
    {
        if (--_changeDepth > 0 || !_savePending) return;
        _savePending = false;
        Save();
    }

    public readonly struct ChangeScope(ProgressStore store) : IDisposable
    {
        public void Dispose() => store.EndChange();
    }

    // The values of other parts are never changed in place (a set replaces the node), so the saved
    // list can share them with the store.
    private sealed record Saved(int FurthestLevel, int[] BestStars, bool[] Challenges, bool SoundOn, double Volume, double MusicVolume, KeyValuePair<string, JsonNode?>[] Others);

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    private static byte[] ToJson(Saved saved)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer, Indented))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteNumber("furthestLevel", saved.FurthestLevel);
            json.WriteStartArray("bestStars");
            foreach (int stars in saved.BestStars) json.WriteNumberValue(stars);
            json.WriteEndArray();
            // Written only once a challenge is met, so a player who never met one keeps the file as it was.
            if (saved.Challenges.Length > 0)
            {
                json.WriteStartArray(ChallengesKey);
                foreach (bool met in saved.Challenges) json.WriteBooleanValue(met);
                json.WriteEndArray();
            }
            json.WriteBoolean("sound", saved.SoundOn);
            json.WriteNumber("volume", saved.Volume);
            json.WriteNumber("musicVolume", saved.MusicVolume);
            foreach (var (key, value) in saved.Others)
            {
                json.WritePropertyName(key);
                if (value == null) json.WriteNullValue();
                else value.WriteTo(json);
            }
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        if (Folder == null) return;
        switch (Folder.Load(FileName, "progress", Read, out string? backup))
        {
            case StoredFileState.Unreadable:
                // Unreadable is not damaged: the file may be fine once the fault is gone, so it is kept.
                Notice = "Your progress file could not be read:\nit is left as it is, and this game\ndoes not save over it.";
                break;
            case StoredFileState.Damaged:
                Reset();
                DamagedBackupPath = backup;
                // Short lines: the title shows the notice as it stands.
                Notice = backup != null
                    ? $"Your progress file was damaged:\nprogress starts over. The old file is kept as\n{Path.GetFileName(backup)}"
                    : "Your progress file was damaged:\nprogress starts over.";
                break;
        }
    }

    private void Read(byte[] bytes)
    {
        try
        {
            ReadObject(bytes);
        }
        catch (ArgumentException e) // a key written twice shows only when the object is walked
        {
            throw new FormatException(e.Message, e);
        }
    }

    // Only a file that is not a JSON object is damaged. Each key is checked on its own: a value that
    // does not fit falls back to its default, is reported once, and the rest of the file stands.
    private void ReadObject(byte[] bytes)
    {
        if (JsonNode.Parse(bytes) is not JsonObject root) throw new FormatException("the top level is not an object");
        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case "version": break;
                case "furthestLevel":
                    if (value is JsonValue f && f.TryGetValue(out int furthest) && furthest >= 0) FurthestLevel = furthest;
                    else ReportBad(key, "a whole number from 0", value, "0");
                    break;
                case "bestStars":
                    if (value is not JsonArray list)
                    {
                        ReportBad(key, "a list of stars", value, "no stars");
                        break;
                    }
                    bool allGood = true;
                    foreach (JsonNode? entry in list)
                    {
                        bool good = entry is JsonValue e && e.TryGetValue(out int stars) && stars is >= 0 and <= 3;
                        _bestStars.Add(good ? ((JsonValue)entry!).GetValue<int>() : 0);
                        if (!good && allGood) ReportBad(key, "a list of stars from 0 to 3", entry, "0 for that level");
                        allGood &= good;
                    }
                    break;
                case ChallengesKey:
                    if (value is not JsonArray metList)
                    {
                        ReportBad(key, "a list of true or false, one a level", value, "no challenges met");
                        break;
                    }
                    bool allMet = true;
                    foreach (JsonNode? entry in metList)
                    {
                        bool good = entry is JsonValue e && e.TryGetValue(out bool _);
                        _challenges.Add(good && ((JsonValue)entry!).GetValue<bool>());
                        if (!good && allMet) ReportBad(key, "a list of true or false, one a level", entry, "not met for that level");
                        allMet &= good;
                    }
                    break;
                case "sound":
                    if (value is JsonValue on && on.TryGetValue(out bool b)) SoundOn = b;
                    else ReportBad(key, "true or false", value, "on");
                    break;
                case "volume":
                    if (value is JsonValue v && v.TryGetValue(out double d) && d is >= 0 and <= 1) Volume = (float)d;
                    else ReportBad(key, "a number from 0 to 1", value, DefaultVolume.ToString(CultureInfo.InvariantCulture));
                    break;
                case "musicVolume":
                    if (value is JsonValue m && m.TryGetValue(out double music) && music is >= 0 and <= 1) MusicVolume = (float)music;
                    else ReportBad(key, "a number from 0 to 1", value, DefaultMusicVolume.ToString(CultureInfo.InvariantCulture));
                    break;
                default: _others[key] = value?.DeepClone(); break;
            }
        }
    }

    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    private void ReportBad(string key, string expected, JsonNode? found, string fallback)
    {
        if (!_reportedKeys.Add(key)) return;
        string text = found?.ToJsonString() ?? "null";
        if (Folder != null) Folder.ReportBadValue(FileName, key, expected, text, fallback);
        else Log.Warning(DataFolder.BadValueLine(FileName, key, expected, text, fallback));
    }

    private static string Range(string what, int min, int max) => (min, max) switch
    {
        (int.MinValue, int.MaxValue) => what,
        (_, int.MaxValue) => $"{what} from {min}",
        _ => $"{what} from {min} to {max}",
    };

    private void Reset()
    {
        _bestStars.Clear();
        _challenges.Clear();
        _others = new JsonObject();
        FurthestLevel = 0;
        SoundOn = true;
        _volume = DefaultVolume;
        _musicVolume = DefaultMusicVolume;
    }

    private static string Checked(string key) =>
        key is "version" or "furthestLevel" or "bestStars" or ChallengesKey or "sound" or "volume" or "musicVolume"
            ? throw new ArgumentException($"\"{key}\" is one of the store's own keys.", nameof(key))
            : key;
}
