using Skyfling.Platform.Audio;
using Skyfling.Platform.Cameras;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Feedback;

/// <summary>What a <see cref="FeedbackEffect"/> does.</summary>
public enum FeedbackKind
{
    /// <summary>Sets the game's time scale to <see cref="FeedbackEffect.TimeScale"/> for <see cref="FeedbackEffect.Duration"/> real seconds, then restores it.</summary>
    TimeScale,
    /// <summary>Gives <see cref="FeedbackEffect.Camera"/> the priority <see cref="FeedbackEffect.Priority"/> for the duration (making it live), then restores its own.</summary>
    CameraPriority,
    /// <summary>Plays <see cref="FeedbackEffect.Sound"/>.</summary>
    Sound,
    /// <summary>Flashes the screen in <see cref="FeedbackEffect.Color"/>, fading over the duration.</summary>
    Flash,
    /// <summary>Swells <see cref="FeedbackEffect.Target"/>'s scale by <see cref="FeedbackEffect.Punch"/> and back over the duration.</summary>
    ScalePunch,
    /// <summary>Emits <see cref="FeedbackEffect.Count"/> particles from <see cref="FeedbackEffect.Particles"/> at once (0: starts the system playing).</summary>
    ParticleBurst,
    /// <summary>Activates or deactivates <see cref="FeedbackEffect.Target"/> (see <see cref="FeedbackEffect.Active"/>); with a duration above 0 it is switched back afterwards.</summary>
    SetActive,
    /// <summary>Fades the first <see cref="IFadeable"/> on <see cref="FeedbackEffect.Target"/> (a UI group, a 3D label) from <see cref="FeedbackEffect.FromAlpha"/> to <see cref="FeedbackEffect.ToAlpha"/> over the duration; it keeps the end value.</summary>
    Fade,
}

/// <summary>
/// One entry of a feedback list. Only the fields its <see cref="Kind"/> reads matter. For the
/// lasting kinds (time scale, camera priority, set active) a duration of 0 or less keeps the change
/// until the player is stopped (time scale, camera) or for good (set active).
/// </summary>
[AuthoredData]
public sealed class FeedbackEffect
{
    public FeedbackKind Kind = FeedbackKind.TimeScale;

    /// <summary>A name for reading the list; plays no part.</summary>
    public string Label = "";

    /// <summary>Seconds after <see cref="FeedbackPlayer.Play"/> at which the effect begins. Default 0: inside the play call.</summary>
    public float Delay;

    /// <summary>Seconds the effect lasts (the time scale's duration always counts real time). Default 0.5.</summary>
    public float Duration = 0.5f;

    /// <summary>Time scale while slowed (TimeScale). Default 0.2.</summary>
    public float TimeScale = 0.2f;

    /// <summary>The virtual camera raised (CameraPriority).</summary>
    public VirtualCamera? Camera;

    /// <summary>Priority given to <see cref="Camera"/> (CameraPriority). Default 100.</summary>
    public int Priority = 100;

    /// <summary>The source played (Sound).</summary>
    public AudioSource? Sound;

    /// <summary>Flash colour; its alpha is the flash's strength (Flash). Default white at 0.8.</summary>
    public ColorRGBA Color = new(1f, 1f, 1f, 0.8f);

    /// <summary>The object punched (ScalePunch), switched (SetActive) or faded (Fade).</summary>
    public SceneObject? Target;

    /// <summary>Scale added at the height of the punch (ScalePunch). Default (0.3, 0.3, 0.3).</summary>
    public Vec3 Punch = new(0.3f, 0.3f, 0.3f);

    /// <summary>The particle system (ParticleBurst).</summary>
    public ParticleSystem? Particles;

    /// <summary>Particles emitted at once (ParticleBurst). Default 20.</summary>
    public int Count = 20;

    /// <summary>The state given to <see cref="Target"/> (SetActive). Default true.</summary>
    public bool Active = true;

    /// <summary>Opacity at the start and the end of a fade (Fade). Defaults 0 and 1: a fade-in.</summary>
    public float FromAlpha;
    public float ToAlpha = 1f;
}
