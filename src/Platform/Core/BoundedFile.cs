using System.Runtime.InteropServices;
using System.Text;

namespace Skyfling.Platform.Core;

/// <summary>
/// The one way the game reads a file it did not just write: only a regular file (a link is followed
/// to what it names; a folder, device, pipe or socket is refused before it is opened, so a pipe cannot
/// hang the game and <c>/dev/zero</c> cannot fill its memory), and only up to a size limit of its kind,
/// checked before reading. Every refusal is a <see cref="BoundedFileException"/> naming the file.
/// </summary>
public static class BoundedFile
{
    /// <summary>progress.json and settings.json.</summary>
    public const long StoredFileLimit = 1 << 20;

    /// <summary>Run files: a replay, a recorded solution.</summary>
    public const long RunFileLimit = 4 << 20;

    /// <summary>Content files: scenes, levels, templates, sounds, looks, the scene list.</summary>
    public const long ContentFileLimit = 8 << 20;

    /// <summary>Font files.</summary>
    public const long FontLimit = 32 << 20;

    /// <summary>
    /// Reads the whole file, or throws <see cref="BoundedFileException"/> (or <see cref="FileNotFoundException"/>
    /// when it is missing). With <paramref name="inside"/>, the file's real path (every link on the way
    /// followed) must lie in that folder's real path.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long limit, string? inside = null)
    {
        if (inside != null) CheckInside(path, inside);
        Check(path, limit);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        // Read at most one byte past the limit: a file that grew since the check is still refused.
        var buffer = new byte[Math.Min(stream.Length, limit) + 1];
        int read = 0, n;
        while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
        if (read > limit) throw TooLarge(path, read, limit);
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>The file's UTF-8 bytes without a byte-order mark, bounded as <see cref="ReadAllBytes"/>.</summary>
    public static ReadOnlyMemory<byte> ReadAllUtf8(string path, long limit, string? inside = null)
    {
        byte[] bytes = ReadAllBytes(path, limit, inside);
        return bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is skipped), bounded as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long limit, string? inside = null) => Encoding.UTF8.GetString(ReadAllUtf8(path, limit, inside).Span);

    /// <summary>Refuses a path whose real path (see <see cref="RealPath"/>) leaves the real path of <paramref name="folder"/>.</summary>
    public static void CheckInside(string path, string folder)
    {
        string real = RealPath(path), realFolder = RealPath(folder);
        if (!IsUnder(real, realFolder))
            throw new BoundedFileException(path, $"it leads outside the folder {folder} (to {real})");
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies in it (both absolute and normalised).</summary>
    public static bool IsUnder(string path, string folder) =>
        path.Length > folder.Length
            ? path.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            : path == folder;

    /// <summary>
    /// The absolute path with every symbolic link on the way replaced by what it names, one part at a
    /// time (a relative link is taken from the folder it sits in, so a link through a linked folder is
    /// followed where it really goes). A loop of links throws <see cref="BoundedFileException"/>.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var rest = new Stack<string>();
        string[] parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
        int links = 0;
        while (rest.Count > 0)
        {
            string part = rest.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > 40) throw new BoundedFileException(path, "its links go round in a loop");
            // The link's target takes the link's place: its parts are walked from the link's folder (or the top).
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
            string[] targetParts = target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            for (int i = targetParts.Length - 1; i >= 0; i--) rest.Push(targetParts[i]);
        }
        return current;
    }

    /// <summary>Refuses what <see cref="ReadAllBytes"/> would refuse, without opening the file.</summary>
    public static void Check(string path, long limit)
    {
        if (Directory.Exists(path)) throw new BoundedFileException(path, "it is a folder, not a file");
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("there is no such file", path);
        string? kind = NotRegularKind(path);
        if (kind != null) throw new BoundedFileException(path, $"it is {kind}, not a regular file");
        long length = info.LinkTarget == null ? info.Length : new FileInfo(info.ResolveLinkTarget(returnFinalTarget: true)!.FullName).Length;
        if (length > limit) throw TooLarge(path, length, limit);
    }

    private static BoundedFileException TooLarge(string path, long length, long limit) =>
        new(path, $"it holds {Size(length)}, more than the {Size(limit)} such a file may hold");

    private static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.#} MiB"
        : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.#} KiB"
        : $"{bytes} bytes";

    // ---- the kind of a file --------------------------------------------------------------------

    /// <summary>What a path that is not a regular file is ("a device", "a pipe"...), or null for a regular file.</summary>
    private static string? NotRegularKind(string path)
    {
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? "a device" : null;
        int mode = UnixMode(path);
        if (mode < 0) return null; // the kind could not be told: the size checks still hold
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a pipe",
            0x2000 => "a device",
            0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    // The runtime's own portable stat (the one FileInfo stands on): its status record begins with
    // a flags word and the mode, whose type bits it gives the same on every Unix it runs on.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    private static int UnixMode(string path)
    {
        var status = new byte[512];
        try
        {
            return Stat(path, status) == 0 ? BitConverter.ToInt32(status, 4) : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}

/// <summary>A file refused before it was read: not a regular file, or larger than its kind may be.</summary>
public sealed class BoundedFileException(string path, string reason) : IOException($"{path}: {reason}.")
{
    public string FilePath { get; } = path;

    /// <summary>Why, without the path ("it is a pipe, not a regular file").</summary>
    public string Reason { get; } = reason;
}
