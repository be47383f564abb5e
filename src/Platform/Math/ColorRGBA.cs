/*
 * Holds a colour as four floats, with tinting, fading and blending that return new values, and
 * reads hex text into the same 0..1 channels; only the blend factor is clamped, so channels can
 * leave that range.
 */
namespace Skyfling.Platform.Mathematics;

/// <summary>A colour as four floats, each usually 0..1.</summary>
public record struct ColorRGBA(float R, float G, float B, float A = 1f)
{
    public static readonly ColorRGBA White = new(1, 1, 1);
    public static readonly ColorRGBA Black = new(0, 0, 0);
    public static readonly ColorRGBA Clear = new(0, 0, 0, 0);
    public static readonly ColorRGBA Red = new(1, 0, 0);
    public static readonly ColorRGBA Green = new(0, 1, 0);
    public static readonly ColorRGBA Blue = new(0, 0, 1);
    public static readonly ColorRGBA Yellow = new(1, 0.92f, 0.016f);

    public ColorRGBA WithAlpha(float a) => this with { A = a };

    public static ColorRGBA Lerp(ColorRGBA a, ColorRGBA b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorRGBA(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static ColorRGBA operator *(ColorRGBA a, ColorRGBA b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels, so halving an opaque colour also makes it half
    /// transparent.
    /// </summary>
    public static ColorRGBA operator *(ColorRGBA a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; false when the text is not such a colour.</summary>
    public static bool TryParseHex(string text, out ColorRGBA color)
    {
        color = default;
        // Length is checked first, so an empty string returns false before its first character is
        // read.
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint value)) return false;
        // Six digits gain an opaque alpha byte, so both forms unpack alike: "#ff8000" becomes
        // 0xFF8000FF, giving 1, 128/255, 0 and alpha 1.
        if (text.Length == 7) value = (value << 8) | 0xFF;
        color = new ColorRGBA(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
