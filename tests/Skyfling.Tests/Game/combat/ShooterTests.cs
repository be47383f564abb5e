/*
 * Checks when an enemy shooter sees the hero, aims, draws its targeting line and fires. The rig
 * puts the enemy at the origin and the hero where the test wants him, with a level manager through
 * which the shooter finds him. Steps advances 0.02 s frames and records the time of each new shot,
 * and the tests compare those times with the rhythm they expect: a sight scan each half second, a
 * first shot one second after the hero is seen, then one shot per second. Moving the hero or
 * adding a wall between steps changes what the next scan finds.
 */
using Skyfling.Platform.Physics;
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Combat;

/// <summary>An enemy shooter in code: the hero a kinematic box, a level manager that names it, and a shot template.</summary>
public class ShooterTests
{
    /// <summary>
    /// The hero and ground layers are the ones the shooter's sight ray reacts to; the item layer is
    /// left out of its mask.
    /// </summary>
    private const int HeroLayer = 9, GroundLayer = 8, ItemLayer = 16;

    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly SceneObject Hero;
        public readonly ShootAtPlayer Shooter;
        public readonly IKControl Ik;
        public readonly LineRenderer Line;
        public readonly Transform Muzzle;
        public readonly List<float> Shots = new();

        public Rig(Vec3 heroAt, bool canShoot = true, float lineDelay = 0f, Action<ShootAtPlayer>? configure = null)
        {
            Hero = Host.Object("Hero");
            Hero.Layer = HeroLayer;
            Hero.Transform.Position = heroAt;
            Hero.AddComponent<PhysicsBody>().IsKinematic = true;
            Hero.AddComponent<BoxCollider>();
            Health heroHealth = Hero.Attach(new Health().With("_maxHealth", 3));
            Host.Object("Level manager").Attach(new LevelManager().With("_player", heroHealth));

            // The template is never added to the scene, so the projectiles counted there are only
            // the ones that were fired.
            var shot = new SceneObject("Shot");
            shot.AddComponent<SimpleProjectileTowardsPosition>();
            SceneObject enemy = new("Enemy");
            Muzzle = new SceneObject("Muzzle").Transform;
            Muzzle.SetParent(enemy.Transform, keepWorldPose: false);
            Muzzle.LocalPosition = new Vec3(0.5f, 1, 0);
            var center = new SceneObject("Center").Transform;
            center.SetParent(enemy.Transform, keepWorldPose: false);
            center.LocalPosition = new Vec3(0, 1, 0);
            var ikTarget = new SceneObject("IK target").Transform;
            ikTarget.SetParent(enemy.Transform, keepWorldPose: false);
            Ik = enemy.AddComponent<IKControl>();
            Line = enemy.AddComponent<LineRenderer>();
            Shooter = new ShootAtPlayer()
                .With("_targetLayer", LayerSet.Of(HeroLayer, GroundLayer))
                .With("_offsetRaycastOrigin", new Vec3(0, 0.2f, 0))
                .With("_canShoot", canShoot)
                .With("_toUpdateIkTarget", true)
                .With("_ikControl", Ik)
                .With("_posIkTarget", ikTarget)
                .With("_posCenter", center)
                .With("_distanceFromCenter", 0.5f)
                .With("_toUseLineTargeting", true)
                .With("_lineRenderer", Line)
                .With("_delayEnableLineAfterShoot", lineDelay)
                .With("_projectile", shot)
                .With("_projectileSpawnPos", Muzzle);
            // Runs after the defaults, so a test can override them, and before the shooter is
            // attached and enters the scene.
            configure?.Invoke(Shooter);
            enemy.Attach(Shooter);
            Host.Scene.Add(enemy);
        }

        /// <summary>Steps one physics step per frame, noting the game time of every new shot.</summary>
        public void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // A shot is recognised by the projectile count rising across a single frame, so
                // its time is exact to one frame of 0.02 s.
                int before = Host.Scene.FindAll<SimpleProjectileTowardsPosition>().Count;
                Host.Frames(1, 0.02f);
                if (Host.Scene.FindAll<SimpleProjectileTowardsPosition>().Count > before) Shots.Add(Host.Time.Time);
            }
        }

        /// <summary>
        /// Stands at x 3, halfway to a hero at x 6, and reaches from y -1 to 3, so it crosses the
        /// sight line at about y 1.
        /// </summary>
        public SceneObject Wall(int layer)
        {
            var wall = Host.Object("Wall");
            wall.Layer = layer;
            wall.Transform.Position = new Vec3(3, 1, 0);
            wall.AddComponent<BoxCollider>().Size = new Vec3(0.2f, 4, 2);
            return wall;
        }
    }

    /// <summary>
    /// Scan at 0.5 s, then shots at about 1.5, 2.5 and 3.5 s, which makes at least three within the
    /// 4 s. The ranges allow for a shot falling on the next 0.02 s frame.
    /// </summary>
    [Fact]
    public void SeenHero_IsShotOneSecondAfterTheScan_ThenOncePerSecond_AtWhereItWas()
    {
        var rig = new Rig(new Vec3(6, 1, 0));
        rig.Steps(200); // 4 s: the first scan, at 0.5 s, sees the hero, and so does every later one
        Assert.True(rig.Shooter.SeesPlayer);
        Assert.True(rig.Ik.ikActive);
        Assert.True(rig.Shots.Count >= 3, $"shots at {string.Join(", ", rig.Shots)}");
        Assert.InRange(rig.Shots[0], 1.49f, 1.53f);
        for (int i = 1; i < rig.Shots.Count; i++) Assert.InRange(rig.Shots[i] - rig.Shots[i - 1], 0.99f, 1.03f);
        var shot = rig.Host.Scene.FindFirst<SimpleProjectileTowardsPosition>()!;
        Assert.Equal(new Vec3(6, 1, 0), shot.TargetPosition);
    }

    /// <summary>
    /// Without the stand-down flag the guard goes on shooting, aiming and drawing his line after
    /// the level is lost, so both cases share one run and expect opposite results.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnceTheLevelIsDecided_AGuardToldToStandDown_StopsAimingAndFiring(bool standDown)
    {
        var rig = new Rig(new Vec3(6, 1, 0), configure: s => s.With("_standDownAtOutcome", standDown));
        rig.Steps(100);
        Assert.True(rig.Shooter.SeesPlayer);
        rig.Hero.GetComponent<Health>()!.Kill(); // the level is lost at the kill end
        rig.Steps(2);
        Assert.True(LevelManager.Instance!.IsEnded);
        int shots = rig.Shots.Count;
        // Three more seconds cover several shot intervals, so an unchanged count means that firing
        // has stopped and is not just between two shots.
        rig.Steps(150);
        Assert.Equal(!standDown, rig.Shots.Count > shots);
        Assert.Equal(!standDown, rig.Line.Enabled);
        Assert.Equal(!standDown, rig.Ik.ikActive);
    }

    /// <summary>
    /// The hero leaves at 1.8 s and returns at 2.8 s, so the scan at about 3.0 s finds him again
    /// and the next shot is due at about 4.0 s. A delay carried over from the first sighting would
    /// fire sooner.
    /// </summary>
    [Fact]
    public void LosingAndRegainingSight_RestartsTheFirstShotDelay_FromTheRegainingScan()
    {
        var rig = new Rig(new Vec3(6, 1, 0));
        rig.Steps(90); // 1.8 s: first shot at 1.5 s
        Assert.Single(rig.Shots);
        rig.Hero.Transform.Position = new Vec3(30, 1, 0); // out of range
        rig.Steps(50);
        Assert.False(rig.Shooter.SeesPlayer);
        Assert.False(rig.Line.Enabled);
        rig.Hero.Transform.Position = new Vec3(6, 1, 0);
        // The list only grows, so this count is also the index of the first shot after the hero's
        // return.
        int before = rig.Shots.Count;
        rig.Steps(150);
        // Taking off the one-second delay gives the time of the scan that found him: a shot at 4.0
        // s gives 3.0 s, which leaves no remainder on the half-second grid.
        float regained = rig.Shots[before] - 1f;
        Assert.InRange(regained % 0.5f, -0.03f, 0.03f); // the shot is a whole second after a scan
        Assert.True(rig.Shots[before] - 2.5f > 0.9f, "no shot before a full delay after regaining sight");
    }

    [Theory]
    [InlineData(HeroLayer, 17f, false)]   // beyond the 16 m ray
    [InlineData(GroundLayer, 6f, false)]  // a wall on a sight layer hides the hero
    [InlineData(ItemLayer, 6f, true)]     // a wall on any other layer does not
    public void Sight_ReachesTheHero_WithinRange_UnlessASightLayerIsInTheWay(int wallLayer, float heroX, bool seen)
    {
        var rig = new Rig(new Vec3(heroX, 1, 0));
        // The hero's layer in the data means that no wall is built; that case tests distance
        // alone.
        if (wallLayer != HeroLayer) rig.Wall(wallLayer);
        rig.Steps(90);
        Assert.Equal(seen, rig.Shooter.SeesPlayer);
        Assert.Equal(seen, rig.Shots.Count > 0);
    }

    /// <summary>
    /// The run stops at 0.54 s, just after the first scan, and two more steps reach only 0.58 s. No
    /// new scan has happened, so what follows the hero here is updated each frame.
    /// </summary>
    [Fact]
    public void BetweenScans_TheSightStays_ButTheLineAndIkTargetFollowTheHero()
    {
        var rig = new Rig(new Vec3(6, 1, 0), canShoot: false);
        rig.Steps(27); // scan at 0.5 s sees the hero
        Assert.True(rig.Shooter.SeesPlayer);
        rig.Hero.Transform.Position = new Vec3(6, 3, 0);
        rig.Steps(2);
        Assert.True(rig.Shooter.SeesPlayer);
        Assert.Equal(new Vec3(6, 3, 0), rig.Line.GetPosition(1));
        Transform ikTarget = rig.Shooter.Read<Transform>("_posIkTarget");
        // The hero is now 6 across and 2 above the centre at (0, 1, 0). The target lies half a
        // unit along that direction, at about (0.47, 1.16, 0).
        Vec3 toHero = Vec3.Normalize(new Vec3(6, 2, 0));
        Assert.True(Vec3.Distance(new Vec3(0, 1, 0) + toHero * 0.5f, ikTarget.Position) < 1e-3f);
        Assert.True(Vec3.Distance(toHero, ikTarget.Forward) < 1e-3f, "the IK target looks at the hero");
    }

    /// <summary>
    /// Three seconds would be time for two shots, so an empty list shows that the flag blocks
    /// firing only and leaves sight, aim and line at work.
    /// </summary>
    [Fact]
    public void WithoutShooting_TheEnemyStillWatchesAimsAndDrawsItsLine()
    {
        var rig = new Rig(new Vec3(6, 1, 0), canShoot: false);
        rig.Steps(150);
        Assert.Empty(rig.Shots);
        Assert.True(rig.Ik.ikActive);
        Assert.True(rig.Line.Enabled);
        Assert.Equal(rig.Muzzle.Position, rig.Line.GetPosition(0));
    }

    /// <summary>
    /// The line must still be hidden at exactly 0.3 s after the shot. The small margins absorb
    /// rounding in the summed frame times, and frames before the shot are not judged, since their
    /// difference is negative.
    /// </summary>
    [Fact]
    public void TheLine_IsHiddenAfterEachShot_UntilStrictlyPastTheDelay()
    {
        var rig = new Rig(new Vec3(6, 1, 0), lineDelay: 0.3f);
        var shown = new List<(float Time, bool Shown)>();
        for (int i = 0; i < 90; i++)
        {
            rig.Steps(1);
            shown.Add((rig.Host.Time.Time, rig.Line.Enabled));
        }
        float shotAt = rig.Shots[0];
        foreach ((float time, bool on) in shown)
        {
            float since = time - shotAt;
            if (since >= -0.001f && since <= 0.301f) Assert.False(on, $"hidden {since:0.00} s after the shot");
            if (since > 0.31f) Assert.True(on, $"shown {since:0.00} s after the shot");
        }
    }
}
