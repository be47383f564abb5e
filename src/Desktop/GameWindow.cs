using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Raylib_cs;

namespace Skyfling.Desktop;

/// <summary>
/// Opens the game's window, or says in one line why it cannot. Raylib (GLFW underneath) crashes the
/// process on a display it cannot reach or a window larger than the screen can hold, so both are
/// checked before it is asked, and the window is checked again after.
/// </summary>
internal static class GameWindow
{
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>The largest side a window may have: a window resized far past any screen (32767 pixels square) makes the X connection abort when its buffers are made.</summary>
    public const int MaxSide = 8192;

    /// <summary>Puts a window resized past <see cref="MaxSide"/> back inside it (a window manager may ignore the size limit); true when it did.</summary>
    public static bool CapSize()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width <= MaxSide && height <= MaxSide) return false;
        Raylib.SetWindowSize(Math.Min(width, MaxSide), Math.Min(height, MaxSide));
        Log.Warning($"The window was made {width}x{height}, larger than the game draws ({MaxSide} pixels a side at most); it is kept at {Math.Min(width, MaxSide)}x{Math.Min(height, MaxSide)}.");
        return true;
    }

    /// <summary>Opens the window (of <paramref name="size"/> when given, else the options' size); false (with the reason logged) when there is none to draw in.</summary>
    public static bool Open(Options options, bool msaa, (int Width, int Height)? size = null)
    {
        if (!CanReachDisplay()) return false;

        // GLFW reports a failed start as a few warnings of its own; we say it once, below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        // Full screen is a borderless window over the whole desktop, the game letterboxed inside it:
        // an exclusive mode would ask the screen for the game's own 540x960 and show it in a corner.
        if (options.Fullscreen) flags |= ConfigFlags.UndecoratedWindow;
        // Opened small and hidden: only an open window can ask how large the screen is, and a window
        // far larger than the screen would not open at all.
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(MinWidth, MinHeight, "Skyfling");
        if (!Raylib.IsWindowReady())
        {
            Log.Error($"The window could not be opened on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\". Run with --headless, or under a display server such as Xvfb.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetWindowMaxSize(MaxSide, MaxSide);
        int monitor = Raylib.GetCurrentMonitor();
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        if (options.Fullscreen && Raylib.GetMonitorWidth(monitor) > 0 && Raylib.GetMonitorHeight(monitor) > 0)
        {
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
        }
        else
        {
            (int width, int height) = size ?? FitToScreen(options.Width, options.Height);
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2),
                (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(60);
        return true;
    }

    /// <summary>The window's icon, from the content's <c>icon.png</c> (none when it is missing).</summary>
    public static void SetIcon(string? contentRoot)
    {
        string? path = contentRoot == null ? null : Path.Combine(contentRoot, "icon.png");
        if (path == null || !File.Exists(path)) return;
        Image icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>The asked-for size, shrunk (keeping its shape) to fit the screen, with a line saying so.</summary>
    private static (int Width, int Height) FitToScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        float scale = MathF.Min((float)screenWidth / width, (float)screenHeight / height);
        int fitWidth = Math.Max(MinWidth, (int)(width * scale)), fitHeight = Math.Max(MinHeight, (int)(height * scale));
        Log.Warning($"--size {width}x{height} is larger than the screen ({screenWidth}x{screenHeight}); the window opens at {fitWidth}x{fitHeight}.");
        return (fitWidth, fitHeight);
    }

    /// <summary>
    /// Whether the X display named by DISPLAY answers, asked with a plain socket: the window library
    /// would crash on one that does not, and Xlib itself must not be touched before it starts.
    /// </summary>
    private static bool CanReachDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? problem = DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), TryConnect);
        if (problem == null) return true;
        Log.Error(problem);
        return false;
    }

    /// <summary>
    /// Why no window can open on these displays, or null when the X display answers. The window
    /// library speaks X11 only, so a Wayland session without XWayland (no DISPLAY) has no display for it.
    /// </summary>
    internal static string? DisplayProblem(string? display, string? waylandDisplay, Func<string, bool> answers)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(waylandDisplay)
                ? "No display found (DISPLAY is not set). Run with --headless, or under a display server such as Xvfb."
                : $"Only a Wayland display is there (WAYLAND_DISPLAY={waylandDisplay}) and the game's window needs X11: start XWayland (DISPLAY is not set), or run with --headless.";
        return answers(display) ? null : $"The display \"{display}\" cannot be reached. Run with --headless, or under a display server such as Xvfb.";
    }

    // DISPLAY is [host]:number[.screen]; a local display listens on /tmp/.X11-unix/Xnumber (or the
    // same name in the abstract namespace), a remote one on TCP port 6000 + number.
    private static bool TryConnect(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        if (host.StartsWith('/')) return true; // a socket path of its own (launchd): not ours to judge
        string numberText = display[(colon + 1)..];
        int dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (!int.TryParse(numberText, out int number) || number < 0) return false;

        if (host is "" or "unix")
        {
            string socketPath = $"/tmp/.X11-unix/X{number}";
            return (File.Exists(socketPath) && Connects(new UnixDomainSocketEndPoint(socketPath), ProtocolType.Unspecified))
                || (OperatingSystem.IsLinux() && Connects(new UnixDomainSocketEndPoint("\0" + socketPath), ProtocolType.Unspecified));
        }
        try
        {
            foreach (IPAddress address in Dns.GetHostAddresses(host))
                if (Connects(new IPEndPoint(address, 6000 + number), ProtocolType.Tcp)) return true;
        }
        catch (SocketException) { }
        return false;
    }

    private static bool Connects(EndPoint endPoint, ProtocolType protocol)
    {
        try
        {
            using var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, protocol);
            IAsyncResult attempt = socket.BeginConnect(endPoint, null, null);
            bool connected = attempt.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(3)) && socket.Connected;
            return connected;
        }
        catch (Exception e) when (e is SocketException or IOException) { return false; }
    }

    /// <summary>Makes the screenshot's folder before any frame runs; false (logged) when it cannot be made.</summary>
    public static bool PrepareScreenshotFolder(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot's folder {Path.GetDirectoryName(full)} cannot be made: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes what has been drawn so far this frame as a PNG (raylib's own screenshot call drops
    /// folders from the name). False (logged) when the picture could not be written.
    /// </summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // raylib's own warning would be a second line
        bool ok = PrepareScreenshotFolder(full) && !Directory.Exists(full) && Raylib.ExportImage(image, full);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Log.Error($"The screenshot could not be saved to {full}.");
        return ok;
    }
}
