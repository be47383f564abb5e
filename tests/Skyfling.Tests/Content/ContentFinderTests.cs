using Skyfling.Platform.Content;

namespace Skyfling.Tests.Content;

/// <summary>Where the game finds its content: a checkout, a published folder, a macOS bundle, or nowhere.</summary>
public sealed class ContentFinderTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("skyfling-layout-").FullName;

    public void Dispose() => Directory.Delete(_top, recursive: true);

    private string Folder(string relative) => Directory.CreateDirectory(Path.Combine(_top, relative)).FullName;

    private string ContentAt(string relative)
    {
        string folder = Folder(relative);
        File.WriteAllText(Path.Combine(folder, ContentLibrary.SceneListFile), "{\"scenes\": []}");
        return folder;
    }

    [Fact]
    public void DevelopmentLayout_FindsTheCheckoutsContentAboveTheProgram()
    {
        string content = ContentAt("repo/content");
        string program = Folder("repo/src/Desktop/bin/Debug/net10.0");
        Assert.Equal(content, ContentLibrary.FindRoot(null, program, Folder("elsewhere")));
        // Started with `dotnet run` from the checkout, or a program kept somewhere else.
        Assert.Equal(content, ContentLibrary.FindRoot(null, Folder("other/bin"), Folder("repo/src")));
    }

    [Fact]
    public void PublishedLayout_PrefersTheContentBesideTheProgramOverTheWorkingFolders()
    {
        string content = ContentAt("Skyfling/content");
        ContentAt("work/content"); // a checkout the player happens to start it from
        Assert.Equal(content, ContentLibrary.FindRoot(null, Folder("Skyfling"), Folder("work")));
    }

    [Fact]
    public void BundleLayout_FindsTheContentInTheBundlesResources()
    {
        string content = ContentAt("Skyfling.app/Contents/Resources/content");
        Assert.Equal(content, ContentLibrary.FindRoot(null, Folder("Skyfling.app/Contents/MacOS"), Folder("home")));
    }

    [Fact]
    public void MissingContent_IsNullAndTheGameSaysSoInOneLineWithExitCode1()
    {
        Folder("Skyfling/content"); // a folder without a scene list is not the content
        Assert.Null(ContentLibrary.FindRoot(null, Folder("Skyfling"), Folder("home")));
        Assert.Null(ContentLibrary.FindRoot(Path.Combine(_top, "nowhere"), Folder("Skyfling"), Folder("home")));

        LoggedErrors.Expect("content folder");
        int code = Skyfling.Desktop.Program.Main(["--headless", "--frames", "1", "--data-dir", Folder("data"), "--content", Path.Combine(_top, "nowhere")]);
        Assert.Equal(1, code);
        Assert.Contains(LoggedErrors.SoFar, line => line.Contains("content folder") && line.Contains("nowhere") && !line.Contains('\n'));
    }
}
