/// <summary>Gives a body one push, and optionally one spin, when this component starts.</summary>
public sealed class AddForceAtSpawn : Component
{
    /// <summary>Size of the push and of the spin. Default 10.</summary>
    [Authored] private float _force = 10f;

    /// <summary>The body pushed. Default none (nothing happens).</summary>
    [Authored] private PhysicsBody? _rb = null;

    /// <summary>Direction of the push, scaled by the force. Default zero.</summary>
    [Authored] private Vec3 _direction = Vec3.Zero;

    /// <summary>Axis and size of the spin, scaled by the force. Default zero.</summary>
    [Authored] private Vec3 _rotation = Vec3.Zero;

    /// <summary>Whether the spin is given at all. Default true.</summary>
    [Authored] private bool _toAddTorque = true;

    protected override void OnStart()
    {
        if (_rb == null) return;
        _rb.AddForce(_direction * _force, ForceMode.Impulse);
        if (_toAddTorque) _rb.AddTorque(_rotation * _force, ForceMode.Impulse);
    }
}
