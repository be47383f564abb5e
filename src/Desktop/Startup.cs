using System.Diagnostics;

namespace Skyfling.Desktop;

/// <summary>How long ago the process started, for the start-up figures in the log.</summary>
internal static class Startup
{
    public static double MillisecondsSinceStart()
    {
        using Process self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
