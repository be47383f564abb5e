/*
 * Checks which folder is chosen for player data and how files from an earlier folder are carried
 * into it. The Choose tests pass in the system, the variable lookup and the home path, so the
 * rules of all three systems run on one machine. The MoveEarlierFiles tests use real directories
 * made by Folders and check the folder returned: the new one after a move or when it already holds
 * progress, the earlier one when the move fails or the files are in use.
 */
using Skyfling.Platform.Storage;

namespace Skyfling.Tests.Storage;

public class DataLocationTests
{
    // System, environment ("NAME=value;..."), the folder chosen, and where earlier builds kept the files (when a move is due).
    [Theory]
    [InlineData(HostSystem.Linux, "", "/home/p/.local/share/skyfling", null)]
    [InlineData(HostSystem.Linux, "XDG_DATA_HOME=/data", "/data/skyfling", null)]
    [InlineData(HostSystem.Linux, "XDG_DATA_HOME=relative/data", "/home/p/.local/share/skyfling", null)] // not an absolute path: ignored
    [InlineData(HostSystem.Windows, @"LOCALAPPDATA=C:\Users\p\AppData\Local", @"C:\Users\p\AppData\Local\Skyfling", @"C:\Users\p\.local\share\skyfling")]
    [InlineData(HostSystem.Windows, "", @"C:\Users\p\AppData\Local\Skyfling", @"C:\Users\p\.local\share\skyfling")]
    [InlineData(HostSystem.Windows, @"LOCALAPPDATA=C:\L;XDG_DATA_HOME=D:\xdg", @"C:\L\Skyfling", @"D:\xdg\skyfling")]
    [InlineData(HostSystem.MacOS, "", "/Users/p/Library/Application Support/Skyfling", "/Users/p/.local/share/skyfling")]
    [InlineData(HostSystem.MacOS, "XDG_DATA_HOME=/x", "/Users/p/Library/Application Support/Skyfling", "/x/skyfling")]
    public void Choose_TheSystemsPerUserDataFolder(HostSystem system, string environment, string folder, string? earlier)
    {
        // RemoveEmptyEntries turns an empty string into an empty dictionary; without it the lone
        // empty entry would have no e[1] and the setup would throw. The limit of 2 keeps any
        // further '=' inside the value.
        var values = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=', 2)).ToDictionary(e => e[0], e => e[1]);
        // The expected folders build on these homes: with no LOCALAPPDATA, the Windows case must
        // fall back to AppData\Local below C:\Users\p.
        string home = system switch { HostSystem.Windows => @"C:\Users\p", HostSystem.MacOS => "/Users/p", _ => "/home/p" };
        Assert.Equal((folder, earlier), DataLocation.Choose(null, system, name => values.GetValueOrDefault(name), home));
    }

    [Theory]
    [InlineData(HostSystem.Linux)]
    [InlineData(HostSystem.Windows)]
    [InlineData(HostSystem.MacOS)]
    public void Choose_TheOptionThenTheOverrideWinOnEverySystem_AndMoveNothing(HostSystem system)
    {
        // The systems' own variables are set as well, so they are present and still have to lose.
        var environment = new Dictionary<string, string> { ["SKYFLING_DATA_DIR"] = "/env/dir", ["LOCALAPPDATA"] = @"C:\L", ["XDG_DATA_HOME"] = "/x" };
        // The expected side goes through GetFullPath because a rooted path such as /opt/d gains a
        // drive when the tests run on Windows. The null means there is no earlier folder to move.
        Assert.Equal((Path.GetFullPath("/opt/d"), null), DataLocation.Choose("/opt/d", system, environment.GetValueOrDefault, "/home/p"));
        Assert.Equal((Path.GetFullPath("/env/dir"), null), DataLocation.Choose(null, system, environment.GetValueOrDefault, "/home/p"));
    }

    /// <summary>
    /// Each instance owns one temporary directory. The constructor creates Earlier but not New, so
    /// a test decides whether the move meets a missing, occupied or blocked target.
    /// </summary>
    private sealed class Folders : IDisposable
    {
        public readonly string Top = Directory.CreateTempSubdirectory("skyfling-move-").FullName;
        public string Earlier => Path.Combine(Top, "old");
        public string New => Path.Combine(Top, "new");

        public Folders()
        {
            Directory.CreateDirectory(Earlier);
            File.WriteAllText(Path.Combine(Earlier, "settings.json"), "{\"levelIndex\": 5}");
            File.WriteAllText(Path.Combine(Earlier, "progress.json"), "{\"furthestLevel\": 6}");
            File.WriteAllText(Path.Combine(Earlier, "progress.json.damaged-2026-01-01"), "garbage");
            File.WriteAllText(Path.Combine(Earlier, "skyfling.log"), "old log");
        }

        public string Read(string folder, string name) => File.ReadAllText(Path.Combine(folder, name));

        public void Dispose() => Directory.Delete(Top, recursive: true);
    }

    [Fact]
    public void MoveEarlierFiles_MovesEveryFileOnce_AndLeavesTheLogBehind()
    {
        using var f = new Folders();
        (string folder, string? note) = DataLocation.MoveEarlierFiles(f.Earlier, f.New);

        Assert.Equal(f.New, folder);
        Assert.Contains("Moved your progress", note);
        Assert.Equal("{\"levelIndex\": 5}", f.Read(f.New, "settings.json"));
        Assert.Equal("{\"furthestLevel\": 6}", f.Read(f.New, "progress.json"));
        Assert.Equal("garbage", f.Read(f.New, "progress.json.damaged-2026-01-01"));
        // A lock file may remain in the earlier folder, so it is filtered out before comparing.
        Assert.Equal(["skyfling.log"], Directory.GetFiles(f.Earlier).Select(Path.GetFileName).Where(n => n != DataFolder.LockFileName));
        Assert.Empty(Directory.GetFiles(f.New, "*.moving"));

        // The next start finds nothing left to move.
        Assert.Equal((f.New, null), DataLocation.MoveEarlierFiles(f.Earlier, f.New));
    }

    [Fact]
    public void MoveEarlierFiles_NeverOverwritesProgressAlreadyInTheNewFolder()
    {
        using var f = new Folders();
        Directory.CreateDirectory(f.New);
        File.WriteAllText(Path.Combine(f.New, "progress.json"), "{\"furthestLevel\": 2}");

        (string folder, string? note) = DataLocation.MoveEarlierFiles(f.Earlier, f.New);

        Assert.Equal(f.New, folder);
        Assert.Contains("stays in", note);
        Assert.Equal("{\"furthestLevel\": 2}", f.Read(f.New, "progress.json"));
        // settings.json has no rival in the new folder, yet it stays behind too: progress found
        // there stops the whole move, not just the clashing file.
        Assert.False(File.Exists(Path.Combine(f.New, "settings.json")));
        Assert.Equal("{\"furthestLevel\": 6}", f.Read(f.Earlier, "progress.json"));
        Assert.Equal("{\"levelIndex\": 5}", f.Read(f.Earlier, "settings.json"));
    }

    [Fact]
    public void MoveEarlierFiles_ThatFails_TakesItsCopiesBack_AndKeepsTheEarlierFolderInUse()
    {
        using var f = new Folders();
        // A backup name already taken in the new folder stops the move halfway through.
        Directory.CreateDirectory(Path.Combine(f.New, "progress.json.damaged-2026-01-01"));

        (string folder, string? note) = DataLocation.MoveEarlierFiles(f.Earlier, f.New);

        Assert.Equal(f.Earlier, folder);
        Assert.Contains("could not be moved", note);
        // The four files written by the constructor, log included.
        Assert.Equal(4, Directory.GetFiles(f.Earlier).Count(p => !p.EndsWith(DataFolder.LockFileName)));
        // GetFiles does not list directories, so the one planted as an obstacle does not count,
        // while a leftover copy would.
        Assert.Empty(Directory.GetFiles(f.New));

        // A new folder that cannot even be made (a file stands in its way) fails the same way.
        string blocked = Path.Combine(f.Top, "file");
        File.WriteAllText(blocked, "");
        Assert.Equal(f.Earlier, DataLocation.MoveEarlierFiles(f.Earlier, Path.Combine(blocked, "Skyfling")).Folder);
        Assert.Equal("{\"furthestLevel\": 6}", f.Read(f.Earlier, "progress.json"));
    }

    [Fact]
    public void MoveEarlierFiles_WaitsWhileAnEarlierGameStillPlaysOnTheFiles()
    {
        using var f = new Folders();
        LoggedErrors.Expect("Another Skyfling is running");
        using (DataFolder playing = DataFolder.Open(f.Earlier))
        {
            Assert.Equal(f.Earlier, DataLocation.MoveEarlierFiles(f.Earlier, f.New).Folder);
            Assert.True(File.Exists(Path.Combine(f.Earlier, "progress.json")));
        }
        // Disposing the DataFolder has released the earlier folder, so the same call now goes
        // through.
        Assert.Equal(f.New, DataLocation.MoveEarlierFiles(f.Earlier, f.New).Folder);
    }
}
