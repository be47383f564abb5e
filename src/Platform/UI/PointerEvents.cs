using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>
/// Turns the pointer notifications of its object into event lists for authored wiring (a hold
/// button's down and up, a scene prop that reacts to a tap).
/// </summary>
public sealed class PointerEvents : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    /// <summary>Raised when the pointer goes down on this object.</summary>
    [Authored] public EventList PointerDown = new();

    /// <summary>Raised when a press this object took is released.</summary>
    [Authored] public EventList PointerUp = new();

    /// <summary>Raised when a press and its release were both on this object.</summary>
    [Authored] public EventList PointerClick = new();

    void IPointerDownReceiver.OnPointerDown(PointerEvent pointer) => PointerDown.Invoke();

    void IPointerUpReceiver.OnPointerUp(PointerEvent pointer) => PointerUp.Invoke();

    void IPointerClickReceiver.OnPointerClick(PointerEvent pointer) => PointerClick.Invoke();
}
