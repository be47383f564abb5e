using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares its parameter: If / IfNot for bools and triggers, the rest for numbers.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// A small state machine of an animator, shared as content ("animations/hero-controller"): its
/// parameters, its states (a clip, or a 2D blend of clips driven by two float parameters) and the
/// transitions between them, each with a cross-fade. Any-state transitions are tried first, in
/// order, then those leaving the current state.
/// </summary>
[AuthoredData(Shared = true)]
public sealed class AnimatorController
{
    public string Name = "Controller";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();

    /// <summary>The state the animator starts in; the first state when empty.</summary>
    public string DefaultState = "";

    public List<AnimatorTransition> Transitions = new();

    /// <summary>Transitions taken from whatever state is current.</summary>
    public List<AnimatorTransition> AnyState = new();

    public int IndexOfState(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }

    public int IndexOfParameter(string name)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>Describes the first thing wrong with the controller, or null when it can run.</summary>
    public string? Problem()
    {
        if (States.Count == 0) return $"controller '{Name}' has no states";
        if (DefaultState.Length > 0 && IndexOfState(DefaultState) < 0) return $"controller '{Name}' starts in '{DefaultState}', which is not one of its states";
        var names = new HashSet<string>();
        foreach (AnimatorParameter p in Parameters)
            if (!names.Add(p.Name)) return $"controller '{Name}' has two parameters named '{p.Name}'";
        names.Clear();
        foreach (AnimatorState s in States)
        {
            if (!names.Add(s.Name)) return $"controller '{Name}' has two states named '{s.Name}'";
            string? problem = s.Problem(this);
            if (problem != null) return $"controller '{Name}': {problem}";
        }
        foreach (AnimatorTransition t in Transitions)
        {
            if (IndexOfState(t.From) < 0) return $"controller '{Name}' has a transition from '{t.From}', which is not one of its states";
            string? problem = t.Problem(this);
            if (problem != null) return $"controller '{Name}': {problem}";
        }
        foreach (AnimatorTransition t in AnyState)
        {
            string? problem = t.Problem(this);
            if (problem != null) return $"controller '{Name}': {problem}";
        }
        return null;
    }
}

[AuthoredData]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;

    /// <summary>Starting value (a bool or trigger is set when non-zero).</summary>
    public float Default;
}

/// <summary>One state: plays <see cref="Clip"/>, or when <see cref="Blend"/> has motions, blends them by the floats named <see cref="BlendX"/> and <see cref="BlendY"/>.</summary>
[AuthoredData]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;

    /// <summary>Float parameter giving the blend point's x (a 2D blend only).</summary>
    public string BlendX = "";

    /// <summary>Float parameter giving the blend point's y (a 2D blend only).</summary>
    public string BlendY = "";

    public List<BlendMotion> Blend = new();

    /// <summary>Playback rate of this state (default 1), times the animator's own speed.</summary>
    public float Speed = 1f;

    /// <summary>Length in seconds used for normalised time: the clip's, or the longest blended clip's.</summary>
    public float Length
    {
        get
        {
            if (Blend.Count == 0) return Clip?.Length ?? 0f;
            float longest = 0f;
            foreach (BlendMotion m in Blend) longest = MathF.Max(longest, m.Clip?.Length ?? 0f);
            return longest;
        }
    }

    internal string? Problem(AnimatorController controller)
    {
        if (Clip?.Problem() is { } clipProblem) return $"state '{Name}': {clipProblem}";
        if (Blend.Count == 0) return null;
        foreach (string parameter in new[] { BlendX, BlendY })
        {
            int index = controller.IndexOfParameter(parameter);
            if (index < 0 || controller.Parameters[index].Type != AnimatorParameterType.Float)
                return $"state '{Name}' blends by '{parameter}', which is not a float parameter";
        }
        foreach (BlendMotion m in Blend)
        {
            if (m.Clip == null) return $"state '{Name}' has a blend motion without a clip";
            if (m.Clip.Problem() is { } problem) return $"state '{Name}': {problem}";
        }
        return null;
    }
}

/// <summary>A clip placed at a point of a 2D blend.</summary>
[AuthoredData]
public sealed class BlendMotion
{
    public AnimationClip? Clip;
    public Vec2 Position;
}

/// <summary>
/// A move to state <see cref="To"/> when every condition holds (and, with <see cref="ExitTime"/> of 0
/// or more, once the current state has played that fraction of its length), cross-fading over
/// <see cref="Duration"/> seconds. Triggers named by the conditions are consumed when it is taken.
/// </summary>
[AuthoredData]
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves (ignored for any-state transitions).</summary>
    public string From = "";
    public string To = "";

    /// <summary>Cross-fade seconds (default 0.2); 0 switches at once.</summary>
    public float Duration = 0.2f;

    /// <summary>Normalised time of the current state after which the transition may be taken; negative (default) for none.</summary>
    public float ExitTime = -1f;

    public List<AnimatorCondition> Conditions = new();

    /// <summary>Any-state transitions only: whether it may restart its own target state (default false).</summary>
    public bool CanTransitionToSelf;

    internal string? Problem(AnimatorController controller)
    {
        if (controller.IndexOfState(To) < 0) return $"a transition leads to '{To}', which is not one of its states";
        if (Conditions.Count == 0 && ExitTime < 0f) return $"the transition to '{To}' has neither conditions nor an exit time, so it would always be taken";
        foreach (AnimatorCondition c in Conditions)
        {
            int index = controller.IndexOfParameter(c.Parameter);
            if (index < 0) return $"the transition to '{To}' tests '{c.Parameter}', which is not a parameter";
            bool isSwitch = controller.Parameters[index].Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            bool isSwitchTest = c.Mode is ConditionMode.If or ConditionMode.IfNot;
            if (isSwitch != isSwitchTest) return $"the transition to '{To}' tests '{c.Parameter}' with {c.Mode}, which does not fit a {controller.Parameters[index].Type} parameter";
        }
        return null;
    }
}

[AuthoredData]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode;
    public float Threshold;
}
