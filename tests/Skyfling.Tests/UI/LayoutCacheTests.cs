/*
 * Tests when the UI may keep its last layout and when it must make a new one. The main test builds
 * one scene, applies a single named change, lets frames run, and compares a text snapshot of the
 * kept layout with one taken after a direct call to Layout. The others check the opposite risk,
 * that unchanged values or objects outside the UI cause a layout, and that a button's remembered
 * answer about the groups above it follows changes at once.
 */
namespace Skyfling.Tests.UI;

/// <summary>
/// The UI keeps its last layout while nothing it reads has changed. After each kind of change the
/// kept layout must be what a fresh layout gives, and must differ from the one before the change.
/// </summary>
public class LayoutCacheTests
{
    /// <summary>
    /// Each name must match a case in the switch of the test below. A name without a case would
    /// change nothing, and the test would then fail because the snapshots before and after are
    /// equal.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "anchored position", "size delta", "anchors", "local scale", "look scale", "hide a child", "hide a plain holder", "show a hidden panel",
        "disable a graphic", "group alpha", "group stops blocking", "add a child", "reparent a child", "destroy a child",
        "canvas order", "canvas reference size", "window size",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeptLayout_IsAFreshLayout_AfterEachKindOfChange(string change)
    {
        TestHost host = UiFixture.Host();
        SceneObject back = UiFixture.Canvas(host);
        SceneObject front = UiFixture.Canvas(host, sortOrder: 1);
        SceneObject panel = UiFixture.Rect(back, "Panel", new Vec2(400, 300), new Vec2(-100, 50));
        UiGroup group = panel.AddComponent<UiGroup>();
        SceneObject button = UiFixture.Rect(panel, "Button", new Vec2(200, 80), new Vec2(0, -60));
        UiImage image = button.AddComponent<UiImage>();
        SceneObject label = UiFixture.Rect(button, "Label", new Vec2(150, 40));
        label.AddComponent<UiImage>();
        SceneObject holder = host.Object("Holder", panel.Transform); // no UI component of its own
        UiFixture.Rect(holder, "Held", new Vec2(40, 40), new Vec2(-150, 0)).AddComponent<UiImage>();
        SceneObject hidden = UiFixture.Rect(back, "Hidden", new Vec2(100, 100), new Vec2(200, 200));
        hidden.AddComponent<UiImage>();
        hidden.SetActive(false);
        SceneObject other = UiFixture.Rect(front, "Other", new Vec2(300, 300), new Vec2(50, -300));
        other.AddComponent<UiImage>();
        // Lets the layout settle with everything in place, so that the later difference comes from
        // the one change alone.
        host.Frames(2);
        UiSystem ui = host.Scene.GetSystem<UiSystem>();
        string before = Snapshot(host, ui);

        Canvas canvas = back.GetComponent<Canvas>()!;
        UiRect rect = button.GetComponent<UiRect>()!;
        switch (change)
        {
            case "anchored position": rect.AnchoredPosition = new Vec2(30, 10); break;
            case "size delta": rect.SizeDelta = new Vec2(250, 90); break;
            case "anchors": rect.AnchorMax = new Vec2(1f, 0.5f); break;
            case "local scale": panel.Transform.LocalScale = new Vec3(0.5f, 2f, 1f); break;
            case "look scale": rect.LookScale = 0.9f; break;
            case "hide a child": label.SetActive(false); break;
            case "hide a plain holder": holder.SetActive(false); break;
            case "show a hidden panel": hidden.SetActive(true); break;
            case "disable a graphic": image.Enabled = false; break;
            case "group alpha": group.Alpha = 0.25f; break;
            case "group stops blocking": group.BlocksPointer = false; break;
            case "add a child": UiFixture.Rect(panel, "New", new Vec2(60, 60), new Vec2(120, 0)).AddComponent<UiImage>(); break;
            // The local values are kept rather than the place on screen, so the label moves along
            // with its new parent.
            case "reparent a child": label.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "destroy a child": host.Scene.Destroy(label); break;
            // Lifts this canvas above the front one, which has order 1. The rectangles need not
            // move for this to show, because the snapshot also lists the graphics in drawing
            // order.
            case "canvas order": canvas.SortOrder = 2; break;
            case "canvas reference size": canvas.ReferenceSize = new Vec2(720, 1280); break;
            case "window size": host.Input.ScreenSize = new Vec2(720, 1280); break;
        }
        host.Frames(2); // a destroyed object leaves at the end of its frame, after that frame's layout
        // Must be taken before the direct Layout call, which replaces the kept result with a fresh
        // one.
        string kept = Snapshot(host, ui);
        ui.Layout(host.Input.ScreenSize);
        string fresh = Snapshot(host, ui);

        // Guards the comparison below: if a change had no visible effect, kept and fresh would
        // agree even when the UI had missed it.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, kept);
    }

    [Fact]
    public void SettledUi_IsNotLaidOutAgain_ForSameValuesOrChangesOutsideTheUi()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        UiRect rect = UiFixture.Rect(canvas, "Box", new Vec2(200, 100)).GetComponent<UiRect>()!;
        SceneObject crate = host.Object("Crate");
        SceneObject lid = host.Object("Lid", crate.Transform);
        host.Frames(2);
        // LayoutVersion serves as the witness: if it is the same after the changes and three more
        // frames, nothing asked for a new layout.
        int version = host.Scene.LayoutVersion;

        // Rewriting what is already there (a button refreshing its look each frame) is no change,
        // and the scene's other objects come and go and pulse without touching the UI.
        rect.AnchoredPosition = rect.AnchoredPosition;
        rect.LookScale = 1f;
        // The crate and its lid have no UI component and no UI parent, so scaling, hiding,
        // reparenting and adding a renderer must all leave the version alone.
        crate.Transform.LocalScale = new Vec3(1.2f);
        lid.SetActive(false);
        lid.Transform.SetParent(null);
        lid.AddComponent<Skyfling.Platform.Rendering.MeshRenderer>();
        host.Frames(3);

        Assert.Equal(version, host.Scene.LayoutVersion);
    }

    [Fact]
    public void ButtonsKeptAnswer_OnTheGroupsAbove_FollowsEveryChangeOfThem()
    {
        TestHost host = UiFixture.Host();
        SceneObject canvas = UiFixture.Canvas(host);
        SceneObject locked = UiFixture.Rect(canvas, "Locked", new Vec2(600, 600));
        UiGroup group = locked.AddComponent<UiGroup>();
        group.Interactable = false;
        // A plain object between the button and the group, so the search upwards has to pass
        // through a parent that has no UI component.
        SceneObject holder = host.Object("Holder", locked.Transform);
        Button button = UiFixture.Button(holder, "Button", new Vec2(200, 200), null, out _);
        host.Frames();
        Assert.False(button.IsInteractable);

        // No frame runs from here on. Each assertion reads the answer straight after the change,
        // so a value refreshed only once per frame would fail. A disabled group counts as no
        // group, which makes the button usable although Interactable is still false.
        group.Enabled = false;
        Assert.True(button.IsInteractable);
        group.Enabled = true;
        Assert.False(button.IsInteractable);
        // Moving the holder changes the groups above the button without touching the button or the
        // group, so the kept answer must also react to a new parent further up.
        holder.Transform.SetParent(canvas.Transform);
        Assert.True(button.IsInteractable);
        holder.Transform.SetParent(locked.Transform);
        Assert.False(button.IsInteractable);
        group.Interactable = true;
        Assert.True(button.IsInteractable);
        // The group further up now allows interaction, but one refusing group anywhere above is
        // enough. This also covers a group added after the answer was last asked for.
        holder.AddComponent<UiGroup>().Interactable = false;
        Assert.False(button.IsInteractable);
    }

    /// <summary>
    /// Turns the layout into text so that two states compare with one string equality. The names
    /// before the bar show which graphics are drawn and in what order; after it come each
    /// rectangle's position, pointer area and inherited group values.
    /// </summary>
    private static string Snapshot(TestHost host, UiSystem ui)
    {
        var text = new System.Text.StringBuilder();
        foreach (UiGraphic g in ui.Graphics) text.Append(g.SceneObject.Name).Append(' ');
        text.Append('|');
        var rects = new List<UiRect>();
        // Inactive objects are included, so the values kept for hidden rectangles are compared as
        // well.
        foreach (SceneObject root in host.Scene.Roots) root.GetComponentsInChildren(rects, includeInactive: true);
        foreach (UiRect r in rects)
            text.Append($" {r.SceneObject.Name} {r.ScreenRect} {r.PointerRect} {r.GroupAlpha} {r.GroupBlocksPointer} {r.GroupInteractable};");
        return text.ToString();
    }
}
