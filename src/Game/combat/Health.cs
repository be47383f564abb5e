/// <summary>
/// The life counter of the hero, enemies and hostages: integer damage, a window after each hit in
/// which further damage is ignored, an invulnerable flag, and a two-stage death. The kill start runs
/// at once (death effect, free-falling ragdoll, camera zoom with slow motion, <see cref="OnKillStart"/>);
/// the kill end follows <c>_delayDeath</c> seconds later as a delayed call (<see cref="OnKillEnd"/>,
/// death effect, destroy or deactivate). Nothing after creation brings a killed health back.
/// </summary>
public sealed class Health : Component
{
    private readonly DelayedCall _destroyCall;
    private readonly DelayedCall _deathEffectCall;

    public Health()
    {
        _destroyCall = Later(Destroy);
        _deathEffectCall = Later(CreateDeathEffect);
    }

    /// <summary>Starting health. Default 0 (a health left at 0 starts dead and never raises a kill).</summary>
    [Authored] private int _maxHealth = 0;

    /// <summary>Seconds of game time from kill start to kill end. Default 0 (kill end in a later frame).</summary>
    [Authored] private float _delayDeath = 0f;

    /// <summary>Destroy the object at kill end. Default off. Wins over <c>_toDisableOnDeath</c>.</summary>
    [Authored] private bool _toDestroyOnDeath = false;

    /// <summary>Deactivate the object at kill end when it is not destroyed. Default off.</summary>
    [Authored] private bool _toDisableOnDeath = false;

    /// <summary>Switch <c>_ragdollAnimator</c> to a free ragdoll (blend 1 over 0.2 s) at kill start. Default off.</summary>
    [Authored] private bool _toEnableFreeFallRagdollOnDeath = false;

    /// <summary>The object's ragdoll animator. Default none (the free ragdoll is skipped).</summary>
    [Authored] private RagdollAnimator? _ragdollAnimator = null;

    /// <summary>Whether a death effect is spawned at all. Default off.</summary>
    [Authored] private bool _toInstantiateEffectOnDeath = false;

    /// <summary>Seconds of game time from the effect's moment to its spawn. Default 0 (at once).</summary>
    [Authored] private float _delayEffect = 0f;

    /// <summary>The effect's moment: kill start when set, kill end when clear. Default on.</summary>
    [Authored] private bool _toInstantiateEffectOnDeathStart = true;

    /// <summary>The death effect template. Default none (no effect).</summary>
    [Authored] private SceneObject? _prefabDeathEffect = null;

    /// <summary>Added to the object's world position for the effect. Default zero.</summary>
    [Authored] private Vec3 _offsetDeathEffect = Vec3.Zero;

    /// <summary>World rotation of the spawned effect; author it whenever an effect is used. Default none (no turn).</summary>
    [Authored] private Quat _rotationDeathEffect = default;

    /// <summary>Ask the camera effects to zoom at this object with slow motion at kill start. Default off.</summary>
    [Authored] private bool _toApplyZoomOnDeath = false;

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

    /// <summary>What dealt the latest counted hit or started the kill (a shot, spikes, the level's bounds), when the caller said.</summary>
    public SceneObject? LastHitBy { get; private set; }

    /// <summary>A shield that may stop a hit before it counts (set by the shield itself). Default none.</summary>
    public Shield? Shield { get; set; }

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

    /// <summary>
    /// Lowers the health by <paramref name="damage"/> (a negative amount raises it), unless the health is
    /// dead, invulnerable or inside the window of the latest counted hit. A hit that reaches 0 starts the
    /// kill and raises nothing else.
    /// </summary>
    public void TakeDamage(int damage) => TakeDamage(damage, null);

    /// <summary><see cref="TakeDamage(int)"/>, remembering <paramref name="source"/> as what dealt a counted hit.</summary>
    public void TakeDamage(int damage, SceneObject? source)
    {
        if (_currentHealth <= 0 || _isKilled || _isInvulnerable) return;
        if (Time.Time - _currentTime < _invinsibilityDuration) return;
        if (Shield != null && Shield.Blocks(source)) return;
        _currentHealth -= damage;
        _currentTime = Time.Time;
        LastHitBy = source;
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
        KillStart();
    }

    /// <summary><see cref="Kill()"/>, remembering <paramref name="cause"/> as what ended the life.</summary>
    public void Kill(SceneObject? cause)
    {
        if (_isKilled) return;
        _isKilled = true;
        LastHitBy = cause;
        KillStart();
    }

    private void KillStart()
    {
        if (_toInstantiateEffectOnDeathStart) StartDeathEffect();
        if (_toEnableFreeFallRagdollOnDeath && _ragdollAnimator != null) _ragdollAnimator.FreeRagdoll(1f, 0.2f);
        ZoomOnDeath();
        OnKillStart.Invoke();
        _destroyCall.Schedule(_delayDeath);
    }

    private void ResetHealth()
    {
        _isKilled = false;
        _currentHealth = _initialHealth;
        OnHealthChanged.Invoke();
    }

    private void StartDeathEffect()
    {
        if (!_toInstantiateEffectOnDeath || _prefabDeathEffect == null) return;
        if (_delayEffect > 0f) _deathEffectCall.Schedule(_delayEffect);
        else CreateDeathEffect();
    }

    private void CreateDeathEffect()
    {
        if (_prefabDeathEffect == null) return;
        // An unauthored rotation is all zeros, which is no rotation at all: spawn unturned instead.
        Quat rotation = _rotationDeathEffect.LengthSquared() > 1e-6f ? Quat.Normalize(_rotationDeathEffect) : Quat.Identity;
        Spawn(_prefabDeathEffect, Transform.Position + _offsetDeathEffect, rotation);
    }

    private void ZoomOnDeath()
    {
        if (!_toApplyZoomOnDeath) return;
        CameraManager.Instance?.ZoomCameraAt(Transform, true);
    }

    // The kill end, always a delayed call so it never lands inside the hit that killed.
    private void Destroy()
    {
        if (IsAlive()) return;
        OnKillEnd.Invoke();
        if (!_toInstantiateEffectOnDeathStart) StartDeathEffect();
        if (_toDestroyOnDeath) Destroy(SceneObject);
        else if (_toDisableOnDeath) SceneObject.SetActive(false);
    }
}
