/// <summary>
/// The life counter of the hero, enemies and hostages: integer damage, a window after each hit in
/// which further damage is ignored, an invulnerable flag, and a two-stage death (kill start at
/// once, kill end after <c>_delayDeath</c> seconds). This is the part of it the hero's state machine
/// relies on; death effects, the free-falling ragdoll and the camera zoom come with the combat work.
/// </summary>
public sealed class Health : Component
{
    /// <summary>Starting health. Default 0 (a health left at 0 starts dead and never raises a kill).</summary>
    [Authored] private int _maxHealth = 0;

    /// <summary>Seconds of game time from kill start to kill end. Default 0 (kill end in a later frame).</summary>
    [Authored] private float _delayDeath = 0f;

    /// <summary>Destroy the object at kill end. Default off.</summary>
    [Authored] private bool _toDestroyOnDeath = false;

    /// <summary>Deactivate the object at kill end when it is not destroyed. Default off.</summary>
    [Authored] private bool _toDisableOnDeath = false;

    /// <summary>Seconds of game time after a hit during which further damage is ignored. Default 1.</summary>
    [Authored] private float _invinsibilityDuration = 1f;

    private float _currentTime;
    private int _initialHealth;
    private int _currentHealth;
    private bool _isKilled;
    private bool _isInvulnerable;

    /// <summary>Raised after the health was set or lowered.</summary>
    [Authored] public EventList OnHealthChanged = new();

    /// <summary>Raised after a hit that leaves the health above 0.</summary>
    [Authored] public EventList OnDamageTaken = new();

    /// <summary>Raised once, when the kill starts.</summary>
    [Authored] public EventList OnKillStart = new();

    /// <summary>Raised once, <c>_delayDeath</c> seconds after the kill start.</summary>
    [Authored] public EventList OnKillEnd = new();

    public int InitialHealth => _initialHealth;
    public int CurrentHealth => _currentHealth;
    public bool IsInvulnerable => _isInvulnerable;

    public bool IsAlive() => _currentHealth > 0 && !_isKilled;

    public bool IsDead() => _currentHealth <= 0 || _isKilled;

    public void SetInvulnerable(bool value) => _isInvulnerable = value;

    protected override void OnCreate()
    {
        _isInvulnerable = false;
        _initialHealth = _maxHealth;
        ResetHealth();
    }

    public void TakeDamage(int damage)
    {
        if (_currentHealth <= 0 || _isKilled || _isInvulnerable) return;
        if (Time.Time - _currentTime < _invinsibilityDuration) return;
        _currentHealth -= damage;
        _currentTime = Time.Time;
        if (_currentHealth <= 0)
        {
            Kill();
            return;
        }
        OnDamageTaken.Invoke();
        OnHealthChanged.Invoke();
    }

    /// <summary>The kill start: at once, whatever the health. A second call does nothing.</summary>
    public void Kill()
    {
        if (_isKilled) return;
        _isKilled = true;
        OnKillStart.Invoke();
        Invoke(nameof(Destroy), _delayDeath);
    }

    private void ResetHealth()
    {
        _isKilled = false;
        _currentHealth = _initialHealth;
        OnHealthChanged.Invoke();
    }

    // The kill end, always a delayed call so it never lands inside the hit that killed.
    private void Destroy()
    {
        if (IsAlive()) return;
        OnKillEnd.Invoke();
        if (_toDestroyOnDeath) Destroy(SceneObject);
        else if (_toDisableOnDeath) SceneObject.SetActive(false);
    }
}
