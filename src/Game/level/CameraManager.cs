/// <summary>
/// The scene's front to the camera director for kill effects: a zoom onto a chosen object, with or
/// without slow motion. It only prepares the zoom camera's targets and the brain's next blend, then
/// plays the authored feedback lists that switch the camera and change the time scale. Reached
/// through <see cref="Instance"/>; the most recently created manager wins.
/// <para>Only the zoom is here so far; the shake and the target-group operations come with the rest
/// of the camera effects.</para>
/// </summary>
public sealed class CameraManager : Component
{
    // One instance per thread: tests run scenes in parallel, one test per thread.
    [ThreadStatic] private static CameraManager? _instance;

    /// <summary>The brain whose default blend duration is set before a zoom. Default none (the blend is left as it is).</summary>
    [Authored] private CameraBrain? _brain = null;

    /// <summary>The zoom camera; its follow target is set to the zoom's target. Default none.</summary>
    [Authored] private VirtualCamera? _cameraZoom = null;

    /// <summary>Blend duration in seconds for a zoom without slow motion. Default 0.5.</summary>
    [Authored] private float _blendNormal = 0.5f;

    /// <summary>Blend duration in seconds for a zoom with slow motion (nearly a cut). Default 0.02.</summary>
    [Authored] private float _blendSlowmo = 0.02f;

    /// <summary>Played at every zoom (it should make the zoom camera live). Default none.</summary>
    [Authored] private FeedbackPlayer? _feedbackZoom = null;

    /// <summary>Played at a zoom with slow motion, before <c>_feedbackZoom</c> (it should slow time). Default none.</summary>
    [Authored] private FeedbackPlayer? _feedbackTimescale = null;

    /// <summary>Also set the zoom camera's look-at target. Default off.</summary>
    [Authored] private bool _toSetLookAt = false;

    public static CameraManager? Instance => _instance;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Zooms onto <paramref name="target"/>, with slow motion when <paramref name="toApplySlowmotion"/> is set.</summary>
    public void ZoomCameraAt(Transform target, bool toApplySlowmotion)
    {
        if (_cameraZoom != null)
        {
            _cameraZoom.Follow = target;
            if (_toSetLookAt) _cameraZoom.LookAt = target;
        }
        if (toApplySlowmotion)
        {
            UpdateBrainBlendDuration(_blendSlowmo);
            _feedbackTimescale?.Play();
        }
        else
        {
            UpdateBrainBlendDuration(_blendNormal);
        }
        _feedbackZoom?.Play();
    }

    private void UpdateBrainBlendDuration(float blendDuration)
    {
        if (_brain != null) _brain.DefaultBlendDuration = blendDuration;
    }
}
