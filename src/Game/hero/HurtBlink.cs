/// <summary>
/// The hero's body blinks when it is hurt (spikes, a shot): its drawn limbs glow towards a colour and
/// back a few times, and a yelp plays. With flashes reduced it glows once, softly, with no blinking.
/// Drawing and sound only: it lights the wind-up's warp (<see cref="WindUpLook"/>) on the same object.
/// </summary>
public sealed class HurtBlink : Component
{
    /// <summary>The colour the body glows towards. Default a hot red.</summary>
    [Authored] private ColorRGBA _color = new(1f, 0.25f, 0.3f);

    /// <summary>Seconds the blinking lasts. Default 0.5.</summary>
    [Authored] private float _seconds = 0.5f;

    /// <summary>How many times the body lights up in that time. Default 3.</summary>
    [Authored] private int _blinks = 3;

    /// <summary>Played with each hurt. Default none.</summary>
    [Authored] private AudioSource? _sound = null;

    private WindUpLook? _look;
    private float _time = float.MaxValue;

    /// <summary>How strongly the body glows now, 0 to 1.</summary>
    public float Glow => _look?.Warp.Glow ?? 0f;

    protected override void OnStart() => _look = GetComponent<WindUpLook>();

    /// <summary>Starts the blink over (the health's damage event calls it).</summary>
    public void Play()
    {
        _time = 0f;
        _sound?.Play();
        Apply();
    }

    protected override void OnFrame()
    {
        if (_time >= _seconds) return;
        _time += Time.UnscaledDeltaTime;
        Apply();
    }

    protected override void OnDisable()
    {
        _time = float.MaxValue;
        _look?.Warp.SetGlow(0f, _color);
    }

    private void Apply()
    {
        if (_look == null) return;
        float t = _seconds <= 0f ? 1f : Math.Clamp(_time / _seconds, 0f, 1f);
        float glow;
        if (ComfortSettings.Of(Engine).ReduceFlashes) glow = 0.45f * (1f - t); // one soft fade, nothing flickers
        else
        {
            // Lit at once, lit again at each blink, dark at the end.
            float wave = 0.5f + 0.5f * PortableMath.Cos(t * MathF.PI * (2 * Math.Max(1, _blinks) - 1));
            glow = wave * (1f - 0.5f * t);
        }
        _look.Warp.SetGlow(t >= 1f ? 0f : glow, _color);
    }
}
