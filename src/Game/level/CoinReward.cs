/// <summary>
/// The coins a won level pays: a fixed number per star earned, multiplied the first time the level is
/// won. Authored on the finish screen, which shows the amount and credits it to a currency.
/// </summary>
[AuthoredData]
public sealed class CoinReward
{
    /// <summary>Coins per star. Default 10.</summary>
    public int CoinsPerStar = 10;

    /// <summary>Multiplier of a level's first win. Default 2.</summary>
    public int FirstWinMultiplier = 2;

    /// <summary>The coins for a win with <paramref name="stars"/> stars (0..3); never negative.</summary>
    public int For(int stars, bool firstWin)
    {
        long coins = (long)Math.Clamp(stars, 0, 3) * Math.Max(0, CoinsPerStar) * (firstWin ? Math.Max(1, FirstWinMultiplier) : 1);
        return (int)Math.Min(coins, int.MaxValue);
    }
}
