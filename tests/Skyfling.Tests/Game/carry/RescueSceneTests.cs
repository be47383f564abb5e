using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Carry;

/// <summary>The rescue scene as shipped, played with scripted drags: grab a hanging hostage in flight, carry it, deliver it.</summary>
[Collection(AllocationChecks.Name)]
public class RescueSceneTests
{
    private static TestHost Load()
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("rescue");
        host.Seconds(1.2f);
        return host;
    }

    /// <summary>A drag by <paramref name="finger"/> pixels (the hero flies the other way), then four seconds of flight and rest.</summary>
    private static void Fling(TestHost host, Vec2 finger, CharacterStateController hero, Action? eachFrame = null)
    {
        host.Drag(new Vec2(270, 600), new Vec2(270, 600) + finger, 10);
        for (int i = 0; i < 240; i++)
        {
            host.Frames();
            eachFrame?.Invoke();
        }
        Assert.Equal(CharacterState.Idle, hero.CurrentState);
    }

    [Fact]
    public void ASuperFlingThroughAHostage_GrabsNothing()
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var low = host.Scene.Find("Hostage low")!.GetComponent<GrabbableItem>()!;
        bool flewSuper = false;
        // The normal fling of the next test, pulled past the super-speed distance.
        Fling(host, new Vec2(-300, -300), hero, () => flewSuper |= hero.CurrentState == CharacterState.MovingSuper);
        Assert.True(flewSuper);
        Assert.Null(low.GetCurrentGrabbingPoint());
    }

    [Fact]
    public void ANormalFlingPastAHostage_GrabsIt_AndItIsDeliveredWhenItTouchesTheDropPoint()
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var init = hero.GetComponent<RagdollGrabbingPointInitializer>()!;
        GrabbingPoint point = Assert.IsType<GrabbingPoint>(init.CreatedPoint);
        var low = host.Scene.Find("Hostage low")!.GetComponent<GrabbableItem>()!;
        var high = host.Scene.Find("Hostage high")!.GetComponent<GrabbableItem>()!;
        var bubble = host.Scene.Find("Hostage low")!.GetComponentInChildren<EmoteBubble>(includeInactive: true)!;
        var drop = host.Scene.FindFirst<GrabbableDropPoint>()!;
        int drops = 0;
        drop.OnDrop.AddListener(() => drops++);
        bool flewNormally = false, bubbleShown = false;

        Fling(host, new Vec2(-250, -250), hero, () =>
        {
            flewNormally |= hero.CurrentState == CharacterState.Moving;
            bubbleShown |= bubble.SceneObject.ActiveSelf;
        });
        Assert.True(flewNormally);
        Assert.Same(point, low.GetCurrentGrabbingPoint());
        Assert.True(low.IsConnectedToGrabbingPoint());
        Assert.True(bubbleShown, "the carried hostage shows its scared bubble");
        Assert.Equal(0, drops);
        // Hanging from the hero: the hostage came along to where the hero landed.
        Assert.True(Vec3.Distance(low.Transform.Position + new Vec3(0, 1, 0), hero.Transform.Position) < 2.5f,
            $"hostage at {low.Transform.Position}, hero at {hero.Transform.Position}");

        Fling(host, new Vec2(330, -250), hero); // back left, over the drop point
        Assert.True(drops == 1, $"drops {drops}, hero at {hero.Transform.Position}, hostage at {low.Transform.Position}");
        Assert.False(low.IsGrabbable());
        Assert.False(point.IsConnected());
        Assert.True(Vec3.Distance(low.Transform.Position, host.Scene.Find("Drop spot")!.Transform.Position) < 0.3f);
        Assert.True(high.IsGrabbable() && high.GetCurrentGrabbingPoint() == null);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheGrabbedHostage_IsHungWhileTheHeroStillFlies_AtAnyFrameRate(int fps)
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var low = host.Scene.Find("Hostage low")!.GetComponent<GrabbableItem>()!;
        float grabbed = -1f, hung = -1f;
        low.OnStartGrabbing.AddListener(() => grabbed = host.Time.Time);
        host.Drag(new Vec2(270, 600), new Vec2(20, 350), 10);
        for (int i = 0; i < 3 * fps && hung < 0f; i++)
        {
            host.Frames(1, 1f / fps);
            if (low.IsConnectedToGrabbingPoint()) hung = host.Time.Time;
        }
        Assert.True(grabbed > 0f && hung > 0f, $"grabbed at {grabbed}, hung at {hung}");
        Assert.True(hung - grabbed < 0.5f, $"the pull took {hung - grabbed} s");
        Assert.Equal(CharacterState.Moving, hero.CurrentState);
    }

    [Fact]
    public void CarryingAHostage_AllocatesNothingPerFrame()
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var low = host.Scene.Find("Hostage low")!.GetComponent<GrabbableItem>()!;
        Fling(host, new Vec2(-250, -250), hero);
        Assert.True(low.IsConnectedToGrabbingPoint());
        // Carried flights left and right warm every path; each measured one repeats the first of them,
        // and a flight back the other way between rounds keeps the hero where it started.
        Fling(host, new Vec2(150, -150), hero);
        Fling(host, new Vec2(-150, -150), hero);
        Assert.True(low.IsConnectedToGrabbingPoint());

        var flying = new AllocationProbe("30 frames of a carried flight");
        while (!flying.Done)
        {
            host.Drag(new Vec2(270, 600), new Vec2(420, 450), 10);
            host.Frames(3);
            flying.Measure(() => host.Frames(30));
            Assert.True(low.IsConnectedToGrabbingPoint());
            host.Frames(240 - 33);
            Assert.Equal(CharacterState.Idle, hero.CurrentState);
            Fling(host, new Vec2(-150, -150), hero);
        }
        // Anything allocated per frame would reach 24 bytes × frames; below that is one-off contact bookkeeping.
        flying.AssertBelow(30 * 24);
    }

    [Fact]
    public void Level6_TheHintsFirstDrag_GrabsBothHostages_AndTheHeroCarriesBoth()
    {
        // The flight passes the high hostage, then the low one: each hangs on its own joint.
        var drag = new RunDrag(36, new Vec2(280.7f, 366.5f), new Vec2(259.3f, 593.5f), 8);
        var play = new LevelPlay(new ContentLibrary(ContentLibrary.FindRoot()!), 6, [drag]);
        play.Steps(400);
        List<GrabbableItem> hostages = play.Engine.ActiveScene.FindAll<GrabbableItem>();
        Assert.Equal(2, hostages.Count);
        Assert.All(hostages, h => Assert.True(h.IsConnectedToGrabbingPoint(), $"{h.SceneObject.Name} hangs from the hero"));
        GrabbingPoint point = play.Engine.ActiveScene.FindFirst<GrabbingPoint>()!;
        PhysicsBody?[] held = point.SceneObject.Components.OfType<Joint>().Select(j => j.ConnectedBody).Where(b => b != null).Distinct().ToArray();
        Assert.Equal(2, held.Length); // not one joint that the second took from the first
        Assert.False(play.Manager.IsEnded);
    }
}
