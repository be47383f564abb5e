using Skyfling.Desktop;

namespace Skyfling.Tests.Desktop;

public class DisplayTests
{
    // DISPLAY, WAYLAND_DISPLAY, whether the X display answers, and what the one line says (null: the window may open).
    [Theory]
    [InlineData(":1", null, true, null)]
    [InlineData(":1", "wayland-0", true, null)] // XWayland is there
    [InlineData(null, null, false, "DISPLAY is not set")]
    [InlineData("", "wayland-0", false, "Only a Wayland display is there (WAYLAND_DISPLAY=wayland-0)")]
    [InlineData(":7", "wayland-0", false, "The display \":7\" cannot be reached")]
    public void DisplayProblem_SaysInOneLineWhyNoWindowCanOpen(string? display, string? wayland, bool answers, string? says)
    {
        string? problem = GameWindow.DisplayProblem(display, wayland, _ => answers);
        if (says == null) Assert.Null(problem);
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(says, problem);
            Assert.DoesNotContain('\n', problem);
        }
    }
}
