using Skyfling.Platform.Core;

namespace Skyfling.Platform.Rendering;

/// <summary>
/// How the window shows the game, as the player wants it now: full screen, multisampled edges, and the
/// share of the window's resolution the 3D scene is drawn at. The game changes these; the window host
/// reads them every frame and applies what changed. Only the picture changes, never the simulation.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>The smallest and largest render scale, in per cent of the window's resolution.</summary>
    public const int MinRenderScale = 25, MaxRenderScale = 100;

    /// <summary>A borderless window over the whole screen, the game letterboxed inside. Default off.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Smoothed edges (four samples a pixel). Default on.</summary>
    public bool Msaa { get; set; } = true;

    /// <summary>Per cent of the window's resolution the 3D scene is drawn at, 25..100. Default 100.</summary>
    public int RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, MinRenderScale, MaxRenderScale);
    }

    private int _renderScale = MaxRenderScale;

    /// <summary>The engine's one set of display choices.</summary>
    public static DisplaySettings Of(Engine engine) => engine.Service(() => new DisplaySettings());
}
