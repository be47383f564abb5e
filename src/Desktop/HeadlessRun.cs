namespace Skyfling.Desktop;

/// <summary>The game loop without a window: fixed 60 Hz frames, no drawing, no sound, no input.</summary>
internal static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Engine engine, Options options)
    {
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames; i++) engine.Frame(FrameTime);
        Log.Info($"Ran {frames} frames headless in scene '{engine.ActiveScene.Name}'.");
        return 0;
    }
}
