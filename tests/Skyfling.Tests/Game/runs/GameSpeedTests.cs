/*
 * Checks that the game's speed changes only how many shown frames a run takes, not the game frames
 * it is made of. FramePace is called once for each shown frame with a full frame of real time, and
 * decides how far the engine steps. One test slows a replay, the other slows a live drag, and both
 * compare state hashes with a play at full speed.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Runs;

/// <summary>A slower game runs the same frames, only fewer each real second: runs and records are the same at every speed.</summary>
public class GameSpeedTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    [Theory]
    [InlineData(100)]
    [InlineData(75)]
    [InlineData(50)]
    public void ARunShownAtAnySpeed_EndsAsAtFullSpeed_InProportionallyMoreShownFrames(int percent)
    {
        var library = new ContentLibrary(Root);
        RunFile solution = RunFile.Load(SolutionCheck.PathOf(Root, 2));
        var full = LevelPlay.Play(library, solution);

        var play = new LevelPlay(library, 2, solution.Drags);
        play.Driver.ReplaySpeedPercent = percent;
        var pace = new FramePace();
        int shown = 0;
        while (!play.Driver.IsReplayOver())
        {
            pace.Run(play.Engine, play.Driver, play.ScreenSize, RunFile.FrameTime);
            shown++;
        }

        Assert.Equal((RunOutcome.Succeeded, full.Hash), (play.Outcome, play.Hash()));
        // At 50 percent a run of 300 game frames should take about 600 shown ones; the 2 on either
        // side allow for rounding at the ends.
        Assert.InRange(shown, play.Frame * 100 / percent - 2, play.Frame * 100 / percent + 2);
    }

    [Fact]
    public void ADragPlayedAtHalfSpeed_IsRecordedWithItsSpeed_AndReplaysAtFullSpeedToTheSameState()
    {
        var library = new ContentLibrary(Root);
        var live = new LevelPlay(library, 1);
        live.Engine.Progress.SetInt(AssistChoices.GameSpeedKey, 50);
        live.Driver.SpeedPercent = 50;
        var pace = new FramePace();
        InputState input = live.Engine.Input;
        void Shown(int count = 1)
        {
            for (int i = 0; i < count; i++) pace.Run(live.Engine, live.Driver, live.ScreenSize, RunFile.FrameTime);
        }

        // The player's hand moves in real time: at half speed the same pull spans half as many game frames.
        Shown(80);
        var press = new Vec2(400, 555);
        input.SetMousePosition(press);
        input.SetMouseButton(MouseButton.Left, true);
        Shown();
        // Twelve shown frames at half speed are about six game frames, so the recorded drag is
        // shorter than the hand's movement.
        for (int i = 1; i <= 12; i++)
        {
            input.SetMousePosition(Vec2.Lerp(press, new Vec2(140, 405), i / 12f));
            Shown();
        }
        input.SetMouseButton(MouseButton.Left, false);
        Shown(400);
        Assert.Equal(1, live.DragCount);

        RunFile recorded = RunFile.Parse(live.Driver.RecordedRun.ToJson());
        Assert.Equal(50, recorded.SpeedPercent);
        // Only the drags are passed on, not the recorded speed, so this play steps at full speed;
        // it runs to the same game frame before the hashes are compared.
        var again = new LevelPlay(library, 1, recorded.Drags);
        again.Steps(live.Frame);
        Assert.Equal(live.Hash(), again.Hash());
        Assert.Equal(live.Outcome, again.Outcome);
    }
}
