using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>The shapes an image can draw inside its rectangle.</summary>
public enum ImageShape { Rectangle = 0, RoundedRectangle, Circle, Star, Heart, Arrow, Hand, Lock, Pause, Restart, Struck }

/// <summary>Which way a partly filled image (a bar) grows.</summary>
public enum FillDirection { LeftToRight = 0, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A flat shape drawn in its rectangle: a plain or rounded rectangle, a circle, or one of a few
/// vector icons (star, heart, arrow, hand, lock, pause, restart) fitted into the rectangle. Rectangles can be partly
/// filled for bars.
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>What is drawn. Default a plain rectangle.</summary>
    [Authored] private ImageShape _shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in reference units. Default 24.</summary>
    [Authored] private float _cornerRadius = 24f;

    /// <summary>Fraction of a rectangle that is drawn, 0..1 (bars). Default 1 (all of it).</summary>
    [Authored] private float _fillAmount = 1f;

    /// <summary>Which way the fill grows. Default left to right.</summary>
    [Authored] private FillDirection _fillDirection = FillDirection.LeftToRight;

    /// <summary>Turn of an icon about its centre, degrees anticlockwise (an arrow points up at 0). Default 0.</summary>
    [Authored] private float _iconAngle;

    public ImageShape Shape { get => _shape; set => _shape = value; }
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public FillDirection FillDirection { get => _fillDirection; set => _fillDirection = value; }
    public float IconAngle { get => _iconAngle; set => _iconAngle = value; }

    /// <summary>The part of the rectangle drawn at the last layout, after the fill.</summary>
    public ScreenRect FilledRect
    {
        get
        {
            ScreenRect r = Rect.ScreenRect;
            float f = Math.Clamp(_fillAmount, 0f, 1f);
            return _fillDirection switch
            {
                FillDirection.LeftToRight => r with { Width = r.Width * f },
                FillDirection.RightToLeft => new ScreenRect(r.X + r.Width * (1f - f), r.Y, r.Width * f, r.Height),
                FillDirection.BottomToTop => r with { Height = r.Height * f },
                _ => new ScreenRect(r.X, r.Y + r.Height * (1f - f), r.Width, r.Height * f),
            };
        }
    }
}
