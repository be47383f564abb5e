/*
 * Follows one floating label through its life, copied from a template that is itself never added
 * to the scene.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Rendering;

public class TextLabel3DTests
{
    [Fact]
    public void AFloatingLabel_Rises_FadesAtTheEnd_AndRemovesItself()
    {
        var host = new TestHost();
        SceneObject template = new("kill text");
        var authored = template.AddComponent<TextLabel3D>();
        authored.Text = "DOUBLE KILL";
        authored.Lifetime = 1f;
        authored.RiseSpeed = 2f;

        SceneObject copy = host.Scene.Instantiate(template, new Vec3(0, 1, 0), Quat.Identity);
        var label = copy.GetComponent<TextLabel3D>()!;
        Assert.Equal("DOUBLE KILL", label.Text);
        host.Seconds(0.5f);
        // Starting at height 1 and rising 2 per second for 0.5 s gives 2, with the colour still
        // opaque at half its life.
        Assert.Equal(2f, copy.Transform.Position.Y, 1);
        Assert.Equal(1f, label.CurrentColor.A);
        host.Seconds(0.35f);
        Assert.InRange(label.CurrentColor.A, 0.05f, 0.95f);
        // The total is now 1.05 s, just past the lifetime of 1 s.
        host.Seconds(0.2f);
        Assert.True(copy.IsDestroyed);
    }
}
