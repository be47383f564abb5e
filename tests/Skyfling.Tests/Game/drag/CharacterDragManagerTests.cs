/*
 * Checks how finger input becomes a launch: when a drag starts, what the moving parts and the
 * event listeners are told, and when a touch is ignored or cancelled. Most tests use a fixture
 * whose recording part lists the calls it receives (stop at the start, rotate on updates, then
 * move or super) while the fixture lists the manager's events. Input is fed frame by frame, and a
 * lift takes effect one frame late, so a release is followed by another frame before the result is
 * read. Launches are also separated by a wait in game time, which tests with several drags must
 * let pass.
 */
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Drag;

public class CharacterDragManagerTests
{
    /// <summary>
    /// The vector points against the finger at 0.05 units per pixel, so 300 pixels left give 15
    /// right. Length is capped at 500 pixels, or 25 units, which is why 800 gives 25 as well. From
    /// 400 pixels on the call is super.
    /// </summary>
    public static TheoryData<float, float, string, float, float> DragTable => new()
    {
        // finger motion (dx, dy) in pixels, release call, expected drag vector
        { -300, 0, "move", 15, 0 },
        { 0, -400, "super", 0, 20 },
        { 800, 0, "super", -25, 0 },
        { 0, 500, "super", 0, -25 },
    };

    [Theory]
    [MemberData(nameof(DragTable))]
    public void Release_HandsTheClampedScaledVectorToTheMovables(float dx, float dy, string call, float x, float y)
    {
        var f = new DragFixture();
        var from = new Vec2(1000, 1000);

        f.DragAndLetGo(from, from + new Vec2(dx, dy));

        // The part is stopped once when the drag starts, turned on each update and launched last;
        // only the launch records a direction, hence the single entry.
        Assert.Equal(["stop", .. Enumerable.Repeat("rotate", 6), call], f.Part.Calls);
        Vec3 got = f.Part.Directions.Single();
        Assert.Equal(x, got.X, 3);
        Assert.Equal(y, got.Y, 3);
        Assert.Equal(0, got.Z);
    }

    /// <summary>
    /// The threshold itself counts as super: 400 pixels is, 399.9 is not. The last update must
    /// report the same answer as the launch, so what is shown while aiming matches what happens.
    /// </summary>
    [Theory]
    [InlineData(400f, true)]
    [InlineData(399.9f, false)]
    public void SuperSpeed_StartsAtTheThresholdOfTheRawLength(float length, bool super)
    {
        var f = new DragFixture();

        f.DragAndLetGo(new Vec2(100, 600), new Vec2(100, 600 - length), steps: 1);

        Assert.Equal(super, f.Updates[^1].Super);
        Assert.Equal(super ? "super" : "move", f.Part.Calls[^1]);
    }

    /// <summary>
    /// A pull of 650 passes a threshold of 600 although the vector is capped at 500. If the capped
    /// length were compared, no pull could reach super here.
    /// </summary>
    [Fact]
    public void SuperSpeed_ComparesTheRawLength_EvenWhenTheThresholdIsAboveTheClamp()
    {
        var f = new DragFixture(m => m.With("_superSpeedMinDistance", 600f));

        f.DragAndLetGo(new Vec2(0, 0), new Vec2(650, 0), steps: 1);

        Assert.Equal("super", f.Part.Calls[^1]);
        Assert.Equal(-25, f.Part.Directions[^1].X, 3);
    }

    /// <summary>
    /// The 800 pixels are first cut to 500 and then scaled to 25; inverting changes only the sign,
    /// which now follows the finger.
    /// </summary>
    [Fact]
    public void Invert_PointsTheVectorAlongTheFingerAfterClamping()
    {
        var f = new DragFixture(m => m.With("_toInvert", true));

        f.DragAndLetGo(new Vec2(0, 0), new Vec2(800, 0), steps: 2);

        Assert.Equal(new Vec3(25, 0, 0), f.Part.Directions[^1]);
    }

    /// <summary>
    /// With no tap distance set, the press itself starts the drag, so even a motionless touch stops
    /// the part, launches it with a zero vector and is counted.
    /// </summary>
    [Fact]
    public void Tap_CountsAsADragWithAllEventsAndAZeroLaunch()
    {
        var f = new DragFixture();

        f.Host.Press(new Vec2(300, 300));
        f.Host.Release();
        f.Host.Frames();

        Assert.Equal(["start", "update", "end"], f.Events);
        Assert.Equal(["stop", "rotate", "move"], f.Part.Calls);
        Assert.Equal(Vec3.Zero, f.Part.Directions[0]);
        Assert.Equal(1, f.Manager.GetDragCount());
    }

    [Fact]
    public void Release_IsSeenOneFrameAfterTheFingerLifts_WithTheLastPosition()
    {
        var f = new DragFixture();
        f.Host.Press(new Vec2(500, 500));
        f.Host.MoveTo(new Vec2(400, 500));

        f.Host.Release(); // the touch is still reported, phase ended: one last update
        Assert.True(f.Manager.IsDragging);
        Assert.Equal(["start", "update", "update"], f.Events);

        f.Host.Frames();
        Assert.False(f.Manager.IsDragging);
        Assert.Equal("end", f.Events[^1]);
        // The finger went 100 pixels left, so the launch is 5 to the right; the lift adds nothing
        // to the last position.
        Assert.Equal(new Vec3(5, 0, 0), f.Part.Directions.Single());
    }

    /// <summary>
    /// A listener may rely on the parts being up to date: the part has had its stop call before the
    /// start event, and its launch before the end event.
    /// </summary>
    [Fact]
    public void Events_ComeAfterThePartsAreServed()
    {
        var f = new DragFixture();
        var order = new List<string>();
        f.Manager.OnDragStart.AddListener(_ => order.Add($"start after {f.Part.Calls.Count} calls"));
        f.Manager.OnDragEnd.AddListener(() => order.Add($"end after {f.Part.Calls[^1]}"));

        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);

        Assert.Equal(["start after 1 calls", "end after move"], order);
    }

    /// <summary>
    /// The press comes half a second into a one-second wait. The wait runs out while the finger is
    /// down, but a drag starts only on a touch that has just begun, so this one is lost and the
    /// next press is the second drag.
    /// </summary>
    [Fact]
    public void WaitBetweenDrags_IgnoresATouchThatBeginsTooSoon_ForItsWholeLife()
    {
        var f = new DragFixture();
        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);
        f.Host.Seconds(0.5f);

        // Held and moved for two seconds: its phase is no longer "began" once the wait is over.
        f.Host.Press(new Vec2(100, 100));
        for (int i = 0; i < 120; i++) f.Host.MoveTo(new Vec2(100 + i, 100));
        f.Host.Release();
        f.Host.Frames();
        Assert.Equal(1, f.Manager.GetDragCount());

        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);
        Assert.Equal(2, f.Manager.GetDragCount());
    }

    [Fact]
    public void WaitBetweenDrags_IsGameTime_SoSlowMotionLengthensIt()
    {
        var f = new DragFixture();
        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);
        f.Host.Time.TimeScale = 0.25f;

        f.Host.Seconds(2f); // two real seconds are half a game second
        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);
        Assert.Equal(1, f.Manager.GetDragCount());

        // Another 2.1 real seconds add 0.525 game seconds, which brings the total just past one.
        // The refused drag in between does not restart the wait.
        f.Host.Seconds(2.1f);
        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);
        Assert.Equal(2, f.Manager.GetDragCount());
    }

    /// <summary>
    /// Uses a bare host because the fixture's drags are accepted at once. A new manager behaves as
    /// if a drag had ended at time zero, so the first second of game time refuses touches.
    /// </summary>
    [Fact]
    public void FirstSecondOfTheGame_StartsNoDrag()
    {
        var host = new TestHost();
        var manager = host.Object("Drag manager").AddComponent<CharacterDragManager>();

        host.Drag(new Vec2(0, 0), new Vec2(50, 0), steps: 2);
        host.Frames();
        Assert.Equal(0, manager.GetDragCount());

        host.Seconds(1f);
        host.Drag(new Vec2(0, 0), new Vec2(50, 0), steps: 2);
        host.Frames();
        Assert.Equal(1, manager.GetDragCount());
    }

    /// <summary>
    /// The second load creates a new manager when game time is already at 2 s. Its wait is measured
    /// from zero and so is long over, even though the manager itself has only just appeared.
    /// </summary>
    [Fact]
    public void AfterASceneReload_GameTimeGoesOn_SoTheFirstDragIsNotHeldBack()
    {
        var host = new TestHost();
        host.Engine.AddScene("level", scene => scene.CreateObject("Drag manager").AddComponent<CharacterDragManager>());
        host.Engine.LoadScene("level");
        host.Seconds(2f);
        host.Engine.LoadScene("level");
        // Read after the second load, since the first load's manager belongs to the scene that was
        // replaced.
        var manager = CharacterDragManager.Instance!;

        host.Drag(new Vec2(0, 0), new Vec2(50, 0), steps: 1);
        host.Frames();

        Assert.Equal(1, manager.GetDragCount());
    }

    /// <summary>
    /// What matters is whether any touch is left and not which finger began. Points are set with
    /// explicit ids so that the first can vanish while the second stays.
    /// </summary>
    [Fact]
    public void SecondFinger_NeitherStartsNorEnds_TheDragEndsWhenNoFingerIsLeft()
    {
        var f = new DragFixture();
        Vec2 a = new(100, 100), b = new(600, 600);

        f.Host.Input.SetTouchPoints([(1, a)]);
        f.Host.Frames();
        f.Host.Input.SetTouchPoints([(1, a), (2, b)]);
        f.Host.Frames();
        f.Host.Input.SetTouchPoints([(2, b)]); // the first finger lifts; the second is now touch 0
        f.Host.Frames();
        Assert.True(f.Manager.IsDragging);
        f.Host.Input.SetTouchPoints([]);
        // Two frames: the touch is first reported as ended, and the drag closes on the one after.
        f.Host.Frames(2);

        Assert.Equal(1, f.Manager.GetDragCount());
        Assert.False(f.Manager.IsDragging);
        Assert.Equal("end", f.Events[^1]);
    }

    /// <summary>
    /// The fixture has already registered the part. The manager keeps both entries, so a part that
    /// signs up twice is stopped and launched twice.
    /// </summary>
    [Fact]
    public void DoubleRegistration_CallsThePartTwice()
    {
        var f = new DragFixture();
        f.Manager.SignAsMovable(f.Part);

        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);

        Assert.Equal(2, f.Part.Calls.Count(c => c == "stop"));
        Assert.Equal(2, f.Part.Calls.Count(c => c == "move"));
    }

    [Fact]
    public void DestroyedPart_IsPassedOver()
    {
        var f = new DragFixture();
        f.Host.Scene.Destroy(f.Part.SceneObject);
        // Lets the destruction take effect before the drag starts.
        f.Host.Frames();

        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);

        Assert.Empty(f.Part.Calls);
        Assert.Equal(["start", "update", "update", "end"], f.Events);
    }

    [Fact]
    public void WithoutParts_TheEventsAreStillRaised()
    {
        var host = new TestHost();
        var manager = host.Object("Drag manager").AddComponent<CharacterDragManager>();
        var events = new List<string>();
        manager.OnDragStart.AddListener(_ => events.Add("start"));
        manager.OnDragUpdate.AddListener((_, _) => events.Add("update"));
        manager.OnDragEnd.AddListener(() => events.Add("end"));
        host.Seconds(1.1f);

        host.Drag(new Vec2(0, 0), new Vec2(10, 0), steps: 1);
        host.Frames();

        Assert.Equal(["start", "update", "update", "end"], events);
    }

    /// <summary>
    /// The hero's death ends the level during the pull. The drag must still raise its one end
    /// event, so that listeners can clean up, but without a launch. Updates are filtered out
    /// because their number does not matter here.
    /// </summary>
    [Fact]
    public void APullHeldWhileTheLevelIsDecided_LaunchesNothingWhenLetGo_AndNoNewPullStarts()
    {
        var f = new DragFixture(m => m.With("_stopWhenLevelEnded", true));
        Health hero = f.Host.Object("Hero health").Attach(new Health().With("_maxHealth", 1));
        f.Host.Object("Level manager").Attach(new LevelManager().With("_player", hero));
        f.Host.Frames();

        f.Host.Press(new Vec2(200, 500));
        f.Host.MoveTo(new Vec2(200, 700));
        hero.Kill(); // the level is decided while the finger still pulls
        f.Host.Frames(2);
        Assert.True(LevelManager.Instance!.IsEnded);
        f.Host.Release();
        f.Host.Frames();
        Assert.Equal(["start", "end"], f.Events.Where(e => e != "update"));
        Assert.DoesNotContain("move", f.Part.Calls);

        // Longer than the wait between drags, so the second pull can only be refused because the
        // level has ended.
        f.Host.Seconds(1.1f);
        f.Host.Drag(new Vec2(200, 500), new Vec2(200, 700));
        f.Host.Frames();
        Assert.Equal(["start", "end"], f.Events.Where(e => e != "update"));
    }

    /// <summary>
    /// Creating a manager replaces the shared instance even while the earlier one still exists.
    /// </summary>
    [Fact]
    public void Instance_IsTheMostRecentlyCreatedManager()
    {
        var host = new TestHost();
        var first = host.Object("A").AddComponent<CharacterDragManager>();
        Assert.Same(first, CharacterDragManager.Instance);
        var second = host.Object("B").AddComponent<CharacterDragManager>();
        Assert.Same(second, CharacterDragManager.Instance);
    }

    // With a tap distance a press becomes a drag once the finger has gone that far; the lift is
    // measured too, so a flick released far away on the very next frame still launches.
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(300f, 1)]
    public void APressReleasedOnTheNextFrame_IsATapNearThePress_AndAFlickFarFromIt(float distance, int drags)
    {
        var f = new DragFixture(m => m.With("_tapDistance", 20f));
        var from = new Vec2(1000, 1000);
        f.Host.Press(from);
        // Only the position is set, with no frame stepped before the release, so the manager never
        // sees the finger held away from its press. At 300 pixels it must still count as a drag,
        // and launches 15 units.
        f.Host.Input.SetMousePosition(from - new Vec2(distance, 0));
        f.Host.Release();
        f.Host.Frames();

        Assert.Equal(drags, f.Manager.GetDragCount());
        if (drags == 0) Assert.Empty(f.Part.Calls);
        else
        {
            Assert.Equal(["stop", "rotate", "move"], f.Part.Calls);
            Assert.Equal(distance * 0.05f, f.Part.Directions.Single().X, 3);
        }
    }

    // Pulled out and back to within the tap distance of its press, a drag launches (the plain rule)
    // or, with cancelling on, is cancelled: no launch, nothing counted, the next drag free to start.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADragLetGoBackAtItsPress_LaunchesOrIsCancelled(bool cancel)
    {
        var f = new DragFixture(m => m.With("_tapDistance", 30f).With("_toCancelNearPress", cancel));
        var from = new Vec2(1000, 1000);
        f.Host.Press(from);
        f.Host.MoveTo(from + new Vec2(-200, 0));
        Assert.True(f.Manager.IsDragging);
        Assert.Equal(cancel ? 0 : 1, f.Manager.GetDragCount()); // with cancelling, aiming spends nothing yet
        Assert.False(f.Manager.IsInCancelZone);
        // About 20.6 pixels from the press, which is inside the tap distance of 30.
        f.Host.MoveTo(from + new Vec2(-20, 5));
        Assert.Equal(cancel, f.Manager.IsInCancelZone);
        f.Host.Release();
        f.Host.Frames();

        Assert.Equal(cancel, f.Manager.LastDragCancelled);
        // The three rotate calls are the same either way, two for the moves and one for the
        // release; cancelling only leaves out the launch.
        Assert.Equal(cancel ? ["stop", "rotate", "rotate", "rotate"] : ["stop", "rotate", "rotate", "rotate", "move"], f.Part.Calls);
        Assert.Equal(cancel ? 0 : 1, f.Manager.GetDragCount());
        Assert.Equal("end", f.Events[^1]);

        if (!cancel) f.Host.Seconds(1.1f); // a launch starts the wait; a cancel starts none
        f.DragAndLetGo(from, from + new Vec2(-200, 0));
        Assert.Equal(cancel ? 1 : 2, f.Manager.GetDragCount());
        Assert.Equal("move", f.Part.Calls[^1]);
    }

    // A press during the wait after a release is ignored (the plain rule) or, held, begins its drag
    // from where it went down once the wait is over.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressDuringTheWait_IsIgnored_OrHeldUntilTheWaitIsOver(bool hold)
    {
        // The press comes 0.5 s into the wait and the check 0.6 s later, past the full second.
        // Once a held press becomes a drag it no longer reports as waiting.
        var f = new DragFixture(m => m.With("_toHoldEarlyPress", hold));
        f.DragAndLetGo(new Vec2(0, 0), new Vec2(10, 0), steps: 1);
        f.Host.Seconds(0.5f);
        f.Host.Press(new Vec2(100, 100));
        f.Host.MoveTo(new Vec2(400, 100));
        Assert.False(f.Manager.IsDragging);
        Assert.Equal(hold, f.Manager.IsPressWaiting);

        f.Host.Seconds(0.6f); // the wait ends with the finger still down
        Assert.Equal(hold, f.Manager.IsDragging);
        Assert.False(f.Manager.IsPressWaiting);
        f.Host.Release();
        f.Host.Frames();
        Assert.Equal(hold ? 2 : 1, f.Manager.GetDragCount());
        // A held press keeps its starting point: from x 100 to 400 is 300 pixels, so -15. When it
        // is ignored, the last direction is still that of the first drag, 10 pixels or -0.5.
        Assert.Equal(hold ? -15f : -0.5f, f.Part.Directions[^1].X, 3);
    }
}
