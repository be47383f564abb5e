using System.Numerics;
using Skyfling.Platform.Core;
using Skyfling.Platform.Physics;

namespace Skyfling.Platform.Rendering;

/// <summary>A blob shadow's surface this frame, found by the frame (never by the drawer).</summary>
public readonly record struct ShadowSurface(Vec3 Point, Vec3 Normal, float Radius, float Opacity);

/// <summary>
/// What a scene draws: its mesh renderers, lines, 3D labels and blob shadows register here while
/// they are active and enabled (particle systems with <see cref="ParticleSimulation"/>), so the
/// drawer walks these lists instead of the object tree. At the end of each drawn frame the shadows
/// find their surfaces (ray casts belong to the frame, not to drawing).
/// </summary>
public sealed class RenderList : SceneSystem
{
    public override int Order => SystemOrder.RenderList;

    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TextLabel3D> _labels = new();
    private readonly List<BlobShadow> _shadows = new();
    private readonly List<ShadowSurface> _shadowSurfaces = new();

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<TextLabel3D> Labels => _labels;
    public IReadOnlyList<BlobShadow> Shadows => _shadows;

    /// <summary>The sky, far scenery and silhouette lines the drawer adds (a level's look fills them in).</summary>
    public SceneLook Look { get; } = new();

    /// <summary>The shadows' surfaces of the last drawn frame (shadows with no surface in reach are left out).</summary>
    public IReadOnlyList<ShadowSurface> ShadowSurfaces => _shadowSurfaces;

    /// <summary>How far drawing is between the last two physics steps (see <see cref="RenderPoses"/>).</summary>
    public float Alpha => Scene.Engine.Time.InterpolationAlpha;

    /// <summary>The matrix <paramref name="transform"/> is drawn with this frame.</summary>
    public Matrix4x4 WorldMatrix(Transform transform) => RenderPoses.WorldMatrix(transform, Alpha);

    internal void Add(MeshRenderer r) => _meshes.Add(r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(LineRenderer r) => _lines.Add(r);
    internal void Remove(LineRenderer r) => _lines.Remove(r);
    internal void Add(TextLabel3D r) => _labels.Add(r);
    internal void Remove(TextLabel3D r) => _labels.Remove(r);
    internal void Add(BlobShadow r) => _shadows.Add(r);
    internal void Remove(BlobShadow r) => _shadows.Remove(r);

    public override void OnFrameEnd()
    {
        _shadowSurfaces.Clear();
        if (!Scene.Engine.DrawsFrames || _shadows.Count == 0) return;
        PhysicsWorld? physics = Scene.FindSystem<PhysicsWorld>();
        if (physics == null) return;
        for (int i = 0; i < _shadows.Count; i++)
        {
            BlobShadow shadow = _shadows[i];
            Vec3 origin = WorldMatrix(shadow.Transform).Translation + shadow.Offset;
            if (!physics.Raycast(origin, -Vec3.UnitY, shadow.MaxDistance, shadow.SurfaceLayers, out RaycastHit hit, includeTriggers: false)) continue;
            (float radius, float opacity) = shadow.AtDistance(hit.Distance);
            if (opacity <= 0.01f || radius <= 0.01f) continue;
            _shadowSurfaces.Add(new ShadowSurface(hit.Point, hit.Normal, radius, opacity));
        }
    }
}
