using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Level;

/// <summary>
/// Every shipped level loads and is won headless by replaying its recorded solution
/// (content/solutions/level-NN.json) through the game's input, within the drags its three-star
/// threshold allows, meeting the level's challenge, and the win moves the stored progress on.
/// </summary>
public class LevelPlaythroughTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelPlay.CountLevels(new ContentLibrary(Root)); i++) data.Add(i);
        return data;
    }

    [Fact]
    public void EveryShippedLevel_HasARecordedSolution_OfThatLevel()
    {
        int levels = LevelPlay.CountLevels(new ContentLibrary(Root));
        Assert.True(levels >= 1);
        for (int level = 1; level <= levels; level++)
            Assert.Equal(level, RunFile.Load(SolutionCheck.PathOf(Root, level)).Level);
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void TheRecordedSolution_WinsTheLevel_WithinItsThreeStarThreshold(int index)
    {
        RunFile run = RunFile.Load(SolutionCheck.PathOf(Root, index + 1));
        var play = new LevelPlay(new ContentLibrary(Root), index + 1, run.Drags);
        var outcomes = new List<string>();
        play.Manager.OnLevelFailed.AddListener(() => outcomes.Add("failed"));
        play.Manager.OnLevelSucceed.AddListener(() => outcomes.Add("succeeded"));
        Assert.Equal($"Level {index + 1:00}", play.Manager.CurrentLevel!.Name);

        play.PlayOut();

        Assert.Equal(["succeeded"], outcomes);
        Assert.Equal(index + 1, play.Engine.Settings.GetInt(StoredLevel.Key));
        Assert.InRange(play.DragCount, 1, play.Manager.CurrentLevel!.DragCountGoal.Perfect);
        // Every level has a challenge, and its recorded solution shows it can be met.
        LevelChallenge? challenge = play.Manager.CurrentLevel!.GetComponent<LevelChallenge>();
        string did = challenge == null ? "" : $"its solution took {challenge.HeroHits} hits, hostages {challenge.HostageHits}, {challenge.Supers} supers, won at {play.Manager.Challenge.Seconds:0.0} s";
        Assert.True(challenge is { IsSet: true }, $"Level {index + 1} has no challenge: add a line such as {{ \"type\": \"LevelChallenge\", \"_kind\": \"NoDamage\" }} after its LevelLook ({did}).");
        Assert.True(play.Manager.Challenge.Met, $"Level {index + 1}'s challenge \"{challenge!.Text}\" is not met by its recorded solution ({did}): change the challenge's line so the solution meets it.");
    }
}
