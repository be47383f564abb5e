using Skyfling.Platform.Storage;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Game.Progress;

public class ProgressStoreTests : IDisposable
{
    private readonly TempDataDir _data = new();

    public ProgressStoreTests() => Log.ToStandardError = false;

    public void Dispose() => _data.Dispose();

    private string FilePath => _data.FileOf(ProgressStore.FileName);

    [Fact]
    public void BestStars_KeepTheBetterRecord_AndSurviveARestart_WithTheSoundSettingsAndOtherValues()
    {
        var store = ProgressStore.Open(_data.Open());
        Assert.Equal(0, store.FurthestLevel);
        Assert.True(store.IsUnlocked(0));
        Assert.False(store.IsUnlocked(1));

        store.RecordWin(0, 3);
        store.RecordWin(1, 2);
        store.RecordWin(0, 1); // a worse replay
        store.SoundOn = false;
        store.Volume = 0.3f;
        store.SetInt("coins", 120);
        store.SetText("look", "gold");
        Assert.True(store.Save());

        _data.Quit();
        var again = ProgressStore.Open(_data.Open());
        Assert.Equal([3, 2, 0], [again.BestStars(0), again.BestStars(1), again.BestStars(2)]);
        Assert.Equal(5, again.TotalStars);
        Assert.Equal(2, again.FurthestLevel);
        Assert.True(again.IsUnlocked(2));
        Assert.False(again.IsUnlocked(3));
        Assert.False(again.SoundOn);
        Assert.Equal(0.3f, again.Volume, 3);
        Assert.Equal(120, again.GetInt("coins"));
        Assert.Equal("gold", again.GetText("look"));
        Assert.Null(again.Notice);
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));
    }

    [Fact]
    public void KeysOfALaterVersion_AreKeptAndWrittenBack()
    {
        File.WriteAllText(FilePath, """{ "version": 1, "furthestLevel": 1, "bestStars": [2], "guide": { "on": true } }""");
        var store = ProgressStore.Open(_data.Open());
        store.RecordWin(1, 3);
        store.Save();
        string text = File.ReadAllText(FilePath);
        Assert.Contains("\"guide\"", text);
        _data.Quit();
        Assert.Equal(2, ProgressStore.Open(_data.Open()).FurthestLevel);
    }

    [Theory]
    [InlineData("{ \"bestStars\": [3, 2")]              // cut off mid-write
    [InlineData("[1, 2]")]                                // not an object
    [InlineData("{ \"bestStars\": \"three\" }")]
    [InlineData("{ \"furthestLevel\": 1.5 }")]
    [InlineData("{ \"sound\": 1 }")]
    [InlineData("{ \"furthestLevel\": 1, \"furthestLevel\": 2 }")] // a key written twice
    public void DamagedFile_IsSetAside_Reported_AndProgressStartsOver(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = ProgressStore.Open(_data.Open());

        Assert.Equal(0, store.FurthestLevel);
        Assert.Equal(0, store.TotalStars);
        Assert.NotNull(store.Notice);
        Assert.Equal(content, File.ReadAllText(store.DamagedBackupPath!)); // nothing lost
        store.RecordWin(0, 2);
        Assert.True(store.Save());
        _data.Quit();
        Assert.Equal(2, ProgressStore.Open(_data.Open()).BestStars(0));
    }
}
