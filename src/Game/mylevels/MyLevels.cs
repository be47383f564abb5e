using Skyfling.Platform.Content;

/// <summary>One of the player's levels as My levels lists it.</summary>
internal sealed record MyLevelEntry(string Name, int Stars, int? ProvenDrags, string? Problem)
{
    /// <summary>The line under its name: proven with how many drags, not yet, or what is wrong with its file.</summary>
    public string State => Problem != null ? "Cannot be read" : ProvenDrags is int drags ? $"Proven: {drags} drag{(drags == 1 ? "" : "s")}" : "Not proven yet";
}

/// <summary>
/// The player's own levels as the game uses them: listed with their proof and best stars, played in
/// the game scene in the campaign level's place (their stars kept apart from the campaign's), opened
/// in the editor (Save there writes them back, with the proof while it holds), deleted, exported and
/// imported. Kept on the engine; only where the game has a data folder.
/// </summary>
internal sealed class MyLevels(UserLevels levels, ContentLibrary library)
{
    public UserLevels Levels { get; } = levels;

    public LevelSharing Sharing { get; } = new(levels, library);

    /// <summary>The engine's; null when the game keeps no data folder (nothing could be stored).</summary>
    public static MyLevels? Of(Engine engine)
    {
        if (engine.FindService<MyLevels>() is { } found) return found;
        if (engine.Progress.Folder is not { } folder || engine.FindService<ContentLibrary>() is not { } library) return null;
        var made = new MyLevels(new UserLevels(folder), library);
        engine.SetService(made);
        return made;
    }

    public List<MyLevelEntry> Entries(ProgressStore progress)
    {
        var entries = new List<MyLevelEntry>();
        foreach (string name in Levels.Names())
        {
            string? problem = null;
            if (Levels.ReadLevel(name, out string? error) is not string text) problem = error;
            else
            {
                try { _ = LevelDocument.Load(text, Levels.Folder.PathOf(UserLevels.LevelFile(name))); }
                catch (ContentException e) { problem = e.Message; }
            }
            RunFile? solution = problem == null ? Levels.ReadSolution(name, out _) : null;
            entries.Add(new MyLevelEntry(name, progress.UserLevelStars(name), solution?.Drags.Count, problem));
        }
        return entries;
    }

    /// <summary>The stored level read and built; null with <paramref name="error"/> when its file cannot be.</summary>
    public LevelDocument? Read(string name, out string? error)
    {
        if (Levels.ReadLevel(name, out error) is not string text) return null;
        try { return LevelDocument.Load(text, Levels.Folder.PathOf(UserLevels.LevelFile(name))); }
        catch (ContentException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Plays the level in the game scene as a campaign level plays; its win keeps its stars here only. False with <paramref name="error"/> when it cannot be built.</summary>
    public bool Play(Engine engine, string name, out string? error)
    {
        if (Read(name, out error) is not LevelDocument level) return false;
        SceneObject template;
        try { template = PlayerLevel.Build(library, level.Save(), Levels.Folder.PathOf(UserLevels.LevelFile(name))); }
        catch (ContentException e)
        {
            error = e.Message;
            return false;
        }
        engine.SetService(new LevelChoice(template, name) { UserLevel = name });
        engine.OpenAtNextLoad = null;
        engine.LoadScene(LevelPlay.GameScene);
        return true;
    }

    /// <summary>Opens the level in the editor; its Save writes it back here.</summary>
    public bool Edit(Engine engine, string name, out string? error)
    {
        if (Read(name, out error) is not LevelDocument level) return false;
        EditSession session = EditSession.Of(engine);
        session.Start(level, label: name);
        RunFile? stored = Levels.ReadSolution(name, out _);
        if (stored != null) ProofDesk.Of(engine).Adopt(level, stored);
        Attach(engine, session, name, level, stored);
        session.Open(engine);
        return true;
    }

    /// <summary>The name in My levels of the level in the editor (null until a new one is first saved).</summary>
    public string? EditingName { get; private set; }

    private EditSession? _attached;

    /// <summary>A level the editor started from nothing is saved in My levels, under a name of its own at its first save.</summary>
    public void AttachNew(Engine engine, EditSession session)
    {
        if (session.SaveFile != null || ReferenceEquals(_attached, session) && session.SaveElsewhere != null) return;
        Attach(engine, session, null, null, null);
    }

    // Save from the editor: with the proof while it stands (or the stored solution while the level is as it was opened).
    private void Attach(Engine engine, EditSession session, string? name, LevelDocument? opened, RunFile? stored)
    {
        _attached = session;
        EditingName = name;
        session.SaveElsewhere = document =>
        {
            EditingName ??= Levels.FreeName(document.Name);
            RunFile? solution = ProofDesk.Of(engine).For(document)?.Solution ?? (opened != null && document.Save() == opened.Save() ? stored : null);
            return Save(EditingName, document, solution);
        };
    }

    /// <summary>Saves a level from the editor under <paramref name="name"/>, with its solution when it is proven as it stands. Returns the line to show.</summary>
    public string Save(string name, LevelDocument level, RunFile? solution) =>
        Levels.Save(name, level.Save(), solution)
            ? $"Saved \"{name}\" in My levels" + (solution != null ? ", proven" : "")
            : $"\"{name}\" could not be saved in {Levels.Path}";

    /// <summary>Deletes the level, its solution and its stars.</summary>
    public bool Delete(ProgressStore progress, string name)
    {
        if (!Levels.Delete(name)) return false;
        progress.ForgetUserLevel(name);
        return true;
    }
}
