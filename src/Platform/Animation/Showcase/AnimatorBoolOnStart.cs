using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>Sets a bool parameter of an animator when this component starts (a scene can pose a character this way).</summary>
public sealed class AnimatorBoolOnStart : Component
{
    /// <summary>The animator set (default: the one on this object).</summary>
    [Authored] private Animator? _animator;

    /// <summary>Name of the bool parameter (default "Hanging").</summary>
    [Authored] private string _parameter = "Hanging";

    /// <summary>The value given (default true).</summary>
    [Authored] private bool _value = true;

    public Animator? Animator { get => _animator; set => _animator = value; }
    public string Parameter { get => _parameter; set => _parameter = value; }
    public bool Value { get => _value; set => _value = value; }

    protected override void OnStart() => (_animator ?? GetComponent<Animator>())?.SetBool(_parameter, _value);
}
