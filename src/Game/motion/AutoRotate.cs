/// <summary>Spins the object every frame at a steady rate per axis (degrees per second).</summary>
public sealed class AutoRotate : Component
{
    /// <summary>Spin about the up axis, degrees per second. Default 390.</summary>
    [Authored] public float rotateYSpeed = 390f;

    /// <summary>Spin about the right axis, degrees per second. Default 0.</summary>
    [Authored] public float rotateXSpeed;

    /// <summary>Spin about the forward axis, degrees per second. Default 0.</summary>
    [Authored] public float rotateZSpeed;

    /// <summary>Spin about the world's axes or the object's own. Default world.</summary>
    [Authored] private RotationSpace _space = RotationSpace.World;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Quat step = Rotations.Euler(rotateXSpeed * dt, rotateYSpeed * dt, rotateZSpeed * dt);
        if (_space == RotationSpace.Local) Transform.LocalRotation = Quat.Normalize(Transform.LocalRotation * step);
        else Transform.Rotation = Quat.Normalize(step * Transform.Rotation);
    }
}
