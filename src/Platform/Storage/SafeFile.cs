using Skyfling.Platform.Core;

namespace Skyfling.Platform.Storage;

/// <summary>
/// The one way the game writes and sets aside its save files (settings.json, progress.json): a
/// write goes to a temporary file that is flushed to disk and then renamed over the old file, so a
/// crash or a full disk leaves either the old file or the new one, never half of one.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> atomically. Returns false (and logs
    /// why, naming <paramref name="what"/>) when it could not; the old file is then left as it was.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, string what)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save {what} to {path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Moves a damaged file aside as <c>NAME.damaged-DATE</c>; returns the new path, or null when it could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        string backup = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(backup); i++) backup = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(path, backup);
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
