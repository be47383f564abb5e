using System.Text.Json;
using System.Text.RegularExpressions;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Content;

/// <summary>
/// The content folder: scenes, templates, shared data (materials...), the layer table and the scene
/// list. Templates and shared data are loaded once and cached. Every path a file names is checked:
/// it is a plain relative name of letters, digits, dashes and underscores in folders, and it
/// resolves inside the content folder.
/// </summary>
public sealed partial class ContentLibrary
{
    public const string SceneListFile = "scenes.json";
    public const string LayersFile = "layers.json";

    /// <summary>How deep templates may sit inside templates: far beyond any real level, well before the stack runs out.</summary>
    public const int MaxTemplateDepth = 32;

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _shared = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);

    public ContentLibrary(string root, ComponentRegistry? registry = null)
    {
        Root = Path.GetFullPath(root);
        Registry = registry ?? ComponentRegistry.Default();
    }

    /// <summary>The templates and shared data loaded so far: what scenes read and never change (a copied scene may share them).</summary>
    public IEnumerable<object> LoadedObjects => _templates.Values.Cast<object>().Concat(_shared.Values);

    /// <summary>The content folder, absolute.</summary>
    public string Root { get; }

    public ComponentRegistry Registry { get; }

    /// <summary>
    /// Finds the game's content folder: <paramref name="explicitRoot"/> when given, else the one the
    /// program carries (beside it, or in a macOS bundle's <c>Contents/Resources</c>), else the first
    /// <c>content</c> folder holding a scene list looking upwards from the program's folder and then
    /// from the working folder (a developer's checkout).
    /// </summary>
    public static string? FindRoot(string? explicitRoot = null) =>
        FindRoot(explicitRoot, AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    public static string? FindRoot(string? explicitRoot, string programFolder, string workingFolder)
    {
        if (!string.IsNullOrEmpty(explicitRoot)) return Directory.Exists(explicitRoot) ? Path.GetFullPath(explicitRoot) : null;
        string bundled = Path.Combine(programFolder, "..", "Resources", "content");
        if (HoldsSceneList(bundled)) return Path.GetFullPath(bundled);
        foreach (string start in new[] { programFolder, workingFolder })
        {
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (HoldsSceneList(candidate)) return candidate;
            }
        }
        return null;
    }

    private static bool HoldsSceneList(string folder) => File.Exists(Path.Combine(folder, SceneListFile));

    /// <summary>Reads the scene list and the layer table into <paramref name="engine"/>, so every listed scene can be loaded by index.</summary>
    public void Install(Engine engine)
    {
        engine.ContentRoot = Root;
        engine.SetService(this); // what the game builds at run time (a level made in the editor) comes from the same loaded content
        if (File.Exists(Path.Combine(Root, LayersFile))) LoadLayers(engine.Layers);
        engine.Time.RestartsAtSceneLoad = ReadRestartClocks();
        foreach (string name in ReadSceneList())
        {
            string sceneName = name;
            engine.AddScene(sceneName, scene => BuildScene(sceneName, scene));
        }
    }

    /// <summary>The scene names of the scene list, in build-index order.</summary>
    public IReadOnlyList<string> ReadSceneList()
    {
        const string file = SceneListFile;
        using JsonDocument doc = Parse(file);
        JsonElement root = doc.RootElement;
        var reader = new JsonReaderContext(file);
        reader.ExpectKind(root, JsonValueKind.Object, "$", "an object with a \"scenes\" list");
        if (!root.TryGetProperty("scenes", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$.scenes", "expected a list of scene names");
        var names = new List<string>();
        var listedAt = new Dictionary<string, string>(StringComparer.Ordinal);
        int i = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            string place = $"$.scenes[{i++}]";
            if (item.ValueKind != JsonValueKind.String || !IsSafeName(item.GetString()!))
                throw new ContentException(file, place, "expected a scene name (letters, digits, '-' and '_')");
            string name = item.GetString()!;
            if (!File.Exists(PathOf("scenes/" + name)))
                throw new ContentException(file, place, $"expected the name of a file in scenes/, but scenes/{name}.json does not exist");
            if (!listedAt.TryAdd(name, place))
                throw new ContentException(file, place, $"expected each scene once, but \"{name}\" is already listed at {listedAt[name]}");
            names.Add(name);
        }
        return names;
    }

    /// <summary>The scene list's <c>restartClocksAtLoad</c>: whether each scene load starts game time from zero (default false).</summary>
    public bool ReadRestartClocks()
    {
        const string file = SceneListFile;
        using JsonDocument doc = Parse(file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("restartClocksAtLoad", out JsonElement value)) return false;
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new ContentException(file, "$.restartClocksAtLoad", "expected true or false");
        return value.GetBoolean();
    }

    /// <summary>Fills <paramref name="layers"/> from the layer file.</summary>
    public void LoadLayers(LayerTable layers)
    {
        const string file = LayersFile;
        using JsonDocument doc = Parse(file);
        var table = new LayerTable();
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", "expected an object with \"layers\" and \"ignore\"");
        if (root.TryGetProperty("layers", out JsonElement names))
        {
            if (names.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$.layers", "expected an object of layer numbers to names");
            foreach (JsonProperty p in names.EnumerateObject())
            {
                if (!int.TryParse(p.Name, out int index) || index is < 0 or > 31)
                    throw new ContentException(file, $"$.layers.{p.Name}", "expected a layer number 0..31 as the key");
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                    throw new ContentException(file, $"$.layers.{p.Name}", "expected a layer name");
                if (table.IndexOf(p.Value.GetString()!) is int other and >= 0 && other != index)
                    throw new ContentException(file, $"$.layers.{p.Name}", $"expected a new name, but \"{p.Value.GetString()}\" is already layer {other}");
                table.SetName(index, p.Value.GetString()!);
            }
        }
        if (root.TryGetProperty("ignore", out JsonElement ignore))
        {
            if (ignore.ValueKind != JsonValueKind.Array) throw new ContentException(file, "$.ignore", "expected a list of [layer, layer] pairs");
            int i = 0;
            foreach (JsonElement pair in ignore.EnumerateArray())
            {
                string place = $"$.ignore[{i++}]";
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    throw new ContentException(file, place, "expected a pair of layer names");
                int a = LayerIndex(table, pair[0], file, place + "[0]");
                int b = LayerIndex(table, pair[1], file, place + "[1]");
                table.SetCollides(a, b, false);
            }
        }
        layers.CopyFrom(table);
    }

    /// <summary>Adds the objects of <c>scenes/NAME.json</c> to <paramref name="scene"/>.</summary>
    public void BuildScene(string name, Scene scene)
    {
        if (!IsSafeName(name)) throw new ContentException(SceneListFile, "$", $"expected a scene name, found \"{name}\"");
        string file = $"scenes/{name}.json";
        using JsonDocument doc = Parse(file);
        var builder = new ObjectBuilder(this, file, scene.Engine.Layers);
        List<SceneObject> roots = builder.BuildScene(doc.RootElement);
        foreach (SceneObject root in roots) scene.Add(root);
    }

    /// <summary>
    /// The template at <paramref name="path"/> (like <c>templates/enemy</c>), loaded once. It belongs to no
    /// scene: copy it with <see cref="Scene.Instantiate(SceneObject, Transform?)"/>.
    /// </summary>
    public SceneObject LoadTemplate(string path, LayerTable layers)
    {
        if (_templates.TryGetValue(path, out SceneObject? cached)) return cached;
        _ = PathOf(path); // refuses paths that are not plain content names
        string file = path + ".json";
        if (!_loadingTemplates.Add(path))
            throw new ContentException(file, "$", "expected a template that does not contain itself (it is instanced inside its own tree)");
        if (_loadingTemplates.Count > MaxTemplateDepth)
        {
            _loadingTemplates.Remove(path);
            throw new ContentException(file, "$", $"expected templates nested at most {MaxTemplateDepth} deep (a template instancing a template...), but this one is deeper");
        }
        try
        {
            using JsonDocument doc = Parse(file);
            var builder = new ObjectBuilder(this, file, layers);
            SceneObject template = builder.BuildTemplate(doc.RootElement);
            _templates[path] = template;
            return template;
        }
        finally
        {
            _loadingTemplates.Remove(path);
        }
    }

    /// <summary>
    /// A template read from <paramref name="json"/> in place of a file (a level made in the editor),
    /// with the same strict checks; errors name <paramref name="file"/>. It is not kept: each call
    /// builds a new one.
    /// </summary>
    public SceneObject BuildTemplate(string file, string json, LayerTable layers)
    {
        if (json.Length > BoundedFile.ContentFileLimit) throw new ContentException(file, "$", "expected at most 8 MiB of JSON");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "expected valid JSON: " + FirstSentence(e.Message), e);
        }
        using (doc) return new ObjectBuilder(this, file, layers).BuildTemplate(doc.RootElement);
    }

    /// <summary>Shared data (a material, an animation clip...) of type <paramref name="type"/> at <paramref name="path"/>, loaded once.</summary>
    internal object LoadShared(string path, Type type, LayerTable layers)
    {
        if (_shared.TryGetValue(path, out object? cached))
        {
            if (!type.IsInstanceOfType(cached))
                throw new InvalidOperationException($"{path}.json was already loaded as {cached.GetType().Name}, not {type.Name}");
            return cached;
        }
        _ = PathOf(path);
        string file = path + ".json";
        using JsonDocument doc = Parse(file);
        var builder = new ObjectBuilder(this, file, layers);
        object value = builder.ReadSharedFile(doc.RootElement, type);
        _shared[path] = value;
        return value;
    }

    /// <summary>True for a plain relative content name: letters, digits, '-', '_' and '.' inside folders, no '..'.</summary>
    public static bool IsSafePath(string path) => SafePath().IsMatch(path) && !path.Split('/').Any(s => s is "." or "..");

    private static bool IsSafeName(string name) => SafeName().IsMatch(name);

    /// <summary>The absolute file of a content path (without <c>.json</c>), refused unless it stays inside the content folder.</summary>
    internal string PathOf(string path)
    {
        if (!IsSafePath(path)) throw new ArgumentException($"\"{path}\" is not a content path (expected folders and a name of letters, digits, '-' and '_', like templates/enemy)");
        string full = Path.GetFullPath(Path.Combine(Root, path + ".json"));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"\"{path}\" leads outside the content folder");
        return full;
    }

    private JsonDocument Parse(string file)
    {
        string full = Path.GetFullPath(Path.Combine(Root, file));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException(file, "$", "expected a file inside the content folder");
        if (!File.Exists(full)) throw new ContentException(file, "$", "expected this file to exist in the content folder");
        try { BoundedFile.CheckInside(full, Root); }
        catch (BoundedFileException e)
        {
            throw new ContentException(file, "$", "expected a file inside the content folder, but a link on its path leads outside it (" + e.Reason + ")", e);
        }
        try
        {
            return JsonDocument.Parse(BoundedFile.ReadAllUtf8(full, BoundedFile.ContentFileLimit), JsonOptions);
        }
        catch (BoundedFileException e)
        {
            throw new ContentException(file, "$", "expected a regular file of at most 8 MiB, but " + e.Reason, e);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "expected valid JSON: " + FirstSentence(e.Message), e);
        }
        catch (IOException e)
        {
            throw new ContentException(file, "$", "expected a readable file: " + e.Message, e);
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static int LayerIndex(LayerTable table, JsonElement e, string file, string place)
    {
        int index = e.ValueKind == JsonValueKind.String ? table.IndexOf(e.GetString()!) : -1;
        if (index < 0) throw new ContentException(file, place, $"expected a layer name defined under \"layers\", found {e.GetRawText()}");
        return index;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-\.]+)*$")]
    private static partial Regex SafePath();

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+$")]
    private static partial Regex SafeName();
}

/// <summary>Small shared checks for reading JSON with good messages.</summary>
internal readonly struct JsonReaderContext(string file)
{
    public void ExpectKind(JsonElement e, JsonValueKind kind, string place, string expected)
    {
        if (e.ValueKind != kind) throw new ContentException(file, place, $"expected {expected}, found {Describe(e)}");
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}
