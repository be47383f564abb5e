using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Feedback;

/// <summary>
/// A full-screen colour laid over the frame that fades out: the host draws <see cref="Current"/>
/// on top of the scene. Fades on unscaled time, so a flash at the start of slow motion stays short.
/// </summary>
public sealed class ScreenFlash : SceneSystem
{
    public override int Order => SystemOrder.Flash;

    private ColorRGBA _color;
    private float _duration;
    private float _remaining;

    /// <summary>The overlay colour this frame; alpha 0 when no flash is showing.</summary>
    public ColorRGBA Current => _remaining <= 0f || _duration <= 0f ? ColorRGBA.Clear : _color.WithAlpha(_color.A * (_remaining / _duration));

    /// <summary>Shows <paramref name="color"/> at once, fading to nothing over <paramref name="duration"/> seconds.</summary>
    public void Flash(ColorRGBA color, float duration)
    {
        if (ComfortSettings.Of(Scene.Engine).ReduceFlashes) color = color.WithAlpha(MathF.Min(color.A, ComfortSettings.SoftFlashAlpha));
        _color = color;
        _duration = MathF.Max(0f, duration);
        _remaining = _duration;
    }

    public override void OnLateFrame(float deltaTime)
    {
        if (_remaining > 0f) _remaining -= Scene.Engine.Time.UnscaledDeltaTime;
    }
}
