/// <summary>Switches a list of bodies between kinematic and simulated, for authored event lists.</summary>
public sealed class ModifyKinematicObjects : Component
{
    /// <summary>The bodies switched. Default empty.</summary>
    [Authored] private PhysicsBody?[] _rigidbodies = [];

    /// <summary>The kinematic flag given to each body. Default false.</summary>
    [Authored] private bool _kinematicValue = false;

    /// <summary>Sets every listed body's kinematic flag to the authored value, in list order.</summary>
    public void SetKinematic()
    {
        foreach (PhysicsBody? body in _rigidbodies)
        {
            if (body == null || body.IsDestroyed) continue;
            body.IsKinematic = _kinematicValue;
        }
    }
}
