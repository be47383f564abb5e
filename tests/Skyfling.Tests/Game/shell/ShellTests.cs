/*
 * Plays the shipped game scene through a TestHost that feeds it pointer, key and pad input frame
 * by frame, then checks the shell's screen, the clock, the drag count and the stored progress.
 * Load builds an engine, installs the content and loads the scene; Press and Win then drive it the
 * way a player or the level's own rules would. LevelManager.Instance and
 * CharacterDragManager.Instance are static and follow the scene loaded last, so values needed from
 * an earlier load must be read before the next one. Tests that go through files use the temporary
 * folder in _data.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Storage;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Game.Shell;

/// <summary>The shell around the levels (menus, pause, HUD, clean input), played on the shipped game scene.</summary>
public class ShellTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new ShellTests for each test case, so no case sees the files of another.
    /// </summary>
    private readonly TempDataDir _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Starts the game with chosen stores, window and opening screen. Settings, progress, stored
    /// level and opening screen are all put in place before LoadScene, because the scene reads them
    /// as it starts. With open left null the level is in play at once; with "title" the title menu
    /// stands over it and the game clock is paused.
    /// </summary>
    private static TestHost Load(int? storedIndex = null, string? open = null, ProgressStore? progress = null,
        StoredSettings? settings = null, Vec2? screen = null, float settle = 1.2f)
    {
        var engine = new Engine();
        if (settings != null) engine.Settings = settings;
        if (progress != null) engine.Progress = progress;
        var host = new TestHost(engine);
        host.Input.ScreenSize = screen ?? new Vec2(540, 960);
        // Written after the settings store is swapped in, so the index lands in the store the game
        // will read. Without an index, a store passed in keeps its own level.
        if (storedIndex is int stored) host.Engine.Settings.SetInt(StoredLevel.Key, stored);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.OpenAtNextLoad = open;
        host.Engine.LoadScene("game");
        host.Seconds(settle); // the hero settles and the first wait between drags passes
        return host;
    }

    /// <summary>
    /// Searches the current scene on each call, so a test can ask again after a reload instead of
    /// holding the shell of the previous scene.
    /// </summary>
    private static GameShell Shell(TestHost host) => host.Scene.FindFirst<GameShell>()!;

    /// <summary>
    /// Counts launched drags in the current scene; a reload brings a new manager, and with it a new
    /// count.
    /// </summary>
    private static int Drags => CharacterDragManager.Instance!.GetDragCount();

    /// <summary>
    /// Clicks through the pointer and not through the button's handler, so a locked button reacts
    /// as it would to a player. The target needs a UiRect that is already laid out, which is why
    /// some callers run a frame first.
    /// </summary>
    private static void Press(TestHost host, SceneObject target)
    {
        host.Press(target.GetComponent<UiRect>()!.ScreenRect.Center);
        host.Release();
        host.Frames(2); // a reload lands at the end of the frame
    }

    /// <summary>Wins the loaded level through its own rules: every guard killed, every hostage delivered, or the flag reached.</summary>
    private static void Win(TestHost host)
    {
        LevelManager manager = LevelManager.Instance!;
        LevelData level = manager.CurrentLevel!;
        switch (level.LevelGoal)
        {
            case LevelGoal.KillAllEnemies:
                // Killing through Health lets the deaths run their normal course, including the
                // slow motion and the announcement the finish panel waits for.
                foreach (ShootAtPlayer enemy in host.Scene.FindAll<ShootAtPlayer>()) enemy.GetComponent<Health>()!.Kill();
                break;
            case LevelGoal.RescueAllHostages:
                // Raises the drop event once per hostage, as if each had been carried to the drop
                // point.
                for (int i = 0; i < manager.HostagesCount; i++) level.DropPoint!.OnDrop.Invoke();
                break;
            default:
                level.ReachPoint!.OnReached.Invoke();
                break;
        }
    }

    [Theory]
    [InlineData(0f, 0)]  // a press and release in place
    [InlineData(15f, 0)] // a small wobble of the finger
    [InlineData(50f, 1)] // a real, if short, drag
    public void APressThatBarelyMoves_IsATap_NotADrag(float pixels, int drags)
    {
        TestHost host = Load();
        Health hero = LevelManager.Instance!.Player!.SceneObject.GetComponent<Health>()!;
        Vec3 before = hero.Transform.Position;

        // The window is 540 by 960, the reference size, so these pixels are also reference pixels:
        // 15 stays a tap and 50 becomes a drag.
        host.Drag(new Vec2(270, 500), new Vec2(270, 500 - pixels), steps: 3);
        host.Seconds(0.5f);

        Assert.Equal(drags, Drags); // the stars count drags, so an uncounted tap costs none
        // The small tolerance leaves room for the hero still settling on the ground.
        if (drags == 0) Assert.True(Vec3.Distance(before, hero.Transform.Position) < 0.05f, "a tap does not launch the hero");
    }

    [Fact]
    public void ATapInFlight_LeavesTheHeroFlying()
    {
        TestHost host = Load();
        PhysicsBody body = LevelManager.Instance!.Player!.SceneObject.GetComponent<PhysicsBody>()!;
        host.Drag(new Vec2(270, 500), new Vec2(200, 150)); // a strong launch up and to the right
        host.Seconds(0.65f); // the wait between drags has passed; the hero is still in the air
        float speed = body.Velocity.Length();
        // Guards the test itself: with a hero already at rest, the comparison of speeds below
        // would prove nothing.
        Assert.True(speed > 1f, $"the hero should be flying, at {speed:0.00} m/s");

        host.Press(new Vec2(270, 500));
        host.Release();
        host.Frames();
        // The one drag is the launch; the tap in the air adds none.
        Assert.Equal(1, Drags);
        // Gravity changes the speed a little over these few frames, so half of it is the limit; a
        // hero stopped by the tap would fall well below.
        Assert.True(body.Velocity.Length() > speed * 0.5f, "a tap does not stop the hero in the air");
    }

    [Theory]
    [InlineData(false)] // the outcome is decided, the failure panel is not up yet
    [InlineData(true)]  // under the failure panel
    public void NoDragStarts_OnceTheLevelIsLost(bool waitForPanel)
    {
        TestHost host = Load();
        LevelManager manager = LevelManager.Instance!;
        manager.Player!.SceneObject.GetComponent<Health>()!.Kill();
        // Death does not end the level in the same instant, so the test runs frames until the
        // manager has decided.
        host.RunUntil(() => manager.IsEnded, "the level to end");
        Assert.True(manager.IsEnded);
        if (waitForPanel) host.Seconds(1.5f);
        // Also proves that the false case really falls in the gap between the decision and the
        // panel.
        Assert.Equal(waitForPanel, host.Scene.Find("Failure screen")!.ActiveSelf);

        host.Drag(new Vec2(270, 500), new Vec2(100, 200));
        Assert.Equal(0, Drags);
    }

    [Fact]
    public void APressOnAHudButton_StartsNoDrag()
    {
        TestHost host = Load();
        Vec2 restart = host.Scene.Find("Restart button")!.GetComponent<UiRect>()!.ScreenRect.Center;
        LevelManager manager = LevelManager.Instance!;
        host.Drag(restart, restart - new Vec2(0, 400)); // pressed on the button, released away from it: no click either
        Assert.Equal(0, Drags);
        // A restart would reload the scene and bring another LevelManager, so the same instance
        // shows that the button did not fire.
        Assert.Same(manager, LevelManager.Instance);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("p")]
    [InlineData("focus")]
    [InlineData("button")]
    public void Pause_StopsGameTimeAndDrags_AndResumeGivesThemBack(string how)
    {
        TestHost host = Load();
        GameShell shell = Shell(host);
        switch (how)
        {
            case "escape": host.TapKey(Key.Escape); break;
            case "p": host.TapKey(Key.P); break;
            // Focus is lost for one frame and then returns; the game has to stay paused after it
            // is back.
            case "focus": host.Input.WindowFocused = false; host.Frames(); host.Input.WindowFocused = true; break;
            case "button": Press(host, host.Scene.Find("Pause button")!); break;
        }
        Assert.Equal(GameShell.ShellScreen.Pause, shell.Screen);
        float time = host.Time.Time;
        host.Drag(new Vec2(270, 500), new Vec2(100, 200));
        host.Seconds(1f);
        // Exact equality is meant: the game clock may not move at all during a second of paused
        // frames.
        Assert.Equal(time, host.Time.Time);
        Assert.Equal(0, Drags);

        // The P case resumes with P and the other three with Escape, so both keys are tested as
        // toggles and Escape also ends a pause it did not start.
        host.TapKey(how == "p" ? Key.P : Key.Escape);
        Assert.Equal(GameShell.ShellScreen.Playing, shell.Screen);
        // Long enough to show the clock running and to let the wait between drags pass before the
        // next drag.
        host.Seconds(0.7f);
        Assert.True(host.Time.Time > time + 0.5f);
        host.Drag(new Vec2(270, 500), new Vec2(100, 200));
        host.Frames(); // a drag is counted as it launches, the frame after the lift
        // One and not two: the drag made during the pause was dropped, not kept for later.
        Assert.Equal(1, Drags);
    }

    [Fact]
    public void ADragHeldAcrossThePause_GoesOnAfterIt()
    {
        TestHost host = Load();
        host.Press(new Vec2(270, 500));
        host.MoveTo(new Vec2(200, 400));
        Shell(host).Pause();
        host.MoveTo(new Vec2(150, 300)); // not read while paused
        // The pause neither cancels nor launches the held drag; the release after Resume does the
        // launching.
        Assert.True(CharacterDragManager.Instance!.IsDragging);
        Shell(host).Resume();
        host.Release();
        host.Frames();
        Assert.False(CharacterDragManager.Instance.IsDragging);
        Assert.Equal(1, Drags);
    }

    [Fact]
    public void TheMenus_AreDrivenByKeysAndPad_WithoutAPointer()
    {
        TestHost host = Load(open: "title");
        GameShell shell = Shell(host);
        UiFocus focus = host.Scene.GetSystem<UiSystem>().Focus;
        host.Frames();

        host.TapKey(Key.Down); // shows the focus on the title's first choice
        Assert.Equal("Play button", focus.Focused!.SceneObject.Name);
        host.TapKey(Key.Down);
        Assert.Equal("Levels button", focus.Focused!.SceneObject.Name);
        // The two meanings of Enter lead to different screens, so reaching Levels proves that the
        // focused button won over the title's shortcut.
        host.TapKey(Key.Enter); // presses the focused button, not the title's own Enter (Play)
        host.Frames();
        Assert.Equal(GameShell.ShellScreen.Levels, shell.Screen);

        host.Input.Gamepad.SetConnected(true);
        host.TapPad(GamepadButton.East); // back, as Esc
        Assert.Equal(GameShell.ShellScreen.Title, shell.Screen);

        // The corner lies away from the buttons, so the press changes only how the menu is being
        // driven.
        host.Press(new Vec2(5, 5)); // the pointer hides the focus: Enter is the title's Play again
        host.Release();
        host.TapKey(Key.Enter);
        Assert.Equal(GameShell.ShellScreen.Playing, shell.Screen);
        host.TapKey(Key.Down);
        host.TapKey(Key.Down);
        Assert.False(focus.Visible); // in play the arrows aim: no ring is left over the level

        host.TapPad(GamepadButton.Start);
        Assert.Equal(GameShell.ShellScreen.Pause, shell.Screen);
        host.TapPad(GamepadButton.Start);
        Assert.Equal(GameShell.ShellScreen.Playing, shell.Screen);
    }


    [Fact]
    public void LevelSelect_ShowsEveryLevelWithItsStars_LocksPastTheFurthest_AndPlaysTheChosenLevel()
    {
        var progress = ProgressStore.InMemory();
        // Wins on indexes 0 and 1 open index 2, which has no stars yet, and leave index 3 as the
        // first locked level. This gives the stars 3, 2, 0 and the locks false, false, false, true
        // checked below.
        progress.RecordWin(0, 3);
        progress.RecordWin(1, 2);
        TestHost host = Load(open: "title", progress: progress);
        GameShell shell = Shell(host);
        Assert.Equal(GameShell.ShellScreen.Title, shell.Screen);
        Assert.True(host.Time.Paused);

        Press(host, host.Scene.Find("Levels button")!);
        Assert.Equal(GameShell.ShellScreen.Levels, shell.Screen);
        var grid = host.Scene.FindFirst<LevelSelectGrid>()!;
        Assert.Equal(LevelManager.Instance!.LevelCount, grid.Buttons.Count);
        Assert.Equal([3, 2, 0], grid.Buttons.Take(3).Select(b => b.Stars));
        Assert.Equal([false, false, false, true], grid.Buttons.Take(4).Select(b => b.IsLocked));

        host.Frames(); // laid out
        Press(host, grid.Buttons[3].SceneObject); // locked: nothing happens
        Assert.Equal(GameShell.ShellScreen.Levels, Shell(host).Screen);
        Press(host, grid.Buttons[2].SceneObject);
        Assert.Equal(2, LevelManager.Instance!.LevelIndex);
        // Choosing a level also stores it, so a later load starts there.
        Assert.Equal(2, host.Engine.Settings.GetInt(StoredLevel.Key));
        Assert.Equal(GameShell.ShellScreen.Playing, Shell(host).Screen);
        Assert.False(host.Time.Paused);
    }

    [Fact]
    public void FinishPanel_WaitsForTheKillsSlowMotionAndAnnouncement_ThenComesAtOnce()
    {
        TestHost host = Load();
        Win(host);
        var screen = host.Scene.FindFirst<TWLevelFinishScreen>()!;
        var texts = new List<TextLabel3D>();
        // lastBusy holds the last frame on which the slow motion or the announcement was still
        // running; -1 means none was seen.
        int frames = 0, lastBusy = -1;
        bool slowed = false, announced = false;
        for (; frames < 600 && !screen.IsShown; frames++)
        {
            host.Frames();
            host.Scene.FindAll(texts);
            bool slow = host.Time.TimeScale < 0.999f;
            // A label counts as busy only until its fade begins: with a lifetime of 2 s and a fade
            // of 0.5 s, it holds the panel back for 1.5 s. Labels without a lifetime are permanent
            // and are left out.
            bool text = texts.Any(t => t.Lifetime > 0f && t.Age < t.Lifetime - t.FadeOut);
            slowed |= slow;
            announced |= text;
            // The frame on which the panel appears is not counted as busy, even if an effect is
            // still running in it.
            if ((slow || text) && !screen.IsShown) lastBusy = frames;
        }
        Assert.True(slowed && announced, "the deciding kill plays its slow motion and its announcement");
        Assert.True(screen.IsShown);
        // The loop adds one to frames after the panel's frame. If the last busy frame is 100 and
        // the panel comes on 103, frames ends at 104 and the gap is 4; the limit is a quarter of a
        // second in frames.
        Assert.InRange(frames - lastBusy, 1, (int)(0.25f / TestHost.FrameTime)); // right after the moment, not over it
        Assert.InRange(frames * TestHost.FrameTime, 1f, 3.5f);
    }

    [Fact]
    public void TheWinPanel_OffersRetryNextAndLevels_AndRetryPlaysTheWonLevelAgain()
    {
        // Index 1 is the second level, so replaying it can be told apart from both the first level
        // and the stored next one.
        TestHost host = Load(storedIndex: 1);
        Win(host);
        host.Seconds(3.5f);
        Assert.True(host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown);
        Assert.Equal(2, host.Engine.Settings.GetInt(StoredLevel.Key)); // the win stored the next level
        foreach (string button in new[] { "Win retry button", "Continue button", "Win levels button" })
            Assert.True(host.Scene.Find(button)!.ActiveInHierarchy, button);

        // Levels and back: the panel again, not the title over the finished level.
        Press(host, host.Scene.Find("Win levels button")!);
        Assert.Equal(GameShell.ShellScreen.Levels, Shell(host).Screen);
        Shell(host).Back();
        host.Frames();
        // The result has no screen of its own: the shell reports Playing while the finish panel is
        // up.
        Assert.Equal(GameShell.ShellScreen.Playing, Shell(host).Screen);
        Assert.True(host.Scene.FindFirst<TWLevelFinishScreen>()!.IsShown);

        Press(host, host.Scene.Find("Win retry button")!);
        // The stored index is already 2, so Retry has to go back to the level just won and not
        // simply load the stored one.
        Assert.Equal(1, LevelManager.Instance!.LevelIndex);
        Assert.False(LevelManager.Instance.IsEnded);
        Assert.Equal(GameShell.ShellScreen.Playing, Shell(host).Screen);
    }

    [Theory]
    [InlineData("escape", true)]
    [InlineData("p", true)]
    [InlineData("focus", true)]
    [InlineData("button", true)]
    [InlineData("p", false)] // decided, its panel still to come
    public void NoPausePath_OpensThePauseMenuOverTheResult(string how, bool panelUp)
    {
        TestHost host = Load();
        LevelManager.Instance!.Player!.SceneObject.GetComponent<Health>()!.Kill();
        host.RunUntil(() => LevelManager.Instance.IsEnded, "the level to end");
        if (panelUp) host.Seconds(1.5f);
        // Confirms that each case meets the moment it is meant for, with the panel up or still to
        // come.
        Assert.Equal(panelUp, host.Scene.Find("Failure screen")!.ActiveSelf);
        GameShell shell = Shell(host);
        switch (how)
        {
            case "escape": host.TapKey(Key.Escape); break;
            case "p": host.TapKey(Key.P); break;
            case "focus": host.Input.WindowFocused = false; host.Frames(); host.Input.WindowFocused = true; break;
            case "button": shell.Pause(); break; // the HUD's pause button
        }
        // One more frame, so that a pause taking effect late would still be caught.
        host.Frames();
        Assert.Equal(GameShell.ShellScreen.Playing, shell.Screen);
        Assert.False(host.Time.Paused);
    }

    [Fact]
    public void TheEnding_FollowsTheLastLevel_AndTheMenuThenStartsAgainAtTheFirst()
    {
        var progress = ProgressStore.InMemory();
        TestHost host = Load(progress: progress);
        int last = LevelManager.Instance!.LevelCount - 1;
        // Gives three stars to each level but the last, whose win must come from playing it.
        for (int i = 0; i < last; i++) progress.RecordWin(i, 3);
        host.Engine.Settings.SetInt(StoredLevel.Key, last);
        // Restart loads the level under the stored index, which was just set to the last one.
        Shell(host).Restart();
        host.Seconds(1.2f);
        Assert.Equal(last, LevelManager.Instance!.LevelIndex);

        Win(host);
        // However the last level is won (a kill's slow motion and announcement come first), its finish panel follows.
        var finish = host.Scene.FindFirst<TWLevelFinishScreen>()!;
        host.RunUntil(() => finish.IsShown, "the last level's finish panel", limit: 900);
        host.Seconds(2f);
        Press(host, host.Scene.Find("Continue button")!);
        GameShell shell = Shell(host);
        // Continue on the last level leads to the ending, since no next level is left to load.
        Assert.Equal(GameShell.ShellScreen.Ending, shell.Screen);
        Assert.True(host.Scene.Find("Ending")!.ActiveInHierarchy);
        // The ending moves: the total counts up, the confetti falls.
        var show = host.Scene.FindFirst<EndingShow>()!;
        // Searched below the ending because other screens have objects with the same names, such
        // as the title's Levels button.
        TextLabel total = Under(host.Scene.Find("Ending")!, "Stars").GetComponent<TextLabel>()!;
        // The upper bound is one below the total, so the count must still be running here; it
        // reaches the total 2.5 s later.
        Assert.InRange(show.ShownStars, 0, progress.TotalStars - 1);
        UiRect piece = host.Scene.Find("Confetti 1")!.GetComponent<UiRect>()!;
        Vec2 before = piece.AnchoredPosition;
        host.Seconds(0.5f);
        Assert.NotEqual(before, piece.AnchoredPosition);
        host.Seconds(2f);
        Assert.Equal(progress.TotalStars, show.ShownStars);
        // Each level can give three stars, so the maximum is the level count times three; last is
        // an index, hence the plus one.
        Assert.Equal($"{progress.TotalStars} of {(last + 1) * 3} stars", total.Text);

        Press(host, Under(host.Scene.Find("Ending")!, "Levels button"));
        Assert.Equal(GameShell.ShellScreen.Levels, shell.Screen);
        host.TapKey(Key.Escape);
        // Escape leaves Levels for the screen it was opened from, here the ending and not the
        // title.
        Assert.Equal(GameShell.ShellScreen.Ending, shell.Screen);

        Press(host, Under(host.Scene.Find("Ending")!, "Menu button"));
        Assert.Equal(GameShell.ShellScreen.Title, Shell(host).Screen);
        Assert.Equal(0, LevelManager.Instance!.LevelIndex); // the stored index wraps
        Press(host, host.Scene.Find("Play button")!);
        Assert.Equal(GameShell.ShellScreen.Playing, Shell(host).Screen);
    }

    [Fact]
    public void ProgressAndSettings_SurviveARestart()
    {
        DataFolder folder = _data.Open();
        TestHost first = Load(settings: StoredSettings.Open(folder), progress: ProgressStore.Open(folder));
        Win(first);
        first.Seconds(2f);
        // Read before the second Load, which makes LevelManager.Instance point to the new game.
        int stars = LevelManager.Instance!.EarnedStars;
        // One step down on the Effects row takes 0.1 off the volume, which the second game must
        // read back.
        SettingsCatalog.Rows.OfType<LevelRow>().Single(r => r.Label == "Effects").Step(first.Engine, -1);

        // Ends the first session before the folder is opened again, so the second game gets its
        // values from the files and not from shared objects.
        _data.Quit();
        folder = _data.Open();
        TestHost second = Load(open: "title", settings: StoredSettings.Open(folder), progress: ProgressStore.Open(folder));
        // The win on index 0 stored index 1, and the new game starts there without being told.
        Assert.Equal(1, LevelManager.Instance!.LevelIndex);
        Assert.Equal(stars, second.Engine.Progress.BestStars(0));
        Assert.Equal(ProgressStore.DefaultVolume - 0.1f, second.Engine.Progress.Volume, 3);
        // Stars and volume belong to the progress store, so neither may turn up as a key here.
        Assert.Equal(["levelIndex"], second.Engine.Settings.Values.Keys); // settings.json keeps only the level index
        Shell(second).OpenLevels();
        Assert.Equal(stars, second.Scene.FindFirst<LevelSelectGrid>()!.Buttons[0].Stars);
    }

    [Fact]
    public void ADamagedProgressFile_IsSetAside_Reported_AndPlayStarts()
    {
        // The text breaks off inside the array, so it cannot be parsed as JSON. It is written
        // before the folder is opened, so the store meets it on its first read.
        File.WriteAllText(_data.FileOf(ProgressStore.FileName), "{ \"bestStars\": [3,");
        DataFolder folder = _data.Open();
        TestHost host = Load(open: "title", settings: StoredSettings.Open(folder), progress: ProgressStore.Open(folder));
        Assert.NotEmpty(host.Scene.Find("Notice")!.GetComponent<TextLabel>()!.Text);
        // The damaged file is kept under a new name, exactly once, and not deleted.
        Assert.Single(Directory.GetFiles(_data.Path, "progress.json.damaged-*"));

        Press(host, host.Scene.Find("Play button")!);
        host.Seconds(0.7f); // the game clock stood still behind the title: the first wait between drags runs now
        host.Drag(new Vec2(270, 500), new Vec2(100, 200));
        host.Frames(); // a drag is counted as it launches, the frame after the lift
        Assert.Equal(1, Drags);
    }

    [Theory]
    [InlineData(180, 320)]   // the smallest window
    [InlineData(540, 960)]   // the reference screen itself
    [InlineData(1080, 1920)]
    [InlineData(1280, 960)]  // wider than tall: the height decides
    public void DragLengths_AreMeasuredInReferencePixels_AtEveryWindowSize(int width, int height)
    {
        TestHost host = Load(screen: new Vec2(width, height));
        // The smaller ratio decides: 180 by 320 gives 1/3, 1080 by 1920 gives 2, and 1280 by 960
        // gives 1 because its height ratio is the smaller.
        float scale = MathF.Min(width / 540f, height / 960f);
        var start = new Vec2(width * 0.5f, height * 0.6f);
        // The same 420 reference pixels become 140 window pixels at 180 by 320 and 840 at 1080 by
        // 1920. Starting at 60% of the height keeps the whole drag inside the window.
        host.Drag(start, start - new Vec2(0, 420 * scale), steps: 6);
        host.Frames(2);

        Assert.Equal(420f, CharacterDragManager.Instance!.DeltaMagnitude, 1f);
        // At this length the launch is a super one, so a wrong scale would also change how the
        // hero moves.
        Assert.Equal(CharacterState.MovingSuper, LevelManager.Instance!.Player!.SceneObject.GetComponent<CharacterStateController>()!.CurrentState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // after a try again
    public void Guards_HoldFireForTheFirstTwoSeconds_AndTakeVisibleAimBeforeEachShot(bool afterTryAgain)
    {
        // No settling time, because the two seconds are counted from the start of the level.
        TestHost host = Load(settle: 0f);
        if (afterTryAgain)
        {
            host.Seconds(4f);
            Shell(host).Restart();
            host.Frames(); // the reload lands at the end of this frame
        }
        // Taken after the reload in the try-again case, so the hold must begin anew and not carry
        // on from the first attempt.
        float start = host.Time.Time;
        float? aimFrom = null, firstShot = null;
        for (int i = 0; i < 60 * 8 && firstShot == null; i++)
        {
            host.Frames();
            ShootAtPlayer guard = host.Scene.FindFirst<ShootAtPlayer>()!;
            // Keeps the time the current aim began. Losing sight of the player clears it, but a
            // guard that has stopped winding up and still sees the player keeps it, so it is still
            // known when the projectile appears.
            if (guard.IsWindingUp) aimFrom ??= host.Time.Time;
            else if (!guard.SeesPlayer) aimFrom = null;
            // The first projectile in the scene marks the shot; aim from 2.1 s and a projectile at
            // 2.6 s would give 0.5 s of warning.
            if (host.Scene.FindFirst<SimpleProjectileTowardsPosition>() != null) firstShot = host.Time.Time;
        }
        Assert.NotNull(firstShot);
        Assert.True(firstShot - start >= 2f, $"the first shot came {firstShot - start:0.00} s into the level");
        Assert.NotNull(aimFrom);
        Assert.True(firstShot - aimFrom >= 0.45f, $"the guard took aim for only {firstShot - aimFrom:0.00} s");
    }

    [Fact]
    public void TheMomentsAPlayerExpectsToHear_PlaySounds()
    {
        TestHost host = Load();
        int Played(string name) => host.Scene.Find(name)!.GetComponent<AudioSource>()!.PlayCount;
        host.Drag(new Vec2(270, 500), new Vec2(270, 300)); // a normal launch
        host.Frames(2);
        // A drag of 200 reference pixels stays below a super launch, so only the normal launch
        // sound may play.
        Assert.Equal([1, 1, 0], [Played("Drag start"), Played("Launch"), Played("Super launch")]);

        Shell(host).Pause();
        // Calling Pause directly also plays the button sound, so it does not depend on a click.
        Assert.Equal(1, Played("Button sound"));
        Shell(host).Resume();
        LevelManager.Instance!.Player!.SceneObject.GetComponent<Health>()!.Kill();
        host.Seconds(3f);
        Assert.Equal(1, Played("Fail"));
    }

    /// <summary>
    /// Searches depth first: a child is compared by name, then its whole subtree is searched before
    /// the next sibling, and the first match wins. Throws if nothing matches, so a renamed object
    /// fails the test with a clear message.
    /// </summary>
    private static SceneObject Under(SceneObject parent, string name)
    {
        foreach (Transform child in parent.Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (TryUnder(child.SceneObject, name) is { } found) return found;
        }
        throw new InvalidOperationException($"no {name} under {parent.Name}");
    }

    /// <summary>
    /// Turns the exception of a failed search into null, so that Under can go on to the next
    /// sibling after a branch without a match.
    /// </summary>
    private static SceneObject? TryUnder(SceneObject parent, string name)
    {
        try { return Under(parent, name); }
        catch (InvalidOperationException) { return null; }
    }

    [Fact]
    public void Credits_OpenFromTheSettings_NameEveryBundledLibraryWithItsLicence_AndGoBack()
    {
        TestHost host = Load(open: "title");
        GameShell shell = Shell(host);
        Press(host, host.Scene.Find("Settings button")!);
        Press(host, host.Scene.Find("Credits button")!);
        Assert.Equal(GameShell.ShellScreen.Credits, shell.Screen);

        SceneObject credits = host.Scene.Find("Credits")!;
        Assert.True(credits.ActiveInHierarchy);
        // All the labels are joined into one text, so the checks do not depend on which label
        // holds a name.
        string text = string.Join("\n", credits.GetComponentsInChildren<TextLabel>().Select(l => l.Text));
        Assert.Contains(GameVersion.Line, text);
        // Every library the game's assemblies load, and the font, is there with a licence.
        var libraries = new[] { typeof(Skyfling.Desktop.Program), typeof(GameShell), typeof(Engine) }
            .SelectMany(t => t.Assembly.GetReferencedAssemblies()).Select(a => a.Name!)
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && !n.StartsWith("Microsoft", StringComparison.Ordinal)
                        && !n.StartsWith("Skyfling", StringComparison.Ordinal) && n != "netstandard")
            .Distinct().ToArray();
        // If the filter let nothing through, the loop below would pass without checking a single
        // library.
        Assert.NotEmpty(libraries);
        // The runtime and the font are added by hand: the filter drops System and Microsoft
        // assemblies, and a font is no assembly reference.
        foreach (string library in libraries.Append(".NET runtime").Append("DejaVu Sans")) Assert.Contains(library, text);
        Assert.Contains("licence", text);

        host.TapKey(Key.Escape);
        // Credits were opened from the settings, so Escape goes back one step and not to the
        // title.
        Assert.Equal(GameShell.ShellScreen.Settings, shell.Screen);
        Assert.False(credits.ActiveInHierarchy);
        Press(host, host.Scene.Find("Credits button")!);
        host.Frames(); // laid out
        // Single also requires that the credits hold exactly one button.
        Press(host, credits.GetComponentsInChildren<Button>().Single().SceneObject); // its Back button
        Assert.Equal(GameShell.ShellScreen.Settings, shell.Screen);
    }

}
