/*
 * Walks the real content folder, so new content is covered without editing the tests. Scene names
 * come from the library's scene list and become one test case each, which installs the library
 * into a fresh engine and runs the scene. Templates are found by searching the folder and are
 * loaded one after another in a single test.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Content;

/// <summary>Every scene and template the game ships loads, and every scene runs a few frames.</summary>
public class ShippedContentTests
{
    private static string Root => ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in new ContentLibrary(Root).ReadSceneList()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void ShippedScene_LoadsAndRunsTwoSeconds(string name)
    {
        var host = new TestHost();
        new ContentLibrary(Root).Install(host.Engine);
        host.Engine.LoadScene(name);
        host.Seconds(2f);
        Assert.Equal(name, host.Engine.ActiveScene.Name);
        Assert.NotEmpty(host.Engine.ActiveScene.Roots);
    }

    [Fact]
    public void EveryShippedTemplate_Loads()
    {
        var library = new ContentLibrary(Root);
        var engine = new Engine();
        library.LoadLayers(engine.Layers);
        string templates = Path.Combine(Root, "templates");
        if (!Directory.Exists(templates)) return;
        foreach (string file in Directory.EnumerateFiles(templates, "*.json", SearchOption.AllDirectories))
        {
            // The library takes a path relative to the root, with forward slashes and no
            // extension: templates\pieces\wall.json becomes templates/pieces/wall.
            string path = Path.GetRelativePath(Root, file)[..^".json".Length].Replace('\\', '/');
            Assert.True(library.LoadTemplate(path, engine.Layers).IsTemplate, path);
        }
    }
}
