using Skyfling.Platform.Content;
using Skyfling.Platform.Storage;

namespace Skyfling.Desktop;

/// <summary>Builds the engine the way the game runs it: stored settings, the log file, content, the first scene.</summary>
internal static class GameSetup
{
    public static Engine Create(Options options, RunSetup runs)
    {
        Engine engine = Prepare(options, runs);
        LoadContent(engine, options, runs);
        return engine;
    }

    /// <summary>The data folder, the log and the stored settings: what the window needs before it opens.</summary>
    public static Engine Prepare(Options options, RunSetup runs)
    {
        (string dataDir, string? moveNote) = DataLocation.Resolve(options.DataDir);
        Log.OpenFile(Path.Combine(dataDir, DataLocation.LogFileName));
        Log.Info($"{GameVersion.Line} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})");
        if (moveNote != null) Log.Info(moveNote);
        var folder = DataFolder.Open(dataDir);
        folder.SavesInBackground = true; // a win's save never holds up its frame
        var settings = StoredSettings.Open(folder);
        // A level played or replayed from the command line reads the player's progress and keeps
        // what it changes in memory: it neither opens levels nor pays coins for the real game.
        var progress = ProgressStore.Open(folder);
        progress.KeepsInMemory = runs.Level != null;
        var engine = new Engine { Settings = runs.SettingsFor(settings), Progress = progress, DrawsFrames = !options.Headless };
        ComfortChoices.Apply(engine);
        return engine;
    }

    /// <summary>The content and the first scene; a window opens meanwhile, on another thread.</summary>
    public static void LoadContent(Engine engine, Options options, RunSetup runs)
    {
        string root = ContentLibrary.FindRoot(options.ContentDir)
            ?? throw new DirectoryNotFoundException(options.ContentDir != null
                ? $"The content folder {options.ContentDir} does not exist."
                : "The game's content folder was not found next to the program or above the working folder.");
        var library = new ContentLibrary(root);
        library.Install(engine);
        EditSession.Install(engine);
        // The game offers the day's level; a level played or replayed from the command line does not.
        if (runs.Level == null) engine.SetService(new DailyLevel(root, engine.Progress.Folder) { OnThreadStart = BackgroundThread.LowerPriority });
        if (engine.SceneCount == 0) throw new InvalidDataException($"{Path.Combine(root, ContentLibrary.SceneListFile)} lists no scenes.");

        if (options.Edit is int edit) EditSession.Of(engine).EditCampaignLevel(engine, edit);
        else if (runs.Level != null) runs.LoadLevel(engine);
        else if (options.Scene != null) engine.LoadScene(options.Scene);
        else
        {
            engine.OpenAtNextLoad = "title"; // the game opens on its title menu
            engine.LoadScene(0);
        }
        Log.Info($"Started in scene '{engine.ActiveScene.Name}'; progress is kept in {engine.Progress.Folder?.Path}");
    }

    /// <summary>Whether the window warms the level code up: only a run that opens on the title.</summary>
    public static bool WarmsUp(Options options, RunSetup runs) => !options.Headless && runs.Level == null && options.Scene == null;

    /// <summary>
    /// While the title shows, a throwaway engine on a background thread plays through what the first
    /// level needs (see <see cref="LevelWarmUp"/>), so its code is compiled before the player gets
    /// there instead of during the level's first frames. Started once the title is on screen, at the
    /// lowest priority: on one core it otherwise took a third of the time to the first frame.
    /// </summary>
    public static void StartWarmUp(string contentRoot)
    {
        var thread = new Thread(() =>
        {
            try
            {
                BackgroundThread.LowerPriority();
                LevelWarmUp.Run(contentRoot);
            }
            catch (Exception e)
            {
                Log.Warning($"Warming up the level code failed (the game plays on, compiling as it goes): {e.Message}");
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Level warm-up",
        };
        thread.Start();
    }
}
