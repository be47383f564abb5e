/*
 * Plays one level through three flights in a row, each starting from the state the last one left:
 * a normal launch the bars must stop, a super launch that opens the cage without grabbing, and a
 * normal launch that grabs. The cage finds its hostage through the "#caged/GrabbableItem"
 * override, so the two piece ids must agree.
 */
using Skyfling.Tests.Game.Level;

namespace Skyfling.Tests.Game.Carry;

/// <summary>A caged hostage: no normal flight reaches it until a super hit breaks the cage; then a normal flight grabs it.</summary>
public class CageTests
{
    [Fact]
    public void ACagedHostage_IsGrabbedOnlyAfterASuperHitOpensTheCage()
    {
        using var level = new PieceLevel("RescueAllHostages",
            """{ "template": "templates/hostage", "id": "caged", "name": "Caged", "position": [1.4, 0.2, 0], "overrides": { "Rope": { "scale": [1, 0.1, 1] } } }""",
            """{ "template": "templates/pieces/cage", "name": "Cage", "position": [1.4, 1.4, 0], "overrides": { ":Cage": { "_hostage": "#caged/GrabbableItem" } } }""");
        var hostage = level.Get<GrabbableItem>("Caged");
        var cage = level.Get<Cage>("Cage");

        level.Launch(new Vec3(12f, 3f, 0f), super: false);
        level.Seconds(2f);
        Assert.False(cage.IsOpen);
        Assert.False(hostage.IsConnectedToGrabbingPoint() || hostage.IsMovingTowardsGrabbingPoint, "no grab through the bars");
        Assert.True(level.HeroBody.Position.X < 0.5f, $"the bars stopped the hero, at x {level.HeroBody.Position.X}");

        level.Launch(new Vec3(6f, 3f, 0f), super: true);
        level.Seconds(2f);
        Assert.True(cage.IsOpen);
        Assert.False(hostage.IsConnectedToGrabbingPoint(), "a super flight grabs nothing");

        float heroX = level.HeroBody.Position.X;
        // The hero may have stopped on either side of the hostage at x 1.4, so the launch is aimed
        // back at it: from x 3 it flies at -8, from x 0 at 8.
        level.Launch(new Vec3(heroX > 1.4f ? -8f : 8f, 3f, 0f), super: false);
        level.Seconds(2f);
        Assert.True(hostage.IsConnectedToGrabbingPoint(), $"the freed hostage is grabbed (the hero set off from x {heroX})");
    }
}
