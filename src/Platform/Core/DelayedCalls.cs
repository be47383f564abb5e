using System.Collections.Concurrent;
using System.Reflection;

namespace Skyfling.Platform.Core;

/// <summary>
/// Operations scheduled by name to run once after some seconds of game time
/// (<see cref="Component.Invoke"/>). A call scheduled for 0 seconds runs in a later frame, never in
/// the frame that scheduled it. The operation is found by name on the component's type once and
/// bound once per component, so repeated scheduling does not allocate.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component? Owner;
        public string? Operation;
        public Action? Action;
        public SceneObject? DestroyTarget;
        public double Due;
        public int ScheduledFrame;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Scene _scene;
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<(Component, string), Action> _bound = new();
    private readonly List<Entry> _dueNow = new();

    internal DelayedCalls(Scene scene) => _scene = scene;

    public int PendingCount => _entries.Count;

    internal void Schedule(Component owner, string operation, float seconds)
    {
        if (owner.IsDestroyed) return;
        Action action = Bind(owner, operation);
        GameTime time = _scene.Engine.Time;
        _entries.Add(new Entry
        {
            Owner = owner,
            Operation = operation,
            Action = action,
            Due = time.TimeAsDouble + Math.Max(0f, seconds),
            ScheduledFrame = time.FrameCount,
        });
    }

    internal void ScheduleDestroy(SceneObject target, float seconds)
    {
        GameTime time = _scene.Engine.Time;
        _entries.Add(new Entry { DestroyTarget = target, Due = time.TimeAsDouble + seconds, ScheduledFrame = time.FrameCount });
    }

    internal void Cancel(Component owner, string? operation)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Owner == owner && (operation == null || e.Operation == operation)) _entries.RemoveAt(i);
        }
    }

    internal bool IsPending(Component owner, string operation)
    {
        foreach (Entry e in _entries)
            if (e.Owner == owner && e.Operation == operation) return true;
        return false;
    }

    internal void Clear()
    {
        _entries.Clear();
        _bound.Clear();
    }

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
        if (_dueNow.Count > 1) _dueNow.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        for (int i = 0; i < _dueNow.Count; i++)
        {
            Entry e = _dueNow[i];
            if (e.DestroyTarget != null)
            {
                _scene.Destroy(e.DestroyTarget);
                continue;
            }
            // A call cancelled or whose owner was destroyed by an earlier call of this batch is skipped.
            if (e.Owner == null || e.Owner.IsDestroyed || e.Owner.SceneObject.IsDestroyed) continue;
            try
            {
                e.Action!();
            }
            catch (Exception error)
            {
                e.Owner.Fail($"the delayed call '{e.Operation}'", error);
            }
        }
        _dueNow.Clear();
    }

    private Action Bind(Component owner, string operation)
    {
        if (_bound.TryGetValue((owner, operation), out Action? action)) return action;
        MethodInfo method = Methods.GetOrAdd((owner.GetType(), operation), static key => FindOperation(key.Item1, key.Item2))
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless operation '{operation}' to call later.", nameof(operation));
        action = (Action)method.CreateDelegate(typeof(Action), owner);
        _bound[(owner, operation)] = action;
        return action;
    }

    private static MethodInfo? FindOperation(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
