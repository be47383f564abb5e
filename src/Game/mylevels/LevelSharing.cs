using Skyfling.Platform.Content;

/// <summary>What came of importing one file: the level's name in My levels, or why the file was refused.</summary>
public sealed record ImportResult(string File, string? Name, string? Refusal)
{
    public bool Accepted => Name != null;

    /// <summary>One line for the player.</summary>
    public string Line => Accepted ? $"Imported \"{Name}\" from {System.IO.Path.GetFileName(File)}." : $"Not imported: {Refusal}";
}

/// <summary>
/// Sharing the player's levels by file. Export writes a proven level and its solution as one file in
/// <c>levels/export/</c>; import reads a file (one dropped into <c>levels/inbox/</c>, or one named on
/// the command line), proves it again on this build (see <see cref="LevelPackage"/>) and adds it to My
/// levels under a name not taken yet. A refused file is left exactly as it is.
/// </summary>
public sealed class LevelSharing(UserLevels levels, ContentLibrary library)
{
    private PieceCatalog? _catalog;

    private PieceCatalog Catalog() => _catalog ??= PlayerLevel.Catalog(library);

    /// <summary>
    /// Exports the stored level <paramref name="name"/>: its full path, or null with <paramref name="message"/>
    /// saying why not (only a level whose solution wins it can be shared; the folder could not be written).
    /// </summary>
    public string? Export(string name, out string message)
    {
        string? text = levels.ReadLevel(name, out string? error);
        RunFile? solution = text == null ? null : levels.ReadSolution(name, out error);
        if (text == null || solution == null)
        {
            message = text == null ? $"\"{name}\" cannot be read: {error}" : $"\"{name}\" is not proven yet: prove it in the editor first.";
            return null;
        }
        string file = $"{UserLevels.ExportName}/{name}{LevelPackage.Extension}";
        string package = LevelPackage.Write(name, text, solution);
        try
        {
            // Proven again as a receiver would: what leaves the game can be imported.
            _ = LevelPackage.Read(package, levels.Folder.PathOf(file), library, Catalog());
        }
        catch (InvalidDataException e)
        {
            message = $"\"{name}\" cannot be shared: {e.Message}";
            return null;
        }
        if (!levels.MakeFolder(UserLevels.ExportName) || !levels.Folder.Write(file, System.Text.Encoding.UTF8.GetBytes(package)))
        {
            message = $"\"{name}\" could not be written to {levels.ExportPath}.";
            return null;
        }
        message = $"Exported to {levels.Folder.PathOf(file)}";
        return levels.Folder.PathOf(file);
    }

    /// <summary>Imports one shared file into My levels. A file in the inbox that is taken is removed from it; anything refused is left as it is.</summary>
    public ImportResult Import(string path)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, BoundedFile.ContentFileLimit); }
        catch (FileNotFoundException) { return new ImportResult(path, null, $"{path}: there is no such file."); }
        catch (BoundedFileException e) { return new ImportResult(path, null, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ImportResult(path, null, $"{path}: cannot be read ({e.Message})."); }

        SharedLevel shared;
        try { shared = LevelPackage.Read(text, path, library, Catalog()); }
        catch (InvalidDataException e) { return new ImportResult(path, null, e.Message); }

        string name = levels.FreeName(shared.Name);
        if (!levels.Save(name, shared.Level.Save(), shared.Solution))
            return new ImportResult(path, null, $"{path}: the level could not be saved in {levels.Path}.");
        if (IsInInbox(path))
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{path} was imported but could not be removed from the inbox ({e.Message})."); }
        }
        return new ImportResult(path, name, null);
    }

    /// <summary>Imports every file dropped into the inbox (made if missing), in name order.</summary>
    public List<ImportResult> ImportInbox()
    {
        var results = new List<ImportResult>();
        if (!levels.MakeFolder(UserLevels.InboxName)) return results;
        string[] files;
        try { files = Directory.GetFiles(levels.InboxPath, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return results; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files) results.Add(Import(file));
        return results;
    }

    private bool IsInInbox(string path) =>
        string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)), System.IO.Path.GetFullPath(levels.InboxPath), StringComparison.Ordinal);
}
