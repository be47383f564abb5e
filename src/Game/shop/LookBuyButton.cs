using Tidewater;

/// <summary>
/// The buy button of one look in the shop: a price that greys out while the coins fall short and
/// gives way to the owned marker once bought. Paying goes through the catalogue, which keeps the purchase.
/// </summary>
public sealed class LookBuyButton : TWUpgradeUpgradableItemButton
{
    /// <summary>The price tag (the buy button's own object), hidden once the look is owned. Default none.</summary>
    [Authored] private SceneObject? _priceTag = null;

    private LookCatalog? _catalog;
    private int _look = -1;

    /// <summary>Binds the button to look <paramref name="look"/> of <paramref name="catalog"/> and refreshes it.</summary>
    public void Bind(LookCatalog catalog, int look)
    {
        _catalog = catalog;
        _look = look;
        Bind(catalog.ItemOf(look));
    }

    /// <summary>Shows the look's state afresh (the balance may have moved).</summary>
    public void Refresh() => UpdateButton();

    protected override void UpdateButton()
    {
        base.UpdateButton();
        _priceTag?.SetActive(_state != ButtonState.MaxLevel);
    }

    protected override bool IsPurchasable() => _catalog == null || _catalog.CanBuy(_look);

    // The catalogue pays and moves the item to its owned row; a refused purchase changes nothing.
    protected override void ApplyUpgrade()
    {
        if (_catalog != null) _catalog.Buy(_look);
    }
}
