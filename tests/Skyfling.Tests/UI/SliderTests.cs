/*
 * Checks a slider's value rules from code and from the pointer, along with the fill that shows the
 * value. MakeSlider builds a track whose fill is sized purely by its anchors, so the fill's
 * AnchorMax and screen rectangle reveal the normalized value.
 */
namespace Skyfling.Tests.UI;

public class SliderTests
{
    /// <summary>A 600×60-unit slider in the screen's centre (300×30 px from x = 120) with a fill stretched by its anchors.</summary>
    private static Slider MakeSlider(TestHost host, out UiRect fill)
    {
        SceneObject canvas = UiFixture.Canvas(host);
        SceneObject track = UiFixture.Rect(canvas, "Slider", new Vec2(600, 60));
        track.AddComponent<UiImage>();
        // A zero size with anchors at both corners makes the fill exactly as large as the anchors
        // allow.
        SceneObject fillObj = UiFixture.Rect(track, "Fill", Vec2.Zero, anchorMin: Vec2.Zero, anchorMax: Vec2.One);
        fillObj.AddComponent<UiImage>();
        fill = fillObj.GetComponent<UiRect>()!;
        Slider slider = track.AddComponent<Slider>();
        slider.FillRect = fill;
        return slider;
    }

    [Fact]
    public void Value_StaysInsideTheRange_AndEachChangeIsAnnounced()
    {
        TestHost host = UiFixture.Host();
        Slider slider = MakeSlider(host, out UiRect fill);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // Raising the maximum leaves the value inside the range, so no event is expected and the
        // list starts with 40.
        slider.MaxValue = 100;
        slider.Value = 40;
        slider.Value = 150;
        slider.Value = 150;   // no change, no event
        slider.Value = -5;
        slider.Value = 80;
        slider.MaxValue = 50; // narrowing the range pulls the value in

        Assert.Equal([40f, 100f, 0f, 80f, 50f], changes);
        // The value 50 now equals the maximum, so the slider reads as full.
        Assert.Equal(1f, slider.NormalizedValue);
        Assert.Equal(Vec2.One, fill.AnchorMax);
    }

    [Fact]
    public void PressAndDrag_SetTheValue_FillFollows_UnlessNotInteractable()
    {
        TestHost host = UiFixture.Host();
        Slider slider = MakeSlider(host, out UiRect fill);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        host.Frames();

        host.Press(new Vec2(120 + 75, 480));     // a quarter along: 2.5 rounds to 2
        Assert.Equal(2f, slider.Value);
        host.MoveTo(new Vec2(120 + 240, 480));   // 0.8 along
        Assert.Equal(8f, slider.Value);
        host.MoveTo(new Vec2(1000, 480));        // past the end, still held
        Assert.Equal(10f, slider.Value);
        host.Release();
        // The fill's rectangle is worked out during a frame, so one must run before it is read.
        host.Frames();
        Assert.Equal(new ScreenRect(120, 465, 300, 30), fill.ScreenRect);

        slider.Interactable = false;
        // Ten pixels into the track would round to 0 if the press were accepted, so an unchanged
        // 10 proves it was ignored.
        host.Press(new Vec2(130, 480));
        host.Release();
        Assert.Equal(10f, slider.Value);
    }
}
