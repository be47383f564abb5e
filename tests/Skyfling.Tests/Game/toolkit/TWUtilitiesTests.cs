/*
 * Pins the text that SimplifyNumbers gives for plain, abbreviated, negative and extreme numbers.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The short number form used for balances and prices.</summary>
public class TWUtilitiesTests
{
    /// <summary>
    /// The suffix is chosen before rounding: 999999 becomes 999.999 thousand and so 1000K, not 1M.
    /// Negative numbers get no suffix.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(12.5, "12.50")]
    [InlineData(0, "0")]
    [InlineData(1000, "1K")]
    [InlineData(1040, "1K")]
    [InlineData(1100, "1.1K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1500, "1.5K")]
    [InlineData(123456, "123.5K")]
    [InlineData(2000000, "2M")]
    [InlineData(99999, "100K")]
    [InlineData(999999, "1000K")]
    [InlineData(2147483647, "2.15B")]
    [InlineData(-5000, "-5000")]
    [InlineData(-2.5, "-2.50")]
    [InlineData(-1, "-1")]
    public void SimplifyNumbers_AbbreviatesThousands(double n, string expected) =>
        Assert.Equal(expected, TWUtilities.SimplifyNumbers(n));

    [Fact]
    public void SimplifyNumbers_PastTheLastSuffix_KeepsTheLastOne_AndEndsForInfinity()
    {
        // 1e27 is 1 after nine divisions by 1000, which uses up the suffixes; 1e33 therefore keeps
        // a million in front. Infinity never shrinks when divided, so the end of the suffixes must
        // stop the loop.
        Assert.Equal("1O", TWUtilities.SimplifyNumbers(1e27));
        string huge = TWUtilities.SimplifyNumbers(1e33);
        Assert.EndsWith("O", huge);
        Assert.StartsWith("1000000", huge);
        Assert.EndsWith("O", TWUtilities.SimplifyNumbers(double.PositiveInfinity));
    }
}
