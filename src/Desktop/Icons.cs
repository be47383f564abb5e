using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Skyfling.Desktop;

/// <summary>
/// The UI's vector icons, built once as outlines in a unit box (−1..1, y up) and drawn as triangle
/// fans from their centre, fitted into a rectangle and turned about its centre.
/// </summary>
internal static class Icons
{
    private static readonly Vector2[] Star = BuildStar();
    private static readonly Vector2[] Heart = BuildHeart();
    private static readonly Vector2[] ArrowHead = [new(-0.8f, 0.05f), new(0.8f, 0.05f), new(0f, 1f)];
    private static readonly Vector2[] ArrowShaft = [new(-0.28f, -1f), new(0.28f, -1f), new(0.28f, 0.06f), new(-0.28f, 0.06f)];
    private static readonly Vector2[] Palm = [new(-0.6f, -1f), new(0.5f, -1f), new(0.62f, -0.55f), new(0.6f, 0.1f), new(-0.6f, 0.1f), new(-0.68f, -0.5f)];
    private static readonly Vector2[] Finger = [new(-0.6f, 0f), new(-0.22f, 0f), new(-0.22f, 0.8f), new(-0.6f, 0.8f)];
    private static readonly Vector2[] Thumb = [new(-0.62f, -0.45f), new(-0.62f, -0.05f), new(-0.95f, 0.12f), new(-1f, -0.12f)];
    private static readonly Vector2[] LockBody = [new(-0.72f, -0.95f), new(0.72f, -0.95f), new(0.72f, 0.12f), new(-0.72f, 0.12f)];
    private static readonly Vector2[] StrikeBar = [new(-0.62f, -0.09f), new(0.62f, -0.09f), new(0.62f, 0.09f), new(-0.62f, 0.09f)];
    private static readonly Vector2[] PauseBar = [new(-0.62f, -0.8f), new(-0.18f, -0.8f), new(-0.18f, 0.8f), new(-0.62f, 0.8f)];
    private static readonly Vector2[] PauseBarRight = Mirror(PauseBar);
    private static readonly Vector2[] RestartHead = [new(0.32f, 0.95f), new(0.32f, 0.25f), new(0.95f, 0.6f)];
    private static readonly (Vector2 Centre, float Radius)[] HandCircles =
        [(new(-0.41f, 0.8f), 0.19f), (new(0.0f, 0.1f), 0.2f), (new(0.25f, 0.06f), 0.19f), (new(0.47f, 0.0f), 0.16f)];

    public static void Draw(ImageShape shape, ScreenRect rect, float angleDegrees, int screenHeight, RColor colour)
    {
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (radius <= 0.5f) return;
        var centre = new Vector2(rect.X + rect.Width * 0.5f, screenHeight - (rect.Y + rect.Height * 0.5f));
        var place = new Placement(centre, radius, angleDegrees);
        switch (shape)
        {
            case ImageShape.Star: Fan(Star, place, colour); break;
            case ImageShape.Heart: Fan(Heart, place, colour); break;
            case ImageShape.Arrow:
                Fan(ArrowShaft, place, colour);
                Fan(ArrowHead, place, colour);
                break;
            case ImageShape.Hand:
                Fan(Palm, place, colour);
                Fan(Finger, place, colour);
                Fan(Thumb, place, colour);
                foreach ((Vector2 c, float r) in HandCircles) Raylib.DrawCircleSector(place.Map(c), r * radius, 0f, 360f, 20, colour);
                break;
            case ImageShape.Lock:
                Fan(LockBody, place, colour);
                Raylib.DrawRing(place.Map(new Vector2(0f, 0.12f)), 0.3f * radius, 0.5f * radius, 180f, 360f, 24, colour);
                break;
            case ImageShape.Struck:
                // "None": a ring struck through, as a sign reads; a lock would say "not yours yet".
                Raylib.DrawRing(place.Map(Vector2.Zero), 0.62f * radius, 0.8f * radius, 0f, 360f, 36, colour);
                Fan(StrikeBar, new Placement(centre, radius, angleDegrees + 45f), colour);
                break;
            case ImageShape.Pause:
                Fan(PauseBar, place, colour);
                Fan(PauseBarRight, place, colour);
                break;
            case ImageShape.Restart:
                // Three quarters of a ring, open at the top right, with the arrow head at its end.
                Raylib.DrawRing(place.Map(Vector2.Zero), 0.5f * radius, 0.78f * radius, -60f + angleDegrees, 215f + angleDegrees, 32, colour);
                Fan(RestartHead, place, colour);
                break;
        }
    }

    /// <summary>A convex or centre-visible outline as triangles from its mean point; each triangle is wound the way raylib draws.</summary>
    private static void Fan(Vector2[] outline, in Placement place, RColor colour)
    {
        // The hub is the average of the corners, so every corner must be visible from there; an
        // outline that bends too far inward has to be split into parts, as the arrow is.
        Vector2 mean = Vector2.Zero;
        foreach (Vector2 p in outline) mean += p;
        Vector2 hub = place.Map(mean / outline.Length);
        // The remainder joins the last point back to the first, closing the outline.
        for (int i = 0; i < outline.Length; i++)
            Triangle(hub, place.Map(outline[i]), place.Map(outline[(i + 1) % outline.Length]), colour);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor colour)
    {
        // Raylib skips triangles wound the other way: order them counter-clockwise as seen on a
        // y-down screen, which is a negative cross product in raw coordinates.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // For (0,0), (10,0), (0,10) the cross product is +100, so b and c swap places. Outlines
        // may therefore be listed in either direction.
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, colour);
        else Raylib.DrawTriangle(a, c, b, colour);
    }

    private readonly struct Placement(Vector2 centre, float radius, float angleDegrees)
    {
        /// <summary>
        /// Worked out once per icon, then used for every point mapped.
        /// </summary>
        private readonly float _cos = MathF.Cos(angleDegrees * MathF.PI / 180f), _sin = MathF.Sin(angleDegrees * MathF.PI / 180f);

        /// <summary>A unit-box point (y up) to raylib's screen (y down), turned anticlockwise as seen.</summary>
        public Vector2 Map(Vector2 p)
        {
            float x = p.X * _cos - p.Y * _sin, y = p.X * _sin + p.Y * _cos;
            // Subtracting y flips it to raylib's downward axis. At 90° the point (0, 1) turns to
            // (-1, 0) and lands left of the centre.
            return new Vector2(centre.X + x * radius, centre.Y - y * radius);
        }
    }

    private static Vector2[] Mirror(Vector2[] outline)
    {
        var mirrored = new Vector2[outline.Length];
        // Negating x also reverses the winding, which Triangle puts right.
        for (int i = 0; i < outline.Length; i++) mirrored[i] = new Vector2(-outline[i].X, outline[i].Y);
        return mirrored;
    }

    private static Vector2[] BuildStar()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points are tips, odd ones the notches between them, 36° apart starting from the
            // top.
            float r = i % 2 == 0 ? 1f : 0.45f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            // The tips reach 1 at the top but only about -0.81 at the bottom; moving all down by
            // 0.05 evens that out.
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.05f);
        }
        return points;
    }

    private static Vector2[] BuildHeart()
    {
        const int Count = 48;
        var points = new Vector2[Count];
        for (int i = 0; i < Count; i++)
        {
            float t = i * 2f * MathF.PI / Count;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3);
            // This y runs from -17 at the bottom tip to about 12 at the lobes. Adding 2.5 centres
            // it at ±14.5, and dividing by 17 brings the heart to about ±0.85 high and ±0.94 wide.
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            points[i] = new Vector2(x / 17f, (y + 2.5f) / 17f);
        }
        return points;
    }
}
