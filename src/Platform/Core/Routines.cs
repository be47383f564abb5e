using System.Collections;

namespace Skyfling.Platform.Core;

/// <summary>What a routine yields to wait: <c>yield return null</c> also waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Resume after the next fixed physics step.</summary>
    public static readonly Wait PhysicsStep = new PhysicsStepWait();

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, unscaled: false);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, unscaled: true);

    internal sealed class FrameWait : Wait;

    internal sealed class PhysicsStepWait : Wait;

    internal sealed class SecondsWait(float seconds, bool unscaled) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Unscaled { get; } = unscaled;
    }
}

/// <summary>A running resumable routine; its owner may stop it by handle or by name.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps, string? name)
    {
        Owner = owner;
        Steps = steps;
        Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Steps { get; }
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal int ResumeAfterFrame;
    internal long ResumeAfterStep;

    internal enum WaitKind { Frame, PhysicsStep, GameSeconds, RealSeconds }
}

/// <summary>
/// The scene's resumable routines. A routine's first step runs inside the call that starts it; it
/// then waits for a frame, a physics step or some seconds between steps, and dies with its owner.
/// A routine that throws is stopped, logged and its owner disabled; the rest of the game goes on.
/// </summary>
public sealed class Routines
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _batch = new();

    internal Routines(Scene scene) => _scene = scene;

    public int RunningCount => _running.Count;

    internal Routine Start(Component owner, IEnumerator steps, string? name)
    {
        var routine = new Routine(owner, steps, name);
        if (owner.IsDestroyed)
        {
            routine.IsRunning = false;
            return routine;
        }
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine == null || !routine.IsRunning) return;
        routine.IsRunning = false;
        _running.Remove(routine);
    }

    internal void Stop(Component owner, string name)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            Routine r = _running[i];
            if (r.Owner == owner && r.Name == name) Stop(r);
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner) Stop(_running[i]);
    }

    internal void ResumePhysicsWaiters() => ResumeWhere(Routine.WaitKind.PhysicsStep);

    /// <summary>Resumes routines waiting for a frame or for seconds that have passed.</summary>
    internal void ResumeFrameWaiters() => ResumeWhere(null);

    private void ResumeWhere(Routine.WaitKind? only)
    {
        GameTime time = _scene.Engine.Time;
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            bool ready = r.Waiting switch
            {
                Routine.WaitKind.PhysicsStep => only == Routine.WaitKind.PhysicsStep && time.FixedStepCount > r.ResumeAfterStep,
                Routine.WaitKind.Frame => only == null && time.FrameCount > r.ResumeAfterFrame,
                Routine.WaitKind.GameSeconds => only == null && time.TimeAsDouble + 1e-9 >= r.ResumeAt,
                _ => only == null && time.UnscaledTime + 1e-9 >= r.ResumeAt,
            };
            if (ready) _batch.Add(r);
        }
        for (int i = 0; i < _batch.Count; i++)
        {
            Routine r = _batch[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || r.Owner.SceneObject.IsDestroyed)
            {
                Stop(r);
                continue;
            }
            // A routine of an inactive object stays paused.
            if (!r.Owner.SceneObject.ActiveInHierarchy) continue;
            Advance(r);
        }
        _batch.Clear();
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Stop(r);
            r.Owner.Fail(r.Name != null ? $"its routine '{r.Name}'" : "a routine", e);
            return;
        }
        if (!more || !r.IsRunning)
        {
            Stop(r);
            return;
        }
        GameTime time = _scene.Engine.Time;
        switch (r.Steps.Current)
        {
            case Wait.PhysicsStepWait:
                // The step that is running (or the last one) does not count: a wait begun inside a
                // step resumes after the next one.
                r.Waiting = Routine.WaitKind.PhysicsStep;
                r.ResumeAfterStep = time.FixedStepCount;
                break;
            case Wait.SecondsWait s when s.Unscaled:
                r.Waiting = Routine.WaitKind.RealSeconds;
                r.ResumeAt = time.UnscaledTime + s.Duration;
                break;
            case Wait.SecondsWait s:
                r.Waiting = Routine.WaitKind.GameSeconds;
                r.ResumeAt = time.TimeAsDouble + s.Duration;
                break;
            default:
                r.Waiting = Routine.WaitKind.Frame;
                r.ResumeAfterFrame = time.FrameCount;
                break;
        }
    }
}
