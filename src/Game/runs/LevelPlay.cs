using Skyfling.Platform.Content;
using Skyfling.Platform.Storage;

/// <summary>
/// One level of the game scene played headless from its start, at the fixed frame time of runs,
/// with drags fed through a <see cref="RunDriver"/>: what the replay tests, the solution check and
/// the solver stand on. Progress is kept in memory only.
/// </summary>
public sealed class LevelPlay
{
    public const string GameScene = "game";

    private readonly List<RunDrag> _drags;
    private readonly ContentLibrary _library;
    private object[] _loadedContent; // the content its scene was built from, shared by every copy
    private readonly object? _ownContent;
    private List<Array> _largeArrays = new();

    [ThreadStatic] private static StateCopier? t_copier;

    /// <summary>
    /// Loads the game scene at <paramref name="level"/> (from 1) with a fresh engine, after
    /// <paramref name="warmUpFrames"/> frames of an empty scene (a level plays the same whatever ran before it),
    /// in a window of <paramref name="screenSize"/> (default the runs' reference screen). With
    /// <paramref name="setup"/> the engine is set up before the scene loads (a level that is not one of
    /// the campaign's); what it returns (that level's template) is content, shared by every fork.
    /// </summary>
    public LevelPlay(ContentLibrary library, int level, IEnumerable<RunDrag>? drags = null, TextWriter? report = null, int warmUpFrames = 0,
        Vec2? screenSize = null, Func<Engine, object?>? setup = null)
    {
        _library = library;
        Engine = new Engine();
        ScreenSize = screenSize ?? RunFile.ReferenceScreen;
        Engine.Input.ScreenSize = ScreenSize;
        library.Install(Engine);
        for (int i = 0; i < warmUpFrames; i++) Engine.Frame(RunFile.FrameTime);
        Engine.Settings.SetInt(StoredLevel.Key, level - 1);
        _drags = drags == null ? new List<RunDrag>() : new List<RunDrag>(drags);
        // Without drags to play the input is left to the caller (a test playing the finger itself).
        Driver = new RunDriver(Engine, report == null ? null : new RunReport(report)) { Replay = drags == null ? null : _drags };
        _ownContent = setup?.Invoke(Engine);
        Engine.LoadScene(GameScene);
        if (Driver.Manager == null || (setup == null && Driver.Level != level))
            throw new InvalidDataException($"The game has no level {level}.");
        _loadedContent = [.. library.LoadedObjects];
    }

    public Engine Engine { get; }
    public Vec2 ScreenSize { get; }
    public RunDriver Driver { get; }
    public LevelManager Manager => Driver.Manager!;
    public int Frame => Driver.Frame;
    public RunOutcome Outcome => Driver.Outcome;

    /// <summary>The drags fed so far and to come; <see cref="AddDrag"/> appends one.</summary>
    public IReadOnlyList<RunDrag> Drags => _drags;

    public void AddDrag(RunDrag drag)
    {
        _drags.Add(drag);
        Driver.Replay ??= _drags;
    }

    /// <summary>Replaces the drags from <paramref name="index"/> on (none of which may have begun) with <paramref name="drags"/>: a run varied from a point on.</summary>
    public void ReplaceDrags(int index, IEnumerable<RunDrag> drags)
    {
        if (index < _drags.Count && Frame >= _drags[index].Frame) throw new InvalidOperationException($"Drag {index + 1} has begun already (frame {Frame}).");
        _drags.RemoveRange(index, _drags.Count - index);
        _drags.AddRange(drags);
        Driver.Replay ??= _drags;
    }

    /// <summary>Stars the drags made so far would earn.</summary>
    public CharacterDragManager? DragManager => Engine.ActiveScene.GetService<CharacterDragManager>();

    /// <summary>Drags the game has counted so far.</summary>
    public int DragCount => DragManager?.GetDragCount() ?? 0;

    public int Stars => LevelManager.StarsForDrags(DragCount, Manager.CurrentLevel?.DragCountGoal ?? default);

    public void Step()
    {
        Driver.BeforeFrame(ScreenSize);
        Engine.Frame(RunFile.FrameTime);
        Driver.AfterFrame();
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Plays the drags, then on until the replay is over (see <see cref="RunDriver.IsReplayOver"/>).</summary>
    public RunOutcome PlayOut(int settleFrames = 600)
    {
        while (!Driver.IsReplayOver(settleFrames)) Step();
        return Outcome;
    }

    /// <summary>
    /// A copy of this play as it stands, which steps on exactly as this one would, bit for bit: a search
    /// branches from it instead of replaying the drags that led here. From then on the copy loads
    /// content from <paramref name="library"/> (one per thread; the templates loaded so far are shared,
    /// as scenes only read them). Only between frames.
    /// </summary>
    public LevelPlay Fork(ContentLibrary? library = null)
    {
        StateCopier copier = t_copier ??= new StateCopier();
        copier.Reset();
        Engine.PrepareCopy(copier);
        // Content is shared, never copied: what this play's scene was built from (perhaps by another
        // thread's library, a copy or two ago) and what its own library has loaded since. Without the
        // first, a copy of a copy made on another thread copied every template again (22,000 objects
        // a copy instead of 6,500 on level 3).
        object[] content = library == null || ReferenceEquals(library, _library)
            ? _loadedContent
            : [.. _loadedContent.Union(_library.LoadedObjects, ReferenceEqualityComparer.Instance)];
        copier.ShareAll(content);
        copier.ShareAll(_library.LoadedObjects);
        copier.Provide(_loadedContent, content);
        if (_ownContent != null) copier.Share(_ownContent);

        copier.Share(_largeArrays);
        if (library != null && !ReferenceEquals(library, _library)) copier.Provide(_library, library);
        else copier.Share(_library); // the engine holds it as a service: loaded content, never copied
        LevelPlay copy = copier.Copy(this);
        copy._largeArrays = copier.LargeArrays;
        copy.CopiedObjects = copier.Copied;
        copier.Reset(); // let go of this play's objects
        return copy;
    }

    /// <summary>How many objects making this copy took (0 for a play that is not a copy): what a branch of the search costs.</summary>
    internal int CopiedObjects { get; private set; }

    /// <summary>A copy that is done with (a search's played-out branch): its physics memory is kept for the next copies. It must not be stepped again.</summary>
    public void Discard()
    {
        Engine.ActiveScene.FindSystem<PhysicsWorld>()?.ReleaseMemory();
        StateCopier.Recycle(_largeArrays);
    }

    public ulong Hash() => Engine.ActiveScene.GetSystem<PhysicsWorld>().StateHash();

    /// <summary>How many levels the game scene plays: loads them one after another until one is missing.</summary>
    public static int CountLevels(ContentLibrary library)
    {
        int count = 0;
        while (true)
        {
            try { _ = new LevelPlay(library, count + 1); }
            catch (InvalidDataException) { return count; }
            count++;
        }
    }

    /// <summary>Plays a run to its end and returns what it came to.</summary>
    public static (RunOutcome Outcome, int Drags, int Stars, ulong Hash) Play(ContentLibrary library, RunFile run, TextWriter? report = null, int warmUpFrames = 0,
        Vec2? screenSize = null)
    {
        var play = new LevelPlay(library, run.Level, run.Drags, report, warmUpFrames, screenSize);
        RunOutcome outcome = play.PlayOut();
        int drags = play.DragCount;
        ulong hash = play.Hash();
        play.Driver.Report?.WriteEnd(outcome, hash);
        return (outcome, drags, play.Stars, hash);
    }
}
