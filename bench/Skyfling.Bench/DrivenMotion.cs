using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfling.Platform.Physics;

namespace Skyfling.Bench;

/// <summary>
/// The motion our game gives its bodies, recorded to drive a bare copy: the velocities of every body
/// just before each physics step (after the animators and the game have written theirs), for a
/// stretch of steps of a settled scene. Played back onto the copy's bodies before each of its steps,
/// the copy's ragdolls move as ours do instead of holding still.
/// </summary>
internal sealed class DrivenMotion
{
    private readonly List<(JVector Linear, JVector Angular)[]> _steps = new();
    private int _next;

    public static DrivenMotion Record(Engine engine, int steps)
    {
        var motion = new DrivenMotion();
        Recorder recorder = engine.ActiveScene.GetSystem<Recorder>();
        recorder.Into = motion._steps;
        while (motion._steps.Count < steps) engine.Frame(BenchScenes.StepFrame);
        recorder.Into = null;
        return motion;
    }

    /// <summary>Writes the next recorded step's velocities onto the copies (dynamic bodies only), going round when done.</summary>
    public void Drive(RigidBody[] bodies)
    {
        (JVector Linear, JVector Angular)[] step = _steps[_next];
        _next = (_next + 1) % _steps.Count;
        for (int i = 0; i < bodies.Length && i < step.Length; i++)
        {
            RigidBody body = bodies[i];
            if (body.MotionType != MotionType.Dynamic) continue;
            body.Velocity = step[i].Linear;
            body.AngularVelocity = step[i].Angular;
        }
    }

    /// <summary>Runs just before the physics world in each step and notes every body's velocities.</summary>
    private sealed class Recorder : SceneSystem
    {
        public List<(JVector, JVector)[]>? Into;

        public override int Order => 999;

        public override void OnPhysicsStep(float fixedDeltaTime)
        {
            if (Into == null) return;
            IReadOnlyList<PhysicsBody> bodies = Scene.GetSystem<PhysicsWorld>().Bodies;
            var step = new (JVector, JVector)[bodies.Count];
            for (int i = 0; i < step.Length; i++)
            {
                RigidBody rigid = bodies[i].Rigid!;
                step[i] = (rigid.Velocity, rigid.AngularVelocity);
            }
            Into.Add(step);
        }
    }
}
