using Skyfling.Platform.Content;
using Skyfling.Solver;

namespace Skyfling.Tests.Game.Proof;

/// <summary>Proving a player's level: refused with a reason, proven with its thresholds set, not found within the budget, cancelled.</summary>
public class LevelProofTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static Piece Platform(float x, float y) => new("templates/pieces/platform", new Vec3(x, y, 0));
    private static Piece Guard(float x, float y) => new(LevelChecks.EnemyTemplate, new Vec3(x, y, 0));

    /// <summary>A guard on a ledge beside the hero: one drag wins it.</summary>
    public static LevelDocument GuardOnALedge() => LevelDocument.New("Ledge") with
    {
        Stars = new DragCountGoal(3, 5),
        Pieces = new Values<Piece>([Platform(2.75f, 2.4f), Guard(2.4f, 2.6f)]),
    };

    private static LevelProof Proof(long budget = 400_000) => new(Root) { Settings = new SolverSettings { Threads = 4, BudgetFrames = budget, MaxDrags = 2 } };

    [Fact]
    public void AGuardOnALedge_IsProvenWithinItsBudget_ThresholdsSetFromTheSolution_AndAnEditClearsTheProof()
    {
        LevelProof proof = Proof();
        LevelDocument level = GuardOnALedge();

        proof.Start(level);
        ProofResult result = proof.Wait();

        Assert.True(result.Proven, result.Message);
        Assert.Single(result.Solution!.Drags);
        Assert.Equal(new DragCountGoal(1, 5), result.Level!.Stars); // three stars up to the solution's drags; two as they were (already more)
        Assert.InRange(result.SimulatedFrames, 1, 400_000);
        Assert.Contains("Solvable in 1 drag", result.Message);
        Assert.Equal(1.0, proof.Progress);
        Assert.NotNull(result.Figures);
        Assert.True(result.Figures!.ShotWin > 0, "some uniform single drags win a guard this close");
        // The solution wins the level as proven, with three stars, replayed on its own.
        var library = new ContentLibrary(Root);
        var (outcome, _, stars) = PlayerLevel.Replay(library, PlayerLevel.Build(library, result.Level.Save(), "proven"), result.Solution);
        Assert.Equal((RunOutcome.Succeeded, 3), (outcome, stars));

        // The same run recorded in test play proves the level too; one that loses proves nothing.
        Assert.True(proof.FromRecordedRun(level, result.Solution).Proven);
        RunFile miss = result.Solution with { Drags = [result.Solution.Drags[0] with { Release = result.Solution.Drags[0].Press }] };
        Assert.Equal("The recorded run does not win when played again, so it proves nothing.", proof.FromRecordedRun(level, miss).Message);

        Assert.True(result.Holds(result.Level));
        LevelDocument moved = result.Level with { Pieces = result.Level.Pieces.SetItem(1, Guard(2.5f, 2.6f)) };
        Assert.False(result.Holds(moved));
    }

    [Fact]
    public void AWinInATestPlayFromTheEditor_ProvesTheLevel_WhenTheEditorComesBack()
    {
        LevelProof proof = Proof();
        LevelDocument level = GuardOnALedge();
        proof.Start(level);
        RunFile solution = proof.Wait().Solution!;
        var library = new ContentLibrary(Root);
        SceneObject template = PlayerLevel.Build(library, level.Save(), "test play");
        ProofDesk? desk = null;
        // The author's drags, as a test play from the editor takes them.
        var play = new LevelPlay(library, 1, solution.Drags, setup: engine =>
        {
            engine.SetService(new LevelChoice(template, level.Name) { BackToEditor = true });
            desk = ProofDesk.Of(engine);
            desk.Editing = level;
            return template;
        });
        Assert.Equal(RunOutcome.Succeeded, play.PlayOut());
        play.Steps(120);

        desk!.Update(level);

        // The proof stands for the level with the thresholds it sets (the editor makes that edit).
        LevelDocument proven = level with { Stars = new DragCountGoal(1, 5) };
        Assert.Equal("recorded in test play", desk.For(proven)?.How);
        Assert.Null(desk.For(proven with { Name = "Another" }));
    }

    private static LevelDocument Unprovable(string why) => why switch
    {
        "overlap" => GuardOnALedge() with { Pieces = new Values<Piece>([Platform(2.75f, 2.4f), Platform(3.5f, 2.6f), Guard(2.4f, 2.6f)]) },
        "out of the tower" => GuardOnALedge() with { Pieces = new Values<Piece>([Platform(5f, 2.4f), Guard(4.4f, 2.6f)]) },
        "on the hero" => GuardOnALedge() with { Pieces = new Values<Piece>([Platform(-1.5f, 1f), Guard(2.4f, 0f)]) },
        "no guard" => GuardOnALedge() with { Pieces = new Values<Piece>([Platform(2.75f, 2.4f)]) },
        "no flag" => GuardOnALedge() with { Goal = LevelGoal.ReachPoint },
        "no hostage" => GuardOnALedge() with { Goal = LevelGoal.RescueAllHostages },
        _ => throw new ArgumentException(why),
    };

    [Theory]
    [InlineData("overlap", "Platform 1 overlaps Platform 2.")]
    [InlineData("out of the tower", "Platform reaches out of the tower.")]
    [InlineData("on the hero", "Platform covers the hero's start.")]
    [InlineData("no guard", "The goal is to defeat every guard, but there is no guard.")]
    [InlineData("no flag", "The goal is to reach the flag, but there is no flag.")]
    [InlineData("no hostage", "The goal is to rescue every hostage, but there is no hostage.")]
    public void ALevelThatCannotBeProven_IsRefusedAtOnce_WithItsReason(string why, string message)
    {
        LevelProof proof = Proof();
        proof.Start(Unprovable(why));
        ProofResult result = proof.Wait();

        Assert.False(result.Proven, why);
        Assert.Contains(message, result.Message);
        Assert.Equal(0, result.SimulatedFrames);
    }

    /// <summary>A guard in a cage nothing gets into, and one on the floor beside the hero.</summary>
    private static LevelDocument OneGuardSealedIn() => LevelDocument.New("Sealed") with
    {
        Pieces = new Values<Piece>(
        [
            Guard(0.5f, 0f),
            Guard(-4.3f, 14.4f),
            new Piece("templates/pieces/wall", new Vec3(-4.3f, 14.2f, 0)) { Scale = new Vec3(1.6f, 0.4f, 2f) },
            new Piece("templates/pieces/wall", new Vec3(-3.3f, 15.8f, 0)) { Scale = new Vec3(0.4f, 3.6f, 2f) },
            new Piece("templates/pieces/wall", new Vec3(-4.3f, 17.4f, 0)) { Scale = new Vec3(1.6f, 0.4f, 2f) },
        ]),
    };

    [Fact]
    public void ALevelNoDragSequenceWinsInTheBudget_SaysSo_WithTheFurthestItGot()
    {
        // A small search: a coarse grid and straight pulls at the guards, no sweep.
        var small = new SolverSettings { Threads = 4, BudgetFrames = 10_000, SweepDegrees = 0, Directions = 8, Lengths = [0.8f, 1.2f], AimOffsets = [0f, 16f], AimLengths = [0.95f], Refine = 0 };
        LevelProof proof = new(Root) { Settings = small };
        proof.Start(OneGuardSealedIn());
        ProofResult result = proof.Wait();

        Assert.False(result.Proven);
        Assert.StartsWith("No solution found within the budget of 10,000 simulated frames; the furthest it got: 1 of 2 guards down.", result.Message);
    }

    [Fact]
    public void Cancel_StopsARunningProof_AtOnce()
    {
        LevelProof proof = new(Root) { Settings = new SolverSettings { Threads = 2, BudgetFrames = 50_000_000 } };
        proof.Start(OneGuardSealedIn());
        SpinWait.SpinUntil(() => proof.Line.StartsWith("Trying single drags", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        Assert.True(proof.IsRunning);
        Assert.InRange(proof.Progress, double.Epsilon, 0.01);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        proof.Cancel();

        Assert.False(proof.IsRunning);
        Assert.True(proof.Result!.Cancelled);
        Assert.Equal("Cancelled.", proof.Result.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"cancelling took {clock.Elapsed}"); // not a speed check: without the cancel it would run for hours
    }
}
