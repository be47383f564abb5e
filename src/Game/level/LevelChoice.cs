/// <summary>
/// A level the game scene plays in place of the campaign's stored one: a level being made in the
/// editor, or one of the player's own. Attach it to the engine (<c>engine.SetService(choice)</c>)
/// before the game scene loads; it stays until removed (a restart plays it again), and the title,
/// the level select and the campaign's buttons remove it. Such a level is played by the campaign's
/// rules, but its win stores no campaign progress: neither the next level nor stars.
/// </summary>
public sealed class LevelChoice(SceneObject template, string title)
{
    /// <summary>The level's template (a root with a LevelData, like a campaign level's).</summary>
    public SceneObject Template { get; } = template;

    /// <summary>Shown where the campaign shows "Level N".</summary>
    public string Title { get; } = title;

    /// <summary>The name of the player's own level this is, or null (a level in the editor).</summary>
    public string? UserLevel { get; init; }

    /// <summary>The date key of the daily level this is ("2026-12-31"), or null.</summary>
    public string? Daily { get; init; }

    /// <summary>Opened to be edited: the level waits, frozen, under the editor.</summary>
    public bool Editing { get; init; }

    /// <summary>A test play from the editor: Esc goes back to the editor instead of pausing.</summary>
    public bool BackToEditor { get; init; }

    /// <summary>The engine's choice, or null when the campaign plays.</summary>
    public static LevelChoice? Of(Engine engine) => engine.FindService<LevelChoice>();

    /// <summary>Back to the campaign: the next load plays the stored level.</summary>
    public static void Clear(Engine engine) => engine.RemoveService<LevelChoice>();
}
