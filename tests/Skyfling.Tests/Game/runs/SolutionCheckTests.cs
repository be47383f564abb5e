/*
 * Runs SolutionCheck over the content folder and expects an empty list of failures, in the
 * standard window and in others. The remaining tests damage a ContentCopy in one way each, by
 * moving a guard, linking a solution elsewhere or deleting it, and expect a message that names the
 * level. Failures are collected and not thrown, so one bad level does not hide the result of the
 * rest.
 */
using System.Text.Json.Nodes;
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Runs;

/// <summary>Every shipped level's recorded solution still wins it with three stars.</summary>
public class SolutionCheckTests
{
    [Fact]
    public void EveryShippedLevel_IsWonByItsRecordedSolution_WithThreeStars()
    {
        List<string> failures = SolutionCheck.Failures(ContentLibrary.FindRoot()!);
        // The joined messages are the assertion's text, so a failing run lists the levels at
        // fault.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Drags are measured on the reference screen whatever the window: a replay in a window of another
    // size or shape plays the same drags and wins the same.
    public static TheoryData<int, int> OtherWindows()
    {
        var sizes = new TheoryData<int, int>();
        foreach (Vec2 w in SolutionCheck.OtherWindows) sizes.Add((int)w.X, (int)w.Y);
        return sizes;
    }

    [Theory]
    [MemberData(nameof(OtherWindows))]
    public void EveryRecordedSolution_AlsoWins_InAWindowOfAnotherSizeOrShape(int width, int height)
    {
        List<string> failures = SolutionCheck.Failures(ContentLibrary.FindRoot()!, screenSize: new Vec2(width, height));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void ALevelWhoseGuardHasMoved_FailsTheCheck_NamingTheLevel()
    {
        using var content = new ContentCopy();
        string path = Path.Combine(content.Root, "templates", "levels", "level-01.json");
        JsonNode level = JsonNode.Parse(File.ReadAllText(path))!;
        // Moves each child made from the enemy template, so the recorded drag no longer meets it
        // where it was.
        foreach (JsonNode? child in level["object"]!["children"]!.AsArray())
            if ((string?)child!["template"] == "templates/enemy") child["position"] = new JsonArray(-3.5, 0, 0); // off its platform, to the far left
        File.WriteAllText(path, level.ToJsonString());

        List<string> failures = SolutionCheck.Failures(content.Root);
        Assert.Contains(failures, f => f.StartsWith("level 1: its solution") && f.Contains("is not won"));
        // The check has to go on past level 1 and still find level 2 won.
        Assert.DoesNotContain(failures, f => f.StartsWith("level 2:"));
    }

    [Fact]
    public void ASolutionLinkedOutOfTheContent_IsRefused_AndTheOthersStillCount()
    {
        using var content = new ContentCopy();
        // Placed beside the copy, not in it, so the link really leaves the content folder.
        string outside = Path.Combine(Path.GetDirectoryName(content.Root)!, $"outside-{Guid.NewGuid():N}.json");
        File.Copy(SolutionCheck.PathOf(content.Root, 2), outside);
        try
        {
            File.Delete(SolutionCheck.PathOf(content.Root, 2));
            // A relative link is resolved from the folder it lies in: two steps up from the
            // solution's folder is the parent of the content root.
            File.CreateSymbolicLink(SolutionCheck.PathOf(content.Root, 2), $"../../{Path.GetFileName(outside)}");
            List<string> failures = SolutionCheck.Failures(content.Root);
            // The whole list is compared, so the other levels have to pass.
            Assert.Equal([$"level 2: {SolutionCheck.PathOf(content.Root, 2)}: it leads outside the folder {content.Root} (to {outside})."], failures);
        }
        finally
        {
            // Disposing the copy deletes only its own folder, so this file has to be removed here
            // even when an assertion fails.
            File.Delete(outside);
        }
    }

    [Fact]
    public void ALevelWithoutASolution_FailsTheCheck_NamingTheLevel()
    {
        using var content = new ContentCopy();
        File.Delete(SolutionCheck.PathOf(content.Root, 2));
        Assert.Contains(SolutionCheck.Failures(content.Root), f => f.StartsWith("level 2: no recorded solution"));
    }
}
