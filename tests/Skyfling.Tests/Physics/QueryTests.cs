/*
 * Checks the physics world's ray, sphere-overlap and layer-name queries against small scenes whose
 * expected hits can be worked out by hand from positions and sizes. Each test builds its own host,
 * so no scene carries over to the next. Most ray tests start from the same row of two boxes on the
 * x axis, one on layer 3 and one on layer 4. The overlap tests place their own boxes around the
 * origin, where the query sphere sits.
 */
namespace Skyfling.Tests.Physics;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps the other
/// tests of this collection out of the allocation measurement below.
/// </summary>
[Collection(AllocationChecks.Name)]
public class QueryTests
{
    /// <summary>
    /// With unit boxes centred at x = 2 and x = 5, the faces that a ray from the origin meets are
    /// at 1.5 and 4.5.
    /// </summary>
    private static (TestHost host, PhysicsWorld world, BoxCollider near, BoxCollider far) ThreeInARow()
    {
        var host = new TestHost();
        var near = PhysicsFixtures.StaticBox(host, new Vec3(2f, 0f, 0f), Vec3.One, "near");
        near.SceneObject.Layer = 3;
        var far = PhysicsFixtures.StaticBox(host, new Vec3(5f, 0f, 0f), Vec3.One, "far");
        far.SceneObject.Layer = 4;
        return (host, host.World(), near, far);
    }

    [Fact]
    public void Raycast_ReportsTheNearestHit_WithPointNormalAndDistance()
    {
        var (_, world, near, _) = ThreeInARow();

        // The direction has length 3 on purpose: the distance must still come out as 1.5 world
        // units, not as 0.5 lengths of the direction vector.
        Assert.True(world.Raycast(Vec3.Zero, new Vec3(3f, 0f, 0f), 100f, LayerSet.All, out RaycastHit hit));

        Assert.Same(near, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(1.5f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // A static box has a collider but no physics body, so callers must expect a null body on a
        // valid hit.
        Assert.Null(hit.Body);
    }

    [Theory]
    [InlineData(3, "near")]
    [InlineData(4, "far")]
    public void Raycast_SkipsLayersOutsideTheSet(int layer, string expected)
    {
        var (_, world, _, _) = ThreeInARow();

        // With layer 4 alone the ray has to pass through the near box, rather than stop there and
        // report a miss.
        Assert.True(world.Raycast(Vec3.Zero, Vec3.UnitX, 100f, LayerSet.Of(layer), out RaycastHit hit));
        Assert.Equal(expected, hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void LayersNamed_BuildsTheSet_AndNamesAnUnknownLayer()
    {
        var (host, world, _, _) = ThreeInARow();
        host.Engine.Layers.SetName(3, "Near");
        host.Engine.Layers.SetName(4, "Far");

        Assert.Equal(LayerSet.Of(3, 4), world.LayersNamed("Near", "Far"));
        // The valid name comes first, so the message has to pick out the name that failed.
        var error = Assert.Throws<ArgumentException>(() => world.LayersNamed("Near", "Nowhere"));
        Assert.Contains("Nowhere", error.Message);
    }

    [Fact]
    public void Raycast_StopsAtMaxDistance_AndReturnsNothingForAZeroDirection()
    {
        var (_, world, _, _) = ThreeInARow();

        // The near face is at 1.5, so a limit of 1.4 ends 0.1 short of it.
        Assert.False(world.Raycast(Vec3.Zero, Vec3.UnitX, 1.4f, LayerSet.All, out RaycastHit hit));
        Assert.Null(hit.Collider);
        // A zero vector points nowhere, and the query answers false instead of throwing.
        Assert.False(world.Raycast(Vec3.Zero, Vec3.Zero, 100f, LayerSet.All, out _));
    }

    [Fact]
    public void SightRay_IsBlockedByAWall_AndPassesOverTheShooterItStartsIn()
    {
        var host = new TestHost();
        var shooter = PhysicsFixtures.Ball(host, Vec3.Zero, name: "shooter");
        shooter.UseGravity = false;
        var hero = PhysicsFixtures.Ball(host, new Vec3(6f, 0f, 0f), name: "hero");
        hero.UseGravity = false;
        var world = host.World();

        // The ray starts at the centre of the shooter's own ball, and a collider that holds the
        // starting point must not count as the first hit.
        Assert.True(world.Raycast(Vec3.Zero, Vec3.UnitX, 20f, LayerSet.All, out RaycastHit clear));
        Assert.Equal("hero", clear.Collider.SceneObject.Name);
        Assert.Same(hero, clear.Body);

        // The wall is added after the world has already answered a query and no step runs in
        // between, so the next ray must see it at once. Its face at 2.85 comes before the hero at
        // 6.
        PhysicsFixtures.StaticBox(host, new Vec3(3f, 0f, 0f), new Vec3(0.3f, 3f, 3f));
        Assert.True(world.Raycast(Vec3.Zero, Vec3.UnitX, 20f, LayerSet.All, out RaycastHit blocked));
        Assert.Equal("wall", blocked.Collider.SceneObject.Name);
    }

    [Fact]
    public void Raycast_IncludesTriggersOnlyWhenAsked()
    {
        var (host, world, _, _) = ThreeInARow();
        // The zone spans x from 0.75 to 1.25, ahead of the near box, so it wins whenever triggers
        // count.
        var zone = PhysicsFixtures.StaticBox(host, new Vec3(1f, 0f, 0f), new Vec3(0.5f, 1f, 1f), "zone");
        zone.IsTrigger = true;

        world.Raycast(Vec3.Zero, Vec3.UnitX, 100f, LayerSet.All, out RaycastHit withTriggers, includeTriggers: true);
        world.Raycast(Vec3.Zero, Vec3.UnitX, 100f, LayerSet.All, out RaycastHit without, includeTriggers: false);

        Assert.Equal("zone", withTriggers.Collider.SceneObject.Name);
        Assert.Equal("near", without.Collider.SceneObject.Name);
    }

    [Fact]
    public void OverlapSphere_FindsOnlyWhatReallyTouches_OnTheGivenLayers()
    {
        var host = new TestHost();
        PhysicsFixtures.StaticBox(host, new Vec3(1.4f, 0f, 0f), Vec3.One, "inside"); // face at 0.9
        // The sphere's bounding box does overlap this one, whose nearest corner is (0.8, 0.8), so
        // a test of bounds alone would wrongly count it.
        PhysicsFixtures.StaticBox(host, new Vec3(1.3f, 1.3f, 0f), Vec3.One, "corner"); // corner 1.13 away: outside
        // Mirrors the inside box with its face at -0.9, so only the layer filter can keep it out.
        var other = PhysicsFixtures.StaticBox(host, new Vec3(-1.4f, 0f, 0f), Vec3.One, "otherLayer");
        other.SceneObject.Layer = 5;
        var results = new Collider[8];

        int count = host.World().OverlapSphere(Vec3.Zero, 1f, results, LayerSet.All.Without(5), includeTriggers: true);

        Assert.Equal(1, count);
        Assert.Equal("inside", results[0].SceneObject.Name);
    }

    [Fact]
    public void OverlapSphere_CapsTheCountAtTheArrayLength_AndAllocatesNothing()
    {
        var host = new TestHost();
        // Steps of 0.785 radians, about 45 degrees, spread the boxes round a circle of radius 1.5,
        // all within reach of the sphere of radius 2.
        for (int i = 0; i < 8; i++)
            PhysicsFixtures.StaticBox(host, new Vec3(MathF.Cos(i * 0.785f) * 1.5f, MathF.Sin(i * 0.785f) * 1.5f, 0f), new Vec3(0.4f), $"box{i}");
        var world = host.World();
        var results = new Collider[3];
        Assert.Equal(3, world.OverlapSphere(Vec3.Zero, 2f, results, LayerSet.All));
        // The larger array shows that eight boxes really touch, so the 3 above is the array's
        // limit and not the number found.
        Assert.Equal(8, world.OverlapSphere(Vec3.Zero, 2f, new Collider[10], LayerSet.All));
        world.Raycast(Vec3.Zero, Vec3.UnitX, 10f, LayerSet.All, out _);

        int total = 0;
        AllocationProbe probe = AllocationProbe.Run("100 queries", () =>
        {
            for (int i = 0; i < 100; i++)
            {
                total += world.OverlapSphere(Vec3.Zero, 2f, results, LayerSet.All);
                world.Raycast(Vec3.Zero, Vec3.UnitX, 10f, LayerSet.All, out _);
            }
        });

        // Each run of the action adds 100 queries times 3 results, which is 300.
        Assert.Equal((1 + AllocationProbe.Rounds) * 300, total); // the warm-up and every round
        probe.AssertNone();
    }

    [Fact]
    public void OverlapSphere_WithAnEmptyArray_ReportsNothing()
    {
        var host = new TestHost();
        PhysicsFixtures.StaticBox(host, Vec3.Zero, Vec3.One);
        // The box sits at the sphere's centre, so the zero comes from the lack of room and not
        // from a miss.
        Assert.Equal(0, host.World().OverlapSphere(Vec3.Zero, 1f, [], LayerSet.All));
    }
}
