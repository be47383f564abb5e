using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Hero;

/// <summary>The playground as shipped, loaded from content and played with scripted drags.</summary>
[Collection(AllocationChecks.Name)]
public class PlaygroundTests
{
    private static TestHost Load()
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("playground");
        host.Seconds(1.2f); // the hero settles, and the first wait between drags passes
        return host;
    }

    private static void Hold(TestHost host, Vec2 from, Vec2 to)
    {
        host.Press(from);
        for (int i = 1; i <= 10; i++) host.MoveTo(Vec2.Lerp(from, to, i / 10f));
    }

    [Theory]
    [InlineData(250f, CharacterState.Moving, "Flying")]
    [InlineData(450f, CharacterState.MovingSuper, "SuperFlying")]
    public void Drag_LaunchesTheHero_ThenItLandsAndReturnsToIdle(float pullDown, CharacterState flight, string flyingState)
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var line = host.Scene.Find("Aim line")!.GetComponent<LineRenderer>()!;
        var animator = hero.SceneObject.GetComponentInChildren<Animator>()!;
        var body = hero.GetComponent<PhysicsBody>()!;
        var ik = hero.SceneObject.GetComponentInChildren<IKControl>()!;
        Vec3 start = hero.Transform.Position;
        Assert.Equal(CharacterState.Idle, hero.CurrentState);

        Hold(host, new Vec2(270, 600), new Vec2(255, 600 - pullDown));
        Assert.Equal(CharacterState.Dragging, hero.CurrentState);
        Assert.True(line.Enabled);
        Assert.True(line.GetPosition(1).Y > line.GetPosition(0).Y, "the line points the way the hero will fly: up");
        Assert.True(ik.ikActive, "the hero looks along the aim while dragging");
        Assert.Same(host.Scene.Find("Aim camera target")!.Transform, ik.lookObj);
        host.Release();
        host.Frames(2);
        Assert.False(ik.ikActive);

        Assert.False(line.Enabled);
        Assert.Equal(flight, hero.CurrentState);
        Assert.True(body.Velocity.Y > 3f, $"launched upwards, velocity {body.Velocity}");
        host.Seconds(0.4f);
        Assert.Equal(flyingState, animator.CurrentStateName);
        Assert.True(hero.Transform.Position.Y > start.Y + 1f);

        host.RunUntil(() => hero.CurrentState == CharacterState.Idle, "the hero to come to rest");

        Assert.Equal(CharacterState.Idle, hero.CurrentState);
        Assert.InRange(hero.Transform.Position.Z, -0.01f, 0.01f);
        host.Seconds(0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("Super"));
    }

    [Fact]
    public void SteepNormalFling_LandsOnTheLowPlatformsSuperPad_WhichLaunchesTheHeroSuper()
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        var states = new List<CharacterState>();
        hero.OnStateChange.AddListener(() => states.Add(hero.CurrentState));

        Hold(host, new Vec2(270, 700), new Vec2(319, 459)); // 246 px: a normal fling, up and a little left
        host.Release();
        host.RunUntil(() => states.Contains(CharacterState.MovingSuper), "a super-speed state", 300);

        Assert.Equal([CharacterState.Dragging, CharacterState.Moving, CharacterState.MovingSuper], states);
        Assert.InRange(hero.Transform.Position.Y, 3.5f, 4.5f); // standing height on the low platform
    }

    [Fact]
    public void AimingAndFlying_AllocateNothingPerFrame()
    {
        TestHost host = Load();
        var hero = host.Scene.FindFirst<CharacterStateController>()!;
        // Warm up every path: super aims and flights, landings and returns to idle.
        for (int round = 0; round < 2; round++)
        {
            Hold(host, new Vec2(270, 600), new Vec2(270, 150));
            host.Release();
            host.RunUntil(() => hero.CurrentState == CharacterState.Idle, "the hero to come to rest");
            host.Seconds(1f);
        }

        // Each round is the same super aim and flight up, then the landing and the rest after it.
        var aiming = new AllocationProbe("60 frames of aiming");
        var flying = new AllocationProbe("30 frames of flight");
        while (!flying.Done)
        {
            host.Press(new Vec2(270, 600));
            aiming.Begin();
            for (int i = 1; i <= 60; i++) host.MoveTo(new Vec2(270, 600 - 7 * i)); // crosses the super threshold on the way
            aiming.End();
            host.Release();
            host.Frames(3);
            flying.Begin();
            host.Frames(30);
            flying.End();
            host.RunUntil(() => hero.CurrentState == CharacterState.Idle, "the hero to come to rest");
            host.Seconds(1f);
        }

        // The smallest object is 24 bytes: anything allocated per frame would reach 24 × frames. A
        // one-off below that is the physics world growing its contact bookkeeping when the ragdoll's
        // limbs meet something new.
        aiming.AssertBelow(60 * 24);
        flying.AssertBelow(30 * 24);
    }
}
