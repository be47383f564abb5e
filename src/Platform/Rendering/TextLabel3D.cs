using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// A text placed in the world and always drawn facing the camera (floating kill texts, markers).
/// With a lifetime it pops in, rises and fades, then destroys its object (or returns it to the pool it was spawned from).
/// </summary>
public sealed class TextLabel3D : Component, Skyfling.Platform.Feedback.IFadeable, IReusable
{
    [Authored] private string _text = "";

    /// <summary>Height of a line of text in metres at the label's position. Default 0.6.</summary>
    [Authored] private float _size = 0.6f;

    [Authored] private ColorRGBA _color = ColorRGBA.White;

    /// <summary>Colour of the outline drawn around the letters; alpha 0 = none. Default black.</summary>
    [Authored] private ColorRGBA _outlineColor = ColorRGBA.Black;

    /// <summary>Seconds before the label destroys its object; 0 = it stays. Default 0.</summary>
    [Authored] private float _lifetime;

    /// <summary>Metres per second the label rises while it lives. Default 0.</summary>
    [Authored] private float _riseSpeed;

    /// <summary>Seconds at the end of the life over which it fades out. Default 0.3.</summary>
    [Authored] private float _fadeOut = 0.3f;

    /// <summary>Seconds it takes to grow from nothing at the start (a pop). Default 0.</summary>
    [Authored] private float _popIn = 0f;

    /// <summary>
    /// Smallest height of a line on screen, in pixels of a 960-pixel-high window (scaled with the
    /// window), so a label stays readable when the camera is far away; 0 lets it shrink freely. Default 0.
    /// </summary>
    [Authored] private float _minScreenHeight = 0f;

    private float _age;
    private float _alpha = 1f;

    public string Text { get => _text; set => _text = value ?? ""; }
    public float Size { get => _size; set => _size = MathF.Max(0f, value); }
    public ColorRGBA Color { get => _color; set => _color = value; }
    public ColorRGBA OutlineColor { get => _outlineColor; set => _outlineColor = value; }
    public float Lifetime { get => _lifetime; set => _lifetime = value; }
    public float RiseSpeed { get => _riseSpeed; set => _riseSpeed = value; }
    public float Age => _age;

    /// <summary>Seconds at the end of its lifetime over which it fades out.</summary>
    public float FadeOut => _fadeOut;
    public float MinScreenHeight { get => _minScreenHeight; set => _minScreenHeight = MathF.Max(0f, value); }

    /// <summary>How far the pop has grown the label, 0..1.</summary>
    public float PopScale => _size > 0f ? CurrentSize / _size : 1f;

    /// <summary>Opacity 0..1 over the colours (a feedback list can fade it); not authored.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>The colour drawn now, faded near the end of a limited life.</summary>
    public ColorRGBA CurrentColor => _color.WithAlpha(_color.A * Fade);

    public ColorRGBA CurrentOutlineColor => _outlineColor.WithAlpha(_outlineColor.A * Fade);

    /// <summary>The text height drawn now, in metres (grows during the pop).</summary>
    public float CurrentSize => _popIn > 0f && _age < _popIn ? _size * Angles.SmoothStep(0f, 1f, _age / _popIn) : _size;

    private float Fade
    {
        get
        {
            if (_lifetime <= 0f || _fadeOut <= 0f) return _alpha;
            return _alpha * Math.Clamp((_lifetime - _age) / _fadeOut, 0f, 1f);
        }
    }

    protected override void OnEnable()
    {
        _age = 0f;
        Scene.GetSystem<RenderList>().Add(this);
    }

    protected override void OnDisable() => Scene.GetSystem<RenderList>().Remove(this);

    void IReusable.OnReuse() => _alpha = 1f;

    protected override void OnFrame()
    {
        if (_lifetime <= 0f && _riseSpeed == 0f && _popIn <= 0f) return;
        float dt = Time.DeltaTime;
        _age += dt;
        if (_riseSpeed != 0f) Transform.Position += new Vec3(0f, _riseSpeed * dt, 0f);
        if (_lifetime > 0f && _age >= _lifetime) Despawn(SceneObject);
    }
}
