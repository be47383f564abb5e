/*
 * Moves a TWUpgradableItem through a three-row table by Upgrade, SetLevel and Load, and checks
 * costs, values and announcements. Item builds the object under test, and its listeners write into
 * one shared list, so the order of events can be compared as a whole. Tables with one row, no rows
 * or none loaded cover the edges.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>Walking an item up its level table.</summary>
public class TWUpgradableItemTests
{
    // Level numbers differ from the indices on purpose.
    internal static TWUpgradeData<float>[] ThreeRows() => [new(1, 0, 1f), new(5, 100, 1.5f), new(9, 1234, 2f)];

    private readonly List<string> _events = new();

    private TWUpgradableItem<float> Item(TWUpgradeData<float>[] rows, int start = 0)
    {
        var item = new TWUpgradableItem<float>();
        item.LoadLevels(rows);
        // The rows must already be loaded, because an index outside the table is ignored. The
        // listeners come afterwards, so loading leaves no trace in the list.
        item.Load("unused", start);
        item.OnUpgrade.AddListener(position => _events.Add($"upgrade {position}"));
        item.OnLevelChanged.AddListener(() => _events.Add("changed"));
        return item;
    }

    [Fact]
    public void Upgrade_WalksUpToTheTop_ThenRefuses()
    {
        TWUpgradableItem<float> item = Item(ThreeRows());
        // The cost belongs to the next row: at index 0 it is 100, not the 0 of the current row.
        Assert.Equal(100, item.GetUpgradeCost());
        Assert.Equal((1, 5, 1f, 1.5f), (item.GetCurrentLevel(), item.GetNextLevel(), item.GetCurrentValue(), item.GetNextValue()));

        Assert.True(item.Upgrade());
        Assert.Equal(1234, item.GetUpgradeCost());
        Assert.Equal(5, item.GetCurrentLevel());
        Assert.True(item.Upgrade());
        Assert.True(item.IsMax);
        Assert.Equal(-1, item.GetUpgradeCost());
        Assert.Equal(2f, item.GetCurrentValue());

        Assert.False(item.Upgrade());
        Assert.Equal(2, item.CurrentLevelIndex);
        // The event carries the new index plus one: reaching index 1 reports 2, not level number
        // 5. The refused third call adds nothing.
        Assert.Equal(["upgrade 2", "changed", "upgrade 3", "changed"], _events);
    }

    [Fact]
    public void SetLevel_InsideTheTable_AlwaysAnnounces_OutsideChangesNothing()
    {
        TWUpgradableItem<float> item = Item(ThreeRows(), start: 1);
        // The item is already at index 1, yet this counts as a change and raises the one event
        // expected below.
        Assert.True(item.SetLevel(1));
        Assert.False(item.SetLevel(3));
        Assert.False(item.SetLevel(-1));
        item.Load("unused", 7);
        Assert.Equal(1, item.CurrentLevelIndex);
        Assert.Equal(["changed"], _events);
    }

    [Fact]
    public void SmallTables_AreAtTheTopFromTheStart()
    {
        TWUpgradableItem<float> one = Item([new(3, 50, 4f)]);
        Assert.True(one.IsMax);
        Assert.False(one.Upgrade());
        Assert.Equal(3, one.GetCurrentLevel());

        TWUpgradableItem<float> empty = Item([]);
        Assert.True(empty.IsMax);
        Assert.Equal(-1, empty.GetUpgradeCost());
        Assert.False(empty.SetLevel(0));
        Assert.Empty(_events);
    }

    [Fact]
    public void MissingRows_GiveAClearError()
    {
        // Index 2 is the last row, so there is no next value to read.
        TWUpgradableItem<float> item = Item(ThreeRows(), start: 2);
        var error = Assert.Throws<InvalidOperationException>(() => item.GetNextValue());
        Assert.Contains("IsMax", error.Message);

        // Without LoadLevels the item acts like one at its top, but reading a value throws.
        var unloaded = new TWUpgradableItem<int>();
        Assert.True(unloaded.IsMax);
        Assert.False(unloaded.Upgrade());
        Assert.Contains("LoadLevels", Assert.Throws<InvalidOperationException>(() => unloaded.GetCurrentValue()).Message);
        Assert.Throws<ArgumentNullException>(() => unloaded.LoadLevels(null!));
    }
}
