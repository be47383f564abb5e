/*
 * Drives the settings on a test host with the real game scene, and checks three things for each
 * change: the value shown, the setting the engine uses and what progress.json gives back after a
 * restart. Load builds the engine, installs the content and opens the scene at a chosen screen; a
 * restart is played by quitting the data folder and loading again. Rows come from SettingsCatalog
 * and hold no value of their own, so they are asked for their word with an engine. Control
 * bindings are tested both directly and through the screen, where a row waits for the next key.
 * Further tests reach the same rows by keyboard, mouse and pad.
 */
using Skyfling.Desktop;
using Skyfling.Platform.Content;
using Skyfling.Platform.Rendering;
using Skyfling.Platform.Storage;
using Skyfling.Platform.UI;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Game.Settings;

/// <summary>The settings screen on the shipped game scene: its rows keep their values in progress.json, the controls can be changed, and it opens from the title and the pause menu alike.</summary>
public class SettingsScreenTests : IDisposable
{
    private readonly TempDataDir _data = new();

    public SettingsScreenTests() => Log.ToStandardError = false;

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The progress store has to be on the engine and the content installed before the scene loads,
    /// as both are read from then on. A null for open starts in play instead of on a menu screen.
    /// </summary>
    private static TestHost Load(ProgressStore progress, string? open = "title")
    {
        var engine = new Engine { Progress = progress };
        var host = new TestHost(engine);
        host.Input.ScreenSize = new Vec2(540, 960);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(engine);
        GraphicsSettings.Apply(new Options(), engine); // as the window does at start
        engine.OpenAtNextLoad = open;
        engine.LoadScene("game");
        // Gives the opened screen time to settle before a test sends input.
        host.Seconds(1.2f);
        return host;
    }

    private static SettingsScreen Screen(TestHost host) => host.Scene.FindFirst<SettingsScreen>()!;

    /// <summary>
    /// Both kinds of row that keep a value give it as a word for the engine passed in, so one row
    /// can be compared between two engines. Other rows give an empty text.
    /// </summary>
    private static string Shown(Engine engine, SettingRow row) => row switch
    {
        ChoiceRow c => c.Word(engine),
        LevelRow l => l.Word(engine),
        _ => "",
    };

    [Fact]
    public void EveryRowsChange_IsKeptInProgressJson_AndReadBackAfterARestart()
    {
        var first = Load(ProgressStore.Open(_data.Open()));
        foreach (SettingRow row in SettingsCatalog.Rows)
        {
            if (row is ChoiceRow choice) choice.Step(first.Engine);
            else if (row is LevelRow level) level.Step(first.Engine, -1);
        }
        // Read after every change: a volume's change also unmutes.
        var before = SettingsCatalog.Rows.Where(r => r is ChoiceRow or LevelRow).ToDictionary(r => r, r => Shown(first.Engine, r));
        // The win puts progress into the same file as the settings, and Save writes it before the
        // folder is quit.
        first.Engine.Progress.RecordWin(0, 3);
        first.Engine.Progress.Save();

        _data.Quit();
        var second = Load(ProgressStore.Open(_data.Open()));
        // The label and both words are in the message because one loop checks all the rows.
        foreach (var (row, shown) in before) Assert.True(shown == Shown(second.Engine, row), $"{row.Label}: {shown} before, {Shown(second.Engine, row)} after");
        // A few are applied at start too: the ones the engine's settings carry.
        Assert.Equal((true, false, 75), (DisplaySettings.Of(second.Engine).Fullscreen, DisplaySettings.Of(second.Engine).Msaa, DisplaySettings.Of(second.Engine).RenderScale));
        // One step from the default of 100 percent is 125, which reaches the interface as a scale
        // of 1.25.
        Assert.Equal(1.25f, UiSettings.Of(second.Engine).TextScale);
    }

    // Each stored value the player could not have chosen reads as the default; the rest of the file stands.
    [Theory]
    [InlineData("\"textSize\": 150", "Text size", "150 %")]
    [InlineData("\"textSize\": 110", "Text size", "100 %")]
    [InlineData("\"textSize\": \"big\"", "Text size", "100 %")]
    [InlineData("\"trajectoryGuide\": 3", "Aim guide", "First levels")]
    [InlineData("\"trajectoryGuide\": 1", "Aim guide", "Every level")]
    [InlineData("\"trajectoryGuide\": 9", "Aim guide", "Every level")]
    [InlineData("\"fullscreen\": 1", "Full screen", "On")]
    [InlineData("\"fullscreen\": \"yes\"", "Full screen", "Off")]
    [InlineData("\"graphicsRenderScale\": 10", "3D resolution", "100 %")]
    [InlineData("\"graphicsMsaa\": 0", "Smooth edges", "Off")]
    [InlineData("\"reduceShake\": 1", "Camera shake", "Off")]
    [InlineData("\"musicVolume\": 0.3", "Music", "30 %")]
    [InlineData("\"musicVolume\": 4", "Music", "50 %")]
    public void AStoredValue_IsShownOrFallsBackToTheDefault_AndTheProgressStays(string stored, string label, string shown)
    {
        // The bad or good value sits beside real progress in one file, so the test can tell a
        // fallback for one key from a file thrown away as a whole.
        File.WriteAllText(_data.FileOf(ProgressStore.FileName), "{ \"version\": 1, \"furthestLevel\": 2, \"bestStars\": [3, 1], " + stored + " }");
        var host = Load(ProgressStore.Open(_data.Open()));
        // Binding rows are left out because one may carry the same label, and Single throws if two
        // rows match.
        Assert.Equal(shown, Shown(host.Engine, SettingsCatalog.Rows.Single(r => r.Label == label && r is not BindingRow)));
        // The total is the sum of the best stars, 3 + 1 = 4.
        Assert.Equal((2, 4), (host.Engine.Progress.FurthestLevel, host.Engine.Progress.TotalStars));
    }

    /// <summary>
    /// A null for the pad means the action's default button is expected. The word none is a real
    /// choice and leaves the action without a key, while an unknown name falls back. Numbers are
    /// refused both bare (32) and as text (7), although .NET's enum parsing would take a numeral
    /// for a name.
    /// </summary>
    [Theory]
    [InlineData("\"key.launch\": \"Q\"", GameAction.Launch, Key.Q, null)]
    [InlineData("\"key.launch\": \"Escape\"", GameAction.Launch, Key.Space, null)] // a menu's key
    [InlineData("\"key.launch\": \"Nope\"", GameAction.Launch, Key.Space, null)]
    [InlineData("\"key.launch\": 32", GameAction.Launch, Key.Space, null)]
    [InlineData("\"key.restart\": \"none\"", GameAction.Restart, Key.None, null)]
    [InlineData("\"pad.pause\": \"North\"", GameAction.Pause, Key.P, GamepadButton.North)]
    [InlineData("\"pad.pause\": \"7\"", GameAction.Pause, Key.P, GamepadButton.Start)]
    public void StoredControls_AreRead_AndANameThatIsNoKeyIsTheDefault(string stored, GameAction action, Key key, GamepadButton? pad)
    {
        File.WriteAllText(_data.FileOf(ProgressStore.FileName), "{ \"version\": 1, " + stored + " }");
        var engine = new Engine { Progress = ProgressStore.Open(_data.Open()) };
        ControlBindings controls = ControlBindings.Of(engine);
        Assert.Equal(key, controls.KeyOf(action));
        Assert.Equal(pad ?? ControlBindings.DefaultPad(action), controls.PadOf(action));
    }

    [Fact]
    public void TakingAnotherActionsKey_SwapsThem_AMenusKeyIsRefused_AndDefaultsComeBack()
    {
        var engine = new Engine { Progress = ProgressStore.Open(_data.Open()) };
        ControlBindings controls = ControlBindings.Of(engine);

        // Launch starts on Space and Restart on R. Taking R gives Space to Restart, so neither
        // action is left without a key.
        Assert.Equal("Launch: R, swapped with Restart", controls.BindKey(GameAction.Launch, Key.R));
        Assert.Equal((Key.R, Key.Space), (controls.KeyOf(GameAction.Launch), controls.KeyOf(GameAction.Restart)));
        Assert.Equal("Esc is kept for going back", controls.BindKey(GameAction.Pause, Key.Escape));
        Assert.Equal("Enter is kept for the menus", controls.BindKey(GameAction.Pause, Key.Enter));
        // Both refusals above leave the old key in place.
        Assert.Equal(Key.P, controls.KeyOf(GameAction.Pause));
        Assert.Equal("Super pull has no key", controls.BindKey(GameAction.SuperPull, Key.S));
        Assert.Equal("Launch: North (Y)", controls.BindPad(GameAction.Launch, GamepadButton.North));
        // North was given to Launch a line earlier, so Cancel takes it and Launch gets Cancel's
        // East in return.
        Assert.Equal("Cancel aim: North (Y), swapped with Launch", controls.BindPad(GameAction.Cancel, GamepadButton.North));
        Assert.Equal((GamepadButton.East, GamepadButton.North), (controls.PadOf(GameAction.Launch), controls.PadOf(GameAction.Cancel)));
        // An action with no button yet gives the taken one away and is left with none.
        Assert.Equal("Restart: Start (Pause has no button now)", controls.BindPad(GameAction.Restart, GamepadButton.Start));
        Assert.Null(controls.PadOf(GameAction.Pause));

        _data.Quit();
        var again = new Engine { Progress = ProgressStore.Open(_data.Open()) };
        ControlBindings read = ControlBindings.Of(again);
        // Pause having no button is stored too; if it were not, the reopened store would give back
        // the default, Start.
        Assert.Equal((Key.R, Key.Space, (GamepadButton?)null), (read.KeyOf(GameAction.Launch), read.KeyOf(GameAction.Restart), read.PadOf(GameAction.Pause)));
        read.RestoreDefaults();
        // Goes through every action, so one that RestoreDefaults passed over would be found, not
        // just those changed above.
        foreach (GameAction action in ControlBindings.Actions)
            Assert.Equal((ControlBindings.DefaultKey(action), ControlBindings.DefaultPad(action)), (read.KeyOf(action), read.PadOf(action)));
    }

    [Fact]
    public void AChangedKey_IsTheOneThePlayUses()
    {
        var host = Load(ProgressStore.Open(_data.Open()), open: null);
        // Bound after the scene has loaded, so the play has to look the binding up when a key is
        // pressed.
        ControlBindings.Of(host.Engine).BindKey(GameAction.Launch, Key.L);
        host.TapKey(Key.Up); // the aim begins
        host.Frames(10);
        host.TapKey(Key.Space);
        host.Frames(5);
        // Space no longer launches: the aim stays open with no drag counted, and L can still
        // finish it below.
        Assert.Equal(0, CharacterDragManager.Instance!.GetDragCount());
        host.TapKey(Key.L);
        host.Frames(5);
        Assert.Equal(1, CharacterDragManager.Instance!.GetDragCount());
    }

    [Fact]
    public void AControlsRow_TakesTheNextKey_EscKeepsTheOldOne_AndTheScreenStaysOpen()
    {
        var host = Load(ProgressStore.Open(_data.Open()));
        GameShell shell = host.Scene.FindFirst<GameShell>()!;
        shell.OpenSettings();
        host.Frames(1);
        SettingsScreen screen = Screen(host);
        screen.ShowSection(SettingsSection.Controls);
        host.Frames(1);
        SettingRowView launch = screen.Views.Single(v => v.Row is BindingRow { Action: GameAction.Launch });

        // The click only starts the wait; the next key press is taken as the new binding and does
        // not act on the menu.
        launch.KeyButton!.Click();
        host.Frames(1);
        Assert.True(screen.IsCapturing);
        host.TapKey(Key.Escape);
        Assert.False(screen.IsCapturing);
        // Esc ends the wait alone. On this screen it would otherwise go back, so the key must not
        // be handled twice.
        Assert.Equal(GameShell.ShellScreen.Settings, shell.Screen);
        Assert.Equal(Key.Space, ControlBindings.Of(host.Engine).KeyOf(GameAction.Launch));

        launch.KeyButton!.Click();
        host.Frames(1);
        host.TapKey(Key.Enter); // a menu's key: refused, still waiting
        // A refused key does not end the wait, so the player can press another at once.
        Assert.True(screen.IsCapturing);
        host.TapKey(Key.K);
        Assert.False(screen.IsCapturing);
        Assert.Equal(Key.K, ControlBindings.Of(host.Engine).KeyOf(GameAction.Launch));

        // The pad has to be connected before its button can be pressed.
        host.Input.Gamepad.SetConnected(true);
        launch.PadButton!.Click();
        host.Frames(1);
        host.TapPad(GamepadButton.East); // the pad's back button is a button like any other here
        Assert.Equal(GameShell.ShellScreen.Settings, shell.Screen);
        Assert.Equal(GamepadButton.East, ControlBindings.Of(host.Engine).PadOf(GameAction.Launch));
    }

    [Fact]
    public void F11AndAltEnter_SwitchFullScreenAsTheRowDoes_InAnyScene()
    {
        var host = Load(ProgressStore.Open(_data.Open()));
        ChoiceRow row = SettingsCatalog.Rows.OfType<ChoiceRow>().Single(r => r.Label == "Full screen");
        // Holds the keys together for one frame, asks for the switch, then lets go and runs
        // another frame so that the next call counts as a new press. Returns whether full screen
        // was switched.
        bool Tap(params Key[] keys)
        {
            foreach (Key k in keys) host.Input.SetKey(k, true);
            host.Frames(1);
            bool switched = DisplayChoices.ReadKeys(host.Engine); // the window asks after every frame the game ran
            foreach (Key k in keys) host.Input.SetKey(k, false);
            host.Frames(1);
            return switched;
        }

        Assert.True(Tap(Key.F11));
        Assert.Equal(("On", 1), (row.Word(host.Engine), host.Engine.Progress.GetInt(DisplayChoices.FullscreenKey)));
        // The row and the keys change one setting: F11 turned it on, the row turns it off here,
        // and Alt+Enter turns it on again.
        row.Step(host.Engine);
        Assert.False(DisplaySettings.Of(host.Engine).Fullscreen);
        Assert.True(Tap(Key.LeftAlt, Key.Enter));
        Assert.True(DisplaySettings.Of(host.Engine).Fullscreen);
        Assert.Equal(GameShell.ShellScreen.Title, host.Scene.FindFirst<GameShell>()!.Screen); // and the title's Enter did not play
        // Enter switches only together with Alt.
        Assert.False(Tap(Key.Enter));
        ControlBindings.Of(host.Engine).BindKey(GameAction.Fullscreen, Key.F10);
        // The binding moved to F10, so F11 does nothing even though it is the default.
        Assert.False(Tap(Key.F11));
        // Another scene, to show that the key works without the game's settings screen; F10 then
        // turns off what Alt+Enter had turned on.
        host.Engine.LoadScene("showcase");
        host.Frames(2);
        Assert.True(Tap(Key.F10));
        Assert.False(DisplaySettings.Of(host.Engine).Fullscreen);
    }

    [Fact]
    public void ByKeyboardOnly_TheSettingsOpenFromTheTitleAndThePause_ShowEverySection_AndGoBackWhereTheyCameFrom()
    {
        var host = Load(ProgressStore.Open(_data.Open()));
        GameShell shell = host.Scene.FindFirst<GameShell>()!;
        UiFocus focus = host.Scene.FindSystem<UiSystem>()!.Focus;
        void FocusAndPress(string name)
        {
            host.TapKey(Key.Tab); // shows the focus
            // The limit of 40 presses turns a missing or unreachable button into a failed
            // assertion below instead of an endless loop.
            for (int i = 0; i < 40 && focus.Focused?.SceneObject.Name != name; i++) host.TapKey(Key.Tab);
            Assert.Equal(name, focus.Focused?.SceneObject.Name);
            host.TapKey(Key.Enter);
        }

        FocusAndPress("Settings button");
        Assert.Equal(GameShell.ShellScreen.Settings, shell.Screen);
        SettingsScreen screen = Screen(host);
        // Goes by the enum, so a new section is tested as soon as it exists, provided its tab is
        // named after it.
        foreach (SettingsSection section in Enum.GetValues<SettingsSection>())
        {
            FocusAndPress(section + " tab");
            Assert.Equal(section, screen.Section);
            // A heading alone does not count: the section has to show at least one row that is
            // something else.
            Assert.Contains(screen.Views, v => v.SceneObject.ActiveSelf && v.Row is not HeaderRow);
        }
        host.TapKey(Key.Escape);
        Assert.Equal(GameShell.ShellScreen.Title, shell.Screen);
        // Going back returns the focus to the button that opened the settings, so a keyboard
        // player does not start again from the top.
        Assert.Equal("Settings button", focus.Focused?.SceneObject.Name);

        FocusAndPress("Play button");
        host.Seconds(0.5f);
        host.TapKey(Key.P);
        Assert.Equal(GameShell.ShellScreen.Pause, shell.Screen);
        // The hero's position and the game clock are noted while paused. They are compared exactly
        // at the end, so even one game frame run behind the settings would show.
        Vec3 hero = LevelManager.Instance!.Player!.Position;
        float clock = host.Engine.Time.Time;
        FocusAndPress("Pause settings button");
        Assert.Equal(GameShell.ShellScreen.Settings, shell.Screen);
        FocusAndPress("Comfort tab");
        host.Seconds(1f);
        host.TapKey(Key.Escape);
        // The same Esc that led to the title before leads to the pause menu now, so the screen has
        // to remember where it was opened from.
        Assert.Equal(GameShell.ShellScreen.Pause, shell.Screen);
        Assert.Equal("Pause settings button", focus.Focused?.SceneObject.Name); // the focus is back where it left
        Assert.Equal((hero, clock), (LevelManager.Instance!.Player!.Position, host.Engine.Time.Time));
    }

    [Fact]
    public void TheMouseTheKeysAndThePad_ChangeARowAlike()
    {
        var host = Load(ProgressStore.Open(_data.Open()));
        host.Scene.FindFirst<GameShell>()!.OpenSettings();
        host.Frames(2);
        SettingsScreen screen = Screen(host);
        UiFocus focus = host.Scene.FindSystem<UiSystem>()!.Focus;
        ChoiceRow size = SettingsCatalog.Rows.OfType<ChoiceRow>().Single(r => r.Label == "Text size");

        // The pad: the d-pad walks the tabs to Comfort, south opens it, down to the text size, south steps it.
        host.Input.Gamepad.SetConnected(true);
        host.TapPad(GamepadButton.DpadRight); // the first press shows the focus on the chosen tab
        host.TapPad(GamepadButton.DpadRight);
        host.TapPad(GamepadButton.DpadRight);
        host.TapPad(GamepadButton.South);
        Assert.Equal(SettingsSection.Comfort, screen.Section);
        // The focus moves from the tabs into the rows; the third press reaches the text size.
        for (int i = 0; i < 3; i++) host.TapPad(GamepadButton.DpadDown);
        Assert.Equal(screen.ViewOf(size)!.ValueButton, focus.Focused);
        host.TapPad(GamepadButton.South);
        // The word shown and the scale in use are checked together, since a row could change one
        // without the other.
        Assert.Equal(("125 %", 1.25f), (size.Word(host.Engine), UiSettings.Of(host.Engine).TextScale));

        // The keys: Enter on the same button.
        host.TapKey(Key.Enter);
        Assert.Equal("150 %", size.Word(host.Engine));

        // The mouse: a click on it, back round to the first size.
        host.Press(screen.ViewOf(size)!.ValueButton!.GetComponent<UiRect>()!.ScreenRect.Center);
        host.Release();
        host.Frames(1);
        // The sizes go 100, 125, 150 and round again, so the third step ends where the test began.
        Assert.Equal(("100 %", 1f), (size.Word(host.Engine), UiSettings.Of(host.Engine).TextScale));
        Assert.Equal("100 %", screen.ViewOf(size)!.ValueButton!.GetComponentInChildren<TextLabel>()!.Text); // the row shows it

        // The shoulders turn the tabs, round from the last to the first.
        host.TapPad(GamepadButton.RightShoulder);
        // Comfort is the third of five tabs, so three presses go to the fourth, the fifth and
        // round to the first, Display.
        host.TapPad(GamepadButton.RightShoulder);
        host.TapPad(GamepadButton.RightShoulder);
        Assert.Equal(SettingsSection.Display, screen.Section);
        // Page Up turns the other way: back from the first tab to the last, Controls.
        host.TapKey(Key.PageUp);
        Assert.Equal(SettingsSection.Controls, screen.Section);
    }
}
