namespace Tidewater;

/// <summary>One row of an upgrade table: the level number shown, the price of reaching this row from the one before, and the value here.</summary>
[Serializable]
public record struct TWUpgradeData<T>(int Level, int Cost, T Value);
