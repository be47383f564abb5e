using Skyfling.Platform.Content;

namespace Skyfling.Tests.Physics;

/// <summary>
/// Our collision rules are decided before the world's contact test: a pair that may not collide never
/// reaches it, a pair that may collides as it always did, and a trigger pair is answered by an overlap test.
/// </summary>
public class BroadPhaseFilterTests
{
    private sealed record Probe(int LayerA, int LayerB, CallbackRecorder Solid, CallbackRecorder Trigger);

    /// <summary>
    /// Every pair of the shipped layers, side by side in one scene: two overlapping balls (one on each
    /// layer), and a static trigger on the first layer holding a ball on the second.
    /// </summary>
    [Fact]
    public void ShippedLayerTable_EveryPair_CollidesAndTriggersExactlyWhenTheTableSays()
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).LoadLayers(host.Engine.Layers);
        LayerTable table = host.Engine.Layers;
        var layers = new List<int>();
        for (int i = 0; i < 32; i++) if (table.NameOf(i) != null) layers.Add(i);
        Assert.True(layers.Count >= 10, "the shipped layers were read");

        var probes = new List<Probe>();
        int allowed = 0;
        for (int i = 0; i < layers.Count; i++)
        for (int j = i; j < layers.Count; j++)
        {
            var at = new Vec3(probes.Count * 6f, 0f, 0f);
            PhysicsBody first = Floating(host, at, layers[i], "first");
            Floating(host, at + new Vec3(0.6f, 0f, 0f), layers[j], "second");
            var trigger = PhysicsFixtures.StaticBox(host, at + new Vec3(0f, 3f, 0f), new Vec3(2f), "trigger");
            trigger.IsTrigger = true;
            trigger.SceneObject.Layer = layers[i];
            Floating(host, at + new Vec3(0f, 3f, 0f), layers[j], "inside");
            probes.Add(new Probe(layers[i], layers[j], first.SceneObject.AddComponent<CallbackRecorder>(),
                trigger.SceneObject.AddComponent<CallbackRecorder>()));
            if (table.Collides(layers[i], layers[j])) allowed++;
        }

        host.Steps(1);
        Assert.Equal(allowed, host.World().ContactTestCount); // only the solid pairs the table allows were tested
        host.Steps(2);

        foreach (Probe p in probes)
        {
            bool collides = table.Collides(p.LayerA, p.LayerB);
            string pair = $"{table.NameOf(p.LayerA)} / {table.NameOf(p.LayerB)}";
            Assert.True(collides == (p.Solid.Contacts.Count == 1), $"{pair}: contacts {p.Solid.Contacts.Count}, table says {collides}");
            Assert.True(collides == (p.Trigger.Triggers.Count == 1), $"{pair}: trigger entries {p.Trigger.Triggers.Count}, table says {collides}");
        }
    }

    /// <summary>
    /// A chain of three overlapping limbs: the jointed neighbours and a pair switched off are never
    /// tested; the far ends still collide, and switching the pair back on tests it again.
    /// </summary>
    [Fact]
    public void JointedNeighboursAndIgnoredPairs_NeverReachTheContactTest_OthersStillCollide()
    {
        var host = new TestHost();
        PhysicsBody upper = Floating(host, new Vec3(0f, 0f, 0f), 0, "upper");
        PhysicsBody middle = Floating(host, new Vec3(0.5f, 0f, 0f), 0, "middle");
        PhysicsBody lower = Floating(host, new Vec3(0.9f, 0f, 0f), 0, "lower");
        PhysicsBody loose = Floating(host, new Vec3(0.4f, 0.6f, 0f), 0, "loose");
        middle.SceneObject.AddComponent<CharacterJoint>().ConnectedBody = upper;
        lower.SceneObject.AddComponent<CharacterJoint>().ConnectedBody = middle;
        var recorder = upper.SceneObject.AddComponent<CallbackRecorder>();
        PhysicsWorld world = host.World();
        world.IgnoreCollision(upper.GetComponent<Collider>()!, loose.GetComponent<Collider>()!);

        host.Steps(1);
        // upper-lower, middle-loose and lower-loose overlap and may collide; upper-middle, middle-lower (joints) and upper-loose (switched off) may not.
        Assert.Equal(3, world.ContactTestCount);
        Assert.Equal(["lower"], recorder.Contacts);

        world.IgnoreCollision(upper.GetComponent<Collider>()!, loose.GetComponent<Collider>()!, false);
        loose.Transform.Position = new Vec3(0.2f, 0.5f, 0f);
        host.Steps(1);
        Assert.Contains("loose", recorder.Contacts);
    }

    /// <summary>
    /// A small ball shot at 100 m/s at another just ahead crosses it within one step: only the
    /// continuous-collision sweep can catch that. One ragdoll's limbs (one sweep group) are never swept
    /// against each other, so there it passes through; any other pair is still swept and hits.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FastBallThroughAnother_IsSweptUnlessBothAreLimbsOfOneRagdoll(bool sameRagdoll)
    {
        var host = new TestHost();
        PhysicsBody bullet = Floating(host, Vec3.Zero, 0, "bullet", radius: 0.25f);
        PhysicsBody target = Floating(host, new Vec3(1f, 0f, 0f), 0, "target", radius: 0.25f);
        if (sameRagdoll) bullet.SweepGroup = target.SweepGroup = PhysicsBody.NewSweepGroup();
        bullet.Velocity = new Vec3(100f, 0f, 0f);

        host.Steps(1);

        Assert.NotNull(CollisionFilter.IsSweepingProbe); // the world's sweep phase can be told apart
        if (sameRagdoll)
        {
            Assert.True(bullet.Position.X > 1.5f, $"the bullet went on through, at {bullet.Position.X}");
            Assert.Equal(Vec3.Zero, target.Velocity);
        }
        else
        {
            Assert.True(bullet.Position.X < 1.5f, $"the bullet was held up by the target, at {bullet.Position.X}");
            Assert.True(target.Velocity.X > 1f, $"the target was knocked on, at {target.Velocity.X} m/s");
        }
    }

    /// <summary>A ball (radius 0.5 unless told) on a layer, without gravity, so it stays where it is put.</summary>
    private static PhysicsBody Floating(TestHost host, Vec3 position, int layer, string name, float radius = 0.5f)
    {
        PhysicsBody body = PhysicsFixtures.Ball(host, position, radius, name);
        body.SceneObject.Layer = layer;
        body.UseGravity = false;
        return body;
    }
}
