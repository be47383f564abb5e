using Skyfling.Tests.Physics;

namespace Skyfling.Tests.Rendering;

/// <summary>What the drawer is given: the scene's render lists, the shadows' surfaces, and what a camera can see.</summary>
[Collection(AllocationChecks.Name)]
public class RenderListTests
{
    [Fact]
    public void DrawnThings_AreListedWhileActiveAndEnabled_AndLeaveWhenDisabledOrDestroyed()
    {
        var host = new TestHost();
        SceneObject a = host.Object("A");
        var mesh = a.AddComponent<MeshRenderer>();
        var line = a.AddComponent<LineRenderer>();
        var label = a.AddComponent<TextLabel3D>();
        var shadow = a.AddComponent<BlobShadow>();
        var inactive = new SceneObject("Hidden");
        inactive.SetActive(false);
        inactive.AddComponent<MeshRenderer>();
        host.Scene.Add(inactive);
        RenderList list = host.Scene.GetSystem<RenderList>();
        Assert.Equal((1, 1, 1, 1), (list.Meshes.Count, list.Lines.Count, list.Labels.Count, list.Shadows.Count));
        Assert.Same(mesh, list.Meshes[0]);

        mesh.Enabled = false;
        Assert.Empty(list.Meshes);
        mesh.Enabled = true;
        inactive.SetActive(true);
        Assert.Equal(2, list.Meshes.Count);

        host.Scene.Destroy(a);
        host.Frames();
        Assert.Equal((1, 0, 0, 0), (list.Meshes.Count, list.Lines.Count, list.Labels.Count, list.Shadows.Count));
        _ = (line, label, shadow);
    }

    [Fact]
    public void Shadows_FindTheirSurfaceInTheFrame_OnlyWhenFramesAreDrawn()
    {
        var host = new TestHost();
        PhysicsFixtures.Ground(host);
        SceneObject flyer = host.Object("Flyer");
        flyer.Transform.Position = new Vec3(1f, 3f, 0f);
        flyer.AddComponent<BlobShadow>();
        RenderList list = host.Scene.GetSystem<RenderList>();
        host.Frames();
        Assert.Empty(list.ShadowSurfaces); // headless: no ray is cast

        host.Engine.DrawsFrames = true;
        host.Frames();
        ShadowSurface surface = Assert.Single(list.ShadowSurfaces);
        Assert.Equal(new Vec3(1f, 0f, 0f), surface.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(Vec3.UnitY, surface.Normal, new Vec3Comparer(1e-3f));
        Assert.True(surface.Opacity < flyer.GetComponent<BlobShadow>()!.Opacity); // fainter with height
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]   // behind, but reaching past the near plane
    [InlineData(0f, 0f, 600f, 0.5f, false)]   // beyond the far plane
    [InlineData(30f, 0f, 10f, 0.5f, false)]   // far off to the side
    [InlineData(0f, 30f, 10f, 0.5f, false)]   // far above
    [InlineData(30f, 0f, 10f, 30f, true)]     // off to the side, but big enough to reach in
    [InlineData(6.5f, 0f, 10f, 0.5f, true)]   // inside the wide side of a landscape screen
    public void ViewVolume_SeesWhatThePerspectiveCanShow(float x, float y, float z, float radius, bool seen)
    {
        var host = new TestHost();
        var camera = host.Object("Camera").AddComponent<Skyfling.Platform.Rendering.Camera>(); // 60 degrees, near 0.1, far 500, at the origin looking along +z
        ViewVolume volume = ViewVolume.Of(camera, aspect: 16f / 9f);
        var matrix = System.Numerics.Matrix4x4.CreateScale(radius * 2f) * System.Numerics.Matrix4x4.CreateTranslation(x, y, z);

        Assert.Equal(seen, volume.Sees(matrix, radius: 0.5f));
        Assert.True(default(ViewVolume).Sees(matrix, 0.5f));
    }

    [Fact]
    public void DrawnFrames_WithShadowsMeshesAndLines_AllocateNothing()
    {
        var host = new TestHost();
        host.Engine.DrawsFrames = true;
        PhysicsFixtures.Ground(host);
        for (int i = 0; i < 10; i++)
        {
            PhysicsBody ball = PhysicsFixtures.Ball(host, new Vec3(i - 5f, 2f + i, 0f));
            ball.SceneObject.AddComponent<BlobShadow>();
            ball.SceneObject.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Sphere;
            ball.SceneObject.AddComponent<LineRenderer>();
        }
        RenderList list = host.Scene.GetSystem<RenderList>();
        host.Frames(400); // landed and resting: first contacts are the physics' own business

        AllocationProbe probe = AllocationProbe.Run("600 drawn frames", () =>
        {
            host.Frames(600);
            for (int i = 0; i < list.Meshes.Count; i++) _ = list.WorldMatrix(list.Meshes[i].Transform);
        });

        // Anything made per frame would be kilobytes here.
        probe.AssertAtMost(256);
        Assert.Equal(10, list.ShadowSurfaces.Count);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vec3 v) => 0;
    }
}
