/*
 * Checks how a holdable button sorts presses into taps and holds, on a simulated host whose frames
 * move the clock. The nested rig puts one button into a host of its own and counts its four
 * events. A test then presses, runs frames, releases or disables, and compares the counts. Time
 * passes through the host's frames, not the real clock, so the number of frames between press and
 * release decides the outcome.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>Tap or hold by the press's duration, the debug lines, and the release on disable.</summary>
public class TWHoldableButtonTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly TWHoldableButton Button;
        public int Taps, HoldStarts, Holds, HoldReleases;
        /// <summary>
        /// -1 marks a hold that has not started, as 0 could be a real time.
        /// </summary>
        public float HoldStartTime = -1f;
        public int HoldStartFrame = -1;

        public Rig(float threshold = 0.2f, bool debug = false, string name = "Button")
        {
            Button = Host.Object(name).Attach(new TWHoldableButton().With("tapThreshold", threshold).With("debugMode", debug));
            Button.OnTap.AddListener(() => Taps++);
            Button.OnHoldStart.AddListener(() =>
            {
                HoldStarts++;
                HoldStartTime = Host.Time.Time;
                HoldStartFrame = Host.Time.FrameCount;
            });
            Button.OnHold.AddListener(() => Holds++);
            Button.OnHoldRelease.AddListener(() => HoldReleases++);
            // The listeners are in place before this first frame, so an event raised while the
            // button starts up would show in the counts.
            Host.Frames();
        }
    }

    [Fact]
    public void ShortPress_RaisesOnlyTap()
    {
        var rig = new Rig();
        rig.Button.OnPointerDown();
        Assert.True(rig.Button.IsPressing);
        rig.Host.Frames(6); // 0.1 s
        rig.Button.OnPointerUp();

        Assert.Equal((1, 0, 0, 0), (rig.Taps, rig.HoldStarts, rig.Holds, rig.HoldReleases));
        Assert.False(rig.Button.IsPressing);
    }

    [Fact]
    public void LongPress_StartsHoldAtThreshold_HoldsEveryLaterFrame_ReleasesWithoutTap()
    {
        var rig = new Rig();
        float pressTime = rig.Host.Time.Time;
        rig.Button.OnPointerDown();
        // The hold starts 12 frames in, at 0.2 s, which leaves 18 frames of holding before the
        // release.
        rig.Host.Frames(30); // 0.5 s
        int lastFrame = rig.Host.Time.FrameCount;
        rig.Button.OnPointerUp();
        // Frames after the release would raise the hold count if the release had not stopped the
        // hold.
        rig.Host.Frames(5);

        Assert.Equal(1, rig.HoldStarts);
        float elapsed = rig.HoldStartTime - pressTime;
        // The window is one frame wide and shifted by 1e-5 to absorb rounding in the summed frame
        // times, so a start one frame late fails.
        Assert.InRange(elapsed, 0.2f - 1e-5f, 0.2f + TestHost.FrameTime - 1e-5f);
        Assert.Equal(lastFrame - rig.HoldStartFrame, rig.Holds);
        Assert.Equal(1, rig.HoldReleases);
        Assert.Equal(0, rig.Taps);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ThresholdAtOrBelowZero_StartsHoldInsidePointerDown(float threshold)
    {
        var rig = new Rig(threshold);
        // No frame runs before the first check, so the start must come from the press call itself.
        rig.Button.OnPointerDown();
        Assert.Equal(1, rig.HoldStarts);
        Assert.Equal(0, rig.Holds);
        rig.Host.Frames(2);
        Assert.Equal(2, rig.Holds);
    }

    [Fact]
    public void DebugMode_LogsNameDirectlyFollowedByMessage()
    {
        // The log event is static and other tests may write to it, so a unique name picks out this
        // button's lines.
        string name = "Button " + Guid.NewGuid().ToString("N");
        var lines = new List<string>();
        void Record(LogLevel _, string line)
        {
            if (line.StartsWith(name, StringComparison.Ordinal)) lock (lines) lines.Add(line);
        }
        Log.LineWritten += Record;
        try
        {
            var rig = new Rig(debug: true, name: name);
            rig.Button.OnPointerDown();
            // Two frames, about 0.03 s, stay under the 0.2 s threshold, so the release logs a tap.
            rig.Host.Frames(2);
            rig.Button.OnPointerUp();
        }
        finally
        {
            Log.LineWritten -= Record;
        }
        Assert.Equal(new[] { name + " button tap" }, lines);
    }

    [Fact]
    public void Disable_EndsAPressAndTapsEvenWhenIdle()
    {
        var rig = new Rig();
        // Disabling acts as a release, and a release without a started hold counts as a tap even
        // if nothing was pressed.
        rig.Button.Enabled = false;
        Assert.Equal(1, rig.Taps);

        rig.Button.Enabled = true;
        rig.Button.OnPointerDown();
        // 20 frames are about 0.33 s, past the threshold, so this time disabling ends a hold.
        rig.Host.Frames(20);
        rig.Button.Enabled = false;
        Assert.Equal(1, rig.HoldReleases);
        Assert.False(rig.Button.IsPressing);
        int holds = rig.Holds;
        rig.Host.Frames(3);
        Assert.Equal(holds, rig.Holds);
    }

    [Fact]
    public void SecondPressBeforeRelease_HoldsOncePerCopy_ReleaseStopsBoth()
    {
        var rig = new Rig(threshold: 0f);
        rig.Button.OnPointerDown();
        rig.Button.OnPointerDown();
        // The baseline is taken after both presses, so the next frame's two holds come from the
        // two running copies.
        int holds = rig.Holds;
        rig.Host.Frames();
        Assert.Equal(holds + 2, rig.Holds);

        rig.Button.OnPointerUp();
        rig.Host.Frames(3);
        Assert.Equal(holds + 2, rig.Holds);
        Assert.Equal(1, rig.HoldReleases);
    }
}
