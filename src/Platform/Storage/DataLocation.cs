namespace Skyfling.Platform.Storage;

/// <summary>The systems the game knows the per-user data folder of.</summary>
public enum HostSystem { Linux, Windows, MacOS }

/// <summary>
/// Where progress, settings and the log live: <c>--data-dir</c> when given, else
/// <c>SKYFLING_DATA_DIR</c>, else the system's per-user application data folder
/// (<c>$XDG_DATA_HOME/skyfling</c> or <c>~/.local/share/skyfling</c> on Linux,
/// <c>%LOCALAPPDATA%\Skyfling</c> on Windows, <c>~/Library/Application Support/Skyfling</c> on
/// macOS). Earlier builds used the Linux place on every system; files found there are moved once
/// into the new place, never over a file already there.
/// </summary>
public static class DataLocation
{
    public const string FolderName = "Skyfling", LinuxFolderName = "skyfling", LogFileName = "skyfling.log";

    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// The data folder for these settings, and the folder earlier builds used by default when it
    /// differs (null when there is nothing to move: an explicit folder, or Linux, where it never changed).
    /// </summary>
    public static (string Folder, string? Earlier) Choose(string? dataDirOption, HostSystem system, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return (Path.GetFullPath(dataDirOption), null);
        string? overridden = environment("SKYFLING_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overridden)) return (Path.GetFullPath(overridden), null);

        switch (system)
        {
            case HostSystem.Windows:
                string? local = environment("LOCALAPPDATA");
                string root = IsRooted(local, system) ? local! : Join('\\', home, "AppData", "Local");
                return (Join('\\', root, FolderName), LinuxPlace(system, environment, home));
            case HostSystem.MacOS:
                return (Join('/', home, "Library", "Application Support", FolderName), LinuxPlace(system, environment, home));
            default:
                return (LinuxPlace(system, environment, home), null);
        }
    }

    /// <summary>
    /// The data folder of this process, chosen from its environment, with earlier files moved in on
    /// first use, and a line about the move for the log (null when nothing was moved or tried).
    /// </summary>
    public static (string Folder, string? Note) Resolve(string? dataDirOption)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        (string folder, string? earlier) = Choose(dataDirOption, Current, Environment.GetEnvironmentVariable, home);
        return earlier == null ? (folder, null) : MoveEarlierFiles(earlier, folder);
    }

    /// <summary>
    /// Moves the files of <paramref name="earlier"/> into <paramref name="folder"/> once, and returns
    /// the folder to use. Nothing is ever lost or overwritten: when <paramref name="folder"/> already
    /// holds progress, the earlier files stay where they are; when the move cannot be finished, its
    /// copies are taken back and the earlier folder stays in use; the earlier files are deleted only
    /// once every one of them has its copy.
    /// </summary>
    public static (string Folder, string? Note) MoveEarlierFiles(string earlier, string folder)
    {
        if (!Directory.Exists(earlier) || Path.GetFullPath(earlier) == Path.GetFullPath(folder)) return (folder, null);
        string[] files = Directory.GetFiles(earlier).Where(f => Path.GetFileName(f) is not (DataFolder.LockFileName or LogFileName)).ToArray();
        if (files.Length == 0) return (folder, null);
        if (Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(f => f.EndsWith(".json", StringComparison.Ordinal)))
            return (folder, $"Earlier progress stays in {earlier}: {folder} already has progress of its own.");

        // Held for the move, so a game of an earlier build still playing on these files is never moved from under.
        using DataFolder held = DataFolder.Open(earlier);
        if (held.IsReadOnly) return (earlier, $"Your progress stays in {earlier} for now: another game is using it.");

        var made = new List<string>();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (string file in files)
            {
                string target = Path.Combine(folder, Path.GetFileName(file));
                if (File.Exists(target) || Directory.Exists(target))
                    throw new IOException($"{target} is already there");
                string part = target + ".moving";
                File.Copy(file, part, overwrite: true);
                made.Add(part);
                File.Move(part, target);
                made[^1] = target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (string copy in made)
                try { File.Delete(copy); } catch (Exception undo) when (undo is IOException or UnauthorizedAccessException) { }
            return (earlier, $"Your progress stays in {earlier} for now: it could not be moved to {folder} ({e.Message}).");
        }

        foreach (string file in files)
            try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (folder, $"Moved your progress from {earlier} to {folder}.");
    }

    // Where earlier builds kept the files on every system, and Linux still does.
    private static string LinuxPlace(HostSystem system, Func<string, string?> environment, string home)
    {
        char separator = system == HostSystem.Windows ? '\\' : '/';
        string? xdg = environment("XDG_DATA_HOME");
        return IsRooted(xdg, system) ? Join(separator, xdg!, LinuxFolderName) : Join(separator, home, ".local", "share", LinuxFolderName);
    }

    // Rooted on that system, whatever this one is: tests ask about every system on any machine.
    private static bool IsRooted(string? path, HostSystem system) =>
        !string.IsNullOrWhiteSpace(path) && (system == HostSystem.Windows
            ? path.Length >= 3 && char.IsLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path.StartsWith('/'));

    private static string Join(char separator, params string[] parts) =>
        string.Join(separator, parts.Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));
}
