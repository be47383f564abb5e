using System.Globalization;

/// <summary>What a level's challenge asks beside the stars.</summary>
public enum ChallengeKind
{
    /// <summary>No challenge: the level plays for its stars alone.</summary>
    None = 0,

    /// <summary>Win without the hero taking a hit.</summary>
    NoDamage,

    /// <summary>Win with at most <c>_limit</c> super flings (pads that launch at super speed are not the player's).</summary>
    SupersAtMost,

    /// <summary>Win within <c>_limit</c> seconds of the level's start (game time, to the moment the win is decided).</summary>
    UnderSeconds,

    /// <summary>Win without a hostage taking a hit.</summary>
    NoHostageHurt,
}

/// <summary>
/// On the root of a level template: the level's challenge, and its one rule. From its start it
/// watches what the challenge asks about (the hero's hits, the hostages' hits, the super flings, the
/// clock); the level manager asks <see cref="Judge"/> when a win is applied. It only watches, so a
/// level plays the same with or without it.
/// </summary>
public sealed class LevelChallenge : Component, Skyfling.Platform.Content.IAuthoredCheck
{
    /// <summary>What the challenge asks. Default none (the level has no challenge).</summary>
    [Authored] private ChallengeKind _kind = ChallengeKind.None;

    /// <summary>The number the challenge counts to: the supers allowed, or the seconds. Default 0.</summary>
    [Authored] private int _limit = 0;

    string? Skyfling.Platform.Content.IAuthoredCheck.AuthoredProblem(Func<string, bool> authored, out string field)
    {
        field = nameof(_limit);
        return _kind switch
        {
            ChallengeKind.UnderSeconds when _limit < 1 => "expected a whole number of seconds, 1 or more, for an UnderSeconds challenge",
            ChallengeKind.SupersAtMost when _limit < 0 => "expected the supers allowed, 0 or more, for a SupersAtMost challenge",
            _ => null,
        };
    }

    private Action? _onHeroHit, _onDragEnd;
    private float _startTime;

    public ChallengeKind Kind => _kind;
    public int Limit => _limit;

    /// <summary>Whether the level has a challenge at all.</summary>
    public bool IsSet => _kind != ChallengeKind.None;

    /// <summary>Hits the hero took so far.</summary>
    public int HeroHits { get; private set; }

    /// <summary>Hits the hostages took so far (a death counts as one).</summary>
    public int HostageHits { get; private set; }

    /// <summary>Super flings launched so far.</summary>
    public int Supers { get; private set; }

    /// <summary>Seconds of game time since the level started (what an UnderSeconds challenge counts).</summary>
    public float Elapsed => MathF.Max(0f, Time.Time - _startTime);

    /// <summary>Sets the challenge from code (a level made by the game rather than authored).</summary>
    public void Set(ChallengeKind kind, int limit)
    {
        _kind = kind;
        _limit = limit;
    }

    /// <summary>The challenge in the game's words ("No damage taken"); empty when there is none.</summary>
    public string Text => Describe(_kind, _limit);

    public static string Describe(ChallengeKind kind, int limit) => kind switch
    {
        ChallengeKind.NoDamage => "No damage taken",
        ChallengeKind.SupersAtMost => limit switch { 0 => "No super fling", 1 => "One super only", _ => $"At most {limit} supers" },
        ChallengeKind.UnderSeconds => $"Under {limit} seconds",
        ChallengeKind.NoHostageHurt => "No hostage hurt",
        _ => "",
    };

    protected override void OnStart()
    {
        _startTime = Time.Time;
        HeroHits = HostageHits = Supers = 0;
        _onHeroHit ??= () => HeroHits++;
        _onDragEnd ??= OnDragEnd;
        if (LevelManager.Instance?.Player?.SceneObject.GetComponent<Health>() is { } hero)
        {
            hero.OnDamageTaken.AddListener(_onHeroHit);
            hero.OnKillStart.AddListener(_onHeroHit);
        }
        foreach (HostageController hostage in Scene.FindAll<HostageController>())
            if (hostage.GetComponent<Health>() is { } health)
            {
                // A hostage delivered is safe: what befalls it afterwards is not the player's doing.
                GrabbableItem? item = hostage.GetComponent<GrabbableItem>();
                Action hit = () =>
                {
                    if (item is not { IsDelivered: true }) HostageHits++;
                };
                health.OnDamageTaken.AddListener(hit);
                health.OnKillStart.AddListener(hit);
            }
        CharacterDragManager.Instance?.OnDragEnd.AddListener(_onDragEnd);
    }

    private void OnDragEnd()
    {
        CharacterDragManager? drags = CharacterDragManager.Instance;
        if (drags != null && !drags.LastDragCancelled && drags.IsSuperDrag && !(LevelManager.Instance?.IsEnded ?? false)) Supers++;
    }

    /// <summary>Whether the challenge is met by a win decided at game time <paramref name="decidedAt"/>, with what the player did.</summary>
    public ChallengeResult Judge(float decidedAt)
    {
        float seconds = MathF.Max(0f, decidedAt - _startTime);
        bool met = _kind switch
        {
            ChallengeKind.NoDamage => HeroHits == 0,
            ChallengeKind.SupersAtMost => Supers <= _limit,
            ChallengeKind.UnderSeconds => seconds < _limit,
            ChallengeKind.NoHostageHurt => HostageHits == 0,
            _ => false,
        };
        string how = _kind switch
        {
            ChallengeKind.NoDamage => HeroHits == 1 ? "hit once" : $"hit {HeroHits} times",
            ChallengeKind.SupersAtMost => Supers == 1 ? "1 super" : $"{Supers} supers",
            ChallengeKind.UnderSeconds => seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s",
            ChallengeKind.NoHostageHurt => HostageHits == 1 ? "a hostage was hit" : $"hostages hit {HostageHits} times",
            _ => "",
        };
        return new ChallengeResult(_kind, Text, met, how, seconds);
    }
}

/// <summary>A challenge judged at a win: what it asked, whether it was met, what the player did ("14.2 s"), and when the win was decided.</summary>
public readonly record struct ChallengeResult(ChallengeKind Kind, string Text, bool Met, string How, float Seconds)
{
    public bool IsSet => Kind != ChallengeKind.None;
}
