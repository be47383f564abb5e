using System.Numerics;
using Raylib_cs;
using Skyfling.Platform.Rendering;

namespace Skyfling.Desktop;

/// <summary>
/// Switches the open window between a window and full screen when the player's display choice
/// changes (the settings row, F11, Alt+Enter). Full screen is a borderless window over the whole
/// screen, the game letterboxed inside; going back restores the window's last size and place.
/// </summary>
internal sealed class WindowMode(bool fullscreen, int windowedWidth, int windowedHeight)
{
    private bool _fullscreen = fullscreen;
    private int _width = windowedWidth, _height = windowedHeight;
    private Vector2 _position = new(-1, -1);

    public bool Fullscreen => _fullscreen;

    /// <summary>Applies a changed choice; true when the window changed.</summary>
    public bool Follow(DisplaySettings display)
    {
        if (display.Fullscreen == _fullscreen) return false;
        _fullscreen = display.Fullscreen;
        int monitor = Raylib.GetCurrentMonitor();
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (_fullscreen)
        {
            _width = Raylib.GetScreenWidth();
            _height = Raylib.GetScreenHeight();
            _position = Raylib.GetWindowPosition();
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            if (screenWidth > 0 && screenHeight > 0) Raylib.SetWindowSize(screenWidth, screenHeight);
            Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
            Log.Info("Full screen on.");
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(_width, _height);
            Vector2 at = _position.X >= 0 ? _position
                : new Vector2(origin.X + Math.Max(0, (screenWidth - _width) / 2), origin.Y + Math.Max(0, (screenHeight - _height) / 2));
            Raylib.SetWindowPosition((int)at.X, (int)at.Y);
            Log.Info($"Full screen off: a {_width}x{_height} window.");
        }
        return true;
    }
}
