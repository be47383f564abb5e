/// <summary>
/// Makes a prop helicopter bob and spin its blades. The bob adds a sine of game time to the height every
/// frame (it is not set from a fixed base), so its size grows with the frame rate; authored amplitudes
/// are small for that reason.
/// </summary>
public sealed class HelicopterJuice : Component
{
    /// <summary>Spin of propeller and rotor, degrees per second. Default 5.</summary>
    [Authored] private float _speed = 5f;

    /// <summary>Turned about its own up axis. Default none.</summary>
    [Authored] private SceneObject? _propeller = null;

    /// <summary>Turned about its own right axis. Default none.</summary>
    [Authored] private SceneObject? _rotor = null;

    /// <summary>Height added per frame at the crest of the sine, metres. Default 0.5.</summary>
    [Authored] private float _amplitude = 0.5f;

    /// <summary>Angular frequency of the bob, radians per second of game time. Default 1.</summary>
    [Authored] private float _frequency = 1f;

    protected override void OnFrame()
    {
        HelicopterFloat();
        MovePropeller();
    }

    private void HelicopterFloat()
    {
        Vec3 position = Transform.Position;
        position.Y += _amplitude * PortableMath.Sin(_frequency * Time.Time);
        Transform.Position = position;
    }

    private void MovePropeller()
    {
        float degrees = _speed * Time.DeltaTime;
        if (_propeller != null && !_propeller.IsDestroyed) _propeller.Transform.Rotate(new Vec3(0f, degrees, 0f));
        if (_rotor != null && !_rotor.IsDestroyed) _rotor.Transform.Rotate(new Vec3(degrees, 0f, 0f));
    }
}
