using Skyfling.Platform.Animation;

/// <summary>
/// Writes the aim direction (unit drag vector) into two float parameters of the hero's animator
/// while the hero drags or flies, so its pose blends towards the aim; at rest or dead it writes zero
/// once and then nothing.
/// </summary>
public sealed class AnimateByDrag : Component, IRotatable
{
    /// <summary>The hero's animator. Default none.</summary>
    [Authored] private Animator? _animator = null;

    /// <summary>Float parameter receiving the direction's x. Default "DirectionX".</summary>
    [Authored] private string _directionXParameterName = "DirectionX";

    /// <summary>Float parameter receiving the direction's y. Default "DirectionY".</summary>
    [Authored] private string _directionYParameterName = "DirectionY";

    private CharacterStateController? _characterStateController;
    private bool _isEnabled;

    protected override void OnCreate() => _characterStateController = GetComponent<CharacterStateController>();

    protected override void OnStart()
    {
        CharacterDragManager.Instance?.SignAsRotatable(this);
        _characterStateController?.OnStateChange.AddListener(OnCharacterStateChange);
    }

    public void RotateTowardsDirection(Vec3 direction)
    {
        if (!_isEnabled || _animator == null) return;
        Vec3 unit = direction.Normalized;
        _animator.SetFloat(_directionXParameterName, unit.X);
        _animator.SetFloat(_directionYParameterName, unit.Y);
    }

    private void OnCharacterStateChange()
    {
        CharacterState state = _characterStateController!.CurrentState;
        if (state is CharacterState.Dragging or CharacterState.Moving or CharacterState.MovingSuper) EnableRotation();
        else DisableRotation();
    }

    private void EnableRotation() => _isEnabled = true;

    private void DisableRotation()
    {
        RotateTowardsDirection(Vec3.Zero);
        _isEnabled = false;
    }
}
