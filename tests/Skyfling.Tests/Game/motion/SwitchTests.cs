using Skyfling.Tests.Game.Level;

namespace Skyfling.Tests.Game.Motion;

/// <summary>A switch the hero flies into moves its linked platform; a one-press switch keeps it there, another sends it home at the next touch.</summary>
public class SwitchTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TouchingTheSwitch_GlidesItsPlatformToItsFarEnd(bool pressOnce)
    {
        using var level = new PieceLevel("KillAllEnemies",
            """{ "template": "templates/pieces/switched-platform", "id": "lift", "name": "Lift", "position": [3.5, 2, 0] }""",
            $$$"""{ "template": "templates/pieces/switch", "name": "Switch", "position": [0, 0, 0], "overrides": { ":PressSwitch": { "_mover": "#lift/SwitchedMover", "_pressOnce": {{{(pressOnce ? "true" : "false")}}} } } }""",
            """{ "template": "templates/enemy", "name": "Guard", "position": [-4.5, 0, 0] }""");
        SceneObject lift = level.Find("Lift");
        var button = level.Get<PressSwitch>("Switch");
        level.Seconds(1f);
        Assert.Equal(2f, lift.Transform.Position.Y, 3); // untouched, it rests

        level.Launch(new Vec3(6f, 1f, 0f), super: false);
        level.Seconds(3f);
        Assert.Equal(1, button.Presses);
        Assert.Equal(5f, lift.Transform.Position.Y, 2);

        level.Launch(new Vec3(2f, 5f, 0f), super: false); // up and down onto the switch again
        level.Seconds(3f);
        if (pressOnce) Assert.Equal(1, button.Presses);
        else Assert.True(button.Presses > 1, "a switch that springs back is pressed again");
        // Each press sends it the other way.
        Assert.Equal(button.Presses % 2 == 1 ? 5f : 2f, lift.Transform.Position.Y, 2);
    }
}
