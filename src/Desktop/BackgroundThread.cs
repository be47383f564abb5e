using System.Runtime.InteropServices;

namespace Skyfling.Desktop;

/// <summary>
/// Puts the calling thread at the operating system's lowest priority. .NET's own thread priority
/// does nothing on Linux, so a background thread there shares a core evenly with the game's.
/// </summary>
internal static partial class BackgroundThread
{
    private const int PriorityOfProcess = 0, Lowest = 19;

    public static void LowerPriority()
    {
        Thread.CurrentThread.Priority = ThreadPriority.Lowest; // Windows and macOS
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // On Linux the nice value belongs to each thread: naming the thread's id changes only it.
            setpriority(PriorityOfProcess, gettid(), Lowest);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An old C library without gettid: the thread keeps the game's priority.
        }
    }

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc")]
    private static partial int setpriority(int which, int who, int priority);
}
