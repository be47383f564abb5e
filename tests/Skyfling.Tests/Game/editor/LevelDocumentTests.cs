/*
 * Loads level files into LevelDocument, saves them, loads the result again, and builds both texts
 * through ContentLibrary to see that they give the same scene. The tests run from the text
 * inwards: equal documents, then equal saved text, then objects compared by AssertSameTree. A
 * level made in code checks how Save fills in a missing drop point id and how the built LevelData
 * finds that piece. The refusal cases start from one valid text, change a single spot, and check
 * the file, place and problem that the ContentException carries.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Editor;

/// <summary>A level file read into the editor's document and written back.</summary>
public class LevelDocumentTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot()!);

    public static TheoryData<int> Levels()
    {
        var levels = new TheoryData<int>();
        // The slice drops the six characters of "level-", so "level-07.json" becomes "07" and then
        // 7. A matching file whose name goes on with anything but a number makes the parse throw,
        // and no case is produced.
        foreach (string file in Directory.GetFiles(Path.Combine(Library.Root, "templates/levels"), "level-*.json"))
            levels.Add(int.Parse(Path.GetFileNameWithoutExtension(file)[6..]));
        return levels;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ACampaignLevel_SavedAndLoadedAgain_IsTheSameDocument_AndBuildsTheSameLevel(int level)
    {
        // The number is padded back to two digits, 7 to "level-07", so file names must use that
        // padding. The path has no extension because LoadTemplate is given it that way further
        // down; reading the text adds ".json".
        string path = $"templates/levels/level-{level:00}";
        string text = File.ReadAllText(Path.Combine(Library.Root, path + ".json"));
        LevelDocument doc = LevelDocument.Load(text, path + ".json");

        string saved = doc.Save();
        LevelDocument again = LevelDocument.Load(saved, "saved.json");
        Assert.Equal(doc, again);
        // Comparing the text as well as the documents catches output that changes from one save to
        // the next although the documents are equal.
        Assert.Equal(saved, again.Save());
        // One line per piece, and the same objects where the shipped file puts them.
        Assert.Equal(doc.Pieces.Count, saved.Split('\n').Count(l => l.StartsWith("      { \"", StringComparison.Ordinal)) - (doc.Challenge == ChallengeKind.None ? 3 : 4)); // less the root's components
        // The layer table is filled before either build, and both builds share it, so a difference
        // between the trees comes from the level text.
        var layers = new LayerTable();
        Library.LoadLayers(layers);
        AssertSameTree(Library.LoadTemplate(path, layers).Transform, Library.BuildTemplate("saved.json", saved, layers).Transform, "");
    }

    /// <summary>
    /// Walks both trees together, pairing children by index, so their order counts as well as their
    /// content. The path in "at" grows by one name per level and appears in the position and scale
    /// messages. Those two allow 1e-4 of rounding; names and counts must match exactly.
    /// </summary>
    private static void AssertSameTree(Transform expected, Transform actual, string at)
    {
        string here = at + "/" + expected.SceneObject.Name;
        Assert.Equal(expected.SceneObject.Name, actual.SceneObject.Name);
        Assert.True(Vec3.Distance(expected.Position, actual.Position) < 1e-4f, $"{here}: at {actual.Position}, expected {expected.Position}");
        Assert.True(Vec3.Distance(expected.LocalScale, actual.LocalScale) < 1e-4f, $"{here}: scale {actual.LocalScale}, expected {expected.LocalScale}");
        Assert.Equal(expected.SceneObject.Components.Count, actual.SceneObject.Components.Count);
        // Must come before the loop: with fewer actual children the index would run out of range,
        // and extra ones would go unnoticed.
        Assert.Equal(expected.Children.Count, actual.Children.Count);
        for (int i = 0; i < expected.Children.Count; i++) AssertSameTree(expected.Children[i], actual.Children[i], here);
    }

    /// <summary>
    /// The drop point is given no id while "drop" already belongs to the platform, so Save has to
    /// find a free one, "drop2", and write the same id into the LevelData reference.
    /// </summary>
    [Fact]
    public void ANewLevel_GivesItsDropPointAnId_AndTheGameFindsItThroughTheLevelData()
    {
        LevelDocument doc = LevelDocument.New("Mine") with
        {
            Goal = LevelGoal.RescueAllHostages,
            Pieces = new[]
            {
                new Piece("templates/pieces/platform", new Vec3(2, 4, 0)) with { Id = "drop" }, // the id is taken
                new Piece(LevelDocument.DropPointTemplate, new Vec3(-3.5f, 0, 0)),
                new Piece("templates/hostage", new Vec3(1, 3, 0)).WithOverride("Rope", "scale", "[1, 1.5, 1]"),
            },
        };
        string saved = doc.Save();
        Assert.Contains("\"_dropPoint\": \"#drop2/GrabbableDropPoint\"", saved);
        // An override's value is JSON text, so it is written as an array and not as a quoted
        // string.
        Assert.Contains("\"overrides\": { \"Rope\": { \"scale\": [1, 1.5, 1] } }", saved);

        var layers = new LayerTable();
        Library.LoadLayers(layers);
        SceneObject built = Library.BuildTemplate("mine.json", saved, layers);
        // Children are built in the order of Pieces, so index 1 is the drop point. Assert.Same
        // demands that the reference leads to that very object, not to an equal one.
        Assert.Same(built.Transform.Children[1].SceneObject, built.GetComponent<LevelData>()!.DropPoint!.SceneObject);
        Assert.Equal(1.5f, built.Transform.Children[2].Find("Rope")!.LocalScale.Y);
        // The loaded document differs from doc in one thing, the id that saving gave to piece 1,
        // so that id is added to the expected side.
        Assert.Equal(doc with { Pieces = doc.Pieces.SetItem(1, doc.Pieces[1] with { Id = "drop2" }) }, LevelDocument.Load(saved, "mine.json"));
    }

    /// <summary>
    /// The valid text that the refusal cases alter by string replacement. Changing its spacing or
    /// wording can stop a case's search text from matching.
    /// </summary>
    private const string Good = """
        { "version": 1, "object": { "name": "L", "components": [
          { "type": "LevelData", "_levelGoal": "ReachPoint", "_reachPoint": "#flag/ReachPointGoal", "_dragCountGoal": { "Perfect": 1, "Good": 2 } },
          { "type": "LevelBounds", "_min": [-5, -1, -3], "_max": [5, 20, 3] } ],
          "children": [ { "template": "templates/pieces/goal-flag", "id": "flag", "position": [1, 2, 0] } ] } }
        """;

    /// <summary>
    /// A row holds the text to find, its replacement, the start of the reported place and a part of
    /// the problem. Places are paths from the root "$" with indexes from zero, so an appended third
    /// component is components[2]. The [5, -2, 3] row fails on y, where -2 lies below the minimum
    /// of -1. The last row drops a closing brace, so there is no tree to point into and the place
    /// starts with "line".
    /// </summary>
    [Theory]
    [InlineData("\"version\": 1", "\"version\": 2", "$.version", "version 1")]
    [InlineData("\"name\": \"L\",", "\"name\": \"L\", \"layer\": \"Default\",", "$.object.layer", "one of the keys")]
    [InlineData("\"type\": \"LevelBounds\"", "\"type\": \"Health\"", "$.object.components[1].type", "LevelData, LevelBounds, LevelLook or LevelChallenge")]
    [InlineData("\"_max\": [5, 20, 3] }", "\"_max\": [5, 20, 3] }, { \"type\": \"LevelChallenge\", \"_kind\": \"Fast\" }", "$.object.components[2]._kind", "NoDamage, SupersAtMost")]
    [InlineData("\"_max\": [5, 20, 3] }", "\"_max\": [5, 20, 3] }, { \"type\": \"LevelChallenge\", \"_kind\": \"UnderSeconds\", \"_limit\": 2.5 }", "$.object.components[2]._limit", "whole number")]
    [InlineData("\"ReachPoint\",", "\"Win\",", "$.object.components[0]._levelGoal", "KillAllEnemies")]
    [InlineData("\"Perfect\": 1", "\"Perfect\": -1", "$.object.components[0]._dragCountGoal.Perfect", "whole number")]
    [InlineData("[5, 20, 3]", "[5, -2, 3]", "$.object.components[1]._max", "_max lies above _min")]
    [InlineData("\"#flag/ReachPointGoal\"", "\"#gone/ReachPointGoal\"", "$.object.components[0]._reachPoint", "first templates/pieces/goal-flag piece")]
    [InlineData("templates/pieces/goal-flag", "../../secret", "$.object.children[0].template", "content path under templates/")]
    [InlineData("templates/pieces/goal-flag", "/etc/passwd", "$.object.children[0].template", "content path under templates/")]
    [InlineData("\"position\": [1, 2, 0]", "\"position\": [1]", "$.object.children[0].position", "[x, y] or [x, y, z]")]
    [InlineData("\"position\": [1, 2, 0]", "\"position\": [1, \"2\", 0]", "$.object.children[0].position[1]", "a number")]
    [InlineData("\"id\": \"flag\",", "\"id\": \"flag\", \"components\": [],", "$.object.children[0].components", "no components on a template's copy")]
    [InlineData("} ] } }", "} ] }", "line", "valid JSON")]
    public void ALevelFileNotInTheCompactForm_IsRefused_NamingTheFileAndThePlace(string from, string to, string place, string expected)
    {
        // Proves that the unaltered text loads, so the exception below can be put down to the
        // replacement.
        Assert.NotNull(LevelDocument.Load(Good, "good.json"));
        string bad = Good.Replace(from, to);
        // Replace returns the text unchanged when it finds nothing; this stops a row whose search
        // text no longer occurs in Good.
        Assert.NotEqual(Good, bad);
        var e = Assert.Throws<ContentException>(() => LevelDocument.Load(bad, "levels/bad.json"));
        Assert.Equal("levels/bad.json", e.File);
        Assert.StartsWith(place, e.Place);
        Assert.Contains(expected, e.Problem);
    }
}
