using System.Numerics;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// A matrix applied after the world pose of every mesh renderer that holds this warp: a squash or
/// a stretch of a whole figure for the look, and a glow over its colours. Drawing only: bodies, colliders and transforms stay
/// where the simulation put them.
/// </summary>
public sealed class DrawWarp
{
    /// <summary>The extra matrix (world space to world space); identity draws the renderers as they are.</summary>
    public Matrix4x4 Matrix { get; private set; } = Matrix4x4.Identity;

    /// <summary>Whether the matrix is anything but identity (the drawer skips the product then).</summary>
    public bool IsActive { get; private set; }

    /// <summary>How strongly the renderers glow towards <see cref="GlowColor"/> (a hurt blink), 0 to 1; 0 draws their own colours.</summary>
    public float Glow { get; private set; }
    public ColorRGBA GlowColor { get; private set; }

    public void SetGlow(float glow, ColorRGBA color)
    {
        Glow = Math.Clamp(glow, 0f, 1f);
        GlowColor = color;
    }

    /// <summary>The scale on the warp's axis and across it (1 and 1 at rest).</summary>
    public float Along { get; private set; } = 1f;
    public float Across { get; private set; } = 1f;

    /// <summary>Scales by <paramref name="along"/> on <paramref name="axis"/> and by <paramref name="across"/> on the other two directions, about <paramref name="pivot"/>.</summary>
    public void Set(Vec3 pivot, Vec3 axis, float along, float across)
    {
        if (along == 1f && across == 1f || axis.LengthSquared() < 1e-12f)
        {
            Clear();
            return;
        }
        Vec3 d = Vec3.Normalize(axis);
        // across * I + (along - across) * d dᵀ, about the pivot (row vectors, as System.Numerics has them).
        float k = along - across;
        var scale = new Matrix4x4(
            across + k * d.X * d.X, k * d.X * d.Y, k * d.X * d.Z, 0f,
            k * d.Y * d.X, across + k * d.Y * d.Y, k * d.Y * d.Z, 0f,
            k * d.Z * d.X, k * d.Z * d.Y, across + k * d.Z * d.Z, 0f,
            0f, 0f, 0f, 1f);
        Matrix = Matrix4x4.CreateTranslation(-pivot) * scale * Matrix4x4.CreateTranslation(pivot);
        (Along, Across, IsActive) = (along, across, true);
    }

    public void Clear()
    {
        Matrix = Matrix4x4.Identity;
        (Along, Across, IsActive) = (1f, 1f, false);
    }
}
