using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft = 0, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// A text drawn in its rectangle with the game's font: size, colour, alignment and an optional
/// outline. Lines break only at '\n'; each line is aligned on its own. Text labels do not catch
/// pointer presses unless told to.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    /// <summary>The text shown. Default empty.</summary>
    [Authored] private string _text = "";

    /// <summary>Height of a line of text, in reference units. Default 48.</summary>
    [Authored] private float _fontSize = 48f;

    /// <summary>Where the text sits in the rectangle. Default centred.</summary>
    [Authored] private TextAlignment _alignment = TextAlignment.Center;

    /// <summary>Colour of the outline drawn around the letters. Default black.</summary>
    [Authored] private ColorRGBA _outlineColor = ColorRGBA.Black;

    /// <summary>Thickness of the outline in reference units; 0 draws none. Default 0.</summary>
    [Authored] private float _outlineWidth;

    private readonly Utf8Text _utf8 = new();

    public TextLabel() : base(pointerTarget: false) { }

    /// <summary>The text shown; setting the same text again costs nothing.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(0f, value); }
    public TextAlignment Alignment { get => _alignment; set => _alignment = value; }
    public ColorRGBA OutlineColor { get => _outlineColor; set => _outlineColor = value; }
    public float OutlineWidth { get => _outlineWidth; set => _outlineWidth = MathF.Max(0f, value); }

    /// <summary>The text as zero-terminated UTF-8, re-encoded only after the text changed.</summary>
    public Utf8Text Utf8
    {
        get
        {
            _utf8.Set(_text);
            return _utf8;
        }
    }
}
