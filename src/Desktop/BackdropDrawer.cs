using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Desktop;

/// <summary>
/// The sky behind the scene: a vertical gradient from the camera's colour down to the look's
/// horizon, then the look's far scenery (hills, a city, peaks, a starry night, works, spires over clouds) in three layers that
/// slide with the camera at different rates, so the tower stands in a world with depth. Everything is
/// flat 2D shapes in raylib's batch (a few hundred triangles), cheap in software GL.
/// </summary>
internal static class BackdropDrawer
{
    private const int Layers = SceneLook.SceneryLayers;

    // The veil of the frame being drawn (set at the start of each Draw; drawing is on one thread).
    private static SceneVeil _veil;

    private static Color Paint(ColorRGBA c) => _veil.OverRaylib(c);

    /// <summary>Draws the sky and the scenery seen through <paramref name="veil"/>, all of it as flat shapes.</summary>
    public static void Draw(SceneLook? look, ColorRGBA top, Vec3 camera, float time, int width, int height, SceneVeil veil, FlatShapes shapes)
    {
        _veil = veil;
        shapes.Use(true);
        DrawSky(look, top, camera, time, width, height);
        shapes.Use(false);
    }

    private static void DrawSky(SceneLook? look, ColorRGBA top, Vec3 camera, float time, int width, int height)
    {
        ColorRGBA bottom = look?.HorizonUnder(top) ?? ColorRGBA.Lerp(top, ColorRGBA.White, 0.55f);
        Raylib.ClearBackground(Paint(top));
        // Opaque and covering the whole picture: blending it would only cost fill rate.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, width, height, Paint(top), Paint(bottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (look == null || look.Scenery == Scenery.None) return;

        float unit = height / 960f;
        if (look.Scenery == Scenery.Stars) DrawStars(camera, time, width, height, unit);
        for (int layer = 0; layer < Layers; layer++)
        {
            // Far layers fade into the horizon and slide least.
            float depth = (layer + 1) / (float)Layers;
            ColorRGBA color = look.SceneryLayerColor(layer, top);
            float shiftX = -camera.X * 6f * unit * depth;
            float baseY = height * (0.80f + 0.06f * layer) + camera.Y * 9f * unit * depth;
            if (baseY - 260f * unit > height) continue; // scrolled out below
            switch (look.Scenery)
            {
                case Scenery.Hills: DrawHills(layer, color, shiftX, baseY, width, height, unit); break;
                case Scenery.City: DrawCity(layer, color, shiftX, baseY, width, height, unit, lit: true); break;
                case Scenery.Peaks: DrawPeaks(layer, color, shiftX, baseY, width, height, unit); break;
                case Scenery.Stars: DrawCity(layer, color, shiftX, baseY, width, height, unit, lit: layer == Layers - 1); break;
                case Scenery.Factory: DrawFactory(layer, color, shiftX, baseY, width, height, unit, time); break;
                case Scenery.Spires: DrawSpires(layer, color, shiftX, baseY, width, height, unit, time); break;
            }
        }
    }

    /// <summary>A repeatable hash of an integer to 0..1.</summary>
    private static float Hash(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static void DrawHills(int layer, ColorRGBA color, float shiftX, float baseY, int width, int height, float unit)
    {
        Color c = Paint(color);
        float step = 12f * unit, amp = (46f - 8f * layer) * unit, rise = (110f - 30f * layer) * unit;
        float phase = layer * 1.7f;
        float prevX = 0f, prevY = HillTop(0f - shiftX, baseY, amp, rise, phase, unit);
        for (float x = step; prevX < width; x += step)
        {
            float y = HillTop(x - shiftX, baseY, amp, rise, phase, unit);
            Quad(prevX, prevY, x, y, height, c);
            prevX = x;
            prevY = y;
        }
        if (layer != Layers - 1) return;
        // Round trees on the nearest hills.
        Color trunk = Paint(ColorRGBA.Lerp(color, ColorRGBA.Black, 0.35f));
        Color crown = Paint(ColorRGBA.Lerp(color, new ColorRGBA(0.2f, 0.45f, 0.2f), 0.35f));
        for (int i = 0; i < 9; i++)
        {
            float x = (i * 137f + Hash(i) * 60f) * unit + shiftX % (137f * unit);
            x = ((x % (width + 60f * unit)) + width + 60f * unit) % (width + 60f * unit) - 30f * unit;
            float ground = HillTop(x - shiftX, baseY, amp, rise, phase, unit);
            float r = (12f + 8f * Hash(i + 50)) * unit;
            Raylib.DrawRectangleV(new Vector2(x - 2f * unit, ground - r), new Vector2(4f * unit, r + 4f * unit), trunk);
            Raylib.DrawCircleV(new Vector2(x, ground - r * 1.4f), r, crown);
        }
    }

    private static float HillTop(float x, float baseY, float amp, float rise, float phase, float unit)
    {
        float u = x / unit;
        return baseY - rise - amp * (0.6f * MathF.Sin(u * 0.011f + phase) + 0.4f * MathF.Sin(u * 0.027f + phase * 2.3f));
    }

    private static void DrawCity(int layer, ColorRGBA color, float shiftX, float baseY, int width, int height, float unit, bool lit)
    {
        Color c = Paint(color);
        Color window = Paint(new ColorRGBA(1f, 0.86f, 0.5f, 0.85f));
        float blockWidth = (52f - 10f * layer) * unit;
        int seed = layer * 97;
        // The row of blocks repeats every 16 blocks; shift it by whole blocks plus the remainder.
        int first = (int)MathF.Floor(-shiftX / blockWidth) - 1;
        for (int b = first; (b - first) * blockWidth < width + 2f * blockWidth; b++)
        {
            int k = ((b % 16) + 16) % 16 + seed;
            float x = b * blockWidth + shiftX;
            float w = blockWidth * (0.7f + 0.3f * Hash(k + 7));
            float h = (90f + 150f * Hash(k) - 25f * layer) * unit;
            float top = baseY - h;
            Raylib.DrawRectangleV(new Vector2(x, top), new Vector2(w, height - top), c);
            if (Hash(k + 3) > 0.6f) Raylib.DrawRectangleV(new Vector2(x + w * 0.4f, top - 14f * unit), new Vector2(3f * unit, 14f * unit), c); // an antenna
            if (!lit) continue;
            float size = 6f * unit, gap = 13f * unit;
            for (float wy = top + 10f * unit; wy < Math.Min(height, baseY + 40f * unit); wy += gap)
                for (float wx = x + 7f * unit; wx + size < x + w - 5f * unit; wx += gap)
                    if (Hash((int)(wx / unit) * 31 + (int)(wy / unit) * 7 + k) > 0.62f)
                        Raylib.DrawRectangleV(new Vector2(wx, wy), new Vector2(size, size * 1.3f), window);
        }
    }

    // Works with saw-tooth roofs and tall chimneys; the nearest row's chimneys breathe smoke that
    // drifts up and thins, and a few of its windows glow with the furnaces inside.
    private static void DrawFactory(int layer, ColorRGBA color, float shiftX, float baseY, int width, int height, float unit, float time)
    {
        Color c = Paint(color);
        Color glow = Paint(new ColorRGBA(1f, 0.62f, 0.3f, 0.9f));
        float blockWidth = (96f - 18f * layer) * unit;
        int seed = layer * 53 + 7;
        int first = (int)MathF.Floor(-shiftX / blockWidth) - 1;
        for (int b = first; (b - first) * blockWidth < width + 2f * blockWidth; b++)
        {
            int k = ((b % 12) + 12) % 12 + seed;
            float x = b * blockWidth + shiftX;
            float w = blockWidth * (0.85f + 0.15f * Hash(k + 2));
            float h = (70f + 80f * Hash(k) - 15f * layer) * unit;
            float top = baseY - h;
            Raylib.DrawRectangleV(new Vector2(x, top), new Vector2(w, height - top), c);
            // Saw-tooth roof: three teeth, each a right triangle leaning the same way.
            float tooth = w / 3f, rise = 18f * unit;
            for (int t = 0; t < 3; t++)
            {
                float tx = x + t * tooth;
                Raylib.DrawTriangle(new Vector2(tx, top), new Vector2(tx + tooth, top), new Vector2(tx + tooth, top - rise), c);
            }
            if (Hash(k + 5) > 0.35f)
            {
                float cw = (10f + 4f * Hash(k + 6)) * unit, ch = (90f + 70f * Hash(k + 8)) * unit;
                float cx = x + w * (0.2f + 0.6f * Hash(k + 9));
                Raylib.DrawRectangleV(new Vector2(cx, top - ch), new Vector2(cw, ch), c);
                Raylib.DrawRectangleV(new Vector2(cx - 2f * unit, top - ch), new Vector2(cw + 4f * unit, 6f * unit), c);
                if (layer == Layers - 1) DrawSmoke(cx + cw * 0.5f, top - ch, unit, time, k);
            }
            if (layer != Layers - 1) continue;
            float size = 7f * unit, gap = 16f * unit;
            for (float wx = x + 8f * unit; wx + size < x + w - 6f * unit; wx += gap)
                if (Hash((int)(wx / unit) * 17 + k) > 0.55f)
                    Raylib.DrawRectangleV(new Vector2(wx, top + 16f * unit), new Vector2(size, size * 1.6f), glow);
        }
    }

    private static void DrawSmoke(float x, float y, float unit, float time, int k)
    {
        for (int i = 0; i < 5; i++)
        {
            // Each puff rises over four seconds, swelling and fading, then starts again at the chimney.
            float age = ((time * 0.25f + i * 0.2f + Hash(k + i) * 0.1f) % 1f + 1f) % 1f;
            float r = (7f + 16f * age) * unit;
            float px = x + (10f * age + 6f * MathF.Sin(age * 6f + k)) * unit;
            float py = y - (8f + 90f * age) * unit;
            Raylib.DrawCircleV(new Vector2(px, py), r, Paint(new ColorRGBA(0.93f, 0.88f, 0.84f, 0.55f * (1f - age))));
        }
    }

    // Rock spires standing out of a sea of cloud: tall, leaning a little, split at the top; the cloud
    // tops roll along their feet, the nearest bank drifting slowly sideways.
    private static void DrawSpires(int layer, ColorRGBA color, float shiftX, float baseY, int width, int height, float unit, float time)
    {
        Color c = Paint(color);
        Color lit = Paint(ColorRGBA.Lerp(color, new ColorRGBA(1f, 0.85f, 0.92f), 0.35f));
        float spacing = (130f - 28f * layer) * unit;
        int first = (int)MathF.Floor(-shiftX / spacing) - 1;
        for (int p = first; (p - first) * spacing < width + 3f * spacing; p++)
        {
            int k = ((p % 12) + 12) % 12 + layer * 29 + 3;
            if (Hash(k + 1) < 0.2f) continue; // a gap in the range now and then
            float cx = p * spacing + shiftX + Hash(k) * spacing * 0.5f;
            float h = (120f + 150f * Hash(k + 5) - 25f * layer) * unit;
            float foot = (22f + 16f * Hash(k + 7)) * unit, head = foot * (0.35f + 0.25f * Hash(k + 8));
            float lean = (Hash(k + 9) - 0.5f) * 18f * unit;
            float top = baseY - h;
            var a = new Vector2(cx - foot, baseY + 10f * unit);
            var b = new Vector2(cx + foot, baseY + 10f * unit);
            var d = new Vector2(cx + lean + head, top);
            var e = new Vector2(cx + lean - head, top);
            Raylib.DrawTriangle(a, b, d, c);
            Raylib.DrawTriangle(a, d, e, c);
            // The split crown: two teeth of unequal height, the sun side lit.
            Raylib.DrawTriangle(e, new Vector2(cx + lean, top), new Vector2(cx + lean - head * 0.4f, top - 26f * unit * (0.6f + Hash(k + 11))), c);
            Raylib.DrawTriangle(new Vector2(cx + lean, top), d, new Vector2(cx + lean + head * 0.5f, top - 16f * unit * (0.6f + Hash(k + 12))), lit);
            Raylib.DrawTriangle(new Vector2(cx + lean * 0.3f, baseY), new Vector2(cx + foot * 0.6f, baseY), new Vector2(cx + lean + head * 0.7f, top + 4f * unit), lit);
        }
        DrawCloudBank(layer, color, baseY, width, height, unit, layer == Layers - 1 ? time * 6f * unit : 0f, shiftX);
    }

    private static void DrawCloudBank(int layer, ColorRGBA color, float baseY, int width, int height, float unit, float drift, float shiftX)
    {
        Color cloud = Paint(ColorRGBA.Lerp(color, new ColorRGBA(1f, 0.95f, 0.98f), 0.72f - 0.12f * layer));
        float r = (26f + 8f * layer) * unit, step = r * 1.3f;
        float offset = (shiftX + drift) % step;
        for (float x = offset - step; x < width + step; x += step)
        {
            int k = ((int)MathF.Floor((x - shiftX - drift) / step) % 16 + 16) % 16 + layer * 17;
            Raylib.DrawCircleV(new Vector2(x, baseY + 4f * unit - 10f * unit * Hash(k)), r * (0.8f + 0.4f * Hash(k + 3)), cloud);
        }
        Raylib.DrawRectangleV(new Vector2(0f, baseY + 4f * unit), new Vector2(width, Math.Max(0f, height - baseY)), cloud);
    }

    private static void DrawPeaks(int layer, ColorRGBA color, float shiftX, float baseY, int width, int height, float unit)
    {
        Color c = Paint(color), snow = Paint(ColorRGBA.Lerp(color, ColorRGBA.White, 0.85f));
        float spacing = (170f - 35f * layer) * unit;
        int first = (int)MathF.Floor(-shiftX / spacing) - 1;
        for (int p = first; (p - first) * spacing < width + 3f * spacing; p++)
        {
            int k = ((p % 12) + 12) % 12 + layer * 41;
            float cx = p * spacing + shiftX + Hash(k) * spacing * 0.4f;
            float h = (150f + 120f * Hash(k + 5) - 30f * layer) * unit;
            float half = h * (0.8f + 0.3f * Hash(k + 9));
            var peak = new Vector2(cx, baseY - h);
            Raylib.DrawTriangle(peak, new Vector2(cx - half, baseY), new Vector2(cx + half, baseY), c);
            // The snow cap: the same slopes cut a third of the way down.
            const float cap = 0.32f;
            Raylib.DrawTriangle(peak, new Vector2(cx - half * cap, baseY - h * (1f - cap)), new Vector2(cx + half * cap, baseY - h * (1f - cap)), snow);
        }
        Raylib.DrawRectangleV(new Vector2(0f, baseY), new Vector2(width, Math.Max(0f, height - baseY)), c);
    }

    private static void DrawStars(Vec3 camera, float time, int width, int height, float unit)
    {
        float drift = camera.Y * 2f * unit;
        for (int i = 0; i < 70; i++)
        {
            float x = Hash(i * 3) * width;
            float y = ((Hash(i * 3 + 1) * height * 0.85f + drift) % (height * 0.85f));
            float twinkle = 0.55f + 0.45f * MathF.Sin(time * (1.5f + 2f * Hash(i * 3 + 2)) + i);
            float s = (Hash(i + 500) > 0.85f ? 3f : 2f) * unit;
            Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(s, s), Paint(new ColorRGBA(1f, 0.97f, 0.85f, twinkle)));
        }
        // A pale moon in a faint halo.
        var moon = new Vector2(width * 0.76f, height * 0.45f + drift * 0.5f); // below the HUD and the goal banner
        Raylib.DrawCircleV(moon, 34f * unit, Paint(new ColorRGBA(1f, 0.96f, 0.8f, 0.18f)));
        Raylib.DrawCircleV(moon, 24f * unit, Paint(new ColorRGBA(1f, 0.96f, 0.82f)));
    }

    /// <summary>A column from the line (x0,y0)-(x1,y1) down to the bottom of the picture.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, int height, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x0, height);
        var d = new Vector2(x1, height);
        var e = new Vector2(x1, y1);
        Raylib.DrawTriangle(a, b, d, c);
        Raylib.DrawTriangle(a, d, e, c);
    }
}
