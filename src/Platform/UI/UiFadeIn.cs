using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>
/// Fades a screen in each time it is shown: the UI group on the same object (authored beside it) goes from clear to
/// opaque, easing out, on real time (menus show over a paused clock), and the branch may grow
/// from a little smaller into its size. Controls react all along; a screen shown again starts over.
/// </summary>
public sealed class UiFadeIn : Component
{
    /// <summary>Seconds from clear to opaque; 0 shows the screen at once. Default 0.2.</summary>
    [Authored] private float _seconds = 0.2f;

    /// <summary>The branch's scale when it starts showing (1: no growth). Default 1.</summary>
    [Authored] private float _fromScale = 1f;

    /// <summary>The wipe played as the screen shows (leaving the screen before in one stroke). Default none.</summary>
    [Authored] private ScreenWipe? _wipe = null;

    public ScreenWipe? Wipe { get => _wipe; set => _wipe = value; }

    private UiGroup? _group;
    private UiRect? _rect;
    private float _time;

    /// <summary>How far the fade has come, 0 (just shown) to 1 (done).</summary>
    public float Progress => _seconds <= 0f ? 1f : Math.Clamp(_time / _seconds, 0f, 1f);

    protected override void OnCreate()
    {
        _group = GetComponent<UiGroup>();
        _rect = GetComponent<UiRect>();
    }

    protected override void OnEnable()
    {
        _time = 0f;
        Apply();
        _wipe?.Play();
    }

    protected override void OnFrame()
    {
        if (_time >= _seconds) return;
        _time += Time.UnscaledDeltaTime;
        Apply();
    }

    protected override void OnDisable()
    {
        _time = _seconds;
        Apply();
    }

    private void Apply()
    {
        float t = Progress, eased = 1f - (1f - t) * (1f - t);
        if (_group != null) _group.Alpha = eased;
        if (_rect != null && _fromScale != 1f) _rect.LookScale = _fromScale + (1f - _fromScale) * eased;
    }
}
