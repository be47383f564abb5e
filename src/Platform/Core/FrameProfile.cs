using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Skyfling.Platform.Core;

/// <summary>The stages of a frame, in the order <see cref="Scene.RunFrame"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>Start moments of components activated since the last frame.</summary>
    Starts,
    /// <summary>The systems' frame start: the UI's pointer events.</summary>
    FrameStart,
    /// <summary>Physics-step moments, every fixed step.</summary>
    PhysicsMoments,
    /// <summary>The systems' step, every fixed step: the world steps, then contact and trigger callbacks.</summary>
    WorldStep,
    /// <summary>After each fixed step: routines waiting for a step, then starts of what the step activated.</summary>
    StepEnd,
    FrameMoments,
    DelayedCalls,
    /// <summary>Routines waiting for seconds or a frame.</summary>
    Routines,
    AfterFrameMoments,
    /// <summary>The systems' animate pass: animators and IK, feedback players, particles.</summary>
    Animate,
    /// <summary>The systems' late pass: screen flash, camera.</summary>
    LateFrame,
    /// <summary>The systems' frame end: UI layout, what the drawer shows, the immediate-mode pass.</summary>
    FrameEnd,
    /// <summary>Components' debug shapes, while debug drawing is shown.</summary>
    DebugShapes,
    /// <summary>Destroyed objects and components leave.</summary>
    Destroy,
}

/// <summary>
/// Time spent in each stage of the frame, summed over the frames run while <see cref="Enabled"/>
/// (off by default; then a stage costs one test). <c>engine.Profile.Start()</c>, run frames, then
/// <see cref="Report"/> gives the per-stage table. Nothing here allocates per frame.
/// </summary>
public sealed class FrameProfile
{
    private static readonly FrameStage[] Stages = Enum.GetValues<FrameStage>();
    private readonly long[] _ticks = new long[Stages.Length];

    public bool Enabled { get; set; }

    /// <summary>Frames measured since the last <see cref="Start"/> or <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Clears what was measured and measures from the next frame on.</summary>
    public void Start()
    {
        Reset();
        Enabled = true;
    }

    public void Reset()
    {
        Array.Clear(_ticks);
        Frames = 0;
    }

    /// <summary>Total time spent in <paramref name="stage"/>.</summary>
    public TimeSpan this[FrameStage stage] => Stopwatch.GetElapsedTime(0, _ticks[(int)stage]);

    /// <summary>Milliseconds per measured frame spent in <paramref name="stage"/>.</summary>
    public double MillisecondsPerFrame(FrameStage stage) => Frames == 0 ? 0 : this[stage].TotalMilliseconds / Frames;

    /// <summary>One line per stage: milliseconds per frame and share of the measured time.</summary>
    public string Report()
    {
        long total = 0;
        foreach (long t in _ticks) total += t;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Frames} frames, {Stopwatch.GetElapsedTime(0, total).TotalMilliseconds / Math.Max(1, Frames):0.000} ms per frame\n");
        foreach (FrameStage stage in Stages)
            text.Append(CultureInfo.InvariantCulture, $"{stage,-18} {MillisecondsPerFrame(stage),8:0.000} ms {(total == 0 ? 0 : 100.0 * _ticks[(int)stage] / total),5:0.0} %\n");
        return text.ToString();
    }

    /// <summary>The frame begins: the time mark the first stage is measured from (0 while off).</summary>
    internal long BeginFrame()
    {
        if (!Enabled) return 0;
        Frames++;
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="since"/> to <paramref name="stage"/> and returns the new mark.</summary>
    internal long Lap(FrameStage stage, long since)
    {
        if (since == 0) return Enabled ? Stopwatch.GetTimestamp() : 0; // switched on or off mid-frame
        if (!Enabled) return 0;
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)stage] += now - since;
        return now;
    }
}
