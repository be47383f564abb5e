using Tidewater;

/// <summary>
/// The hero's looks: which there are, which the player owns and which the hero wears, kept in the
/// progress file ("lookOwned", "lookWorn": lists of look ids). Each look is an upgradable item of two
/// rows, not owned and owned, whose second row's cost is the price, so the shop's buy buttons walk it
/// like any upgrade. Looks only change how the hero is drawn, never how it plays.
/// </summary>
public sealed class LookCatalog : Component
{
    public const string OwnedKey = "lookOwned";
    public const string WornKey = "lookWorn";

    /// <summary>The looks, the first of each kind being the one worn when nothing else is chosen. Default none.</summary>
    [Authored] private HeroLookItem[] _looks = [];

    /// <summary>The coins looks are paid with. Default none (nothing can be bought).</summary>
    [Authored] private TWGameCurrency? _currency = null;

    /// <summary>Raised after a look was bought or put on.</summary>
    [Authored] public EventList OnChanged = new();

    /// <summary>Raised after a look was bought, with its index in <see cref="Looks"/>.</summary>
    [Authored] public EventList<int> OnBought = new();

    private TWUpgradableItem<float>[] _items = [];
    private readonly HeroLookItem?[] _worn = new HeroLookItem?[4];

    public IReadOnlyList<HeroLookItem> Looks => _looks;

    public TWGameCurrency? Currency => _currency;

    protected override void OnCreate()
    {
        _items = new TWUpgradableItem<float>[_looks.Length];
        for (int i = 0; i < _looks.Length; i++)
        {
            var item = new TWUpgradableItem<float>();
            item.LoadLevels([new TWUpgradeData<float>(0, 0, 0f), new TWUpgradeData<float>(1, Math.Max(0, _looks[i].Price), 1f)]);
            item.Load(OwnedKey, 0);
            _items[i] = item;
        }
        Read();
    }

    /// <summary>The upgradable item standing for look <paramref name="index"/> (its top row is owned).</summary>
    public TWUpgradableItem<float> ItemOf(int index) => _items[index];

    public bool IsOwned(int index) => (uint)index < (uint)_items.Length && _items[index].IsMax;

    public bool IsWorn(int index) => (uint)index < (uint)_looks.Length && _worn[(int)_looks[index].Kind] == _looks[index];

    /// <summary>The look of <paramref name="kind"/> the hero wears; null when the catalogue has none of that kind.</summary>
    public HeroLookItem? Worn(LookKind kind) => _worn[(int)kind];

    /// <summary>Whether look <paramref name="index"/> is for sale and the balance covers it (coins on their way do not count).</summary>
    public bool CanBuy(int index) =>
        (uint)index < (uint)_items.Length && !IsOwned(index) && _currency != null && _currency.CanPay(_items[index].GetUpgradeCost());

    /// <summary>Buys look <paramref name="index"/> and puts it on. Refused (false, nothing changes) when owned or short of coins.</summary>
    public bool Buy(int index)
    {
        if (!CanBuy(index) || !_currency!.Pay(_items[index].GetUpgradeCost())) return false;
        _items[index].Upgrade();
        _worn[(int)_looks[index].Kind] = _looks[index];
        Write();
        OnBought.Invoke(index);
        OnChanged.Invoke();
        return true;
    }

    /// <summary>Puts on owned look <paramref name="index"/>; a look not owned is refused.</summary>
    public bool Wear(int index)
    {
        if (!IsOwned(index)) return false;
        _worn[(int)_looks[index].Kind] = _looks[index];
        Write();
        OnChanged.Invoke();
        return true;
    }

    // What the file holds is taken only where it makes sense: unknown ids are passed over, a look
    // not owned is not worn, and a kind with nothing valid falls back to its first look.
    private void Read()
    {
        string owned = "," + (Engine.Progress.GetText(OwnedKey) ?? "") + ",";
        for (int i = 0; i < _looks.Length; i++)
            if (_looks[i].Price <= 0 || owned.Contains("," + _looks[i].Id + ",", StringComparison.Ordinal)) _items[i].SetLevel(1);

        Array.Clear(_worn);
        foreach (string id in (Engine.Progress.GetText(WornKey) ?? "").Split(','))
        {
            int index = IndexOf(id);
            if (index >= 0 && IsOwned(index) && _worn[(int)_looks[index].Kind] == null) _worn[(int)_looks[index].Kind] = _looks[index];
        }
        for (int i = 0; i < _looks.Length; i++)
            _worn[(int)_looks[i].Kind] ??= _looks[i];
    }

    private void Write()
    {
        var owned = new List<string>();
        for (int i = 0; i < _looks.Length; i++)
            if (_looks[i].Price > 0 && IsOwned(i)) owned.Add(_looks[i].Id);
        var worn = new List<string>();
        foreach (HeroLookItem? look in _worn)
            if (look != null) worn.Add(look.Id);
        Engine.Progress.SetText(OwnedKey, string.Join(",", owned));
        Engine.Progress.SetText(WornKey, string.Join(",", worn));
        Engine.Progress.Save();
    }

    private int IndexOf(string id)
    {
        for (int i = 0; i < _looks.Length; i++)
            if (_looks[i].Id == id) return i;
        return -1;
    }
}
