using Skyfling.Platform.Storage;

/// <summary>
/// The player's best run of each level, kept as a run file in the data folder (best-level-NN.json)
/// and written through its safe writer like the progress: the win with the fewest counted drags,
/// the earliest of equals. A level select can show it back through the replay path. Without a data
/// folder, or while progress is kept in memory, they are kept in memory only.
/// </summary>
public sealed class BestRuns
{
    private readonly ProgressStore _progress;
    private readonly Dictionary<int, RunFile> _inMemory = new();

    public BestRuns(ProgressStore progress) => _progress = progress;

    /// <summary>The engine's best runs, on its progress.</summary>
    public static BestRuns Of(Engine engine) => engine.Service(() => new BestRuns(engine.Progress));

    public static string FileNameOf(int level) => $"best-level-{level:00}.json";

    private DataFolder? Folder => _progress.KeepsInMemory ? null : _progress.Folder;

    /// <summary>Whether level <paramref name="level"/> (from 1) has a best run kept.</summary>
    public bool Has(int level) => _inMemory.ContainsKey(level) || (Folder is { } folder && File.Exists(folder.PathOf(FileNameOf(level))));

    /// <summary>The best run of level <paramref name="level"/> (from 1); null when there is none or it cannot be used (said in the log).</summary>
    public RunFile? Load(int level)
    {
        if (_inMemory.TryGetValue(level, out RunFile? kept)) return kept;
        if (Folder is not { } folder || !File.Exists(folder.PathOf(FileNameOf(level)))) return null;
        try
        {
            RunFile run = RunFile.Load(folder.PathOf(FileNameOf(level)));
            if (run.Level == level) return run;
            Log.Warning($"{folder.PathOf(FileNameOf(level))} holds a run of level {run.Level}, not {level}; it is not shown.");
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"The best run of level {level} cannot be used: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Keeps <paramref name="run"/>, a win, when it beats the kept one: fewer counted drags (a tie
    /// keeps the older run). Returns whether it was kept.
    /// </summary>
    public bool Offer(RunFile run)
    {
        RunFile? best = Load(run.Level);
        if (best != null && best.DragCount <= run.DragCount) return false;
        // Kept here too: the file may still be on its way to the disk when the level select asks.
        _inMemory[run.Level] = run;
        if (Folder is not { } folder) return true;
        string name = FileNameOf(run.Level);
        // A kept file that could not be used is set aside rather than written over.
        if (best == null && File.Exists(folder.PathOf(name))) folder.MoveAside(name);
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(run.ToJson());
        return folder.Save(name, () => bytes);
    }
}
