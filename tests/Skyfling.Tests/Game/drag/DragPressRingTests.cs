/*
 * Plays presses on the first level and checks what the player sees of them: the ring around the
 * press, the aim guide and the line's material. LevelRun supplies the host, the hero and the drag
 * count, and the tests move the pointer through the host. One test pulls out and comes back to
 * cancel; the other presses again just after a launch and holds until that press turns into a
 * drag.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Game.Drag;

/// <summary>What the shipped game shows of a press: the cancel zone around it, and a press that waits.</summary>
public class DragPressRingTests
{
    [Fact]
    public void BackInsideTheRing_TheLineGreysAndTheArcGoes_AndLettingGoCancels()
    {
        var run = new Skyfling.Tests.Game.Level.LevelRun(0);
        TestHost host = run.Host;
        var ring = host.Scene.FindFirst<DragPressRing>()!;
        var guide = host.Scene.FindFirst<TrajectoryGuide>()!;
        LineRenderer line = host.Scene.Find("Aim line")!.GetComponent<LineRenderer>()!;
        Vec3 heroBefore = run.Hero.Transform.Position;
        Vec2 press = new(270, 600);

        host.Press(press);
        Assert.True(ring.IsShown);
        Assert.False(ring.IsWaitingShown);
        host.MoveTo(press + new Vec2(60, -200));
        Assert.True(guide.IsShown);
        Material? live = line.Material;
        Assert.Equal(0, run.DragCount); // the counter moves at the launch only
        // About 11 pixels from the press, against 209 before, so the pull is back inside the ring
        // and a release here cancels.
        host.MoveTo(press + new Vec2(5, -10));
        Assert.True(ring.IsShown);
        Assert.False(guide.IsShown);
        Assert.NotEqual(live, line.Material);
        host.Release();
        host.Seconds(1f);

        Assert.False(ring.IsShown);
        Assert.Equal(0, run.DragCount);
        Assert.Equal(CharacterState.Idle, run.HeroStates.CurrentState);
        Assert.True(Vec3.Distance(heroBefore, run.Hero.Transform.Position) < 0.05f, "a cancelled drag launches nothing");
    }

    [Fact]
    public void APressTooSoonAfterALaunch_ShowsThatItWaits_ThenBecomesTheDrag()
    {
        var run = new Skyfling.Tests.Game.Level.LevelRun(0);
        TestHost host = run.Host;
        var ring = host.Scene.FindFirst<DragPressRing>()!;
        host.Drag(new Vec2(270, 600), new Vec2(270, 400), steps: 4);
        host.Frames(2);
        Assert.Equal(1, run.DragCount);

        host.Press(new Vec2(270, 600));
        host.MoveTo(new Vec2(300, 450));
        Assert.True(ring.IsWaitingShown);
        Assert.False(CharacterDragManager.Instance!.IsDragging);
        // The pointer stays still while the wait runs out, so the held press has to become a drag
        // without a new press or move.
        host.Seconds(0.7f);
        Assert.False(ring.IsWaitingShown);
        Assert.True(CharacterDragManager.Instance!.IsDragging);
        host.Release();
        host.Frames();
        Assert.Equal(2, run.DragCount);
    }
}
