using System.Text;
using System.Text.RegularExpressions;
using Skyfling.Platform.Storage;

/// <summary>
/// The player's own levels, in the data folder: <c>levels/NAME.json</c> (the same compact file as a
/// campaign level's) and, once proven, its winning run <c>levels/NAME.solution.json</c>. Files are
/// written the data folder's safe way (a temporary file synced and renamed over the old one), so a
/// failed write keeps the old file. A file that cannot be read or makes no sense is listed with the
/// reason and never written over unasked. A name is the file's name and nothing more: letters,
/// digits, spaces, '-' and '_', so no name can lead out of the folder.
/// </summary>
public sealed partial class UserLevels(DataFolder folder)
{
    public const string FolderName = "levels";
    public const string InboxName = "levels/inbox";
    public const string ExportName = "levels/export";
    public const string SolutionSuffix = ".solution";
    public const int MaxNameLength = 40;

    public DataFolder Folder { get; } = folder;

    /// <summary>Where the levels live.</summary>
    public string Path => Folder.PathOf(FolderName);

    /// <summary>Where files to import are dropped.</summary>
    public string InboxPath => Folder.PathOf(InboxName);

    /// <summary>Where exported files are written.</summary>
    public string ExportPath => Folder.PathOf(ExportName);

    [GeneratedRegex(@"^[A-Za-z0-9_\-]([A-Za-z0-9 _\-]*[A-Za-z0-9_\-])?$")]
    private static partial Regex NamePattern();

    /// <summary>Whether <paramref name="name"/> can be a level's name (and so its file's).</summary>
    public static bool IsName(string? name) => name != null && name.Length <= MaxNameLength && NamePattern().IsMatch(name)
        && !name.EndsWith(SolutionSuffix, StringComparison.Ordinal);

    /// <summary>A level name made of <paramref name="wanted"/> (anything else left out), or "My level".</summary>
    public static string NameFrom(string? wanted)
    {
        var s = new StringBuilder();
        foreach (char c in wanted ?? "")
            if (char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_') s.Append(c);
        string name = s.ToString().Trim();
        if (name.Length > MaxNameLength) name = name[..MaxNameLength].TrimEnd();
        return IsName(name) ? name : "My level";
    }

    /// <summary>The names of the stored levels, in name order (case ignored).</summary>
    public List<string> Names()
    {
        var names = new List<string>();
        try
        {
            if (!Directory.Exists(Path)) return names;
            foreach (string file in Directory.EnumerateFiles(Path, "*.json"))
            {
                string name = System.IO.Path.GetFileNameWithoutExtension(file);
                if (IsName(name)) names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The levels folder {Path} could not be listed ({e.Message}).");
        }
        names.Sort(StringComparer.OrdinalIgnoreCase);
        return names;
    }

    /// <summary>A name not taken yet: <paramref name="wanted"/>, else "wanted 2", "wanted 3"...</summary>
    public string FreeName(string wanted)
    {
        string name = NameFrom(wanted);
        if (!Exists(name)) return name;
        for (int n = 2; ; n++)
        {
            string suffix = " " + n;
            string candidate = (name.Length + suffix.Length > MaxNameLength ? name[..(MaxNameLength - suffix.Length)].TrimEnd() : name) + suffix;
            if (!Exists(candidate)) return candidate;
        }
    }

    public bool Exists(string name) => IsName(name) && File.Exists(Folder.PathOf(LevelFile(name)));

    public static string LevelFile(string name) => $"{FolderName}/{Checked(name)}.json";

    public static string SolutionFile(string name) => $"{FolderName}/{Checked(name)}{SolutionSuffix}.json";

    /// <summary>The level file's text, or null with <paramref name="error"/> saying why (missing, unreadable).</summary>
    public string? ReadLevel(string name, out string? error) => ReadText(LevelFile(name), BoundedFile.ContentFileLimit, out error);

    /// <summary>The level's recorded winning run, or null (none, or one that makes no sense: <paramref name="error"/> says why).</summary>
    public RunFile? ReadSolution(string name, out string? error)
    {
        string? text = ReadText(SolutionFile(name), BoundedFile.RunFileLimit, out error);
        if (text == null) return null;
        try
        {
            return RunFile.Parse(text, Folder.PathOf(SolutionFile(name)));
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Saves the level and its proof: with a solution it is written beside the level; without one an
    /// older solution is removed (it proved another version of the level). False when it could not be
    /// written (reported by the data folder; the old files stay).
    /// </summary>
    public bool Save(string name, string levelText, RunFile? solution)
    {
        if (!MakeFolder(FolderName)) return false;
        if (!Folder.Write(LevelFile(name), Encoding.UTF8.GetBytes(levelText))) return false;
        if (solution != null) return Folder.Write(SolutionFile(name), Encoding.UTF8.GetBytes(solution.ToJson()));
        return Remove(SolutionFile(name));
    }

    /// <summary>Deletes the level and its solution (and forgets nothing else: its stars are the progress store's).</summary>
    public bool Delete(string name) => Remove(SolutionFile(name)) && Remove(LevelFile(name));

    /// <summary>Makes a folder of the data folder (<see cref="FolderName"/>, the inbox...); false, logged, when it cannot be made.</summary>
    public bool MakeFolder(string relative)
    {
        if (Folder.IsReadOnly) return false;
        try
        {
            Directory.CreateDirectory(Folder.PathOf(relative));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The folder {Folder.PathOf(relative)} could not be made ({e.Message}).");
            return false;
        }
    }

    private bool Remove(string file)
    {
        if (Folder.IsReadOnly) return false;
        try
        {
            File.Delete(Folder.PathOf(file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Folder.PathOf(file)} could not be removed ({e.Message}).");
            return false;
        }
    }

    private string? ReadText(string file, long limit, out string? error)
    {
        error = null;
        string path = Folder.PathOf(file);
        try
        {
            return BoundedFile.ReadAllText(path, limit);
        }
        catch (FileNotFoundException)
        {
            error = $"{path}: there is no such file.";
        }
        catch (BoundedFileException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read ({e.Message}).";
        }
        return null;
    }

    private static string Checked(string name) => IsName(name) ? name : throw new ArgumentException($"\"{name}\" is not a level name (letters, digits, spaces, '-' and '_').", nameof(name));
}
