/*
 * Launches the hero of a one-piece level at a crate and reads back whether it broke and where the
 * hero ended up. Each test builds its own PieceLevel from JSON pieces, launches the hero, steps
 * the level by hand or by time, then checks the state.
 */
using Skyfling.Tests.Game.Level;

namespace Skyfling.Tests.Game.Combat;

/// <summary>Crates: a super flight smashes through at speed, a normal one meets a solid box.</summary>
public class BreakableTests
{
    private const string Crate = """{ "template": "templates/pieces/crate", "name": "Crate", "position": [1.5, 0.9, 0] }""";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACrate_BreaksUnderASuperFlight_AndStopsANormalOne(bool super)
    {
        using var level = new PieceLevel("KillAllEnemies", Crate);
        var crate = level.Get<Breakable>("Crate");
        // The normal launch is the faster one along x, 12 against 6, so the super flag decides the
        // break and not the speed.
        level.Launch(super ? new Vec3(6f, 3f, 0f) : new Vec3(12f, 2.5f, 0f), super);
        float fastest = 0f, slowestAfterBreak = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            level.Play.Step();
            float vx = level.HeroBody.Velocity.X;
            // The top speed is taken only while the crate is whole, and the lowest only until the
            // hero passes the crate's centre at x = 1.5, which keeps the later slowdown on the
            // floor out of the comparison.
            if (!crate.IsBroken) fastest = MathF.Max(fastest, vx);
            else if (level.HeroBody.Position.X < 1.5f) slowestAfterBreak = MathF.Min(slowestAfterBreak, vx);
        }

        Assert.Equal(super, crate.IsBroken);
        Assert.Equal(super, !crate.SceneObject.ActiveSelf);
        if (super)
        {
            Assert.True(level.HeroBody.Position.X > 1.5f, $"the hero flew on through, at x {level.HeroBody.Position.X}");
            // Broken before the touch: the smash itself costs the hero no speed (the floor's friction does, later).
            Assert.True(slowestAfterBreak > 0.75f * fastest, $"speed {fastest} before the crate, {slowestAfterBreak} passing it");
        }
        else Assert.True(level.HeroBody.Position.X < 0.6f, $"the hero stopped at the crate's face, at x {level.HeroBody.Position.X}");
    }

    [Fact]
    public void ASuperFlightUnderALedge_LeavesTheCrateOnItWhole()
    {
        using var level = new PieceLevel("KillAllEnemies",
            """{ "template": "templates/pieces/platform", "name": "Ledge", "position": [0, 2.2, 0], "scale": [4, 0.4, 2] }""",
            """{ "template": "templates/pieces/crate", "name": "Crate", "position": [-1, 3.1, 0] }""");
        level.Launch(new Vec3(1f, 8f, 0f), super: true); // straight up into the ledge's underside
        level.Seconds(1f);

        // The crate rests above the ledge, so a super flight stopped below it must not reach
        // through.
        Assert.False(level.Get<Breakable>("Crate").IsBroken);
        Assert.True(level.HeroBody.Position.Y < 2f, $"the ledge stopped the hero, at y {level.HeroBody.Position.Y}");
    }
}
