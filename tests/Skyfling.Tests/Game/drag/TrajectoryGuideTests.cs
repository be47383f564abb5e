
namespace Skyfling.Tests.Game.Drag;

/// <summary>The trajectory guide of the shipped game scene against the flight the physics then gives.</summary>
[Collection(AllocationChecks.Name)]
public class TrajectoryGuideTests
{
    private static TestHost Load() => new Skyfling.Tests.Game.Level.LevelRun(0).Host;

    [Theory]
    [InlineData(0f, -330f, false)]    // a normal launch straight up
    [InlineData(120f, -340f, false)]  // a normal lob up and to the left, into the wall
    [InlineData(150f, -400f, true)]   // a super launch up and to the left, into the wall
    public void TheGuidesArc_MatchesTheFlightWithinAThirdOfAMetre_OverTheFirstSecond(float fingerX, float fingerY, bool super)
    {
        TestHost host = Load();
        var guide = host.Scene.FindFirst<TrajectoryGuide>()!;
        SceneObject hero = host.Scene.Find("Hero")!;
        Vec2 start = new(270, 600);
        host.Press(start);
        for (int i = 1; i <= 6; i++) host.MoveTo(start + new Vec2(fingerX, fingerY) * (i / 6f));
        Assert.True(guide.IsShown);
        Assert.Equal(super, CharacterDragManager.Instance!.IsSuperDrag);
        Vec3[] predicted = guide.Points.ToArray();

        host.Release();
        // The push lands after the first physics step that follows the release: that step is the start.
        var flown = new List<Vec3>();
        var body = hero.GetComponent<PhysicsBody>()!;
        int steps = System.Math.Min(predicted.Length, 51); // one second, or up to the solid that ends the arc
        Vec3 launchedFrom = body.Position;
        for (int i = 0; flown.Count < steps + 3 && i < 200; i++)
        {
            int before = host.Scene.GetSystem<PhysicsWorld>().StepCount;
            host.Frames(1, 0.02f);
            if (host.Scene.GetSystem<PhysicsWorld>().StepCount > before) flown.Add(body.Position);
        }
        Assert.False(guide.IsShown);
        Assert.Equal(launchedFrom, predicted[0]);
        int launch = flown.FindIndex(p => p != launchedFrom) - 1; // the step the push landed after
        Assert.InRange(launch, 0, 2);
        for (int i = 1; i < steps && launch + i < flown.Count; i++)
            Assert.True(Vec3.Distance(predicted[i], flown[launch + i]) < 0.3f, $"step {i}: predicted {predicted[i]}, flown {flown[launch + i]}");
        if (predicted.Length < 51) Assert.True(predicted[^1].X < -4.6f || predicted[^1].Y > 20.6f, $"the arc ends at the wall or the ceiling: {predicted[^1]}");
    }

    [Fact]
    public void ThePlayersSettingOff_HidesTheGuide()
    {
        TestHost host = Load();
        host.Engine.Progress.SetInt(TrajectoryGuide.SettingKey, 0);
        var guide = host.Scene.FindFirst<TrajectoryGuide>()!;
        host.Press(new Vec2(270, 600));
        host.MoveTo(new Vec2(270, 300));
        Assert.False(guide.IsShown);
        host.Engine.Progress.SetInt(TrajectoryGuide.SettingKey, 1);
        host.MoveTo(new Vec2(270, 320));
        Assert.True(guide.IsShown);
        host.Release();
    }

    [Fact]
    public void Aiming_WithTheGuideShown_AllocatesNothingPerFrame()
    {
        TestHost host = Load();
        var guide = host.Scene.FindFirst<TrajectoryGuide>()!;
        Vec2 start = new(270, 600);
        host.Press(start);
        // Each round pulls out (normal, then super) and is measured coming back, the finger held down throughout.
        AllocationProbe aiming = AllocationProbe.Run("20 frames of aiming", () =>
        {
            for (int i = 20; i >= 1; i--) host.MoveTo(start + new Vec2(5f * i, -20f * i));
        }, before: () =>
        {
            for (int i = 1; i <= 20; i++) host.MoveTo(start + new Vec2(5f * i, -20f * i));
            Assert.True(guide.IsShown);
        });
        host.Release();
        aiming.AssertBelow(20 * 24);
    }
}
