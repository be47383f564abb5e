using Skyfling.Platform.Content;
using Tidewater;

namespace Skyfling.Tests.Game.Showcase;

/// <summary>The toolkit showcase as a visitor meets it: it loads, and the joystick walks its two characters into the yard's obstacles.</summary>
public sealed class ShowcaseSceneTests
{
    private static TestHost Load()
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("showcase");
        host.Frames();
        return host;
    }

    [Fact]
    public void Showcase_loads_and_steps_through_its_stations()
    {
        TestHost host = Load();
        var tour = host.Scene.FindFirst<ToolkitShowcase>()!;
        host.Seconds(1f);
        Assert.Equal("Yard camera", host.Scene.FindFirst<CameraBrain>()!.LiveCamera!.Name);
        for (int i = 1; i <= 4; i++)
        {
            tour.Next();
            host.Seconds(1f);
            Assert.Equal(i, tour.Current);
        }
    }

    [Fact]
    public void Joystick_walks_both_characters_into_the_yard_obstacles_and_they_stop_there()
    {
        TestHost host = Load();
        Transform walker = host.Scene.FindFirst<CharacterMovement>()!.Transform;
        Transform slider = host.Scene.FindFirst<TWSimpleCharacterController>()!.Transform;
        Transform lowWall = host.Scene.Find("Knee-high wall")!.Transform;
        Transform post = host.Scene.Find("Post")!.Transform;
        Vec3 walkerStart = walker.Position, sliderStart = slider.Position;

        // A finger on the floating joystick's area, pushed to the right and held for four seconds.
        Vec2 screen = host.Input.ScreenSize;
        var from = new Vec2(screen.X * 0.3f, screen.Y * 0.1f);
        host.Press(from);
        for (int i = 1; i <= 5; i++) host.MoveTo(from + new Vec2(screen.X * 0.04f * i, 0));
        host.Seconds(4f);

        // Each stops in front of its obstacle: capsule radius 0.35 short of the near face, never past it.
        Assert.True(walker.Position.X > walkerStart.X + 2f, $"the walker did not walk: {walker.Position}");
        Assert.InRange(walker.Position.X, lowWall.Position.X - 0.2f - 0.4f, lowWall.Position.X - 0.2f - 0.33f);
        Assert.True(slider.Position.X > sliderStart.X + 2f, $"the slider did not move: {slider.Position}");
        Assert.True(slider.Position.X < post.Position.X - 0.15f, $"the slider passed the post: {slider.Position}");
        Assert.Equal(sliderStart.Z, slider.Position.Z, 3);

        // Letting go stops the slider, and its ragdoll wobbles: the hips dip along the authored curve.
        var wiggle = host.Scene.FindFirst<WiggleController>()!;
        host.Release();
        float lowest = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Frames();
            lowest = MathF.Min(lowest, wiggle.ragdollAnimator!.PelvisVerticalOffset);
        }
        Assert.False(wiggle.toWiggle);
        Assert.True(lowest < -0.1f, $"no wobble: the hips went down to {lowest}");

        // Pushed the other way for long enough, both stop at the yard's west wall (inner face 0.5 m inside its centre).
        float westFace = host.Scene.Find("Wall west")!.Transform.Position.X + 0.25f;
        host.Press(from);
        for (int i = 1; i <= 5; i++) host.MoveTo(from - new Vec2(screen.X * 0.04f * i, 0));
        host.Seconds(4f);
        host.Release();
        Assert.InRange(walker.Position.X, westFace + 0.33f, westFace + 0.4f);
        Assert.InRange(slider.Position.X, westFace + 0.33f, westFace + 0.4f);
    }

    [Fact]
    public void Playground_in_the_settings_opens_the_showcase_and_its_menu_button_leads_back_to_the_title()
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(540, 960);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.OpenAtNextLoad = "title";
        host.Engine.LoadScene("game");
        host.Frames(2);
        host.Scene.FindFirst<GameShell>()!.OpenSettings();
        host.Frames(1);

        Click(host, host.Scene.Find("Playground button")!);
        Assert.Equal("showcase", host.Engine.ActiveScene.Name);

        Click(host, host.Scene.Find("Menu")!);
        Assert.Equal("game", host.Engine.ActiveScene.Name);
        Assert.Equal(GameShell.ShellScreen.Title, host.Scene.FindFirst<GameShell>()!.Screen);
    }

    private static void Click(TestHost host, SceneObject button)
    {
        host.Press(button.GetComponent<UiRect>()!.ScreenRect.Center);
        host.Release();
        host.Frames(2);
    }
}
