/*
 * Exercises the Animator's state machine, blending and playback on a test rig. Setup builds a
 * host, a figure and an Animator with a given controller; the tests then set parameters, advance
 * host frames and read back the state name, normalized time or bone rotations. Controller supplies
 * a small shared graph whose transitions have zero duration, so a state change shows within the
 * frame that takes it. Tests that need real motion or a fade build their own controllers.
 */
namespace Skyfling.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Go leads from Idle to A and from A to B, so one trigger could feed two transitions. Speed
    /// has a gap between entering Walk above 0.5 and leaving it below 0.1. Hanging enters Hang from
    /// any state and, once cleared, leaves it for Idle. The states share one clip, so they can be
    /// told apart by name but not by pose.
    /// </summary>
    private static AnimatorController Controller()
    {
        AnimationClip still = TestRig.Pose("still");
        return new AnimatorController
        {
            Name = "test",
            Parameters =
            {
                new AnimatorParameter { Name = "Go", Type = AnimatorParameterType.Trigger },
                new AnimatorParameter { Name = "Hanging", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float },
            },
            States =
            {
                new AnimatorState { Name = "Idle", Clip = still },
                new AnimatorState { Name = "A", Clip = still },
                new AnimatorState { Name = "B", Clip = still },
                new AnimatorState { Name = "Walk", Clip = still },
                new AnimatorState { Name = "Hang", Clip = still },
            },
            Transitions =
            {
                Transition("Idle", "A", Cond("Go", ConditionMode.If)),
                Transition("A", "B", Cond("Go", ConditionMode.If)),
                Transition("Idle", "Walk", Cond("Speed", ConditionMode.Greater, 0.5f)),
                Transition("Walk", "Idle", Cond("Speed", ConditionMode.Less, 0.1f)),
                Transition("Hang", "Idle", Cond("Hanging", ConditionMode.IfNot)),
            },
            AnyState = { new AnimatorTransition { To = "Hang", Duration = 0f, Conditions = { Cond("Hanging", ConditionMode.If) } } },
        };
    }

    /// <summary>
    /// Zero duration leaves no cross-fade, which is why the tests can expect the new state name
    /// after a single frame.
    /// </summary>
    private static AnimatorTransition Transition(string from, string to, AnimatorCondition condition) =>
        new() { From = from, To = to, Duration = 0f, Conditions = { condition } };

    /// <summary>
    /// If and IfNot conditions are built here without a threshold; Greater and Less pass one.
    /// </summary>
    private static AnimatorCondition Cond(string parameter, ConditionMode mode, float threshold = 0f) =>
        new() { Parameter = parameter, Mode = mode, Threshold = threshold };

    private static (TestHost Host, Animator Animator) Setup(AnimatorController controller)
    {
        var host = new TestHost();
        SceneObject figure = TestRig.Build(host.Scene);
        var animator = figure.AddComponent<Animator>();
        animator.Controller = controller;
        return (host, animator);
    }

    [Fact]
    public void Trigger_IsConsumedByTheOneTransitionThatTakesIt()
    {
        var (host, animator) = Setup(Controller());
        animator.SetTrigger("Go");
        host.Frames();
        Assert.Equal("A", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Go"));
        // A to B waits for Go as well. If the first transition left the trigger set, these extra
        // frames would carry the animator on to B.
        host.Frames(5);
        Assert.Equal("A", animator.CurrentStateName);

        // Setting by hash must reach the same parameter as setting by name, so this second trigger
        // moves A to B.
        animator.SetTrigger(Animator.StringToHash("Go"));
        host.Frames();
        Assert.Equal("B", animator.CurrentStateName);
    }

    [Fact]
    public void Trigger_ResetBeforeUse_CancelsIt()
    {
        var (host, animator) = Setup(Controller());
        animator.SetTrigger("Go");
        animator.ResetTrigger("Go");
        host.Frames(3);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Trigger_NoTransitionFromHere_StaysSetUntilOneCan()
    {
        var (host, animator) = Setup(Controller());
        // Walk has no transition on Go, so entering it first gives the trigger nowhere to go.
        animator.SetFloat("Speed", 1f);
        host.Frames();
        Assert.Equal("Walk", animator.CurrentStateName);
        animator.SetTrigger("Go");
        host.Frames(3);
        Assert.True(animator.IsTriggerSet("Go"));
        animator.SetFloat("Speed", 0f);
        host.Frames(2); // back to Idle, then the waiting trigger takes Idle → A
        Assert.Equal("A", animator.CurrentStateName);
    }

    [Fact]
    public void Float_ThresholdsAreStrict_AndEachDirectionHasItsOwn()
    {
        var (host, animator) = Setup(Controller());
        // The rows run in order on one animator, and each starts in the state the last one left.
        // 0.5 is not greater than 0.5, so Idle stays; 0.6 enters Walk; 0.3 lies in the gap and
        // keeps Walk; 0.1 is not less than 0.1, so Walk stays; 0.05 returns to Idle.
        foreach ((float speed, string expected) in new[] { (0.5f, "Idle"), (0.6f, "Walk"), (0.3f, "Walk"), (0.1f, "Walk"), (0.05f, "Idle") })
        {
            animator.SetFloat("Speed", speed);
            host.Frames();
            Assert.True(expected == animator.CurrentStateName, $"speed {speed}: expected {expected}, was {animator.CurrentStateName}");
        }
    }

    [Fact]
    public void Bool_AnyStateTransition_EntersOnce_AndLeavesWhenCleared()
    {
        var (host, animator) = Setup(Controller());
        // Starting from Walk shows that Hang is reached from a state that has no transition of its
        // own to it.
        animator.SetFloat("Speed", 1f);
        host.Frames();
        animator.SetBool("Hanging", true);
        host.Frames(10);
        Assert.Equal("Hang", animator.CurrentStateName);
        // Hanging stays true for all ten frames, so the any-state condition keeps matching while
        // in Hang. A restart on each match would hold the normalized time near zero.
        Assert.True(animator.NormalizedTime > 0.1f, "an any-state transition must not restart its own state every frame");
        Assert.True(animator.GetBool("Hanging"));

        // Speed has to drop along with Hanging, or Idle's own transition at Speed above 0.5 could
        // lead on to Walk.
        animator.SetFloat("Speed", 0f);
        animator.SetBool("Hanging", false);
        host.Frames();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    public void TimeScaleZero_OnlyUnscaledModeKeepsAnimating(AnimatorUpdateMode mode, bool animates)
    {
        var controller = new AnimatorController { States = { new AnimatorState { Name = "Swing", Clip = TestRig.Swing(HumanBone.Head, 40f) } } };
        var (host, animator) = Setup(controller);
        animator.UpdateMode = mode;
        // Stops scaled game time while the host goes on running frames, which separates the two
        // update modes.
        host.Time.TimeScale = 0f;
        host.Frames(15);
        Transform head = animator.Skeleton![HumanBone.Head]!;
        float angle = Rotations.Angle(Quat.Identity, head.LocalRotation);
        // Comparing with the flag covers both modes in one line: unscaled time must swing the head
        // past 10 degrees, and normal mode must leave it below that.
        Assert.Equal(animates, angle > 10f);
        Assert.Equal(animates, animator.NormalizedTime > 0.2f);
    }

    [Fact]
    public void Speed_ScalesPlayback()
    {
        var controller = new AnimatorController { States = { new AnimatorState { Name = "Swing", Clip = TestRig.Swing(HumanBone.Head, 40f) } } };
        var (host, animator) = Setup(controller);
        animator.Speed = 2f;
        host.Frames(15); // a quarter second of game time
        // A quarter second at double speed plays half a second, which is about half of this clip.
        // Without the scaling the value would be near 0.25 and fall outside the range.
        Assert.InRange(animator.NormalizedTime, 0.45f, 0.55f);
    }

    [Fact]
    public void Transition_CrossFadesOverItsDuration()
    {
        AnimationClip down = TestRig.Pose("down");
        AnimationClip raised = TestRig.Pose("raised", (HumanBone.UpperArmRight, new Vec3(0, 0, 90)));
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "Raise", Type = AnimatorParameterType.Trigger } },
            States = { new AnimatorState { Name = "Down", Clip = down }, new AnimatorState { Name = "Raised", Clip = raised } },
            Transitions = { new AnimatorTransition { From = "Down", To = "Raised", Duration = 0.5f, Conditions = { Cond("Raise", ConditionMode.If) } } },
        };
        var (host, animator) = Setup(controller);
        // Lets Down play for a frame, so the fade starts from a state already running.
        host.Frames();
        animator.SetTrigger("Raise");
        host.Seconds(0.25f);
        Transform arm = animator.Skeleton![HumanBone.UpperArmRight]!;
        // Half of the 0.5 second fade has passed, so the arm should be near 45 of its 90 degrees.
        // The ten degrees either side allow for frame timing.
        Assert.InRange(Rotations.Angle(Quat.Identity, arm.LocalRotation), 35f, 55f);
        Assert.True(animator.IsInTransition);
        // Brings the total to 0.55 seconds, past the end of the fade, so the arm must show the
        // full raised pose.
        host.Seconds(0.3f);
        Assert.InRange(Rotations.Angle(Quat.Identity, arm.LocalRotation), 89f, 91f);
    }

    [Fact]
    public void Play_JumpsToTheState_AndAnUnknownStateIsIgnoredWithAWarning()
    {
        var (host, animator) = Setup(Controller());
        var lines = new List<string>();
        // Collects warnings only. The lock keeps the list intact if lines are written from several
        // threads.
        Action<LogLevel, string> listen = (level, line) => { if (level == LogLevel.Warning) lock (lines) lines.Add(line); };
        Log.LineWritten += listen;
        try
        {
            animator.Play("B");
            // Play changes the state at once; no frame has run yet.
            Assert.Equal("B", animator.CurrentStateName);
            animator.Play("Nowhere");
            animator.SetFloat("NoSuchParameter", 1f);
            animator.SetFloat("NoSuchParameter", 2f);
            host.Frames();
        }
        finally
        {
            // The log event outlives this test, so the handler must come off even when an
            // assertion throws.
            Log.LineWritten -= listen;
        }
        Assert.Equal("B", animator.CurrentStateName);
        Assert.Contains(lines, l => l.Contains("'Nowhere'"));
        // The unknown parameter was set twice but may be reported once, so a component that sets
        // it each frame does not flood the log.
        Assert.Single(lines, l => l.Contains("'NoSuchParameter'"));
    }

    [Fact]
    public void BlendSpace_APointOnAMotionPlaysThatMotion_BetweenMotionsMixesThem()
    {
        AnimationClip centre = TestRig.Pose("centre");
        AnimationClip right = TestRig.Pose("right", (HumanBone.Chest, new Vec3(0, 60, 0)));
        AnimationClip left = TestRig.Pose("left", (HumanBone.Chest, new Vec3(0, -60, 0)));
        var controller = new AnimatorController
        {
            Parameters =
            {
                new AnimatorParameter { Name = "DirectionX", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "DirectionY", Type = AnimatorParameterType.Float },
            },
            States =
            {
                new AnimatorState
                {
                    Name = "Aim", BlendX = "DirectionX", BlendY = "DirectionY",
                    Blend =
                    {
                        new BlendMotion { Clip = centre, Position = Vec2.Zero },
                        new BlendMotion { Clip = right, Position = new Vec2(1, 0) },
                        new BlendMotion { Clip = left, Position = new Vec2(-1, 0) },
                    },
                },
            },
        };
        var (host, animator) = Setup(controller);
        Transform chest = animator.Skeleton![HumanBone.Chest]!;

        // DirectionY is never set and stays at zero, which keeps the blend point on the line
        // through the three motions.
        animator.SetFloat("DirectionX", 1f);
        host.Frames();
        // At (1, 0) the point sits exactly on the right-hand motion, so centre and left must add
        // nothing to its 60 degrees.
        Assert.InRange(chest.LocalEulerAngles.Y, 59f, 61f);

        animator.SetFloat("DirectionX", 0.5f);
        host.Frames();
        // Halfway between centre and right an even mix gives 30 degrees. The wide range accepts
        // other weightings, but neither motion on its own.
        Assert.InRange(chest.LocalEulerAngles.Y, 15f, 45f);
    }

    [Fact]
    public void AuthoredEventLists_CanSetTriggersAndPlayStatesByName()
    {
        var (host, animator) = Setup(Controller());
        var onHit = new EventList();
        // The method is found by its name, and SetTrigger takes a string or a hash, so the text
        // argument has to end up at the string form.
        onHit.AddAuthored(new AuthoredListener(animator, "SetTrigger", "Go", hasArgument: true));
        // Invoke only sets the trigger; the frame after it takes the transition. The Play listener
        // below needs no frame.
        onHit.Invoke();
        host.Frames();
        Assert.Equal("A", animator.CurrentStateName);

        var onHang = new EventList();
        onHang.AddAuthored(new AuthoredListener(animator, "Play", "Hang", hasArgument: true));
        onHang.Invoke();
        Assert.Equal("Hang", animator.CurrentStateName);
    }

    [Fact]
    public void BrokenController_IsRefusedWithAMessageNamingTheProblem()
    {
        AnimatorController controller = Controller();
        // No state is called Flying, so this transition points at nothing.
        controller.Transitions.Add(Transition("Idle", "Flying", Cond("Go", ConditionMode.If)));
        var host = new TestHost();
        var animator = TestRig.Build(host.Scene).AddComponent<Animator>();
        // The check runs in the property setter, so a broken graph is refused on assignment,
        // before any frame could play it.
        var error = Assert.Throws<InvalidOperationException>(() => animator.Controller = controller);
        Assert.Contains("'Flying'", error.Message);
    }
}
