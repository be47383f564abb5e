/// <summary>
/// The scene's one front to the camera rig: a zoom onto an object (with or without slow motion), a
/// shake switched on and off, and one transform added to or removed from the framed target group.
/// It only sets the rig's parameters and starts the authored feedback lists; the blends, the noise
/// and the time-scale change are theirs.
/// </summary>
public sealed class CameraManager : Component
{

    /// <summary>The brain whose blend duration is set before a zoom. Default none.</summary>
    [Authored] private CameraBrain? _brain = null;

    /// <summary>The zoom camera; it follows (and may look at) the zoom's target. Default none.</summary>
    [Authored] private VirtualCamera? _cameraZoom = null;

    /// <summary>Seconds of the blend into a zoom without slow motion. Default 0.5.</summary>
    [Authored] private float _blendNormal = 0.5f;

    /// <summary>Seconds of the blend into a zoom with slow motion: nearly a cut. Default 0.02.</summary>
    [Authored] private float _blendSlowmo = 0.02f;

    /// <summary>Played at every zoom; it is what switches to the zoom camera. Default none.</summary>
    [Authored] private FeedbackPlayer? _feedbackZoom = null;

    /// <summary>Played before the zoom's own list when the zoom is in slow motion. Default none.</summary>
    [Authored] private FeedbackPlayer? _feedbackTimescale = null;

    /// <summary>Also turn the zoom camera to look at the target. Default off.</summary>
    [Authored] private bool _toSetLookAt = false;

    /// <summary>The main camera, whose noise channel shakes. Default none.</summary>
    [Authored] private VirtualCamera? _mainVcam = null;

    private CameraNoise? _mainVcamNoise;

    /// <summary>Kept beside the shake settings but read by nothing: a shake lasts until <see cref="StopShake"/>. Default 0.5.</summary>
    [Authored] private float _shakeDuration = 0.5f;

    /// <summary>Noise amplitude gain while shaking. Default 1.</summary>
    [Authored] private float _shakeAmplitude = 1f;

    // Gain at rest; nothing sets it, so a stopped shake is still.
    private float _baseAmiplitude = 0f;

    /// <summary>The group the camera frames. Default none.</summary>
    [Authored] private CameraTargetGroup? _targetGroup = null;

    /// <summary>The transform added to and removed from the group (the aim line's camera target). Default none.</summary>
    [Authored] private Transform? _Cameratarget = null;

    /// <summary>Weight of the added transform in the group. Default 1.</summary>
    [Authored] private float _targetGroupWeight = 1f;

    /// <summary>Radius in metres of the added transform in the group. Default 1.</summary>
    [Authored] private float _targetGroupRadius = 1f;

    /// <summary>The most recently created manager of the running scene.</summary>
    public static CameraManager? Instance => Scene.RunningService<CameraManager>();

    public float ShakeDuration => _shakeDuration;

    protected override void OnCreate() => Scene.SetService(this);

    protected override void OnStart() => _mainVcamNoise = _mainVcam?.Noise;

    protected override void OnDestroy()
    {
        SceneObject.Scene?.ClearService(this);
    }

    /// <summary>Points the zoom camera at <paramref name="target"/>, chooses the blend and plays the zoom's feedback lists.</summary>
    public void ZoomCameraAt(Transform target, bool toApplySlowmotion)
    {
        if (_cameraZoom != null && !_cameraZoom.IsDestroyed)
        {
            _cameraZoom.Follow = target;
            if (_toSetLookAt) _cameraZoom.LookAt = target;
        }
        if (toApplySlowmotion)
        {
            UpdateBrainBlendDuration(_blendSlowmo);
            Play(_feedbackTimescale);
        }
        else UpdateBrainBlendDuration(_blendNormal);
        Play(_feedbackZoom);
    }

    /// <summary>Starts the shake; it lasts until <see cref="StopShake"/>.</summary>
    public void ShakeCamera()
    {
        if (_mainVcamNoise != null && !_mainVcamNoise.IsDestroyed) _mainVcamNoise.AmplitudeGain = _shakeAmplitude;
    }

    public void StopShake()
    {
        if (_mainVcamNoise != null && !_mainVcamNoise.IsDestroyed) _mainVcamNoise.AmplitudeGain = _baseAmiplitude;
    }

    public void AddLineToTargetGroup()
    {
        if (_targetGroup == null || _targetGroup.IsDestroyed || _Cameratarget == null) return;
        _targetGroup.AddMember(_Cameratarget, _targetGroupWeight, _targetGroupRadius);
    }

    public void RemoveLineFromTargetGroup()
    {
        if (_targetGroup == null || _targetGroup.IsDestroyed) return;
        _targetGroup.RemoveMember(_Cameratarget);
    }

    private void UpdateBrainBlendDuration(float blendDuration)
    {
        if (_brain != null && !_brain.IsDestroyed) _brain.DefaultBlendDuration = blendDuration;
    }

    private static void Play(FeedbackPlayer? feedback)
    {
        if (feedback != null && !feedback.IsDestroyed) feedback.Play();
    }
}
