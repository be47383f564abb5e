using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyfling.Platform.Storage;

/// <summary>
/// The system calls a safe write makes after its temporary file is written, each answering 0 when it
/// worked or the error number the system gave. They are called directly because .NET hides what
/// matters here: <c>FileStream.Flush(true)</c> drops an fsync error, and <c>File.Move</c> turns a
/// rename that would cross file systems into a copy that a crash can leave half done.
/// </summary>
internal sealed class DiskCalls
{
    private const int NoSuchDevice = 18; // EXDEV

    /// <summary>Forces a file's data to the disk.</summary>
    public Func<FileStream, int> SyncFile { get; init; } = SyncFileNow;

    /// <summary>Forces a folder's entry list to the disk, so a rename in it survives a power cut.</summary>
    public Func<string, int> SyncFolder { get; init; } = SyncFolderNow;

    /// <summary>Renames a file over another in one step; never copies.</summary>
    public Func<string, string, int> Rename { get; init; } = RenameNow;

    public static readonly DiskCalls Real = new();

    /// <summary>Words for an error number, as the system says them ("Input/output error").</summary>
    public static string Describe(int error) =>
        error == NoSuchDevice ? "the file and its folder are on different file systems, so it cannot be replaced in one step"
            : Marshal.GetPInvokeErrorMessage(error);

    // Where the C library cannot be called (a system without one by that name), .NET's own calls
    // stand in: a save that may not see every disk error beats a game that cannot save.
    private static bool s_noLibrary = OperatingSystem.IsWindows();

    private static int ErrorOf(IOException e) => (e.HResult & 0xFFFF) is int code and not 0 ? code : 5; // EIO when it names none

    private static int SyncFileNow(FileStream stream)
    {
        if (s_noLibrary)
        {
            try
            {
                stream.Flush(flushToDisk: true); // FlushFileBuffers, whose failure .NET does report on Windows
                return 0;
            }
            catch (IOException e)
            {
                return ErrorOf(e);
            }
        }
        stream.Flush();
        SafeFileHandle handle = stream.SafeFileHandle;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Native.fsync((int)handle.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noLibrary = true;
            return SyncFileNow(stream);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static int SyncFolderNow(string folder)
    {
        if (s_noLibrary) return 0; // on Windows a rename is made durable by the file system
        try
        {
            int fd = Native.open(folder, Native.ReadOnly);
            if (fd < 0) return Marshal.GetLastPInvokeError();
            int result = Native.fsync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
            Native.close(fd);
            return result;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noLibrary = true;
            return 0;
        }
    }

    private static int RenameNow(string from, string to)
    {
        if (s_noLibrary)
        {
            try
            {
                File.Move(from, to, overwrite: true);
                return 0;
            }
            catch (IOException e)
            {
                return ErrorOf(e);
            }
        }
        try
        {
            return Native.rename(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noLibrary = true;
            return RenameNow(from, to);
        }
    }

    internal static class Native
    {
        // Read-only (a folder opens so), closed on exec: a program the game starts must not inherit the
        // descriptor, or the folder's lock would outlive the game in it.
        public static readonly int ReadOnly = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
