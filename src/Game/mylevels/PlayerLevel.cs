using Skyfling.Platform.Content;

/// <summary>
/// A level that is not one of the campaign's (being made in the editor, or one of the player's own)
/// built and played: its file goes through the same strict loader as a campaign level's, and it plays
/// in the game scene in the campaign level's place (see <see cref="LevelChoice"/>).
/// </summary>
public static class PlayerLevel
{
    /// <summary>The number a run of such a level gives its level: not a campaign level's (those count from 1).</summary>
    public const int RunLevel = 0;

    /// <summary>The level's template, built from its file's text; a mistake throws a <see cref="ContentException"/> naming <paramref name="file"/> and the place.</summary>
    public static SceneObject Build(ContentLibrary library, string levelText, string file) => library.BuildTemplate(file, levelText, Layers(library));

    /// <summary>The palette of the content at <paramref name="library"/>: the pieces a player's level may hold.</summary>
    public static PieceCatalog Catalog(ContentLibrary library) => PieceCatalog.Load(library, Layers(library));

    private static LayerTable Layers(ContentLibrary library)
    {
        var layers = new LayerTable();
        library.LoadLayers(layers);
        return layers;
    }

    /// <summary>A headless play of the level from its start, with <paramref name="drags"/> fed in (see <see cref="LevelPlay"/>).</summary>
    public static LevelPlay Open(ContentLibrary library, SceneObject template, string title, IEnumerable<RunDrag>? drags = null) =>
        new(library, 1, drags, setup: engine =>
        {
            engine.SetService(new LevelChoice(template, title));
            return template;
        });

    /// <summary>Whether <paramref name="run"/> wins the level when replayed on this build, and with how many drags and stars.</summary>
    public static (RunOutcome Outcome, int Drags, int Stars) Replay(ContentLibrary library, SceneObject template, RunFile run)
    {
        LevelPlay play = Open(library, template, "", run.Drags);
        RunOutcome outcome = play.PlayOut();
        return (outcome, play.DragCount, play.Stars);
    }
}
