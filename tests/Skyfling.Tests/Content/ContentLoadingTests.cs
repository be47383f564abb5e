/*
 * Checks how scene, template, material and layer files become live objects, and how bad ones are
 * refused. Each test writes JSON into a temporary content folder, and most then call Load, which
 * adds a layer list and builds the scene on a new host. Good files are judged by the objects and
 * the AuthoringProbe fields they produce, bad ones by the ContentException and the file, place and
 * problem it names. xUnit creates a new instance of the class for each test case, so no two cases
 * share a folder.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Content;

/// <summary>A component with one field of every authored kind, for reading tests.</summary>
public sealed class AuthoringProbe : Component
{
    /// <summary>
    /// The starting values differ from those the reading test writes and checks, so a field the
    /// loader skipped would keep its default and fail the test.
    /// </summary>
    [Authored] public float _speed = 2f;
    [Authored] public int _count;
    [Authored] public bool _toInvert;
    [Authored] public string _label = "";
    [Authored] public PrimitiveMesh _shape = PrimitiveMesh.Box;
    [Authored] public Vec3 _offset;
    [Authored] public Quat _turn = Quat.Identity;
    [Authored] public ColorRGBA _tint = ColorRGBA.White;
    [Authored] public LayerSet _layers;
    [Authored] public Curve? _curve;
    [Authored] public SceneObject? _other;
    [Authored] public Transform? _anchor;
    [Authored] public AuthoringProbe? _peer;
    [Authored] public SceneObject? _template;
    [Authored] public List<SceneObject> _many = new();
    [Authored] public Material? _material;
    [Authored] public EventList OnPing = new();
    [Authored] public EventList<float> OnValue = new();

    /// <summary>
    /// Received and Pings carry no Authored mark: they record that an event wired up in JSON
    /// reached this object.
    /// </summary>
    public float Received;
    public int Pings;

    public void Ping() => Pings++;
    public void Receive(float value) => Received = value;
}

public class ContentLoadingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skyfling-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private ContentLibrary Library()
    {
        var registry = ComponentRegistry.Default();
        // The probe belongs to the tests, so it is registered by hand to let JSON name it as a
        // component type.
        registry.Register(typeof(AuthoringProbe));
        return new ContentLibrary(_root, registry);
    }

    private void Write(string relative, string json)
    {
        string path = Path.Combine(_root, relative);
        // File.WriteAllText does not create missing folders, so those in the relative path are
        // made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// Writes the JSON as the scene "test" and builds it. The layers are loaded before the scene,
    /// because objects name their layer by text, and "Hero" has to become 9. A second call in the
    /// same test overwrites the scene file and builds on a new host, while templates and materials
    /// written earlier stay in place.
    /// </summary>
    private Scene Load(string sceneJson)
    {
        Write("scenes/test.json", sceneJson);
        Write("layers.json", """{ "layers": { "0": "Default", "9": "Hero", "11": "Enemy" } }""");
        var host = new TestHost();
        ContentLibrary library = Library();
        library.LoadLayers(host.Engine.Layers);
        Scene scene = host.Engine.NewEmptyScene();
        library.BuildScene("test", scene);
        return scene;
    }

    [Fact]
    public void EveryKindOfValue_IsReadIntoItsField_AndReferencesResolve()
    {
        Write("materials/red.json", """{ "version": 1, "Color": "#ff0000" }""");
        Write("templates/crate.json", """{ "version": 1, "object": { "name": "Crate", "components": [{ "type": "MeshRenderer" }] } }""");
        // A points at B, which comes later in the file, so the references can resolve only once
        // both objects exist. The type of the field decides what "#b" gives: the object itself for
        // _other, its Transform for _anchor. "#b/AuthoringProbe" picks a component on it.
        Scene scene = Load("""
        {
          "version": 1,
          "objects": [
            { "name": "A", "id": "a", "layer": "Hero", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [{
                "type": "AuthoringProbe", "_speed": 4.5, "_count": 3, "_toInvert": true, "_label": "hi", "_shape": "Capsule",
                "_offset": [0, 1, 0], "_turn": [0, 0, 90], "_tint": [0.5, 0.5, 0.5, 1], "_layers": ["Hero", "Enemy"],
                "_curve": [[0, 0], [1, 2]], "_other": "#b", "_anchor": "#b", "_peer": "#b/AuthoringProbe",
                "_template": "templates/crate", "_many": ["#a", "#b"], "_material": "materials/red",
                "OnPing": [{ "target": "#b", "component": "AuthoringProbe", "operation": "Ping" }],
                "OnValue": [{ "target": "#b", "component": "AuthoringProbe", "operation": "Receive" }]
              }] },
            { "name": "B", "id": "b", "active": false, "components": [{ "type": "AuthoringProbe" }] }
          ]
        }
        """);
        SceneObject a = scene.Find("A")!, b = scene.Find("B")!;
        var probe = a.GetComponent<AuthoringProbe>()!;
        var peer = b.GetComponent<AuthoringProbe>()!;

        Assert.Equal((4.5f, 3, true, "hi", PrimitiveMesh.Capsule), (probe._speed, probe._count, probe._toInvert, probe._label, probe._shape));
        Assert.Equal(9, a.Layer);
        Assert.Equal(new Vec3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vec3(0, 90, 0), a.Transform.EulerAngles, new Vec3Comparer());
        Assert.Equal(LayerSet.Of(9, 11), probe._layers);
        // The curve runs from (0, 0) to (1, 2), so half way along it reads 1.
        Assert.Equal(1f, probe._curve!.Evaluate(0.5f), 3);
        Assert.Same(b, probe._other);
        Assert.Same(b.Transform, probe._anchor);
        Assert.Same(peer, probe._peer);
        Assert.True(probe._template!.IsTemplate);
        Assert.Equal([a, b], probe._many);
        Assert.Equal(ColorRGBA.Red, probe._material!.Color);
        Assert.False(b.ActiveSelf);

        // B is inactive, yet its operations must still run when A's events are invoked. The 7
        // given to Invoke is handed on to Receive, though the JSON names no argument.
        probe.OnPing.Invoke();
        probe.OnValue.Invoke(7f);
        Assert.Equal((1, 7f), (peer.Pings, peer.Received));
    }

    [Fact]
    public void TemplateInstances_TakeOverrides_AndEachCopyPointsAtItsOwnObjects()
    {
        Write("templates/pair.json", """
        { "version": 1, "object": { "name": "Pair", "id": "root",
            "components": [{ "type": "AuthoringProbe", "_other": "#inner", "_speed": 1 }],
            "children": [{ "name": "Inner", "id": "inner", "components": [{ "type": "MeshRenderer" }] }] } }
        """);
        // An override key is the path of an object below the template's root, with a component
        // after a colon if one is meant: ":AuthoringProbe" is the probe on the root, "Inner" the
        // child object itself. Right has no overrides, so it shows that Left's changes stay with
        // Left.
        Scene scene = Load("""
        { "version": 1, "objects": [
            { "template": "templates/pair", "name": "Left", "position": [-1, 0, 0], "overrides": { ":AuthoringProbe": { "_speed": 9 }, "Inner": { "active": false } } },
            { "template": "templates/pair", "name": "Right", "position": [1, 0, 0] }
        ] }
        """);
        SceneObject left = scene.Find("Left")!, right = scene.Find("Right")!;
        var leftProbe = left.GetComponent<AuthoringProbe>()!;
        var rightProbe = right.GetComponent<AuthoringProbe>()!;

        Assert.Equal((9f, 1f), (leftProbe._speed, rightProbe._speed));
        // "#inner" is an id inside the template, and both copies carry it. Each probe must hold
        // the Inner of its own copy, or switching off Left's child would show through Right's
        // reference as well.
        Assert.Same(left.Transform.Find("Inner")!.SceneObject, leftProbe._other);
        Assert.Same(right.Transform.Find("Inner")!.SceneObject, rightProbe._other);
        Assert.False(leftProbe._other!.ActiveSelf);
        Assert.True(rightProbe._other!.ActiveSelf);
        Assert.Equal(new Vec3(-1, 0, 0), left.Transform.Position);
    }

    /// <summary>
    /// Each row holds the scene's JSON, the place the message must name and a part of the problem
    /// it must state. Places count from zero, so $.objects[1].id is the id of the second object.
    /// JSON that cannot be parsed has no such path, so its row asks for a line, and a missing
    /// template is named by its own file. The rows leave out "version" except where a wrong one is
    /// the point.
    /// </summary>
    public static TheoryData<string, string, string> MalformedScenes => new()
    {
        { """{ "objects": [ { "name": "A" } ] ,""", "line", "expected valid JSON" },
        { """{ "objects": 3 }""", "$.objects", "expected a list of objects" },
        { """{ "version": 2, "objects": [] }""", "$.version", "expected version 1" },
        { """{ "objects": [ { "nme": "A" } ] }""", "$.objects[0].nme", "expected one of the keys" },
        { """{ "objects": [ { "id": "x" } ] }""", "$.objects[0]", "expected a \"name\"" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "System.IO.File" }] } ] }""", "$.objects[0].components[0].type", "expected a component type of the game" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "AuthoringProbe", "_speed": "fast" }] } ] }""", "$.objects[0].components[0]._speed", "expected a number, found \"fast\"" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "AuthoringProbe", "_sped": 1 }] } ] }""", "$.objects[0].components[0]._sped", "expected an authored field of AuthoringProbe" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "AuthoringProbe", "_shape": "Cube" }] } ] }""", "$.objects[0].components[0]._shape", "expected one of Box, Sphere" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "AuthoringProbe", "_offset": [1, 2] }] } ] }""", "$.objects[0].components[0]._offset", "expected [x, y, z]" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "AuthoringProbe", "_other": "#nobody" }] } ] }""", "$.objects[0].components[0]._other", "\"nobody\" is not one" },
        { """{ "objects": [ { "name": "A", "layer": "Water" } ] }""", "$.objects[0].layer", "expected a layer name" },
        { """{ "objects": [ { "name": "A", "id": "x" }, { "name": "B", "id": "x" } ] }""", "$.objects[1].id", "already taken" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "AuthoringProbe", "_material": "../../etc/passwd" }] } ] }""", "$.objects[0].components[0]._material", "is not a content path" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "AuthoringProbe", "_template": "templates/../../secret" }] } ] }""", "$.objects[0].components[0]._template", "is not a content path" },
        { """{ "objects": [ { "template": "templates/missing", "name": "A" } ] }""", "templates/missing.json", "expected this file to exist" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "BoxCollider", "_size": [0.001, 0.001, 5] }, { "type": "PhysicsBody" }] } ] }""", "$.objects[0].components[0]._size", "too small to make a moving body" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "CapsuleCollider", "_radius": 0.0001 }, { "type": "PhysicsBody" }] } ] }""", "$.objects[0].components[0]._radius", "too small to make a moving body" },
        { """{ "objects": [ { "name": "A", "scale": [1, 0.001, 1], "components": [{ "type": "BoxCollider" }, { "type": "PhysicsBody" }] } ] }""", "$.objects[0].components[0]", "scale included" },
        { """{ "objects": [ { "name": "A", "components": [{ "type": "PhysicsBody" }], "children": [{ "name": "B", "components": [{ "type": "BoxCollider", "_size": [1, -0.0001, 1] }] }] } ] }""", "$.objects[0].children[0].components[0]._size", "too small to make a moving body" },
        { """{ "objects": [ { "name": "A", "id": "a", "components": [{ "type": "AuthoringProbe", "OnPing": [{ "target": "#a", "component": "AuthoringProbe", "operation": "Explode" }] }] } ] }""", "$.objects[0].components[0].OnPing", "no public operation 'Explode'" },
    };

    /// <summary>
    /// The rows with a PhysicsBody show that size is judged for the body as a whole: a collider can
    /// be too thin by its own fields, through the scale of its object, or as part of a child below
    /// the body. The place follows the cause, naming the field in the first and last case and the
    /// whole component when the scale is to blame.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedScenes))]
    public void MalformedFile_StopsTheLoad_WithTheFilePlaceAndWhatWasExpected(string json, string place, string problem)
    {
        var error = Assert.Throws<ContentException>(() => Load(json));
        Assert.Contains(place, error.Message);
        Assert.Contains(problem, error.Message);
        Assert.Contains(".json", error.Message);
    }

    [Fact]
    public void TemplateThatContainsItself_IsRefused()
    {
        // The template uses itself as its base, so expanding it would never end unless the loader
        // noticed the repeat.
        Write("templates/loop.json", """{ "object": { "template": "templates/loop", "name": "Again" } }""");
        var error = Assert.Throws<ContentException>(() => Load("""{ "objects": [ { "template": "templates/loop", "name": "A" } ] }"""));
        Assert.Contains("contain itself", error.Message);
    }

    [Fact]
    public void TemplatesNestedFarTooDeep_AreRefusedWithAClearError_NotAStackOverflow()
    {
        // The loader stops at the limit, so a chain of a hundred behaves as one of thousands would.
        const int depth = 100;
        // Each file holds the next as a child: n0 holds n1, n1 holds n2, and so on to n99, whose
        // child is a plain Leaf. No template repeats, so the depth limit has to stop this chain,
        // not the check for templates that contain themselves.
        for (int i = 0; i < depth; i++)
        {
            string inner = i + 1 < depth ? $"{{ \"template\": \"templates/n{i + 1}\", \"name\": \"N{i + 1}\" }}" : "{ \"name\": \"Leaf\" }";
            Write($"templates/n{i}.json", $"{{ \"object\": {{ \"name\": \"N{i}\", \"children\": [{inner}] }} }}");
        }
        var error = Assert.Throws<ContentException>(() => Load("""{ "objects": [ { "template": "templates/n0", "name": "Top" } ] }"""));
        Assert.Contains($"nested at most {ContentLibrary.MaxTemplateDepth} deep", error.Message);

        // A chain within the limit still loads.
        Scene scene = Load($$"""{ "objects": [ { "template": "templates/n{{depth - ContentLibrary.MaxTemplateDepth + 1}}", "name": "Top" } ] }""");
        // The chain starts late enough to use one numbered file fewer than the limit. With a limit
        // of 10, for example, it would start at n91 and run through nine files to n99.
        Assert.NotNull(scene.Find("Top"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("relative link in a linked folder")]
    public void SymbolicLinkLeadingOutOfTheContentFolder_IsRefused(string kind)
    {
        // This folder is created beside _root in the system's temporary folder, which is what lets
        // the relative link below reach it by its name alone.
        string outside = Directory.CreateTempSubdirectory("skyfling-outside-").FullName;
        try
        {
            // The target is a well-formed template, so a loader that followed the link would
            // succeed, and the Throws check would then fail.
            File.WriteAllText(Path.Combine(outside, "secret.json"), """{ "object": { "name": "Secret" } }""");
            Directory.CreateDirectory(Path.Combine(_root, "templates"));
            string reference;
            if (kind == "file")
            {
                // The reference is an ordinary content path with no ".." in it, so checking its
                // text is not enough: the link has to be followed to see that it leads out.
                File.CreateSymbolicLink(Path.Combine(_root, "templates", "secret.json"), Path.Combine(outside, "secret.json"));
                reference = "templates/secret";
            }
            else if (kind == "folder")
            {
                Directory.CreateSymbolicLink(Path.Combine(_root, "templates", "elsewhere"), outside);
                reference = "templates/elsewhere/secret";
            }
            else
            {
                // templates/inner is content/deep; the link in it climbs two folders from where it really is,
                // out of the content, though read as text from templates/inner it stays inside.
                Directory.CreateDirectory(Path.Combine(_root, "deep"));
                // From deep, the first ".." is the content root and the second the temporary
                // folder that holds both trees. Counted from templates/inner, the same two steps
                // would end at the content root.
                File.CreateSymbolicLink(Path.Combine(_root, "deep", "secret.json"), $"../../{Path.GetFileName(outside)}/secret.json");
                Directory.CreateSymbolicLink(Path.Combine(_root, "templates", "inner"), Path.Combine(_root, "deep"));
                reference = "templates/inner/secret";
            }
            var error = Assert.Throws<ContentException>(() => Load($$"""{ "objects": [ { "template": "{{reference}}", "name": "A" } ] }"""));
            Assert.Contains("leads outside", error.Message);

            // A link that stays inside the folder is fine.
            Write("templates/real.json", """{ "object": { "name": "Real" } }""");
            File.CreateSymbolicLink(Path.Combine(_root, "templates", "alias.json"), Path.Combine(_root, "templates", "real.json"));
            Assert.NotNull(Load("""{ "objects": [ { "template": "templates/alias", "name": "B" } ] }""").Find("B"));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Each value here has the right type, and is refused for its size or for how it fits with
    /// another. In the first LevelBounds row, _max has y = -2 below the 0 of _min. The second
    /// writes just _min, so _max keeps the component's own default, and the place names the field
    /// that is in the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "SphereCollider", "_radius": 1e30 }""", "$.objects[0].components[0]._radius", "at most 10000 m across")]
    [InlineData("""{ "type": "LevelBounds", "_min": [0, 0, 0], "_max": [8, -2, 1] }""", "$.objects[0].components[0]._max", "_max lies above _min on every axis")]
    [InlineData("""{ "type": "LevelBounds", "_min": [0, 30, 0] }""", "$.objects[0].components[0]._min", "_max lies above _min")]
    [InlineData("""{ "type": "LevelManager", "_prefabsLevel": [] }""", "$.objects[0].components[0]._prefabsLevel", "at least one level template")]
    public void ValuesThatCannotWorkTogether_AreRefusedAtLoad_NamingTheFileAndPlace(string component, string place, string expected)
    {
        var error = Assert.Throws<ContentException>(() => Load($$"""{ "objects": [ { "name": "A", "components": [{{component}}] } ] }"""));
        // File and Place must match exactly here, where the tests above only look for pieces of
        // the whole message.
        Assert.Equal("scenes/test.json", error.File);
        Assert.Equal(place, error.Place);
        Assert.Contains(expected, error.Problem);
    }

    [Fact]
    public void SceneListedTwice_IsRefused()
    {
        Write("scenes/a.json", """{ "objects": [] }""");
        Write("scenes/b.json", """{ "objects": [] }""");
        // Both scene files exist, so the repeat is the one thing wrong with the list. The error
        // gives both places: the second "a" at index 2 and the first at index 0.
        Write(ContentLibrary.SceneListFile, """{ "scenes": ["a", "b", "a"] }""");
        var error = Assert.Throws<ContentException>(() => Library().ReadSceneList());
        Assert.Contains("$.scenes[2]", error.Message);
        Assert.Contains("already listed at $.scenes[0]", error.Message);
    }

    /// <summary>
    /// Treats vectors less than 0.001 apart as equal, for angles that may pick up rounding between
    /// the file and the Transform.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 x, Vec3 y) => Vec3.Distance(x, y) < 1e-3f;
        /// <summary>
        /// Nearly equal vectors must not get different hashes, and no hash of the exact numbers can
        /// promise that, so all share one value.
        /// </summary>
        public int GetHashCode(Vec3 obj) => 0;
    }
}
