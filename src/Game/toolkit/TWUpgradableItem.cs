namespace Tidewater;

/// <summary>
/// Walks something upgradable up a table of rows. It keeps only the index of the current row and
/// answers what the current and next rows hold, what the next step costs and whether the top is
/// reached; it takes no payment itself. Load the table first, then choose the starting row.
/// </summary>
[Serializable]
public sealed class TWUpgradableItem<T>
{
    private TWUpgradeData<T>[]? levels;

    /// <summary>Raised after the current index has been set or raised.</summary>
    public EventList OnLevelChanged = new();

    /// <summary>Raised by a successful upgrade with the 1-based position of the new row.</summary>
    public EventList<int> OnUpgrade = new();

    private int currentLevelIndex;

    /// <summary>True at the last row, and for an empty or missing table.</summary>
    public bool IsMax => IsMaxLevel(currentLevelIndex);

    /// <summary>The 0-based index of the current row.</summary>
    public int CurrentLevelIndex => currentLevelIndex;

    /// <summary>Chooses the row <paramref name="defaultLevel"/>; the row is not stored, so the key is unused.</summary>
    public void Load(string key, int defaultLevel) => _ = SetLevel(defaultLevel);

    /// <summary>Nothing to do: the row is not stored.</summary>
    public void Save(string key) { }

    /// <summary>Keeps <paramref name="levels"/> (the array itself) as the table; the index and events are untouched.</summary>
    public void LoadLevels(TWUpgradeData<T>[] levels) =>
        this.levels = levels ?? throw new ArgumentNullException(nameof(levels), "An upgrade table needs an array of rows (it may be empty).");

    /// <summary>Makes row <paramref name="level"/> (0-based) current; false and no change outside the table.</summary>
    public bool SetLevel(int level)
    {
        if (level < 0 || level >= RowCount) return false;
        currentLevelIndex = level;
        OnLevelChanged.Invoke();
        return true;
    }

    /// <summary>Moves one row up; false and no events at the top.</summary>
    public bool Upgrade()
    {
        if (IsMax) return false;
        int i = currentLevelIndex;
        currentLevelIndex = i + 1;
        OnUpgrade.Invoke(i + 2);
        OnLevelChanged.Invoke();
        return true;
    }

    public T GetCurrentValue() => Row(currentLevelIndex).Value;

    public T GetNextValue() => Row(currentLevelIndex + 1).Value;

    /// <summary>The <c>Level</c> field of the current row (not its index).</summary>
    public int GetCurrentLevel() => Row(currentLevelIndex).Level;

    public int GetNextLevel() => Row(currentLevelIndex + 1).Level;

    /// <summary>The price of the next row, or −1 at the top.</summary>
    public int GetUpgradeCost() => IsMax ? -1 : Row(currentLevelIndex + 1).Cost;

    private int RowCount => levels?.Length ?? 0;

    private bool IsMaxLevel(int level) => level >= RowCount - 1;

    private TWUpgradeData<T> Row(int index)
    {
        if (levels == null) throw new InvalidOperationException("The upgrade table is not loaded: call LoadLevels first.");
        if (index < 0 || index >= levels.Length)
            throw new InvalidOperationException($"The upgrade table has no row {index} (it has {levels.Length}); check IsMax before asking for the next row.");
        return levels[index];
    }
}
