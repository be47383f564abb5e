using System.Numerics;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Desktop;

/// <summary>
/// The chapter's props on the ledges: a light trim along each ledge's front edge, and the chapter's
/// own small things (grass and a bush, lit windows, snow and icicles, lamp posts, rivets and a pipe,
/// stones and a cairn). Drawn only, from the ledge's drawn pose: the physics never sees them. Where
/// they stand along a ledge comes from the ledge's place, so a level looks the same every time.
/// </summary>
internal sealed partial class SceneRenderer
{
    private static readonly ColorRGBA Bark = new(0.36f, 0.24f, 0.16f), Iron = new(0.16f, 0.17f, 0.22f);

    // The ledge being dressed: its centre, its unit axes (right, up, back into the screen) and its size along them.
    private Vec3 _at, _right, _up, _back;
    private float _length, _thick, _deep;
    private Matrix4x4 _turn;
    private int _seed;

    private void DrawProps(RenderList list)
    {
        SceneLook look = list.Look;
        if (look.LedgeProps == LedgeProps.None) return;
        IReadOnlyList<MeshRenderer> meshes = list.Meshes;
        bool any = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer renderer = meshes[i];
            if (renderer.Dressing != Dressing.Ledge || renderer.Mesh != PrimitiveMesh.Box) continue;
            ColorRGBA colour = renderer.Material?.Color ?? DefaultColor;
            if (colour.A < 1f) continue;
            Matrix4x4 matrix = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Center) * list.WorldMatrix(renderer.Transform);
            if (!_view.Sees(matrix, 1.2f) || !Measure(matrix)) continue;
            if (!any)
            {
                any = true;
                SetStripes(null);
            }
            Solid(ColorRGBA.Lerp(colour, ColorRGBA.White, 0.28f));
            Box(new Vec3(_length + 0.02f, 0.05f, 0.05f), Top(0f, -_deep * 0.5f + 0.015f) - _up * 0.025f);
            switch (look.LedgeProps)
            {
                case LedgeProps.Grass: Grass(look.PropColor); break;
                case LedgeProps.Windows: Windows(look.PropColor); break;
                case LedgeProps.Icicles: Icicles(look.PropColor); break;
                case LedgeProps.Lamps: Lamps(look.PropColor); break;
                case LedgeProps.Rivets: Rivets(look.PropColor); break;
                case LedgeProps.Stones: Stones(look.PropColor); break;
            }
        }
    }

    /// <summary>Takes the ledge's frame from its drawn matrix; false for a flattened one.</summary>
    private bool Measure(in Matrix4x4 m)
    {
        Vec3 x = new(m.M11, m.M12, m.M13), y = new(m.M21, m.M22, m.M23), z = new(m.M31, m.M32, m.M33);
        _length = x.Length();
        _thick = y.Length();
        _deep = z.Length();
        if (_length < 0.3f || _thick < 1e-3f || _deep < 0.2f) return false;
        _right = x / _length;
        _up = y / _thick;
        _back = z / _deep;
        _turn = new Matrix4x4(_right.X, _right.Y, _right.Z, 0, _up.X, _up.Y, _up.Z, 0, _back.X, _back.Y, _back.Z, 0, 0, 0, 0, 1);
        _at = new Vec3(m.M41, m.M42, m.M43);
        _seed = (int)MathF.Round(_at.X * 7f) * 73 + (int)MathF.Round(_at.Y * 7f) * 37;
        return true;
    }

    /// <summary>A point on the ledge's top, <paramref name="along"/> from its middle and <paramref name="back"/> towards its far side.</summary>
    private Vec3 Top(float along, float back) => _at + _right * along + _up * (_thick * 0.5f) + _back * back;

    private float Hash(int i)
    {
        uint h = (uint)(i + _seed) * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private void Solid(ColorRGBA c) => SetMaterial(c with { A = 1f }, unlit: false, emission: 0f);

    private void Glowing(ColorRGBA c) => SetMaterial(c with { A = 1f }, unlit: true, emission: 0f);

    private Matrix4x4 Placed(Vec3 size, Vec3 at) => Matrix4x4.CreateScale(size) * _turn * Matrix4x4.CreateTranslation(at);

    private void Box(Vec3 size, Vec3 centre) => DrawMesh(_cube, Placed(size, centre));

    private void Ball(Vec3 size, Vec3 centre) => DrawMesh(_sphere, Placed(size, centre));

    // The cone and the cylinder stand on their base, from 0 to 1 up.
    private void Cone(Vec3 size, Vec3 foot) => DrawMesh(_cone, Placed(size, foot));

    private void HangingCone(Vec3 size, Vec3 root) =>
        DrawMesh(_cone, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationZ(MathF.PI) * _turn * Matrix4x4.CreateTranslation(root));

    private void Post(Vec3 size, Vec3 foot) => DrawMesh(_cylinder, Placed(size, foot));

    private int Count(float spacing) => Math.Max(1, (int)(_length / spacing));

    private float Along(int i, int n, float jitter) => -_length * 0.5f + (i + 0.5f + (Hash(i * 7) - 0.5f) * jitter) * _length / n;

    private void Grass(ColorRGBA green)
    {
        // A turf over the top, its edge hanging a little over the front, and tufts on it.
        Solid(green);
        Box(new Vec3(_length + 0.03f, 0.06f, _deep + 0.02f), Top(0f, -0.005f) + _up * 0.015f);
        Box(new Vec3(_length + 0.03f, 0.1f, 0.04f), Top(0f, -_deep * 0.5f - 0.005f) - _up * 0.02f);
        int n = Count(0.22f);
        for (int row = 0; row < 2; row++)
        {
            float back = row == 0 ? -_deep * 0.5f + 0.14f : _deep * 0.3f;
            for (int i = 0; i < n; i++)
            {
                float h = Hash(i + row * 101);
                if (row == 1 && h < 0.45f) continue;
                Solid(ColorRGBA.Lerp(green, h > 0.5f ? ColorRGBA.White : ColorRGBA.Black, 0.12f + 0.1f * h));
                Cone(new Vec3(0.1f, 0.14f + 0.16f * h, 0.1f), Top(Along(i, n, 0.6f), back + 0.06f * (h - 0.5f)) + _up * 0.04f);
            }
        }
        if (_length < 2.2f) return;
        // A round bush at the far side of one end, behind whoever stands there.
        float end = (Hash(3) > 0.5f ? 1f : -1f) * (_length * 0.5f - 0.45f);
        Solid(Bark);
        Post(new Vec3(0.1f, 0.35f, 0.1f), Top(end, _deep * 0.5f - 0.35f));
        Solid(ColorRGBA.Lerp(green, ColorRGBA.Black, 0.18f));
        Ball(new Vec3(0.62f, 0.5f, 0.5f), Top(end, _deep * 0.5f - 0.35f) + _up * 0.52f);
        Ball(new Vec3(0.4f, 0.34f, 0.36f), Top(end - 0.26f, _deep * 0.5f - 0.3f) + _up * 0.34f);
    }

    private void Windows(ColorRGBA light)
    {
        if (_thick < 0.2f) return;
        int n = Count(0.42f);
        Vec3 front = _at - _back * (_deep * 0.5f + 0.006f);
        for (int i = 0; i < n; i++)
        {
            float h = Hash(i);
            if (h < 0.3f) continue; // some rooms are dark
            Glowing(ColorRGBA.Lerp(light, ColorRGBA.White, h > 0.8f ? 0.3f : 0f));
            Box(new Vec3(0.2f, MathF.Min(0.16f, _thick * 0.45f), 0.012f), front + _right * Along(i, n, 0f));
        }
    }

    private void Icicles(ColorRGBA ice)
    {
        // A cap of snow a little wider than the ledge, and icicles along its front edge.
        Solid(ColorRGBA.Lerp(ice, ColorRGBA.White, 0.75f));
        Box(new Vec3(_length + 0.06f, 0.07f, _deep + 0.04f), Top(0f, 0f) + _up * 0.025f);
        int n = Count(0.2f);
        Vec3 under = _at - _up * (_thick * 0.5f) - _back * (_deep * 0.5f - 0.06f);
        Solid(ColorRGBA.Lerp(ice, ColorRGBA.White, 0.35f));
        for (int i = 0; i < n; i++)
        {
            float h = Hash(i + 11);
            if (h < 0.25f) continue;
            HangingCone(new Vec3(0.08f, 0.1f + 0.26f * h, 0.08f), under + _right * Along(i, n, 0.5f));
        }
    }

    private void Lamps(ColorRGBA light)
    {
        int lamps = _length >= 1.8f ? 2 : 1;
        for (int k = 0; k < lamps; k++)
        {
            float along = lamps == 1 ? 0f : (k == 0 ? -1f : 1f) * (_length * 0.5f - 0.28f);
            Vec3 foot = Top(along, _deep * 0.5f - 0.3f);
            Solid(Iron);
            Post(new Vec3(0.06f, 0.78f, 0.06f), foot);
            Box(new Vec3(0.22f, 0.04f, 0.06f), foot + _up * 0.78f);
            Glowing(light);
            Ball(new Vec3(0.22f, 0.22f, 0.22f), foot + _up * 0.88f);
        }
    }

    private void Rivets(ColorRGBA steel)
    {
        // A pipe along the far side, and rivets in two rows on the front.
        Solid(steel);
        DrawMesh(_cylinder, Matrix4x4.CreateScale(0.12f, _length * 0.92f, 0.12f) * Matrix4x4.CreateRotationZ(-MathF.PI * 0.5f) * _turn *
                            Matrix4x4.CreateTranslation(Top(-_length * 0.46f, _deep * 0.5f - 0.14f) + _up * 0.07f));
        if (_thick < 0.2f) return;
        int n = Count(0.45f);
        Vec3 front = _at - _back * (_deep * 0.5f);
        Solid(ColorRGBA.Lerp(steel, ColorRGBA.Black, 0.35f));
        for (int i = 0; i < n; i++)
            for (int row = -1; row <= 1; row += 2)
                Ball(new Vec3(0.07f, 0.07f, 0.05f), front + _right * Along(i, n, 0f) + _up * (row * _thick * 0.28f));
    }

    private void Stones(ColorRGBA stone)
    {
        int n = Count(0.7f);
        for (int i = 0; i < n; i++)
        {
            float h = Hash(i + 29);
            if (h < 0.35f) continue;
            Solid(ColorRGBA.Lerp(stone, ColorRGBA.Black, 0.1f + 0.15f * h));
            Ball(new Vec3(0.16f + 0.14f * h, 0.09f + 0.04f * h, 0.14f + 0.1f * h), Top(Along(i, n, 0.7f), _deep * (0.1f + 0.25f * h)));
        }
        if (_length < 2f) return;
        // A small cairn at the far side of one end.
        float end = (Hash(5) > 0.5f ? 1f : -1f) * (_length * 0.5f - 0.4f);
        float y = 0f;
        for (int k = 0; k < 3; k++)
        {
            float w = 0.36f - 0.09f * k, t = 0.13f - 0.02f * k;
            Solid(ColorRGBA.Lerp(stone, ColorRGBA.White, 0.08f * k));
            Ball(new Vec3(w, t, w * 0.9f), Top(end, _deep * 0.5f - 0.35f) + _up * (y + t * 0.45f));
            y += t * 0.8f;
        }
    }
}
