namespace Skyfling.Tests.Game.Runs;

public class RunFileTests
{
    [Fact]
    public void RunFile_RoundTripsThroughItsText_AndThroughAFile()
    {
        var run = new RunFile(7, [new RunDrag(36, new Vec2(446.8f, 303.2f), new Vec2(93.25f, 656.8f), 8), new RunDrag(126, new Vec2(0.1f, 959.9f), new Vec2(270, 480), 0)]);
        RunFile parsed = RunFile.Parse(run.ToJson());
        Assert.Equal(run.Level, parsed.Level);
        Assert.Equal(run.Drags, parsed.Drags);

        string path = Path.Combine(Path.GetTempPath(), $"run-{Guid.NewGuid():N}", "level-07.json");
        run.Save(path);
        Assert.Equal(run.Drags, RunFile.Load(path).Drags);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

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
    [InlineData("{ \"version\": 1, \"level\": 1, \"drags\": [{ \"frame\": 35990, \"press\": [1, 2], \"release\": [1, 2], \"frames\": 10 }] }", "$.drags[0].frames should be a count that lifts")]
    public void MalformedRunFile_NamesTheFileThePlaceAndWhatWasExpected(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => RunFile.Parse(json, "broken.json"));
        Assert.StartsWith("broken.json: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void MissingRunFile_IsAClearError()
    {
        var error = Assert.Throws<InvalidDataException>(() => RunFile.Load("/nonexistent/run.json"));
        Assert.Contains("/nonexistent/run.json", error.Message);
    }
}
