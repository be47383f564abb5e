/*
 * Checks how progress is kept in the data folder, across restarts and with damaged files. A test
 * plants or saves a file, opens the store on it, and calls Quit before opening again, which plays
 * the part of closing and restarting the game. Two kinds of damage are kept apart: a file that
 * cannot be read as a whole is set aside and leaves a Notice, while a single bad value gives its
 * default and a line in the folder's reports. The last test lets saves run in the background
 * behind a disk that is held up.
 */
using Skyfling.Platform.Storage;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Game.Progress;

public class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each row of a theory, so every case starts
    /// with a folder of its own.
    /// </summary>
    private readonly TempDataDir _data = new();

    public ProgressStoreTests() => Log.ToStandardError = false;

    public void Dispose() => _data.Dispose();

    private string FilePath => _data.FileOf(ProgressStore.FileName);

    [Fact]
    public void BestStars_KeepTheBetterRecord_AndSurviveARestart_WithTheSoundSettingsAndOtherValues()
    {
        var store = ProgressStore.Open(_data.Open());
        Assert.Equal(0, store.FurthestLevel);
        // Level 0 is open before any win, because a level is unlocked up to and including the
        // furthest one, which starts at 0.
        Assert.True(store.IsUnlocked(0));
        Assert.False(store.IsUnlocked(1));

        store.RecordWin(0, 3);
        store.RecordWin(1, 2);
        store.RecordWin(0, 1); // a worse replay
        store.SoundOn = false;
        store.Volume = 0.3f;
        store.MusicVolume = 0.7f;
        store.SetInt("coins", 120);
        store.SetText("look", "gold");
        Assert.True(store.Save());

        _data.Quit();
        var again = ProgressStore.Open(_data.Open());
        Assert.Equal([3, 2, 0], [again.BestStars(0), again.BestStars(1), again.BestStars(2)]);
        // Level 0 keeps its 3 and level 1 adds 2, so the total is 5. Had the replay replaced the
        // record it would be 3, and had it been added, 6.
        Assert.Equal(5, again.TotalStars);
        // Winning level 1 moves the furthest level to 2, so 2 opens and 3 stays shut.
        Assert.Equal(2, again.FurthestLevel);
        Assert.True(again.IsUnlocked(2));
        Assert.False(again.IsUnlocked(3));
        Assert.False(again.SoundOn);
        Assert.Equal(0.3f, again.Volume, 3);
        Assert.Equal(0.7f, again.MusicVolume, 3);
        Assert.Equal(120, again.GetInt("coins"));
        Assert.Equal("gold", again.GetText("look"));
        Assert.Null(again.Notice);
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));
    }

    [Fact]
    public void Challenges_AreKeptBesideTheStars_AndAFileFromBeforeThemReadsAsItWas()
    {
        const string before = """{ "version": 1, "furthestLevel": 3, "bestStars": [3, 2, 1], "sound": true, "volume": 0.8, "musicVolume": 0.5, "coins": 90 }""";
        File.WriteAllText(FilePath, before);
        var store = ProgressStore.Open(_data.Open());
        // The total is counted from the list, 3 + 2 + 1 = 6, and the missing challenge list reads
        // as none met.
        Assert.Equal((3, 6, 90, 0), (store.FurthestLevel, store.TotalStars, store.GetInt("coins"), store.ChallengesMet));
        Assert.Null(store.Notice);
        store.Save();
        Assert.DoesNotContain(ProgressStore.ChallengesKey, File.ReadAllText(FilePath)); // nothing met: nothing new written

        store.RecordChallenge(2);
        store.RecordChallenge(0);
        store.Save();
        _data.Quit();
        var again = ProgressStore.Open(_data.Open());
        // Recorded as 2, then 0: each stands at its level's index, the gap at 1 reads false, and
        // so does 3, past the end of the list.
        Assert.Equal([true, false, true, false], [again.ChallengeMet(0), again.ChallengeMet(1), again.ChallengeMet(2), again.ChallengeMet(3)]);
        Assert.Equal((3, 6, 2), (again.FurthestLevel, again.TotalStars, again.ChallengesMet));

        // A list with a bad entry keeps the good ones where they stand.
        _data.Quit();
        File.WriteAllText(FilePath, """{ "bestStars": [3], "challengesMet": [true, "x", true] }""");
        var mixed = ProgressStore.Open(_data.Open());
        Assert.Equal([true, false, true], [mixed.ChallengeMet(0), mixed.ChallengeMet(1), mixed.ChallengeMet(2)]);
        // This file has no version and no furthest level, and its stars are read all the same.
        Assert.Equal(3, mixed.BestStars(0));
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
        // The win on level 1 lifted the furthest level from 1 to 2, so the file was really
        // rewritten and the unknown key was carried over, not just left untouched.
        Assert.Equal(2, ProgressStore.Open(_data.Open()).FurthestLevel);
    }

    [Theory]
    [InlineData("{ \"bestStars\": [3, 2")]              // cut off mid-write
    [InlineData("[1, 2]")]                                // not an object
    [InlineData("{ \"furthestLevel\": 1, \"furthestLevel\": 2 }")] // a key written twice
    public void DamagedFile_IsSetAside_Reported_AndProgressStartsOver(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = ProgressStore.Open(_data.Open());

        Assert.Equal(0, store.FurthestLevel);
        Assert.Equal(0, store.TotalStars);
        Assert.NotNull(store.Notice);
        Assert.Equal(content, File.ReadAllText(store.DamagedBackupPath!)); // nothing lost
        // After the damaged file is set aside the store must still work: a new win is saved under
        // the usual name and found at the next start.
        store.RecordWin(0, 2);
        Assert.True(store.Save());
        _data.Quit();
        Assert.Equal(2, ProgressStore.Open(_data.Open()).BestStars(0));
    }

    /// <summary>
    /// Each row puts its keys into an otherwise good file; bad is the key the report must name,
    /// furthest and stars are what must be read. With [3, 9, "x"] the 3 stands and the 9 reads as
    /// 0. With a furthest level of 1.5 the result is 0 although level 0 has stars, so it is not
    /// worked out from them.
    /// </summary>
    [Theory]
    [InlineData("\"furthestLevel\": 1.5, \"bestStars\": [3]", "furthestLevel", 0, 3)]
    [InlineData("\"furthestLevel\": -2, \"bestStars\": [3]", "furthestLevel", 0, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": \"three\"", "bestStars", 1, 0)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3, 9, \"x\"]", "bestStars", 1, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3], \"sound\": 1", "sound", 1, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3], \"volume\": \"loud\"", "volume", 1, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3], \"volume\": 7", "volume", 1, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3], \"musicVolume\": -0.2", "musicVolume", 1, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3], \"musicVolume\": null", "musicVolume", 1, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3], \"challengesMet\": \"all\"", "challengesMet", 1, 3)]
    [InlineData("\"furthestLevel\": 1, \"bestStars\": [3], \"challengesMet\": [true, 1, \"x\"]", "challengesMet", 1, 3)]
    public void BadValue_FallsBackToItsDefault_IsReportedOnce_AndTheRestOfTheFileStands(string keys, string bad, int furthest, int stars)
    {
        string content = $"{{ \"version\": 1, {keys}, \"coins\": 40 }}";
        File.WriteAllText(FilePath, content);
        DataFolder folder = _data.Open();
        var store = ProgressStore.Open(folder);

        Assert.Equal((furthest, stars, 0), (store.FurthestLevel, store.BestStars(0), store.BestStars(1)));
        // In each row these keys are either absent or bad, and both cases must give the defaults.
        Assert.Equal((true, ProgressStore.DefaultVolume, ProgressStore.DefaultMusicVolume), (store.SoundOn, store.Volume, store.MusicVolume));
        Assert.Equal(40, store.GetInt("coins"));
        Assert.Null(store.Notice);
        Assert.Equal(content, File.ReadAllText(FilePath)); // not set aside
        // One report per key, not per entry: [true, 1, "x"] has two bad entries and is still
        // reported once.
        Assert.Equal(1, folder.ReportCount);
        Assert.StartsWith($"progress.json: \"{bad}\" should be", folder.LastReport);
    }

    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("-500")]
    [InlineData("1e12")]
    [InlineData("12.5")]
    [InlineData("1000")] // past the ceiling asked for
    public void ValueAnotherPartReads_ThatIsNotInItsRange_GivesItsDefault_ReportedOnce(string coins)
    {
        File.WriteAllText(FilePath, $"{{ \"coins\": {coins}, \"look\": 7 }}");
        DataFolder folder = _data.Open();
        var store = ProgressStore.Open(folder);

        // The arguments are the default 5 and the allowed range 0 to 999, so 1000 is the first
        // value too high. The range is known only here, so the check happens on reading, not on
        // opening.
        Assert.Equal(5, store.GetInt("coins", 5, 0, 999));
        Assert.Equal(5, store.GetInt("coins", 5, 0, 999));
        Assert.Null(store.GetText("look"));
        // Three reads give two reports: the second read of the coins falls back again without
        // repeating its report.
        Assert.Equal(2, folder.ReportCount);
        Assert.Contains("\"coins\" should be a whole number from 0 to 999", folder.Reports[0]);
        Assert.Contains("\"look\" should be a text", folder.Reports[1]);
    }

    [Fact]
    public void FilesThatStartWithAByteOrderMark_ReadAsWithout()
    {
        byte[] bom = [0xEF, 0xBB, 0xBF];
        // Written as raw bytes, so the mark stands exactly once, directly before the opening
        // brace.
        File.WriteAllBytes(FilePath, [.. bom, .. "{ \"furthestLevel\": 2, \"bestStars\": [3, 1] }"u8]);
        File.WriteAllBytes(_data.FileOf(StoredSettings.FileName), [.. bom, .. "{ \"levelIndex\": 1 }"u8]);
        DataFolder folder = _data.Open();

        var progress = ProgressStore.Open(folder);
        var settings = StoredSettings.Open(folder);
        Assert.Equal((2, 4), (progress.FurthestLevel, progress.TotalStars));
        Assert.Equal(1, settings.GetInt("levelIndex"));
        Assert.Empty(folder.Reports);
        Assert.Null(progress.Notice);
    }

    [Fact]
    public void SavesInTheBackground_NeverHoldUpTheGame_KeepTheNewestState_AndAllLandBeforeTheGameEnds()
    {
        DataFolder folder = _data.Open();
        // Set before the first save, so that all of them take the background way.
        folder.SavesInBackground = true;
        var store = ProgressStore.Open(folder);
        using var slowDisk = new ManualResetEventSlim(false);
        int game = Environment.CurrentManagedThreadId, writes = 0, writesOnTheGameThread = 0;
        folder.OpenTemporary = path =>
        {
            // Counted with Interlocked because this runs on whichever thread writes. The other
            // counter changes only on the game thread and needs no such care.
            Interlocked.Increment(ref writes);
            if (Environment.CurrentManagedThreadId == game) writesOnTheGameThread++;
            // Holds the first write while the saves below pile up. The time limit matters if a
            // save ever wrote on the game thread: that thread could then never reach Set, and the
            // test would hang instead of failing.
            slowDisk.Wait(TimeSpan.FromSeconds(10));
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        };

        store.RecordWin(0, 2);
        // True here means the save was taken on; the disk is still held, so nothing can have been
        // written yet.
        Assert.True(store.Save());
        for (int coins = 1; coins <= 20; coins++)
        {
            store.SetInt("coins", coins);
            Assert.True(store.Save());
        }
        // Released before Quit, which waits for the saves still under way.
        slowDisk.Set();
        _data.Quit(); // the game closes with saves still on their way

        Assert.Equal(0, writesOnTheGameThread);
        // Of 21 saves at most two reach the disk. It is one if the writer only starts once the
        // last save is already waiting.
        Assert.InRange(writes, 1, 2); // the one the disk held, then the newest in place of the rest
        var again = ProgressStore.Open(_data.Open());
        // The stars come from the first save and the coins from the last, so a save holds the
        // whole state and skipping those between loses nothing.
        Assert.Equal((2, 20), (again.BestStars(0), again.GetInt("coins")));
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));
    }
}
