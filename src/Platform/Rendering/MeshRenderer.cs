using Skyfling.Platform.Core;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// The primitive shapes the renderer knows, each of unit size (a unit cube, a sphere of diameter 1, a
/// capsule 1 wide and 2 tall along y, a cylinder 1 wide and 2 tall, a 10×10 plane facing +y), and
/// <see cref="Spikes"/>: rows of sharp cones standing on the top of the unit cube, each of a fixed
/// size in metres however wide the object is scaled, so a strip of any length keeps real spikes.
/// </summary>
public enum PrimitiveMesh { Box, Sphere, Capsule, Cylinder, Plane, Spikes }

/// <summary>What a shape is to the drawer, beyond its mesh: a ledge gets its chapter's props (see <see cref="LedgeProps"/>).</summary>
public enum Dressing { None, Ledge }

/// <summary>Draws a primitive shape with a material at its object's pose (scaled by <see cref="Size"/> and the object's scale).</summary>
public sealed class MeshRenderer : Component
{
    [Authored] private PrimitiveMesh _mesh = PrimitiveMesh.Box;
    [Authored] private Vec3 _center;
    [Authored] private Vec3 _size = Vec3.One;
    [Authored] private Material? _material;

    /// <summary>What the shape is, for the props the drawer adds around it (drawing only). Default none.</summary>
    [Authored] private Dressing _dressing = Dressing.None;

    public PrimitiveMesh Mesh { get => _mesh; set => _mesh = value; }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vec3 Center { get => _center; set => _center = value; }

    /// <summary>Scale of the unit shape before the object's own scale.</summary>
    public Vec3 Size { get => _size; set => _size = value; }

    /// <summary>The material drawn; switching it takes effect on the next drawn frame.</summary>
    public Material? Material { get => _material; set => _material = value; }

    public Dressing Dressing { get => _dressing; set => _dressing = value; }

    /// <summary>A squash or stretch drawn on top of the pose (a figure's wind-up); none by default.</summary>
    public DrawWarp? Warp { get; set; }

    protected override void OnEnable() => Scene.GetSystem<RenderList>().Add(this);
    protected override void OnDisable() => Scene.GetSystem<RenderList>().Remove(this);
}
