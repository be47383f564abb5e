using System.Runtime.InteropServices;

namespace Skyfling.Platform.Storage;

/// <summary>
/// An advisory lock on the data folder itself, held on an open descriptor of the folder for as long
/// as the game runs and let go by the system when the process ends. Unlike a lock on a file in it,
/// it cannot be lost by deleting that file: a second game then still finds the folder taken.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    private const int Exclusive = 2, NoWait = 4; // LOCK_EX, LOCK_NB
    private int _fd;

    private FolderLock(int fd) => _fd = fd;

    public enum Outcome { Taken, HeldByAnother, Unsupported }

    /// <summary>Takes the lock on <paramref name="folder"/>; <paramref name="held"/> is the lock when <see cref="Outcome.Taken"/>.</summary>
    public static Outcome TryTake(string folder, out FolderLock? held)
    {
        held = null;
        if (OperatingSystem.IsWindows()) return Outcome.Unsupported; // there the open lock file cannot be deleted
        try
        {
            int fd = DiskCalls.Native.open(folder, DiskCalls.Native.ReadOnly);
            if (fd < 0) return Outcome.Unsupported;
            if (flock(fd, Exclusive | NoWait) == 0)
            {
                held = new FolderLock(fd);
                return Outcome.Taken;
            }
            int error = Marshal.GetLastPInvokeError();
            DiskCalls.Native.close(fd);
            return error == (OperatingSystem.IsLinux() ? 11 : 35) ? Outcome.HeldByAnother : Outcome.Unsupported; // EWOULDBLOCK
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Outcome.Unsupported; // the lock file still keeps a second game out
        }
    }

    public void Dispose()
    {
        if (_fd < 0) return;
        DiskCalls.Native.close(_fd); // closing the descriptor lets the lock go
        _fd = -1;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
