namespace Skyfling.Platform.Core;

/// <summary>
/// One of a component's own operations, to run once after some seconds of game time, as often as it
/// is scheduled. The component makes it once with <see cref="Component.Later"/> and keeps it; a run
/// scheduled for 0 seconds runs in a later frame, never in the frame that scheduled it, and pending
/// runs die with the component. The operation reads the component's fields when it runs.
/// </summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action operation)
    {
        Owner = owner;
        Operation = operation;
    }

    public Component Owner { get; }
    internal Action Operation { get; }

    /// <summary>The operation's name, for messages.</summary>
    public string Name => Operation.Method.Name;

    /// <summary>Runs the operation once after <paramref name="seconds"/> of game time (0: in a later frame).</summary>
    public void Schedule(float seconds) => Owner.Scene.DelayedCalls.Schedule(this, seconds);

    /// <summary>Cancels every pending run of this call.</summary>
    public void Cancel() => Owner.SceneObject?.Scene?.DelayedCalls.Cancel(this);

    public bool IsPending => Owner.SceneObject?.Scene?.DelayedCalls.IsPending(this) ?? false;

    public override string ToString() => $"{Owner}.{Name}";
}

/// <summary>
/// A scene's pending delayed calls (<see cref="DelayedCall"/>) and delayed destructions. Calls due in
/// the same frame run in the order they fall due, and those due at the same time in the order they
/// were scheduled.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public DelayedCall? Call;
        public SceneObject? DestroyTarget;
        public double Due;
        public int ScheduledFrame;
        public long Sequence;
    }

    private readonly Scene _scene;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _dueNow = new();
    private long _scheduled;

    internal DelayedCalls(Scene scene) => _scene = scene;

    public int PendingCount => _entries.Count;

    internal void Schedule(DelayedCall call, float seconds)
    {
        if (call.Owner.IsDestroyed) return;
        GameTime time = _scene.Engine.Time;
        _entries.Add(new Entry
        {
            Call = call,
            Due = time.TimeAsDouble + Math.Max(0f, seconds),
            ScheduledFrame = time.FrameCount,
            Sequence = _scheduled++,
        });
    }

    internal void ScheduleDestroy(SceneObject target, float seconds)
    {
        GameTime time = _scene.Engine.Time;
        _entries.Add(new Entry { DestroyTarget = target, Due = time.TimeAsDouble + seconds, ScheduledFrame = time.FrameCount, Sequence = _scheduled++ });
    }

    /// <summary>Cancels every pending call of <paramref name="owner"/>.</summary>
    internal void Cancel(Component owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Call?.Owner == owner) _entries.RemoveAt(i);
    }

    internal void Cancel(DelayedCall call)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Call == call) _entries.RemoveAt(i);
    }

    internal bool IsPending(DelayedCall call)
    {
        foreach (Entry e in _entries)
            if (e.Call == call) return true;
        return false;
    }

    internal void Clear() => _entries.Clear();

    // Made once, and stable: the due time first, then the scheduling order (List.Sort alone is not stable).
    private static readonly Comparison<Entry> DueOrder = static (a, b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>Runs every call whose time has come, in the order they fall due (ties in scheduling order).</summary>
    internal void RunDue()
    {
        GameTime time = _scene.Engine.Time;
        double now = time.TimeAsDouble;
        int frame = time.FrameCount;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Due <= now + 1e-9 && e.ScheduledFrame < frame)
            {
                _dueNow.Add(e);
                _entries.RemoveAt(i);
                i--;
            }
        }
        if (_dueNow.Count == 0) return;
        if (_dueNow.Count > 1) _dueNow.Sort(DueOrder);
        for (int i = 0; i < _dueNow.Count; i++)
        {
            Entry e = _dueNow[i];
            if (e.DestroyTarget != null)
            {
                _scene.Destroy(e.DestroyTarget);
                continue;
            }
            // A call whose owner was destroyed by an earlier call of this batch is skipped.
            Component owner = e.Call!.Owner;
            if (owner.IsDestroyed || owner.SceneObject.IsDestroyed) continue;
            try
            {
                e.Call.Operation();
            }
            catch (Exception error)
            {
                owner.Fail($"the delayed call '{e.Call.Name}'", error);
            }
        }
        _dueNow.Clear();
    }
}
