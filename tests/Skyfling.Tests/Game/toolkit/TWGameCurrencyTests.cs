/*
 * Checks TWGameCurrency, whose additions wait in a queue while payments act at once on the current
 * balance, and the display that writes the balance into a label. The Currency helper attaches a
 * currency with listeners that write each event to a shared log, then runs the first frame. Tests
 * compare the log's exact order as well as the balance, and clear it first where the events of the
 * start would get in the way.
 */
using Tidewater;

namespace Skyfling.Tests.Game.Toolkit;

/// <summary>The coin balance: its queued additions, payments and the events of every assignment.</summary>
public class TWGameCurrencyTests
{
    private readonly TestHost _host = new();
    /// <summary>
    /// Events in the order they fired; "changed" also holds the balance seen at that moment, so
    /// intermediate values can be checked.
    /// </summary>
    private readonly List<string> _events = new();

    private TWGameCurrency Currency(int initialAmount = 0, float delayAddition = 0f)
    {
        var currency = _host.Object("Coins").Attach(new TWGameCurrency()
            .With("initialAmount", initialAmount)
            .With("delayAddition", delayAddition));
        // The listeners are added before the first frame, so the assignment of the initial amount
        // is logged too.
        currency.OnValueChanged.AddListener(() => _events.Add($"changed {currency.CurrentAmount}"));
        currency.OnValueIncreased.AddListener(() => _events.Add("increased"));
        _host.Frames();
        return currency;
    }

    /// <summary>
    /// Assigning the initial amount raises "changed" even when it is 0, but "increased" only for a
    /// rise above the 0 it starts from, so not for -3.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "changed 0" })]
    [InlineData(7, new[] { "changed 7", "increased" })]
    [InlineData(-3, new[] { "changed -3" })]
    public void Start_AssignsTheInitialAmount(int initialAmount, string[] expected)
    {
        TWGameCurrency currency = Currency(initialAmount);
        Assert.Equal(initialAmount, currency.CurrentAmount);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void DelayedAdditions_ArriveInQueueOrder_EachAfterItsDelay()
    {
        TWGameCurrency currency = Currency(delayAddition: 1f);
        _events.Clear();

        currency.AddToCurrency(10, false);
        Assert.Equal(0, currency.CurrentAmount);
        _host.Seconds(0.5f);
        currency.AddToCurrency(5, false);
        // 0.95 s after the first addition, just short of its delay of 1 s; the next step crosses
        // it at 1.05 s.
        _host.Seconds(0.45f);
        Assert.Equal(0, currency.CurrentAmount);
        _host.Seconds(0.1f);
        Assert.Equal(10, currency.CurrentAmount);
        // Now 1.55 s in: the 5 was queued at 0.5 s and so was due at 1.5 s.
        _host.Seconds(0.5f);
        Assert.Equal(15, currency.CurrentAmount);
        Assert.Equal(["changed 10", "increased", "changed 15", "increased"], _events);
    }

    [Fact]
    public void InstantAdditionBehindADelayedOne_ItsMomentAppliesTheOlderValue()
    {
        TWGameCurrency currency = Currency(delayAddition: 1f);
        currency.AddToCurrency(10, false);
        currency.AddToCurrency(5, true);

        _host.Frames(2);
        // An addition sets a moment at which the oldest queued value is applied, not its own. The
        // instant moment therefore takes the 10, and the delayed one, a second later, takes the 5
        // that is left.
        Assert.Equal(10, currency.CurrentAmount);
        _host.Seconds(1f);
        Assert.Equal(15, currency.CurrentAmount);
    }

    [Fact]
    public void Payments_UseTheBalanceAsItStands()
    {
        TWGameCurrency currency = Currency(initialAmount: 20, delayAddition: 1f);
        // No frame runs in this test after this, so the 100 stays queued and the balance to pay
        // from is 20.
        currency.AddToCurrency(100, false);
        _events.Clear();

        Assert.True(currency.CanPay(20));
        Assert.False(currency.CanPay(21), "queued additions do not count");
        Assert.False(currency.Pay(21));
        Assert.Equal(20, currency.CurrentAmount);
        Assert.Empty(_events);

        // Paying nothing succeeds and still assigns the balance, hence one "changed" without an
        // "increased".
        Assert.True(currency.Pay(0));
        Assert.Equal(["changed 20"], _events);

        Assert.True(currency.Pay(8));
        Assert.True(currency.Pay(-3), "a negative payment raises the balance");
        Assert.Equal(15, currency.CurrentAmount);
        Assert.Equal(["changed 20", "changed 12", "changed 15", "increased"], _events);
    }

    [Fact]
    public void Load_RestoresTheInitialAmount_AndPendingAdditionsStillArrive()
    {
        TWGameCurrency currency = Currency(initialAmount: 5, delayAddition: 1f);
        currency.AddToCurrency(10, true);
        _host.Frames(2);
        currency.AddToCurrency(7, false);
        Assert.Equal(15, currency.CurrentAmount);

        currency.Load();
        Assert.Equal(5, currency.CurrentAmount);
        // Load puts the balance back to 5 but leaves the queue alone, so the waiting 7 still
        // lands: 5 + 7 = 12.
        _host.Seconds(1.05f);
        Assert.Equal(12, currency.CurrentAmount);
    }

    [Fact]
    public void ListenerThatAssignsAgain_DecidesWhetherTheIncreaseIsAnnounced()
    {
        TWGameCurrency currency = Currency();
        // Takes a fee out of every rise to 10: the inner assignment leaves a fall behind, so the rise goes unannounced.
        currency.OnValueChanged.AddListener(() => { if (currency.CurrentAmount == 10) currency.Pay(5); });
        _events.Clear();

        // The balance goes to 10, the listener pays 5 during "changed", and the outer assignment
        // then finds 5 and not 10. The nested call does not pay again, because the balance is no
        // longer 10.
        currency.AddToCurrency(10, true);
        _host.Frames(2);
        Assert.Equal(5, currency.CurrentAmount);
        Assert.DoesNotContain("increased", _events);
    }

    [Fact]
    public void BalanceAtTheIntegerLimit_StaysThereInsteadOfWrapping()
    {
        TWGameCurrency currency = Currency(initialAmount: int.MaxValue - 1);
        currency.AddToCurrency(10, true);
        _host.Frames(2);
        Assert.Equal(int.MaxValue, currency.CurrentAmount);

        // Subtracting int.MinValue would add 2147483648, more than an int can hold, so the balance
        // must stay at the limit here as well.
        Assert.True(currency.Pay(int.MinValue));
        Assert.Equal(int.MaxValue, currency.CurrentAmount);
    }

    [Fact]
    public void Display_FollowsTheBalanceWhileEnabled()
    {
        TWGameCurrency currency = Currency(initialAmount: 1500);
        var label = _host.Object("Label").Attach(new TextLabel());
        var display = _host.Object("Display").Attach(new TWGameCurrencyDisplay()
            .With("_currency", currency).With("_txtValue", label));
        // No frame has run since the display was attached, so it fills the label as soon as it is
        // enabled.
        Assert.Equal("1.5K", label.Text);

        // 1500 - 266 = 1234, shown as 1.23K; the payment of 234 below then leaves 1000, which
        // shows as 1K without decimals.
        currency.Pay(266);
        Assert.Equal("1.23K", label.Text);

        display.Enabled = false;
        currency.Pay(234);
        Assert.Equal("1.23K", label.Text);
        Assert.Equal(1, currency.OnValueChanged.CodeListenerCount); // only the fixture's own listener is left

        // Enabling reads the current balance at once, so the payment missed while disabled appears
        // without a new event.
        display.Enabled = true;
        Assert.Equal("1K", label.Text);
    }

    [Fact]
    public void Display_WithoutLabelOrCurrency_DoesNothing()
    {
        TWGameCurrency currency = Currency(initialAmount: 3);
        _host.Object("NoLabel").Attach(new TWGameCurrencyDisplay().With("_currency", currency));
        _host.Object("NoCurrency").Attach(new TWGameCurrencyDisplay().With("_txtValue", new TextLabel()));
        // The payment raises "changed" with both incomplete displays in the scene; the test passes
        // if neither throws and the balance is 3 - 1 = 2.
        currency.Pay(1);
        _host.Frames();
        Assert.Equal(2, currency.CurrentAmount);
    }
}
