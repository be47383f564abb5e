/// <summary>What a level asks of the player. Only the first and last have a success rule.</summary>
public enum LevelGoal
{
    /// <summary>Won when every enemy counted at the start has died.</summary>
    KillAllEnemies = 0,

    /// <summary>May be authored, but nothing wins such a level: only its failure paths apply.</summary>
    ReachPoint = 1,

    /// <summary>Won when the drop point has received as many hostages as were counted at the start.</summary>
    RescueAllHostages = 2,
}
