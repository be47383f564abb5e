namespace Tidewater;

/// <summary>
/// A pop-up shown after a delay and hidden on demand. The one created last is <see cref="Instance"/>.
/// Its item slots are for whoever shows it to fill and switch.
/// </summary>
public sealed class TWLevelUpPopup : Component
{
    private readonly DelayedCall _showCall;

    public TWLevelUpPopup() => _showCall = Later(Show);

    // Tests run in parallel, one engine per thread: a plain static would let one test see another's pop-up.

    /// <summary>Seconds of game time between <see cref="ShowPopup"/> and the pop-up appearing. Default 0.</summary>
    [Authored] private float _delayShow = 0f;

    /// <summary>The pop-up's root, activated to show it. Default none.</summary>
    [Authored] private SceneObject? _parentCanvas = null;

    /// <summary>The pop-up's item slots. Default none.</summary>
    [Authored] private TWUnlockedItemUI[] _unlockedItemsSlots = [];

    /// <summary>The pop-up created last in the running scene; never cleared while the scene lives.</summary>
    public static TWLevelUpPopup? Instance => Scene.RunningService<TWLevelUpPopup>();

    /// <summary>The item slots, for the caller that fills them.</summary>
    public IReadOnlyList<TWUnlockedItemUI> UnlockedItemsSlots => _unlockedItemsSlots;

    protected override void OnCreate() => Scene.SetService(this);

    /// <summary>Shows the pop-up after the delay. A later <see cref="Hide"/> does not cancel it.</summary>
    public void ShowPopup() => _showCall.Schedule(_delayShow);

    private void Show() => _parentCanvas?.SetActive(true);

    /// <summary>Hides the pop-up at once.</summary>
    public void Hide() => _parentCanvas?.SetActive(false);
}
