using Skyfling.Platform.Storage;

namespace Skyfling.Tests.Storage;

public class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyfling-settings-").FullName;

    public StoredSettingsTests() => Log.ToStandardError = false;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, StoredSettings.FileName);

    [Fact]
    public void SavedValues_ComeBack_AndNothingIsWrittenUntilSave()
    {
        var store = StoredSettings.Open(_dir);
        Assert.False(store.HasKey("levelIndex"));
        Assert.Equal(0, store.GetInt("levelIndex"));
        store.SetInt("levelIndex", 3);
        Assert.False(File.Exists(FilePath));
        Assert.True(store.Save());

        var again = StoredSettings.Open(_dir);
        Assert.True(again.HasKey("levelIndex"));
        Assert.Equal(3, again.GetInt("levelIndex"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ \"levelIndex\": 2")]          // cut off mid-write
    [InlineData("[1, 2, 3]")]                     // not an object
    [InlineData("{ \"levelIndex\": \"two\" }")]  // wrong type
    [InlineData("{ \"levelIndex\": 2.5 }")]
    [InlineData("\u0000\u0000\u0000")]
    public void DamagedFile_IsKeptAside_AndPlayStartsFromDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = StoredSettings.Open(_dir);

        Assert.False(store.HasKey("levelIndex"));
        Assert.NotNull(store.DamagedBackupPath);
        Assert.Equal(content, File.ReadAllText(store.DamagedBackupPath!)); // nothing lost
        store.SetInt("levelIndex", 1);
        Assert.True(store.Save());
        Assert.Equal(1, StoredSettings.Open(_dir).GetInt("levelIndex"));
    }

    [Fact]
    public void FailedSave_ReportsFalse_AndKeepsTheOldFileAndTheValuesInMemory()
    {
        LoggedErrors.Expect("Could not save settings");
        var store = StoredSettings.Open(_dir);
        store.SetInt("levelIndex", 4);
        store.Save();
        // A folder where the temporary file would go makes the write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        store.SetInt("levelIndex", 5);

        Assert.False(store.Save());
        Assert.Equal(5, store.GetInt("levelIndex"));
        Assert.Equal(4, StoredSettings.Open(_dir).GetInt("levelIndex"));
    }

    [Fact]
    public void DataDirectory_PrefersTheOptionThenTheEnvironment()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), StoredSettings.DefaultDirectory("/tmp/x"));
        Assert.EndsWith("skyfling", StoredSettings.DefaultDirectory());
    }
}
