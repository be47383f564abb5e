/// <summary>
/// Where carried hostages are delivered. The level flow listens to <see cref="OnDrop"/>; the
/// carrying work replaces this file with the real trigger.
/// </summary>
public sealed class GrabbableDropPoint : Component
{
    /// <summary>Raised once per delivery.</summary>
    [Authored] public EventList OnDrop = new();
}
