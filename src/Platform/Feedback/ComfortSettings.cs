using Skyfling.Platform.Core;

namespace Skyfling.Platform.Feedback;

/// <summary>
/// The player's comfort choices for the whole run, read by the effects as they play: a flash can
/// be softened to a faint tint, a camera shake stilled. Only what is drawn changes; nothing the
/// simulation reads does, so runs and records are the same either way.
/// </summary>
public sealed class ComfortSettings
{
    /// <summary>The strongest a flash may be (its alpha) while flashes are reduced.</summary>
    public const float SoftFlashAlpha = 0.12f;

    /// <summary>Full-screen flashes become a faint tint. Default off.</summary>
    public bool ReduceFlashes { get; set; }

    /// <summary>Camera shakes are stilled. Default off.</summary>
    public bool ReduceShake { get; set; }

    /// <summary>The engine's one set of comfort choices.</summary>
    public static ComfortSettings Of(Engine engine) => engine.Service(() => new ComfortSettings());
}
