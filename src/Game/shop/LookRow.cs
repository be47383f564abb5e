/// <summary>One row of the shop: the look's swatch and name, its buy button, and a wear button once owned.</summary>
public sealed class LookRow : Component
{
    [Authored] private TextLabel? _txtName = null;
    [Authored] private UiImage? _swatch = null;
    [Authored] private LookBuyButton? _buyButton = null;

    /// <summary>The wear button, shown once the look is owned. Default none.</summary>
    [Authored] private SceneObject? _wearButton = null;

    /// <summary>Says "Wear", or "Worn" while the hero wears it. Default none.</summary>
    [Authored] private TextLabel? _txtWear = null;

    /// <summary>The wear button's face, green while the look is worn. Default none.</summary>
    [Authored] private UiImage? _wearImage = null;

    private static readonly ColorRGBA WearColor = new(0.227f, 0.525f, 1f);
    private static readonly ColorRGBA WornColor = new(0.16f, 0.62f, 0.38f);

    private LookCatalog? _catalog;
    private int _look = -1;

    public int Look => _look;

    public LookBuyButton? BuyButton => _buyButton;

    public void Bind(LookCatalog catalog, int look)
    {
        _catalog = catalog;
        _look = look;
        HeroLookItem item = catalog.Looks[look];
        if (_txtName != null) _txtName.Text = item.Name;
        if (_swatch != null)
        {
            _swatch.Color = item.Color;
            _swatch.Shape = item.Icon;
        }
        _buyButton?.Bind(catalog, look);
        Refresh();
    }

    public void Refresh()
    {
        if (_catalog == null) return;
        _buyButton?.Refresh();
        bool owned = _catalog.IsOwned(_look);
        _wearButton?.SetActive(owned);
        bool worn = _catalog.IsWorn(_look);
        if (_txtWear != null) _txtWear.Text = worn ? "Worn" : "Wear";
        if (_wearImage != null) _wearImage.Color = worn ? WornColor : WearColor;
    }

    /// <summary>For the wear button: the hero puts this look on.</summary>
    public void Wear() => _catalog?.Wear(_look);
}
