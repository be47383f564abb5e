/*
 * Checks a bar that moves a slider widget towards a value at constant speed and can hide itself
 * through a group's alpha. The Bar helper builds widget and bar on one object and runs a frame; a
 * test then calls Init with the maximum, which fills the bar, and UpdateValue with a new goal.
 * Host frames do the moving, so speeds and frame counts are chosen to give exact positions. A
 * separate class measures that moving bars and incoming coins allocate no memory.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The gliding bar: constant-speed approach, clamping, and showing and hiding.</summary>
public class TWSliderTests
{
    private readonly TestHost _host = new();
    /// <summary>
    /// Shared by the bars of one test, and kept even when a bar is built without it, so a test can
    /// see that its alpha stays untouched.
    /// </summary>
    private readonly UiGroup _group;

    public TWSliderTests() => _group = _host.Object("Group").AddComponent<UiGroup>();

    private (TWSlider bar, Slider widget) Bar(float speed = 2f, bool hideOnStart = false, bool hideWhenNotChanged = false, float delay = 0f, bool withGroup = true)
    {
        SceneObject obj = _host.Object("Bar");
        Slider widget = obj.AddComponent<Slider>();
        TWSlider bar = obj.Attach(new TWSlider()
            .With("canvasGroup", withGroup ? _group : null)
            .With("speed", speed)
            .With("hideOnStart", hideOnStart)
            .With("hideWhenNotChanged", hideWhenNotChanged)
            .With("hideWhenNotChangedDelay", delay));
        _host.Frames();
        return (bar, widget);
    }

    [Fact]
    public void NewValue_ShowsTheBar_AndGlidesAtConstantSpeed()
    {
        var (bar, widget) = Bar(speed: 2f);
        bar.Init(100f);
        Assert.Equal(100f, widget.Value);
        // Set to 0 so that an alpha of 1 below can come from UpdateValue alone.
        _group.Alpha = 0f;

        bar.UpdateValue(40f);
        Assert.True(bar.IsVisible);
        Assert.Equal(1f, _group.Alpha);
        _host.Frames(30);
        // 30 frames are 0.5 s, and 2 units per second move the bar one unit down from 100.
        Assert.Equal(99f, widget.Value, 0.01f);
    }

    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(-5f, 0f)]
    [InlineData(30f, 30f)]
    public void Value_IsClampedToZeroAndTheMaximum(float given, float reached)
    {
        // At this speed a frame covers about 166 units, more than the whole range, so two frames
        // are enough to arrive.
        var (bar, widget) = Bar(speed: 10000f);
        widget.MinValue = -50f; // the lower bound is 0 whatever the widget allows
        bar.Init(100f);
        bar.UpdateValue(given);
        _host.Frames(2);
        Assert.Equal(reached, widget.Value);
    }

    [Fact]
    public void QuietBar_HidesInTheFirstFrameAtItsValue_AndStaysThereUntilTheNextValue()
    {
        var (bar, widget) = Bar(speed: 60f, hideWhenNotChanged: true, delay: 0f);
        bar.Init(10f);
        bar.UpdateValue(8f);
        _host.Frames(2); // one unit per frame: 9, then 8
        Assert.Equal(8f, widget.Value, 1e-4f);
        Assert.True(bar.IsVisible);
        // The bar reached 8 in the frame before; it hides in the next one, when it finds nothing
        // left to move.
        _host.Frames();
        Assert.False(bar.IsVisible);
        Assert.Equal(0f, _group.Alpha);

        widget.Value = 3f; // a hidden bar does not move
        _host.Frames(5);
        Assert.Equal(3f, widget.Value);
        bar.UpdateValue(5f);
        _host.Frames();
        Assert.True(bar.IsVisible);
        // The bar goes on from the 3 written while it was hidden, one unit per frame, so it stands
        // at 4.
        Assert.Equal(4f, widget.Value, 1e-4f);
    }

    [Fact]
    public void QuietTime_CountsFromTheLastValue_NotFromItsArrival()
    {
        var (bar, widget) = Bar(speed: 6f, hideWhenNotChanged: true, delay: 1f);
        bar.Init(10f);
        bar.UpdateValue(0f);
        // Gliding 10 units at 6 per second takes about 1.67 s. After 1.5 s the quiet second is
        // over, but the bar is still on its way and must stay visible.
        _host.Seconds(1.5f);
        Assert.True(bar.IsVisible, "still gliding after the quiet time");
        _host.Seconds(0.2f);
        Assert.Equal(0f, widget.Value);
        _host.Frames();
        // Hidden shortly after 1.7 s; a quiet time counted from the arrival would have lasted
        // until about 2.67 s.
        Assert.False(bar.IsVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HideOnStart_HidesAFullBarAtInit(bool withGroup)
    {
        var (bar, widget) = Bar(hideOnStart: true, withGroup: withGroup);
        bar.UpdateValue(0.5f); // before Init the bar is inert
        _host.Frames(3);
        Assert.Equal(0f, widget.Value);

        bar.Init(100f);
        Assert.False(bar.IsVisible);
        Assert.Equal(100f, widget.Value);
        // Without a group the bar still reports itself hidden, and the unassigned group keeps its
        // alpha of 1.
        Assert.Equal(withGroup ? 0f : 1f, _group.Alpha);
    }

    [Fact]
    public void WithoutAWidget_ItSaysSo_AndStaysInert()
    {
        // The missing widget is logged as an error, so the test announces that message beforehand.
        LoggedErrors.Expect("needs a Slider on the same object");
        var lines = new List<string>();
        void Collect(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        Log.LineWritten += Collect;
        try
        {
            TWSlider bar = _host.Object("Bare").Attach(new TWSlider());
            bar.Init(10f);
            bar.UpdateValue(5f);
            _host.Frames();
            Assert.False(bar.IsVisible);
        }
        finally
        {
            Log.LineWritten -= Collect;
        }
        // The log event is static and may carry errors from elsewhere, so the line is matched by
        // object name and widget type.
        Assert.Contains(lines, l => l.Contains("'Bare'") && l.Contains("Slider"));
    }
}

/// <summary>
/// Measures allocations over frames in which two kinds of bar move and a coin arrives. xUnit runs
/// the tests of one collection one after another, which keeps its other tests out of the
/// measurement.
/// </summary>
[Collection(AllocationChecks.Name)]
public class TWSliderAllocationTests
{
    [Fact]
    public void MovingBars_AndCoinsArrivingEveryFrame_AllocateNothing()
    {
        var host = new TestHost();
        SceneObject glidingObject = host.Object("Gliding");
        Slider gliding = glidingObject.AddComponent<Slider>();
        // Slow speeds keep both bars busy: this one needs 1000 s to empty, and the smooth one
        // closes about a hundredth of its gap per physics step.
        TWSlider bar = glidingObject.Attach(new TWSlider().With("speed", 1f));
        Slider smoothWidget = host.Object("Smooth widget").AddComponent<Slider>();
        TWSmoothSlider smooth = host.Object("Smooth").Attach(new TWSmoothSlider()
            .With("_speed", 0.5f).With("_slider", smoothWidget).With("_txtValue", host.Object("Percent").Attach(new TextLabel())));
        TWGameCurrency coins = host.Object("Coins").Attach(new TWGameCurrency());
        host.Frames();
        bar.Init(1000f);
        bar.UpdateValue(0f);
        smooth.SetTargetValue(1f);

        void Frame()
        {
            coins.AddToCurrency(1, true);
            host.Frames();
        }

        // Warm-up frames let one-time allocations happen before the probe starts.
        for (int i = 0; i < 60; i++) Frame();
        AllocationProbe probe = AllocationProbe.Run("60 frames of moving bars", () =>
        {
            for (int i = 0; i < 60; i++) Frame();
        });

        // Guards the result: bars that had already arrived would make a clean measurement
        // meaningless.
        Assert.True(gliding.Value > 0f && smoothWidget.Value < 1f, "both bars were still moving");
        Assert.True(coins.CurrentAmount > 100);
        probe.AssertNone();
    }
}
