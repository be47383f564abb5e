/*
 * Checks how a projectile flies to a fixed point, with one physics step of 0.02 s per frame. Fire
 * builds a host and a shot, launches it and runs ten steps, noting the step of each arrival event;
 * the tests then read the position, the finished flag and the object's active state. The turning
 * test builds its own shot because it has to look after a single step.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Combat;

public class ProjectileTests
{
    private static (TestHost Host, SimpleProjectileTowardsPosition Shot, List<int> Arrivals) Fire(Vec3 target)
    {
        var host = new TestHost();
        var shot = host.Object("Shot").AddComponent<SimpleProjectileTowardsPosition>();
        var arrivals = new List<int>();
        int step = 0;
        // The lambda captures the variable, not its value, so it records the step running when the
        // event fires. After the loop the variable stays at 11, so arrivals in later frames are
        // good only for counting.
        shot.OnReachedTarget.AddListener(() => arrivals.Add(step));
        shot.Init(target);
        for (step = 1; step <= 10; step++) host.Frames(1, 0.02f);
        return (host, shot, arrivals);
    }

    [Theory]
    [InlineData(0.1f, 1, 0f)] // within reach at once: the first step arrives without moving
    [InlineData(1f, 6, 1f)]   // five moves of 0.2 m, then the arrival test
    public void Shot_MovesAFixedStepPerPhysicsStep_AndArrivesTheStepAfterReachingItsTarget(float distance, int arrivalStep, float endX)
    {
        var (_, shot, arrivals) = Fire(new Vec3(distance, 0, 0));
        Assert.Equal([arrivalStep], arrivals);
        Assert.True(shot.IsFinished);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.False(shot.SceneObject.IsDestroyed);
        Assert.Equal(endX, shot.Transform.Position.X, 5);
    }

    [Fact]
    public void Shot_TurnsItsNoseATenthOfTheWayPerStep()
    {
        var host = new TestHost();
        var shot = host.Object("Shot").AddComponent<SimpleProjectileTowardsPosition>();
        shot.Init(new Vec3(10, 0, 0)); // along +x: a quarter turn from the shot's +z
        host.Frames(1, 0.02f);
        Assert.Equal(9f, Rotations.Angle(Quat.Identity, shot.Transform.Rotation), 1);
    }

    [Fact]
    public void AFinishedShotEnabledAgain_StaysStillUntilItIsGivenANewTarget()
    {
        var (host, shot, arrivals) = Fire(new Vec3(0.4f, 0, 0));
        shot.SceneObject.SetActive(true);
        host.Frames(5, 0.02f);
        Assert.Equal(0.4f, shot.Transform.Position.X, 5);
        Assert.Single(arrivals);

        // From 0.4 to 0.8 takes two moves of 0.2 m and then the arrival step, which fits in the
        // five frames below.
        shot.Init(new Vec3(0.8f, 0, 0));
        host.Frames(5, 0.02f);
        Assert.Equal(2, arrivals.Count);
        Assert.Equal(0.8f, shot.Transform.Position.X, 5);
    }
}
