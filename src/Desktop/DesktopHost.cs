using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Input;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;
using Skyfling.Platform.UI;
using DisplaySettings = Skyfling.Platform.Rendering.DisplaySettings;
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

    /// <summary>Opens the window while <paramref name="loading"/> loads the content, and plays once both are done.</summary>
    public static int Run(Engine engine, Options options, RunSetup runs, Task loading)
    {
        DisplaySettings display = GraphicsSettings.Apply(options, engine);
        options = options with { Fullscreen = display.Fullscreen };
        if ((options.Screenshot != null && !GameWindow.PrepareScreenshotFolder(options.Screenshot))
            || !GameWindow.Open(options, display.Msaa))
        {
            WaitQuietly(loading); // nothing may still be loading once the run has ended
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; closing the window quits
        // Leaving a full screen it opened in gives a window of the game's own size.
        var mode = display.Fullscreen ? new WindowMode(true, options.Width, options.Height)
            : new WindowMode(false, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        string? contentRoot = Skyfling.Platform.Content.ContentLibrary.FindRoot(options.ContentDir);
        SceneRenderer renderer = null!;
        SceneTarget target = null!;
        LetterboxTarget frameTarget = null!;
        EffectsDrawer effects = null!;
        UiDrawer ui = null!;
        FlatShapes shapes = null!;
        // What draws lives in the window's graphics context: made again with each window.
        void MakeDrawers()
        {
            renderer = new SceneRenderer();
            target = new SceneTarget(display);
            frameTarget = new LetterboxTarget();
            effects = new EffectsDrawer();
            shapes = new FlatShapes();
            ui = new UiDrawer { Shapes = shapes };
            GameWindow.SetIcon(contentRoot);
            ui.LoadFont(contentRoot);
            effects.Font = ui.Font;
        }
        void FreeDrawers()
        {
            target.Dispose();
            frameTarget.Dispose();
            ui.Dispose();
            shapes.Dispose();
        }
        MakeDrawers();
        bool windowMsaa = display.Msaa;
        AudioDevice audio = AudioDevice.Open(enabled: true);
        try
        {
            loading.GetAwaiter().GetResult(); // a content error ends the run as it would without a window
        }
        catch
        {
            audio.Dispose();
            ui.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        // A logout or a plain `kill` asks the game to close: it leaves its loop and closes as when the
        // window is closed. Left to the runtime, the process hung on its way out and never ended.
        using PosixSignalRegistration? terminate = OperatingSystem.IsWindows() ? null
            : PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => { signal.Cancel = true; engine.RequestQuit(); });
        var notice = new StorageNotice(engine.Progress.Folder); // the data folder, also when this run keeps its progress in memory
        var fps = new FpsOverlay();
        var pace = new FramePace();
        // Read in each game frame (a shown frame may run several, or none): F11 and Alt+Enter, the
        // screenshot key and F1, in every scene; each press counts once.
        bool screenshotWanted = false, showDebug = false;
        engine.FrameEnded += e =>
        {
            if (e.Input.GetKeyDown(Key.F1)) showDebug = !showDebug;
            DisplayChoices.ReadKeys(e);
            screenshotWanted |= ControlBindings.Of(e).Down(e.Input, GameAction.Screenshot);
        };
        int frame = 0;
        bool screenshotSaved = true, shotTaken = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long gameTicks = 0, drawTicks = 0, presentTicks = 0;
        var budget = options.FrameBudget ? new FrameBudget() : null;
        if (budget != null) Raylib.SetTargetFPS(0);
        try
        {
            while (true)
            {
                bool closing = Raylib.WindowShouldClose() || engine.QuitRequested;
                // A screenshot still owed when the window closes (no --frames, or closed before them) is taken of one last frame.
                if (closing && (options.Screenshot == null || shotTaken)) break;
                if (GameWindow.CapSize())
                {
                    Raylib.PollInputEvents(); // the smaller size arrives before anything is drawn at the huge one
                    continue;
                }
                int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
                // Full screen draws the game in its own shape, centred; the window's other pixels are bars.
                Letterbox box = mode.Fullscreen
                    ? Letterbox.Fit(windowWidth, windowHeight, options.Width, options.Height)
                    : new Letterbox(0, 0, windowWidth, windowHeight);
                int width = box.Width, height = box.Height;
                if (budget != null && budget.EmptyNow(frame))
                {
                    // The reference: the same window's clear and swap, nothing else.
                    long e0 = clock.ElapsedTicks;
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    Raylib.EndDrawing();
                    budget.Empty(clock.ElapsedTicks - e0);
                    frame++;
                    if (options.Frames is int m && frame >= m) break;
                    continue;
                }
                FeedInput(engine.Input, box);
                long t0 = clock.ElapsedTicks;
                // The game runs whole run frames (a replay's finger replacing the mouse in each): one
                // per shown frame at full speed, fewer at a slower game speed. Runs and fixed-length
                // runs count shown frames as game frames, so they repeat exactly whatever the machine.
                if (runs.Driver != null) runs.Driver.SpeedPercent = AssistChoices.GameSpeedPercent(engine.Progress);
                pace.Run(engine, runs.Driver, new Vec2(width, height), options.FixedFrames ? RunFile.FrameTime : Raylib.GetFrameTime());
                engine.DebugDrawing = showDebug;
                fps.Sync(engine.ActiveScene, showDebug);
                runs.SaveRecording();
                bool screenshotKey = screenshotWanted;
                screenshotWanted = false;
                audio.Update(engine.ActiveScene, engine.Progress);
                frame++;
                bool last = closing || options.Frames is int n && frame >= n;

                long t1 = clock.ElapsedTicks;
                Raylib.BeginDrawing();
                bool boxed = frameTarget.Begin(box, windowWidth, windowHeight);
                Draw(engine.ActiveScene, renderer, target, effects, ui, shapes, width, height, boxed ? frameTarget : null);
                notice.Draw(ui.Font, width, height, UiSettings.Of(engine).TextScale);
                if (boxed) frameTarget.EndAndPresent(box);
                if (last && options.Screenshot != null)
                {
                    screenshotSaved = GameWindow.SaveScreenshot(options.Screenshot);
                    shotTaken = true;
                }
                if (screenshotKey) notice.Show(ScreenshotKey.Save(engine.Progress.Folder));
                Rlgl.DrawRenderBatchActive();
                long t2 = clock.ElapsedTicks;
                Raylib.EndDrawing();
                long t3 = clock.ElapsedTicks;
                if (frame == 1)
                {
                    Log.Info($"First frame shown {Startup.MillisecondsSinceStart():F0} ms after the program started.");
                    if (contentRoot != null && GameSetup.WarmsUp(options, runs)) GameSetup.StartWarmUp(contentRoot);
                }
                budget?.Scene(frame, t3 - t0);
                gameTicks += t1 - t0;
                drawTicks += t2 - t1;
                presentTicks += t3 - t2;
                if (last) break;
                mode.Follow(display); // between two frames, so each frame is drawn whole in one shape
                if (display.Msaa != windowMsaa)
                {
                    // Multisampling is chosen when a window opens: the window is opened again, at its size.
                    windowMsaa = display.Msaa;
                    (int keptWidth, int keptHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    FreeDrawers();
                    Raylib.CloseWindow();
                    if (!GameWindow.Open(options with { Fullscreen = mode.Fullscreen }, windowMsaa, mode.Fullscreen ? null : (keptWidth, keptHeight)))
                    {
                        Log.Error("The window could not be opened again with the new smoothing; the game ends (the choice is kept).");
                        return 1;
                    }
                    Raylib.SetExitKey(KeyboardKey.Null);
                    MakeDrawers();
                    Log.Info($"Smooth edges {(windowMsaa ? "on" : "off")}: the window was opened again.");
                }
            }
        }
        finally
        {
            runs.Finish(engine);
            budget?.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            double seconds = clock.Elapsed.TotalSeconds;
            if (frame > 0)
            {
                double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / frame;
                Log.Info($"Drew {frame} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} in {seconds:F1} s: {frame / seconds:F1} FPS on average " +
                         $"(per frame: game {gameTicks * ms:F1} ms, drawing {drawTicks * ms:F1} ms, present and wait {presentTicks * ms:F1} ms).");
            }
            audio.Dispose();
            if (Raylib.IsWindowReady())
            {
                FreeDrawers();
                Raylib.CloseWindow();
            }
        }
        return screenshotSaved ? 0 : 1;
    }

    private static void WaitQuietly(Task loading)
    {
        try
        {
            loading.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The window's own reason was given; a content problem behind it is in the log too.
            Log.Warning($"The content did not load either: {e.Message}");
        }
    }

    private static void Draw(Scene scene, SceneRenderer renderer, SceneTarget target, EffectsDrawer effects, UiDrawer ui, FlatShapes shapes,
        int width, int height, LetterboxTarget? frame)
    {
        Camera? camera = Camera.Main(scene);
        Camera3D view = SceneRenderer.CameraFor(camera, out ColorRGBA background);
        SceneVeil veil = ui.FindVeil(scene, width, height); // a menu's dimming, drawn into the scene's colours

        // The 3D scene, into the window or into a smaller picture that is then stretched over it.
        bool scaled = target.Begin(width, height);
        BackdropDrawer.Draw(scene.FindSystem<RenderList>()?.Look, background, camera?.Transform.Position ?? Vec3.Zero,
            scene.Engine.Time.UnscaledTime, target.Width(width), target.Height(height), veil, shapes);
        SceneRenderer.SetClipPlanes(camera);
        Raylib.BeginMode3D(view);
        renderer.Draw(scene, camera, view, width / (float)Math.Max(1, height), background, veil);
        effects.Draw3D(scene, veil);
        Raylib.EndMode3D();
        if (scaled) target.EndAndPresent(width, height, frame);
        effects.DrawOverlay(scene, width, height, veil);

        ui.Draw(scene, height); // canvases, then the immediate-mode labels (the F1 frame rate among them)
    }

    // The game sees the drawn picture only: its size, and the mouse in its pixels.
    private static void FeedInput(InputState input, Letterbox box)
    {
        input.ScreenSize = new Vec2(box.Width, box.Height);
        Vector2 mouse = Raylib.GetMousePosition();
        input.SetMousePosition(box.ToGame(mouse.X, mouse.Y));
        input.SetMouseButton(Platform.Input.MouseButton.Left, Raylib.IsMouseButtonDown(RMouseButton.Left));
        input.SetMouseButton(Platform.Input.MouseButton.Right, Raylib.IsMouseButtonDown(RMouseButton.Right));
        input.SetMouseButton(Platform.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(RMouseButton.Middle));
        input.SetMouseWheel(Raylib.GetMouseWheelMove());
        input.WindowFocused = Raylib.IsWindowFocused();
        foreach (Key key in Keys) input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        // Held state is sampled once a frame; the queue keeps taps that were already let go.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            input.ReportKeyPressed((Key)pressed);
        FeedGamepad(input.Gamepad);
        // raylib keeps no queue of mouse buttons, so a click whose down and up fall between the same
        // two frames cannot be seen here; a host with button events reports them with ReportMouseButtonPressed.
    }

    // Raylib's names for the pad's buttons by place, in the order of the game's own GamepadButton.
    private static readonly Raylib_cs.GamepadButton[] PadButtons =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight,
    };

    private static void FeedGamepad(GamepadState pad)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        pad.SetConnected(connected);
        if (!connected) return;
        for (int b = 0; b < PadButtons.Length; b++) pad.SetButton((Platform.Input.GamepadButton)b, Raylib.IsGamepadButtonDown(0, PadButtons[b]));
        // Raylib's stick y grows downwards; the game's grows upwards, as its screen does.
        pad.SetAxis(Platform.Input.GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        pad.SetAxis(Platform.Input.GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        pad.SetAxis(Platform.Input.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        pad.SetAxis(Platform.Input.GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
    }
}

/// <summary>
/// The display settings at start: the command line wins, else the player's progress.json, else the
/// defaults. Multisampling costs little in a phone-sized window and about half the frame rate at
/// 1080x1920 in software GL, so by default it is on only for windows of up to 720x1280 pixels; larger
/// windows draw the 3D scene at half their resolution instead, smoothed up under a full-resolution UI.
/// </summary>
internal static class GraphicsSettings
{
    private const int LargestSmoothedWindow = 720 * 1280;

    /// <summary>Puts the settings for this run into the engine's <see cref="DisplaySettings"/> and returns them.</summary>
    public static DisplaySettings Apply(Options options, Engine engine)
    {
        ProgressStore stored = engine.Progress;
        bool small = (long)options.Width * options.Height <= LargestSmoothedWindow;
        DisplaySettings display = DisplaySettings.Of(engine);
        display.Fullscreen = options.Fullscreen || stored.GetInt(DisplayChoices.FullscreenKey, 0, 0, 1) != 0;
        display.Msaa = options.Msaa ?? stored.GetInt(DisplayChoices.MsaaKey, small ? 1 : 0, 0, 1) != 0;
        // Above that size the 3D scene is drawn at half the window's resolution and smoothed up
        // (the UI stays sharp): soft edges instead of jagged ones, at a quarter of the fill.
        display.RenderScale = options.RenderScale ?? stored.GetInt(DisplayChoices.RenderScaleKey, small ? 100 : 50, DisplaySettings.MinRenderScale, DisplaySettings.MaxRenderScale);
        return display;
    }
}

/// <summary>
/// Where the 3D scene is drawn when the render scale is below 100 %: an off-screen picture of that
/// fraction of the window, remade when the window's size changes, stretched over the window with
/// smooth filtering before the labels and the UI are drawn at full resolution on top.
/// </summary>
internal sealed class SceneTarget(DisplaySettings display) : IDisposable
{
    private RenderTexture2D _texture;
    private int _forWidth, _forHeight;

    private int Percent => display.RenderScale;

    public int Width(int windowWidth) => Percent >= 100 ? windowWidth : Math.Max(1, windowWidth * Percent / 100);
    public int Height(int windowHeight) => Percent >= 100 ? windowHeight : Math.Max(1, windowHeight * Percent / 100);

    /// <summary>Starts drawing the scene; false when it goes straight into the window.</summary>
    public bool Begin(int windowWidth, int windowHeight)
    {
        if (Percent >= 100) return false;
        if (_texture.Id == 0 || _forWidth != windowWidth || _forHeight != windowHeight || _texture.Texture.Width != Width(windowWidth))
        {
            Dispose();
            _texture = Raylib.LoadRenderTexture(Width(windowWidth), Height(windowHeight));
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _forWidth = windowWidth;
            _forHeight = windowHeight;
        }
        Raylib.BeginTextureMode(_texture);
        return true;
    }

    public void EndAndPresent(int windowWidth, int windowHeight, LetterboxTarget? frame = null)
    {
        Raylib.EndTextureMode();
        frame?.Resume(); // texture modes do not nest: go back to the letterboxed frame
        var source = new Rectangle(0, 0, _texture.Texture.Width, -_texture.Texture.Height); // render textures are upside down
        // The picture covers the window: copied, not blended (blending reads every pixel under it too).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_texture.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
    }
}

/// <summary>
/// The letterboxed frame of full screen: the whole frame (scene, effects, UI) is drawn into a picture
/// of the game's shape, then put in the middle of the black window.
/// </summary>
internal sealed class LetterboxTarget : IDisposable
{
    private RenderTexture2D _texture;

    /// <summary>Starts drawing the frame into the picture; false (drawing straight into the window) when the picture fills it.</summary>
    public bool Begin(Letterbox box, int windowWidth, int windowHeight)
    {
        if (box.Fills(windowWidth, windowHeight) || box.Width <= 0 || box.Height <= 0) return false;
        if (_texture.Id == 0 || _texture.Texture.Width != box.Width || _texture.Texture.Height != box.Height)
        {
            Dispose();
            _texture = Raylib.LoadRenderTexture(box.Width, box.Height);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_texture);
        return true;
    }

    /// <summary>Goes on drawing into the picture after another off-screen picture ended.</summary>
    public void Resume()
    {
        if (_texture.Id != 0) Raylib.BeginTextureMode(_texture);
    }

    public void EndAndPresent(Letterbox box)
    {
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, _texture.Texture.Width, -_texture.Texture.Height); // render textures are upside down
        Raylib.DrawTexturePro(_texture.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
    }
}

/// <summary>
/// Times whole frames against empty ones in the same run: after a warm-up, blocks of scene frames
/// alternate with blocks of empty frames (the window cleared and swapped), so the machine's load
/// falls on both alike; the log gets the means and their ratio.
/// </summary>
internal sealed class FrameBudget
{
    private const int WarmUp = 60, Block = 30;
    private long _sceneTicks, _emptyTicks;
    private int _sceneFrames, _emptyFrames;

    public bool EmptyNow(int frame) => frame >= WarmUp && ((frame - WarmUp) / Block) % 2 == 1;

    public void Scene(int frame, long ticks)
    {
        if (frame <= WarmUp) return;
        _sceneTicks += ticks;
        _sceneFrames++;
    }

    public void Empty(long ticks)
    {
        _emptyTicks += ticks;
        _emptyFrames++;
    }

    public void Report(int width, int height)
    {
        if (_sceneFrames == 0 || _emptyFrames == 0)
        {
            Log.Warning("Frame budget: too few frames to compare (run at least 150).");
            return;
        }
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        double scene = _sceneTicks * ms / _sceneFrames, empty = _emptyTicks * ms / _emptyFrames;
        Log.Info($"Frame budget at {width}x{height}: scene {scene:F2} ms ({1000 / scene:F0} FPS) over {_sceneFrames} frames, " +
                 $"empty {empty:F2} ms ({1000 / empty:F0} FPS) over {_emptyFrames} frames, ratio {scene / empty:F2}.");
    }
}
