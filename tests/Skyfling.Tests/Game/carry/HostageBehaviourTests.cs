/*
 * Tests the reactions of a hanging hostage in layers: the controller that polls whether it hangs,
 * the bubble it shows, and the upright keeper the bubble drives. Time is stepped at 0.02 s per
 * frame, because every expectation is a moment on a timeline of delay, life time and one second of
 * turning off. Bubbles need at least one frame after creation before they are shown, as they hide
 * themselves at the start.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Game.Carry;

/// <summary>The hostage's scared reactions, the mood bubble's showing and hiding, and the upright keeper.</summary>
public class HostageBehaviourTests
{
    /// <summary>A grabbable whose hanging a test switches directly.</summary>
    private sealed class HangingSwitch : Component, IGrabbable
    {
        /// <summary>
        /// The one state a test changes. The grab and release methods do nothing, so hanging starts
        /// and stops exactly on the step the test chooses, without physics.
        /// </summary>
        public bool Hanging;
        public bool IsGrabbable() => true;
        public void StartGrabbing(GrabbingPoint point) { }
        public void EndGrabbing() { }
        public GrabbingPoint? GetCurrentGrabbingPoint() => null;
        public bool IsConnectedToGrabbingPoint() => Hanging;
        public void DisableGrabbing(Vec3 dropPosition) { }
    }

    private sealed class Bubble
    {
        public required EmoteBubble Emote;
        public required MeshRenderer Mesh;
        public required SceneObject Parent, Scared, Happy, Sad, Angry;
        public bool Shown => Emote.SceneObject.ActiveSelf;
        /// <summary>
        /// Reads each mood's own flag and not whether it is visible, so a mood left on under a
        /// hidden parent is still reported.
        /// </summary>
        public string[] ActiveMoods => new[] { Scared, Happy, Sad, Angry }.Where(m => m.ActiveSelf).Select(m => m.Name).ToArray();
    }

    private static Bubble MakeBubble(TestHost host, Transform parent)
    {
        SceneObject obj = host.Object("Bubble", parent);
        // A tilt that differs from the initial rotation given below, so a test can tell that the
        // bubble really turned to it.
        obj.Transform.LocalRotation = Rotations.Euler(0, 0, 30);
        var mesh = obj.AddComponent<MeshRenderer>();
        SceneObject moods = host.Object("Moods", obj.Transform);
        moods.SetActive(false);
        SceneObject Mood(string name)
        {
            SceneObject m = host.Object(name, moods.Transform);
            m.SetActive(false);
            return m;
        }
        SceneObject scared = Mood("Scared"), happy = Mood("Happy"), sad = Mood("Sad"), angry = Mood("Angry");
        var emote = obj.Attach(new EmoteBubble
        {
            initalRotation = new Vec3(0, 20, 0),
            meshRenderers = [mesh],
            emoteParent = moods, emoteScared = scared, emoteHappy = happy, emoteSad = sad, emoteAngry = angry,
        });
        return new Bubble { Emote = emote, Mesh = mesh, Parent = moods, Scared = scared, Happy = happy, Sad = sad, Angry = angry };
    }

    private static (TestHost Host, HangingSwitch Grab, Bubble Bubble, Animator Animator, List<float> Reactions) HostageSetup()
    {
        var host = new TestHost();
        SceneObject hostage = host.Object("Hostage");
        var grab = hostage.AddComponent<HangingSwitch>();
        var animator = hostage.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            States = { new AnimatorState { Name = "Still" } },
            Parameters = { new AnimatorParameter { Name = "Scared", Type = AnimatorParameterType.Trigger } },
        };
        Bubble bubble = MakeBubble(host, hostage.Transform);
        hostage.Attach(new HostageController().With("_animator", animator).With("_emoteBubble", bubble.Emote));
        var reactions = new List<float>();
        // Lets the components start, so the bubble has already hidden itself when a test begins to
        // hang the hostage.
        host.Frames(2, 0.02f);
        return (host, grab, bubble, animator, reactions);
    }

    /// <summary>Steps physics one step per frame and notes each new scared showing (the scared object turning on).</summary>
    private static void Run(TestHost host, Bubble bubble, List<float> reactions, float seconds, float start)
    {
        bool wasScared = bubble.Scared.ActiveSelf;
        // Rounded because 0.02 has no exact binary form and a plain cast could lose a step; 25 s
        // gives 1250 steps.
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            bool before = bubble.Shown;
            host.Frames(1, 0.02f);
            bool scared = bubble.Scared.ActiveSelf;
            // A new showing is either the scared object turning on or the whole bubble reappearing
            // with it still on. Watching the mood flag alone would miss the second case. Times are
            // rounded to 0.1 s to hide the step size.
            if (scared && (!wasScared || !before)) reactions.Add(MathF.Round(host.Time.Time - start, 1));
            wasScared = scared;
        }
    }

    [Fact]
    public void TheFirstHangingStep_ShowsScaredAndFiresTheTrigger_ThenEveryTenSeconds()
    {
        var (host, grab, bubble, animator, reactions) = HostageSetup();
        Assert.False(bubble.Shown); // the bubble begins hidden
        grab.Hanging = true;
        float start = host.Time.Time;
        host.Frames(1, 0.02f);
        Assert.True(bubble.Shown);
        Assert.True(bubble.Scared.ActiveSelf);
        Assert.True(animator.IsTriggerSet("Scared"));
        // Cleared by hand so that the trigger does not stay set from the first reaction.
        animator.ResetTrigger("Scared");

        Run(host, bubble, reactions, 25f, start);
        // The first reaction is missing from the list because Run begins with the scared object
        // already on and the bubble shown. The next after 20 s would come at 30 s, beyond the 25 s
        // run.
        Assert.Equal([10f, 20f], reactions); // with the first at 0: three reactions in 25 seconds
    }

    [Fact]
    public void LettingGo_TurnsTheBubbleOffOnce_AndHangingAgainReactsAtOnce()
    {
        var (host, grab, bubble, _, reactions) = HostageSetup();
        grab.Hanging = true;
        host.Seconds(4f, 0.02f);
        grab.Hanging = false;
        host.Frames(1, 0.02f);
        Assert.True(bubble.Emote.IsTurningOff); // turning off: still shown for a second
        Assert.True(bubble.Shown);
        // A little over the one second of turning off, so the hide falls inside the wait despite
        // step rounding.
        host.Seconds(1.05f, 0.02f);
        Assert.False(bubble.Shown);
        Assert.Empty(bubble.ActiveMoods);

        grab.Hanging = true;
        host.Frames(1, 0.02f);
        Assert.True(bubble.Scared.ActiveSelf && bubble.Shown);
    }

    [Fact]
    public void AShowing_EnablesMeshesAfterTheDelay_EndsAfterItsLifeTime_AndLeavesNothingBehind()
    {
        var host = new TestHost();
        Bubble b = MakeBubble(host, host.Object("Owner").Transform);
        host.Seconds(0.5f, 0.02f); // longer than the delay: hidden since its start, it lit nothing meanwhile
        Assert.False(b.Shown);
        Assert.False(b.Mesh.Enabled);

        b.Emote.ShowEmote(EmoteMood.Sad, 1f);
        Assert.True(b.Shown && b.Emote.isActive);
        Assert.False(b.Mesh.Enabled);
        // The showing is checked at 0.25 s, 1.25 s and 2.25 s: past the mesh delay, past the 1 s
        // life time, and past the hide at about 2 s.
        host.Seconds(0.25f, 0.02f);
        Assert.True(b.Mesh.Enabled && b.Parent.ActiveSelf);
        Assert.Equal(["Sad"], b.ActiveMoods);

        host.Seconds(1f, 0.02f); // life time over: turning off, hidden a second later
        Assert.True(b.Shown);
        host.Seconds(1f, 0.02f);
        Assert.False(b.Shown || b.Emote.isActive || b.Mesh.Enabled || b.Parent.ActiveSelf);
        Assert.Empty(b.ActiveMoods);
        // For unit quaternions a dot product near 1 means the same orientation, so this avoids
        // comparing components exactly.
        Assert.True(Quat.Dot(Rotations.Euler(0, 20, 0), b.Emote.Transform.Rotation) > 0.9999f, "faces its initial rotation again");

        b.Emote.ShowEmote(EmoteMood.Happy, 1f); // the next showing waits for its delay again
        Assert.False(b.Mesh.Enabled || b.Parent.ActiveSelf);
    }

    [Fact]
    public void ShowingAgainWhileShown_AddsTheMoodButKeepsTheCountdown_AndAnUnknownMoodShowsNone()
    {
        var host = new TestHost();
        Bubble b = MakeBubble(host, host.Object("Owner").Transform);
        host.Frames(1, 0.02f);
        b.Emote.ShowEmote(EmoteMood.Scared, 3f);
        host.Seconds(1f, 0.02f);
        float countdown = b.Emote.remainingTime;
        b.Emote.ShowEmote(EmoteMood.Happy, 3f);
        Assert.Equal(["Scared", "Happy"], b.ActiveMoods);
        Assert.Equal(countdown, b.Emote.remainingTime);
        // Now 4.1 s after the first showing: the countdown ended at 3 s and the hide came at 4 s.
        // Had the second call restarted it, the bubble would stay up until about 5 s.
        host.Seconds(3.1f, 0.02f); // the old countdown ran out at 3 s, not 4
        Assert.False(b.Shown);

        // A value that matches none of the four mood objects still opens the bubble, only empty.
        b.Emote.ShowEmote((EmoteMood)7, 1f);
        Assert.True(b.Shown);
        Assert.Empty(b.ActiveMoods);
    }

    [Fact]
    public void ShowingDuringTheTurningOffSecond_StartsNoCountdown_AndThePendingHideStillComes()
    {
        var host = new TestHost();
        Bubble b = MakeBubble(host, host.Object("Owner").Transform);
        host.Frames(1, 0.02f);
        b.Emote.ShowEmote(EmoteMood.Scared, 0.5f);
        host.Seconds(0.7f, 0.02f); // countdown over, turning off
        Assert.True(b.Emote.remainingTime < 0f);
        b.Emote.ShowEmote(EmoteMood.Angry, 3f);
        // Still below zero, so Angry's 3 s were not taken up. About 0.2 s of the turning-off
        // second have passed, and the next full second carries it past the hide.
        Assert.True(b.Emote.remainingTime < 0f);
        host.Seconds(1f, 0.02f);
        Assert.False(b.Shown);
    }

    [Fact]
    public void TheBubblesUprightKeeper_PushesUpWhileShownAndTipsOverOtherwise()
    {
        var host = new TestHost();
        SceneObject obj = host.Object("Bubble body");
        obj.AddComponent<PhysicsBody>().UseGravity = false;
        var upright = obj.AddComponent<HoldUpright>();
        SceneObject bubbleObj = host.Object("Bubble", obj.Transform);
        // Only the keeper is assigned, so showing and turning off must also work without meshes or
        // mood objects.
        var bubble = bubbleObj.Attach(new EmoteBubble { holdUpright = upright });
        host.Frames(1, 0.02f);
        Assert.Equal(-100f, upright.force);
        bubble.ShowEmote(EmoteMood.Happy, 1f);
        Assert.Equal(100f, upright.force);
        bubble.TurnOff();
        // The force flips as soon as turning off begins, not when the bubble is finally hidden a
        // second later.
        Assert.Equal(-100f, upright.force);
    }

    [Theory]
    [InlineData(0f, 0f)]      // no force: nothing happens, the body stays tilted
    [InlineData(10f, 1f)]     // turns the arm up
    [InlineData(-100f, -1f)]  // turns it upside down
    public void HoldUpright_TurnsTheArmTowardsOrAwayFromUp(float force, float expectedUp)
    {
        var host = new TestHost();
        SceneObject obj = host.Object("Body");
        obj.Transform.Rotation = Rotations.Euler(0, 0, 60);
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // Drag damps the swing, so the body comes to rest near its end position within the four
        // seconds instead of rocking past it.
        body.AngularDrag = 2f;
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        obj.Attach(new HoldUpright { force = force });
        host.Seconds(4f, 0.02f);
        float up = Vec3.Dot(obj.Transform.TransformDirection(Vec3.UnitY), Vec3.UnitY);
        // An expected value of 0 marks the row without force and is not compared itself: there the
        // body must keep its 60 degree tilt, where up is cos 60 = 0.5.
        if (expectedUp == 0f) Assert.Equal(MathF.Cos(MathF.PI / 3f), up, 3);
        else Assert.True(MathF.Abs(up - expectedUp) < 0.1f, $"up is {up}");
        // Gravity is off, so any speed left would come from unequal forces; the keeper must turn
        // the body without carrying it along.
        Assert.True(body.Velocity.Length() < 1e-3f, "a couple has no net push");
    }
}
