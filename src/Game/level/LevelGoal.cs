/// <summary>What a level asks of the player.</summary>
public enum LevelGoal
{
    /// <summary>Won when every enemy counted at the start has died.</summary>
    KillAllEnemies = 0,

    /// <summary>Won when the hero enters the level's flag (<see cref="LevelData.ReachPoint"/>); without a flag nothing wins it.</summary>
    ReachPoint = 1,

    /// <summary>Won when the drop point has received as many hostages as were counted at the start.</summary>
    RescueAllHostages = 2,
}
