namespace Tidewater;

/// <summary>
/// A countdown on the physics clock. <see cref="ResetTimer"/> starts it at <c>time</c> seconds;
/// the physics step that brings it to 0 or below raises <see cref="OnTimerEnd"/>. Once below 0 it
/// rests until the next reset. A fresh timer sits at 0, so it ends at its first step unless reset.
/// </summary>
public sealed class TWTimer : Component
{
    /// <summary>The countdown length in seconds. Default 0.</summary>
    [Authored] private float time = 0f;

    /// <summary>Raised by <see cref="ResetTimer"/>.</summary>
    [Authored] public EventList OnTimerReset = new();

    /// <summary>Raised in the physics step that brings the countdown to 0 or below.</summary>
    [Authored] public EventList OnTimerEnd = new();

    private float remainingTime;

    /// <summary>Seconds left; negative once the countdown has ended.</summary>
    public float RemainingTime => remainingTime;

    /// <summary>Restarts the countdown at its full length and raises <see cref="OnTimerReset"/>.</summary>
    public void ResetTimer()
    {
        remainingTime = time;
        OnTimerReset.Invoke();
    }

    /// <summary>Makes the countdown end at the next physics step; raises nothing itself.</summary>
    public void ForceTimerEnd() => remainingTime = 0f;

    protected override void OnPhysicsStep()
    {
        if (remainingTime < 0f) return;
        remainingTime -= Time.FixedDeltaTime;
        // 0 still counts as running, so a countdown landing exactly on 0 ends again next step.
        if (remainingTime <= 0f) OnTimerEnd.Invoke();
    }
}
