/// <summary>
/// A <see cref="RotateByDrag"/> that aims only while the hero's speed state equals an authored one,
/// so a hero can turn one part while aiming normally and another while aiming with super speed.
/// </summary>
public sealed class RotateByDragEnabledOnSpeedStateChange : RotateByDrag
{
    /// <summary>The speed state in which this rotator is active. Default normal speed.</summary>
    [Authored] private CharacterSpeedState _characterSpeedState = CharacterSpeedState.NormalSpeed;

    private CharacterStateController? _characterStateController;

    protected override void OnCreate()
    {
        base.OnCreate();
        _characterStateController = GetComponent<CharacterStateController>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (_characterStateController == null) return;
        bool activeWhenSuper = _characterSpeedState == CharacterSpeedState.SuperSpeed;
        _characterStateController.OnNormalSpeed.AddListener(activeWhenSuper ? Disable : Enable);
        _characterStateController.OnSuperSpeed.AddListener(activeWhenSuper ? Enable : Disable);
        if (_characterStateController.GetSpeedState() == _characterSpeedState) Enable();
        else Disable();
    }
}
