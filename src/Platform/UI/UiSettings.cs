using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>The player's choices for how every screen's text is drawn, for the whole run.</summary>
public sealed class UiSettings
{
    /// <summary>
    /// How much larger than authored every label's text is drawn, 1..2. A larger text that would no
    /// longer fit its rectangle is drawn as large as fits, never smaller than authored. Default 1.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    private float _textScale = 1f;

    /// <summary>The engine's one set of UI choices.</summary>
    public static UiSettings Of(Engine engine) => engine.Service(() => new UiSettings());
}
