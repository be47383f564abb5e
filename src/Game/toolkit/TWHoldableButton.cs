using System.Collections;

namespace Tidewater;

/// <summary>
/// Turns a press and release on a UI element into a tap or a hold, by how long the press lasts.
/// Wire the element's pointer-down and pointer-up events to <see cref="OnPointerDown"/> and
/// <see cref="OnPointerUp"/>. A press that reaches <c>tapThreshold</c> seconds of game time becomes
/// a hold: <see cref="OnHoldStart"/> once, <see cref="OnHold"/> every later frame, then
/// <see cref="OnHoldRelease"/>; a shorter press raises only <see cref="OnTap"/> at its release.
/// </summary>
public sealed class TWHoldableButton : Component
{
    private const string PressRoutine = "HandlePress";

    /// <summary>Seconds a press must last to become a hold. Default 0.2; 0 or less makes every press a hold at once.</summary>
    [Authored] private float tapThreshold = 0.2f;

    /// <summary>Log a line at each tap, hold start, hold frame and hold release. Default off.</summary>
    [Authored] private bool debugMode = false;

    /// <summary>Raised at the release of a press that never became a hold.</summary>
    [Authored] public EventList OnTap = new();

    /// <summary>Raised once when a press becomes a hold.</summary>
    [Authored] public EventList OnHoldStart = new();

    /// <summary>Raised every frame of a hold, from the frame after it started.</summary>
    [Authored] public EventList OnHold = new();

    /// <summary>Raised at the release of a hold.</summary>
    [Authored] public EventList OnHoldRelease = new();

    private float clickStartTime;
    private bool isHold;

    /// <summary>Whether a press is under way.</summary>
    public bool IsPressing { get; private set; }

    public void OnPointerDown()
    {
        clickStartTime = Time.Time;
        isHold = false;
        IsPressing = true;
        // A second press before the release runs a second copy, as the release stops them all by name.
        StartRoutine(HandlePress(), PressRoutine);
    }

    public void OnPointerUp()
    {
        string message;
        if (isHold)
        {
            OnHoldRelease.Invoke();
            message = " button hold release";
        }
        else
        {
            OnTap.Invoke();
            message = " button tap";
        }
        if (debugMode) Log.Info(Name + message);
        isHold = false;
        IsPressing = false;
        if (!IsDestroyed) StopRoutine(PressRoutine);
    }

    // Switching the element off ends any press; with none under way this still raises a tap.
    protected override void OnDisable() => OnPointerUp();

    private IEnumerator HandlePress()
    {
        while (IsPressing)
        {
            if (isHold)
            {
                OnHold.Invoke();
                if (debugMode) Log.Info(Name + " button hold");
            }
            else if (Time.Time - clickStartTime >= tapThreshold)
            {
                isHold = true;
                OnHoldStart.Invoke();
                if (debugMode) Log.Info(Name + " button hold start");
            }
            yield return Wait.NextFrame;
        }
    }
}
