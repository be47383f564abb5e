namespace Tidewater;

/// <summary>Turns the object every frame to face the way a camera looks (the main camera unless one is authored).</summary>
public sealed class TWRotateTowardsCameraOnUpdate : Component
{
    /// <summary>The camera to copy. Default none (the main camera at start).</summary>
    [Authored] private Transform? _transformCam = null;

    private Transform _transform = null!;

    protected override void OnStart()
    {
        _transform = Transform;
        _transformCam ??= Camera.Main(Scene)?.Transform;
    }

    protected override void OnFrame()
    {
        if (_transformCam == null || _transformCam.SceneObject.IsDestroyed) return;
        _transform.Rotation = Rotations.LookRotation(_transformCam.Forward, Vec3.UnitY);
    }
}
