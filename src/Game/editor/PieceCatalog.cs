using System.Reflection;
using Skyfling.Platform.Content;

/// <summary>A box on the play plane (x right, y up), in metres.</summary>
public readonly record struct Box2(Vec2 Min, Vec2 Max)
{
    public Vec2 Center => (Min + Max) * 0.5f;
    public Vec2 Size => Max - Min;

    public bool Contains(Vec2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>Whether the two boxes share more than <paramref name="margin"/> metres on both axes (pieces that only touch do not overlap).</summary>
    public bool Overlaps(Box2 o, float margin = 0.02f) =>
        MathF.Min(Max.X, o.Max.X) - MathF.Max(Min.X, o.Min.X) > margin &&
        MathF.Min(Max.Y, o.Max.Y) - MathF.Max(Min.Y, o.Min.Y) > margin;

    /// <summary>Whether this box lies inside <paramref name="outer"/> (within <paramref name="margin"/>).</summary>
    public bool Inside(Box2 outer, float margin = 0.02f) =>
        Min.X >= outer.Min.X - margin && Min.Y >= outer.Min.Y - margin && Max.X <= outer.Max.X + margin && Max.Y <= outer.Max.Y + margin;

    public static Box2 Around(Vec2 center, Vec2 size) => new(center - size * 0.5f, center + size * 0.5f);
}

/// <summary>
/// One authored option of a piece shown in the editor's panel: the value at <see cref="Key"/> of
/// <see cref="Path"/> (<c>":BackAndForth"</c> a root component, <c>"Rope"</c> a child object), one
/// number of it (<see cref="Axis"/> 0..2 of a vector, -1 a plain number), shown as the stored value
/// times <see cref="Factor"/> (a rope's scale shown as metres).
/// </summary>
public sealed record PieceProperty(string Label, string Path, string Key, int Axis, Vec3 Default, float Min, float Max, float Step, float Factor = 1f)
{
    /// <summary>The shown value of <paramref name="piece"/> (its override, else the template's).</summary>
    public float ValueOf(Piece piece)
    {
        Vec3 v = Stored(piece);
        return (Axis < 0 ? v.X : Axis == 0 ? v.X : Axis == 1 ? v.Y : v.Z) * Factor;
    }

    /// <summary>The override text for the shown value <paramref name="value"/> (clamped to the range).</summary>
    public string JsonFor(Piece piece, float value)
    {
        float stored = Math.Clamp(value, Min, Max) / Factor;
        if (Axis < 0) return LevelDocument.Number(stored);
        Vec3 v = Stored(piece);
        v = Axis == 0 ? v with { X = stored } : Axis == 1 ? v with { Y = stored } : v with { Z = stored };
        return LevelDocument.Number(v);
    }

    private Vec3 Stored(Piece piece)
    {
        string? json = piece.Override(Path, Key);
        if (json == null) return Default;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var e = doc.RootElement;
            if (e.ValueKind == System.Text.Json.JsonValueKind.Number) return new Vec3(e.GetSingle(), 0f, 0f);
            var n = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vec3(n.ElementAtOrDefault(0), n.ElementAtOrDefault(1), n.ElementAtOrDefault(2));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return Default;
        }
    }
}

/// <summary>
/// A piece's link to another piece of the level, shown in the editor's panel: the field at
/// <see cref="Key"/> of the root component <see cref="Path"/> names the <see cref="Target"/> component
/// of another piece by its id (a switch's <c>"_mover": "#door/SwitchedMover"</c>).
/// </summary>
public sealed record PieceLink(string Label, string Path, string Key, string Target)
{
    /// <summary>The id of the linked piece, or null when the link is empty.</summary>
    public string? TargetId(Piece piece)
    {
        string? json = piece.Override(Path, Key);
        if (json == null || !json.StartsWith("\"#", StringComparison.Ordinal)) return null;
        int slash = json.IndexOf('/');
        return slash < 0 ? json[2..^1] : json[2..slash];
    }

    public string JsonFor(string id) => LevelDocument.Quote($"#{id}/{Target}");
}

/// <summary>
/// What the editor knows of one kind of piece: its template, its name on the palette, what can be
/// done to it (resized through the scale of its root or of one child, turned in the play plane) and
/// its options, and the box it takes on the play plane.
/// </summary>
public sealed record PieceKind(string Template, string Label)
{
    /// <summary>The object whose scale is the piece's size: "" its root, else a child's path (a moving platform's deck); null: a piece of fixed size.</summary>
    public string? SizePath { get; init; }

    /// <summary>The template's own scale of that object.</summary>
    public Vec3 DefaultSize { get; init; } = Vec3.One;

    /// <summary>For a piece of fixed size: its box around its position (a guard from his feet up).</summary>
    public Box2 FixedBox { get; init; } = Box2.Around(Vec2.Zero, Vec2.One);

    public bool Rotatable { get; init; }

    public Values<PieceProperty> Properties { get; init; }

    /// <summary>The links the panel offers after the options (a switch's platform).</summary>
    public Values<PieceLink> Links { get; init; }

    /// <summary>The types of the template's root components, so a link knows which pieces it can point at.</summary>
    public Values<string> Components { get; init; }

    public bool Resizable => SizePath != null;

    /// <summary>The piece's size (the scale of its sized object), or the default size.</summary>
    public Vec3 SizeOf(Piece piece)
    {
        if (SizePath == "") return piece.Scale ?? DefaultSize;
        if (SizePath == null) return DefaultSize;
        var size = new PieceProperty("", SizePath, "scale", 0, DefaultSize, float.MinValue, float.MaxValue, 0f);
        return new Vec3(size.ValueOf(piece), (size with { Axis = 1 }).ValueOf(piece), (size with { Axis = 2 }).ValueOf(piece));
    }

    /// <summary><paramref name="piece"/> resized to <paramref name="size"/> (x and y; depth kept).</summary>
    public Piece Resized(Piece piece, Vec2 size)
    {
        if (SizePath == null) return piece;
        Vec3 now = SizeOf(piece);
        var next = new Vec3(size.X, size.Y, now.Z);
        return SizePath == "" ? piece with { Scale = next } : piece.WithOverride(SizePath, "scale", LevelDocument.Number(next));
    }

    /// <summary>The box the piece takes on the play plane (turned pieces: the box around the turned shape).</summary>
    public Box2 Footprint(Piece piece)
    {
        var at = new Vec2(piece.Position.X, piece.Position.Y);
        if (SizePath == null) return new Box2(FixedBox.Min + at, FixedBox.Max + at);
        Vec3 size = SizeOf(piece);
        float angle = (piece.Rotation?.Z ?? 0f) * Angles.Deg2Rad;
        float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
        var extent = new Vec2(c * MathF.Abs(size.X) + s * MathF.Abs(size.Y), s * MathF.Abs(size.X) + c * MathF.Abs(size.Y));
        return Box2.Around(at, extent);
    }
}

/// <summary>
/// The palette: every piece a level can hold, read from the content (every template of
/// <c>templates/pieces/</c>, the guard, the hostage and the drop point), so a piece added there shows
/// up in the editor with no change of code. Each kind's size, turning and options are read from its
/// template: a box piece (a box collider or mesh of the template's own unit size) is resized through
/// its scale and turns; a moving platform through its deck; the options come from the components the
/// template carries (see <see cref="KnownOptions"/>).
/// </summary>
public sealed class PieceCatalog
{
    public const string PiecesFolder = "templates/pieces";
    public static readonly string[] Characters = ["templates/enemy", "templates/hostage", LevelDocument.DropPointTemplate];

    private static readonly string[] PaletteOrder =
        ["platform", "wall", "pillar", "beam", "pad", "super-pad", "hazard", "moving-platform", "spinning-bar", "goal-flag"];

    private readonly List<PieceKind> _kinds;

    public PieceCatalog(IEnumerable<PieceKind> kinds) => _kinds = [.. kinds];

    public IReadOnlyList<PieceKind> Kinds => _kinds;

    /// <summary>The kind of <paramref name="template"/>, or null for a template the palette does not hold.</summary>
    public PieceKind? Find(string template)
    {
        foreach (PieceKind k in _kinds) if (k.Template == template) return k;
        return null;
    }

    /// <summary>The kind of a piece; a template outside the palette gets a plain 1 m box, so it still draws and checks; a plain object of the level takes no room.</summary>
    public PieceKind KindOf(Piece piece) =>
        piece.IsPlain
            ? new PieceKind("", piece.Name ?? "Object") { FixedBox = new Box2(Vec2.Zero, Vec2.Zero) } // a swing or an anchor: nothing of its own to bump into
            : Find(piece.Template) ?? new PieceKind(piece.Template, piece.Template);

    public Box2 Footprint(Piece piece) => KindOf(piece).Footprint(piece);

    /// <summary>The box of a piece and of everything riding on it (a lift and its guard, a swing and its hostage): what a click picks and a move carries.</summary>
    public Box2 Reach(Piece piece)
    {
        Box2 box = Footprint(piece);
        foreach (Piece rider in piece.Children)
        {
            Box2 r = Reach(rider with { Position = piece.Position + rider.Position });
            box = new Box2(Vec2.Min(box.Min, r.Min), Vec2.Max(box.Max, r.Max));
        }
        return box;
    }

    /// <summary>The palette of the content at <paramref name="library"/>: the pieces folder in name order, then the guard, the hostage and the drop point.</summary>
    public static PieceCatalog Load(ContentLibrary library, LayerTable layers)
    {
        var paths = new List<string>();
        string folder = Path.Combine(library.Root, PiecesFolder);
        if (Directory.Exists(folder))
            foreach (string file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                paths.Add(PiecesFolder + "/" + Path.GetFileNameWithoutExtension(file));
        // The usual pieces first, in the order a level is built from them; new ones after them.
        paths = [.. paths.OrderBy(p => Array.IndexOf(PaletteOrder, p[(PiecesFolder.Length + 1)..]) is int at and >= 0 ? at : PaletteOrder.Length)];
        foreach (string c in Characters) if (File.Exists(Path.Combine(library.Root, c + ".json"))) paths.Add(c);
        var kinds = new List<PieceKind>();
        foreach (string path in paths)
        {
            if (!ContentLibrary.IsSafePath(path)) continue;
            kinds.Add(Describe(path, library.LoadTemplate(path, layers)));
        }
        return new PieceCatalog(kinds);
    }

    /// <summary>An option the panel offers wherever a template carries its component: (component, field, axis, label, min, max, step).</summary>
    public static readonly (string Component, string Field, int Axis, string Label, float Min, float Max, float Step)[] KnownOptions =
    [
        ("BackAndForth", "_offset", 0, "Travel x m", -8f, 8f, 0.25f),
        ("BackAndForth", "_offset", 1, "Travel y m", -8f, 8f, 0.25f),
        ("BackAndForth", "_period", -1, "Period s", 0.5f, 20f, 0.5f),
        ("MoveRigidbodyOnTouch", "_forceToAdd", 0, "Push x", -40f, 40f, 1f),
        ("MoveRigidbodyOnTouch", "_forceToAdd", 1, "Push y", 0f, 60f, 1f),
        ("AutoRotate", "rotateZSpeed", -1, "Spin \u00b0/s", -360f, 360f, 15f),
        ("ShootAtPlayer", "_firstShootDelay", -1, "1st shot s", 0f, 10f, 0.25f),
        ("ShootAtPlayer", "_timeBetweenShoots", -1, "Shots every s", 0.25f, 10f, 0.25f),
        ("SwitchedMover", "_offset", 0, "Glide x m", -8f, 8f, 0.25f),
        ("SwitchedMover", "_offset", 1, "Glide y m", -8f, 8f, 0.25f),
        ("SwitchedMover", "_duration", -1, "Glide s", 0.25f, 10f, 0.25f),
        ("Fan", "_force", 1, "Blow m/s\u00b2", -40f, 40f, 2f),
        ("ExplosiveBarrel", "_radius", -1, "Blast m", 1f, 6f, 0.25f),
    ];

    /// <summary>A link the panel offers wherever a template carries its component: (component, field, the component it names, label).</summary>
    public static readonly (string Component, string Field, string Target, string Label)[] KnownLinks =
    [
        ("PressSwitch", "_mover", "SwitchedMover", "Moves"),
        ("Cage", "_hostage", "GrabbableItem", "Holds"),
    ];

    /// <summary>A hostage's rope: its child "Rope" is a 4 m rope at scale 1.</summary>
    public const float RopeMetresPerScale = 4f;

    internal static PieceKind Describe(string path, SceneObject template)
    {
        string label = template.Name;
        var kind = new PieceKind(path, label);
        var props = new List<PieceProperty>();
        foreach (var o in KnownOptions)
        {
            Component? c = template.Components.FirstOrDefault(x => x.GetType().Name == o.Component);
            if (c == null) continue;
            FieldInfo? field = c.GetType().GetField(o.Field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            Vec3 value = field?.GetValue(c) switch { Vec3 v => v, float f => new Vec3(f, 0f, 0f), _ => Vec3.Zero };
            if (field == null) continue;
            props.Add(new PieceProperty(o.Label, ":" + o.Component, o.Field, o.Axis, value, o.Min, o.Max, o.Step));
        }
        if (template.Transform.Find("Rope") is { } rope)
            props.Add(new PieceProperty("Rope m", "Rope", "scale", 1, rope.LocalScale, 0.5f, 20f, 0.5f, RopeMetresPerScale));
        var links = KnownLinks
            .Where(l => template.Components.Any(c => c.GetType().Name == l.Component))
            .Select(l => new PieceLink(l.Label, ":" + l.Component, l.Field, l.Target));
        kind = kind with
        {
            Properties = new Values<PieceProperty>(props),
            Links = new Values<PieceLink>(links.ToList()),
            Components = new Values<string>(template.Components.Select(c => c.GetType().Name).ToList()),
        };

        if (IsUnitBox(template))
            return kind with { SizePath = "", DefaultSize = template.Transform.LocalScale, Rotatable = true };
        foreach (Transform child in template.Transform.Children)
            if (IsUnitBox(child.SceneObject))
                return kind with { SizePath = child.SceneObject.Name, DefaultSize = child.LocalScale };
        return kind with { FixedBox = BoxOfMeshes(template) };
    }

    // A box piece: its own collider or mesh is the unit box at its origin, so its scale is its size.
    private static bool IsUnitBox(SceneObject obj)
    {
        foreach (Component c in obj.Components)
        {
            if (c is BoxCollider box && box.Size == Vec3.One && box.Center == Vec3.Zero) return true;
            if (c is MeshRenderer mesh && mesh.Mesh == PrimitiveMesh.Box && mesh.Size == Vec3.One && mesh.Center == Vec3.Zero) return true;
        }
        return false;
    }

    // The box of a figure, a drop point or a flag: its meshes and trigger, from the template's origin,
    // leaving out what hangs above it (a hostage's rope) and labels.
    private static Box2 BoxOfMeshes(SceneObject template)
    {
        Vec2 min = new(float.MaxValue), max = new(float.MinValue);
        System.Numerics.Matrix4x4.Invert(template.Transform.LocalToWorld, out var toRoot);
        void Add(Vec3 center, Vec3 size, Transform t)
        {
            var m = t.LocalToWorld * toRoot;
            for (int i = 0; i < 8; i++)
            {
                Vec3 corner = center + new Vec3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * size;
                Vec3 p = Vec3.Transform(corner, m);
                min = Vec2.Min(min, new Vec2(p.X, p.Y));
                max = Vec2.Max(max, new Vec2(p.X, p.Y));
            }
        }
        void Walk(Transform t)
        {
            if (t.SceneObject.Name == "Rope" || !t.SceneObject.ActiveSelf || t.SceneObject.GetComponent<EmoteBubble>() != null) return; // the rope hangs above; a mood bubble shows only now and then
            foreach (Component c in t.SceneObject.Components)
            {
                if (c is MeshRenderer mesh) Add(mesh.Center, mesh.Size, t);
                else if (c is BoxCollider box) Add(box.Center, box.Size, t);
            }
            foreach (Transform child in t.Children) Walk(child);
        }
        Walk(template.Transform);
        return min.X > max.X ? Box2.Around(Vec2.Zero, Vec2.One) : new Box2(min, max);
    }
}
