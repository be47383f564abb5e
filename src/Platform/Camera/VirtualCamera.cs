using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Cameras;

/// <summary>
/// A camera placement the brain can show. It follows a target at an offset (smoothed by damping),
/// turns to look at another, or frames a whole <see cref="CameraTargetGroup"/> when it follows one.
/// Without a follow target it stays where its object is; without a look-at target it keeps its
/// object's rotation. A <see cref="CameraNoise"/> on the same object shakes what it shows.
/// The virtual camera moves its own object to the computed pose (noise excluded).
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Higher wins; the brain shows the highest-priority active virtual camera. Default 10.</summary>
    [Authored] private int _priority = 10;

    /// <summary>Vertical field of view in degrees. Default 60.</summary>
    [Authored] private float _fieldOfView = 60f;

    /// <summary>What the camera follows; none: the camera stays where its object is.</summary>
    [Authored] private Transform? _follow;

    /// <summary>World offset from the follow target to the camera. Default (0, 0, -10): ten metres in front of the play plane.</summary>
    [Authored] private Vec3 _followOffset = new(0f, 0f, -10f);

    /// <summary>Seconds the live camera takes to cover most (about 63%) of the way to its follow point; 0 follows rigidly. Default 0. A camera that is not live sits on its targets.</summary>
    [Authored] private float _followDamping;

    /// <summary>What the camera turns to face; none: it keeps its object's rotation.</summary>
    [Authored] private Transform? _lookAt;

    /// <summary>Seconds to turn most of the way to the look-at direction; 0 turns at once. Default 0.</summary>
    [Authored] private float _lookAtDamping;

    /// <summary>Extra metres of margin around a framed group's members. Default 0.5.</summary>
    [Authored] private float _groupFramingPadding = 0.5f;

    /// <summary>Closest and farthest a framed group may bring the camera, in metres. Defaults 4 and 60.</summary>
    [Authored] private float _groupMinDistance = 4f;
    [Authored] private float _groupMaxDistance = 60f;

    /// <summary>Keep the view inside the box from <c>_confineMin</c> to <c>_confineMax</c> on the plane through its middle. Default off.</summary>
    [Authored] private bool _confine;
    [Authored] private Vec3 _confineMin;
    [Authored] private Vec3 _confineMax;

    private Vec3 _position;
    private Quat _rotation = Quat.Identity;
    private bool _hasState;
    private CameraNoise? _noise;
    private bool _noiseLooked;

    /// <summary>Which activation came last; the director breaks priority ties with it.</summary>
    internal int ActivationOrder;

    public int Priority { get => _priority; set => _priority = value; }
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }
    public Vec3 FollowOffset { get => _followOffset; set => _followOffset = value; }
    public float FollowDamping { get => _followDamping; set => _followDamping = MathF.Max(0f, value); }
    public float LookAtDamping { get => _lookAtDamping; set => _lookAtDamping = MathF.Max(0f, value); }

    /// <summary>The transform followed; setting it keeps the current pose and moves on from there.</summary>
    public Transform? Follow { get => _follow; set => _follow = value; }

    public Transform? LookAt { get => _lookAt; set => _lookAt = value; }

    /// <summary>The noise channel on the same object, or null.</summary>
    public CameraNoise? Noise
    {
        get
        {
            if (!_noiseLooked || (_noise != null && _noise.IsDestroyed))
            {
                _noise = GetComponent<CameraNoise>();
                _noiseLooked = _noise != null;
            }
            return _noise;
        }
    }

    /// <summary>Whether the brain would show this camera now (active, enabled and highest in priority).</summary>
    public bool IsLive => IsActiveAndEnabled && Scene.GetSystem<CameraDirector>().FindLiveCamera() == this;

    /// <summary>
    /// From now on the camera stands where its view (looking along +z) stays inside the box on the
    /// plane through the box's middle: no farther back than where the view outgrows the box both
    /// ways, and centred on the box the way the view is wider or taller than it.
    /// </summary>
    public void ConfineTo(Vec3 min, Vec3 max)
    {
        _confine = true;
        _confineMin = Vec3.Min(min, max);
        _confineMax = Vec3.Max(min, max);
    }

    /// <summary>What this camera shows this frame, noise included.</summary>
    public CameraState State { get; private set; }

    protected override void OnEnable()
    {
        _hasState = false; // a camera that comes back starts at its target, not where it was left
        Scene.GetSystem<CameraDirector>().Join(this);
        UpdateState(null, null);
    }

    protected override void OnDisable() => Scene.GetSystem<CameraDirector>().Leave(this);

    /// <summary>Places the camera for this frame, damped by <paramref name="damped"/>'s frame time (null: straight onto its targets); the noise runs on <paramref name="clock"/>.</summary>
    internal void UpdateState(GameTime? damped, GameTime? clock)
    {
        float dt = damped?.UnscaledDeltaTime ?? 0f;
        bool snap = !_hasState || damped == null;

        Vec3 wantedPosition = Transform.Position;
        if (_follow != null && !_follow.SceneObject.IsDestroyed)
        {
            CameraTargetGroup? group = _follow.SceneObject.GetComponent<CameraTargetGroup>();
            wantedPosition = group != null ? FramingPosition(group) : _follow.Position + _followOffset;
        }
        if (_confine) wantedPosition = Confined(wantedPosition);
        _position = snap ? wantedPosition : PortableMath.Lerp(_position, wantedPosition, DampingFactor(_followDamping, dt));

        Quat wantedRotation = Transform.Rotation;
        if (_lookAt != null && !_lookAt.SceneObject.IsDestroyed)
        {
            Vec3 towards = _lookAt.Position - _position;
            if (towards.LengthSquared() > 1e-8f) wantedRotation = Rotations.LookRotation(towards, Vec3.UnitY);
        }
        _rotation = snap ? wantedRotation : Quat.Normalize(PortableMath.Slerp(_rotation, wantedRotation, DampingFactor(_lookAtDamping, dt)));
        _hasState = true;

        Transform.SetPositionAndRotation(_position, _rotation);

        CameraState state = new(_position, _rotation, _fieldOfView);
        CameraNoise? noise = Noise;
        if (noise != null && noise.IsActiveAndEnabled)
        {
            if (clock != null) noise.Advance(clock.UnscaledDeltaTime);
            state = noise.Apply(state);
        }
        State = state;
    }

    /// <summary>
    /// Where the camera must stand to frame the group: on the line from the group's centre along the
    /// follow offset, far enough back that the group's bounding sphere fits the narrower of the two
    /// view angles.
    /// </summary>
    public Vec3 FramingPosition(CameraTargetGroup group)
    {
        group.ComputeBounds(out Vec3 center, out float radius);
        Vec3 back = _followOffset.LengthSquared() > 1e-8f ? Vec3.Normalize(_followOffset) : -Transform.Forward;
        float halfVertical = _fieldOfView * 0.5f * Angles.Deg2Rad;
        Vec2 screen = Input.ScreenSize;
        float aspect = screen.Y <= 0 ? 9f / 16f : screen.X / screen.Y;
        float halfHorizontal = PortableMath.Atan(PortableMath.Tan(halfVertical) * aspect);
        float halfAngle = MathF.Min(halfVertical, halfHorizontal);
        float distance = (radius + _groupFramingPadding) / PortableMath.Sin(halfAngle);
        distance = Math.Clamp(distance, _groupMinDistance, MathF.Max(_groupMinDistance, _groupMaxDistance));
        return center + back * distance;
    }

    // Closer than the distance at which the view grows past the box both ways, then inside it.
    private Vec3 Confined(Vec3 position)
    {
        float plane = (_confineMin.Z + _confineMax.Z) * 0.5f;
        float depth = plane - position.Z;
        if (depth <= 0f) return position; // the plane is behind the camera: nothing to keep in view
        float tan = PortableMath.Tan(_fieldOfView * 0.5f * Angles.Deg2Rad);
        Vec2 screen = Input.ScreenSize;
        float aspect = screen.Y <= 0 ? 9f / 16f : screen.X / screen.Y;
        Vec3 size = _confineMax - _confineMin;
        float farthest = MathF.Max(size.Y * 0.5f / tan, size.X * 0.5f / (tan * aspect));
        if (depth > farthest) depth = farthest;
        float halfHeight = depth * tan;
        float halfWidth = halfHeight * aspect;
        return new Vec3(
            Keep(position.X, halfWidth, _confineMin.X, _confineMax.X),
            Keep(position.Y, halfHeight, _confineMin.Y, _confineMax.Y),
            plane - depth);
    }

    private static float Keep(float center, float half, float min, float max) =>
        max - min <= 2f * half ? (min + max) * 0.5f : Math.Clamp(center, min + half, max - half);

    /// <summary>Debug drawing: where the camera looks, and the line to what it follows.</summary>
    protected override void OnDrawSelected()
    {
        var color = IsLive ? new ColorRGBA(0.2f, 1f, 0.4f) : new ColorRGBA(0.6f, 0.6f, 0.6f);
        DebugDraw.Line(_position, _position + PortableMath.Rotate(Vec3.UnitZ, _rotation) * 2f, color);
        if (_follow != null && !_follow.SceneObject.IsDestroyed) DebugDraw.Line(_position, _follow.Position, color.WithAlpha(0.5f));
    }

    private static float DampingFactor(float damping, float dt) =>
        damping <= 0f ? 1f : 1f - PortableMath.Exp(-dt / damping);
}
