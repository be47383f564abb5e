using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Physics;
using Skyfling.Platform.Rendering;
using Camera = Skyfling.Platform.Rendering.Camera;
using Transform = Skyfling.Platform.Core.Transform;
using Material = Skyfling.Platform.Rendering.Material;
using RCamera = Raylib_cs.Camera3D;

namespace Skyfling.Desktop;

/// <summary>
/// Draws a scene's mesh renderers through its camera with the lit shader. Walks the object tree
/// each frame without allocating; the primitive meshes are made once and live as long as the
/// window (closing the window frees them with the graphics context).
/// </summary>
internal sealed unsafe class SceneRenderer
{
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Mesh _cube, _sphere, _cylinder, _plane, _disc;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locHaze, _locUnlit, _locEmission;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<BlobShadow> _shadows = new();

    /// <summary>Gives the matrix a transform should be drawn with (for bodies: between their last two physics poses).</summary>
    public Func<Transform, Matrix4x4>? WorldMatrixOf { get; set; }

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
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // Few facets on purpose: the flat shading makes them read as the low-poly style.
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 8, 12);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 12);
        _plane = Raylib.GenMeshPlane(10, 10, 1, 1);
        _disc = Raylib.GenMeshCylinder(0.5f, 0.02f, 18);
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

    /// <summary>Draws every active mesh renderer; call between BeginMode3D and EndMode3D.</summary>
    public void Draw(Scene scene, in RCamera camera, ColorRGBA haze)
    {
        DirectionalLight? light = scene.FindFirst<DirectionalLight>();
        Vec3 lightDir = light != null ? Vec3.Normalize(light.Direction) : Vec3.Normalize(new Vec3(-0.3f, -1f, 0.4f));
        ColorRGBA lightColor = (light?.Color ?? ColorRGBA.White) * (light?.Intensity ?? 1f);
        ColorRGBA ambient = light?.Ambient ?? new ColorRGBA(0.42f, 0.45f, 0.52f);

        SetVec3(_locLightDir, RaylibConvert.ToRaylib(lightDir));
        SetVec3(_locLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        SetVec3(_locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_locViewPos, camera.Position);
        SetVec3(_locHaze, new Vector3(haze.R, haze.G, haze.B));

        _renderers.Clear();
        scene.FindAll(_renderers);
        foreach (MeshRenderer renderer in _renderers)
        {
            Material? material = renderer.Material;
            ColorRGBA color = material?.Color ?? new ColorRGBA(0.8f, 0.8f, 0.8f);
            if (color.A <= 0f) continue;
            Matrix4x4 world = WorldMatrixOf?.Invoke(renderer.Transform) ?? renderer.Transform.LocalToWorld;
            Matrix4x4 local = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Center);
            SetMaterial(color, material?.Unlit ?? false, material?.Emission ?? 0f);
            DrawPrimitive(renderer.Mesh, local * world, renderer.Size);
        }
        DrawShadows(scene);
    }

    /// <summary>Blob shadows go last, over the opaque scene, each on the first surface under its object.</summary>
    private void DrawShadows(Scene scene)
    {
        _shadows.Clear();
        scene.FindAll(_shadows);
        if (_shadows.Count == 0) return;
        PhysicsWorld? physics = scene.FindSystem<PhysicsWorld>();
        if (physics == null) return;
        foreach (BlobShadow shadow in _shadows)
        {
            Vec3 origin = (WorldMatrixOf?.Invoke(shadow.Transform) ?? shadow.Transform.LocalToWorld).Translation + shadow.Offset;
            if (!physics.Raycast(origin, -Vec3.UnitY, shadow.MaxDistance, shadow.SurfaceLayers, out RaycastHit hit, includeTriggers: false)) continue;
            (float radius, float opacity) = shadow.AtDistance(hit.Distance);
            if (opacity <= 0.01f || radius <= 0.01f) continue;
            Quat onSurface = Rotations.FromToRotation(Vec3.UnitY, hit.Normal);
            Matrix4x4 disc = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateFromQuaternion(onSurface) *
                             Matrix4x4.CreateTranslation(hit.Point + hit.Normal * 0.015f);
            SetMaterial(new ColorRGBA(0.05f, 0.07f, 0.12f, opacity), unlit: true, emission: 0f);
            DrawMesh(_disc, disc);
        }
    }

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
                DrawCapsule(matrix, size);
                break;
        }
    }

    /// <summary>
    /// A capsule 1 wide and 2 tall in unit space. Its caps stay round under the renderer's size: the
    /// straight part takes up whatever height the round ends leave.
    /// </summary>
    private void DrawCapsule(Matrix4x4 matrix, Vec3 size)
    {
        // In unit space the capsule is 2 tall; the round ends keep the radius of the width once scaled.
        float width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        float capRadius = MathF.Min(1f, 0.5f * width / MathF.Max(1e-4f, MathF.Abs(size.Y)));
        float straight = 2f - 2f * capRadius;
        if (straight > 1e-4f)
            DrawMesh(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(1, straight, 1) * matrix);
        Matrix4x4 cap = Matrix4x4.CreateScale(1, 2f * capRadius, 1);
        DrawMesh(_sphere, cap * Matrix4x4.CreateTranslation(0, 1f - capRadius, 0) * matrix);
        DrawMesh(_sphere, cap * Matrix4x4.CreateTranslation(0, capRadius - 1f, 0) * matrix);
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 world) => Raylib.DrawMesh(mesh, _material, RaylibConvert.ToRaylib(world));

    private void SetMaterial(ColorRGBA color, bool unlit, float emission)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(color);
        Raylib.SetShaderValue(_shader, _locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Float);
    }

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);
}
