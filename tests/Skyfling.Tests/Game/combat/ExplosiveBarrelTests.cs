/*
 * Plays small levels, put together from JSON pieces, to check what an exploding barrel does to
 * guards, to other barrels and to the hero. One test launches the hero into a barrel and follows
 * the chain step by step; the other breaks a barrel directly and looks one step later.
 */
using Skyfling.Tests.Game.Level;

namespace Skyfling.Tests.Game.Combat;

/// <summary>Barrels: a super hit sets one off, its blast knocks out the guards in reach and sets off the next barrel a moment later.</summary>
public class ExplosiveBarrelTests
{
    /// <summary>
    /// The doubled dollar sign makes double braces the placeholders, so the single braces stay
    /// literal JSON.
    /// </summary>
    private static string Piece(string template, string name, float x, float y) =>
        $$"""{ "template": "templates/{{template}}", "name": "{{name}}", "position": [{{x}}, {{y}}, 0] }""";

    [Fact]
    public void ASuperHit_SetsOffABarrel_WhoseBlastKnocksOutGuards_AndSetsOffTheNextOneAMomentLater()
    {
        // Guard A stands 1.8 from barrel A, barrel B 2.6 and guard B 3.8. Guard B is only 1.2 from
        // barrel B, so he should fall to the second blast and not the first.
        using var level = new PieceLevel("KillAllEnemies",
            Piece("pieces/barrel", "Barrel A", 1.2f, 0.6f),
            Piece("enemy", "Guard A", 3f, 0f),
            Piece("pieces/barrel", "Barrel B", 3.8f, 0.6f),
            Piece("enemy", "Guard B", 5f, 0f),
            Piece("enemy", "Guard far", -4.5f, 0f));
        var a = level.Get<ExplosiveBarrel>("Barrel A");
        var b = level.Get<ExplosiveBarrel>("Barrel B");
        Health guardA = level.Get<Health>("Guard A"), guardB = level.Get<Health>("Guard B"), far = level.Get<Health>("Guard far");
        int hearts = level.HeroHealth.CurrentHealth;

        level.Launch(new Vec3(6f, 2f, 0f), super: true);
        // Steps until the blast and no further, because the fuse of barrel B can only be seen
        // unspent right after it. The bound of 60 ends the loop if the hero misses.
        int steps = 0;
        while (!a.HasExploded && steps++ < 60) level.Play.Step();
        Assert.True(a.HasExploded, "the super hit set the first barrel off");
        Assert.True(guardA.IsDead(), "the guard beside it is knocked out");
        Assert.False(b.HasExploded, "the next barrel waits for its fuse");
        Assert.True(guardB.IsAlive());

        level.Seconds(3f); // the knock-out's slow motion stretches the fuse's game time over more frames
        Assert.True(b.HasExploded, "the chain reached the second barrel");
        Assert.True(guardB.IsDead(), "and its blast the guard beyond it");
        Assert.True(far.IsAlive(), "a guard out of every blast's reach stands");
        Assert.Equal(hearts, level.HeroHealth.CurrentHealth); // in super flight the hero takes no harm
    }

    [Fact]
    public void ABlast_HurtsAndThrowsAHeroNotInSuperFlight()
    {
        using var level = new PieceLevel("KillAllEnemies", Piece("pieces/barrel", "Barrel", 0f, 0.6f), Piece("enemy", "Guard", 4.5f, 0f));
        int hearts = level.HeroHealth.CurrentHealth;
        // Broken without a launch, so the hero is not in super flight and the blast may cost him a
        // heart.
        level.Get<Breakable>("Barrel").Break();
        level.Play.Step();

        Assert.Equal(hearts - 1, level.HeroHealth.CurrentHealth);
        Vec3 v = level.HeroBody.Velocity;
        // The barrel is at x 0 and the hero to its left, so away from it means a negative X.
        Assert.True(v.X < -2f && v.Y > 0f, $"thrown away from the barrel, velocity {v}");
        Assert.True(level.Get<Health>("Guard").IsAlive(), "out of reach");
    }
}
