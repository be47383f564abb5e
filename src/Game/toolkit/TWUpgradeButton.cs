namespace Tidewater;

/// <summary>
/// One buy button for the next step of an upgrade: shows the next price, greys the button out when
/// the purchase is not allowed, shows a marker at the top level, and on click applies the upgrade
/// and refreshes. What is upgraded, its price and whether the top is reached come from the subclass.
/// </summary>
public abstract class TWUpgradeButton : Component
{
    public enum ButtonState
    {
        Purchasable = 0,
        NotEnoughMoney = 1,
        MaxLevel = 2,
    }

    /// <summary>Where the price is written. Default none (no text is written).</summary>
    [Authored] protected TextLabel? _txtPriceBuy = null;

    /// <summary>The buy button whose interactable flag follows the state. Default none.</summary>
    [Authored] private Button? _btnBuy = null;

    /// <summary>The marker that is active at the top level. Default none.</summary>
    [Authored] protected SceneObject? _imgMax = null;

    protected int _price = -1;
    protected ButtonState _state = ButtonState.Purchasable;

    /// <summary>Raised after each applied upgrade, before the refresh.</summary>
    [Authored] public EventList OnUpgrade = new();

    /// <summary>The price of the next step, as last read; −1 until one is read.</summary>
    public int Price => _price;

    /// <summary>The state set by the last refresh.</summary>
    public ButtonState State => _state;

    // Every showing binds and refreshes, so a button shown again reflects the current level at once.
    protected override void OnEnable()
    {
        InitUpgrade();
        UpdateButton();
    }

    /// <summary>Where a subclass binds what it upgrades.</summary>
    protected virtual void InitUpgrade() { }

    /// <summary>At the top: the marker, leaving price, text and button as they were. Else price, text and interactable flag.</summary>
    protected virtual void UpdateButton()
    {
        if (IsUpgradeAtMax())
        {
            SetMaxState();
            return;
        }
        _price = GetUpgradePrice();
        HideMaxButton();
        UpdateBuyPrice();
        if (IsPurchasable()) SetPurchasableState();
        else SetNotEnoughMoneyState();
    }

    protected abstract bool IsUpgradeAtMax();

    protected abstract int GetUpgradePrice();

    /// <summary>Whether the next step may be bought. Default true.</summary>
    protected virtual bool IsPurchasable() => true;

    protected virtual void SetBuyButtonInteractable()
    {
        if (_btnBuy != null) _btnBuy.Interactable = true;
    }

    protected virtual void SetBuyButtonNotInteractable()
    {
        if (_btnBuy != null) _btnBuy.Interactable = false;
    }

    /// <summary>The buy button's click listener.</summary>
    public virtual void OnUpgradeClick() => Upgrade();

    /// <summary>Applies the upgrade, announces it, refreshes.</summary>
    protected virtual void Upgrade()
    {
        ApplyUpgrade();
        OnUpgrade.Invoke();
        UpdateButton();
    }

    protected abstract void ApplyUpgrade();

    protected void SetMaxState()
    {
        ShowMaxButton();
        _state = ButtonState.MaxLevel;
    }

    protected void ShowMaxButton() => _imgMax?.SetActive(true);

    protected void HideMaxButton() => _imgMax?.SetActive(false);

    private void UpdateBuyPrice()
    {
        if (_txtPriceBuy != null) _txtPriceBuy.Text = GetPriceString();
    }

    protected string GetPriceString() => TWUtilities.SimplifyNumbers(_price);

    protected void SetPurchasableState()
    {
        SetBuyButtonInteractable();
        _state = ButtonState.Purchasable;
    }

    protected void SetNotEnoughMoneyState()
    {
        SetBuyButtonNotInteractable();
        _state = ButtonState.NotEnoughMoney;
    }
}
