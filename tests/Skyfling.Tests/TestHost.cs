namespace Skyfling.Tests;

/// <summary>
/// A headless engine for tests: no window, no sound, a clock that moves a fixed amount per frame,
/// and input injected as the desktop host would report it.
/// </summary>
public sealed class TestHost
{
    public const float FrameTime = 1f / 60f;

    public TestHost(string sceneName = "Test") : this(new Engine(), sceneName) { }

    /// <summary>A host around an engine made by the test (with its own stored settings or progress).</summary>
    public TestHost(Engine engine, string sceneName = "Test")
    {
        Log.ToStandardError = false;
        Engine = engine;
        Scene = Engine.NewEmptyScene(sceneName);
    }

    public Engine Engine { get; }
    public Scene Scene { get; private set; }
    public GameTime Time => Engine.Time;
    public InputState Input => Engine.Input;

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public void Frames(int count = 1, float frameTime = FrameTime)
    {
        for (int i = 0; i < count; i++) Engine.Frame(frameTime);
        Scene = Engine.ActiveScene;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds, float frameTime = FrameTime) => Frames((int)MathF.Ceiling(seconds / frameTime - 1e-4f), frameTime);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and returns
    /// how many ran; fails the test, saying what was awaited, when it does not within
    /// <paramref name="limit"/> frames.
    /// </summary>
    public int RunUntil(Func<bool> condition, string description, int limit = 600, float frameTime = FrameTime)
    {
        for (int frames = 0; frames < limit; frames++)
        {
            if (condition()) return frames;
            Frames(1, frameTime);
        }
        if (condition()) return limit;
        throw new Xunit.Sdk.XunitException($"Waited {limit} frames ({limit * frameTime:0.##} s of real time) for {description}, in vain.");
    }

    public SceneObject Object(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    /// <summary>A key held for one frame and let go in the next.</summary>
    public void TapKey(Key key)
    {
        Input.SetKey(key, true);
        Frames();
        Input.SetKey(key, false);
        Frames();
    }

    /// <summary>A gamepad button held for one frame and let go in the next.</summary>
    public void TapPad(GamepadButton button)
    {
        Input.Gamepad.SetButton(button, true);
        Frames();
        Input.Gamepad.SetButton(button, false);
        Frames();
    }

    /// <summary>A touch screen finger (or the left mouse button) going down at a pixel (origin bottom left) this frame.</summary>
    public void Press(Vec2 pixel)
    {
        Input.SetMousePosition(pixel);
        Input.SetMouseButton(MouseButton.Left, true);
        Frames();
    }

    public void MoveTo(Vec2 pixel)
    {
        Input.SetMousePosition(pixel);
        Frames();
    }

    public void Release()
    {
        Input.SetMouseButton(MouseButton.Left, false);
        Frames();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="steps"/> frames, release (the release lands one frame later).</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 10)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vec2.Lerp(from, to, i / (float)steps));
        Release();
    }
}

/// <summary>
/// Test classes that count allocated bytes run one at a time, after the parallel ones: other tests
/// working on other threads at the same moment must not be able to disturb the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationChecks
{
    public const string Name = "Allocation checks";
}
