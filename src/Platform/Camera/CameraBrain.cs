using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Cameras;

/// <summary>
/// Sits on the drawing camera's object and shows the live virtual camera (the highest-priority
/// active one). When the live camera changes it blends position, rotation and field of view from
/// what was shown to the new camera over <see cref="DefaultBlendDuration"/> seconds, read at the
/// moment of the change: set it beforehand to choose the next blend. Blends run on unscaled time, so
/// a near-cut into slow motion stays a near-cut. The very first camera is cut to.
/// </summary>
public sealed class CameraBrain : Component
{
    /// <summary>Seconds of the next blend between virtual cameras; 0 cuts. Default 2.</summary>
    [Authored] private float _defaultBlend = 2f;

    private Skyfling.Platform.Rendering.Camera? _camera;
    private VirtualCamera? _live;
    private CameraState _blendFrom;
    private float _blendDuration;
    private float _blendElapsed;
    private bool _blending;
    private bool _hasShown;

    /// <summary>Seconds of the blend used at the next change of live camera (0 or less: a cut).</summary>
    public float DefaultBlendDuration { get => _defaultBlend; set => _defaultBlend = MathF.Max(0f, value); }

    /// <summary>The virtual camera shown (the one being blended to during a blend), or null.</summary>
    public VirtualCamera? LiveCamera => _live;

    public bool IsBlending => _blending;

    /// <summary>Duration of the blend under way (or the last one).</summary>
    public float ActiveBlendDuration => _blendDuration;

    /// <summary>What the brain put on the drawing camera this frame.</summary>
    public CameraState Output { get; private set; }

    protected override void OnCreate() => _camera = GetComponent<Skyfling.Platform.Rendering.Camera>();

    protected override void OnEnable() => Scene.GetSystem<CameraDirector>().Join(this);

    protected override void OnDisable() => Scene.GetSystem<CameraDirector>().Leave(this);

    internal void UpdateBrain(VirtualCamera? live, GameTime time)
    {
        if (live == null) return; // nothing to show: the camera stays as authored

        if (live != _live)
        {
            if (_hasShown && _defaultBlend > 0f)
            {
                _blendFrom = Output; // also right when a blend is interrupted: it goes on from what was shown
                _blendDuration = _defaultBlend;
                _blendElapsed = 0f;
                _blending = true;
            }
            else _blending = false;
            _live = live;
        }
        else if (_blending)
        {
            _blendElapsed += time.UnscaledDeltaTime;
        }

        CameraState shown = live.State;
        if (_blending)
        {
            if (_blendElapsed >= _blendDuration) _blending = false;
            else shown = CameraState.Lerp(_blendFrom, shown, Angles.SmoothStep(0f, 1f, _blendElapsed / _blendDuration));
        }

        Output = shown;
        _hasShown = true;
        Transform.SetPositionAndRotation(shown.Position, shown.Rotation);
        if (_camera != null && !_camera.IsDestroyed) _camera.FieldOfView = shown.FieldOfView;
    }
}
