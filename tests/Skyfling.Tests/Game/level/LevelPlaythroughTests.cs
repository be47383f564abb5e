using System.Text.Json;
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>
/// Every shipped level loads and is won headless by replaying its known winning drags (kept in
/// winning-drags.json beside this file), within the drags its three-star threshold allows.
/// </summary>
public class LevelPlaythroughTests
{
    private static readonly string RunsFile = Path.Combine(Path.GetDirectoryName(ContentLibrary.FindRoot()!)!,
        "tests", "Skyfling.Tests", "Game", "level", "winning-drags.json");

    private static List<(string Level, Vec2[] Drags)> Runs()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(RunsFile));
        var runs = new List<(string, Vec2[])>();
        foreach (JsonElement run in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            var drags = new List<Vec2>();
            foreach (JsonElement d in run.GetProperty("drags").EnumerateArray()) drags.Add(new Vec2(d[0].GetSingle(), d[1].GetSingle()));
            runs.Add((run.GetProperty("level").GetString()!, drags.ToArray()));
        }
        return runs;
    }

    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Runs().Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void EveryShippedLevel_HasAWinningRun_InPlayOrder()
    {
        var run = new LevelRun(0);
        List<(string Level, Vec2[] Drags)> runs = Runs();
        Assert.Equal(run.Manager.LevelCount, runs.Count);
        for (int i = 0; i < runs.Count; i++) Assert.Equal($"Level {i + 1:00}", runs[i].Level);
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void TheKnownWinningDrags_WinTheLevel_WithinItsThreeStarThreshold(int index)
    {
        (string level, Vec2[] drags) = Runs()[index];
        var run = new LevelRun(index);
        Assert.Equal(level, run.Manager.CurrentLevel!.Name);
        foreach (Vec2 drag in drags)
        {
            if (run.Manager.IsEnded) break;
            run.Drag(drag);
        }
        run.Finish();
        Assert.Equal(["succeeded"], run.Outcomes);
        Assert.Equal(index + 1, run.Host.Engine.Settings.GetInt("levelIndex"));
        Assert.InRange(run.DragCount, 1, run.Manager.CurrentLevel!.DragCountGoal.Perfect);
    }
}
