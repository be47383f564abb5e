/// <summary>
/// Shows a stuck player the drag to make next (the next drag of the level's recorded solution, or one
/// found from where the level is now): a ghost hand that presses, pulls from the drag's press point
/// to its release point and lets go, over and over, with a
/// faint aim line from the hero the way that drag would launch it, until the player starts a drag.
/// It shows by itself when a level opens after <c>_failuresBeforeHint</c> failures in a row on it,
/// and whenever <see cref="ShowNextDrag"/> is called (the pause menu's hint button).
/// </summary>
public sealed class LevelHint : Component
{
    /// <summary>Failures in a row on one level after which its next load shows the hint by itself; 0 never does. Default 0.</summary>
    [Authored] private int _failuresBeforeHint = 0;

    /// <summary>The ghost hand, moved under the hinted points; its fingertip is at its origin. Default none.</summary>
    [Authored] private Transform? _ghostHand = null;

    /// <summary>The faint aim line drawn from the hero along the hinted launch. Default none.</summary>
    [Authored] private LineRenderer? _aimLine = null;

    /// <summary>The hero, where the aim line starts. Default none.</summary>
    [Authored] private Transform? _hero = null;

    /// <summary>World offset from the hinted point to the hand's origin, so its fingertip lands on the point. Default zero.</summary>
    [Authored] private Vec3 _handOffset = Vec3.Zero;

    /// <summary>Metres in front of the camera the hand floats at. Default 8.</summary>
    [Authored] private float _handDepth = 8f;

    /// <summary>Real seconds of one press-pull-release sweep, pauses included. Default 1.8.</summary>
    [Authored] private float _sweepSeconds = 1.8f;

    /// <summary>Aim line metres per reference pixel of the hinted drag. Default 0.008.</summary>
    [Authored] private float _aimMetresPerPixel = 0.008f;

    /// <summary>Gap in metres between the hero and the start of the aim line. Default 0.7.</summary>
    [Authored] private float _aimGap = 0.7f;

    /// <summary>
    /// Asked for once the player has made as many drags as the whole solution, the hint plays the
    /// level again from its start and shows the solution's first drag there, rather than nothing.
    /// Default off: nothing is shown then.
    /// </summary>
    [Authored] private bool _restartPastTheSolution = false;

    /// <summary>
    /// Once the player has made a drag, the hint shows a drag that wins from where the level is now,
    /// looked for in the background (see <see cref="LiveHint"/>), rather than the solution's next drag,
    /// which a drag a few pixels off its route no longer wins with. Failing a win it shows the drag that
    /// gets the level furthest; when none gets it further, the level plays again from its start with the
    /// solution's first drag shown. Default off: the solution's next drag.
    /// </summary>
    [Authored] private bool _followThePlayer = false;

    /// <summary>The shell whose pause menu asks for the hint (see <see cref="ShowFromPause"/>). Default none.</summary>
    [Authored] private GameShell? _shell = null;

    /// <summary>Name of the pause menu's hint button under the shell, whose label says the drag is being looked for while it is. Default none.</summary>
    [Authored] private string _buttonName = "";

    /// <summary>What the button label says while the drag is looked for. Default "Finding a drag...".</summary>
    [Authored] private string _findingText = "Finding a drag...";

    // Parts of a sweep: the hand rests on the press point, pulls, then rests on the release point.
    private const float PullStart = 0.15f, PullEnd = 0.7f;

    private RunFile? _solution;
    private Animator? _handAnimator;
    private RunDrag _shown;
    private bool _isShown;
    private float _sweep;
    private LevelManager? _manager;
    private CharacterDragManager? _drags;
    private LiveHint? _search;
    private bool _resumeWhenFound;
    private string? _buttonText;
    private TextLabel? _buttonLabel;

    /// <summary>Whether the ghost is showing a drag.</summary>
    public bool IsShown => _isShown;

    /// <summary>Whether a drag to show is being looked for from where the level is now.</summary>
    public bool IsSearching => _search != null;

    /// <summary>Whether the hint looks for its drag from where the level is now (see <see cref="_followThePlayer"/>).</summary>
    public bool FollowsThePlayer
    {
        get => _followThePlayer;
        set => _followThePlayer = value;
    }

    /// <summary>The search under way, if any (tests wait for it).</summary>
    internal LiveHint? Search => _search;

    /// <summary>The drag being shown (reference-screen points), moved onto the screen where the solution's runs off it.</summary>
    public RunDrag ShownDrag => _shown;

    protected override void OnStart()
    {
        _manager = Scene.GetService<LevelManager>();
        _drags = Scene.GetService<CharacterDragManager>();
        _handAnimator = _ghostHand?.SceneObject.GetComponent<Animator>();
        if (_buttonName.Length > 0) _buttonLabel = _shell?.Transform.Find(_buttonName)?.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        Hide();
        if (_manager == null) return;
        _solution = LoadSolution(_manager.GetCurrentLevel());
        bool asked = HintRequest.Of(Engine).TakeFor(_manager.GetCurrentLevel());
        if (asked || (_failuresBeforeHint > 0 && FailuresHere() >= _failuresBeforeHint)) ShowNextDrag();
    }

    /// <summary>Shows the drag to make next: the solution's that follows the drags made so far, or one looked for from where the level is now (see <see cref="_followThePlayer"/>).</summary>
    public void ShowNextDrag()
    {
        int next = _drags?.GetDragCount() ?? 0;
        if (_manager is { IsEnded: true }) return;
        if (next > 0 && _followThePlayer && StartSearch()) return;
        if (_solution == null) return;
        if (next >= _solution.Drags.Count)
        {
            StartAgain();
            return;
        }
        Show(_solution.Drags[next]);
    }

    /// <summary>
    /// The pause menu's hint button: the hint, then back to play. While a drag is looked for from where
    /// the level is now, the menu stays up (the level waits as it is, and the button says so) and play
    /// goes on once the drag is found, the ghost showing it.
    /// </summary>
    public void ShowFromPause()
    {
        ShowNextDrag();
        if (_search != null && _shell is { Screen: GameShell.ShellScreen.Pause })
        {
            _resumeWhenFound = true;
            if (_buttonLabel != null)
            {
                _buttonText ??= _buttonLabel.Text;
                _buttonLabel.Text = _findingText;
            }
            return;
        }
        _shell?.Resume();
    }

    // The wait is over (found, cancelled or given up): the button reads as before, and play goes on if the menu still waits for it.
    private void EndWait()
    {
        if (_buttonLabel != null && _buttonText != null) _buttonLabel.Text = _buttonText;
        _buttonText = null;
        if (_resumeWhenFound && _shell is { Screen: GameShell.ShellScreen.Pause }) _shell.Resume();
        _resumeWhenFound = false;
    }

    private void Show(RunDrag drag)
    {
        _shown = OnScreen(drag);
        _isShown = true;
        _sweep = 0f;
        _ghostHand?.SceneObject.SetActive(true);
        _aimLine?.SceneObject.SetActive(true);
    }

    // From the level's start, where the solution's first drag is the one to show.
    private void StartAgain()
    {
        if (!_restartPastTheSolution || _manager == null || _solution == null) return;
        HintRequest.Of(Engine).Ask(_manager.GetCurrentLevel());
        _manager.ReloadCurrentLevel();
    }

    // A campaign level played by the player's own hand in a game with its content on disk: the run so
    // far replays headless to where the level is now.
    private bool StartSearch()
    {
        RunDriver? driver = Engine.FindService<RunDriver>();
        if (driver is not { Replay: null, Frame: >= 0 } || _manager?.Player is not { } hero || Engine.ContentRoot == null || LevelChoice.Of(Engine) != null)
            return false;
        StopSearch();
        Hide();
        _search = new LiveHint(HintLibraries.Of(Engine), driver.Level, [.. driver.Recorded], driver.Frame, Input.ScreenSize, hero.Position);
        return true;
    }

    private void StopSearch()
    {
        _search?.Cancel();
        _search = null;
        _resumeWhenFound = false;
        if (_buttonLabel != null && _buttonText != null) _buttonLabel.Text = _buttonText;
        _buttonText = null;
    }

    // The search's answer, taken on the game's thread: the drag found, else the level from its start.
    private void TakeAnswer()
    {
        LiveHint search = _search!;
        _search = null;
        EndWait();
        if (search.Fault is { } fault) Log.Warning($"{Name}: no hint found: {fault.Message}");
        if (search.Answer is { } answer) Show(answer.Drag);
        else StartAgain();
    }

    protected override void OnDestroy() => StopSearch();

    public void Hide()
    {
        _isShown = false;
        _ghostHand?.SceneObject.SetActive(false);
        _aimLine?.SceneObject.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        if (_search != null)
        {
            // A drag of the player's own, or the level's end, makes the question moot.
            if (_drags is { IsDragging: true } || _manager is { IsEnded: true }) StopSearch();
            else if (_search.IsDone) TakeAnswer();
        }
        if (!_isShown) return;
        if (_drags is { IsDragging: true } || _manager is { IsEnded: true })
        {
            Hide();
            return;
        }
        float before = _sweep;
        _sweep = (_sweep + Time.UnscaledDeltaTime / MathF.Max(0.1f, _sweepSeconds)) % 1f;
        // The hand presses as the pull starts and lets go as it ends.
        if (before < PullStart && _sweep >= PullStart) _handAnimator?.Play("Click");
        if (before < PullEnd && _sweep >= PullEnd) _handAnimator?.Play("Release");
        Place();
    }

    // One sweep: rest at the press, pull to the release with an ease, rest there, fade back.
    private void Place()
    {
        float pull = Math.Clamp((_sweep - PullStart) / (PullEnd - PullStart), 0f, 1f);
        pull = pull * pull * (3f - 2f * pull);
        Vec2 point = PortableMath.Lerp(_shown.Press, _shown.Release, pull);
        Camera? camera = Camera.Main(Scene);
        if (camera != null && _ghostHand != null)
            _ghostHand.Position = camera.ScreenToWorldPoint(RunDriver.ToScreen(point, Input.ScreenSize), _handDepth) + _handOffset;

        if (_aimLine == null || _hero == null) return;
        // The launch goes against the pull, as the game's own aim line shows it.
        Vec2 pulled = _shown.Press - point;
        var launch = new Vec3(pulled.X, -pulled.Y, 0f); // screen y grows downwards in runs
        float length = launch.Length();
        if (length < 1f)
        {
            _aimLine.SetPosition(0, _hero.Position);
            _aimLine.SetPosition(1, _hero.Position);
            return;
        }
        Vec3 direction = launch / length;
        _aimLine.SetPosition(0, _hero.Position + direction * _aimGap);
        _aimLine.SetPosition(1, _hero.Position + direction * (_aimGap + length * _aimMetresPerPixel));
    }

    // A launch depends only on the pull (press minus release), so a drag that runs off the screen
    // is shown moved onto it, where a finger can follow it.
    private static RunDrag OnScreen(RunDrag drag)
    {
        const float margin = 40f;
        Vec2 size = RunFile.ReferenceScreen;
        Vec2 low = Vec2.Min(drag.Press, drag.Release), high = Vec2.Max(drag.Press, drag.Release);
        Vec2 shift = Vec2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float min = axis == 0 ? low.X : low.Y, max = axis == 0 ? high.X : high.Y, room = axis == 0 ? size.X : size.Y;
            float move = min < margin ? margin - min : max > room - margin ? room - margin - max : 0f;
            if (axis == 0) shift.X = move; else shift.Y = move;
        }
        return drag with { Press = drag.Press + shift, Release = drag.Release + shift };
    }

    private RunFile? LoadSolution(int level)
    {
        string? root = Engine.ContentRoot;
        if (root == null) return null;
        string path = SolutionCheck.PathOf(root, level);
        if (!File.Exists(path)) return null;
        try
        {
            return RunFile.Load(path, root);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{Name}: no hint for level {level}: {e.Message}");
            return null;
        }
    }

    private int FailuresHere() => LevelFailures.On(Engine.Progress, _manager!.LevelIndex);
}

/// <summary>A hint asked for across a reload: the level it was asked on shows its first drag when it starts again.</summary>
internal sealed class HintRequest
{
    private int _level = -1;

    public static HintRequest Of(Engine engine) => engine.Service(() => new HintRequest());

    public void Ask(int level) => _level = level;

    /// <summary>Whether a hint was asked for <paramref name="level"/>; the request is used up either way.</summary>
    public bool TakeFor(int level)
    {
        bool asked = _level == level;
        _level = -1;
        return asked;
    }
}
