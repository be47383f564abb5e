/// <summary>Why a level was lost, as the failure panel tells it.</summary>
public enum LevelFailReason
{
    /// <summary>Not lost (or lost in a way nothing recorded).</summary>
    None = 0,

    /// <summary>The hero left the level's bounds.</summary>
    HeroFell = 1,

    /// <summary>A guard's shot took the hero's last heart.</summary>
    HeroShot = 2,

    /// <summary>Something else took the hero's last heart (spikes, a hazard).</summary>
    HeroHurt = 3,

    /// <summary>A hostage died, so the level can no longer be won.</summary>
    HostageLost = 4,

    /// <summary>A barrel's blast took the hero's last heart.</summary>
    HeroBlasted = 5,
}

public static class LevelFailReasons
{
    /// <summary>The reason in words, for the failure panel.</summary>
    public static string Text(this LevelFailReason reason) => reason switch
    {
        LevelFailReason.HeroFell => "The hero fell off the level",
        LevelFailReason.HeroShot => "The hero was shot down",
        LevelFailReason.HeroHurt => "The hero was hurt too often",
        LevelFailReason.HostageLost => "A hostage was lost",
        LevelFailReason.HeroBlasted => "The hero was caught in a blast",
        _ => "",
    };

    /// <summary>Why a health ended: what its last hit or kill came from (a barrel's blast as its own reason when <paramref name="namesBlasts"/>).</summary>
    public static LevelFailReason HeroDeath(Health hero, bool namesBlasts = false)
    {
        SceneObject? cause = hero.LastHitBy;
        if (cause == null || cause.IsDestroyed) return LevelFailReason.HeroHurt;
        if (cause.GetComponent<LevelBounds>() != null) return LevelFailReason.HeroFell;
        if (cause.GetComponent<SimpleProjectileTowardsPosition>() != null) return LevelFailReason.HeroShot;
        if (namesBlasts && cause.GetComponent<ExplosiveBarrel>() != null) return LevelFailReason.HeroBlasted;
        return LevelFailReason.HeroHurt;
    }
}
