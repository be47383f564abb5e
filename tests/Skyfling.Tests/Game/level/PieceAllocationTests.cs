/*
 * Builds one level holding the fan, crate, barrel, switch, platform, guard and cage together, sets
 * them in motion, and measures the memory allocated over 30 frames. Setup and the launch run
 * first, because their one-off allocations must stay outside the measured stretch.
 */
namespace Skyfling.Tests.Game.Level;

/// <summary>The level pieces in steady play allocate nothing per frame, a hero riding a fan's stream past them included.</summary>
[Collection(AllocationChecks.Name)]
public class PieceAllocationTests
{
    [Fact]
    public void EveryPiece_InSteadyPlay_AllocatesNothingPerFrame()
    {
        using var level = new PieceLevel("RescueAllHostages",
            """{ "template": "templates/pieces/fan", "name": "Fan", "position": [-1.5, 0.2, 0] }""",
            """{ "template": "templates/pieces/crate", "name": "Crate", "position": [3, 0.7, 0] }""",
            """{ "template": "templates/pieces/barrel", "name": "Barrel", "position": [4.5, 0.6, 0] }""",
            """{ "template": "templates/pieces/switched-platform", "id": "lift", "name": "Lift", "position": [3, 8, 0] }""",
            """{ "template": "templates/pieces/switch", "name": "Switch", "position": [1.2, 0, 0], "overrides": { ":PressSwitch": { "_mover": "#lift/SwitchedMover" } } }""",
            """{ "template": "templates/pieces/shielded-guard", "name": "Guard", "position": [3, 8.4, 0] }""",
            """{ "template": "templates/hostage", "id": "caged", "name": "Caged", "position": [-4, 10, 0] }""",
            """{ "template": "templates/pieces/cage", "name": "Cage", "position": [-4, 11.2, 0], "overrides": { ":Cage": { "_hostage": "#caged/GrabbableItem" } } }""");
        // Holds the guards' fire for 60 s, so no shot falls into the measured frames.
        foreach (ShootAtPlayer guard in level.Scene.FindAll<ShootAtPlayer>()) guard.With("_holdFireAtStart", 60f);
        // Sets the linked platform going, so the mover is at work and not idle.
        level.Get<PressSwitch>("Switch").Press();
        // Puts the hero right above the fan, which shares its x of -1.5.
        level.HeroBody.MovePosition(new Vec3(-1.5f, 1.3f, 0f));
        level.Seconds(0.5f);
        level.Launch(new Vec3(0f, 4f, 0f), super: false);
        level.Seconds(0.2f); // past the launch's one-off costs, in the stream

        AllocationProbe.Run("30 frames", () => level.Play.Steps(30)).AssertNone();
        // Proves the hero really rode the stream; otherwise the measurement would have missed that
        // case.
        Assert.True(level.HeroBody.Position.Y > 3f, $"carried up the stream, at {level.HeroBody.Position.Y:0.0} m");
    }
}
