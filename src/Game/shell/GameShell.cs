/// <summary>
/// The screens around the levels: the title menu, the level select, the settings, the pause menu
/// and the ending. They are overlays of the game scene, so the stored level waits frozen behind the
/// title and Play simply lets it run. While any of them is up the game clock is paused (nothing
/// moves, no drag is read); the in-level HUD shows only while playing. Which screen a load opens
/// with comes from <see cref="EngineProgress"/> (the game's start asks for the
/// title; a level chosen in the level select plays at once).
/// </summary>
public sealed class GameShell : Component
{
    /// <summary>Screens the shell switches between.</summary>
    public enum ShellScreen { Playing = 0, Title, Levels, Settings, Pause, Ending, Credits, Editing, MyLevels }

    /// <summary>The title menu (name, Play, Levels, Settings, Quit). Default none.</summary>
    [Authored] private SceneObject? _titleScreen = null;

    /// <summary>The level select, with its grid. Default none.</summary>
    [Authored] private SceneObject? _levelSelectScreen = null;

    /// <summary>The level select's page of the player's own levels. Default none.</summary>
    [Authored] private SceneObject? _myLevelsScreen = null;

    /// <summary>Lists the player's levels when their page opens. Default none.</summary>
    [Authored] private MyLevelsPage? _myLevels = null;

    /// <summary>Builds the level buttons when the level select opens. Default none.</summary>
    [Authored] private LevelSelectGrid? _levelGrid = null;

    /// <summary>The settings screen. Default none.</summary>
    [Authored] private SceneObject? _settingsScreen = null;

    /// <summary>The credits: the game and every library and font it bundles, with their licences; opened from the settings. Default none.</summary>
    [Authored] private SceneObject? _creditsScreen = null;

    /// <summary>Shows the game's version on the credits ("Skyfling 1.2.3"). Default none.</summary>
    [Authored] private TextLabel? _txtCreditsVersion = null;

    /// <summary>The settings' tabs and rows. Default none.</summary>
    [Authored] private SettingsScreen? _settings = null;

    /// <summary>The pause menu (Resume, Restart, Levels, Menu). Default none.</summary>
    [Authored] private SceneObject? _pauseScreen = null;

    /// <summary>The ending shown after the last level. Default none.</summary>
    [Authored] private SceneObject? _endingScreen = null;

    /// <summary>Shows the total of stars on the ending. Default none.</summary>
    [Authored] private TextLabel? _txtEndingStars = null;

    /// <summary>The title's line about where play goes on ("Level 3"). Default none.</summary>
    [Authored] private TextLabel? _txtTitleInfo = null;

    /// <summary>Shows the game's version in a corner of the title ("v1.2.3"). Default none.</summary>
    [Authored] private TextLabel? _txtVersion = null;

    /// <summary>A short notice on the title (a damaged progress file). Default none.</summary>
    [Authored] private TextLabel? _txtNotice = null;

    /// <summary>The in-level HUD, shown only while playing. Default none.</summary>
    [Authored] private SceneObject? _hud = null;

    /// <summary>The level's own UI (its name, hints, result panels), hidden under the menus. Default none.</summary>
    [Authored] private SceneObject? _levelUi = null;

    /// <summary>The level editor, shown over the level being made (Title: Create). Default none.</summary>
    [Authored] private SceneObject? _editor = null;

    /// <summary>Played on every shell button. Default none.</summary>
    [Authored] private AudioSource? _buttonSound = null;

    /// <summary>Pause when the window loses focus. Default on.</summary>
    [Authored] private bool _pauseOnFocusLoss = true;

    private ShellScreen _screen = ShellScreen.Playing;
    private ShellScreen _backFromLevels = ShellScreen.Title;
    private ShellScreen _backFromSettings = ShellScreen.Title;
    private bool _hadFocus = true, _backFromCredits;

    public ShellScreen Screen => _screen;

    /// <summary>Whether a menu or the pause screen is up (the game clock is paused).</summary>
    public bool IsMenuShown => _screen != ShellScreen.Playing;

    protected override void OnStart()
    {
        string? open = Engine.OpenAtNextLoad;
        Engine.OpenAtNextLoad = null;
        ComfortChoices.Apply(Engine);
        if (_txtNotice != null) _txtNotice.Text = Engine.Progress.Notice ?? "";
        if (_txtVersion != null) _txtVersion.Text = "v" + GameVersion.Text;
        if (_txtCreditsVersion != null) _txtCreditsVersion.Text = GameVersion.Line;
        Show(open switch
        {
            "title" => ShellScreen.Title,
            "levels" => ShellScreen.Levels,
            "mylevels" when _myLevelsScreen != null => ShellScreen.MyLevels,
            EditSession.OpenName when _editor != null => ShellScreen.Editing,
            _ => ShellScreen.Playing,
        });
    }

    protected override void OnCreate() => Scene.SetService(this);

    protected override void OnDestroy()
    {
        SceneObject.Scene?.ClearService(this);
        // The clock belongs to the engine, which outlives the scene: never leave it paused behind.
        if (Scene.Engine.Time.Paused && _screen != ShellScreen.Playing) Scene.Engine.Time.Paused = false;
    }

    protected override void OnFrame()
    {
        bool focus = Input.WindowFocused;
        if (_pauseOnFocusLoss && _hadFocus && !focus && _screen == ShellScreen.Playing) Pause();
        _hadFocus = focus;

        if (_settings is { TookTheKeys: true }) return;
        ControlBindings controls = ControlBindings.Of(Engine);
        if ((Input.GetKeyDown(Key.Escape) || Input.Gamepad.GetButtonDown(GamepadButton.East)) && !AimTookTheKey()) Back();
        else if (controls.Down(Input, GameAction.Pause))
        {
            if (_screen == ShellScreen.Playing) Pause();
            else if (_screen == ShellScreen.Pause) Resume();
        }
        else if (_screen == ShellScreen.Playing && controls.Down(Input, GameAction.Restart)) Restart();
        else if (_screen == ShellScreen.Title && ((Input.GetKeyDown(Key.Enter) && !AltHeld) || Input.GetKeyDown(Key.Space)) && !FocusPressedAButton()) Play();
    }

    // Alt+Enter is the full-screen key, not the title's Enter.
    private bool AltHeld => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    // Esc and the pad's east button first let go of an aim made with the keys or the pad.
    private bool AimTookTheKey() => Scene.FindFirst<KeyAndPadAim>() is { } aim && (aim.IsAiming || aim.LetGoThisFrame);

    // Enter and Space press the focused button once the keyboard focus is shown; the title's own
    // shortcut stands aside then.
    private bool FocusPressedAButton() => Scene.FindSystem<UiSystem>()?.Focus.PressedThisFrame ?? false;

    // ---- operations for the buttons -----------------------------------------------------------

    /// <summary>Title: play the stored level (it is already loaded behind the title).</summary>
    public void Play()
    {
        Click();
        Show(ShellScreen.Playing);
    }

    public void OpenLevels()
    {
        Click();
        // From a level's result panel (the Playing screen) Back returns to that panel, not to a title
        // that would sit over the finished level and play it again.
        if (_screen is ShellScreen.Title or ShellScreen.Pause or ShellScreen.Ending or ShellScreen.Playing) _backFromLevels = _screen;
        RememberOpener(ShellScreen.Levels);
        Show(ShellScreen.Levels);
    }

    /// <summary>Title: Create — the level editor, on the level last worked on (a new one at first).</summary>
    public void OpenEditor()
    {
        if (_editor == null) return;
        Click();
        EditSession.Of(Engine).Open(Engine);
    }

    /// <summary>The level select's "My levels": the player's own levels.</summary>
    public void OpenMyLevels()
    {
        if (_myLevelsScreen == null) return;
        Click();
        Show(ShellScreen.MyLevels);
    }

    public void OpenSettings()
    {
        Click();
        if (_screen is ShellScreen.Title or ShellScreen.Pause) _backFromSettings = _screen;
        RememberOpener(ShellScreen.Settings);
        Show(ShellScreen.Settings);
    }

    /// <summary>Settings: the credits and licences; Back returns to the settings.</summary>
    public void OpenCredits()
    {
        if (_screen != ShellScreen.Settings || _creditsScreen == null) return;
        Click();
        RememberOpener(ShellScreen.Credits);
        Show(ShellScreen.Credits);
    }

    public void Quit()
    {
        Click();
        Engine.RequestQuit();
    }

    /// <summary>The HUD's pause button, Esc or P while playing; losing the window's focus.</summary>
    public void Pause()
    {
        // Once the level is decided its result panel is up or coming: no pause menu over it.
        if (_screen != ShellScreen.Playing || LevelManager.Instance is { IsEnded: true }) return;
        Click();
        Show(ShellScreen.Pause);
    }

    public void Resume()
    {
        Click();
        Show(ShellScreen.Playing);
    }

    /// <summary>Plays the current level again from its start.</summary>
    public void Restart()
    {
        Click();
        Engine.OpenAtNextLoad = null;
        LevelManager.Instance?.ReloadCurrentLevel();
    }

    /// <summary>Back to the title: the scene loads again (a fresh level waits behind the menu).</summary>
    public void OpenTitle()
    {
        Click();
        LevelChoice.Clear(Engine);
        Engine.OpenAtNextLoad = "title";
        LevelManager.Instance?.ReloadCurrentLevel();
    }

    /// <summary>The level select's choice: the index is stored first, then the scene loads and plays it.</summary>
    public void PlayLevel(int levelIndex)
    {
        if (!Engine.Progress.IsUnlocked(levelIndex)) return;
        Click();
        Engine.Settings.SetInt(StoredLevel.Key, levelIndex);
        Engine.Settings.Save();
        LevelChoice.Clear(Engine);
        Engine.OpenAtNextLoad = null;
        LevelManager.Instance?.ReloadCurrentLevel();
    }

    /// <summary>The level select's "Daily": the day's level, once it is ready; the stored level stays as it is.</summary>
    public void PlayDaily()
    {
        if (DailyLevel.Of(Engine) is not { } daily) return;
        Click();
        daily.Play(Engine);
    }

    /// <summary>The level select's watch: the level plays its best run through the replay path; the stored level stays as it is.</summary>
    public void WatchLevel(int levelIndex)
    {
        if (BestRuns.Of(Engine).Load(levelIndex + 1) is not { } run) return;
        Click();
        RunWatch.Of(Engine).Ask(run);
        Engine.OpenAtNextLoad = null;
        LevelManager.Instance?.ReloadCurrentLevel();
    }

    /// <summary>A shown run is over: back to the level select, the stored level waiting behind it.</summary>
    public void OpenLevelsAfterWatch()
    {
        Engine.OpenAtNextLoad = "levels";
        LevelManager.Instance?.ReloadCurrentLevel();
    }

    /// <summary>The finish panel's continue control: the next level, or the ending after the last one.</summary>
    public void ContinueAfterWin()
    {
        Click();
        LevelManager? manager = LevelManager.Instance;
        if (manager != null && manager.Choice == null && manager.IsLastLevel && _endingScreen != null) Show(ShellScreen.Ending);
        else if (manager?.Choice is { Daily: not null })
        {
            // The day's level has no next one either: back to the level select it was played from.
            LevelChoice.Clear(Engine);
            Engine.OpenAtNextLoad = "levels";
            manager.ReloadCurrentLevel();
        }
        else if (manager?.Choice is { UserLevel: not null } && _myLevelsScreen != null)
        {
            // A player's own level has no next one: back to the list it was played from.
            LevelChoice.Clear(Engine);
            Engine.OpenAtNextLoad = "mylevels";
            manager.ReloadCurrentLevel();
        }
        else manager?.ReloadCurrentLevel();
    }

    /// <summary>The finish panel's retry: the level just won again, for more stars (the win already stored the next one).</summary>
    public void RetryAfterWin()
    {
        Click();
        LevelManager? manager = LevelManager.Instance;
        if (manager == null) return;
        Engine.Settings.SetInt(StoredLevel.Key, manager.LevelIndex);
        Engine.Settings.Save();
        Engine.OpenAtNextLoad = null;
        manager.ReloadCurrentLevel();
    }

    /// <summary>
    /// The failure screen's skip, once offered: the level counts as passed without stars and the next
    /// one plays (the ending after the last).
    /// </summary>
    public void SkipLevel()
    {
        LevelManager? manager = LevelManager.Instance;
        if (manager == null || Scene.FindFirst<LevelSkipOffer>() is not { IsOfferedNow: true }) return;
        Click();
        using (Engine.Progress.Change())
        {
            Engine.Progress.RecordSkip(manager.LevelIndex);
            LevelFailures.Forget(Engine.Progress);
            Engine.Progress.Save();
        }
        if (manager.IsLastLevel && _endingScreen != null)
        {
            Show(ShellScreen.Ending);
            return;
        }
        Engine.Settings.SetInt(StoredLevel.Key, manager.LevelIndex + 1);
        Engine.Settings.Save();
        Engine.OpenAtNextLoad = null;
        manager.ReloadCurrentLevel();
    }

    /// <summary>Esc: closes the screen on top, pauses while playing, resumes while paused.</summary>
    public void Back()
    {
        // A test play from the editor goes back to it, with the level and its history as they were.
        if (_screen is ShellScreen.Playing or ShellScreen.Pause && LevelChoice.Of(Engine) is { BackToEditor: true } && _editor != null)
        {
            Click();
            EditSession.Of(Engine).Open(Engine);
            return;
        }
        // The keyboard focus goes back to the button that opened the screen being left.
        Button? opener = _openers[(int)_screen];
        _openers[(int)_screen] = null;
        switch (_screen)
        {
            case ShellScreen.Playing: Pause(); break;
            case ShellScreen.Pause: Resume(); break;
            case ShellScreen.Levels: Click(); Show(_backFromLevels); break;
            case ShellScreen.MyLevels when _myLevels is { IsAsking: true }: Click(); _myLevels.CancelDelete(); break;
            case ShellScreen.MyLevels: Click(); Show(ShellScreen.Levels); break;
            case ShellScreen.Settings: Click(); Show(_backFromSettings); break;
            case ShellScreen.Credits: Click(); _backFromCredits = true; Show(ShellScreen.Settings); break;
            default: return;
        }
        if (opener != null && Focus is { Visible: true } focus && opener.IsActiveAndEnabled) focus.Focus(opener);
    }

    private readonly Button?[] _openers = new Button?[Enum.GetValues<ShellScreen>().Length];

    private UiFocus? Focus => Scene.FindSystem<UiSystem>()?.Focus;

    // The focused button that opens a screen, kept for the way back (only when the focus is shown).
    private void RememberOpener(ShellScreen opened) =>
        _openers[(int)opened] = Focus is { Visible: true, Focused: { } button } ? button : null;

    // ---- screens -------------------------------------------------------------------------------

    private void Show(ShellScreen screen)
    {
        _screen = screen;
        SetActive(_titleScreen, screen == ShellScreen.Title);
        SetActive(_levelSelectScreen, screen == ShellScreen.Levels);
        SetActive(_myLevelsScreen, screen == ShellScreen.MyLevels);
        SetActive(_settingsScreen, screen == ShellScreen.Settings);
        SetActive(_creditsScreen, screen == ShellScreen.Credits);
        SetActive(_pauseScreen, screen == ShellScreen.Pause);
        SetActive(_endingScreen, screen == ShellScreen.Ending);
        SetActive(_editor, screen == ShellScreen.Editing);
        SetActive(_hud, screen == ShellScreen.Playing);
        SetActive(_levelUi, screen is ShellScreen.Playing or ShellScreen.Pause);
        Time.Paused = screen != ShellScreen.Playing;
        if (screen == ShellScreen.Levels) _levelGrid?.Build();
        if (screen == ShellScreen.MyLevels) _myLevels?.Open();
        if (screen == ShellScreen.Title && _txtTitleInfo != null)
        {
            int level = (LevelManager.Instance?.LevelIndex ?? 0) + 1;
            int stars = Engine.Progress.TotalStars;
            _txtTitleInfo.Text = stars > 0 ? $"Level {level}   \u2605 {stars}" : $"Level {level}";
        }
        if (screen == ShellScreen.Settings && _backFromCredits) _backFromCredits = false;
        else if (screen == ShellScreen.Settings) _settings?.Open();
        if (screen == ShellScreen.Ending && _txtEndingStars != null)
        {
            int levels = LevelManager.Instance?.LevelCount ?? 0;
            _txtEndingStars.Text = EndingShow.StarsText(Engine.Progress.TotalStars, levels * 3);
        }
    }

    private void Click() => _buttonSound?.Play();

    private static void SetActive(SceneObject? screen, bool active)
    {
        if (screen != null && !screen.IsDestroyed && screen.ActiveSelf != active) screen.SetActive(active);
    }
}
