using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Runs;

/// <summary>A throw-away copy of the shipped content folder, for fixtures that change a level or a solution.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        string shipped = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        Root = Path.Combine(Path.GetTempPath(), "skyfling-content-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    /// <summary>Replaces level <paramref name="level"/>'s template with a level holding <paramref name="goal"/> and <paramref name="children"/> (JSON objects).</summary>
    public void WriteLevel(int level, string goal, params string[] children) =>
        File.WriteAllText(Path.Combine(Root, "templates", "levels", $"level-{level:00}.json"), $$"""
            {
              "version": 1,
              "object": {
                "name": "Level {{level:00}}",
                "components": [ { "type": "LevelData", "_levelGoal": "{{goal}}", "_dragCountGoal": { "Perfect": 1, "Good": 2 } } ],
                "children": [
                  {{string.Join(",\n      ", children)}}
                ]
              }
            }
            """);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
