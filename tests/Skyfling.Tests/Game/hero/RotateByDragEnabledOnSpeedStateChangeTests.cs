/*
 * Drags the finger back and forth across the super-speed distance and checks that a rotator bound
 * to SuperSpeed is enabled only beyond it, and that it gets its aim one update after being
 * enabled.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Hero;

public class RotateByDragEnabledOnSpeedStateChangeTests
{
    [Fact]
    public void SuperRotator_IsOffAtNormalSpeed_AndTurnsOnAtTheUpdateThatCrossesTheThreshold()
    {
        RotateByDragEnabledOnSpeedStateChange? super = null;
        var f = new HeroFixture(addParts: hero => super = hero.Attach(
            new RotateByDragEnabledOnSpeedStateChange().With("_characterSpeedState", CharacterSpeedState.SuperSpeed)));
        Assert.False(super!.Enabled);
        Assert.False(super.IsRotating);

        // Pull lengths from y = 900: 700 gives 200 and stays normal, 450 gives 450 and crosses,
        // 800 gives 100 and falls back.
        f.Host.Press(new Vec2(500, 900));
        f.Host.MoveTo(new Vec2(500, 700));
        Assert.False(super.Enabled);
        Assert.Null(super.TargetRotation);

        f.Host.MoveTo(new Vec2(500, 450)); // crosses: enabled, aimed at the rest rotation
        Assert.True(super.Enabled);
        Assert.Equal(Quat.Identity, super.TargetRotation);
        f.Host.MoveTo(new Vec2(500, 440)); // the next update aims it
        Assert.NotEqual(Quat.Identity, super.TargetRotation);

        f.Host.MoveTo(new Vec2(500, 800)); // back under the threshold: off again
        Assert.False(super.Enabled);
    }
}
