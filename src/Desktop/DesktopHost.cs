using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Input;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;
using Camera = Skyfling.Platform.Rendering.Camera;
using RMouseButton = Raylib_cs.MouseButton;

namespace Skyfling.Desktop;

/// <summary>
/// The real window: feeds the mouse and keys into the engine, runs a frame, draws the scene, the
/// effects and the UI on top. The left mouse button is touch 0 (the engine builds the touch from it).
/// </summary>
internal static class DesktopHost
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static int Run(Engine engine, Options options)
    {
        if (options.Screenshot != null && !GameWindow.PrepareScreenshotFolder(options.Screenshot)) return 1;
        if (!GameWindow.Open(options)) return 1;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; closing the window quits

        var renderer = new SceneRenderer { WorldMatrixOf = t => RenderPoses.WorldMatrix(t, engine.Time.InterpolationAlpha) };
        var effects = new EffectsDrawer();
        var ui = new UiDrawer();
        ui.LoadFont(Skyfling.Platform.Content.ContentLibrary.FindRoot(options.ContentDir));
        effects.Font = ui.Font;
        AudioDevice audio = AudioDevice.Open(enabled: true);
        var notice = new StorageNotice(engine.Settings.Folder);
        var fps = new FpsOverlay();
        int frame = 0;
        bool showDebug = false, screenshotSaved = true;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                FeedInput(engine.Input, width, height);
                if (engine.Input.GetKeyDown(Key.F1)) showDebug = !showDebug;
                engine.DebugDrawing = showDebug;
                fps.Sync(engine.ActiveScene, showDebug);

                // The first frames after the window opens can be long; the engine clamps them anyway.
                engine.Frame(options.Frames != null ? 1f / 60f : Raylib.GetFrameTime());
                audio.Update(engine.ActiveScene, engine.Progress);
                frame++;
                bool last = options.Frames is int n && frame >= n;

                Raylib.BeginDrawing();
                Draw(engine.ActiveScene, renderer, effects, ui, width, height);
                notice.Draw(ui.Font, width, height);
                if (last && options.Screenshot != null) screenshotSaved = GameWindow.SaveScreenshot(options.Screenshot);
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            audio.Dispose();
            ui.Dispose();
            Raylib.CloseWindow();
        }
        return screenshotSaved ? 0 : 1;
    }

    private static void Draw(Scene scene, SceneRenderer renderer, EffectsDrawer effects, UiDrawer ui, int width, int height)
    {
        Camera? camera = Camera.Main(scene);
        Camera3D view = SceneRenderer.CameraFor(camera, out ColorRGBA background);
        DrawSky(background, width, height);

        Raylib.BeginMode3D(view);
        renderer.Draw(scene, view, background);
        effects.Draw3D(scene);
        Raylib.EndMode3D();
        effects.DrawOverlay(scene, width, height);

        ui.Draw(scene, height); // canvases, then the immediate-mode labels (the F1 frame rate among them)
    }

    /// <summary>A soft vertical gradient behind everything: lighter at the horizon, the camera's colour above.</summary>
    private static void DrawSky(ColorRGBA top, int width, int height)
    {
        ColorRGBA bottom = ColorRGBA.Lerp(top, ColorRGBA.White, 0.55f);
        Raylib.ClearBackground(RaylibConvert.ToRaylib(top));
        Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibConvert.ToRaylib(top), RaylibConvert.ToRaylib(bottom));
    }

    private static void FeedInput(InputState input, int width, int height)
    {
        input.ScreenSize = new Vec2(width, height);
        Vector2 mouse = Raylib.GetMousePosition();
        input.SetMousePosition(new Vec2(mouse.X, height - mouse.Y));
        input.SetMouseButton(Platform.Input.MouseButton.Left, Raylib.IsMouseButtonDown(RMouseButton.Left));
        input.SetMouseButton(Platform.Input.MouseButton.Right, Raylib.IsMouseButtonDown(RMouseButton.Right));
        input.SetMouseButton(Platform.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(RMouseButton.Middle));
        input.SetMouseWheel(Raylib.GetMouseWheelMove());
        input.WindowFocused = Raylib.IsWindowFocused();
        foreach (Key key in Keys) input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        // Held state is sampled once a frame; the queue keeps taps that were already let go.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            input.ReportKeyPressed((Key)pressed);
        // raylib keeps no queue of mouse buttons, so a click whose down and up fall between the same
        // two frames cannot be seen here; a host with button events reports them with ReportMouseButtonPressed.
    }
}
