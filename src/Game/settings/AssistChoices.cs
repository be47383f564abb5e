/// <summary>
/// The assist settings as the player keeps them in progress.json: the game's speed, the offer to
/// skip a level that keeps beating the player, and aiming by two presses instead of a held one.
/// Missing or unusable values are the game as it plays without them (full speed, no skip, held aim).
/// </summary>
public static class AssistChoices
{
    public const string GameSpeedKey = "gameSpeed";
    public const string SkipAfterFailuresKey = "skipAfterFailures";
    public const string PressPressAimKey = "pressPressAim";

    /// <summary>The speeds offered, in per cent of full speed, fastest first.</summary>
    public static readonly int[] Speeds = [100, 75, 50];

    /// <summary>The stored game speed in per cent: one of <see cref="Speeds"/>, else 100.</summary>
    public static int GameSpeedPercent(ProgressStore progress)
    {
        int stored = progress.GetInt(GameSpeedKey, 100, 50, 100);
        return Array.IndexOf(Speeds, stored) >= 0 ? stored : 100;
    }

    /// <summary>The stored game speed as a factor of real time (1, 0.75 or 0.5).</summary>
    public static float GameSpeed(ProgressStore progress) => GameSpeedPercent(progress) / 100f;

    /// <summary>Whether a level failed often enough offers a skip.</summary>
    public static bool SkipsAfterFailures(ProgressStore progress) => progress.GetInt(SkipAfterFailuresKey, 0, 0, 1) == 1;

    /// <summary>Whether the mouse aims by a press to start and a press to launch.</summary>
    public static bool AimsByTwoPresses(ProgressStore progress) => progress.GetInt(PressPressAimKey, 0, 0, 1) == 1;

    /// <summary>Steps to the next slower speed, from the slowest back to full speed, and saves.</summary>
    public static void NextSpeed(ProgressStore progress)
    {
        int at = Array.IndexOf(Speeds, GameSpeedPercent(progress));
        progress.SetInt(GameSpeedKey, Speeds[(at + 1) % Speeds.Length]);
        progress.Save();
    }

    /// <summary>Switches an on/off assist and saves.</summary>
    public static void Toggle(ProgressStore progress, string key)
    {
        progress.SetInt(key, progress.GetInt(key, 0, 0, 1) == 1 ? 0 : 1);
        progress.Save();
    }
}
