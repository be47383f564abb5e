/*
 * Checks how InputState turns reports from mouse, keys and fingers into a steady state for one
 * frame. Reports are made between frames, BeginFrame takes them in, and the queries then answer
 * for that frame. A mouse without touch points acts as touch zero. Short taps and lifted fingers
 * must still be seen, so their ends last into a later frame.
 */
namespace Skyfling.Tests.Input;

public class TouchFromMouseTests
{
    [Fact]
    public void LeftButton_IsTouchZero_BeganMovedStationaryEnded_ThenGone()
    {
        var input = new InputState();
        var phases = new List<TouchPhase?>();
        void Frame(Vec2 at, bool held)
        {
            input.SetMousePosition(at);
            input.SetMouseButton(MouseButton.Left, held);
            input.BeginFrame();
            // GetTouch is asked only when a touch exists; null stands for a frame without one.
            phases.Add(input.TouchCount > 0 ? input.GetTouch(0).Phase : null);
        }

        Frame(new(10, 10), false);
        Frame(new(10, 10), true);
        Frame(new(20, 10), true);
        Frame(new(20, 10), true);
        // Releasing the button does not remove the touch at once: this frame reports Ended, and
        // the next has none.
        Frame(new(20, 10), false);
        Frame(new(20, 10), false);

        Assert.Equal([null, TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void TapsBetweenTwoFrames_StillGiveDownThenUp()
    {
        var input = new InputState();
        var seen = new List<string>();
        void Frame()
        {
            input.BeginFrame();
            string touch = input.TouchCount > 0 ? input.GetTouch(0).Phase.ToString() : "-";
            seen.Add($"{input.GetKeyDown(Key.Escape)}/{input.GetKeyUp(Key.Escape)} {input.GetMouseButtonDown(MouseButton.Left)}/{input.GetMouseButtonUp(MouseButton.Left)} {touch}");
        }

        Frame();
        // Escape and a click went down and up again before the frame sampled them (held reads false).
        input.SetKey(Key.Escape, false);
        input.ReportKeyPressed(Key.Escape);
        input.ReportMouseButtonPressed(MouseButton.Left);
        // One tap is spread over two frames, down in this one and up in the next, so code that
        // polls once per frame sees both.
        Frame();
        Frame();
        Frame();
        input.ReportKeyPressed(Key.None); // not a key: ignored
        // A number far outside the known keys must neither throw nor disturb the following frame.
        input.ReportKeyPressed((Key)100000);
        Frame();

        Assert.Equal(["False/False False/False -", "True/False True/False Began", "False/True False/True Ended", "False/False False/False -", "False/False False/False -"], seen);
    }

    [Fact]
    public void AKeyTapBetweenFrames_ReachesAComponent()
    {
        var host = new TestHost();
        var reader = host.Object("Reader").AddComponent<KeyReader>();
        host.Frames();
        host.Input.ReportKeyPressed(Key.Space);
        // Two frames are needed, since the up follows one frame after the down.
        host.Frames(2);
        Assert.Equal(["down", "up"], reader.Seen);
    }

    private sealed class KeyReader : Component
    {
        public readonly List<string> Seen = new();

        protected override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Space)) Seen.Add("down");
            if (Input.GetKeyUp(Key.Space)) Seen.Add("up");
        }
    }

    [Fact]
    public void RealTouchPoints_FollowFingersById()
    {
        var input = new InputState();
        input.SetTouchPoints([(7, new Vec2(1, 1))]);
        input.BeginFrame();
        // Each call passes the full set of fingers on the screen. Finger 7 is matched by its id
        // and has moved, while 8 is new.
        input.SetTouchPoints([(7, new Vec2(2, 1)), (8, new Vec2(5, 5))]);
        input.BeginFrame();
        Assert.Equal((TouchPhase.Moved, TouchPhase.Began), (input.GetTouch(0).Phase, input.GetTouch(1).Phase));
        input.SetTouchPoints([(8, new Vec2(5, 5))]);
        input.BeginFrame();
        Assert.Equal(2, input.TouchCount);
        // Finger 8 slides from index 1 to 0 and the lifted finger 7 comes after it, so only
        // FingerId identifies a finger across frames.
        Assert.Equal((8, TouchPhase.Stationary), (input.GetTouch(0).FingerId, input.GetTouch(0).Phase));
        Assert.Equal((7, TouchPhase.Ended), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));
        input.SetTouchPoints([]);
        input.BeginFrame();
        // The first frame reports finger 8 as ended; it takes this second one to clear it.
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }
}
