using Skyfling.Platform.Core;

namespace Skyfling.Platform.UI;

/// <summary>Shows or hides an object on each call of <see cref="Toggle"/>: a button's "more" panel, a settings pop-up.</summary>
public sealed class ToggleActive : Component
{
    /// <summary>The object switched on and off. Required.</summary>
    [Authored] private SceneObject? _target;

    public SceneObject? Target { get => _target; set => _target = value; }

    public void Toggle() => _target?.SetActive(!_target.ActiveSelf);
}
