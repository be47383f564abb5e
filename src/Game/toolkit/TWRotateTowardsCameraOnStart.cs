namespace Tidewater;

/// <summary>Turns the object, once on start, to face the way the main camera looks.</summary>
public sealed class TWRotateTowardsCameraOnStart : Component
{
    protected override void OnStart()
    {
        Camera? camera = Camera.Main(Scene);
        if (camera == null) return;
        Transform.Rotation = Rotations.LookRotation(camera.Transform.Forward, Vec3.UnitY);
    }
}
