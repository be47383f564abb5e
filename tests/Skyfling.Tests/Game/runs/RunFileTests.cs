/*
 * Checks the text form of a run: what is written can be read back without loss, and what cannot be
 * read is refused with a message that says where and why. The round trip goes through both a
 * string and a file, with runs compared by the Text helper because their arrays would otherwise be
 * compared by reference. The malformed cases each break one rule and expect the file name, the
 * JSON path and the expected value in an InvalidDataException.
 */
namespace Skyfling.Tests.Game.Runs;

public class RunFileTests
{
    [Fact]
    public void RunFile_RoundTripsThroughItsText_AndThroughAFile()
    {
        // The values are picked to be hard on the text: fractions with no exact binary form, a
        // drag of 0 frames, a number small enough for an exponent, and a path with one point for
        // each of its 3 frames.
        var run = new RunFile(7, [new RunDrag(36, new Vec2(446.8f, 303.2f), new Vec2(93.25f, 656.8f), 8), new RunDrag(126, new Vec2(0.1f, 959.9f), new Vec2(270, 480), 0),
            new RunDrag(200, new Vec2(10, 20), new Vec2(30, 40), 3, [new Vec2(11.5f, 20.25f), new Vec2(1e-7f, 959.99994f), new Vec2(30, 40)])], SpeedPercent: 50);
        RunFile parsed = RunFile.Parse(run.ToJson());
        Assert.Equal((run.Level, run.SpeedPercent), (parsed.Level, parsed.SpeedPercent));
        Assert.Equal(Text(run), Text(parsed));
        // Assert.Equal compares the two paths point by point, so the floats have to come back
        // exactly, not just look alike as text.
        Assert.Equal(run.Drags[2].Path, parsed.Drags[2].Path);
        // A run made without a speed reads back as full speed.
        Assert.Equal(100, RunFile.Parse(new RunFile(1, []).ToJson()).SpeedPercent);

        // The folder has a fresh name and does not exist yet, so Save has to make it.
        string path = Path.Combine(Path.GetTempPath(), $"run-{Guid.NewGuid():N}", "level-07.json");
        run.Save(path);
        Assert.Equal(Text(run), Text(RunFile.Load(path)));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>
    /// A drag lifts at frame + frames + 1. One at frame 5 with 3 frames lifts at 9, so the next may
    /// not start at 9; one at 35990 with 10 frames would lift at 36001, past the limit of 36000.
    /// The count of 2147483647 would overflow an int in that sum and still has to be reported as
    /// too long. A path needs as many points as the drag has frames.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [", "not valid JSON")]
    [InlineData("[]", "$ should be an object")]
    [InlineData("{ \"version\": 2, \"level\": 1, \"drags\": [] }", "$.version should be 1")]
    [InlineData("{ \"version\": 1, \"drags\": [] }", "$.level is missing")]
    [InlineData("{ \"version\": 1, \"level\": -1, \"drags\": [] }", "$.level should be a whole number of at least 0")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 5, \"press\": [1], \"release\": [1, 2], \"frames\": 3 }] }", "$.drags[0].press should be a point [x, y]")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 5, \"press\": [1, 2], \"release\": [1, 2], \"frames\": -1 }] }", "$.drags[0].frames should be a whole number of at least 0")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 5, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 3, \"speed\": 2 }] }", "$.drags[0].speed should be one of")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 5, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 3 }, { \"frame\": 9, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 3 }] }", "$.drags[1].frame should be a frame after the previous drag's release (frame 9)")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 2000000000, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 3 }] }", "$.drags[0].frame should be a frame before the level's time limit (frame 36000")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 5, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 2147483647 }, { \"frame\": 9, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 3 }] }", "$.drags[0].frames should be a count that lifts the finger by the level's time limit")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"speed\": 0, \"drags\": [] }", "$.speed should be a whole number of at least 10")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"speed\": 150, \"drags\": [] }", "$.speed should be a whole number from 10 to 100")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 5, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 2, \"path\": [[1, 2]] }] }", "$.drags[0].path should be a list of 2 points")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 5, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 2, \"path\": [[1, 2], [1, \"x\"]] }] }", "$.drags[0].path[1][1] should be a number")]
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 35990, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 10 }] }", "$.drags[0].frames should be a count that lifts")]
    public void MalformedRunFile_NamesTheFileThePlaceAndWhatWasExpected(string json, string message)
    {
        // The second argument only names the source in the message; no file called broken.json is
        // read.
        var error = Assert.Throws<InvalidDataException>(() => RunFile.Parse(json, "broken.json"));
        Assert.StartsWith("broken.json: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void MissingRunFile_IsAClearError()
    {
        // A missing file gives the same exception type as a malformed one, so a caller can handle
        // both alike.
        var error = Assert.Throws<InvalidDataException>(() => RunFile.Load("/nonexistent/run.json"));
        Assert.Contains("/nonexistent/run.json", error.Message);
    }

    // The text of a run's drags, paths included (a record compares its arrays by reference).
    private static string Text(RunFile run) => string.Join("; ", run.Drags.Select(d => $"{d with { Path = null }} {(d.Path == null ? "" : string.Join(" ", d.Path))}"));
}
