/*
 * Checks how often a 3D detector scans, which colliders it hands on, how many, and within what
 * radius. Setup places balls on two layers near a scanner at the origin and attaches a
 * RecordingDetector already given its interval, array size, radius and layer. The tests then step
 * frames of 0.02 s and read the recorded scans and handled colliders. With an interval of 0 each
 * physics step scans, which lets a test look at a single scan.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Game.Carry;

[Collection(AllocationChecks.Name)]
public class TWDetector3DTests
{
    private const int Wanted = 9, Other = 10;

    /// <summary>A scanner at the origin and static balls around it, some on a layer it does not accept.</summary>
    private static (TestHost Host, RecordingDetector Detector) Setup(float interval = 0.5f, int max = 10, int wanted = 3, int others = 1, float radius = 1f)
    {
        var host = new TestHost();
        for (int i = 0; i < wanted + others; i++)
        {
            SceneObject ball = host.Object(i < wanted ? $"wanted {i}" : $"other {i}");
            ball.Layer = i < wanted ? Wanted : Other;
            // The four default balls sit at x = -0.4, -0.1, 0.2 and 0.5, all well inside the
            // default radius of 1, so only the layer keeps the last one out.
            ball.Transform.Position = new Vec3(0.3f * i - 0.4f, 0.2f, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        var detector = host.Object("Scanner").Attach(new RecordingDetector()
            .With("_timeBetweenScans", interval)
            .With("_maxCollisions", max)
            .With("_scanRadius", radius)
            .With("_layerCollisions", LayerSet.Of(Wanted)));
        return (host, detector);
    }

    [Theory]
    [InlineData(0f, 50)]   // every physics step of one second
    [InlineData(0.5f, 2)]  // at 0.5 s and 1.0 s, none before the first interval has passed
    [InlineData(0.3f, 3)]  // 0.3, 0.6, 0.9 (steps fall on 0.02 s)
    public void Scans_AreThrottledByGameTime_AndTheFirstWaitsAFullInterval(float interval, int expectedScans)
    {
        var (host, detector) = Setup(interval);
        // One second holds 50 steps of 0.02 s; the millisecond taken off keeps rounding from
        // adding a 51st.
        host.Seconds(1f - 1e-3f, 0.02f);
        Assert.Equal(expectedScans, detector.Scans);
        if (interval > 0f)
        {
            Assert.True(detector.Handled[0].Time >= interval - 1e-4f, $"first scan at {detector.Handled[0].Time}");
            Assert.Equal(3, detector.Handled.Count / detector.Scans);
        }
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(2, 2)] // more in range than the array holds: only the first ones
    [InlineData(0, 0)] // no array: nothing is ever handed on
    public void EachScan_HandsOnTheAcceptedColliders_UpToTheArraysLength(int max, int handledPerScan)
    {
        var (host, detector) = Setup(interval: 0f, max: max);
        host.Frames(1, 0.02f);
        Assert.Equal(System.Math.Max(0, max), detector.ArrayLength);
        // A scan counts even when the array has no room and nothing can be handed on.
        Assert.Equal(1, detector.Scans);
        Assert.Equal(handledPerScan, detector.Handled.Count);
        Assert.All(detector.Handled, h => Assert.StartsWith("wanted", h.Name)); // the other layer is never handed on
    }

    [Fact]
    public void AnEmptyScan_StillRestartsTheThrottle()
    {
        var (host, detector) = Setup(interval: 0.5f, wanted: 0);
        host.Seconds(0.51f, 0.02f);
        Assert.Equal(1, detector.Scans);
        Assert.Empty(detector.Handled);
        float last = detector.LastScan;
        Assert.InRange(last, 0.5f, 0.52f);
        // Brings the time to about 0.91 s, short of the next scan at about 1.0 s. If an empty scan
        // didn't restart the wait, each step since 0.5 s would have scanned again.
        host.Seconds(0.4f, 0.02f);
        Assert.Equal(1, detector.Scans); // the next one is a full interval later
    }

    [Fact]
    public void InitRange_ChangesTheQueryAndTheDebugDrawing()
    {
        var (host, detector) = Setup(interval: 0f, radius: 0.1f, wanted: 0, others: 0);
        SceneObject far = host.Object("far ball");
        far.Layer = Wanted;
        // The ball's nearest side is 2.0 m away: beyond the first radius of 0.1, within the later
        // 2.5.
        far.Transform.Position = new Vec3(2.2f, 0, 0);
        far.AddComponent<SphereCollider>().Radius = 0.2f;
        host.Frames(1, 0.02f);
        Assert.Empty(detector.Handled);

        detector.InitRange(2.5f);
        Assert.Equal(2.5f, detector.DetectionRadius);
        Assert.Equal(2.5f, detector.ScanRadius);
        host.Frames(1, 0.02f);
        Assert.Equal("far ball", Assert.Single(detector.Handled).Name);

        var shapes = new DebugDrawList();
        DebugDraw.Collect(host.Scene, shapes);
        Assert.Contains(shapes.Shapes, s => s.IsSphere && s.Radius == 2.5f);
    }

    [Fact]
    public void ADisabledScanner_DoesNotScan_AndScansAtOnceWhenEnabledLater()
    {
        var (host, detector) = Setup(interval: 0.5f);
        detector.Enabled = false;
        host.Seconds(1.5f, 0.02f);
        Assert.Equal(0, detector.Scans);
        detector.Enabled = true;
        // One frame is far shorter than the interval, so the scan comes from game time that went
        // on while the scanner was disabled.
        host.Frames(1, 0.02f);
        Assert.Equal(1, detector.Scans);
    }

    [Fact]
    public void Scanning_AllocatesNothing()
    {
        var (host, detector) = Setup(interval: 0f);
        // Each scan records three colliders, so 200 scans add 600 entries. Room is reserved first,
        // or the growing list would be measured as the detector's own allocation.
        detector.Handled.Capacity = 4096;
        // Warm-up: one-off allocations of the first scans happen before measuring starts.
        host.Frames(30, 0.02f);
        // Anything allocated per scan would reach 24 bytes (the smallest object) × 200.
        AllocationProbe.Run("200 scans", () => host.Frames(200, 0.02f)).AssertBelow(200 * 24);
    }
}
