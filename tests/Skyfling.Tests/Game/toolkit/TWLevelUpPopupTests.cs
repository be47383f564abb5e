/*
 * Checks the level-up pop-up's shared instance and delayed showing, and the item slot that
 * displays an unlocked item. The pop-up switches a separate root object, so the tests read that
 * root's active state while the host moves time on. xUnit creates the class anew for each test,
 * which gives each one a fresh host.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The level-up pop-up's instance and delayed showing, and its item slots.</summary>
public class TWLevelUpPopupTests
{
    private readonly TestHost _host = new();

    private (TWLevelUpPopup popup, SceneObject root) Popup(string name, float delay)
    {
        SceneObject root = _host.Object(name + " root");
        // The root starts inactive, so finding it active later proves that the pop-up showed it.
        root.SetActive(false);
        TWLevelUpPopup popup = _host.Object(name).Attach(new TWLevelUpPopup().With("_delayShow", delay).With("_parentCanvas", root));
        return (popup, root);
    }

    [Fact]
    public void Instance_IsThePopupCreatedLast()
    {
        var (first, _) = Popup("First", 0f);
        Assert.Same(first, TWLevelUpPopup.Instance);
        var (second, _) = Popup("Second", 0f);
        Assert.Same(second, TWLevelUpPopup.Instance);
    }

    [Fact]
    public void ShowPopup_ShowsAfterTheDelay_EvenWhenHiddenInBetween()
    {
        var (popup, root) = Popup("Popup", 1f);
        _host.Frames();
        popup.ShowPopup();
        _host.Seconds(0.5f);
        // The calls at 0 s and 0.5 s each keep their own delay of 1 s, and hiding cancels neither:
        // the root appears at 1 s, is hidden again at 1.05 s and reappears at 1.5 s.
        popup.ShowPopup();
        popup.Hide();
        _host.Seconds(0.45f);
        Assert.False(root.ActiveSelf);
        _host.Seconds(0.1f);
        Assert.True(root.ActiveSelf);

        popup.Hide();
        Assert.False(root.ActiveSelf);
        _host.Seconds(0.5f); // the second call's showing
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void ItemSlot_IsFilledAndSwitched()
    {
        var title = _host.Object("Title").Attach(new TextLabel());
        var icon = _host.Object("Icon").AddComponent<UiImage>();
        var slot = _host.Object("Slot").Attach(new TWUnlockedItemUI().With("_txtTitle", title).With("_imgIcon", icon));

        slot.Init("Double coins", ImageShape.Star);
        Assert.Equal(("Double coins", ImageShape.Star), (title.Text, icon.Shape));
        slot.SetEnabled(false);
        Assert.False(slot.SceneObject.ActiveSelf);
        slot.SetEnabled(true);
        Assert.True(slot.SceneObject.ActiveSelf);

        // A slot without label or icon must accept Init; the test fails here if it throws.
        new TWUnlockedItemUI().Init("nothing to write into", ImageShape.Heart);
    }
}
