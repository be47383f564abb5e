using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfling.Platform.Physics;

namespace Skyfling.Bench;

/// <summary>
/// The motion our game gives its bodies, recorded to drive a bare copy: the velocities and poses of
/// every body as the world starts each step (after the animators and the game have written theirs),
/// for a stretch of steps of a settled scene. Played back onto the copy's bodies before each of its
/// steps, the copy's ragdolls move as ours do instead of holding still. Dynamic bodies take the
/// recorded velocities; kinematic ones (a ragdoll's pinned pelvis, a lift) are steered onto the
/// recorded path, as a kinematic move is, so they follow it round after round without drifting.
/// </summary>
internal sealed class DrivenMotion
{
    private readonly record struct BodyState(bool InWorld, JVector Linear, JVector Angular, JVector Position, JQuaternion Orientation);

    private readonly List<BodyState[]> _steps = new();
    private PhysicsBody[] _tracked = [];
    private int _next;

    /// <summary>
    /// Records the bodies the scene holds now, in the order of <see cref="PhysicsWorld.Bodies"/> (the
    /// order of the copy's bodies): bodies that come or go later (shots) do not shift the others.
    /// </summary>
    public static DrivenMotion Record(Engine engine, int steps)
    {
        var motion = new DrivenMotion();
        PhysicsWorld physics = engine.ActiveScene.GetSystem<PhysicsWorld>();
        motion._tracked = physics.Bodies.ToArray();
        World.WorldStep note = _ => motion.Note();
        physics.Simulation.PreStep += note;
        while (motion._steps.Count < steps) engine.Frame(BenchScenes.StepFrame);
        physics.Simulation.PreStep -= note;
        return motion;
    }

    /// <summary>Starts the playback again from the first recorded step.</summary>
    public void Rewind() => _next = 0;

    /// <summary>Drives the copies (in <see cref="PhysicsWorld.Bodies"/> order) for the next recorded step, going round when done.</summary>
    public void Drive(RigidBody[] bodies)
    {
        BodyState[] step = _steps[_next];
        _next = (_next + 1) % _steps.Count;
        BodyState[] after = _steps[_next];
        for (int i = 0; i < bodies.Length && i < step.Length; i++)
        {
            RigidBody body = bodies[i];
            if (!step[i].InWorld || !after[i].InWorld) continue;
            switch (body.MotionType)
            {
                case MotionType.Dynamic:
                    body.Velocity = step[i].Linear;
                    body.AngularVelocity = step[i].Angular;
                    break;
                case MotionType.Kinematic:
                    body.Velocity = (after[i].Position - body.Position) * (1f / BenchScenes.StepFrame);
                    body.AngularVelocity = TurnRate(body.Orientation, after[i].Orientation);
                    break;
            }
        }
    }

    private void Note()
    {
        var step = new BodyState[_tracked.Length];
        for (int i = 0; i < step.Length; i++)
        {
            RigidBody? rigid = _tracked[i].Rigid;
            if (rigid != null) step[i] = new BodyState(true, rigid.Velocity, rigid.AngularVelocity, rigid.Position, rigid.Orientation);
        }
        _steps.Add(step);
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step, the short way round.</summary>
    private static JVector TurnRate(JQuaternion from, JQuaternion to)
    {
        Quat delta = Quat.Normalize(to.ToQuat() * Quat.Inverse(from.ToQuat()));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (sinHalf < 1e-6f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new JVector(delta.X, delta.Y, delta.Z) * (angle / sinHalf / BenchScenes.StepFrame);
    }
}
