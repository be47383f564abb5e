/*
 * Plays levels with the two-press setting on, where one click starts an aim, the pointer moves
 * with no button down, and the next click launches. The first test wins level 1 this way, then
 * replays the recorded drag in a second LevelPlay and compares the state hashes. The second checks
 * that buttons still take clicks and that Escape drops an aim.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Drag;

/// <summary>Aiming by two presses: the mouse starts the aim with a click and launches with the next, and the drag is a held one.</summary>
public class PressPressAimTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    /// <summary>
    /// Button down and button up each get a step of their own; set within one step, the press would
    /// be gone before the game could see it.
    /// </summary>
    private static void Click(LevelPlay play, Vec2 at)
    {
        play.Engine.Input.SetMousePosition(at);
        play.Engine.Input.SetMouseButton(MouseButton.Left, true);
        play.Step();
        play.Engine.Input.SetMouseButton(MouseButton.Left, false);
        play.Step();
    }

    [Fact]
    public void AClickThenAClick_LaunchesAsTheHeldDragOfTheSameVector_AndIsRecordedAsOne()
    {
        var library = new ContentLibrary(Root);
        var live = new LevelPlay(library, 1);
        live.Engine.Progress.SetInt(AssistChoices.PressPressAimKey, 1);
        live.Steps(40);
        Vec2 press = new(400, 555), release = new(140, 405); // level 1's winning pull, in window pixels
        Click(live, press);
        for (int i = 1; i <= 10; i++)
        {
            live.Engine.Input.SetMousePosition(Vec2.Lerp(press, release, i / 10f));
            live.Step();
        }
        Assert.True(live.DragManager!.IsDragging, "the aim holds with no button down");
        Click(live, release);
        live.Steps(300);

        Assert.Equal((1, RunOutcome.Succeeded), (live.DragCount, live.Outcome));
        RunDrag drag = Assert.Single(live.Driver.RecordedRun.Drags);
        // The run stores its drags in reference coordinates, so the window pixels go through the
        // same conversion before they are compared.
        Assert.Equal((RunDriver.ToReference(press, live.ScreenSize), RunDriver.ToReference(release, live.ScreenSize)), (drag.Press, drag.Release));

        // The same pull held down, as a finger's, from the recorded run: the same flight, bit for bit.
        var held = new LevelPlay(library, 1, live.Driver.RecordedRun.Drags);
        // The replay runs exactly as many frames as the live play had, since the hashes only
        // compare like with like at the same frame.
        held.Steps(live.Frame);
        Assert.Equal(live.Hash(), held.Hash());
    }

    [Fact]
    public void WithTwoPresses_AClickOnAButton_IsStillAClick_AndEscLetsAnAimGo()
    {
        var play = new LevelPlay(new ContentLibrary(Root), 1);
        play.Engine.Progress.SetInt(AssistChoices.PressPressAimKey, 1);
        play.Steps(40);
        var pause = play.Engine.ActiveScene.Find("Pause button")!.GetComponent<UiRect>()!;
        Click(play, pause.ScreenRect.Center);
        play.Steps(2);
        GameShell shell = play.Engine.ActiveScene.GetService<GameShell>()!;
        Assert.Equal(GameShell.ShellScreen.Pause, shell.Screen);
        shell.Resume();
        play.Steps(2);

        Click(play, new Vec2(300, 600));
        play.Engine.Input.SetMousePosition(new Vec2(300, 400));
        play.Steps(3);
        Assert.True(play.DragManager!.IsDragging);
        play.Engine.Input.SetKey(Key.Escape, true);
        play.Step();
        play.Engine.Input.SetKey(Key.Escape, false);
        // The extra steps give a late launch or a pause screen time to show up before the check.
        play.Steps(3);
        Assert.Equal((false, 0, GameShell.ShellScreen.Playing), (play.DragManager.IsDragging, play.DragCount, shell.Screen));
    }
}
