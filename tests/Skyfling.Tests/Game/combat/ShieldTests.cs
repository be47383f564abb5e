/*
 * Launches the hero at a shielded guard from three directions and checks whether the guard falls
 * or the hero is thrown back.
 */
using Skyfling.Tests.Game.Level;

namespace Skyfling.Tests.Game.Combat;

/// <summary>A shielded guard: a super hit from the shield's side bounces off; from behind or from above it knocks him out.</summary>
public class ShieldTests
{
    /// <summary>
    /// The shield is on the guard's left. In the first case the hero flies right from x -1.5 to a
    /// guard at 2 and meets it; in the second he flies left to a guard at -4 and reaches the bare
    /// side; in the third he drops from directly overhead.
    /// </summary>
    [Theory]
    [InlineData("the shield's side", 2f, -1.5f, 0.875f, 6f, 2f, false)]
    [InlineData("behind", -4f, -1.5f, 0.875f, -6f, 2f, true)]
    [InlineData("above", 2f, 2f, 4.5f, 0f, -6f, true)]
    public void ASuperHit_KnocksOutAShieldedGuard_OnlyFromBehindOrAbove(string from, float guardX, float heroX, float heroY, float pushX, float pushY, bool knockedOut)
    {
        using var level = new PieceLevel("KillAllEnemies",
            $$"""{ "template": "templates/pieces/shielded-guard", "name": "Guard", "position": [{{guardX}}, 0, 0] }""",
            """{ "template": "templates/enemy", "name": "Other guard", "position": [4.5, 0, 0] }""");
        var guard = level.Get<Health>("Guard");
        Assert.True(level.Find("Shield").Transform.Position.X < guardX, "the shield is held out on the guard's left");
        level.HeroBody.MovePosition(new Vec3(heroX, heroY, 0f));
        level.Launch(new Vec3(pushX, pushY, 0f), super: true);
        level.Seconds(1.5f);

        Assert.True(knockedOut == guard.IsDead(), $"a hit from {from}: guard {(guard.IsDead() ? "down" : "standing")}");
        // A standing guard alone could also mean a miss, so the hero must have ended up on the
        // shield's side.
        if (!knockedOut) Assert.True(level.HeroBody.Position.X < guardX - 0.6f, $"the hero bounced off the shield, at x {level.HeroBody.Position.X}");
    }
}
