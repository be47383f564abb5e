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
}
