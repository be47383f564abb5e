/// <summary>
/// A cage round a hostage: while it stands, the hostage cannot be grabbed (its bars keep the hero
/// out, and the hostage is held shut so no grab reaches through them). The cage is a
/// <see cref="Breakable"/> that only a super hit opens; its <c>OnBreak</c> calls <see cref="Open"/>,
/// which lets the hostage out to be grabbed by a normal flight.
/// </summary>
public sealed class Cage : Component
{
    /// <summary>The hostage held inside. Default none.</summary>
    [Authored] private GrabbableItem? _hostage = null;

    /// <summary>Raised once, when the cage opens.</summary>
    [Authored] public EventList OnOpen = new();

    private bool _open;

    public bool IsOpen => _open;

    protected override void OnStart() => _hostage?.SetLocked(true);

    /// <summary>Lets the hostage out (once).</summary>
    public void Open()
    {
        if (_open) return;
        _open = true;
        _hostage?.SetLocked(false);
        OnOpen.Invoke();
    }
}
