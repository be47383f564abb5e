/*
 * Checks that a collection pass fills a list with the shapes drawn by active components, and that
 * a draw call made outside a pass adds nothing. The marker component draws a sphere and then a
 * line, and the test reads the list in that order.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Rendering;

public class DebugDrawTests
{
    private sealed class RangeMarker : Component
    {
        public float Radius = 2f;
        protected override void OnDrawSelected()
        {
            DebugDraw.WireSphere(Transform.Position, Radius, ColorRGBA.Red);
            DebugDraw.Line(Transform.Position, Transform.Position + Vec3.UnitX, ColorRGBA.Green);
        }
    }

    [Fact]
    public void Collect_GathersTheShapesOfActiveComponents_AndDrawingOutsideItIsIgnored()
    {
        var host = new TestHost();
        SceneObject shown = host.Object("shown");
        shown.Transform.Position = new Vec3(1, 2, 0);
        shown.AddComponent<RangeMarker>();
        SceneObject hidden = host.Object("hidden");
        hidden.AddComponent<RangeMarker>();
        hidden.SetActive(false);
        host.Frames();

        var list = new DebugDrawList();
        DebugDraw.Collect(host.Scene, list);
        // One marker gives two shapes; four would mean that the hidden object had drawn as well.
        Assert.Equal(2, list.Count);
        // A sphere carries its centre in both point fields.
        Assert.Equal(new DebugShape(true, new Vec3(1, 2, 0), new Vec3(1, 2, 0), 2f, ColorRGBA.Red), list.Shapes[0]);
        Assert.False(list.Shapes[1].IsSphere);

        DebugDraw.WireSphere(Vec3.Zero, 1f, ColorRGBA.White);
        DebugDraw.Collect(host.Scene, list);
        Assert.Equal(2, list.Count); // cleared and refilled, the stray call went nowhere
    }
}
