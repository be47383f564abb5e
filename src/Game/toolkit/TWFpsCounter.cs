using System.Collections;

namespace Tidewater;

/// <summary>
/// A debugging overlay at the top left: a frame-rate sample about every 0.6 seconds, or "Pause"
/// while the time scale is not 1. The waits run on game time, so at time scale 0 "Pause" stays.
/// </summary>
public sealed class TWFpsCounter : Component
{
    private static readonly GuiRect LabelRect = new(40f, 40f, 100f, 25f);
    private static readonly GuiStyle LabelStyle = new() { FontSize = 20f };
    private static readonly Wait SampleDelay = Wait.Seconds(0.1f);
    private static readonly Wait RefreshDelay = Wait.Seconds(0.5f);

    // Labels for whole frame rates are built once, so a steady rate allocates nothing.
    private static readonly string[] RateLabels = BuildRateLabels(1000);

    private string label = "";
    private float count;

    /// <summary>The text drawn on screen.</summary>
    public string Label => label;

    /// <summary>The last frame-rate sample, unrounded.</summary>
    public float Count => count;

    protected override void OnStart() => StartRoutine(Sample());

    protected override void OnGui() => Gui.Label(LabelRect, label, LabelStyle);

    private IEnumerator Sample()
    {
        // Above ordinary overlays.
        Scene.GetSystem<ImmediateGui>().SetDepth(this, 2);
        while (true)
        {
            if (Time.TimeScale == 1f)
            {
                yield return SampleDelay;
                count = 1f / Time.DeltaTime;
                label = LabelFor(count);
                yield return RefreshDelay;
            }
            else
            {
                label = "Pause";
                yield return RefreshDelay;
            }
        }
    }

    private static string LabelFor(float rate)
    {
        double rounded = Math.Round((double)rate, MidpointRounding.ToEven);
        if (rounded >= 0 && rounded < RateLabels.Length) return RateLabels[(int)rounded];
        return "FPS :" + rounded.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string[] BuildRateLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = "FPS :" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return labels;
    }
}
