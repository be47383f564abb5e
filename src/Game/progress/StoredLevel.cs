/// <summary>The stored-settings key of the level the next load of the game scene plays (from 0), in settings.json.</summary>
public static class StoredLevel
{
    public const string Key = "levelIndex";
}
