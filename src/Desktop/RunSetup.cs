using Skyfling.Platform.Storage;

namespace Skyfling.Desktop;

/// <summary>
/// The options that play, record and report runs: which level to start, a <see cref="RunDriver"/>
/// for the host's frame loop, and what is written when the game closes.
/// </summary>
internal sealed class RunSetup : IDisposable
{
    private readonly Options _options;
    private readonly TextWriter? _reportFile;
    private int _savedVersion;

    private RunSetup(Options options, RunFile? replay, TextWriter? reportFile)
    {
        _options = options;
        Replay = replay;
        _reportFile = reportFile;
    }

    public RunFile? Replay { get; }
    public RunDriver? Driver { get; private set; }

    /// <summary>The level the options ask for (from 1), or null for the stored progress.</summary>
    public int? Level => _options.Level ?? Replay?.Level;

    public static RunSetup FromOptions(Options options)
    {
        RunFile? replay = options.Replay != null ? RunFile.Load(options.Replay, ContentFolderHolding(options.Replay, options.ContentDir)) : null;
        if (replay != null && options.Level is int level && level != replay.Level)
            throw new ArgumentException($"--level {level} and the run {options.Replay} (level {replay.Level}) disagree.");
        if (options.Record != null) ProbeRecording(options.Record);
        TextWriter? report = options.Report switch
        {
            null => null,
            "-" => Console.Out,
            string path => OpenReport(path),
        };
        return new RunSetup(options, replay, report);
    }

    /// <summary>The content folder when <paramref name="path"/> names a file in it (a recorded solution): such a file must really lie there, links followed.</summary>
    private static string? ContentFolderHolding(string path, string? contentDir)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string? root = Skyfling.Platform.Content.ContentLibrary.FindRoot(contentDir);
        return root != null && BoundedFile.IsUnder(Path.GetFullPath(path), root) ? root : null;
    }

    /// <summary>
    /// Settings for the engine: with a level asked for, an in-memory copy of the stored ones pointing at
    /// that level, so playing it leaves the stored progress as it was.
    /// </summary>
    public StoredSettings SettingsFor(StoredSettings stored)
    {
        if (Level is not int level) return stored;
        var copy = StoredSettings.InMemory();
        foreach ((string key, int value) in stored.Values) copy.SetInt(key, value);
        copy.SetInt(StoredLevel.Key, level - 1);
        return copy;
    }

    /// <summary>Starts the game scene at the asked level, or nothing when none is asked for.</summary>
    public void LoadLevel(Engine engine)
    {
        if (Level is not int level) return;
        engine.LoadScene(LevelPlay.GameScene);
        if (LevelManager.Instance?.GetCurrentLevel() != level)
            throw new ArgumentException($"The game has no level {level}.");
    }

    /// <summary>The driver for the host's loop: it plays a run asked for, and records the player's drags (for --record and the best runs).</summary>
    public RunDriver Attach(Engine engine)
    {
        Driver = new RunDriver(engine, _reportFile == null ? null : new RunReport(_reportFile))
        {
            Replay = Replay?.Drags,
            ReplaySpeedPercent = Replay?.SpeedPercent ?? 100,
        };
        return Driver;
    }

    /// <summary>Saves the recorded run whenever it has changed (a drag made, the level started again).</summary>
    public void SaveRecording()
    {
        if (_options.Record == null || Driver == null || Driver.Level == 0 || Driver.RecordVersion == _savedVersion) return;
        _savedVersion = Driver.RecordVersion;
        try
        {
            Driver.RecordedRun.Save(_options.Record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RecordingFailed = true;
            Log.Error($"Could not write the recorded run to {_options.Record}: {e.Message}");
        }
    }

    /// <summary>Whether a save of the recording failed (the run then ends with exit code 1).</summary>
    public bool RecordingFailed { get; private set; }

    /// <summary>The exit code of a run that would end with <paramref name="code"/>: a recording that could not be written makes it a failure.</summary>
    public int ExitCode(int code) => code == 0 && RecordingFailed ? 1 : code;

    // Before play: a recording that cannot be written is refused at once, not after the player's drags are lost.
    private static void ProbeRecording(string path)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(path)) throw new IOException("the name is empty");
            if (Directory.Exists(path)) throw new IOException("it is a folder");
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            string probe = path + ".tmp";
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArgumentException($"Cannot write the recorded run to {path}: {e.Message}");
        }
    }

    /// <summary>The closing report line; the recording's last save.</summary>
    public void Finish(Engine engine)
    {
        SaveRecording();
        if (Driver?.Report is RunReport report && Driver.Level > 0) report.WriteEnd(Driver.Outcome, engine.ActiveScene.GetSystem<Skyfling.Platform.Physics.PhysicsWorld>().StateHash());
    }

    public void Dispose()
    {
        if (_reportFile != null && _reportFile != Console.Out) _reportFile.Dispose();
    }

    private static TextWriter OpenReport(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            return new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Cannot write the report {path}: {e.Message}");
        }
    }
}
