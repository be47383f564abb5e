namespace Skyfling.Solver;

/// <summary>How far a level has come, read from the scene: the solver's measure of a state.</summary>
internal static class Progress
{
    public static (double Score, string Key) Of(LevelPlay play)
    {
        LevelManager manager = play.Manager;
        Vec3 hero = manager.Player?.Position ?? Vec3.Zero;
        int alive = 0, killed;
        float nearestEnemy = float.MaxValue;
        foreach (ShootAtPlayer enemy in manager.Enemies)
        {
            if (enemy.IsDestroyed || enemy.GetComponent<Health>() is not { } health || !health.IsAlive()) continue;
            alive++;
            nearestEnemy = MathF.Min(nearestEnemy, Vec3.Distance(hero, enemy.Transform.Position));
        }
        killed = manager.EnemiesCount - alive;

        int carried = 0, caged = 0;
        float nearestHostage = float.MaxValue;
        foreach (HostageController hostage in manager.Hostages)
        {
            if (hostage.IsDestroyed) continue;
            GrabbableItem? item = hostage.GetComponent<GrabbableItem>();
            if (item == null || item.IsDelivered) continue;
            if (item.IsLocked) caged++;
            if (item.IsConnectedToGrabbingPoint() || item.IsMovingTowardsGrabbingPoint) carried++;
            else nearestHostage = MathF.Min(nearestHostage, Vec3.Distance(hero, hostage.Transform.Position));
        }
        int rescued = manager.RescuedHostagesCount;
        Health? heroHealth = manager.Player?.SceneObject.GetComponent<Health>();
        float healthShare = heroHealth == null || heroHealth.InitialHealth <= 0 ? 1f : heroHealth.CurrentHealth / (float)heroHealth.InitialHealth;

        float distance = manager.CurrentLevel?.LevelGoal switch
        {
            LevelGoal.RescueAllHostages when carried > 0 && manager.CurrentLevel.DropPoint is { } drop => Vec3.Distance(hero, drop.Transform.Position),
            LevelGoal.RescueAllHostages => nearestHostage,
            LevelGoal.ReachPoint when manager.CurrentLevel.ReachPoint is { } flag => Vec3.Distance(hero, flag.Transform.Position),
            _ => nearestEnemy,
        };
        if (distance == float.MaxValue) distance = 0;

        // A hostage still in its cage is a step behind one that can be grabbed; a pressed switch has
        // opened something, a step ahead of the same state with it still up.
        (int pressed, _) = Switches(play);
        double score = 100.0 * killed + 100.0 * rescued + 40.0 * carried - 30.0 * caged + 30.0 * pressed - 3.0 * distance + 10.0 * healthShare - 300.0 * manager.KilledHostagesCount;
        string key = $"{killed}/{rescued}/{carried}" + (pressed > 0 ? $"/s{pressed}" : "") + $"/{MathF.Round(hero.X / 0.75f)},{MathF.Round(hero.Y / 0.75f)}" + (caged > 0 ? $"/{caged}" : "");
        return (score, key);
    }

    /// <summary>How many of the level's switches are down, and where the ones still up are.</summary>
    public static (int Pressed, List<Vec3> Up) Switches(LevelPlay play)
    {
        int pressed = 0;
        var up = new List<Vec3>();
        foreach (PressSwitch press in play.Engine.ActiveScene.FindAll<PressSwitch>())
            if (press.IsDown) pressed++;
            else up.Add(press.Transform.Position);
        return (pressed, up);
    }

    /// <summary>Directions in degrees from the hero to the switches still up: the search tries drags at them too (they are no target of the goal).</summary>
    public static float[] SwitchAims(LevelPlay play)
    {
        if (play.Manager.Player is not { } heroTransform) return [];
        Vec3 hero = heroTransform.Position;
        return [.. Switches(play).Up.Select(s => PortableMath.Atan2(s.Y + 0.3f - hero.Y, s.X - hero.X) * 180f / MathF.PI)];
    }

    /// <summary>Directions in degrees (0 = right, 90 = up) from the hero to what is left to do: live enemies, hostages to fetch, the drop point while carrying, the flag.</summary>
    public static float[] Aims(LevelPlay play)
    {
        LevelManager manager = play.Manager;
        if (manager.Player is not { } heroTransform) return [];
        Vec3 hero = heroTransform.Position;
        var aims = new List<float>();
        void Aim(Vec3 target) => aims.Add(PortableMath.Atan2(target.Y - hero.Y, target.X - hero.X) * 180f / MathF.PI);
        bool carrying = false;
        foreach (ShootAtPlayer enemy in manager.Enemies)
            if (!enemy.IsDestroyed && enemy.GetComponent<Health>() is { } health && health.IsAlive()) Aim(enemy.Transform.Position + new Vec3(0, 1, 0));
        foreach (HostageController hostage in manager.Hostages)
        {
            if (hostage.IsDestroyed || hostage.GetComponent<GrabbableItem>() is not { } item || item.IsDelivered) continue;
            if (item.IsConnectedToGrabbingPoint() || item.IsMovingTowardsGrabbingPoint) carrying = true;
            else Aim(hostage.Transform.Position);
        }
        if (carrying && manager.CurrentLevel?.DropPoint is { } drop) Aim(drop.Transform.Position);
        if (manager.CurrentLevel?.ReachPoint is { } flag) Aim(flag.Transform.Position);
        return [.. aims];
    }

    /// <summary>
    /// Where the hero, the live enemies and the hostages stand: a flight is over once none of them has
    /// moved for a while (their limbs may flail on, animated; nothing that counts for the goal moves).
    /// </summary>
    public static void Places(LevelPlay play, List<Vec3> into, bool heroOnly = false)
    {
        into.Clear();
        LevelManager manager = play.Manager;
        if (manager.Player is { } hero) into.Add(hero.Position);
        if (heroOnly) return;
        foreach (ShootAtPlayer enemy in manager.Enemies)
            if (!enemy.IsDestroyed) into.Add(enemy.Transform.Position);
        foreach (HostageController hostage in manager.Hostages)
            if (!hostage.IsDestroyed) into.Add(hostage.Transform.Position);
    }

    /// <summary>
    /// Plays on until the level is decided or its goal met, or until nothing that counts has moved for
    /// <paramref name="quietFrames"/> frames in a row (with <paramref name="heroOnly"/>, the hero alone):
    /// the flight is over. At most <paramref name="maxFrames"/> frames.
    /// </summary>
    public static void FlightOver(LevelPlay play, int quietFrames, int maxFrames, bool heroOnly = false)
    {
        List<Vec3> before = [], after = [];
        Places(play, before, heroOnly);
        for (int i = 0, quiet = 0; i < maxFrames && quiet < quietFrames && play.Outcome == RunOutcome.Undecided && !AllDone(play); i++)
        {
            play.Step();
            Places(play, after, heroOnly);
            quiet = Still(before, after) ? quiet + 1 : 0;
            (before, after) = (after, before);
        }
    }

    /// <summary>Steps until the hero has been at rest for ten frames, the level is decided, or <paramref name="maxFrames"/> have gone by.</summary>
    public static void UntilHeroRests(LevelPlay play, int maxFrames)
    {
        PhysicsBody? hero = play.Manager.Player?.SceneObject.GetComponent<PhysicsBody>();
        int end = play.Frame + maxFrames;
        for (int still = 0; still < 10 && play.Frame < end && play.Outcome == RunOutcome.Undecided; play.Step())
            still = hero == null || hero.Velocity.Length() < 0.05f ? still + 1 : 0;
    }

    /// <summary>Whether nothing of <paramref name="before"/> moved faster than a few centimetres a second over the frame.</summary>
    public static bool Still(List<Vec3> before, List<Vec3> after)
    {
        if (before.Count != after.Count) return false;
        const float perFrame = 0.05f * RunFile.FrameTime;
        for (int i = 0; i < before.Count; i++)
            if (Vec3.DistanceSquared(before[i], after[i]) > perFrame * perFrame) return false;
        return true;
    }

    /// <summary>The goal is met in the scene (the manager's decision may follow a death's course a moment later).</summary>
    public static bool AllDone(LevelPlay play)
    {
        LevelManager manager = play.Manager;
        if (manager.Player?.SceneObject.GetComponent<Health>() is { } hero && !hero.IsAlive()) return false;
        switch (manager.CurrentLevel?.LevelGoal)
        {
            case LevelGoal.KillAllEnemies:
                foreach (ShootAtPlayer enemy in manager.Enemies)
                    if (!enemy.IsDestroyed && enemy.GetComponent<Health>() is { } health && health.IsAlive()) return false;
                return true;
            case LevelGoal.RescueAllHostages:
                return manager.RescuedHostagesCount >= manager.HostagesCount;
            case LevelGoal.ReachPoint:
                return manager.CurrentLevel.ReachPoint is { IsReached: true };
            default:
                return false;
        }
    }

    /// <summary>How far the level has come, in the player's words: what the solver says of its best state.</summary>
    public static string Describe(LevelPlay play)
    {
        LevelManager manager = play.Manager;
        Vec3 hero = manager.Player?.Position ?? Vec3.Zero;
        switch (manager.CurrentLevel?.LevelGoal)
        {
            case LevelGoal.RescueAllHostages:
                int carried = 0;
                foreach (HostageController hostage in manager.Hostages)
                    if (!hostage.IsDestroyed && hostage.GetComponent<GrabbableItem>() is { } item && item.IsGrabbable()
                        && (item.IsConnectedToGrabbingPoint() || item.IsMovingTowardsGrabbingPoint)) carried++;
                return $"{manager.RescuedHostagesCount} of {manager.HostagesCount} hostages rescued" + (carried > 0 ? $", {carried} carried" : "");
            case LevelGoal.ReachPoint when manager.CurrentLevel.ReachPoint is { } flag:
                return $"the hero {Vec3.Distance(hero, flag.Transform.Position):0.0} m from the flag";
            default:
                return $"{manager.KilledEnemiesCount} of {manager.EnemiesCount} guards down";
        }
    }
}
