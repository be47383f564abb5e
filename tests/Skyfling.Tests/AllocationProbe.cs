namespace Skyfling.Tests;

/// <summary>
/// Counts the bytes a stretch of steady play allocates on the test's thread, robust to the runtime's
/// one-off costs. The first stretch measured is a warm-up and is set aside; then <see cref="Rounds"/>
/// rounds are measured and the smallest is the result. Something allocated every frame shows in every
/// round; a one-off (a type loaded on first use, a lazily grown buffer, a method compiled late) lands
/// in one round at most, so it cannot fail the check, and it cannot hide a real per-frame cost either.
/// </summary>
/// <remarks>
/// For a stretch that simply repeats, <see cref="Run"/> does it all. For one that needs setting up
/// between rounds (a new drag, a return flight), measure each round with <see cref="Begin"/> and
/// <see cref="End"/> (or <see cref="Measure"/>) until <see cref="Done"/>. Tests that use it belong to
/// the <see cref="AllocationChecks"/> collection, so no other test runs on the side.
/// </remarks>
public sealed class AllocationProbe
{
    /// <summary>Measured rounds after the warm-up.</summary>
    public const int Rounds = 3;

    private readonly string _what;
    private readonly long[] _rounds = new long[Rounds];
    private long _warmUp = -1;
    private int _measured;
    private long _start = -1;

    /// <param name="what">What one round is, for the failure message ("300 frames of steady play").</param>
    public AllocationProbe(string what) => _what = what;

    /// <summary>True once the warm-up and every round have been measured.</summary>
    public bool Done => _measured == Rounds;

    /// <summary>The fewest bytes allocated by one measured round.</summary>
    public long Smallest
    {
        get
        {
            Assert.True(Done, $"{_what}: {_measured} of {Rounds} rounds measured (after the warm-up)");
            return _rounds.Min();
        }
    }

    /// <summary>Warms up, then measures <see cref="Rounds"/> rounds of <paramref name="round"/>, running <paramref name="before"/> unmeasured ahead of each.</summary>
    public static AllocationProbe Run(string what, Action round, Action? before = null)
    {
        var probe = new AllocationProbe(what);
        while (!probe.Done)
        {
            before?.Invoke();
            probe.Measure(round);
        }
        return probe;
    }

    public void Measure(Action round)
    {
        Begin();
        round();
        End();
    }

    public void Begin()
    {
        Assert.True(_start < 0, $"{_what}: a round began inside another");
        Assert.False(Done, $"{_what}: every round is already measured");
        _start = GC.GetAllocatedBytesForCurrentThread(); // the last thing before the round
    }

    public void End()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _start; // the first thing after it
        Assert.True(_start >= 0, $"{_what}: a round ended that never began");
        _start = -1;
        if (_warmUp < 0) _warmUp = bytes;
        else _rounds[_measured++] = bytes;
    }

    /// <summary>Every round allocated something: fails with the bytes of each.</summary>
    public void AssertNone() => AssertAtMost(0);

    /// <summary>Fails unless some round allocated fewer than <paramref name="limit"/> bytes.</summary>
    public void AssertBelow(long limit)
    {
        if (Smallest >= limit) Assert.Fail($"{Report()}; expected under {limit} bytes");
    }

    /// <summary>Fails unless some round allocated at most <paramref name="limit"/> bytes.</summary>
    public void AssertAtMost(long limit)
    {
        if (Smallest > limit) Assert.Fail($"{Report()}; expected {(limit == 0 ? "none" : $"at most {limit} bytes")}");
    }

    private string Report() =>
        $"{_what} allocated {Smallest} bytes in the smallest of {Rounds} rounds " +
        $"(rounds: {string.Join(", ", _rounds)} bytes; warm-up: {_warmUp} bytes)";
}
