using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.UI;

/// <summary>A rectangle of the immediate-mode pass, in window pixels from the top left corner (y grows downwards).</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height);

/// <summary>How an immediate-mode label looks. Sizes are in window pixels.</summary>
public readonly record struct GuiStyle
{
    public GuiStyle() { }

    /// <summary>Line height in pixels. Default 16.</summary>
    public float FontSize { get; init; } = 16f;

    /// <summary>Default white.</summary>
    public ColorRGBA Color { get; init; } = ColorRGBA.White;

    /// <summary>Default top left, as a label in a box reads.</summary>
    public TextAlignment Alignment { get; init; } = TextAlignment.TopLeft;

    /// <summary>Outline colour. Default black at 80 %.</summary>
    public ColorRGBA OutlineColor { get; init; } = new(0f, 0f, 0f, 0.8f);

    /// <summary>Outline thickness in pixels; 0 draws none. Default 1, so white text reads on any background.</summary>
    public float OutlineWidth { get; init; } = 1f;

    public static GuiStyle Default => new();
}

/// <summary>One label recorded by the immediate-mode pass.</summary>
public readonly record struct GuiLabel(GuiRect Rect, string Text, GuiStyle Style, int Depth);

/// <summary>
/// The immediate-mode labels of a scene: components record labels in their GUI moment (through
/// <see cref="Gui"/> or <see cref="Label"/>), and the drawer draws them over everything else.
/// Each component has a depth (default 0): labels of a lower depth draw over those of a higher one,
/// equal depths in the order recorded. <see cref="RunPass"/> clears the list and runs the GUI moment
/// of every component of the scene.
/// </summary>
public sealed class ImmediateGui : SceneSystem
{
    public override int Order => SystemOrder.ImmediateGui;

    private readonly Dictionary<Component, int> _depths = new();
    private GuiLabel[] _labels = new GuiLabel[16];
    private Utf8Text[] _utf8 = new Utf8Text[16];
    private int _count;
    private Component? _running;

    /// <summary>The pass running in the running scene (its service while the pass runs), or null outside a pass.</summary>
    internal static ImmediateGui? Current => Scene.Running?.GetService<ImmediateGui>();

    /// <summary>Depth of the component whose GUI moment is running (0 outside the pass); setting it applies from the next label on and stays.</summary>
    public int Depth
    {
        get => _running != null ? GetDepth(_running) : 0;
        set
        {
            if (_running != null) SetDepth(_running, value);
        }
    }

    /// <summary>Sets the drawing depth of <paramref name="component"/>'s labels (a component may do it on start).</summary>
    public void SetDepth(Component component, int depth)
    {
        if (depth == 0) _depths.Remove(component);
        else _depths[component] = depth;
    }

    public int GetDepth(Component component) => _depths.TryGetValue(component, out int d) ? d : 0;

    public int Count => _count;

    /// <summary>The labels of the last pass, in drawing order (back to front).</summary>
    public GuiLabel this[int index] => (uint)index < (uint)_count ? _labels[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The text of label <paramref name="index"/> as zero-terminated UTF-8, re-encoded only when it changed.</summary>
    public Utf8Text Utf8Of(int index)
    {
        Utf8Text cache = _utf8[index] ??= new Utf8Text();
        cache.Set(_labels[index].Text);
        return cache;
    }

    /// <summary>Records a label for this frame's drawing, at the running component's depth.</summary>
    public void Label(GuiRect rect, string text, GuiStyle style)
    {
        if (_count == _labels.Length)
        {
            Array.Resize(ref _labels, _count * 2);
            Array.Resize(ref _utf8, _count * 2);
        }
        _labels[_count++] = new GuiLabel(rect, text ?? "", style, Depth);
    }

    public void Label(GuiRect rect, string text) => Label(rect, text, GuiStyle.Default);

    /// <summary>Clears last frame's labels and runs every component's GUI moment; the frame driver calls it once per frame.</summary>
    public void RunPass()
    {
        _count = 0;
        Scene scene = Scene;
        ImmediateGui? outer = scene.GetService<ImmediateGui>();
        scene.SetService(this);
        scene.MarkRunning();
        try
        {
            // The scene's own GUI pass, one component at a time, so each label knows whose it is.
            var list = Scene.Lifecycle.Gui;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                Component c = list[i];
                if (!MomentDispatch.Receives(c, Moment.Gui)) continue;
                _running = c;
                c.RunOnGui();
            }
        }
        finally
        {
            _running = null;
            scene.ClearService(this);
            if (outer != null) scene.SetService(outer);
        }
        SortByDepth();
    }

    /// <summary>The frame's pass, run once by the frame driver after the camera.</summary>
    public override void OnFrameEnd() => RunPass();

    public override void OnComponentDestroyed(Component component) => _depths.Remove(component);

    private void SortByDepth()
    {
        // Stable insertion sort, highest depth first (drawn first, so the lowest depth ends on top).
        // Text caches stay with their slot: a label that moves slot re-encodes once.
        for (int i = 1; i < _count; i++)
        {
            GuiLabel l = _labels[i];
            int j = i - 1;
            while (j >= 0 && _labels[j].Depth < l.Depth)
            {
                _labels[j + 1] = _labels[j];
                j--;
            }
            _labels[j + 1] = l;
        }
    }
}

/// <summary>
/// The immediate-mode calls for components' GUI moments: <c>Gui.Label(new GuiRect(40, 40, 100, 25), text, style)</c>.
/// They record into the pass that <see cref="ImmediateGui.RunPass"/> is running; outside such a pass
/// (a frame moment, say) they are dropped with one warning,
/// since nothing would draw them. Outside the pass, use <c>scene.GetSystem&lt;ImmediateGui&gt;()</c>.
/// </summary>
public static class Gui
{
    private static int _warned;

    /// <summary>Depth of the running component's labels (see <see cref="ImmediateGui.Depth"/>); outside a pass use <see cref="ImmediateGui.SetDepth"/>.</summary>
    public static int Depth
    {
        get => ImmediateGui.Current?.Depth ?? 0;
        set
        {
            if (Pass() is { } pass) pass.Depth = value;
        }
    }

    public static void Label(GuiRect rect, string text, GuiStyle style) => Pass()?.Label(rect, text, style);

    public static void Label(GuiRect rect, string text) => Pass()?.Label(rect, text, GuiStyle.Default);

    private static ImmediateGui? Pass()
    {
        ImmediateGui? pass = ImmediateGui.Current;
        if (pass == null && Interlocked.Exchange(ref _warned, 1) == 0)
            Log.Warning("A Gui call came outside the immediate-mode pass and was dropped; draw labels in a GUI moment, or use scene.GetSystem<ImmediateGui>().");
        return pass;
    }
}
