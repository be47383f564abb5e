using Skyfling.Platform.Core;

namespace Skyfling.Platform.Cameras;

/// <summary>
/// The scene's camera service: after animation it places the target groups, then every active
/// virtual camera, then the brains that copy the live virtual camera onto the drawing camera.
/// Components join while they are active and enabled.
/// </summary>
public sealed class CameraDirector : SceneSystem
{
    private readonly List<CameraTargetGroup> _groups = new();
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private int _activationCounter;
    private VirtualCamera? _lastLive;

    public override int Order => SystemOrder.Camera;

    /// <summary>The active and enabled virtual cameras, in the order they became active.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    internal void Join(CameraTargetGroup group) { if (!_groups.Contains(group)) _groups.Add(group); }
    internal void Leave(CameraTargetGroup group) => _groups.Remove(group);

    internal void Join(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
        camera.ActivationOrder = ++_activationCounter;
    }

    internal void Leave(VirtualCamera camera) => _cameras.Remove(camera);
    internal void Join(CameraBrain brain) { if (!_brains.Contains(brain)) _brains.Add(brain); }
    internal void Leave(CameraBrain brain) => _brains.Remove(brain);

    /// <summary>The highest-priority active virtual camera; on a tie the one that became active last.</summary>
    public VirtualCamera? FindLiveCamera()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            VirtualCamera c = _cameras[i];
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                best = c;
        }
        return best;
    }

    public override void OnLateFrame(float deltaTime)
    {
        GameTime time = Scene.Engine.Time;
        for (int i = 0; i < _groups.Count; i++) _groups[i].UpdateGroup();
        // Only a camera that stays live is damped: the others sit on their targets, so the moment one
        // goes live (a zoom onto a new target) it starts there instead of gliding from where it was left.
        VirtualCamera? live = FindLiveCamera();
        for (int i = 0; i < _cameras.Count; i++)
        {
            VirtualCamera c = _cameras[i];
            c.UpdateState(c == live && c == _lastLive ? time : null, time);
        }
        _lastLive = live;
        for (int i = 0; i < _brains.Count; i++) _brains[i].UpdateBrain(live, time);
    }

    public override void OnComponentDestroyed(Component component)
    {
        switch (component)
        {
            case CameraTargetGroup g: _groups.Remove(g); break;
            case VirtualCamera c:
                _cameras.Remove(c);
                if (_lastLive == c) _lastLive = null;
                break;
            case CameraBrain b: _brains.Remove(b); break;
        }
    }
}
