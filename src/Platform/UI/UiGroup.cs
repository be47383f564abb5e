using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>
/// Fades and switches a whole branch of UI: its alpha multiplies into everything drawn on this
/// object and below; interactable off greys out and disables the controls below; blocks-pointer off
/// lets presses pass through to whatever is behind (other UI or the scene). Nested groups combine:
/// alphas multiply, the flags must be on in every group.
/// </summary>
public sealed class UiGroup : Component, Skyfling.Platform.Feedback.IFadeable
{
    internal override bool IsReadByLayout => true;

    /// <summary>Opacity of the branch, 0..1. Default 1.</summary>
    [Authored] private float _alpha = 1f;

    /// <summary>Whether controls below react to the pointer. Default true.</summary>
    [Authored] private bool _interactable = true;

    /// <summary>Whether the branch catches pointer presses (and hides what is behind from them). Default true.</summary>
    [Authored] private bool _blocksPointer = true;

    public float Alpha
    {
        get => _alpha;
        set
        {
            float alpha = Math.Clamp(value, 0f, 1f);
            if (_alpha == alpha) return;
            _alpha = alpha;
            Changed();
        }
    }

    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }
    public bool BlocksPointer { get => _blocksPointer; set => Set(ref _blocksPointer, value); }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    // The layout carries the groups' values down to the rects (see Scene.LayoutVersion).
    private void Changed() => SceneObject?.Scene?.MarkLayoutChanged();

    /// <summary>The combined groups of <paramref name="obj"/> and its ancestors right now (enabled groups on active objects).</summary>
    public static void Resolve(SceneObject obj, out float alpha, out bool interactable, out bool blocksPointer)
    {
        alpha = 1f;
        interactable = true;
        blocksPointer = true;
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocksPointer &= g._blocksPointer;
            }
        }
    }

    /// <summary>Whether controls on <paramref name="obj"/> may react: every group above is interactable.</summary>
    public static bool IsInteractable(SceneObject obj)
    {
        Resolve(obj, out _, out bool interactable, out _);
        return interactable;
    }
}
