/*
 * Measures a fan's lift by comparison: the same hop starts from a fan and, in the second case,
 * from a plain platform at the same spot. The hero first settles there for a second, which shows
 * whether standing on the fan leaves it at rest. Then it is launched straight up, and its highest
 * point decides.
 */
using Skyfling.Tests.Game.Level;

namespace Skyfling.Tests.Game.Motion;

/// <summary>A fan's stream lifts the flying hero; a hero standing on the fan is left alone.</summary>
public class FanTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHopFromAFan_RidesItsStreamHigh_WhileAHeroStandingOnItStaysPut(bool fan)
    {
        using var level = new PieceLevel("KillAllEnemies",
            fan ? """{ "template": "templates/pieces/fan", "name": "Fan", "position": [1.5, 0.2, 0] }"""
                : """{ "template": "templates/pieces/platform", "name": "Step", "position": [1.5, 0.2, 0], "scale": [1.8, 0.4, 1.6] }""",
            """{ "template": "templates/enemy", "name": "Guard", "position": [-4.5, 0, 0] }""");
        level.HeroBody.MovePosition(new Vec3(1.5f, 1.3f, 0f));
        level.Seconds(1f);
        float standing = level.HeroBody.Position.Y;
        Assert.InRange(standing, 1.2f, 1.35f); // on the housing, not blown off it

        level.Launch(new Vec3(0f, 6f, 0f), super: false);
        float peak = standing;
        // The peak falls somewhere within the flight, so the height is sampled after every step.
        for (int i = 0; i < 150; i++)
        {
            level.Play.Step();
            peak = MathF.Max(peak, level.HeroBody.Position.Y);
        }
        if (fan) Assert.True(peak > 5.5f, $"the stream carried the hero to {peak:0.00} m");
        else Assert.True(peak < 3f, $"a plain hop peaks low, at {peak:0.00} m");
    }
}
