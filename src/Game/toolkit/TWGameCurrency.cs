namespace Tidewater;

/// <summary>
/// A coin balance. Additions wait in a first-in first-out queue and are applied one per delayed
/// call, each after an optional delay; payments are checked against the balance as it stands
/// (queued additions do not count). Every assignment of the balance raises <see cref="OnValueChanged"/>,
/// and one that raised it also raises <see cref="OnValueIncreased"/>.
/// </summary>
public sealed class TWGameCurrency : Component
{
    private readonly DelayedCall _additionCall;

    public TWGameCurrency() => _additionCall = Later(PerformAddition);

    /// <summary>The balance set on start and by <see cref="Load"/>. Default 0.</summary>
    [Authored] private int initialAmount = 0;

    /// <summary>Seconds of game time before a non-instant addition is applied. Default 0.</summary>
    [Authored] private float delayAddition = 0f;

    /// <summary>A key for storing the balance; read only with <c>_toKeepInProgress</c>. Default none.</summary>
    [Authored] private string? savingKey = null;

    /// <summary>
    /// Keep the balance in the progress file under <c>savingKey</c>: <see cref="Load"/> (and so the start)
    /// reads it, and every addition and payment is written at once, queued additions included, so coins
    /// still on their way are not lost when the game closes. Default off: the balance starts from
    /// <c>initialAmount</c> every time.
    /// </summary>
    [Authored] private bool _toKeepInProgress = false;

    /// <summary>
    /// The largest balance: additions stop there, and a stored balance past it (or below 0) is not
    /// taken, the initial amount is. Default the integer range's end.
    /// </summary>
    [Authored] private int _maxAmount = int.MaxValue;

    /// <summary>Raised at every assignment of the balance, also when it does not change.</summary>
    [Authored] public EventList OnValueChanged = new();

    /// <summary>Raised after <see cref="OnValueChanged"/> when an assignment raised the balance.</summary>
    [Authored] public EventList OnValueIncreased = new();

    private int currentAmount;
    private Queue<int>? queueAddition;
    private int prevAmount;
    private bool _started;

    /// <summary>The balance; additions still queued are not included.</summary>
    public int CurrentAmount
    {
        get => currentAmount;
        private set
        {
            prevAmount = currentAmount;
            currentAmount = value;
            OnValueChanged.Invoke();
            // A listener may have assigned again: the fields it leaves behind decide.
            if (currentAmount > prevAmount) OnValueIncreased.Invoke();
        }
    }

    /// <summary>The authored storing key.</summary>
    public string? SavingKey => savingKey;

    /// <summary>Whether the balance lives in the progress file.</summary>
    public bool IsKeptInProgress => _toKeepInProgress && !string.IsNullOrEmpty(savingKey);

    /// <summary>The balance with every queued addition arrived: what is stored when the balance is kept.</summary>
    public int TotalAmount
    {
        get
        {
            long total = currentAmount;
            if (queueAddition != null) foreach (int value in queueAddition) total += value;
            return (int)Math.Clamp(total, int.MinValue, _maxAmount);
        }
    }

    protected override void OnStart()
    {
        queueAddition ??= new Queue<int>();
        Load();
        _started = true;
        // Additions made before the start are now counted on top of the stored balance.
        if (queueAddition.Count > 0) Save();
    }

    /// <summary>Sets the balance back to the initial amount (or the stored one when kept); pending additions still arrive afterwards.</summary>
    public void Load() => CurrentAmount = IsKeptInProgress ? Engine.Progress.GetInt(savingKey!, initialAmount, 0, _maxAmount) : initialAmount;

    /// <summary>Writes the balance, queued additions included, to the progress file when it is kept there; else nothing.</summary>
    public void Save()
    {
        // Before the start the stored balance is not read yet: writing then would lose it.
        if (!IsKeptInProgress || !_started) return;
        Engine.Progress.SetInt(savingKey!, TotalAmount);
        Engine.Progress.Save();
    }

    /// <summary>Queues an addition, applied by a delayed call after 0 seconds (instant) or the authored delay.</summary>
    public void AddToCurrency(int valueToAdd, bool isInstant)
    {
        // Before start there is no queue yet; making it here keeps an early addition instead of losing it.
        queueAddition ??= new Queue<int>();
        queueAddition.Enqueue(valueToAdd);
        _additionCall.Schedule(isInstant ? 0f : delayAddition);
        Save();
    }

    // Each delayed call applies the oldest queued value, whichever call scheduled it.
    private void PerformAddition()
    {
        if (queueAddition == null || queueAddition.Count == 0) return;
        CurrentAmount = SaturatingAdd(currentAmount, queueAddition.Dequeue(), _maxAmount);
    }

    /// <summary>True when the balance covers <paramref name="amountToPay"/>.</summary>
    public bool CanPay(int amountToPay) => CurrentAmount >= amountToPay;

    /// <summary>Takes a payment when the balance covers it; otherwise changes nothing and returns false.</summary>
    public bool Pay(int amountToPay)
    {
        if (CurrentAmount < amountToPay) return false;
        CurrentAmount = SaturatingAdd(CurrentAmount, -(long)amountToPay, _maxAmount);
        Save();
        return true;
    }

    /// <summary>The balance in short form ("1.5K").</summary>
    public string GetSimplifyAmount() => TWUtilities.SimplifyNumbers(CurrentAmount);

    // A balance at the edge of the range stays there instead of wrapping to the other sign.
    private static int SaturatingAdd(int amount, long change, int max) => (int)Math.Clamp(amount + change, int.MinValue, max);
}
