using Skyfling.Platform.Rendering;

/// <summary>
/// The display choices as the player keeps them in progress.json, and their one way into the
/// engine's <see cref="DisplaySettings"/> (which the window applies): the settings rows, F11 and
/// Alt+Enter all change them here.
/// </summary>
public static class DisplayChoices
{
    public const string FullscreenKey = "fullscreen", MsaaKey = "graphicsMsaa", RenderScaleKey = "graphicsRenderScale";

    public static void SetFullscreen(Engine engine, bool on)
    {
        DisplaySettings.Of(engine).Fullscreen = on;
        Keep(engine, FullscreenKey, on ? 1 : 0);
    }

    public static void ToggleFullscreen(Engine engine) => SetFullscreen(engine, !DisplaySettings.Of(engine).Fullscreen);

    public static void SetMsaa(Engine engine, bool on)
    {
        DisplaySettings.Of(engine).Msaa = on;
        Keep(engine, MsaaKey, on ? 1 : 0);
    }

    public static void SetRenderScale(Engine engine, int percent)
    {
        DisplaySettings display = DisplaySettings.Of(engine);
        display.RenderScale = percent;
        Keep(engine, RenderScaleKey, display.RenderScale);
    }

    /// <summary>
    /// The keys that work in every scene, read once a frame by the window after the game's frame:
    /// the full-screen key (F11 unless the player chose another) and Alt+Enter. True when full screen was switched.
    /// </summary>
    public static bool ReadKeys(Engine engine)
    {
        InputState input = engine.Input;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (!ControlBindings.Of(engine).Down(input, GameAction.Fullscreen) && !(alt && input.GetKeyDown(Key.Enter))) return false;
        ToggleFullscreen(engine);
        return true;
    }

    private static void Keep(Engine engine, string key, int value)
    {
        engine.Progress.SetInt(key, value);
        engine.Progress.Save();
    }
}
