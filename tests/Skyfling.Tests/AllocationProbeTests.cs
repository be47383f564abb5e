/*
 * Tests AllocationProbe itself: an allocation in one round passes AssertNone, while one in every
 * round fails it with a message naming the probe and its round count.
 */
namespace Skyfling.Tests;

[Collection(AllocationChecks.Name)]
public class AllocationProbeTests
{
    [Fact]
    public void AOneOffIsForgiven_ButAnAllocationEveryRoundFails_NamingTheBytesOfEachRound()
    {
        object? kept = null;
        int round = 0;
        AllocationProbe.Run("a round with a one-off", () =>
        {
            // True on the third call alone, so the other rounds allocate nothing.
            if (round++ == 2) kept = new byte[100];
        }).AssertNone();
        Assert.NotNull(kept);

        AllocationProbe everyRound = AllocationProbe.Run("a round that allocates", () => kept = new byte[100]);
        // An array of 100 bytes also carries its object header, hence a range above 100.
        Assert.InRange(everyRound.Smallest, 100, 200);
        string message = Assert.ThrowsAny<Exception>(everyRound.AssertNone).Message;
        Assert.Contains("a round that allocates allocated", message);
        Assert.Contains($"smallest of {AllocationProbe.Rounds} rounds", message);
        everyRound.AssertBelow(200);
    }
}
