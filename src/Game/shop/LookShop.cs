using Tidewater;

/// <summary>
/// The shop of looks in the menu: one row per look of the catalogue (copies of an authored row),
/// laid out top to bottom, refreshed whenever the balance or the looks change. A purchase shows the
/// level-up pop-up with the new look in its slot.
/// </summary>
public sealed class LookShop : Component
{
    [Authored] private LookCatalog? _catalog = null;

    /// <summary>The screen shown by <see cref="Open"/> and hidden by <see cref="Close"/>. Default none.</summary>
    [Authored] private SceneObject? _screen = null;

    /// <summary>The row template, with a <see cref="LookRow"/> on its root. Default none.</summary>
    [Authored] private SceneObject? _rowTemplate = null;

    /// <summary>Where the rows go: the first at its top, each next one <c>_rowSpacing</c> lower. Default none.</summary>
    [Authored] private Transform? _list = null;

    /// <summary>Distance between rows, reference units. Default 150.</summary>
    [Authored] private float _rowSpacing = 150f;

    /// <summary>The pop-up shown when a look is bought, and the slot that names it. Default none.</summary>
    [Authored] private TWLevelUpPopup? _popup = null;
    [Authored] private TWUnlockedItemUI? _popupSlot = null;

    /// <summary>The pop-up's root (what its Show activates), so Esc can close it first. Default none.</summary>
    [Authored] private SceneObject? _popupRoot = null;

    /// <summary>The slot's icon, tinted the new look's colour. Default none.</summary>
    [Authored] private UiImage? _popupIcon = null;

    private readonly List<LookRow> _rows = new();
    private Action? _refresh;
    private Action<int>? _bought;

    public IReadOnlyList<LookRow> Rows => _rows;

    public bool IsOpen => _screen != null && _screen.ActiveSelf;

    protected override void OnStart()
    {
        if (_catalog == null) return;
        _refresh = Refresh;
        _bought = ShowUnlocked;
        _catalog.OnChanged.AddListener(_refresh);
        _catalog.OnBought.AddListener(_bought);
        _catalog.Currency?.OnValueChanged.AddListener(_refresh);
    }

    protected override void OnDestroy()
    {
        if (_catalog == null || _refresh == null || _bought == null) return;
        _catalog.OnChanged.RemoveListener(_refresh);
        _catalog.OnBought.RemoveListener(_bought);
        _catalog.Currency?.OnValueChanged.RemoveListener(_refresh);
    }

    // Esc closes the shop as the back key closes the other menus (the pop-up first, when it is up).
    protected override void OnFrame()
    {
        if (!IsOpen || !Input.GetKeyDown(Key.Escape)) return;
        if (_popup != null && _popupRoot != null && _popupRoot.ActiveSelf) _popup.Hide();
        else Close();
    }

    public void Open()
    {
        Build();
        _screen?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        _popup?.Hide();
        _screen?.SetActive(false);
    }

    private void Build()
    {
        if (_catalog == null || _rowTemplate == null || _rows.Count > 0) return;
        Transform parent = _list ?? Transform;
        for (int i = 0; i < _catalog.Looks.Count; i++)
        {
            SceneObject copy = Instantiate(_rowTemplate, parent);
            copy.Name = _catalog.Looks[i].Name;
            if (copy.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = new Vec2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y - i * _rowSpacing);
            LookRow? row = copy.GetComponent<LookRow>();
            if (row == null)
            {
                Log.Error($"{Name}: the row template '{_rowTemplate.Name}' has no LookRow on its root.");
                Destroy(copy);
                return;
            }
            row.Bind(_catalog, i);
            _rows.Add(row);
        }
    }

    private void Refresh()
    {
        foreach (LookRow row in _rows) row.Refresh();
    }

    private void ShowUnlocked(int look)
    {
        if (_catalog == null) return;
        HeroLookItem item = _catalog.Looks[look];
        _popupSlot?.Init("New look: " + item.Name, item.Icon);
        _popupSlot?.SetEnabled(true);
        if (_popupIcon != null) _popupIcon.Color = item.Color;
        _popup?.ShowPopup();
    }
}
