/// <summary>
/// How window pixels map to a reference screen: one uniform scale, the smaller of the two ratios
/// (as the UI scales), about the centres of both; origins at the bottom left. The drag manager
/// measures drags through it and recorded runs are played and recorded through it, so a run's
/// drags are as long at every window size and shape.
/// </summary>
public static class ScreenMapping
{
    /// <summary>Window pixels per reference pixel; 1 when either size is empty.</summary>
    public static float Scale(Vec2 window, Vec2 reference)
    {
        if (!(reference.X > 0f && reference.Y > 0f && window.X > 0f && window.Y > 0f)) return 1f;
        float scale = MathF.Min(window.X / reference.X, window.Y / reference.Y);
        return scale > 1e-4f ? scale : 1f;
    }

    // A window of the reference's own size maps each point to itself, bit for bit.
    public static Vec2 ToReference(Vec2 pixel, Vec2 window, Vec2 reference) =>
        window == reference ? pixel : reference * 0.5f + (pixel - window * 0.5f) / Scale(window, reference);

    public static Vec2 ToWindow(Vec2 point, Vec2 window, Vec2 reference) =>
        window == reference ? point : window * 0.5f + (point - reference * 0.5f) * Scale(window, reference);
}
