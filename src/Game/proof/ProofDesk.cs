/// <summary>
/// The editor's proof, kept on the engine so it outlives the scene loads of the editor and its test
/// plays: the proof running in the background, and the last answer. An answer stands only for the
/// very level it proved (any edit clears it). A win in a test play from the editor is taken as proof
/// when the editor comes back, once its recorded run wins again headless.
/// </summary>
internal sealed class ProofDesk
{
    private readonly Engine _engine;
    private RunFile? _recordedWin;
    private LevelDocument? _recordedOn;

    private ProofDesk(Engine engine)
    {
        _engine = engine;
        Proof = new LevelProof(engine.ContentRoot ?? throw new InvalidOperationException("The proof needs the game's content folder."));
        engine.SceneLoaded += WatchTestPlay;
    }

    public static ProofDesk Of(Engine engine) => engine.Service(() => new ProofDesk(engine));

    public LevelProof Proof { get; }

    /// <summary>The last answer (a proof, a refusal, no solution found...), whatever level it was for.</summary>
    public ProofResult? Last { get; private set; }

    /// <summary>The proof of <paramref name="level"/>, while it stands.</summary>
    public ProofResult? For(LevelDocument level) => Last is { Proven: true } proof && proof.Holds(level) ? proof : null;

    /// <summary>Starts proving <paramref name="level"/>; a run the author won it with in test play is kept unless the search finds a shorter one.</summary>
    public void Start(LevelDocument level)
    {
        Last = null;
        Proof.Start(level, _recordedOn == level ? _recordedWin : null);
    }

    public void Cancel() => Proof.Cancel();

    /// <summary>A level opened with its stored solution: proven again as it stands (a replay, not a search), so the editor shows it proven.</summary>
    public void Adopt(LevelDocument level, RunFile solution)
    {
        Proof.Cancel();
        ProofResult proof = Proof.FromRecordedRun(level, solution);
        Last = proof.Proven ? proof with { How = "as saved" } : null;
    }

    /// <summary>Called each frame by the editor: picks up a finished proof's answer, and a test play's win.</summary>
    public void Update(LevelDocument level)
    {
        if (Proof.Result is { } done && !ReferenceEquals(done, _taken))
        {
            _taken = done;
            Last = done;
        }
        if (_recordedWin != null && _recordedOn == level && For(level) == null && !Proof.IsRunning)
        {
            ProofResult recorded = Proof.FromRecordedRun(level, _recordedWin);
            if (recorded.Proven) Last = recorded;
            _recordedWin = null;
        }
    }

    private ProofResult? _taken;

    /// <summary>The level the editor is on, so a test play's win is known to be of it.</summary>
    public LevelDocument? Editing { get; set; }

    // A test play from the editor: its win, as the player's drags recorded it, may prove the level.
    private void WatchTestPlay(Scene scene)
    {
        if (LevelChoice.Of(_engine) is not { BackToEditor: true, Editing: false } || scene.GetService<LevelManager>() is not { } manager) return;
        LevelDocument? level = Editing;
        manager.OnLevelSucceed.AddListener(() =>
        {
            if (_engine.FindService<RunDriver>() is not { } driver || level == null) return;
            _recordedWin = driver.RecordedRun with { Level = PlayerLevel.RunLevel };
            _recordedOn = level;
        });
    }
}
