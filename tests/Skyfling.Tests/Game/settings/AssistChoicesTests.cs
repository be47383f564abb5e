using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Game.Settings;

/// <summary>The assist settings kept in progress.json: they survive a restart, and a value that does not fit is the game as it plays without it.</summary>
public class AssistChoicesTests : IDisposable
{
    private readonly TempDataDir _data = new();

    public AssistChoicesTests() => Log.ToStandardError = false;

    public void Dispose() => _data.Dispose();

    [Fact]
    public void TheChoices_SurviveARestart()
    {
        var store = ProgressStore.Open(_data.Open());
        Assert.Equal((100, false, false), Read(store)); // nothing stored: the game as it always played
        store.SetInt(AssistChoices.GameSpeedKey, 75);
        store.SetInt(AssistChoices.SkipAfterFailuresKey, 1);
        store.SetInt(AssistChoices.PressPressAimKey, 1);
        Assert.True(store.Save());

        _data.Quit();
        Assert.Equal((75, true, true), Read(ProgressStore.Open(_data.Open())));
    }

    [Theory]
    [InlineData("\"gameSpeed\": 60, \"skipAfterFailures\": 2, \"pressPressAim\": true")]
    [InlineData("\"gameSpeed\": 0.5, \"skipAfterFailures\": \"yes\", \"pressPressAim\": -1")]
    [InlineData("\"gameSpeed\": 1000, \"skipAfterFailures\": null, \"pressPressAim\": [1]")]
    public void StoredValuesThatDoNotFit_AreTheDefaults(string keys)
    {
        File.WriteAllText(_data.FileOf(ProgressStore.FileName), "{ \"version\": 1, " + keys + " }");
        var store = ProgressStore.Open(_data.Open());
        Assert.Equal((100, false, false), Read(store));
        Assert.Equal(1f, AssistChoices.GameSpeed(store));
    }

    private static (int, bool, bool) Read(ProgressStore store) =>
        (AssistChoices.GameSpeedPercent(store), AssistChoices.SkipsAfterFailures(store), AssistChoices.AimsByTwoPresses(store));
}
