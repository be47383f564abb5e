using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the <see cref="Skeleton"/> of its object: holds the
/// controller's parameters (by name or by a hash from <see cref="StringToHash"/>), takes
/// transitions, cross-fades between states and writes the pose onto the bones once per frame
/// (after the after-frame moments). Then comes the IK pass: every enabled component of this object
/// gets <c>OnAnimatorIK</c>, may set hand goals and a look-at here, and those are applied on top of
/// the pose. Without a skeleton the state machine still runs (a cursor that only has states).
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>The state machine and its clips (shared content); none plays nothing.</summary>
    [Authored] private AnimatorController? _controller;

    /// <summary>Playback rate of everything (default 1; 0 freezes the pose, transitions still run).</summary>
    [Authored] private float _speed = 1f;

    /// <summary>Game time (default) or unscaled time, which keeps animating in slow motion and at time scale 0.</summary>
    [Authored] private AnimatorUpdateMode _updateMode = AnimatorUpdateMode.Normal;

    private readonly Dictionary<int, int> _parameterByHash = new();
    private readonly HashSet<int> _warned = new();
    private AnimatorParameterType[] _types = [];
    private float[] _values = [];
    private StateRuntime[] _states = [];
    private TransitionRuntime[] _anyState = [];
    private AnimatorController? _bound;
    private Skeleton? _skeleton;
    private bool _skeletonLooked;

    private int _current = -1;
    private float _stateTime;
    private float _fadeTime;
    private float _fadeDuration;
    private readonly Pose _from = new();
    private readonly Pose _target = new();
    private readonly Pose _output = new();

    private readonly IKGoalState[] _goals = new IKGoalState[2];
    private Vec3 _lookAtPosition;
    private float _lookAtWeight;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Bind();
        }
    }

    public float Speed { get => _speed; set => _speed = value; }
    public AnimatorUpdateMode UpdateMode { get => _updateMode; set => _updateMode = value; }

    /// <summary>The skeleton posed: the one on this object, else the first below it; null when there is none.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            if (!_skeletonLooked)
            {
                _skeletonLooked = true;
                _skeleton = GetComponent<Skeleton>() ?? GetComponentInChildren<Skeleton>(includeInactive: true);
            }
            return _skeleton;
        }
    }

    /// <summary>The pose written at the last update (relative to the rest pose).</summary>
    public Pose CurrentPose => _output;

    public string CurrentStateName => EnsureBound() && _current >= 0 ? _states[_current].State.Name : "";

    /// <summary>Time in the current state as a fraction of its length (grows past 1 as a loop repeats).</summary>
    public float NormalizedTime => EnsureBound() && _current >= 0 ? Normalize(_current, _stateTime) : 0f;

    public bool IsInTransition => _fadeTime < _fadeDuration;

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>A stable hash of a parameter or state name (32-bit FNV-1a), to look it up without comparing text.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name)
            {
                hash = (hash ^ c) * 16777619;
            }
            return (int)hash;
        }
    }

    // ---- states ----------------------------------------------------------------------------------

    /// <summary>Jumps to a state at once, from its start (also callable from authored event lists with the state's name).</summary>
    public void Play(string stateName) => Play(stateName, 0f);

    /// <summary>Jumps to a state at once (no cross-fade), at <paramref name="normalizedTime"/> of its length.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        int index = StateIndex(stateName);
        if (index < 0) return;
        Enter(index, 0f);
        _stateTime = normalizedTime * StateLength(index);
    }

    /// <summary>Cross-fades from the current pose to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        int index = StateIndex(stateName);
        if (index >= 0) Enter(index, duration);
    }

    private int StateIndex(string stateName)
    {
        if (!EnsureBound()) return -1;
        int index = _bound!.IndexOfState(stateName);
        if (index < 0 && _warned.Add(StringToHash(stateName))) Log.Warning($"Animator on '{SceneObject.Name}' has no state '{stateName}'; ignored.");
        return index;
    }

    private void Enter(int state, float fadeDuration)
    {
        _from.CopyFrom(_output);
        _current = state;
        _stateTime = 0f;
        _fadeTime = 0f;
        _fadeDuration = MathF.Max(0f, fadeDuration);
    }

    // ---- the update, driven by the animation system ----------------------------------------------

    protected override void OnCreate()
    {
        for (int i = 0; i < _goals.Length; i++) _goals[i].Rotation = Quat.Identity;
        Bind();
    }

    protected override void OnEnable() => Scene.GetSystem<AnimationSystem>().Add(this);

    protected override void OnDisable() => Scene.GetSystem<AnimationSystem>().Remove(this);

    /// <summary>Takes a transition if one is due, advances time and writes the pose. <paramref name="gameDelta"/> is the frame's game time step.</summary>
    internal void Evaluate(float gameDelta)
    {
        if (!EnsureBound() || _current < 0)
        {
            // Without a controller the rig holds its rest pose, so IK lands on a fresh pose every frame.
            WritePose();
            return;
        }
        float delta = (_updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : gameDelta) * _speed;

        TryTransition();
        StateRuntime state = _states[_current];
        _stateTime += delta * state.State.Speed;
        _fadeTime += MathF.Abs(delta);

        Sample(state, _target);
        if (_fadeTime < _fadeDuration) _output.Mix(_from, _target, _fadeTime / _fadeDuration);
        else _output.CopyFrom(_target);
        WritePose();
    }

    /// <summary>The IK moment of this object's components, then the goals they set applied on top of the pose.</summary>
    internal void RunIKPass()
    {
        MomentDispatch.AnimatorIK(SceneObject);
        Skeleton? skeleton = Skeleton;
        if (skeleton == null) return;
        ApplyGoal(skeleton, _goals[(int)IKGoal.LeftHand], HumanBone.UpperArmLeft, HumanBone.LowerArmLeft, HumanBone.HandLeft);
        ApplyGoal(skeleton, _goals[(int)IKGoal.RightHand], HumanBone.UpperArmRight, HumanBone.LowerArmRight, HumanBone.HandRight);
        if (_lookAtWeight > 0f && skeleton[HumanBone.Head] is { } head) LimbIK.LookAt(head, _lookAtPosition, _lookAtWeight);
    }

    private static void ApplyGoal(Skeleton skeleton, in IKGoalState goal, HumanBone upper, HumanBone lower, HumanBone end)
    {
        if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) return;
        Transform? a = skeleton[upper], b = skeleton[lower], c = skeleton[end];
        if (a == null || b == null || c == null) return;
        if (goal.PositionWeight > 0f) LimbIK.SolveTwoBone(a, b, c, goal.Position, goal.PositionWeight, -skeleton.Transform.Forward); // a straight arm bends its elbow backwards
        if (goal.RotationWeight > 0f) c.Rotation = PortableMath.Slerp(c.Rotation, goal.Rotation, goal.RotationWeight);
    }

    private void TryTransition()
    {
        if (TryTake(_anyState, anyState: true)) return;
        TryTake(_states[_current].Transitions, anyState: false);
    }

    private bool TryTake(TransitionRuntime[] transitions, bool anyState)
    {
        foreach (TransitionRuntime t in transitions)
        {
            if (anyState && t.To == _current && !t.CanTransitionToSelf) continue;
            if (t.ExitTime >= 0f && Normalize(_current, _stateTime) < t.ExitTime) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            foreach (ConditionRuntime c in t.Conditions)
                if (_types[c.Parameter] == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
            Enter(t.To, t.Duration);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(ConditionRuntime[] conditions)
    {
        foreach (ConditionRuntime c in conditions)
        {
            float v = _values[c.Parameter];
            bool holds = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Sample(StateRuntime state, Pose pose)
    {
        pose.BeginBlend();
        AnimatorState s = state.State;
        if (s.Blend.Count == 0)
        {
            s.Clip?.AddTo(pose, _stateTime, 1f);
        }
        else
        {
            var point = new Vec2(_values[state.BlendX], _values[state.BlendY]);
            float length = state.Length;
            float normalized = length > 0f ? _stateTime / length : 0f;
            BlendWeights.Compute(s.Blend, point, state.Weights);
            for (int i = 0; i < s.Blend.Count; i++)
            {
                AnimationClip clip = s.Blend[i].Clip!;
                clip.AddTo(pose, normalized * clip.Length, state.Weights[i]);
            }
        }
        pose.EndBlend();
    }

    private void WritePose()
    {
        Skeleton? skeleton = Skeleton;
        if (skeleton == null) return;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            Transform? t = skeleton[bone];
            t?.SetLocalPositionAndRotation(skeleton.RestPosition(bone) + _output.Offsets[i], PortableMath.Multiply(skeleton.RestRotation(bone), _output.Rotations[i]));
        }
    }

    private float Normalize(int state, float time)
    {
        float length = StateLength(state);
        return length > 0f ? time / length : 1f;
    }

    private float StateLength(int state) => _states[state].Length;

    // ---- binding the controller ------------------------------------------------------------------

    private bool EnsureBound()
    {
        if (_bound != _controller) Bind();
        return _bound != null;
    }

    private void Bind()
    {
        _bound = null;
        _current = -1;
        _parameterByHash.Clear();
        AnimatorController? controller = _controller;
        if (controller == null) return;
        string? problem = controller.Problem();
        if (problem != null) throw new InvalidOperationException($"Animator on '{SceneObject.Name}': {problem}.");

        int count = controller.Parameters.Count;
        _types = new AnimatorParameterType[count];
        _values = new float[count];
        for (int i = 0; i < count; i++)
        {
            AnimatorParameter p = controller.Parameters[i];
            _types[i] = p.Type;
            _values[i] = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (p.Default != 0f ? 1f : 0f) : p.Default;
            _parameterByHash[StringToHash(p.Name)] = i;
        }

        _states = new StateRuntime[controller.States.Count];
        for (int i = 0; i < _states.Length; i++)
        {
            AnimatorState s = controller.States[i];
            var outgoing = new List<TransitionRuntime>();
            foreach (AnimatorTransition t in controller.Transitions)
                if (t.From == s.Name) outgoing.Add(Compile(controller, t));
            _states[i] = new StateRuntime(s, outgoing.ToArray(),
                s.Blend.Count > 0 ? controller.IndexOfParameter(s.BlendX) : -1,
                s.Blend.Count > 0 ? controller.IndexOfParameter(s.BlendY) : -1);
        }
        _anyState = new TransitionRuntime[controller.AnyState.Count];
        for (int i = 0; i < _anyState.Length; i++) _anyState[i] = Compile(controller, controller.AnyState[i]);

        _bound = controller;
        _current = controller.DefaultState.Length > 0 ? controller.IndexOfState(controller.DefaultState) : 0;
        _stateTime = 0f;
        _fadeTime = _fadeDuration = 0f;
    }

    private static TransitionRuntime Compile(AnimatorController controller, AnimatorTransition t)
    {
        var conditions = new ConditionRuntime[t.Conditions.Count];
        for (int i = 0; i < conditions.Length; i++)
        {
            AnimatorCondition c = t.Conditions[i];
            conditions[i] = new ConditionRuntime(controller.IndexOfParameter(c.Parameter), c.Mode, c.Threshold);
        }
        return new TransitionRuntime(controller.IndexOfState(t.To), t.Duration, t.ExitTime, t.CanTransitionToSelf, conditions);
    }

    private struct IKGoalState
    {
        public Vec3 Position;
        public Quat Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private readonly record struct ConditionRuntime(int Parameter, ConditionMode Mode, float Threshold);

    private sealed record TransitionRuntime(int To, float Duration, float ExitTime, bool CanTransitionToSelf, ConditionRuntime[] Conditions);

    private sealed class StateRuntime(AnimatorState state, TransitionRuntime[] transitions, int blendX, int blendY)
    {
        public readonly AnimatorState State = state;
        public readonly TransitionRuntime[] Transitions = transitions;
        public readonly int BlendX = blendX;
        public readonly int BlendY = blendY;
        public readonly float Length = state.Length;
        public readonly float[] Weights = new float[state.Blend.Count];
    }
}
