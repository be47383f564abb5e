using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Drag;

/// <summary>Aiming with the keyboard and the gamepad: the same drag path as a finger's.</summary>
public class KeyAndPadAimTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static LevelPlay Level1()
    {
        var play = new LevelPlay(new ContentLibrary(Root), 1);
        play.Steps(60); // past the first wait between drags
        return play;
    }

    private static Vec3 HeroPosition(LevelPlay play) => play.Manager.Player!.SceneObject.Transform.Position;

    [Fact]
    public void AStickPull_LaunchesExactlyAsAMouseDragOfTheSameMotion()
    {
        // The pad: full tilt down and to the left, held a moment, then the south button.
        LevelPlay pad = Level1();
        GamepadState state = pad.Engine.Input.Gamepad;
        state.SetConnected(true);
        var finger = new List<(Vec2 Position, bool Held)>();
        void StepAndWatch(LevelPlay play)
        {
            play.Step();
            InputState input = play.Engine.Input;
            finger.Add(input.TouchCount > 0 ? (input.GetTouch(0).Position, input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) : (Vec2.Zero, false));
        }
        state.SetAxis(GamepadAxis.LeftX, -0.4f);
        state.SetAxis(GamepadAxis.LeftY, -0.9f);
        for (int i = 0; i < 20; i++) StepAndWatch(pad);
        state.SetButton(GamepadButton.South, true);
        for (int i = 0; i < 4; i++) StepAndWatch(pad);
        state.SetButton(GamepadButton.South, false);
        state.SetAxis(GamepadAxis.LeftX, 0f);
        state.SetAxis(GamepadAxis.LeftY, 0f);
        for (int i = 0; i < 90; i++) StepAndWatch(pad);
        Assert.Equal(1, pad.DragCount);
        Assert.Single(pad.Driver.Recorded); // recorded as any drag is

        // The mouse, made to move exactly as the pad's pointer did.
        LevelPlay mouse = Level1();
        foreach ((Vec2 position, bool held) in finger)
        {
            if (held || position != Vec2.Zero) mouse.Engine.Input.SetMousePosition(position);
            mouse.Engine.Input.SetMouseButton(MouseButton.Left, held);
            mouse.Step();
        }
        Assert.Equal(1, mouse.DragCount);
        Assert.Equal(mouse.Hash(), pad.Hash());
    }

    [Fact]
    public void TheArrowsAimAndSpaceLaunches_WhileBackspaceAndEscLetGoWithoutADragOrAPause()
    {
        LevelPlay play = Level1();
        InputState input = play.Engine.Input;
        void Hold(Key key, int frames)
        {
            input.SetKey(key, true);
            play.Steps(frames);
            input.SetKey(key, false);
            play.Step();
        }

        Vec3 start = HeroPosition(play);
        Hold(Key.Up, 10); // starts an aim straight up, and lengthens it
        Assert.True(play.DragManager!.IsDragging);
        Hold(Key.Right, 20); // turns the flight to the right
        Hold(Key.Space, 1);
        play.Steps(30);
        Assert.Equal(1, play.DragCount);
        Vec3 flown = HeroPosition(play) - start;
        Assert.True(flown.Y > 1f && flown.X > 0.3f, $"the hero flew up and to the right: {flown}");

        play.Steps(120);
        foreach (Key letGo in new[] { Key.Backspace, Key.Escape })
        {
            Hold(Key.Down, 10);
            Assert.True(play.DragManager.IsDragging);
            Hold(letGo, 1);
            play.Steps(5);
            Assert.False(play.DragManager.IsDragging);
            Assert.Equal(1, play.DragCount);
            Assert.Equal(GameShell.ShellScreen.Playing, play.Engine.ActiveScene.FindFirst<GameShell>()!.Screen);
        }
    }
}
