using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Skyfling.Platform.Content;

/// <summary>
/// One authored value of a piece, as a level file writes it under <c>overrides</c>: the object or
/// component at <see cref="Path"/> (<c>"Rope"</c>, <c>":BackAndForth"</c>) gets <see cref="Key"/> set to
/// <see cref="Json"/> (compact JSON text, like <c>[1, 1.2, 1]</c>).
/// </summary>
public sealed record PieceOverride(string Path, string Key, string Json);

/// <summary>
/// One piece of a level: a copy of <see cref="Template"/> at <see cref="Position"/>, with an
/// optional rotation (Euler degrees), scale (in place of the template's own) and overrides. A piece
/// may carry pieces that ride with it (a guard on a lift), placed from its position; a piece with
/// no template is a plain object of the level with components of its own (a swing a hostage hangs
/// from), kept as the file writes them.
/// </summary>
public sealed record Piece(string Template, Vec3 Position)
{
    /// <summary>Components of a plain object, each as one line of JSON.</summary>
    public Values<string> Components { get; init; }

    /// <summary>Pieces that ride with this one, at positions from its own.</summary>
    public Values<Piece> Children { get; init; }

    public bool IsPlain => Template.Length == 0;

    public string? Name { get; init; }
    public string? Id { get; init; }
    public Vec3? Rotation { get; init; }
    public Vec3? Scale { get; init; }
    public Values<PieceOverride> Overrides { get; init; }

    /// <summary>The override of <paramref name="key"/> at <paramref name="path"/>, or null.</summary>
    public string? Override(string path, string key)
    {
        foreach (PieceOverride o in Overrides) if (o.Path == path && o.Key == key) return o.Json;
        return null;
    }

    /// <summary>This piece with <paramref name="key"/> at <paramref name="path"/> set to <paramref name="json"/> (replaced in place when present, else added).</summary>
    public Piece WithOverride(string path, string key, string json)
    {
        for (int i = 0; i < Overrides.Count; i++)
            if (Overrides[i].Path == path && Overrides[i].Key == key) return this with { Overrides = Overrides.SetItem(i, new PieceOverride(path, key, json)) };
        return this with { Overrides = Overrides.Add(new PieceOverride(path, key, json)) };
    }
}

/// <summary>
/// A level as its compact file holds it (<c>templates/levels/level-NN.json</c>): the goal, the star
/// thresholds, the aim guide, the bounds, the chapter look and one entry per piece. It reads and
/// writes that file; saving a loaded level and loading it again gives the same document. The drop
/// point and the flag the goal needs are the level's first pieces of those kinds: the file's
/// references to them are written from the pieces, never kept apart from them.
/// </summary>
public sealed record LevelDocument
{
    public const string DropPointTemplate = "templates/carry/drop-point";
    public const string FlagTemplate = "templates/pieces/goal-flag";

    /// <summary>The campaign's tower: what a new level starts with.</summary>
    public static readonly Vec3 StandardMin = new(-5.5f, -1f, -3.5f), StandardMax = new(5.5f, 21.5f, 3f);

    /// <summary>What a level without a bounds entry plays in (the bounds' own defaults).</summary>
    public static readonly Vec3 UnwrittenMin = new(-6f, -1f, -3f), UnwrittenMax = new(6f, 22f, 3f);

    public string Name { get; init; } = "My level";
    public LevelGoal Goal { get; init; } = LevelGoal.KillAllEnemies;
    public DragCountGoal Stars { get; init; } = new(1, 2);
    public bool TrajectoryGuide { get; init; }
    public Vec3 BoundsMin { get; init; } = StandardMin;
    public Vec3 BoundsMax { get; init; } = StandardMax;

    /// <summary>The chapter look (<c>looks/meadow</c>), or null for the scene's own.</summary>
    public string? Look { get; init; } = "looks/meadow";

    public Values<Piece> Pieces { get; init; }

    /// <summary>The level's challenge beside the stars (none: the level has none), with its number (supers allowed, seconds).</summary>
    public ChallengeKind Challenge { get; init; }
    public int ChallengeLimit { get; init; }

    /// <summary>An empty level of the standard tower.</summary>
    public static LevelDocument New(string name = "My level") => new() { Name = name };

    /// <summary>Index of the level's drop point (its first drop-point piece), or -1.</summary>
    public int DropPointIndex => IndexOfTemplate(DropPointTemplate);

    /// <summary>Index of the level's flag (its first flag piece), or -1.</summary>
    public int FlagIndex => IndexOfTemplate(FlagTemplate);

    private int IndexOfTemplate(string template)
    {
        for (int i = 0; i < Pieces.Count; i++) if (Pieces[i].Template == template) return i;
        return -1;
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>
    /// Reads a level file. Anything but the compact form (an unknown key or component, a value of the
    /// wrong kind, a template that is not a content path) is refused with a message naming
    /// <paramref name="file"/>, the place and what was expected.
    /// </summary>
    public static LevelDocument Load(string json, string file)
    {
        JsonDocument parsed;
        try { parsed = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}", "expected valid JSON"); }
        using (parsed) return new Reader(file).Level(parsed.RootElement);
    }

    private sealed class Reader(string file)
    {
        private string? _dropRef, _flagRef;

        private ContentException Fail(string place, string expected, JsonElement? found = null) =>
            new(file, place, found is { } f ? $"expected {expected}, found {Describe(f)}" : "expected " + expected);

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"\"{e.GetString()}\"",
            JsonValueKind.Number => "the number " + e.GetRawText(),
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => e.GetRawText(),
        };

        private void Kind(JsonElement e, JsonValueKind kind, string place, string expected)
        {
            if (e.ValueKind != kind) throw Fail(place, expected, e);
        }

        private void Keys(JsonElement e, string place, params string[] allowed)
        {
            foreach (JsonProperty p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0) throw Fail($"{place}.{p.Name}", "one of the keys " + string.Join(", ", allowed));
        }

        public LevelDocument Level(JsonElement root)
        {
            Kind(root, JsonValueKind.Object, "$", "an object with \"version\" and \"object\"");
            Keys(root, "$", "version", "object");
            if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number || version.GetRawText() != "1")
                throw Fail("$.version", "version 1");
            if (!root.TryGetProperty("object", out JsonElement obj)) throw Fail("$.object", "the level's object");
            Kind(obj, JsonValueKind.Object, "$.object", "the level's object");
            Keys(obj, "$.object", "name", "components", "children");
            var doc = new LevelDocument { Name = "Level", Look = null, BoundsMin = UnwrittenMin, BoundsMax = UnwrittenMax };
            if (obj.TryGetProperty("name", out JsonElement name)) doc = doc with { Name = Text(name, "$.object.name") };
            if (obj.TryGetProperty("components", out JsonElement components))
            {
                Kind(components, JsonValueKind.Array, "$.object.components", "a list of components");
                int i = 0;
                foreach (JsonElement c in components.EnumerateArray()) doc = Component(doc, c, $"$.object.components[{i++}]");
            }
            var pieces = new List<Piece>();
            if (obj.TryGetProperty("children", out JsonElement children))
            {
                Kind(children, JsonValueKind.Array, "$.object.children", "a list of pieces");
                int i = 0;
                foreach (JsonElement c in children.EnumerateArray()) pieces.Add(Piece(c, $"$.object.children[{i++}]"));
            }
            doc = doc with { Pieces = new Values<Piece>(pieces) };
            CheckReference(doc, _dropRef, DropPointTemplate, "GrabbableDropPoint", "_dropPoint");
            CheckReference(doc, _flagRef, FlagTemplate, "ReachPointGoal", "_reachPoint");
            return doc;
        }

        // The file's reference must name the level's first piece of its kind: that is the one saving writes.
        private void CheckReference(LevelDocument doc, string? reference, string template, string component, string field)
        {
            if (reference == null) return;
            int index = template == DropPointTemplate ? doc.DropPointIndex : doc.FlagIndex;
            string? id = index < 0 ? null : doc.Pieces[index].Id;
            if (id == null || reference != $"#{id}/{component}")
                throw Fail("$.object.components[0]." + field, $"a reference to the level's first {template} piece by its id (\"#ID/{component}\")");
        }

        private LevelDocument Component(LevelDocument doc, JsonElement c, string place)
        {
            Kind(c, JsonValueKind.Object, place, "a component");
            if (!c.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String) throw Fail(place + ".type", "a component type");
            switch (type.GetString())
            {
                case "LevelData":
                    Keys(c, place, "type", "_levelGoal", "_trajectoryGuide", "_dropPoint", "_reachPoint", "_dragCountGoal");
                    if (c.TryGetProperty("_levelGoal", out JsonElement goal))
                    {
                        if (goal.ValueKind != JsonValueKind.String || !Enum.TryParse(goal.GetString(), out LevelGoal g) || !Enum.IsDefined(g) || int.TryParse(goal.GetString(), out _))
                            throw Fail(place + "._levelGoal", "KillAllEnemies, RescueAllHostages or ReachPoint", goal);
                        doc = doc with { Goal = g };
                    }
                    if (c.TryGetProperty("_trajectoryGuide", out JsonElement guide))
                    {
                        if (guide.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(place + "._trajectoryGuide", "true or false", guide);
                        doc = doc with { TrajectoryGuide = guide.GetBoolean() };
                    }
                    if (c.TryGetProperty("_dropPoint", out JsonElement drop)) _dropRef = Text(drop, place + "._dropPoint");
                    if (c.TryGetProperty("_reachPoint", out JsonElement flag)) _flagRef = Text(flag, place + "._reachPoint");
                    doc = doc with { Stars = new DragCountGoal(0, 0) };
                    if (c.TryGetProperty("_dragCountGoal", out JsonElement stars))
                    {
                        Kind(stars, JsonValueKind.Object, place + "._dragCountGoal", "{ \"Perfect\": N, \"Good\": N }");
                        Keys(stars, place + "._dragCountGoal", "Perfect", "Good");
                        int perfect = stars.TryGetProperty("Perfect", out JsonElement p) ? Count(p, place + "._dragCountGoal.Perfect") : 0;
                        int good = stars.TryGetProperty("Good", out JsonElement q) ? Count(q, place + "._dragCountGoal.Good") : 0;
                        doc = doc with { Stars = new DragCountGoal(perfect, good) };
                    }
                    return doc;
                case "LevelBounds":
                    Keys(c, place, "type", "_min", "_max");
                    if (c.TryGetProperty("_min", out JsonElement min)) doc = doc with { BoundsMin = Vector(min, place + "._min") };
                    if (c.TryGetProperty("_max", out JsonElement max)) doc = doc with { BoundsMax = Vector(max, place + "._max") };
                    if (!(doc.BoundsMin.X < doc.BoundsMax.X && doc.BoundsMin.Y < doc.BoundsMax.Y && doc.BoundsMin.Z < doc.BoundsMax.Z))
                        throw Fail(place + "._max", "a box whose _max lies above _min on every axis");
                    return doc;
                case "LevelLook":
                    Keys(c, place, "type", "_look");
                    if (c.TryGetProperty("_look", out JsonElement look)) doc = doc with { Look = ContentPath(look, place + "._look", "looks/") };
                    return doc;
                case "LevelChallenge":
                    Keys(c, place, "type", "_kind", "_limit");
                    if (c.TryGetProperty("_kind", out JsonElement kind))
                    {
                        if (kind.ValueKind != JsonValueKind.String || !Enum.TryParse(kind.GetString(), out ChallengeKind k) || !Enum.IsDefined(k) || int.TryParse(kind.GetString(), out _))
                            throw Fail(place + "._kind", "None, NoDamage, SupersAtMost, UnderSeconds or NoHostageHurt", kind);
                        doc = doc with { Challenge = k };
                    }
                    if (c.TryGetProperty("_limit", out JsonElement limit))
                    {
                        if (limit.ValueKind != JsonValueKind.Number || !limit.TryGetInt32(out int n) || n < 0) throw Fail(place + "._limit", "a whole number, 0 or more", limit);
                        doc = doc with { ChallengeLimit = n };
                    }
                    return doc;
                default:
                    throw Fail(place + ".type", "LevelData, LevelBounds, LevelLook or LevelChallenge", type);
            }
        }

        private Piece Piece(JsonElement c, string place)
        {
            Kind(c, JsonValueKind.Object, place, "a piece: { \"template\": ..., \"position\": [x, y, z] }");
            Keys(c, place, "template", "name", "id", "position", "rotation", "scale", "overrides", "components", "children");
            bool plain = !c.TryGetProperty("template", out JsonElement template);
            if (plain && !c.TryGetProperty("components", out _)) throw Fail(place + ".template", "the piece's template (or components for an object of the level's own)");
            var piece = new Piece(plain ? "" : ContentPath(template, place + ".template", "templates/"),
                c.TryGetProperty("position", out JsonElement pos) ? Vector(pos, place + ".position") : Vec3.Zero);
            if (plain && !c.TryGetProperty("name", out _)) throw Fail(place + ".name", "a name for an object of the level's own");
            if (c.TryGetProperty("components", out JsonElement components))
            {
                if (!plain) throw Fail(place + ".components", "no components on a template's copy (its template has them; change them with overrides)");
                Kind(components, JsonValueKind.Array, place + ".components", "a list of components");
                var list = new List<string>();
                int i = 0;
                foreach (JsonElement comp in components.EnumerateArray())
                {
                    string at = $"{place}.components[{i++}]";
                    Kind(comp, JsonValueKind.Object, at, "a component");
                    if (!comp.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String) throw Fail(at + ".type", "a component type");
                    list.Add(Compact(comp));
                }
                piece = piece with { Components = new Values<string>(list) };
            }
            if (c.TryGetProperty("children", out JsonElement children))
            {
                Kind(children, JsonValueKind.Array, place + ".children", "a list of pieces");
                var list = new List<Piece>();
                int i = 0;
                foreach (JsonElement child in children.EnumerateArray()) list.Add(Piece(child, $"{place}.children[{i++}]"));
                piece = piece with { Children = new Values<Piece>(list) };
            }
            if (c.TryGetProperty("name", out JsonElement name)) piece = piece with { Name = Text(name, place + ".name") };
            if (c.TryGetProperty("id", out JsonElement id)) piece = piece with { Id = Text(id, place + ".id") };
            if (c.TryGetProperty("rotation", out JsonElement rot)) piece = piece with { Rotation = Vector(rot, place + ".rotation") };
            if (c.TryGetProperty("scale", out JsonElement scale)) piece = piece with { Scale = Vector(scale, place + ".scale") };
            if (c.TryGetProperty("overrides", out JsonElement overrides))
            {
                Kind(overrides, JsonValueKind.Object, place + ".overrides", "an object of paths");
                var list = new List<PieceOverride>();
                foreach (JsonProperty path in overrides.EnumerateObject())
                {
                    Kind(path.Value, JsonValueKind.Object, $"{place}.overrides.{path.Name}", "an object of values");
                    foreach (JsonProperty key in path.Value.EnumerateObject())
                        list.Add(new PieceOverride(path.Name, key.Name, Compact(key.Value)));
                }
                piece = piece with { Overrides = new Values<PieceOverride>(list) };
            }
            return piece;
        }

        private string Text(JsonElement e, string place)
        {
            Kind(e, JsonValueKind.String, place, "a text");
            return e.GetString()!;
        }

        private string ContentPath(JsonElement e, string place, string folder)
        {
            string path = Text(e, place);
            if (!ContentLibrary.IsSafePath(path) || !path.StartsWith(folder, StringComparison.Ordinal))
                throw Fail(place, $"a content path under {folder} (letters, digits, '-' and '_' in folders)", e);
            return path;
        }

        private int Count(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < 0) throw Fail(place, "a whole number of drags, 0 or more", e);
            return n;
        }

        private Vec3 Vector(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (2 or 3)) throw Fail(place, "[x, y] or [x, y, z]", e);
            Span<float> v = stackalloc float[3];
            int i = 0;
            foreach (JsonElement n in e.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle())) throw Fail($"{place}[{i}]", "a number", n);
                v[i++] = n.GetSingle();
            }
            return new Vec3(v[0], v[1], v[2]);
        }
    }

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>The level file: the root's components on a line each, then one line per piece.</summary>
    public string Save()
    {
        LevelDocument doc = WithGoalIds();
        var s = new StringBuilder();
        s.Append("{\n  \"version\": 1,\n  \"object\": {\n");
        s.Append("    \"name\": ").Append(Quote(doc.Name)).Append(",\n");
        s.Append("    \"components\": [\n");
        s.Append("      { \"type\": \"LevelData\", \"_levelGoal\": \"").Append(doc.Goal).Append('"');
        if (doc.TrajectoryGuide) s.Append(", \"_trajectoryGuide\": true");
        if (doc.FlagIndex >= 0) s.Append(", \"_reachPoint\": ").Append(Quote($"#{doc.Pieces[doc.FlagIndex].Id}/ReachPointGoal"));
        if (doc.DropPointIndex >= 0) s.Append(", \"_dropPoint\": ").Append(Quote($"#{doc.Pieces[doc.DropPointIndex].Id}/GrabbableDropPoint"));
        s.Append(", \"_dragCountGoal\": { \"Perfect\": ").Append(doc.Stars.Perfect).Append(", \"Good\": ").Append(doc.Stars.Good).Append(" } },\n");
        s.Append("      { \"type\": \"LevelBounds\", \"_min\": ").Append(Number(doc.BoundsMin)).Append(", \"_max\": ").Append(Number(doc.BoundsMax)).Append(" }");
        if (doc.Look != null) s.Append(",\n      { \"type\": \"LevelLook\", \"_look\": ").Append(Quote(doc.Look)).Append(" }");
        if (doc.Challenge != ChallengeKind.None)
        {
            s.Append(",\n      { \"type\": \"LevelChallenge\", \"_kind\": \"").Append(doc.Challenge).Append('"');
            if (doc.ChallengeLimit != 0) s.Append(", \"_limit\": ").Append(doc.ChallengeLimit);
            s.Append(" }");
        }
        s.Append("\n    ]");
        if (doc.Pieces.Count > 0)
        {
            s.Append(",\n    \"children\": [\n");
            for (int i = 0; i < doc.Pieces.Count; i++)
            {
                s.Append("      ");
                WritePiece(s, doc.Pieces[i], "      ");
                s.Append(i < doc.Pieces.Count - 1 ? ",\n" : "\n");
            }
            s.Append("    ]");
        }
        s.Append("\n  }\n}\n");
        return s.ToString();
    }

    // The drop point and the flag are referenced by id: give them one when they have none.
    private LevelDocument WithGoalIds()
    {
        LevelDocument doc = this;
        foreach ((int index, string id) in new[] { (DropPointIndex, "drop"), (FlagIndex, "flag") })
        {
            if (index < 0 || doc.Pieces[index].Id != null) continue;
            string free = id;
            for (int n = 2; doc.Pieces.Any(p => p.Id == free); n++) free = id + n;
            doc = doc with { Pieces = doc.Pieces.SetItem(index, doc.Pieces[index] with { Id = free }) };
        }
        return doc;
    }

    private static void WritePiece(StringBuilder s, Piece p, string indent)
    {
        bool first = true;
        void Key(string key, string value)
        {
            s.Append(first ? "{ " : ", ").Append('"').Append(key).Append("\": ").Append(value);
            first = false;
        }
        if (!p.IsPlain) Key("template", Quote(p.Template));
        if (p.Name != null) Key("name", Quote(p.Name));
        if (p.Id != null) Key("id", Quote(p.Id));
        Key("position", Number(p.Position));
        if (p.Rotation is { } r) Key("rotation", Number(r));
        if (p.Scale is { } sc) Key("scale", Number(sc));
        if (p.Overrides.Count > 0)
        {
            var paths = new List<string>();
            foreach (PieceOverride o in p.Overrides) if (!paths.Contains(o.Path)) paths.Add(o.Path);
            var groups = paths.Select(path =>
                Quote(path) + ": { " + string.Join(", ", p.Overrides.Where(o => o.Path == path).Select(o => Quote(o.Key) + ": " + o.Json)) + " }");
            Key("overrides", "{ " + string.Join(", ", groups) + " }");
        }
        if (p.Components.Count > 0) Key("components", "[" + string.Join(", ", p.Components) + "]");
        if (p.Children.Count > 0)
        {
            // Riders go on lines of their own under the piece they ride.
            string inner = indent + "  ";
            s.Append(",\n").Append(inner).Append("\"children\": [");
            for (int i = 0; i < p.Children.Count; i++)
            {
                if (i > 0) s.Append(",\n").Append(inner).Append("  ");
                WritePiece(s, p.Children[i], inner + "  ");
            }
            s.Append(']');
        }
        s.Append(" }");
    }

    private static readonly JsonSerializerOptions QuoteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static string Quote(string text) => JsonSerializer.Serialize(text, QuoteOptions);

    /// <summary>A number as the level files write it: the shortest text that reads back to the same float.</summary>
    public static string Number(float value) => (value == 0f ? 0f : value).ToString(CultureInfo.InvariantCulture);

    public static string Number(Vec3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    /// <summary>A JSON value on one line, with a space after each comma and colon (the level files' style).</summary>
    public static string Compact(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                return "[" + string.Join(", ", e.EnumerateArray().Select(Compact)) + "]";
            case JsonValueKind.Object:
                var parts = e.EnumerateObject().Select(p => Quote(p.Name) + ": " + Compact(p.Value)).ToList();
                return parts.Count == 0 ? "{}" : "{ " + string.Join(", ", parts) + " }";
            case JsonValueKind.String:
                return Quote(e.GetString()!);
            default:
                return e.GetRawText();
        }
    }
}
