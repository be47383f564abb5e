using Skyfling.Platform.Content;

/// <summary>
/// The editor's work, kept on the engine across scene loads: the edit history (the level and its
/// undo steps), where the level is saved, and the palette. The editor and a test play are both the
/// game scene with the level built from the document (<see cref="LevelChoice"/>): the editor opens
/// it frozen under its tools, a test play lets it run by the campaign's rules, and Esc comes back
/// with the history as it was.
/// </summary>
public sealed class EditSession
{
    /// <summary>What the shell is asked to open at the game scene's load for the editor.</summary>
    public const string OpenName = "editor";

    public EditHistory History { get; set; } = EditHistory.Of(new EditState());

    public EditState State => History.Present;

    /// <summary>
    /// The file Save writes (a campaign level in a development checkout, opened with --edit N), or
    /// null. The file is named in messages as <see cref="FileLabel"/>.
    /// </summary>
    public string? SaveFile { get; set; }

    /// <summary>How the level is called in messages ("templates/levels/level-03.json", or its name).</summary>
    public string FileLabel { get; set; } = "the new level";

    /// <summary>
    /// Where Save goes when there is no <see cref="SaveFile"/> (the player's own levels): given the
    /// document, it stores it and returns the line to show ("Saved as ..."). Null: the editor says
    /// there is nowhere to save.
    /// </summary>
    public Func<LevelDocument, string>? SaveElsewhere { get; set; }

    /// <summary>The last save's line, or an error, for the editor's status line.</summary>
    public string Status { get; set; } = "";

    private PieceCatalog? _catalog;

    public static EditSession Of(Engine engine) => engine.Service(() => new EditSession());

    /// <summary>The palette of the engine's content, read once.</summary>
    public PieceCatalog Catalog(Engine engine) => _catalog ??= PieceCatalog.Load(LibraryOf(engine), engine.Layers);

    /// <summary>Starts over on <paramref name="document"/> (history cleared), saved to <paramref name="saveFile"/> if given.</summary>
    public void Start(LevelDocument document, string? saveFile = null, string? label = null)
    {
        History = EditHistory.Of(EditState.Of(document));
        SaveFile = saveFile;
        FileLabel = label ?? document.Name;
        Status = "";
    }

    /// <summary>
    /// Adds the editor to the engine's scenes (once), under <see cref="OpenName"/>: the game scene,
    /// with the session's level chosen and the editor opened over it. <c>--scene editor</c> starts there.
    /// </summary>
    public static void Install(Engine engine)
    {
        if (engine.IndexOfScene(OpenName) >= 0) return;
        engine.AddScene(OpenName, scene =>
        {
            EditSession session = Of(engine);
            // A level the loader refuses (its status says why) leaves a new one to work on rather than no editor.
            if (!session.TryChoose(engine, editing: true))
            {
                string why = session.Status;
                session.Start(LevelDocument.New());
                session.Status = why;
                session.TryChoose(engine, editing: true);
            }
            engine.OpenAtNextLoad = OpenName;
            LibraryOf(engine).BuildScene(LevelPlay.GameScene, scene);
        });
    }

    /// <summary>
    /// Opens level <paramref name="level"/> (from 1) of the campaign in the editor. In a development
    /// checkout (the content folder beside the solution) Save writes the level's own file, so the
    /// campaign's levels are made with the same tool; elsewhere it saves as the player's levels do.
    /// </summary>
    public void EditCampaignLevel(Engine engine, int level)
    {
        string root = LibraryOf(engine).Root;
        string path = $"templates/levels/level-{level:00}.json";
        string file = Path.Combine(root, path);
        if (!File.Exists(file)) throw new ArgumentException($"The game has no level {level} ({path} is not in {root}).");
        LevelDocument document = LevelDocument.Load(File.ReadAllText(file), path);
        bool checkout = File.Exists(Path.Combine(Path.GetDirectoryName(root) ?? root, "Skyfling.slnx"));
        Start(document, checkout ? file : null, path);
        Open(engine);
    }

    /// <summary>Loads the editor: the game scene with the level under the editor's tools.</summary>
    public void Open(Engine engine)
    {
        Install(engine);
        engine.LoadScene(OpenName);
    }

    /// <summary>Loads the game scene playing the level as the campaign plays its own; Esc comes back.</summary>
    public void TestPlay(Engine engine)
    {
        if (!TryChoose(engine, editing: false)) return;
        engine.OpenAtNextLoad = null;
        engine.LoadScene(LevelPlay.GameScene);
    }

    private bool TryChoose(Engine engine, bool editing)
    {
        SceneObject template;
        try { template = Build(engine, State.Document); }
        catch (ContentException e)
        {
            Status = e.Message;
            Log.Warning("Editor: " + e.Message);
            return false;
        }
        engine.SetService(new LevelChoice(template, State.Document.Name) { Editing = editing, BackToEditor = true });
        return true;
    }

    /// <summary>The level's template, built from its file text by the game's own loader (what a saved file would give).</summary>
    public SceneObject Build(Engine engine, LevelDocument document) =>
        LibraryOf(engine).BuildTemplate(FileLabel.EndsWith(".json", StringComparison.Ordinal) ? FileLabel : "editor level", document.Save(), engine.Layers);

    /// <summary>Saves the level: to its file when it has one, else where <see cref="SaveElsewhere"/> keeps the player's levels. Returns the line to show.</summary>
    public string Save()
    {
        LevelDocument doc = State.Document;
        try
        {
            if (SaveFile != null)
            {
                // Written beside and moved over, so a failed write never leaves half a level.
                string temp = SaveFile + ".saving";
                File.WriteAllText(temp, doc.Save());
                File.Move(temp, SaveFile, overwrite: true);
                Status = "Saved " + FileLabel;
            }
            else Status = SaveElsewhere?.Invoke(doc) ?? "Nowhere to save this level yet";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"Could not save {FileLabel}: {e.Message}";
            Log.Warning("Editor: " + Status);
        }
        return Status;
    }

    internal static ContentLibrary LibraryOf(Engine engine) =>
        engine.FindService<ContentLibrary>() ?? throw new InvalidOperationException("The editor needs the game's content installed on the engine.");
}
