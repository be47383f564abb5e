/*
 * Covers the size cap of the log: a full file moves to the same path with ".1" added, and a new
 * one begins. The open file and the cap are static, so each test works in its own temporary
 * directory and Dispose puts the shared state back.
 */
namespace Skyfling.Tests.Core;

[CollectionDefinition(nameof(LogFileTests), DisableParallelization = true)]
public sealed class LogFileCollection;

/// <summary>The log file is one per process: these run alone, so no other test's lines land in it.</summary>
[Collection(nameof(LogFileTests))]
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyfling-log-").FullName;
    /// <summary>
    /// xUnit builds a new instance for each test, so this reads the cap before the test body lowers
    /// it.
    /// </summary>
    private readonly long _cap = Log.MaxFileBytes;

    public void Dispose()
    {
        // Closed before the directory is deleted, because an open file can block the deletion on
        // Windows.
        Log.CloseFile();
        Log.MaxFileBytes = _cap;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheLogStaysUnderItsCap_KeepingTheFullFileBeforeIt()
    {
        string path = Path.Combine(_dir, "skyfling.log");
        Log.MaxFileBytes = 1000;
        Log.OpenFile(path);
        // Each line has at least 26 characters, so 100 of them need over 2,600 bytes: at least two
        // rollovers at a cap of 1,000, yet only two files remain.
        for (int i = 0; i < 100; i++) Log.Info($"line {i:D3} of a long session");
        Log.CloseFile();

        string[] current = File.ReadAllLines(path), previous = File.ReadAllLines(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        Assert.EndsWith("line 099 of a long session", current[^1]);
        // The kept file ends with the line just before the current file's first.
        int first = int.Parse(current[0].Split("line ")[1][..3]);
        Assert.EndsWith($"line {first - 1:D3} of a long session", previous[^1]);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void AFileAlreadyFull_IsSetAsideWhenTheGameStarts()
    {
        string path = Path.Combine(_dir, "skyfling.log");
        File.WriteAllText(path, new string('x', 5000));
        File.WriteAllText(path + ".1", "the one before");
        Log.MaxFileBytes = 1000;
        Log.OpenFile(path);
        Log.Info("Skyfling starts");
        Log.CloseFile();

        Assert.Equal(5000, new FileInfo(path + ".1").Length);
        Assert.Single(File.ReadAllLines(path));
    }
}
