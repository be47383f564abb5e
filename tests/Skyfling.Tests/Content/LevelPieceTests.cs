/*
 * Checks the shipped level pieces in use. The theory instantiates one template, stretches its
 * object and casts rays into the physics world to see that the collider ends where the drawn box
 * does. The fact plays a spike level and watches the hero's health.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Content;

/// <summary>The level pieces in content/templates/pieces: one authored size (the object's scale) makes the collider and the look alike.</summary>
public class LevelPieceTests
{
    [Theory]
    [InlineData("templates/pieces/platform")]
    [InlineData("templates/pieces/wall")]
    [InlineData("templates/pieces/pillar")]
    [InlineData("templates/pieces/pad")]
    [InlineData("templates/pieces/super-pad")]
    [InlineData("templates/pieces/hazard")]
    [InlineData("templates/pieces/crate")]
    public void APiecesScale_SizesItsColliderAndItsLookAlike(string path)
    {
        var host = new TestHost();
        var library = new ContentLibrary(ContentLibrary.FindRoot()!);
        library.LoadLayers(host.Engine.Layers);
        SceneObject piece = host.Scene.Instantiate(library.LoadTemplate(path, host.Engine.Layers), new Vec3(0f, 5f, 0f), Quat.Identity);
        var size = new Vec3(4f, 0.6f, 1.6f);
        piece.Transform.LocalScale = size;
        // The scale changes after the piece exists, so frames run before the rays are cast, to let
        // the collider follow.
        host.Frames();

        var look = piece.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveMesh.Box, look.Mesh);
        Assert.Equal(Vec3.Zero, look.Center);
        Assert.Equal(size, look.Size * piece.Transform.LossyScale);

        // The collider ends where the drawn box ends: on top, at the side and at the front.
        PhysicsWorld world = host.Scene.GetSystem<PhysicsWorld>();
        // The centre is at y = 5 and the height 0.6, so the top lies at 5.3. The width of 4
        // reaches x = 2, so a ray at 1.9 hits and one at 2.1 misses.
        Assert.True(world.Raycast(new Vec3(1.9f, 10f, 0f), -Vec3.UnitY, 20f, out RaycastHit top));
        Assert.Equal(5.3f, top.Point.Y, 3);
        Assert.False(world.Raycast(new Vec3(2.1f, 10f, 0f), -Vec3.UnitY, 20f, out _));
        Assert.True(world.Raycast(new Vec3(-10f, 5.25f, 0f), Vec3.UnitX, 20f, out RaycastHit side));
        Assert.Equal(-2f, side.Point.X, 3);
        // The depth of 1.6 puts the front face at z = -0.8.
        Assert.True(world.Raycast(new Vec3(0f, 5f, -10f), Vec3.UnitZ, 20f, out RaycastHit front));
        Assert.Equal(-0.8f, front.Point.Z, 3);
    }

    [Fact]
    public void Spikes_CostTheHeroAHeartAtATouch_ThroughItsHealth()
    {
        var run = new Skyfling.Tests.Game.Level.LevelRun(18); // the first spike level
        SceneObject hero = run.Hero;
        var health = hero.GetComponent<Health>()!;
        int before = health.CurrentHealth;
        hero.Transform.Position = new Vec3(3f, 2.5f, 0f); // above the spikes
        run.Host.Seconds(1f);
        // Exactly one heart may go, so lying on the spikes for the rest of the second must not
        // cost another.
        Assert.Equal(before - 1, health.CurrentHealth);
        Assert.True(health.IsAlive());
    }
}
