/*
 * Holds the campaign's own levels to the same checks that decide whether a player's level can be
 * proven. Problems are gathered from all level files before the assertion, so one failing run
 * lists each of them with its file name.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Proof;

/// <summary>What keeps a level from being proven, found on the level as written.</summary>
public class LevelChecksTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot()!);
    private static readonly PieceCatalog Catalog = PlayerLevel.Catalog(Library);

    [Fact]
    public void EveryCampaignLevel_PassesTheChecks()
    {
        var found = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(Library.Root, "templates/levels"), "level-*.json").Order())
        {
            LevelDocument level = LevelDocument.Load(File.ReadAllText(file), Path.GetFileName(file));
            found.AddRange(LevelChecks.Problems(level, Catalog).Select(p => $"{Path.GetFileName(file)}: {p.Message}"));
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
