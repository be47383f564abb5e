/*
 * Checks a bar that closes a fixed share of the gap to its target in each physics step and writes
 * the value as a percentage. The Bar helper runs one frame to start the bar, and the tests use
 * frames of 0.02 s so that one frame holds one physics step.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The smooth 0..1 bar: a fixed share of the gap per physics step, with its percentage label.</summary>
public class TWSmoothSliderTests
{
    private readonly TestHost _host = new();
    private readonly Slider _widget;
    private readonly TextLabel _label;

    public TWSmoothSliderTests()
    {
        _widget = _host.Object("Widget").AddComponent<Slider>();
        _label = _host.Object("Label").Attach(new TextLabel());
    }

    private TWSmoothSlider Bar(float speed)
    {
        // A wrong maximum and value are set on purpose, so the test can see the bar's start reset
        // them to 1 and 0.
        _widget.MaxValue = 10f;
        _widget.Value = 7f;
        TWSmoothSlider bar = _host.Object("Smooth").Attach(new TWSmoothSlider()
            .With("_speed", speed).With("_slider", _widget).With("_txtValue", _label));
        _host.Frames(1, 0.02f);
        return bar;
    }

    [Fact]
    public void Start_EmptiesTheBar_AndEachStepClosesATenthOfTheGap()
    {
        TWSmoothSlider bar = Bar(5f);
        Assert.Equal((1f, 0f, "0%"), (_widget.MaxValue, _widget.Value, _label.Text));

        bar.SetTargetValue(1f);
        _host.Frames(2, 0.02f); // one physics step per frame
        // Speed 5 times 0.02 s is a tenth of the gap: 0 goes to 0.1, then 0.1 + 0.09 = 0.19.
        Assert.Equal(0.19f, _widget.Value, 1e-5f);
        Assert.Equal("19%", _label.Text);
    }

    [Fact]
    public void FullRatePerStep_ReachesTheTargetInOneStep()
    {
        // 50 times 0.02 s is 1, the whole gap in one step.
        TWSmoothSlider bar = Bar(50f);
        bar.SetTargetValue(0.75f);
        _host.Frames(1, 0.02f);
        Assert.Equal(0.75f, _widget.Value);
        Assert.Equal("75%", _label.Text);
    }

    [Fact]
    public void TargetOutsideTheRange_IsChasedAtTheEdge_AndAMissingBarIsSkipped()
    {
        TWSmoothSlider bar = Bar(50f);
        bar.SetTargetValue(2f);
        _host.Frames(3, 0.02f);
        Assert.Equal(1f, _widget.Value);
        Assert.Equal("100%", _label.Text);

        // Neither widget nor label is assigned, so the frames below pass if nothing throws.
        _host.Object("NoBar").Attach(new TWSmoothSlider()).SetTargetValue(0.5f);
        _host.Frames(3, 0.02f);
    }
}
