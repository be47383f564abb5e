namespace Skyfling.Platform.Core;

/// <summary>
/// Where each of a scene's systems runs within every pass of the frame, lower first. One table and
/// one place per system: no two systems share a place, so no pass depends on which system a level
/// happened to make first.
/// </summary>
public static class SystemOrder
{
    /// <summary>Pointer events at the frame's start, before any moment; the layout at its end, before drawing.</summary>
    public const int Ui = 100;

    public const int TimeScale = 200;
    public const int ObjectPool = 300;
    public const int Audio = 400;

    /// <summary>The world's step, then contact-begin and trigger-entry callbacks.</summary>
    public const int Physics = 500;

    /// <summary>Animators, their IK moments, ragdoll animators: the poses of the frame.</summary>
    public const int Animation = 600;

    /// <summary>After animation, so an effect that follows a body starts from its pose of the frame.</summary>
    public const int Feedback = 700;

    /// <summary>After feedback, so a burst a feedback played this frame already moves.</summary>
    public const int Particles = 800;

    public const int Flash = 900;

    /// <summary>After everything that moves things, so the camera sees the frame's final poses.</summary>
    public const int Camera = 1000;

    public const int RenderList = 1100;

    /// <summary>The immediate-mode pass, last, over the settled frame.</summary>
    public const int ImmediateGui = 1200;
}
