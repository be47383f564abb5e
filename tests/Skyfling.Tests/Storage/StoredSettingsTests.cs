/*
 * Tests how settings kept as JSON in a data folder survive restarts, damaged or unreadable files,
 * failing disks and a second game on the same folder. A DataFolder takes the lock, writes the
 * files and gathers reports, while the StoredSettings opened on it holds the values in memory
 * until Save. xUnit builds a new instance for each test case, so each works in a temporary
 * directory of its own. The usual path is to prepare files, open a folder, open the store on it,
 * then check memory, disk and reports separately. A folder has to be disposed before opening it
 * again counts as a restart.
 */
using System.Text.Json;
using Skyfling.Platform.Storage;

namespace Skyfling.Tests.Storage;

public class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyfling-settings-").FullName;
    /// <summary>
    /// Folders opened through Folder(), in opening order, so _opened[0] is the first game's. Some
    /// tests dispose one early and Dispose does it again, so DataFolder.Dispose has to bear a
    /// second call.
    /// </summary>
    private readonly List<DataFolder> _opened = new();

    public StoredSettingsTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        // The folders let go of their lock before the directory they lie in is deleted.
        foreach (DataFolder folder in _opened) folder.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, StoredSettings.FileName);

    private DataFolder Folder()
    {
        var folder = DataFolder.Open(_dir);
        _opened.Add(folder);
        return folder;
    }

    /// <summary>Opens the store the way the game does, then lets the folder go (as a game that quits).</summary>
    private StoredSettings Reopen()
    {
        // The folder is disposed on return, so callers only read values that were loaded while it
        // was open. If another game still holds the folder, this opening is read-only, which is
        // enough for reading.
        using var folder = DataFolder.Open(_dir);
        return StoredSettings.Open(folder);
    }

    /// <summary>
    /// Unfinished writes end in .tmp, so an empty result after a save, good or failed, means it
    /// cleaned up after itself.
    /// </summary>
    private string[] Temporaries() => Directory.GetFiles(_dir, "*.tmp");

    [Fact]
    public void SavedValues_ComeBack_AndNothingIsWrittenUntilSave()
    {
        var store = StoredSettings.Open(Folder());
        Assert.False(store.HasKey("levelIndex"));
        Assert.Equal(0, store.GetInt("levelIndex"));
        store.SetInt("levelIndex", 3);
        // SetInt changes memory only; the file first appears with Save.
        Assert.False(File.Exists(FilePath));
        Assert.True(store.Save());
        // Lets go of the lock first, or Reopen would count as a second game rather than a restart.
        _opened[0].Dispose();

        var again = Reopen();
        Assert.True(again.HasKey("levelIndex"));
        Assert.Equal(3, again.GetInt("levelIndex"));
        Assert.Empty(Temporaries());
    }

    [Theory]
    [InlineData("{ \"levelIndex\": 2")]          // cut off mid-write
    [InlineData("[1, 2, 3]")]                     // not an object
    [InlineData("\u0000\u0000\u0000")]
    public void DamagedFile_IsKeptAside_AndPlayStartsFromDefaults(string content)
    {
        // The content has to be on disk before the store opens, because the damage is found and
        // set aside during Open.
        File.WriteAllText(FilePath, content);
        DataFolder folder = Folder();
        var store = StoredSettings.Open(folder);

        Assert.False(store.HasKey("levelIndex"));
        Assert.NotNull(store.DamagedBackupPath);
        Assert.Equal(content, File.ReadAllText(store.DamagedBackupPath!)); // nothing lost
        // Setting the damaged file aside frees its name, so this run can still save and the next
        // one finds 1.
        store.SetInt("levelIndex", 1);
        Assert.True(store.Save());
        folder.Dispose();
        Assert.Equal(1, Reopen().GetInt("levelIndex"));
    }

    [Theory]
    [InlineData("\"two\"")] // wrong type
    [InlineData("2.5")]
    [InlineData("1e12")]
    [InlineData("{ \"a\":\n 1 }")] // its layout is not copied into the report
    public void ValueThatIsNotAWholeNumber_FallsBackToItsDefault_IsReportedOnce_AndTheFileIsKept(string value)
    {
        // With 2.5 this gives { "levelIndex": 2.5, "other": 3 }: valid JSON with one bad value.
        // That is why the file is not treated as damaged and "other" still reads 3. 1e12 is whole,
        // but far above the largest int, 2147483647.
        string content = $"{{ \"levelIndex\": {value}, \"other\": 3 }}";
        File.WriteAllText(FilePath, content);
        DataFolder folder = Folder();
        var store = StoredSettings.Open(folder);

        Assert.False(store.HasKey("levelIndex"));
        Assert.Equal(3, store.GetInt("other"));
        Assert.Null(store.DamagedBackupPath);
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Equal(1, folder.ReportCount);
        Assert.StartsWith("settings.json: \"levelIndex\" should be a whole number", folder.LastReport);
        // The case with a line break inside its value would split the report in two if the raw
        // text were quoted.
        Assert.DoesNotContain('\n', folder.LastReport!);
    }

    [Theory]
    [InlineData("folder")]   // a folder where the file should be
    [InlineData("io-error")] // a file whose every read fails with an I/O error
    public void FileThatCannotBeRead_IsLeftInPlace_ReportedAtStart_AndNeverWrittenOver(string kind)
    {
        if (kind == "folder")
        {
            Directory.CreateDirectory(FilePath);
            File.WriteAllText(Path.Combine(FilePath, "keep"), "whatever is in there");
        }
        else
        {
            // Where this file does not exist the case ends here and passes without checking
            // anything.
            if (!File.Exists("/proc/self/mem")) return; // reading it from the start fails with EIO on Linux
            File.CreateSymbolicLink(FilePath, "/proc/self/mem");
        }
        LoggedErrors.Expect("could not be read");
        DataFolder folder = Folder();
        var store = StoredSettings.Open(folder);

        Assert.Null(store.DamagedBackupPath);
        Assert.Contains("could not be read", folder.LastReport);
        Assert.Contains(StoredSettings.FileName, folder.LastReport);
        // The store could not learn what the file holds, so Save refuses rather than replace it.
        // The value lives on in memory only.
        store.SetInt("levelIndex", 2);
        Assert.False(store.Save());
        Assert.Equal(2, store.GetInt("levelIndex")); // play goes on with progress in memory
        Assert.Equal(1, folder.ReportCount);          // the refused save says nothing new
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        // Looks at the thing itself: the folder still has its content, or the link still points
        // where it did, so nothing was moved or replaced.
        if (kind == "folder") Assert.Equal("whatever is in there", File.ReadAllText(Path.Combine(FilePath, "keep")));
        else Assert.Equal("/proc/self/mem", new FileInfo(FilePath).LinkTarget);
    }

    [Fact]
    public void TwoUnreadableFiles_AreEachReportedOnce_HoweverOftenTheyAreSaved()
    {
        LoggedErrors.Expect("could not be read");
        Directory.CreateDirectory(FilePath);
        Directory.CreateDirectory(Path.Combine(_dir, ProgressStore.FileName));
        DataFolder folder = Folder();
        var settings = StoredSettings.Open(folder);
        var progress = ProgressStore.Open(folder);

        // Both reports come from opening the stores, settings first. The six refused saves add
        // none, so the count stays at 2 and the order of Reports follows the order of opening.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(settings.Save());
            Assert.False(progress.Save());
        }
        Assert.Equal(2, folder.ReportCount);
        Assert.Contains(StoredSettings.FileName, folder.Reports[0]);
        Assert.Contains(ProgressStore.FileName, folder.Reports[1]);
    }

    [Fact]
    public void FullDisk_KeepsTheOldFile_RemovesTheTemporary_AndReportsOnce()
    {
        LoggedErrors.Expect("could not be saved");
        DataFolder folder = Folder();
        var store = StoredSettings.Open(folder);
        store.SetInt("levelIndex", 4);
        Assert.True(store.Save());
        // The file as the last good save left it, with 4; the failed saves below must not change a
        // character of it.
        string before = File.ReadAllText(FilePath);

        // The real temporary file, on a disk that fills up after a few bytes.
        folder.OpenTemporary = FullDiskStream.Opener(room: 5);
        var reports = new List<string>();
        // Log is shared by the whole process, so only error lines that name this test's own
        // directory are counted.
        Action<LogLevel, string> listen = (level, line) => { if (level == LogLevel.Error && line.Contains(_dir)) reports.Add(line); };
        Log.LineWritten += listen;
        try
        {
            store.SetInt("levelIndex", 5);
            Assert.False(store.Save());
            store.SetInt("levelIndex", 6);
            Assert.False(store.Save());
        }
        finally
        {
            // The event is static: a listener left behind would go on collecting lines from later
            // tests.
            Log.LineWritten -= listen;
        }

        // Two saves failed for the same reason, but only the first was logged.
        Assert.Single(reports);
        Assert.Contains("No space left on device", folder.LastReport);
        Assert.Equal(1, folder.ReportCount);
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Empty(Temporaries());
        Assert.Equal(6, store.GetInt("levelIndex"));

        // Once there is room again the next save goes through, and a later failure is news again.
        folder.OpenTemporary = path => new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        // No value is set in between: Save writes what memory holds, so the 6 that failed to reach
        // the full disk arrives now.
        Assert.True(store.Save());
        Assert.Equal(6, JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("levelIndex").GetInt32());
    }

    private const int IoError = 5, CrossDevice = 18; // EIO, EXDEV

    [Theory]
    [InlineData("file", IoError, "Input/output error", true)]              // the data never reached the disk
    [InlineData("rename", CrossDevice, "different file systems", true)]   // would have been a copy, not a rename
    [InlineData("folder", IoError, "Input/output error", false)]           // the new file is in place, its name may not last
    public void DiskThatFailsASyncOrTheRename_IsReportedLikeAFullDisk_AndTheOldFileStaysUntilTheNewOneIsSafe(
        string failing, int error, string said, bool oldKept)
    {
        LoggedErrors.Expect("could not be saved");
        DataFolder folder = Folder();
        var store = StoredSettings.Open(folder);
        store.SetInt("levelIndex", 4);
        Assert.True(store.Save());

        DiskCalls real = DiskCalls.Real;
        // Each case replaces one step of a save with a stub that returns an error number instead
        // of doing the work. The steps run in this order: sync the new file, rename it over the
        // old one, sync the folder.
        folder.Disk = failing switch
        {
            "file" => new DiskCalls { SyncFile = _ => error },
            "rename" => new DiskCalls { Rename = (_, _) => error },
            _ => new DiskCalls { SyncFolder = _ => error },
        };
        store.SetInt("levelIndex", 5);
        Assert.False(store.Save());
        Assert.False(store.Save()); // the same trouble again says nothing new

        Assert.Equal(1, folder.ReportCount);
        Assert.Contains(said, folder.LastReport);
        Assert.StartsWith("Progress could not be saved", folder.LastReport);
        // A failed file sync or rename stops before the old file is replaced, so 4 is still on
        // disk. A failed folder sync comes after the rename, so 5 is there although Save returned
        // false.
        Assert.Equal(oldKept ? 4 : 5, OnDisk());
        Assert.Empty(Temporaries());
        Assert.Equal(5, store.GetInt("levelIndex")); // play goes on with it in memory

        folder.Disk = real;
        store.SetInt("levelIndex", 6);
        Assert.True(store.Save());
        Assert.Equal(6, OnDisk());

        // Parses the file directly instead of asking the store, whose answer would come from
        // memory.
        int OnDisk() => JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("levelIndex").GetInt32();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the lock file deleted while the first game runs: the folder stays taken
    public void SecondGameOnTheFolder_SaysAnotherIsRunning_AndPlaysWithoutSaving(bool lockFileDeleted)
    {
        LoggedErrors.Expect("Another Skyfling is running");
        var first = StoredSettings.Open(Folder());
        first.SetInt("levelIndex", 2);
        Assert.True(first.Save());
        // With the name gone, a second game could create a new lock file and lock that one without
        // trouble. The folder must be found taken all the same.
        if (lockFileDeleted) File.Delete(Path.Combine(_dir, DataFolder.LockFileName));

        using DataFolder secondFolder = DataFolder.Open(_dir);
        var second = StoredSettings.Open(secondFolder);
        Assert.True(secondFolder.IsReadOnly);
        Assert.Contains("Another Skyfling is running", secondFolder.LastReport);
        Assert.Equal(2, second.GetInt("levelIndex")); // it still plays from the stored progress
        second.SetInt("levelIndex", 1);
        Assert.False(second.Save());
        // The first game still holds the folder, so this opening is read-only too; it shows that
        // the second game's 1 never reached the disk.
        Assert.Equal(2, Reopen().GetInt("levelIndex"));

        // When the first game quits, the folder is free again.
        _opened[0].Dispose();
        using DataFolder third = DataFolder.Open(_dir);
        Assert.False(third.IsReadOnly);
    }

    [Fact]
    public void AProgramStartedByTheGame_DoesNotKeepTheFolderLockedAfterTheGameLetsGo()
    {
        DataFolder first = Folder();
        // Started while the lock is held, and sleeping longer than the test needs. A child that
        // inherited the lock's handle could keep the lock alive after the game disposes its own.
        using var child = System.Diagnostics.Process.Start("sleep", "30");
        try
        {
            first.Dispose();
            using DataFolder next = DataFolder.Open(_dir);
            Assert.False(next.IsReadOnly, next.LastReport);
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed here even when the assertion
            // fails.
            child.Kill();
        }
    }

    [Fact]
    public void TemporaryFilesLeftByAStoppedGame_AreRemovedByTheNextOne_AndNothingElse()
    {
        // Two names that belong to the stores, one with a number and a GUID and one plain, against
        // notes.tmp, which shares only the ending.
        string leftover = Path.Combine(_dir, $"settings.json.4242-{Guid.NewGuid():N}.tmp");
        string older = Path.Combine(_dir, "progress.json.tmp");
        string someoneElses = Path.Combine(_dir, "notes.tmp");
        foreach (string file in new[] { leftover, older, someoneElses }) File.WriteAllText(file, "half");

        // Opening the folder is enough to sweep; no store is opened.
        Folder();
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(older));
        Assert.True(File.Exists(someoneElses));
    }

    [Fact]
    public async Task ConcurrentWrites_NeverShowAReaderAnEmptyOrHalfFile()
    {
        DataFolder folder = Folder();
        // The file must exist before the reader starts: a missing file is not a JsonException, so
        // it would end the reader's task.
        Assert.True(folder.Write(StoredSettings.FileName, "{\"levelIndex\":0}"u8));
        using var stop = new CancellationTokenSource();
        using var reading = new ManualResetEventSlim();
        int badReads = 0, reads = 0;
        // The reader has a thread of its own, and the writes wait for its first read: on a busy machine
        // a pooled task could start only after every write was done, and read nothing alongside them.
        var reader = Task.Factory.StartNew(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Empty or cut-off content fails to parse and is counted. Other exceptions end the
                // task and surface at the await below.
                try
                {
                    using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
                    doc.RootElement.GetProperty("levelIndex").GetInt32();
                }
                catch (JsonException) { Interlocked.Increment(ref badReads); }
                Interlocked.Increment(ref reads);
                reading.Set();
            }
        }, TaskCreationOptions.LongRunning);
        Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "the reader started");
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            i => Assert.True(folder.Write(StoredSettings.FileName, System.Text.Encoding.UTF8.GetBytes($"{{\"levelIndex\":{i}}}"))));
        // The reader loops until cancelled, and awaiting it afterwards makes both counters final
        // before they are checked.
        stop.Cancel();
        await reader;

        Assert.Equal(0, badReads);
        Assert.True(reads > 0);
        Assert.Empty(Temporaries());
    }

    [Fact]
    public void FolderThatCannotBeMade_IsReported_AndNothingThrows()
    {
        LoggedErrors.Expect("cannot be made");
        string blocker = Path.Combine(_dir, "a-file");
        // A path that runs through a regular file cannot become a directory, whatever rights the
        // test runs with.
        File.WriteAllText(blocker, "a file where the data folder should be");
        using DataFolder folder = DataFolder.Open(Path.Combine(blocker, "data"));
        var store = StoredSettings.Open(folder);

        Assert.True(folder.IsReadOnly);
        Assert.Contains("cannot be made", folder.LastReport);
        store.SetInt("levelIndex", 1);
        Assert.False(store.Save());
    }

    /// <summary>
    /// There is no assertion: the test passes if neither logging call throws.
    /// </summary>
    [Fact]
    public void LogLineThatCannotBeWritten_IsDropped()
    {
        LoggedErrors.Expect("a line for a full disk");
        if (!File.Exists("/dev/full")) return; // a device that answers every write with "no space left"
        Log.OpenFile("/dev/full");
        try
        {
            Log.Error("a line for a full disk");
            Log.Info("and another");
        }
        finally
        {
            // The log is shared, so leaving this file open would send later tests' lines to it.
            Log.CloseFile();
        }
    }

    [Fact]
    public void DataDirectory_PrefersTheOptionThenTheEnvironment()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataLocation.Resolve("/tmp/x").Folder);
        // Only the ending is compared, and without regard to case, because the rest of the path
        // depends on the machine.
        Assert.EndsWith("skyfling", DataLocation.Resolve(null).Folder, StringComparison.OrdinalIgnoreCase);
    }
}
