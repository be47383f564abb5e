/// <summary>
/// A level's goal read against the level's counts: the one place that says which counts win the
/// level, what is left to do and how the goal and its progress read on screen. The level manager
/// decides with it and the HUD writes it, so the two cannot disagree.
/// </summary>
public readonly record struct GoalProgress(
    LevelGoal Goal,
    int Enemies,
    int KilledEnemies,
    int Hostages,
    int KilledHostages,
    int RescuedHostages)
{
    /// <summary>The goal of a level without level data: the level data's own default.</summary>
    public const LevelGoal DefaultGoal = LevelGoal.KillAllEnemies;

    /// <summary>The goal a level names, or the default when there is no level.</summary>
    public static LevelGoal GoalOf(LevelData? level) => level?.LevelGoal ?? DefaultGoal;

    /// <summary>Whether enemy deaths count towards the goal.</summary>
    public bool CountsKills => Goal == LevelGoal.KillAllEnemies;

    /// <summary>Whether deliveries at the drop point count towards the goal.</summary>
    public bool CountsRescues => Goal == LevelGoal.RescueAllHostages;

    /// <summary>Whether reaching the level's flag wins it.</summary>
    public bool CountsFlag => Goal == LevelGoal.ReachPoint;

    /// <summary>
    /// Whether the counts meet the goal. A level with nothing to count is never met by its counts (a
    /// kill-all level without enemies ends only by failure); the flag wins by its own event.
    /// </summary>
    public bool IsMet => Goal switch
    {
        LevelGoal.KillAllEnemies => Enemies > 0 && KilledEnemies >= Enemies,
        LevelGoal.RescueAllHostages => Hostages > 0 && RescuedHostages >= Hostages,
        _ => false,
    };

    /// <summary>Every hostage is dead: the level is lost whatever its goal.</summary>
    public bool AllHostagesLost => Hostages > 0 && KilledHostages >= Hostages;

    /// <summary>The counts can no longer meet the goal: a rescue level that lost a hostage.</summary>
    public bool IsOutOfReach => AllHostagesLost || (CountsRescues && KilledHostages > 0);

    /// <summary>What is left to do: guards standing, hostages not yet saved; 0 for the flag.</summary>
    public int Left => Goal switch
    {
        LevelGoal.KillAllEnemies => Math.Max(0, Enemies - KilledEnemies),
        LevelGoal.RescueAllHostages => Math.Max(0, Hostages - RescuedHostages),
        _ => 0,
    };

    /// <summary>The goal in words, for the banner at the start of a level.</summary>
    public string BannerText(string reachPointText) => Goal switch
    {
        LevelGoal.KillAllEnemies => Enemies switch
        {
            1 => "Defeat the guard",
            2 => "Defeat both guards",
            _ => $"Defeat all {Enemies} guards",
        },
        LevelGoal.RescueAllHostages => Hostages switch
        {
            1 => "Rescue the hostage",
            2 => "Rescue both hostages",
            _ => $"Rescue all {Hostages} hostages",
        },
        _ => reachPointText,
    };

    /// <summary>The progress in words, for the live counter.</summary>
    public string CounterText(string reachPointText) => Goal switch
    {
        LevelGoal.KillAllEnemies => Left == 1 ? "1 guard left" : $"{Left} guards left",
        LevelGoal.RescueAllHostages => $"Saved {Math.Min(RescuedHostages, Hostages)} of {Hostages}",
        _ => reachPointText,
    };
}
