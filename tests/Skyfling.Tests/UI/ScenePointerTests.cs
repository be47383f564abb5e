/*
 * Checks how a pointer press is shared between scene objects with colliders and the UI drawn over
 * them. Stage builds a camera, a crate and a Recorder that logs the callbacks it gets, and each
 * test then presses at pixel positions and compares that log. The order of the log matters as much
 * as its content: a full click reads down, up, click.
 */
namespace Skyfling.Tests.UI;

using Camera = Skyfling.Platform.Rendering.Camera;

public class ScenePointerTests
{
    private sealed class Recorder : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
    {
        public readonly List<string> Calls = new();
        public Vec3 DownPoint;

        public void OnPointerDown(PointerEvent pointer)
        {
            Calls.Add("down");
            DownPoint = pointer.WorldPoint;
        }

        public void OnPointerUp(PointerEvent pointer) => Calls.Add("up");
        public void OnPointerClick(PointerEvent pointer) => Calls.Add("click");
    }

    /// <summary>A camera 10 m in front of the play plane looking along +z, and a 2 m crate at the origin whose collider is on a child.</summary>
    private static (TestHost Host, Recorder Crate) Stage()
    {
        TestHost host = UiFixture.Host();
        SceneObject camera = host.Object("Camera");
        camera.Transform.Position = new Vec3(0, 0, -10);
        camera.AddComponent<Camera>();
        SceneObject crate = host.Object("Crate");
        var body = crate.AddComponent<PhysicsBody>();
        // Kinematic, so gravity does not carry the crate away from the origin while frames run.
        body.IsKinematic = true;
        SceneObject shape = host.Object("Shape", crate.Transform);
        shape.AddComponent<BoxCollider>().Size = new Vec3(2, 2, 2);
        // The result is dropped on purpose: this stage has no canvas, and the call makes sure the
        // scene has its UI system before the frames run.
        host.Scene.GetSystem<UiSystem>();
        host.Frames();
        // The recorder sits beside the body while the collider is on the child, so a hit has to be
        // passed up from the shape to reach it.
        return (host, crate.AddComponent<Recorder>());
    }

    [Fact]
    public void PressOnASceneObject_ReachesTheReceiverOnItsBody_WithTheWorldPoint()
    {
        (TestHost host, Recorder crate) = Stage();
        Vec2 centre = UiFixture.Centre(host);
        Assert.False(UiSystem.PointerOverBlockingUi(new TestHost().Scene)); // no UI at all: nothing blocks

        // Ten pixels off centre, so the world point must show a small positive X rather than zero.
        host.Press(centre + new Vec2(10, 0));
        host.Release();
        Assert.Equal(["down", "up", "click"], crate.Calls);
        Assert.Equal(-1f, crate.DownPoint.Z, 3);          // the crate's front face
        Assert.InRange(crate.DownPoint.X, 0.05f, 0.5f);   // a little right of its centre

        // A press beside it hits nothing; a release beside it after a press on it is no click.
        crate.Calls.Clear();
        host.Press(centre + new Vec2(200, 0));
        host.Release();
        host.Press(centre);
        host.MoveTo(centre + new Vec2(200, 0));
        host.Release();
        // The first press adds nothing. The second gives an up even though the pointer has left
        // the crate, because the release goes to whatever was pressed; the click is withheld.
        Assert.Equal(["down", "up"], crate.Calls);
    }

    [Fact]
    public void BlockingUiInFront_HidesTheSceneObject_UnlessItsGroupLetsThePointerThrough()
    {
        (TestHost host, Recorder crate) = Stage();
        SceneObject canvas = UiFixture.Canvas(host);
        Button button = UiFixture.Button(canvas, "Over the crate", new Vec2(300, 300), null, out Func<int> clicks);
        UiGroup group = button.SceneObject.AddComponent<UiGroup>();

        host.Press(UiFixture.Centre(host));
        Assert.True(UiSystem.PointerOverBlockingUi(host.Scene));
        host.Release();
        Assert.Equal(1, clicks());
        Assert.Empty(crate.Calls);

        // Letting the pointer through also takes the button out of play: its count stays at 1
        // below while the crate gets the full sequence.
        group.BlocksPointer = false;
        host.Press(UiFixture.Centre(host));
        Assert.False(host.Scene.GetSystem<UiSystem>().IsPointerOverBlockingUi);
        host.Release();
        Assert.Equal(1, clicks());
        Assert.Equal(["down", "up", "click"], crate.Calls);
    }

    [Fact]
    public void PointerLayers_LeaveOutObjectsOnOtherLayers()
    {
        (TestHost host, Recorder crate) = Stage();
        // The layer is set on the child holding the collider, not on the crate with the receiver,
        // so it is the hit shape's layer that decides.
        host.Scene.Find("Shape")!.Layer = 5;
        host.Scene.GetSystem<UiSystem>().PointerLayers = LayerSet.All.Without(5);
        host.Frames();

        host.Press(UiFixture.Centre(host));
        host.Release();

        Assert.Empty(crate.Calls);
    }
}
