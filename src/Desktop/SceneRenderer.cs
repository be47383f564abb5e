using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;
using Camera = Skyfling.Platform.Rendering.Camera;
using Material = Skyfling.Platform.Rendering.Material;
using RCamera = Raylib_cs.Camera3D;

namespace Skyfling.Desktop;

/// <summary>
/// Draws a scene's mesh renderers (from its <see cref="RenderList"/>) through its camera with the
/// lit shader: opaque ones first, then see-through ones, then the blob shadows the frame found.
/// Renderers the camera cannot see are skipped; the shader's material values are sent only when
/// they change. The primitive meshes are made once and live as long as the window (closing the
/// window frees them with the graphics context).
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private static readonly ColorRGBA DefaultColor = new(0.8f, 0.8f, 0.8f);
    private static readonly ColorRGBA ShadowColor = new(0.05f, 0.07f, 0.12f, 1f);

    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Mesh _cube, _sphere, _cylinder, _plane, _disc, _cone;
    private readonly CapsuleMeshes _capsules = new();
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locHaze, _locUnlit, _locEmission, _locStripes, _locStripeColor, _locVeil;
    private float _unlit = -1f, _emission = -1f, _stripes = -1f, _time;
    private ColorRGBA _stripeColor = ColorRGBA.Clear;
    private ViewVolume _view;

    /// <summary>Renderers drawn and skipped in the last frame, for the debug overlay and measurements.</summary>
    public int DrawnCount { get; private set; }
    public int CulledCount { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locHaze = Raylib.GetShaderLocation(_shader, "hazeColor");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locStripes = Raylib.GetShaderLocation(_shader, "stripes");
        _locStripeColor = Raylib.GetShaderLocation(_shader, "stripeColor");
        _locVeil = Raylib.GetShaderLocation(_shader, "veil");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // Few facets on purpose: the flat shading makes them read as the low-poly style.
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 8, 12);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 12);
        _plane = Raylib.GenMeshPlane(10, 10, 1, 1);
        _disc = Raylib.GenMeshCylinder(0.5f, 0.02f, 18);
        _cone = Raylib.GenMeshCone(0.5f, 1f, 6);
    }

    /// <summary>The raylib camera for the scene's active camera (or a default one looking along +z).</summary>
    public static RCamera CameraFor(Camera? camera, out ColorRGBA background)
    {
        background = camera?.Background ?? new ColorRGBA(0.55f, 0.78f, 0.95f);
        Vec3 position = camera?.Transform.Position ?? new Vec3(0, 3, -12);
        Quat rotation = camera?.Transform.Rotation ?? Quat.Identity;
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, rotation);
        Vec3 up = Vec3.Transform(Vec3.UnitY, rotation);
        return new RCamera
        {
            Position = RaylibConvert.ToRaylib(position),
            Target = RaylibConvert.ToRaylib(position + forward),
            Up = RaylibConvert.ToRaylib(up),
            FovY = camera?.FieldOfView ?? 60f,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>The camera's near and far planes for the projection; call before BeginMode3D.</summary>
    public static void SetClipPlanes(Camera? camera)
    {
        float near = camera?.NearClip ?? 0.1f, far = camera?.FarClip ?? 500f;
        if (!(near > 0f)) near = 0.01f;
        if (!(far > near)) far = near + 1f;
        Rlgl.SetClipPlanes(near, far);
    }

    /// <summary>Draws every registered mesh renderer the camera can see, through <paramref name="veil"/>; call between BeginMode3D and EndMode3D.</summary>
    public void Draw(Scene scene, Camera? camera, in RCamera view, float aspect, ColorRGBA haze, SceneVeil veil)
    {
        _time = scene.Engine.Time.UnscaledTime;
        DirectionalLight? light = scene.FindFirst<DirectionalLight>();
        Vec3 lightDir = light != null ? Vec3.Normalize(light.Direction) : Vec3.Normalize(new Vec3(-0.3f, -1f, 0.4f));
        ColorRGBA lightColor = (light?.Color ?? ColorRGBA.White) * (light?.Intensity ?? 1f);
        ColorRGBA ambient = light?.Ambient ?? new ColorRGBA(0.42f, 0.45f, 0.52f);

        SetVec3(_locLightDir, RaylibConvert.ToRaylib(lightDir));
        SetVec3(_locLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        SetVec3(_locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_locViewPos, view.Position);
        SetVec3(_locHaze, new Vector3(haze.R, haze.G, haze.B));
        ColorRGBA v = veil.IsOn ? veil.Color : ColorRGBA.Clear;
        Raylib.SetShaderValue(_shader, _locVeil, new Vector4(v.R, v.G, v.B, v.A), ShaderUniformDataType.Vec4);
        _unlit = _emission = _stripes = -1f; // another drawer may have used the shader since

        _view = camera != null ? ViewVolume.Of(camera, aspect) : default; // the default volume sees everything
        DrawnCount = CulledCount = 0;
        RenderList? list = scene.FindSystem<RenderList>();
        if (list == null) return;
        // Silhouette hulls first: the bodies drawn next cover all of each hull but its rim.
        if (list.Look.OutlineWidth > 0f) DrawOutlines(list, list.Look);
        // Opaque first, so see-through surfaces blend over whatever lies behind them.
        DrawMeshes(list, seeThrough: false);
        DrawProps(list);
        DrawMeshes(list, seeThrough: true);
        DrawShadows(list);
    }

    private void DrawMeshes(RenderList list, bool seeThrough)
    {
        IReadOnlyList<MeshRenderer> meshes = list.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer renderer = meshes[i];
            Material? material = renderer.Material;
            ColorRGBA color = material?.Color ?? DefaultColor;
            if (color.A <= 0f || (color.A < 1f) != seeThrough) continue;
            Matrix4x4 matrix = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Center) * list.WorldMatrix(renderer.Transform);
            if (renderer.Warp is { IsActive: true } warp) matrix *= warp.Matrix;
            if (!_view.Sees(matrix, BoundingRadius(renderer.Mesh)))
            {
                CulledCount++;
                continue;
            }
            DrawnCount++;
            float emission = material?.Emission ?? 0f;
            if (material is { Pulse: > 0f }) emission += material.Pulse * (0.5f + 0.5f * MathF.Sin(_time * 12f));
            if (renderer.Warp is { Glow: > 0f } glowing)
            {
                color = ColorRGBA.Lerp(color, glowing.GlowColor with { A = color.A }, 0.75f * glowing.Glow);
                emission += 0.5f * glowing.Glow;
            }
            SetStripes(material is { Stripes: true } ? material.StripeColor : null);
            SetMaterial(color, material?.Unlit ?? false, emission);
            DrawPrimitive(renderer.Mesh, matrix, renderer.Size);
        }
    }

    /// <summary>
    /// The outline of every opaque renderer on an outlined layer: its shape grown by the line's width
    /// and drawn inside out (front faces culled) in the line's colour, so only the rim shows past
    /// the body drawn over it. One extra draw per limb, no extra pass over the screen.
    /// </summary>
    private void DrawOutlines(RenderList list, SceneLook look)
    {
        IReadOnlyList<MeshRenderer> meshes = list.Meshes;
        bool any = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer renderer = meshes[i];
            if (!look.Outlines(renderer.SceneObject.Layer)) continue;
            ColorRGBA color = renderer.Material?.Color ?? DefaultColor;
            if (color.A < 1f) continue;
            Matrix4x4 world = list.WorldMatrix(renderer.Transform);
            Vec3 size = Grown(renderer.Mesh, renderer.Size, world, look.OutlineWidth);
            Matrix4x4 matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(renderer.Center) * world;
            if (renderer.Warp is { IsActive: true } warp) matrix *= warp.Matrix;
            if (!_view.Sees(matrix, BoundingRadius(renderer.Mesh))) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(0); // front faces
                SetStripes(null);
                SetMaterial(look.OutlineColor with { A = 1f }, unlit: true, emission: 0f);
            }
            DrawPrimitive(renderer.Mesh, matrix, size);
        }
        if (any) Rlgl.SetCullFace(1); // back faces again
    }

    /// <summary>A renderer's size grown by <paramref name="width"/> metres on every side, in its object's scale.</summary>
    private static Vec3 Grown(PrimitiveMesh mesh, Vec3 size, in Matrix4x4 world, float width)
    {
        float sx = new Vec3(world.M11, world.M12, world.M13).Length(), sy = new Vec3(world.M21, world.M22, world.M23).Length(), sz = new Vec3(world.M31, world.M32, world.M33).Length();
        // Capsules and cylinders are 2 tall in unit space: their height grows by half as much.
        float tall = mesh is PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder ? 0.5f : 1f;
        return new Vec3(Grow(size.X, sx, width), Grow(size.Y, sy, width * tall), Grow(size.Z, sz, width));
    }

    private static float Grow(float size, float scale, float width) => size + MathF.CopySign(2f * width / MathF.Max(scale, 1e-4f), size);

    /// <summary>Radius of the sphere around each unit primitive (see <see cref="PrimitiveMesh"/>).</summary>
    private static float BoundingRadius(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Box => 0.8661f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Plane => 7.0711f,
        _ => 1.1181f, // capsule and cylinder: 1 wide, 2 tall
    };

    /// <summary>Blob shadows go last, over the opaque scene, each on the surface the frame found under its object.</summary>
    private void DrawShadows(RenderList list)
    {
        IReadOnlyList<ShadowSurface> surfaces = list.ShadowSurfaces;
        for (int i = 0; i < surfaces.Count; i++)
        {
            ShadowSurface s = surfaces[i];
            Quat onSurface = Rotations.FromToRotation(Vec3.UnitY, s.Normal);
            Matrix4x4 turn = Matrix4x4.CreateFromQuaternion(onSurface);
            Matrix4x4 disc = Matrix4x4.CreateScale(s.Radius * 2f, 1f, s.Radius * 2f) * turn * Matrix4x4.CreateTranslation(s.Point + s.Normal * 0.015f);
            if (!_view.Sees(disc, 0.5f)) continue;
            SetStripes(null);
            // Soft: a wide faint disc, a smaller one over it and a small dark core where the feet touch.
            for (int ring = 0; ring < ShadowRings.Length; ring++)
            {
                (float size, float share) = ShadowRings[ring];
                SetMaterial(ShadowColor with { A = s.Opacity * share }, unlit: true, emission: 0f);
                DrawMesh(_disc, Matrix4x4.CreateScale(s.Radius * 2f * size, 1f, s.Radius * 2f * size) * turn *
                                Matrix4x4.CreateTranslation(s.Point + s.Normal * (0.015f + 0.004f * ring)));
            }
        }
    }

    // Each ring of a blob shadow: its size against the shadow's, and its share of the opacity (stacked, the middle is about as dark as one disc was).
    private static readonly (float Size, float Share)[] ShadowRings = [(1.25f, 0.3f), (0.9f, 0.4f), (0.5f, 0.55f)];

    private void DrawPrimitive(PrimitiveMesh mesh, Matrix4x4 matrix, Vec3 size)
    {
        switch (mesh)
        {
            case PrimitiveMesh.Box: DrawMesh(_cube, matrix); break;
            case PrimitiveMesh.Sphere: DrawMesh(_sphere, matrix); break;
            case PrimitiveMesh.Plane: DrawMesh(_plane, matrix); break;
            case PrimitiveMesh.Cylinder:
                // Unit cylinder: 1 wide, 2 tall, centred.
                DrawMesh(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(1, 2, 1) * matrix);
                break;
            case PrimitiveMesh.Capsule:
                DrawMesh(_capsules.For(size), matrix);
                break;
            case PrimitiveMesh.Spikes:
                DrawSpikes(matrix);
                break;
        }
    }

    private const float SpikeWidth = 0.3f, SpikeHeight = 0.34f;

    /// <summary>Two staggered rows of cones on the top face of the unit cube that <paramref name="matrix"/> places.</summary>
    private void DrawSpikes(in Matrix4x4 matrix)
    {
        Vec3 right = new(matrix.M11, matrix.M12, matrix.M13), up = new(matrix.M21, matrix.M22, matrix.M23), back = new(matrix.M31, matrix.M32, matrix.M33);
        float length = right.Length();
        if (length < 1e-4f || up.LengthSquared() < 1e-8f || back.LengthSquared() < 1e-8f) return;
        Vec3 x = right / length, y = Vec3.Normalize(up), z = Vec3.Normalize(back);
        var turn = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        int count = Math.Max(1, (int)MathF.Round(length / SpikeWidth));
        Matrix4x4 cone = Matrix4x4.CreateScale(SpikeWidth, SpikeHeight, SpikeWidth) * turn;
        for (int row = 0; row < 2; row++)
        {
            // The front row toward the camera, the back row between its spikes.
            float along = row == 0 ? -0.28f : 0.12f, offset = row == 0 ? 0.5f : 0f;
            for (int i = 0; i < count; i++)
            {
                Vector3 at = Vector3.Transform(new Vector3(-0.5f + (i + offset + 0.25f) / count, 0.5f, along), matrix);
                Matrix4x4 m = cone;
                m.Translation = at - (Vector3)(y * 0.04f);
                DrawMesh(_cone, m);
            }
        }
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 world) => Raylib.DrawMesh(mesh, _material, RaylibConvert.ToRaylib(world));

    private void SetMaterial(ColorRGBA color, bool unlit, float emission)
    {
        // The colour rides with each draw call; the other two are uniforms, sent only on a change.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(color);
        float u = unlit ? 1f : 0f;
        if (u != _unlit)
        {
            _unlit = u;
            Raylib.SetShaderValue(_shader, _locUnlit, u, ShaderUniformDataType.Float);
        }
        if (emission != _emission)
        {
            _emission = emission;
            Raylib.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Float);
        }
    }

    private void SetStripes(ColorRGBA? color)
    {
        float on = color.HasValue ? 1f : 0f;
        if (on != _stripes)
        {
            _stripes = on;
            Raylib.SetShaderValue(_shader, _locStripes, on, ShaderUniformDataType.Float);
        }
        if (color is { } c && c != _stripeColor)
        {
            _stripeColor = c;
            SetVec3(_locStripeColor, new Vector3(c.R, c.G, c.B));
        }
    }

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);
}

/// <summary>
/// Capsules as one mesh each: a capsule 1 wide and 2 tall in unit space whose round ends stay round
/// once scaled by the renderer's size. A mesh is made per shape of end (the ratio of width to
/// height, in steps of 1/64) and kept for the window's life.
/// </summary>
internal sealed unsafe class CapsuleMeshes
{
    private const int Slices = 12, CapRings = 4, Steps = 64;
    private readonly Dictionary<int, Mesh> _made = new();

    public Mesh For(Vec3 size)
    {
        // In unit space the capsule is 2 tall; the round ends keep the radius of the width once scaled.
        float width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        float capRadius = MathF.Min(1f, 0.5f * width / MathF.Max(1e-4f, MathF.Abs(size.Y)));
        int key = Math.Clamp((int)MathF.Round(capRadius * Steps), 1, Steps);
        if (!_made.TryGetValue(key, out Mesh mesh))
        {
            mesh = Build(key / (float)Steps);
            _made[key] = mesh;
        }
        return mesh;
    }

    /// <summary>Rings from the top pole to the bottom one: the top cap's rings, the straight part, the bottom cap's.</summary>
    private static Mesh Build(float capRadius)
    {
        var rings = new List<(float Y, float Radius)>();
        for (int i = 0; i <= CapRings; i++)
        {
            float a = i / (float)CapRings * MathF.PI * 0.5f; // from the pole down to the equator
            rings.Add((1f - capRadius + capRadius * MathF.Cos(a), 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i <= CapRings; i++)
        {
            float a = i / (float)CapRings * MathF.PI * 0.5f; // from the equator down to the pole
            rings.Add((capRadius - 1f - capRadius * MathF.Sin(a), 0.5f * MathF.Cos(a)));
        }

        var vertices = new List<Vector3>();
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            (float y0, float r0) = rings[r];
            (float y1, float r1) = rings[r + 1];
            if (MathF.Abs(y0 - y1) < 1e-6f && MathF.Abs(r0 - r1) < 1e-6f) continue; // no straight part
            for (int s = 0; s < Slices; s++)
            {
                float a0 = s / (float)Slices * MathF.Tau, a1 = (s + 1) / (float)Slices * MathF.Tau;
                Vector3 p00 = At(r0, y0, a0), p01 = At(r0, y0, a1), p10 = At(r1, y1, a0), p11 = At(r1, y1, a1);
                // Counter-clockwise seen from outside; slivers at the poles are harmless.
                if (r0 > 1e-6f) { vertices.Add(p00); vertices.Add(p01); vertices.Add(p10); }
                if (r1 > 1e-6f) { vertices.Add(p01); vertices.Add(p11); vertices.Add(p10); }
            }
        }

        var mesh = new Mesh(vertices.Count, vertices.Count / 3);
        mesh.AllocVertices();
        Span<float> data = mesh.VerticesAs<float>();
        for (int i = 0; i < vertices.Count; i++)
        {
            data[i * 3] = vertices[i].X;
            data[i * 3 + 1] = vertices[i].Y;
            data[i * 3 + 2] = vertices[i].Z;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Vector3 At(float radius, float y, float angle) => new(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
}
