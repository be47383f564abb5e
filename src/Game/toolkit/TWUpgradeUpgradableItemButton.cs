namespace Tidewater;

/// <summary>
/// A buy button for a float upgradable item. The item is not authored: a subclass binds it in
/// <see cref="InitUpgrade"/> (or code calls <see cref="Bind"/>). Without an item it is never at the
/// top, its price is −1 and a click changes nothing but still announces and refreshes.
/// </summary>
public class TWUpgradeUpgradableItemButton : TWUpgradeButton
{
    protected TWUpgradableItem<float>? _upgrade;

    /// <summary>Binds the item this button upgrades and refreshes the button at once.</summary>
    public void Bind(TWUpgradableItem<float>? upgrade)
    {
        _upgrade = upgrade;
        UpdateButton();
    }

    protected override void InitUpgrade() { }

    protected override bool IsUpgradeAtMax() => _upgrade != null && _upgrade.IsMax;

    protected override int GetUpgradePrice() => _upgrade?.GetUpgradeCost() ?? -1;

    protected override void ApplyUpgrade() => _ = _upgrade?.Upgrade();
}
