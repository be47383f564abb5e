namespace Skyfling.Desktop;

/// <summary>
/// F12: saves what the window shows as a PNG in the data folder's <c>screenshots</c> folder (the
/// pictures folder when the data folder cannot be written) and says where in a toast. A picture that
/// cannot be written is a toast too.
/// </summary>
internal static class ScreenshotKey
{
    public const string FolderName = "screenshots";

    /// <summary>A new file's path in <paramref name="folder"/>, named by the time; never an existing file's.</summary>
    public static string NewPath(string folder, DateTime now)
    {
        string stem = $"skyfling-{now:yyyyMMdd-HHmmss}";
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>Where F12's pictures go: beside the game's files, or in the pictures folder when those cannot be written.</summary>
    public static string FolderFor(DataFolder? data)
    {
        if (data != null && data.ReadOnlyReason == null) return Path.Combine(data.Path, FolderName);
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return Path.Combine(pictures.Length > 0 ? pictures : Environment.CurrentDirectory, "Skyfling");
    }

    /// <summary>Saves the window's picture now; returns the toast's text.</summary>
    public static string Save(DataFolder? data)
    {
        string path = "";
        try
        {
            path = NewPath(FolderFor(data), DateTime.Now);
            return GameWindow.SaveScreenshot(path) ? $"Screenshot saved: {path}" : $"The screenshot could not be saved to {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The screenshot could not be saved: {e.Message}";
        }
    }
}
