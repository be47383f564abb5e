/// <summary>A scene-wide registry of three authored hand transforms: the hero's two hands and a hostage's right hand.</summary>
public sealed class IKAccess : Component
{
    // Tests run in parallel, one test per thread, each with its own engine: a plain static would let
    // one test's scene see another's registry.

    /// <summary>The hero's right hand. Default none.</summary>
    [Authored] private Transform? _rightHandTransform = null;

    /// <summary>The hero's left hand. Default none.</summary>
    [Authored] private Transform? _leftHandTransform = null;

    /// <summary>A hostage's right hand. Default none.</summary>
    [Authored] private Transform? _hostageRightHandTransform = null;

    /// <summary>The most recently created registry of the running scene.</summary>
    public static IKAccess? Instance => Scene.RunningService<IKAccess>();

    public Transform? HostageRightHandTransform => _hostageRightHandTransform;

    public Transform? GetRightHandTransform() => _rightHandTransform;

    public Transform? GetLeftHandTransform() => _leftHandTransform;

    protected override void OnCreate() => Scene.SetService(this);

    protected override void OnDestroy()
    {
        SceneObject.Scene?.ClearService(this);
    }
}
