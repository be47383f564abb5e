/*
 * Follows a player's level through its life as files: saved with its solution, played, deleted,
 * exported, and imported from the inbox folder. Tests that need a proven level share one lazily
 * run proof, while each test that touches storage gets its own temporary data folder from Store.
 * Imports work on files, so those tests first put one into levels/inbox, then call ImportInbox and
 * look at its single result. The play test uses no such folder and reads the engine's own progress
 * instead.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Storage;
using Skyfling.Solver;
using Skyfling.Tests.Game.Proof;
using Skyfling.Tests.Storage;
using Tidewater;

namespace Skyfling.Tests.Game.MyLevels;

/// <summary>The player's levels in the data folder, and sharing them by file.</summary>
public class LevelSharingTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    // One proof for the whole class: the guard on a ledge, proven as the editor proves it.
    private static readonly Lazy<ProofResult> Proven = new(() =>
    {
        // Start returns while the search is still running, so the result comes from Wait. Lazy
        // runs this once, on the first use of Value, and hands the same result to each test, so no
        // test may change it.
        var proof = new LevelProof(Root) { Settings = new SolverSettings { Threads = 4, MaxDrags = 2, BudgetFrames = 400_000 }, Measures = false };
        proof.Start(LevelProofTests.GuardOnALedge());
        return proof.Wait();
    });

    /// <summary>
    /// The caller owns the folder and has to dispose it. Levels and sharing work on the same
    /// UserLevels, so what an import stores can be read back through levels.
    /// </summary>
    private static (TempDataDir Dir, UserLevels Levels, LevelSharing Sharing) Store()
    {
        var dir = new TempDataDir();
        var levels = new UserLevels(dir.Open());
        return (dir, levels, new LevelSharing(levels, new ContentLibrary(Root)));
    }

    [Fact]
    public void ALevelSavedAndReadAgain_IsTheSameFile_WithItsSolutionBeside_AndDeletingRemovesBoth()
    {
        var (dir, levels, _) = Store();
        // A using declaration cannot take a tuple apart, so the folder gets a second name that
        // disposes it when the test ends.
        using var _dir = dir;
        ProofResult proof = Proven.Value;
        // The text comes from the proof's level, not from the one handed in: proving sets the star
        // thresholds, and the solution belongs to the level with those thresholds.
        string text = proof.Level!.Save();

        Assert.True(levels.Save("Ledge", text, proof.Solution));

        Assert.Equal(["Ledge"], levels.Names());
        Assert.Equal(text, levels.ReadLevel("Ledge", out _));
        // Loading the stored text and saving it again must give the same characters, so a level
        // that is only opened and saved does not change.
        Assert.Equal(text, LevelDocument.Load(levels.ReadLevel("Ledge", out _)!, "Ledge.json").Save());
        Assert.Equal(proof.Solution!.ToJson(), levels.ReadSolution("Ledge", out _)!.ToJson());
        Assert.True(File.Exists(dir.FileOf("levels/Ledge.solution.json")));
        // Saves go through a temporary file, and none may stay behind.
        Assert.Empty(Directory.GetFiles(dir.FileOf("levels"), "*.tmp"));

        // Saved again after an edit, without a proof: the old solution goes, it proved another level.
        Assert.True(levels.Save("Ledge", text.Replace("2.4, 2.6", "2.5, 2.6"), null));
        Assert.Null(levels.ReadSolution("Ledge", out _));

        Assert.True(levels.Delete("Ledge"));
        Assert.Empty(levels.Names());
        // GetFiles throws on a missing folder, so this also shows that deleting the last level
        // leaves the levels folder itself in place.
        Assert.Empty(Directory.GetFiles(dir.FileOf("levels")));
    }

    [Fact]
    public void AWinOnAPlayersLevel_KeepsItsStarsApart_PaysNoCoins_OpensNoLevel_AndLeadsToNoEnding()
    {
        ProofResult proof = Proven.Value;
        var library = new ContentLibrary(Root);
        SceneObject template = PlayerLevel.Build(library, proof.Level!.Save(), "Ledge");
        // Stored as if the campaign's last level were next, where a campaign win would lead to the ending.
        var play = new LevelPlay(library, 24, proof.Solution!.Drags, setup: engine =>
        {
            // UserLevel is the name the stars are filed under; the checks below read and forget
            // them by the same name.
            engine.SetService(new LevelChoice(template, "Ledge") { UserLevel = "Ledge" });
            return template;
        });
        TWGameCurrency coins = play.Engine.ActiveScene.FindFirst<TWGameCurrency>()!;
        // Taken before the run, so the check for unpaid coins does not depend on the starting
        // amount.
        int before = coins.CurrentAmount;

        Assert.Equal(RunOutcome.Succeeded, play.PlayOut());
        play.Steps(180); // the win is applied after its delay, the finish screen shown

        ProgressStore progress = play.Engine.Progress;
        // The proof sets the three-star threshold to the solution's own number of drags, so
        // replaying exactly those drags earns three stars.
        Assert.Equal(3, progress.UserLevelStars("Ledge"));
        // A campaign win would raise these values, so zeros show that nothing was booked there.
        Assert.Equal((0, 0, 0), (progress.TotalStars, progress.FurthestLevel, progress.BestStars(23)));
        Assert.Equal(before, coins.CurrentAmount);
        GameShell shell = play.Engine.ActiveScene.FindFirst<GameShell>()!;
        shell.ContinueAfterWin();
        play.Steps(2);
        // The shell is looked up again after the two steps, because continuing may have changed
        // the active scene.
        Assert.NotEqual(GameShell.ShellScreen.Ending, play.Engine.ActiveScene.FindFirst<GameShell>()!.Screen);

        progress.ForgetUserLevel("Ledge");
        Assert.Equal(0, progress.UserLevelStars("Ledge"));
    }

    /// <summary>
    /// A level's name becomes part of its file name. "Ledge.solution" is refused because its level
    /// file would be Ledge.solution.json, which is where the solution of "Ledge" is kept.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData(" lead")]
    [InlineData("Ledge.solution")]
    [InlineData("")]
    public void ANameThatIsNotAPlainName_IsNoLevelName(string name)
    {
        Assert.False(UserLevels.IsName(name));
        // Asking for the path throws as well, so a caller that skips IsName still gets no path
        // from a bad name.
        Assert.Throws<ArgumentException>(() => UserLevels.LevelFile(name));
    }

    [Fact]
    public void AnExportedLevel_DroppedIntoTheInbox_IsImportedUnderAFreeName_WithTheSameLevelAndSolution()
    {
        var (dir, levels, sharing) = Store();
        using var _dir = dir;
        ProofResult proof = Proven.Value;
        // Saved with its solution, since Export gives null for a level without one.
        levels.Save("Ledge", proof.Level!.Save(), proof.Solution);

        string? exported = sharing.Export("Ledge", out string message);
        Assert.NotNull(exported);
        Assert.Equal(dir.FileOf("levels/export/Ledge.skyfling-level.json"), exported);
        Assert.StartsWith("Exported to ", message);

        levels.MakeFolder(UserLevels.InboxName);
        // The dropped file's own name plays no part in the result: the level arrives as "Ledge 2",
        // from the name written inside the file.
        string dropped = dir.FileOf("levels/inbox/from a friend.json");
        File.Copy(exported!, dropped);
        ImportResult result = Assert.Single(sharing.ImportInbox());

        Assert.True(result.Accepted, result.Refusal);
        Assert.Equal("Ledge 2", result.Name); // "Ledge" is taken
        Assert.Equal(levels.ReadLevel("Ledge", out _), levels.ReadLevel("Ledge 2", out _));
        Assert.Equal(levels.ReadSolution("Ledge", out _)!.ToJson(), levels.ReadSolution("Ledge 2", out _)!.ToJson());
        Assert.False(File.Exists(dropped)); // taken out of the inbox
    }

    [Fact]
    public void ALevelWithoutAProof_IsNotExported()
    {
        var (dir, levels, sharing) = Store();
        using var _dir = dir;
        levels.Save("Draft", LevelProofTests.GuardOnALedge().Save(), null);

        Assert.Null(sharing.Export("Draft", out string message));
        Assert.Equal("\"Draft\" is not proven yet: prove it in the editor first.", message);
        // The export folder may be missing or empty. The existence test has to come first, as
        // GetFiles would throw without the folder.
        Assert.False(Directory.Exists(dir.FileOf("levels/export")) && Directory.GetFiles(dir.FileOf("levels/export")).Length > 0);
    }

    // Each row changes one thing of a good shared file.
    [Theory]
    [InlineData("newer format", "\"format\": 1", "\"format\": 2", "at $.format: expected format 1 or older, but it is format 2: it was made by a newer version of the game.")]
    [InlineData("tampered solution", "\"release\": [", "\"release\": [1", "at $.solution: expected a run that wins the level")]
    [InlineData("foreign template", "\"templates/enemy\"", "\"templates/ui/shell\"", "at $.level.object.children[1].template: expected one of the level pieces")]
    [InlineData("a path", "\"templates/enemy\"", "\"../../../etc/passwd\"", "at $.level.object.children[1].template: expected a content path under templates/")]
    [InlineData("a file named in an option", "\"position\": [2.4, 2.6, 0]", "\"position\": [2.4, 2.6, 0], \"overrides\": { \":Health\": { \"_deathTemplate\": \"templates/ui/shell\" } }", "at $.level.object.children[1].overrides.:Health._deathTemplate: expected numbers, true or false")]
    [InlineData("a look outside", "\"looks/meadow\"", "\"looks/../../x\"", "at $.level.object.components[2]._look: expected a content path under looks/")]
    [InlineData("an unknown key", "\"format\": 1", "\"format\": 1, \"script\": \"x\"", "at $.script: expected one of the keys format, name, level, solution.")]
    public void AFileThatIsNotAGoodSharedLevel_IsRefusedWithItsPlace_AndLeftAsItIs(string why, string from, string to, string expected)
    {
        var (dir, levels, sharing) = Store();
        using var _dir = dir;
        ProofResult proof = Proven.Value;
        string good = LevelPackage.Write("Ledge", proof.Level!.Save(), proof.Solution!);
        // Checks the row itself: if the written format no longer held this text, the row would
        // change nothing worth testing, and this line says so before ReplaceFirst fails.
        Assert.Contains(from, good);
        // Only the first match changes, so one place is wrong. In the expected messages
        // children[1] is the guard, the second piece after the platform at index 0.
        string bad = ReplaceFirst(good, from, to);
        levels.MakeFolder(UserLevels.InboxName);
        string dropped = dir.FileOf("levels/inbox/bad.json");
        File.WriteAllText(dropped, bad);

        // A refused file still gives one result, which carries the reason.
        ImportResult result = Assert.Single(sharing.ImportInbox());

        Assert.False(result.Accepted, why);
        Assert.True((result.Refusal ?? "").Contains(dropped + " " + expected), result.Refusal);
        Assert.Equal(bad, File.ReadAllText(dropped));
        Assert.Empty(levels.Names());
    }

    /// <summary>
    /// Unlike string.Replace, this changes the first match only. The text must occur: otherwise
    /// IndexOf gives -1 and the slice throws.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
