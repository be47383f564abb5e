using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>
/// What a pointer receiver learns about the pointer (touch 0, the mouse on desktop). One instance
/// per scene is reused for every notification: read it inside the call, do not keep it.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>The finger's id (0 for the mouse).</summary>
    public int FingerId { get; internal set; }

    /// <summary>Where the pointer is now, in screen pixels from the bottom left.</summary>
    public Vec2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vec2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>The object that took the press (the one receiving the down and up notifications).</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>What is under the pointer now: a UI element or a scene object hit by the camera ray; null for nothing.</summary>
    public SceneObject? HitObject { get; internal set; }

    /// <summary>True when <see cref="HitObject"/> is UI, false when it is a scene object (or nothing).</summary>
    public bool HitIsUi { get; internal set; }

    /// <summary>For a scene object hit: the world point where the camera ray met its collider.</summary>
    public Vec3 WorldPoint { get; internal set; }
}

/// <summary>Receives the press of the pointer on its object (a UI element, or a scene object with a collider) or on a child without its own receiver.</summary>
public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>Receives the release of a press that its object took, wherever the pointer is then.</summary>
public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent pointer);
}

/// <summary>Receives a click: a press and a release both on its object.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent pointer);
}

/// <summary>Receives every movement of the pointer while a press that its object took is held.</summary>
public interface IPointerDragReceiver
{
    void OnPointerDrag(PointerEvent pointer);
}
