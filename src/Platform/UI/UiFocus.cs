using Skyfling.Platform.Core;
using Skyfling.Platform.Input;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.UI;

/// <summary>
/// Keyboard and gamepad focus over the buttons on screen, so every screen can be played without a
/// pointer. Arrows, the d-pad or the left stick move the focus to the nearest button that way; Tab
/// (Shift+Tab) walks the buttons in reading order; Enter, Space or the pad's south button presses the
/// focused one. The focus shows (and keys act on it) only once one of those keys is used, and hides
/// again when the pointer is pressed, so mouse play looks and behaves as before.
///
/// A button can take the focus when it is active, interactable, under a pointer-blocking group, and
/// on top at its own centre: a panel laid over the screen hides the buttons below it from the focus
/// as it hides them from the pointer.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private readonly List<Button> _candidates = new();

    internal UiFocus(UiSystem ui) => _ui = ui;

    /// <summary>The focused button, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus is shown and acted on (a key or pad moved it since the last pointer press).</summary>
    public bool Visible { get; private set; }

    /// <summary>Whether the focus pressed a button this frame (game shortcuts on the same key stand aside).</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>While set, keys and the pad leave the focus alone (a level in play uses them to aim); the pointer still hides it.</summary>
    public bool Suspended { get; set; }

    /// <summary>Moves the focus to <paramref name="button"/> and shows it (tests, screens that open with a choice).</summary>
    public void Focus(Button? button)
    {
        Focused = button;
        Visible = button != null;
    }

    /// <summary>Hides the focus until the next navigation key (a pointer press does this).</summary>
    public void Hide() => Visible = false;

    internal void Update(InputState input)
    {
        PressedThisFrame = false;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) { Hide(); return; }
        if (Suspended) { Hide(); return; }

        GamepadState pad = input.Gamepad;
        Vec2 direction = Vec2.Zero;
        if (input.GetKeyDown(Key.Up) || pad.GetButtonDown(GamepadButton.DpadUp) || pad.GetStickPressed(GamepadAxis.LeftY, 1)) direction = new Vec2(0, 1);
        else if (input.GetKeyDown(Key.Down) || pad.GetButtonDown(GamepadButton.DpadDown) || pad.GetStickPressed(GamepadAxis.LeftY, -1)) direction = new Vec2(0, -1);
        else if (input.GetKeyDown(Key.Left) || pad.GetButtonDown(GamepadButton.DpadLeft) || pad.GetStickPressed(GamepadAxis.LeftX, -1)) direction = new Vec2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || pad.GetButtonDown(GamepadButton.DpadRight) || pad.GetStickPressed(GamepadAxis.LeftX, 1)) direction = new Vec2(1, 0);
        bool tab = input.GetKeyDown(Key.Tab);
        // Alt+Enter switches full screen; it presses nothing.
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool press = (input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.Space) || pad.GetButtonDown(GamepadButton.South);
        if (direction == Vec2.Zero && !tab && !press)
        {
            // The focused button went away with its screen: the focus moves to the new screen's first choice.
            if (Visible && Focused is { } f && !(f.IsActiveAndEnabled && f.IsInteractable))
            {
                GatherCandidates();
                Focused = _candidates.Count > 0 ? DefaultCandidate() : null;
            }
            return;
        }

        GatherCandidates();
        if (_candidates.Count == 0) { Focused = null; return; }
        bool focusUsable = Focused != null && _candidates.Contains(Focused);

        if (!Visible || !focusUsable)
        {
            // The first key only shows where the focus is; pressing needs a second, deliberate key.
            // Enter and Space on a screen whose focus is not shown stay with the game's own shortcuts.
            if (press && !Visible) return;
            Focused = focusUsable ? Focused : DefaultCandidate();
            Visible = true;
            return;
        }

        if (press)
        {
            PressedThisFrame = true;
            Focused!.Click();
        }
        else if (tab)
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Focused = StepInReadingOrder(Focused!, back ? -1 : 1);
        }
        else Focused = Nearest(Focused!, direction) ?? Focused;
    }

    /// <summary>Clears the focus when the scene's UI goes away.</summary>
    internal void Reset()
    {
        Focused = null;
        Visible = false;
        _candidates.Clear();
    }

    // ---- choosing ------------------------------------------------------------------------------

    private void GatherCandidates()
    {
        _candidates.Clear();
        var graphics = _ui.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            UiGraphic g = graphics[i];
            if (!g.IsActiveAndEnabled || !g.PointerTarget) continue;
            Button? button = g.SceneObject.GetComponent<Button>();
            if (button == null || button.TargetGraphic != g || !button.IsActiveAndEnabled || !button.IsInteractable) continue;
            if (!g.Rect.GroupBlocksPointer || !OnTopAtCentre(button)) continue;
            if (!_candidates.Contains(button)) _candidates.Add(button);
        }
    }

    private bool OnTopAtCentre(Button button)
    {
        UiGraphic? top = _ui.HitTestUi(CentreOf(button));
        for (SceneObject? o = top?.SceneObject; o != null; o = o.Parent)
            if (o == button.SceneObject) return true;
        return false;
    }

    private static Vec2 CentreOf(Button button) => button.TargetGraphic!.Rect.PointerRect.Center;

    /// <summary>A button marked to take the focus first, else the one nearest the screen's centre.</summary>
    private Button DefaultCandidate()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].FocusFirst) return _candidates[i];
        Vec2 centre = _ui.LayoutScreenSize * 0.5f;
        Button best = _candidates[0];
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float d = (CentreOf(_candidates[i]) - centre).LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = _candidates[i]; }
        }
        return best;
    }

    /// <summary>
    /// The nearest button whose centre lies in the half-plane of <paramref name="direction"/>, with
    /// distance across the direction weighted double so a button straight ahead beats one off to the side.
    /// </summary>
    private Button? Nearest(Button from, Vec2 direction)
    {
        Vec2 origin = CentreOf(from);
        Vec2 across = new(-direction.Y, direction.X);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            Button b = _candidates[i];
            if (b == from) continue;
            Vec2 d = CentreOf(b) - origin;
            float ahead = Vec2.Dot(d, direction);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(Vec2.Dot(d, across));
            float score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Reading order: rows from the top of the screen down (a row is half a button high), left to right in a row.</summary>
    private Button StepInReadingOrder(Button from, int step)
    {
        int index = -1, count = _candidates.Count;
        // Insertion sort by reading order: stable and allocation free for the dozen buttons of a screen.
        for (int i = 1; i < count; i++)
        {
            Button b = _candidates[i];
            int j = i - 1;
            while (j >= 0 && ComesAfter(_candidates[j], b)) { _candidates[j + 1] = _candidates[j]; j--; }
            _candidates[j + 1] = b;
        }
        for (int i = 0; i < count; i++) if (_candidates[i] == from) index = i;
        return _candidates[((index + step) % count + count) % count];
    }

    private static bool ComesAfter(Button a, Button b)
    {
        ScreenRect ra = a.TargetGraphic!.Rect.PointerRect, rb = b.TargetGraphic!.Rect.PointerRect;
        float rowTolerance = MathF.Min(ra.Height, rb.Height) * 0.5f;
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) > rowTolerance) return dy < 0; // screen y grows upwards: lower comes later
        return ra.Center.X > rb.Center.X;
    }
}
