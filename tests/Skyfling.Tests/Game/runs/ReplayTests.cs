/*
 * Feeds recorded or hand-made drags through a level and compares outcomes and state hashes, since
 * a replay is only useful if it repeats the flight exactly. LevelPlay.Play runs a whole run at
 * once, while a LevelPlay object is stepped by hand where a test needs to pause, add input or look
 * at the hero midway. Live input is recorded by the driver, written to JSON, parsed and replayed,
 * so the file format is part of the comparison. The last tests cover the event report and the
 * error for an unknown level.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Runs;

/// <summary>Runs replayed through the real input path: the same drags give the same flight, bit for bit.</summary>
public class ReplayTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static RunFile Solution(int level) => RunFile.Load(SolutionCheck.PathOf(Root, level));

    [Fact]
    public void SolutionReplayedThreeTimes_WinsEveryTime_WithTheSameFinalState()
    {
        var library = new ContentLibrary(Root);
        var results = Enumerable.Range(0, 3).Select(_ => LevelPlay.Play(library, Solution(2))).ToList();
        Assert.All(results, r => Assert.Equal(RunOutcome.Succeeded, r.Outcome));
        // One distinct hash among three plays means the final states agree, which equal outcomes
        // alone would not show.
        Assert.Single(results.Select(r => r.Hash).Distinct());
    }

    // A drag of no frames goes down at its press and lifts at its release on the next frame: a flick.
    [Fact]
    public void AZeroFrameDrag_IsAFlick_ThatLaunchesTheHero()
    {
        var play = new LevelPlay(new ContentLibrary(Root), 1, [new RunDrag(40, new Vec2(270, 500), new Vec2(270, 750), 0)]);
        // These 40 steps cover frames 0 to 39, so the position is read just before the press at
        // frame 40.
        play.Steps(40);
        Vec3 before = play.Manager.Player!.Position;
        play.Steps(30);
        Assert.Equal(1, play.DragCount);
        Assert.True(play.Manager.Player!.Position.Y > before.Y + 1f, "the hero flew up");
    }

    [Fact]
    public void AReplay_EndsAtItsLevelsOutcome_NotAtADragLongAfterIt()
    {
        var library = new ContentLibrary(Root);
        RunFile won = Solution(1);
        var straight = LevelPlay.Play(library, won);
        // Lifts at MaxFrame - 10 + 8 + 1, one frame inside the limit, so it is a valid drag that a
        // replay would wait for if it did not stop at the win.
        RunDrag late = new(RunFile.MaxFrame - 10, new Vec2(270, 480), new Vec2(100, 700), 8);
        var play = new LevelPlay(library, 1, [.. won.Drags, late]);

        Assert.Equal(RunOutcome.Succeeded, play.PlayOut());
        Assert.True(play.Frame < 1000, $"the replay ran to frame {play.Frame}");
        Assert.Equal(straight.Hash, play.Hash());
    }

    [Fact]
    public void AReplayPausedBetweenDrags_HoldsAndGoesOn_ToTheSameFinalState()
    {
        var library = new ContentLibrary(Root);
        RunFile run = Solution(3);
        var straight = LevelPlay.Play(library, run);

        var paused = new LevelPlay(library, 3, run.Drags);
        // Ten frames after the release, so the pause falls after the first launch and before the
        // run is played out.
        paused.Steps(run.Drags[0].ReleaseFrame + 10);
        var shell = paused.Engine.ActiveScene.FindFirst<GameShell>()!;
        shell.Pause();
        int frame = paused.Frame;
        paused.Steps(45);
        Assert.Equal(frame, paused.Frame); // paused frames are not counted
        shell.Resume();
        paused.PlayOut();

        Assert.Equal(straight.Outcome, paused.Outcome);
        Assert.Equal(straight.Hash, paused.Hash());
    }

    [Fact]
    public void DragsMadeByHand_AreRecorded_AndTheirReplayEndsInTheSameState()
    {
        var library = new ContentLibrary(Root);
        var live = new LevelPlay(library, 1);
        InputState input = live.Engine.Input;
        live.Steps(40);
        // The player's finger, in window pixels from the bottom left: pressed, pulled over 6 frames
        // slowly first and then faster, off the straight line (a hand's pull), lifted.
        Vec2 press = new(450, 660), release = new(50, 300);
        input.SetMousePosition(press);
        input.SetMouseButton(MouseButton.Left, true);
        live.Step();
        for (int i = 1; i <= 6; i++)
        {
            // The share of the way is i * i / 36: 1/36, 4/36 and so on up to 1. The 9 pixels put
            // each point off the line except the last, which has to land exactly on the release.
            input.SetMousePosition(Vec2.Lerp(press, release, i * i / 36f) + new Vec2(0, i == 6 ? 0 : 9));
            live.Step();
        }
        input.SetMouseButton(MouseButton.Left, false);
        live.Steps(400);

        RunFile recorded = RunFile.Parse(live.Driver.RecordedRun.ToJson());
        RunDrag drag = Assert.Single(recorded.Drags);
        // Recorded points count y from the top of the 960 high screen, so 660 becomes 300 and 300
        // becomes 660. Path is cleared because the record would compare it by reference.
        Assert.Equal(new RunDrag(40, new Vec2(450, 300), new Vec2(50, 660), 6), drag with { Path = null });
        // The first move is 1/36 of the way: x is 450 - 11.1, and y is 660 - 10 + 9 = 659 from the
        // bottom, so 301 from the top.
        Assert.Equal(new Vec2(450 - 400 / 36f, 960 - (660 - 360 / 36f + 9)), drag.Path![0]);
        var replay = new LevelPlay(library, 1, recorded.Drags);
        // Stops at the live play's frame, since hashes of different frames could not be compared.
        replay.Steps(live.Frame);
        Assert.Equal(live.Outcome, replay.Outcome);
        Assert.Equal(live.Hash(), replay.Hash());
    }

    [Fact]
    public void Report_WritesOneJsonLinePerEvent_AndNamesTheOutcome()
    {
        var library = new ContentLibrary(Root);
        var won = new StringWriter();
        LevelPlay.Play(library, Solution(1), won);
        string[] lines = won.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Parse throws on a line that is not complete JSON, so this loop is itself the check.
        foreach (string line in lines) System.Text.Json.JsonDocument.Parse(line).Dispose();
        Assert.StartsWith("{\"event\": \"levelStart\", \"frame\": 0, \"level\": 1", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("{\"event\": \"drag\"") && l.Contains("\"drag\": 1"));
        Assert.Contains(lines, l => l.StartsWith("{\"event\": \"kill\"") && l.Contains("\"killed\": 1, \"enemies\": 1"));
        Assert.Contains(lines, l => l.StartsWith("{\"event\": \"levelSucceeded\"") && l.Contains("\"drags\": 1, \"stars\": 3"));
        Assert.Contains("\"outcome\": \"succeeded\"", lines[^1]);

        var idle = new StringWriter();
        // A run without drags launches nothing, and its report still has to name an outcome.
        LevelPlay.Play(library, new RunFile(1, []), idle);
        Assert.Contains("\"outcome\": \"undecided\"", idle.ToString());
    }

    [Fact]
    public void AskingForALevelTheGameDoesNotHave_IsAClearError()
    {
        var error = Assert.Throws<InvalidDataException>(() => new LevelPlay(new ContentLibrary(Root), 999));
        Assert.Contains("no level 999", error.Message);
    }
}
