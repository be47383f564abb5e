using System.Numerics;
using Skyfling.Platform.Mathematics;
using RColor = Raylib_cs.Color;

namespace Skyfling.Desktop;

/// <summary>
/// The game's world has +x right, +y up and +z into the screen; raylib's has +z out of the screen.
/// Everything handed to raylib goes through here: positions and directions get z negated, matrices
/// are mirrored the same way and transposed (raylib reads them column-major).
/// </summary>
internal static class RaylibConvert
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vec3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A world matrix of ours (row vectors) as the model matrix raylib expects.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(MirrorZ * world * MirrorZ);

    public static RColor ToRaylib(ColorRGBA c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>A pixel of ours (origin bottom left) on a screen of <paramref name="height"/> pixels, as raylib's (origin top left).</summary>
    public static Vector2 ToScreen(Vec2 pixel, float height) => new(pixel.X, height - pixel.Y);
}
