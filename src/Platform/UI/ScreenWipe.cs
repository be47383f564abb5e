using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.UI;

/// <summary>
/// The wipe between two screens: a full-screen band (this object's rect and image) that covers the
/// screen at once when a screen is shown, then slides up and off it, speeding up, on real time. The
/// switch itself is never delayed and controls work under the band (it catches no pointer).
/// </summary>
public sealed class ScreenWipe : Component
{
    /// <summary>Seconds the band takes to leave the screen; 0 plays no wipe. Default 0.3.</summary>
    [Authored] private float _seconds = 0.3f;

    private UiRect? _rect;
    private float _time = -1f;

    /// <summary>Whether the band is still on its way off the screen.</summary>
    public bool IsPlaying => _time >= 0f;

    /// <summary>How far the band has slid up, 0 (covering the screen) to 1 (gone).</summary>
    public float Offset { get; private set; } = 1f;

    protected override void OnCreate()
    {
        _rect = GetComponent<UiRect>();
        Apply(1f);
    }

    /// <summary>Starts the wipe over (a screen's fade-in calls it when the screen shows).</summary>
    public void Play()
    {
        if (_seconds <= 0f) return;
        _time = 0f;
        SceneObject.SetActive(true);
        Apply(0f);
    }

    protected override void OnFrame()
    {
        if (_time < 0f) return;
        _time += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_time / _seconds, 0f, 1f);
        Apply(t * t);
        if (t < 1f) return;
        _time = -1f;
        SceneObject.SetActive(false);
    }

    private void Apply(float offset)
    {
        Offset = offset;
        if (_rect == null) return;
        _rect.AnchorMin = new Vec2(0f, offset);
        _rect.AnchorMax = new Vec2(1f, 1f + offset);
    }
}
