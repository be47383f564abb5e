/*
 * Checks an item that is dragged with the pointer but moves only after the release, by the offset
 * between press and release. Stage builds the camera, the crate and the item, and WorldWidthOf
 * converts pixels into the metres the crate should travel. While it travels the crate leans
 * towards its direction, and it turns upright again afterwards. A new drag may begin during a
 * travel, and its release sets a new offset.
 */
using Skyfling.Tests.UI;
namespace Skyfling.Tests.Game.Drag;

using Camera = Skyfling.Platform.Rendering.Camera;

public sealed class DraggableItemTests
{
    /// <summary>A camera 10 m in front of the play plane looking along +z and a 2 m kinematic crate at the origin carrying the item.</summary>
    private static (TestHost Host, SceneObject Crate, DraggableItem Item, Camera Camera) Stage(bool invert = false)
    {
        TestHost host = UiFixture.Host();
        SceneObject cameraObject = host.Object("Camera");
        cameraObject.Transform.Position = new Vec3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        SceneObject crate = host.Object("Crate");
        crate.AddComponent<PhysicsBody>().IsKinematic = true;
        crate.AddComponent<BoxCollider>().Size = new Vec3(2, 2, 2);
        var item = crate.Attach(new DraggableItem().With("_toInvert", invert));
        host.Frames();
        return (host, crate, item, camera);
    }

    /// <summary>
    /// Projects two screen points onto the play plane and takes their distance. The depth of 10 is
    /// the distance from the camera at z = -10 to the crate at z = 0; moving the camera means
    /// changing it here too.
    /// </summary>
    private static float WorldWidthOf(Camera camera, TestHost host, float pixels)
    {
        Vec2 centre = UiFixture.Centre(host);
        return camera.ScreenToWorldPoint(centre + new Vec2(pixels, 0), 10f).X - camera.ScreenToWorldPoint(centre, 10f).X;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void After_the_release_the_item_travels_the_pointer_offset_leaning_and_then_turns_back(bool invert, float sign)
    {
        var (host, crate, item, camera) = Stage(invert);
        Vec2 centre = UiFixture.Centre(host);
        float expected = sign * WorldWidthOf(camera, host, 150f);

        host.Press(centre);
        host.MoveTo(centre + new Vec2(150, 0));
        Assert.Equal(0f, crate.Transform.Position.X);       // nothing moves while held
        host.Release();
        host.Frames(3);

        Assert.True(item.IsReachingTarget);
        // Leaning about z towards the travel: up turned towards +x (or -x) by 90 degrees.
        Assert.True(Vec3.Dot(crate.Transform.Up, new Vec3(sign, 0, 0)) > 0.99f, $"up {crate.Transform.Up}");

        // Three seconds leave time for both the travel and the turn back, so the final position
        // and the upright pose can be checked together.
        host.Seconds(3f);

        Assert.False(item.IsReachingTarget);
        Assert.Equal(expected, crate.Transform.Position.X, 0.02f);
        Assert.True(Vec3.Dot(crate.Transform.Up, Vec3.UnitY) > 0.9999f);
    }

    [Fact]
    public void A_release_at_the_press_point_moves_nothing()
    {
        var (host, crate, item, _) = Stage();
        Vec2 centre = UiFixture.Centre(host);
        host.Press(centre);
        // The press and release points are the same, so the offset is zero and no travel begins.
        host.Release();
        host.Frames(5);

        Assert.False(item.IsReachingTarget);
        Assert.Equal(Vec3.Zero, crate.Transform.Position);
    }

    [Fact]
    public void A_press_during_a_travel_does_not_stop_it_and_the_release_replaces_the_remaining_offset()
    {
        var (host, crate, item, camera) = Stage();
        Vec2 centre = UiFixture.Centre(host);
        host.Press(centre);
        host.MoveTo(centre + new Vec2(150, 0));
        host.Release();
        host.Frames(5);

        // Press on the crate where it is now, travel on while held.
        Vec2 onCrate = new(camera.WorldToScreenPoint(crate.Transform.Position).X, centre.Y);
        host.Press(onCrate);
        Assert.True(item.IsDragging);
        float held = crate.Transform.Position.X;
        host.MoveTo(onCrate + new Vec2(0, 100));
        Assert.True(crate.Transform.Position.X > held);
        Assert.True(item.IsReachingTarget);

        host.Release();
        Vec3 remaining = item.RemainingDelta;
        // The second drag went straight up, so its offset has no x part. Had it been added to the
        // first travel, the rest of the 150 px would still show in x.
        Assert.Equal(0f, remaining.X, 0.01f);
        Assert.True(remaining.Y > 0.5f, $"remaining {remaining}");
    }
}
