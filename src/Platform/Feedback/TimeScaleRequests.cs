using Skyfling.Platform.Core;

namespace Skyfling.Platform.Feedback;

/// <summary>
/// Overlapping time-scale changes (two slow motions at once, one ending before the other) share the
/// engine's one time scale: the newest request wins, and when the last one ends the scale found
/// before the first is put back. A scene that unloads mid-change puts it back too, so the next
/// scene never starts in slow motion.
/// </summary>
public sealed class TimeScaleRequests : SceneSystem
{
    public override int Order => SystemOrder.TimeScale;

    private readonly List<(object Owner, float Scale)> _requests = new();
    private float _baseScale = 1f;

    public bool IsActive => _requests.Count > 0;

    /// <summary>Sets the time scale to <paramref name="scale"/> for <paramref name="owner"/> (replacing its earlier request).</summary>
    public void Request(object owner, float scale)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!float.IsFinite(scale) || scale < 0f) throw new ArgumentOutOfRangeException(nameof(scale), scale, "A time scale is a finite number of 0 or more.");
        if (_requests.Count == 0) _baseScale = Scene.Engine.Time.TimeScale;
        Remove(owner);
        _requests.Add((owner, scale));
        Scene.Engine.Time.TimeScale = scale;
    }

    /// <summary>Ends <paramref name="owner"/>'s request; the newest remaining one, or the original scale, takes over.</summary>
    public void Release(object owner)
    {
        if (!Remove(owner)) return;
        Scene.Engine.Time.TimeScale = _requests.Count > 0 ? _requests[^1].Scale : _baseScale;
    }

    public override void OnUnload()
    {
        if (_requests.Count == 0) return;
        _requests.Clear();
        Scene.Engine.Time.TimeScale = _baseScale;
    }

    private bool Remove(object owner)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            if (!ReferenceEquals(_requests[i].Owner, owner)) continue;
            _requests.RemoveAt(i);
            return true;
        }
        return false;
    }
}
