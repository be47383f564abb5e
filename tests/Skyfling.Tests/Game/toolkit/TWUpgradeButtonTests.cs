/*
 * Checks an upgrade button against real widgets: a price label, a buy button and a marker for the
 * top level. The button takes its item from InitUpgrade or Bind, then a refresh writes price,
 * interactable flag and marker. A click upgrades the item, announces, and only then refreshes.
 * Item and button listeners share one list, which makes that order visible.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The buy button of an upgrade: price, interactable flag, top marker and clicks.</summary>
public class TWUpgradeButtonTests
{
    /// <summary>
    /// Supplies the item through the InitUpgrade hook and lets a case decide whether the purchase
    /// is affordable.
    /// </summary>
    private sealed class ItemButton : TWUpgradeUpgradableItemButton
    {
        public TWUpgradableItem<float>? Item;
        public bool Purchasable = true;

        protected override void InitUpgrade() => _upgrade = Item;
        protected override bool IsPurchasable() => Purchasable;
    }

    private readonly TestHost _host = new();
    private readonly List<string> _events = new();
    private readonly TextLabel _price;
    private readonly Button _buy;
    private readonly SceneObject _max;

    public TWUpgradeButtonTests()
    {
        _price = _host.Object("Price").Attach(new TextLabel());
        // A known text shows later whether a refresh wrote the label at all.
        _price.Text = "before";
        _buy = _host.Object("Buy").AddComponent<Button>();
        _max = _host.Object("Max");
    }

    private ItemButton Button(TWUpgradableItem<float>? item, bool purchasable = true)
    {
        var template = new ItemButton { Item = item, Purchasable = purchasable }
            .With("_txtPriceBuy", _price).With("_btnBuy", _buy).With("_imgMax", _max);
        // Attaching enables the button, which refreshes at once, so the item and widgets must be
        // set on the template before this call.
        ItemButton button = _host.Object("Upgrade").Attach(template);
        // Records the marker as it stands during the announcement, which tells whether the refresh
        // has already run.
        button.OnUpgrade.AddListener(() => _events.Add($"button max={_max.ActiveSelf}"));
        return button;
    }

    private TWUpgradableItem<float> Item(int start)
    {
        var item = new TWUpgradableItem<float>();
        item.LoadLevels(TWUpgradableItemTests.ThreeRows());
        item.SetLevel(start);
        item.OnUpgrade.AddListener(position => _events.Add($"item {position}"));
        return item;
    }

    [Fact]
    public void Enable_ShowsTheNextPrice_AndClicksWalkToTheTopMarker()
    {
        ItemButton button = Button(Item(0));
        Assert.Equal((100, "100", true, false), (button.Price, _price.Text, _buy.Interactable, _max.ActiveSelf));
        Assert.Equal(TWUpgradeButton.ButtonState.Purchasable, button.State);

        button.OnUpgradeClick();
        // At index 1 the next row costs 1234, and 1234 / 1000 is shortened to 1.23K.
        Assert.Equal((1234, "1.23K"), (button.Price, _price.Text));

        button.OnUpgradeClick();
        Assert.True(_max.ActiveSelf);
        Assert.Equal(TWUpgradeButton.ButtonState.MaxLevel, button.State);
        Assert.Equal((1234, "1.23K"), (button.Price, _price.Text)); // the last price stays
        // The item announces first, then the button, then the refresh shows the marker.
        Assert.Equal(["item 2", "button max=False", "item 3", "button max=False"], _events);

        button.OnUpgradeClick(); // at the top the item refuses, the button still announces
        Assert.Equal(["item 2", "button max=False", "item 3", "button max=False", "button max=True"], _events);
    }

    [Fact]
    public void EnabledAtTheTop_ShowsTheMarker_AndReadsNoPrice()
    {
        ItemButton button = Button(Item(2));
        Assert.True(_max.ActiveSelf);
        // The item has no next cost and reports -1, but at the top that number is not written to
        // the label.
        Assert.Equal(-1, button.Price);
        Assert.Equal("before", _price.Text);
        Assert.Equal(TWUpgradeButton.ButtonState.MaxLevel, button.State);
    }

    [Fact]
    public void NotPurchasable_GreysTheButtonOut_WithThePriceWritten()
    {
        ItemButton button = Button(Item(0), purchasable: false);
        // Being unaffordable blocks only the click target; the player can still read the price.
        Assert.False(_buy.Interactable);
        Assert.Equal("100", _price.Text);
        Assert.Equal(TWUpgradeButton.ButtonState.NotEnoughMoney, button.State);

        button.Purchasable = true;
        button.Enabled = false;
        button.Enabled = true; // showing it again refreshes at once
        Assert.True(_buy.Interactable);
    }

    [Fact]
    public void WithoutAnItem_ItIsAWorkingButtonAtPriceMinusOne()
    {
        ItemButton button = Button(null);
        // A missing item also gives -1, but it does not count as the top: the price is written and
        // the marker stays hidden.
        Assert.Equal((-1, "-1", true, false), (button.Price, _price.Text, _buy.Interactable, _max.ActiveSelf));
        button.OnUpgradeClick();
        Assert.Equal(["button max=False"], _events);
    }

    [Fact]
    public void BoundByCode_RefreshesAtOnce()
    {
        // No buy button is set here, so the refresh must also work without one.
        var button = _host.Object("Plain").Attach(new TWUpgradeUpgradableItemButton()
            .With("_txtPriceBuy", _price).With("_imgMax", _max));
        Assert.Equal("-1", _price.Text);
        // Index 1 leads to the row costing 1234, and the label must change without another enable.
        button.Bind(Item(1));
        Assert.Equal(1234, button.Price);
        Assert.Equal("1.23K", _price.Text);
    }
}
