/*
 * Checks the hero's state machine from drag through flight to rest or death, and what it switches
 * on the way: grabbing, contact damage, invulnerability and animator parameters. A HeroFixture
 * supplies the hero, and its Events list records state changes, speed changes and drag relays in
 * the order they are raised. Tests usually launch with Fling, call Stop because nothing else slows
 * the hero, and then let game time pass. Return to idle needs both a speed below the threshold and
 * a movement time that has run out.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Hero;

public class CharacterStateControllerTests
{
    [Fact]
    public void NormalFling_DragsThenMoves_GrabbingOnAndDamageOff()
    {
        var f = new HeroFixture();
        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
        Assert.False(f.Detector.Enabled);
        Assert.False(f.DamageOn);

        f.Host.Press(new Vec2(500, 500));
        Assert.Equal(CharacterState.Dragging, f.States.CurrentState);
        f.Host.MoveTo(new Vec2(400, 400));
        f.Host.Release();
        f.Host.Frames();

        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        Assert.True(f.Detector.Enabled);
        Assert.False(f.DamageOn);
        Assert.False(f.Health.IsInvulnerable);
        // A state change is recorded ahead of the drag relay it belongs to, so listeners to the
        // relay already find the new state.
        Assert.Equal(["Dragging", "drag start", "Moving", "release"], f.Events);
    }

    [Fact]
    public void SuperFling_IsInvulnerableWhileAiming_AndDamagesInFlight()
    {
        var f = new HeroFixture();

        f.Host.Press(new Vec2(500, 900));
        f.Host.MoveTo(new Vec2(500, 450));
        // Protection starts while the finger is still down, as soon as the drag is long enough to
        // be super, and not at the launch.
        Assert.True(f.Health.IsInvulnerable);
        Assert.Equal(CharacterSpeedState.SuperSpeed, f.States.GetSpeedState());
        f.Host.Release();
        f.Host.Frames();

        Assert.Equal(CharacterState.MovingSuper, f.States.CurrentState);
        Assert.True(f.DamageOn);
        Assert.False(f.Detector.Enabled);
        Assert.Equal(["Dragging", "drag start", "super speed", "MovingSuper", "release"], f.Events);
    }

    [Fact]
    public void SuperDragPulledBack_RaisesSuperThenNormal_AndLaunchesNormally()
    {
        var f = new HeroFixture();

        f.Host.Press(new Vec2(500, 900));
        f.Host.MoveTo(new Vec2(500, 450));
        // Going from 450 px back to 200 px drops below the super length before the release, so the
        // launch follows the drag as it stands when let go, not its longest reach.
        f.Host.MoveTo(new Vec2(500, 700));
        f.Host.Release();
        f.Host.Frames();

        Assert.Equal(["Dragging", "drag start", "super speed", "normal speed", "Moving", "release"], f.Events);
        Assert.False(f.DamageOn);
        Assert.False(f.Health.IsInvulnerable);
    }

    [Theory]
    [InlineData(false, new[] { "Idle", "return idle" })]
    [InlineData(true, new[] { "Idle", "normal speed", "return idle" })]
    public void ReturnToIdle_AfterTheMovementTimeOnceSlowEnough(bool super, string[] events)
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.5f, movementDuration: 1f);
        f.Fling(super ? new Vec2(0, -450) : new Vec2(0, -200));
        CharacterState moving = f.States.CurrentState;
        // Clearing here leaves only the events of the return. After a super flight the change to
        // normal speed falls between the Idle state and the return relay.
        f.Events.Clear();

        f.Host.Seconds(2f); // still flying: no return however long
        Assert.Equal(moving, f.States.CurrentState);
        f.Stop();
        f.Host.Frames(2);

        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
        Assert.Equal(events, f.Events);
        Assert.False(f.DamageOn);
        Assert.False(f.Detector.Enabled);
        Assert.False(f.Health.IsInvulnerable);
    }

    [Fact]
    public void StoppedEarly_StaysMovingUntilTheMovementTimeHasPassed()
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.5f, movementDuration: 1f);
        f.Fling(new Vec2(0, -200));
        f.Host.Frames(2);
        f.Stop();

        // The few frames since the launch plus 0.9 s fall short of the 1 s movement time, so
        // standing still is not enough. Another 0.15 s takes the total past it.
        f.Host.Seconds(0.9f);
        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        f.Host.Seconds(0.15f);
        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
    }

    [Fact]
    public void DefaultReturnSpeedOfZero_NeverReturnsToIdle()
    {
        // The speed must be strictly below the threshold, and a resting body's 0 is not below 0. A
        // threshold of zero therefore keeps the hero moving for good.
        var f = new HeroFixture(velocityReturnToIdle: 0f);
        f.Fling(new Vec2(0, -200));
        f.Host.Frames(2);
        f.Stop();

        f.Host.Seconds(3f);

        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
    }

    [Fact]
    public void SpeedEqualToTheThreshold_DoesNotCountAsStopped()
    {
        var f = new HeroFixture(velocityReturnToIdle: 2f);
        f.Fling(new Vec2(0, -200));
        f.Host.Frames(2);
        f.Body.Velocity = new Vec3(2f, 0, 0);

        // Waiting 1.5 s uses up the 1 s movement time, which leaves speed as the only thing
        // holding the state. At exactly 2 it holds; at 1.99 it gives way.
        f.Host.Seconds(1.5f);
        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        f.Body.Velocity = new Vec3(1.99f, 0, 0);
        f.Host.Frames(2);
        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
    }

    [Fact]
    public void SlowMotion_StretchesTheMovementTime()
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.5f, movementDuration: 1f);
        f.Fling(new Vec2(0, -200));
        f.Host.Frames(2);
        f.Stop();
        f.Host.Time.TimeScale = 0.5f;

        f.Host.Seconds(1.6f); // 0.8 s of game time
        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        // The further 0.6 s adds 0.3 s of game time, 1.1 s in all, which passes the 1 s limit.
        f.Host.Seconds(0.6f);
        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
    }

    [Fact]
    public void ReturnToIdle_TurnsTheRotatersBackToRest()
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.5f);
        Quat rest = f.Hero.Transform.Rotation;
        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(300, 500));
        f.Host.Frames(30);
        f.Host.Release();
        f.Host.Frames(2);
        // The dot product is the cosine of half the angle, so below 0.99 the figure has turned
        // more than about 16 degrees. Above 0.9999, at the end, it is within about 1.6 degrees of
        // rest.
        Assert.True(MathF.Abs(Quat.Dot(rest, f.Rotator.TurnedTransform.Rotation)) < 0.99f);

        f.Stop();
        // Two seconds cover both the rest of the movement time and the turn back, which only
        // begins with the return to idle.
        f.Host.Seconds(2f);

        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
        Assert.True(MathF.Abs(Quat.Dot(rest, f.Rotator.TurnedTransform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void NewDragWhileFlying_ReturnsToDragging()
    {
        var f = new HeroFixture();
        f.Fling(new Vec2(0, -200));
        // The 1 s movement time is over by now, but the hero still flies too fast for idle, so the
        // press takes it from Moving straight to Dragging.
        f.Host.Seconds(1.1f);

        f.Host.Press(new Vec2(100, 100));

        Assert.Equal(CharacterState.Dragging, f.States.CurrentState);
        Assert.False(f.Detector.Enabled);
    }

    [Fact]
    public void Death_IsFinal_WhateverFollows()
    {
        var f = new HeroFixture();
        f.Health.Kill();
        Assert.Equal(CharacterState.Dead, f.States.CurrentState);
        // Dropping the events of the death itself lets the final list show that no state name is
        // raised afterwards.
        f.Events.Clear();

        f.Fling(new Vec2(0, -450));
        f.States.OnCollisionWithTreadmill(false);
        f.Host.Frames();

        Assert.Equal(CharacterState.Dead, f.States.CurrentState);
        // The handlers' other effects still run: speed events and the drag relays.
        Assert.Equal(["drag start", "super speed", "release", "normal speed"], f.Events);
    }

    [Fact]
    public void Treadmill_SetsTheSpeedStateFirst_AndRestartsTheMovementTimer()
    {
        var f = new HeroFixture(velocityReturnToIdle: 0.5f);
        f.States.OnCollisionWithTreadmill(true);
        Assert.Equal(CharacterState.MovingSuper, f.States.CurrentState);
        Assert.Equal(["super speed", "MovingSuper"], f.Events);
        // With the body at rest only the timer keeps the hero moving. The second call comes at 0.8
        // s; without a restart the state would end at 1 s, but it still holds at 1.6 s and ends
        // once 1.1 s have passed since that call.
        f.Stop();

        f.Host.Seconds(0.8f);
        f.States.OnCollisionWithTreadmill(false); // a normal pad while super: normal speed, vulnerable again
        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        Assert.False(f.Health.IsInvulnerable);
        Assert.False(f.DamageOn);
        f.Host.Seconds(0.8f);
        Assert.Equal(CharacterState.Moving, f.States.CurrentState);
        f.Host.Seconds(0.3f);
        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
    }
}

/// <summary>
/// Checks what the state machine and the drag animation write to the animator: the launch and
/// landing triggers, the super flag, the aim direction and the clock it runs on.
/// </summary>
public class CharacterStateControllerAnimatorTests
{
    [Fact]
    public void Launch_SetsMoveStart_AndTheSuperBoolFollowsTheSpeedState()
    {
        var f = new HeroFixture();
        Animator a = f.Animator;

        f.Host.Press(new Vec2(500, 900));
        f.Host.MoveTo(new Vec2(500, 450));
        Assert.True(a.GetBool("Super"));
        f.Host.Release();
        f.Host.Frames();

        Assert.True(a.IsTriggerSet("MoveStart"));
        Assert.False(a.IsTriggerSet("MoveEnd"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // the speed state's turn to normal resets both triggers again
    public void ReturnToIdle_SetsMoveEnd_UnlessComingFromSuperSpeed(bool super, bool moveEndSet)
    {
        var f = new HeroFixture();
        f.Fling(super ? new Vec2(0, -450) : new Vec2(0, -200));
        f.Stop();
        f.Host.Seconds(1.1f);

        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
        Assert.Equal(moveEndSet, f.Animator.IsTriggerSet("MoveEnd"));
        // The launch trigger must be gone in both cases, or it could start the move animation
        // again after the hero has come to rest.
        Assert.False(f.Animator.IsTriggerSet("MoveStart"));
        Assert.False(f.Animator.GetBool("Super"));
    }

    [Fact]
    public void UnscaledTime_FromDragStartUntilTheReturnToIdle()
    {
        var f = new HeroFixture(unscaledAnimator: true);

        f.Host.Press(new Vec2(500, 500));
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, f.Animator.UpdateMode);
        f.Host.MoveTo(new Vec2(500, 400));
        f.Host.Release();
        f.Host.Frames(2);
        // The release does not give the animator back to game time; the state has to reach idle
        // first.
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, f.Animator.UpdateMode);
        f.Stop();
        f.Host.Seconds(1.1f);

        Assert.Equal(AnimatorUpdateMode.Normal, f.Animator.UpdateMode);
    }

    [Fact]
    public void AimDirection_ReachesTheAnimatorWhileDraggingAndFlying_AndIsZeroedAtRest()
    {
        var f = new HeroFixture();
        Animator a = f.Animator;

        f.Host.Press(new Vec2(500, 500));
        // The vector's length is 50, so the direction is (−30 / 50, −40 / 50). The animator gets
        // this unit direction, not the length of the drag.
        f.Host.MoveTo(new Vec2(530, 540)); // drag vector (−30, −40): unit (−0.6, −0.8)
        Assert.Equal(-0.6f, a.GetFloat("DirectionX"), 4);
        Assert.Equal(-0.8f, a.GetFloat("DirectionY"), 4);
        f.Host.Release();
        f.Host.Frames(3);
        // The direction stays as it was at the release, so the flight keeps its aimed pose with no
        // finger down.
        Assert.Equal(-0.6f, a.GetFloat("DirectionX"), 4);

        f.Stop();
        f.Host.Seconds(1.1f);
        Assert.Equal(CharacterState.Idle, f.States.CurrentState);
        Assert.Equal(0f, a.GetFloat("DirectionX"));
        Assert.Equal(0f, a.GetFloat("DirectionY"));

        // At rest a rotatable call (a treadmill can make one in any state) writes nothing.
        f.Hero.GetComponent<AnimateByDrag>()!.RotateTowardsDirection(new Vec3(1, 0, 0));
        Assert.Equal(0f, a.GetFloat("DirectionX"));
    }
}
