
namespace Skyfling.Tests.Game.Drag;

/// <summary>The trajectory guide of the shipped game scene against the flight the physics then gives.</summary>
[Collection(AllocationChecks.Name)]
public class TrajectoryGuideTests
{
    private static TestHost Load() => new Skyfling.Tests.Game.Level.LevelRun(0).Host;

    // Level 1 is open sky over a floor between two walls; level 11 has a ledge whose left face the
    // hero's head meets on a steep super launch while its centre line would pass the corner.
    [Theory]
    [InlineData(0, 0f, -198f, false, false)]    // a normal launch straight up
    [InlineData(0, 72f, -204f, false, false)]  // a normal lob up and to the left, into the wall
    [InlineData(0, 90f, -240f, true, false)]   // a super launch up and to the left, into the wall
    [InlineData(0, 120f, -150f, false, true)]   // in mid-air, still rising from a first launch
    [InlineData(0, -150f, -210f, true, true)]   // a super launch from mid-air
    [InlineData(10, -98f, -234f, true, false)] // level 11: up and to the right, into the ledge's side
    public void TheGuidesArc_MatchesTheFlightWithinAThirdOfAMetre_OverTheFirstSecond(int level, float fingerX, float fingerY, bool super, bool midAir)
    {
        TestHost host = new Skyfling.Tests.Game.Level.LevelRun(level).Host;
        var guide = host.Scene.FindFirst<TrajectoryGuide>()!;
        SceneObject hero = host.Scene.Find("Hero")!;
        var body = hero.GetComponent<PhysicsBody>()!;
        Vec2 start = new(270, 600);
        if (midAir)
        {
            host.Drag(start, start + new Vec2(0, -180), steps: 6);
            host.Seconds(0.7f); // rising, and the wait before the next drag is over
            Assert.True(body.Velocity.Y > 1f, $"still rising: {body.Velocity}");
        }
        host.Press(start);
        for (int i = 1; i <= 6; i++) host.MoveTo(start + new Vec2(fingerX, fingerY) * (i / 6f));
        Assert.True(guide.IsShown);
        Assert.Equal(super, CharacterDragManager.Instance!.IsSuperDrag);
        Vec3[] predicted = guide.Points.ToArray();

        host.Release();
        // The push lands after the first physics step that follows the release: that step is the start.
        var flown = new List<Vec3>();
        int steps = System.Math.Min(predicted.Length, 51); // one second, or up to the solid that ends the arc
        var velocities = new List<Vec3>();
        for (int i = 0; flown.Count < steps + 3 && i < 200; i++)
        {
            int before = host.Scene.GetSystem<PhysicsWorld>().StepCount;
            host.Frames(1, 0.02f);
            if (host.Scene.GetSystem<PhysicsWorld>().StepCount > before) { flown.Add(body.Position); velocities.Add(body.Velocity); }
        }
        Assert.False(guide.IsShown);
        // The push lands between two steps (its velocity is read before the step that moves the body by
        // it): the last step before that is where the arc starts.
        int launch = -1;
        for (int i = 1; i < velocities.Count && launch < 0; i++)
            if (Vec3.Distance(velocities[i], velocities[i - 1]) > 2f) launch = i;
        Assert.InRange(launch, 0, 3);
        // A cut arc's last point lies part way through a step, where the body meets the solid.
        int whole = predicted.Length >= 51 ? steps : predicted.Length - 1;
        for (int i = 0; i < whole && launch + i < flown.Count; i++)
            Assert.True(Vec3.Distance(predicted[i], flown[launch + i]) < 0.3f, $"step {i}: predicted {predicted[i]}, flown {flown[launch + i]}");
        if (predicted.Length >= 51) return;
        // A cut arc ends where the body meets the solid: the flight passes there and then turns away.
        Assert.True(flown.Exists(p => Vec3.Distance(p, predicted[^1]) < 0.3f), $"end {predicted[^1]} flown {string.Join(" ", flown)}");
        int end = launch + predicted.Length;
        Assert.True(end + 1 < velocities.Count);
        Assert.True(Vec3.Distance(velocities[end + 1], velocities[end - 2]) > 2f, $"the flight goes on unhindered past the arc's end {predicted[^1]}: {velocities[end + 1]}");
    }

    [Fact]
    public void TheGuide_ShowsOnEveryShippedLevel()
    {
        int levels = Directory.GetFiles(Path.Combine(Skyfling.Platform.Content.ContentLibrary.FindRoot()!, "templates", "levels"), "level-*.json").Length;
        Assert.True(levels >= 24);
        for (int level = 0; level < levels; level++)
        {
            TestHost host = new Skyfling.Tests.Game.Level.LevelRun(level).Host;
            host.Press(new Vec2(270, 600));
            host.MoveTo(new Vec2(300, 400));
            Assert.True(host.Scene.FindFirst<TrajectoryGuide>()!.IsShown, $"level {level + 1}");
        }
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
