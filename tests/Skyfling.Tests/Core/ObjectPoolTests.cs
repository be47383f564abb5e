/*
 * Follows objects through the pool: Spawn hands out a placed, active copy of a template, Despawn
 * puts it back inactive, and the next Spawn of that template takes the waiting copy before making
 * another. The tests check that a reused copy starts afresh, that its physics body works again,
 * and that an object the pool did not make is destroyed instead. The last class measures that
 * whole rounds allocate nothing once warm.
 */
namespace Skyfling.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>A template with a trail of particles and a label, as the shipped effects are.</summary>
    private static SceneObject Effect()
    {
        var template = new SceneObject("effect");
        var trail = new SceneObject("trail");
        trail.Transform.SetParent(template.Transform, keepWorldPose: false);
        trail.AddComponent<ParticleSystem>();
        // The lifetime is what sends the copy back: when it ends, the label returns its object to
        // the pool with no call from the test.
        template.AddComponent<TextLabel3D>().Lifetime = 0.5f;
        return template;
    }

    [Fact]
    public void DespawnedCopy_ComesBackOnTheNextSpawn_Placed_Active_AndWithoutItsOldParticles()
    {
        var host = new TestHost();
        ObjectPool pool = host.Scene.GetSystem<ObjectPool>();
        SceneObject template = Effect();

        SceneObject first = pool.Spawn(template, new Vec3(1, 0, 0), Quat.Identity);
        ParticleSystem trail = first.GetComponentInChildren<ParticleSystem>()!;
        trail.Emit(20);
        host.Seconds(0.6f); // the label's lifetime ends: back to the pool
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, pool.FreeCount(template));

        SceneObject second = pool.Spawn(template, new Vec3(5, 2, 0), Quat.Identity);
        Assert.Same(first, second);
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal(new Vec3(5, 2, 0), second.Transform.Position);
        // Age starts again from zero; had it kept its 0.5 seconds, the label would expire at once.
        Assert.Equal(0f, second.GetComponent<TextLabel3D>()!.Age);
        Assert.True(trail.ParticleCount < 20, "the last use's particles are gone");
        Assert.NotSame(second, pool.Spawn(template, Vec3.Zero, Quat.Identity)); // the one copy is taken: a new one is made
    }

    [Fact]
    public void Despawn_DestroysAnObjectNotSpawnedFromThePool()
    {
        var host = new TestHost();
        SceneObject placed = host.Object("placed");
        host.Scene.GetSystem<ObjectPool>().Despawn(placed);
        host.Frames();
        Assert.True(placed.IsDestroyed);
    }

    /// <summary>A pooled ball's body is kept while it waits: back in play it falls, lands and is heard landing again, with nothing new made.</summary>
    [Fact]
    public void ABodyBackFromThePool_FallsAndLandsAsNew()
    {
        var host = new TestHost();
        Physics.PhysicsFixtures.Ground(host);
        var template = new SceneObject("ball");
        template.AddComponent<SphereCollider>().Radius = 0.5f;
        template.AddComponent<PhysicsBody>();
        template.AddComponent<Physics.CallbackRecorder>();
        ObjectPool pool = host.Scene.GetSystem<ObjectPool>();

        // Each use drops the ball at another x, so the check on X shows that the body was moved
        // along with the object and did not resume where it last lay.
        for (int use = 0; use < 3; use++)
        {
            SceneObject ball = pool.Spawn(template, new Vec3(use, 3f, 0f), Quat.Identity);
            var heard = ball.GetComponent<Physics.CallbackRecorder>()!;
            // The recorder comes back with the copy and still holds the last landing.
            heard.Contacts.Clear();
            host.Frames(120, 0.02f);
            Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
            Assert.Equal(use, ball.Transform.Position.X, 1);
            Assert.Equal(["ground"], heard.Contacts);
            pool.Despawn(ball);
            host.Frames(1, 0.02f);
        }
        // Three uses and one free copy: each spawn took the same ball.
        Assert.Equal(1, pool.FreeCount(template));
    }
}

/// <summary>Spawning from the pool, playing and despawning again, once warm, allocates nothing.</summary>
[Collection(AllocationChecks.Name)]
public class ObjectPoolAllocationTests
{
    [Fact]
    public void APooledShotsRound_AllocatesNothing()
    {
        var host = new TestHost();
        Physics.PhysicsFixtures.Ground(host);
        var template = new SceneObject("shot");
        var body = template.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        template.AddComponent<SphereCollider>().IsTrigger = true;
        var trail = new SceneObject("trail");
        trail.Transform.SetParent(template.Transform, keepWorldPose: false);
        trail.AddComponent<ParticleSystem>();
        ObjectPool pool = host.Scene.GetSystem<ObjectPool>();

        // One full cycle, with frames after the despawn too, so the cost of leaving play is
        // measured as well as that of entering it.
        void Round()
        {
            SceneObject shot = pool.Spawn(template, new Vec3(0f, 2f, 0f), Quat.Identity);
            host.Frames(3, 0.02f);
            pool.Despawn(shot);
            host.Frames(2, 0.02f);
        }
        // Lets the pool make its copy and the lists grow before measuring starts.
        for (int i = 0; i < 3; i++) Round();

        AllocationProbe.Run("5 rounds of a pooled shot", () =>
        {
            for (int i = 0; i < 5; i++) Round();
        }).AssertNone();
    }
}
