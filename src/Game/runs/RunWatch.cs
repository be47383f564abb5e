/// <summary>
/// A best run shown in the game scene: the level select asks for one, the next load of the scene
/// plays its level, and the run driver feeds its drags through the replay path as it would any
/// run's. While it shows, the level keeps nothing (no stars, coins, failures or best run) and the
/// player's pointer and keys make no drag.
/// </summary>
public sealed class RunWatch
{
    private RunFile? _asked;

    public static RunWatch Of(Engine engine) => engine.Service(() => new RunWatch());

    /// <summary>The run the level now playing shows; null in ordinary play.</summary>
    public RunFile? Showing { get; private set; }

    /// <summary>Whether the level now playing shows a run rather than being played.</summary>
    public static bool IsShowing(Engine engine) => engine.FindService<RunWatch>()?.Showing != null;

    /// <summary>Asks the next load of the game scene to show <paramref name="run"/>.</summary>
    public void Ask(RunFile run) => _asked = run;

    /// <summary>A scene loads: it shows the run asked for, if any, and nothing after that.</summary>
    public RunFile? BeginLoad()
    {
        Showing = _asked;
        _asked = null;
        return Showing;
    }
}
