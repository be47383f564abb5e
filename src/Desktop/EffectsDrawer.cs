using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyfling.Platform.Feedback;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;
using static Skyfling.Desktop.RaylibConvert;
using Camera = Skyfling.Platform.Rendering.Camera;

namespace Skyfling.Desktop;

/// <summary>
/// Draws what the mesh renderer does not: line renderers as camera-facing bands, particles as
/// camera-facing squares, debug shapes (while shown), and on top of the frame the 3D text labels and
/// the screen flash. Lines, particles and labels in their object's space take the object's drawn
/// (interpolated) pose, as meshes do. Reuses its buffers, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class EffectsDrawer
{
    /// <summary>
    /// Reaching this many distinct texts empties the whole cache, so labels with ever-changing
    /// text, such as counters, cannot grow it without end.
    /// </summary>
    private const int TextCacheLimit = 256;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    /// <summary>
    /// Refilled for each system in turn and never shrunk; entries past the count returned by
    /// GetParticles are leftovers.
    /// </summary>
    private Particle[] _particles = new Particle[256];
    private Font? _font;

    /// <summary>The font of the 3D labels; raylib's built-in one until the host sets another.</summary>
    public Font Font
    {
        // Fetched on first use rather than at construction, because raylib loads its built-in font
        // only when the window opens.
        get => _font ??= Raylib.GetFontDefault();
        set => _font = value;
    }

    private SceneVeil _veil;

    /// <summary>Lines, particles and the frame's debug shapes, seen through <paramref name="veil"/>; call between BeginMode3D and EndMode3D.</summary>
    public void Draw3D(Scene scene, SceneVeil veil)
    {
        _veil = veil;
        Camera? camera = Camera.Main(scene);
        Vec3 eye = camera?.Transform.Position ?? new Vec3(0, 3, -12);
        Quat view = camera?.Transform.Rotation ?? Quat.Identity;

        // The bands and squares are seen from both sides. Culling applies when the batch is drawn,
        // so the batch is flushed on both sides of the switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        RenderList? list = scene.FindSystem<RenderList>();
        if (list != null) DrawLines(list, eye);
        DrawParticles(scene, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        DrawDebug(scene.DebugShapes);
    }

    /// <summary>3D text labels and the screen flash, in screen space; call after EndMode3D on a <paramref name="width"/> × <paramref name="height"/> screen.</summary>
    public void DrawOverlay(Scene scene, int width, int height, SceneVeil veil)
    {
        _veil = veil;
        Camera? camera = Camera.Main(scene);
        if (camera != null && scene.FindSystem<RenderList>() is { } list) DrawLabels(list, camera, width, height);

        ColorRGBA flash = scene.FindSystem<ScreenFlash>()?.Current ?? ColorRGBA.Clear;
        if (flash.A > 0.002f) Raylib.DrawRectangle(0, 0, width, height, _veil.OverRaylib(flash));
    }

    /// <summary>How much wider than its line the edge band is (both sides together), in metres.</summary>
    private const float LineEdge = 0.07f;

    private void DrawLines(RenderList list, Vec3 eye)
    {
        IReadOnlyList<LineRenderer> lines = list.Lines;
        // With the look's outline on, every line gets a dark (or, at night, light) edge, so a pale aim
        // line still reads on a white sky; the edge sits a little behind its line.
        SceneLook look = list.Look;
        bool edged = look.OutlineWidth > 0f;
        for (int l = 0; l < lines.Count; l++)
        {
            LineRenderer line = lines[l];
            int n = line.PositionCount;
            if (n < 2) continue;
            ColorRGBA main = line.Material?.Color ?? ColorRGBA.White;
            Matrix4x4 drawn = line.UseWorldSpace ? Matrix4x4.Identity : list.WorldMatrix(line.Transform);
            if (edged) DrawBand(line, n, drawn, eye, LineEdge, 0.03f, _veil.OverRaylib(look.OutlineColor with { A = main.A }));
            DrawBand(line, n, drawn, eye, 0f, 0f, _veil.OverRaylib(main));
        }
    }

    private static void DrawBand(LineRenderer line, int n, in Matrix4x4 drawn, Vec3 eye, float extra, float back, Color color)
    {
        for (int i = 0; i + 1 < n; i++)
        {
            Vec3 a = line.GetDrawnPosition(i, drawn), b = line.GetDrawnPosition(i + 1, drawn);
            float wa = WidthAt(line, i / (float)(n - 1)) + extra, wb = WidthAt(line, (i + 1) / (float)(n - 1)) + extra;
            Vec3 along = b - a;
            if (along.LengthSquared() < 1e-10f) continue;
            Vec3 toEye = eye - (a + b) * 0.5f;
            Vec3 side = Vec3.Cross(along, toEye);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vec3.Normalize(side);
            Vec3 away = back > 0f ? Vec3.Normalize(toEye) * -back : Vec3.Zero;
            Quad(a + away - side * (wa * 0.5f), a + away + side * (wa * 0.5f), b + away + side * (wb * 0.5f), b + away - side * (wb * 0.5f), color);
        }
    }

    private static float WidthAt(LineRenderer line, float t) => line.StartWidth + (line.EndWidth - line.StartWidth) * t;

    private void DrawParticles(Scene scene, Quat view)
    {
        ParticleSimulation? simulation = scene.FindSystem<ParticleSimulation>();
        if (simulation == null) return;
        Vec3 right = Vec3.Transform(Vec3.UnitX, view), up = Vec3.Transform(Vec3.UnitY, view);
        IReadOnlyList<ParticleSystem> systems = simulation.Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            ParticleSystem system = systems[s];
            if (system.ParticleCount == 0) continue;
            if (_particles.Length < system.ParticleCount) Array.Resize(ref _particles, Math.Max(system.ParticleCount, _particles.Length * 2));
            int count = system.GetParticles(_particles);
            Matrix4x4 drawn = system.SimulatesInLocalSpace ? RenderPoses.WorldMatrix(system.Transform, scene.Engine.Time.InterpolationAlpha) : Matrix4x4.Identity;
            for (int i = 0; i < count; i++)
            {
                ref Particle p = ref _particles[i];
                float half = system.SizeOf(p) * 0.5f;
                ColorRGBA c = system.ColorOf(p);
                if (half <= 0f || c.A <= 0.004f) continue;
                Vec3 center = system.ToDrawn(p.Position, drawn);
                Puff(center, right * half, up * half, _veil.OverRaylib(c));
            }
        }
    }

    private static void DrawDebug(DebugDrawList debug)
    {
        IReadOnlyList<DebugShape> shapes = debug.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            DebugShape d = shapes[i];
            // A sphere uses A as its centre and ignores B; any other shape is a line from A to B.
            if (d.IsSphere) Raylib.DrawSphereWires(ToRaylib(d.A), d.Radius, 8, 12, ToRaylib(d.Color));
            else Raylib.DrawLine3D(ToRaylib(d.A), ToRaylib(d.B), ToRaylib(d.Color));
        }
    }

    private void DrawLabels(RenderList list, Camera camera, int width, int height)
    {
        IReadOnlyList<TextLabel3D> labels = list.Labels;
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * Angles.Deg2Rad);
        for (int l = 0; l < labels.Count; l++)
        {
            TextLabel3D label = labels[l];
            if (label.Text.Length == 0) continue;
            Vec3 screen = camera.WorldToScreenPoint(list.WorldMatrix(label.Transform).Translation);
            if (screen.Z <= camera.NearClip) continue; // behind the camera
            float pixels = label.CurrentSize / (2f * screen.Z * tanHalf) * height;
            pixels = MathF.Max(pixels, label.MinScreenHeight * label.PopScale * height / 960f);
            if (pixels < 2f) continue;
            byte[] text = Utf8(label.Text);
            fixed (byte* chars = text)
            {
                var s = (sbyte*)chars;
                float spacing = pixels * 0.08f;
                Vector2 size = Raylib.MeasureTextEx(Font, s, pixels, spacing);
                Vector2 at = ToScreen(new Vec2(screen.X, screen.Y), height) - size * 0.5f;
                if (label.Lifetime > 0f)
                {
                    // An announcement (it has a life of its own) is read whole: kept inside the screen's edges.
                    Vector2 centre = at + size * 0.5f;
                    (float x, float y) = TextFit.Inside(centre.X, centre.Y, size.X, size.Y, width, height, pixels * 0.25f);
                    at = new Vector2(x, y);
                }
                ColorRGBA outline = label.CurrentOutlineColor;
                if (outline.A > 0.004f)
                {
                    float o = MathF.Max(1f, pixels * 0.06f);
                    Color oc = _veil.OverRaylib(outline);
                    Raylib.DrawTextEx(Font, s, at + new Vector2(-o, 0), pixels, spacing, oc);
                    Raylib.DrawTextEx(Font, s, at + new Vector2(o, 0), pixels, spacing, oc);
                    Raylib.DrawTextEx(Font, s, at + new Vector2(0, -o), pixels, spacing, oc);
                    Raylib.DrawTextEx(Font, s, at + new Vector2(0, o), pixels, spacing, oc);
                }
                Raylib.DrawTextEx(Font, s, at, pixels, spacing, _veil.OverRaylib(label.CurrentColor));
            }
        }
    }

    /// <summary>The text as zero-terminated UTF-8, made once per distinct text.</summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out byte[]? bytes)) return bytes;
        if (_utf8.Count >= TextCacheLimit) _utf8.Clear();
        // The extra byte stays zero, as new arrays are cleared, and ends the string for raylib.
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    // The corners of a unit octagon, for round puffs instead of square specks.
    private static readonly (float X, float Y)[] Octagon = MakeOctagon();

    private static (float, float)[] MakeOctagon()
    {
        var corners = new (float, float)[8];
        for (int i = 0; i < 8; i++) corners[i] = (MathF.Cos(i * MathF.PI / 4f + MathF.PI / 8f), MathF.Sin(i * MathF.PI / 4f + MathF.PI / 8f));
        return corners;
    }

    /// <summary>A round puff facing the camera: an octagon of six triangles.</summary>
    private static void Puff(Vec3 center, Vec3 right, Vec3 up, Color color)
    {
        Vec3 first = center + right * Octagon[0].X + up * Octagon[0].Y;
        Vec3 previous = center + right * Octagon[1].X + up * Octagon[1].Y;
        for (int i = 2; i < 8; i++)
        {
            Vec3 next = center + right * Octagon[i].X + up * Octagon[i].Y;
            Raylib.DrawTriangle3D(ToRaylib(first), ToRaylib(previous), ToRaylib(next), color);
            previous = next;
        }
    }

    /// <summary>
    /// Corners must follow each other round the edge, since the two triangles share the diagonal
    /// from a to c. Their winding is free only while the caller has culling off.
    /// </summary>
    private static void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color color)
    {
        Raylib.DrawTriangle3D(ToRaylib(a), ToRaylib(b), ToRaylib(c), color);
        Raylib.DrawTriangle3D(ToRaylib(a), ToRaylib(c), ToRaylib(d), color);
    }
}
