using Skyfling.Platform.Storage;

namespace Skyfling.Tests.Storage;

/// <summary>
/// A data folder of its own for one test, removed afterwards. <see cref="Open"/> opens it as a game
/// does (taking its lock); <see cref="Quit"/> lets it go, as a game that closes, so the next
/// <see cref="Open"/> is a restart.
/// </summary>
internal sealed class TempDataDir : IDisposable
{
    private readonly List<DataFolder> _opened = new();

    public TempDataDir() => Path = Directory.CreateTempSubdirectory("skyfling-data-").FullName;

    public string Path { get; }

    public string FileOf(string name) => System.IO.Path.Combine(Path, name);

    public DataFolder Open()
    {
        var folder = DataFolder.Open(Path);
        _opened.Add(folder);
        return folder;
    }

    public void Quit()
    {
        foreach (DataFolder folder in _opened) folder.Dispose();
        _opened.Clear();
    }

    public void Dispose()
    {
        Quit();
        Directory.Delete(Path, recursive: true);
    }
}
