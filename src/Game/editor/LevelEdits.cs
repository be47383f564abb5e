/// <summary>
/// What the editor is working on: the level, which pieces are selected (indices into its pieces),
/// the copied pieces and whether positions and sizes snap to the grid.
/// </summary>
public sealed record EditState
{
    public LevelDocument Document { get; init; } = LevelDocument.New();
    public Values<int> Selection { get; init; }
    public Values<Piece> Clipboard { get; init; }
    public bool Snap { get; init; } = true;

    public static EditState Of(LevelDocument document) => new() { Document = document };

    /// <summary>The first selected piece's index, or -1.</summary>
    public int Primary => Selection.Count > 0 ? Selection[0] : -1;
}

/// <summary>
/// The editing operations, each a pure function from one edit state to the next: nothing else is
/// touched, so undo is keeping the states and a test is a table of states. Operations on the
/// selection ignore what cannot take them (a guard is not resized, a hostage not turned).
/// </summary>
public static class LevelEdits
{
    /// <summary>The grid positions and sizes snap to, in metres.</summary>
    public const float Grid = 0.25f;

    /// <summary>Without the grid, positions and sizes still keep to centimetres, so files stay readable.</summary>
    public const float Fine = 0.01f;

    /// <summary>Smallest size of a resized piece, in metres.</summary>
    public const float MinSize = 0.25f;

    /// <summary>A turn of the rotate key, in degrees.</summary>
    public const float TurnStep = 15f;

    /// <summary>Where a pasted copy lands from its original.</summary>
    public static readonly Vec2 PasteOffset = new(0.5f, -0.5f);

    public static float SnapValue(float v, bool snap)
    {
        float step = snap ? Grid : Fine;
        float r = MathF.Round(v / step) * step;
        return MathF.Round(r * 100f) / 100f; // 0.25 * n carries float dust otherwise (0.75000006)
    }

    public static Vec2 SnapPoint(Vec2 p, bool snap) => new(SnapValue(p.X, snap), SnapValue(p.Y, snap));

    /// <summary>How far above or below a ledge's top a standing piece is put onto it.</summary>
    public const float SettleReach = 0.3f;

    /// <summary>
    /// Adds a piece of <paramref name="kind"/> at <paramref name="at"/> (snapped) and selects it alone.
    /// A piece that stands (a guard, a flag, a drop point) put near a ledge's top stands on it.
    /// </summary>
    public static EditState Place(EditState s, PieceKind kind, Vec2 at, PieceCatalog? catalog = null)
    {
        Vec2 p = SnapPoint(at, s.Snap);
        var piece = new Piece(kind.Template, new Vec3(p.X, p.Y, 0f));
        LevelDocument doc = s.Document with { Pieces = s.Document.Pieces.Add(piece) };
        EditState placed = s with { Document = doc, Selection = new[] { doc.Pieces.Count - 1 } };
        return catalog == null ? placed : Settle(placed, catalog, doc.Pieces.Count - 1);
    }

    /// <summary>
    /// Puts a standing piece (of fixed size, hanging from no rope; its position is its feet) whose
    /// feet are within <see cref="SettleReach"/> of a ledge's top (a sized piece under it, or the floor at 0) onto
    /// that top: ledges are 0.4 m thick, so their tops are off the grid, and a guard a few
    /// centimetres in the air or in the ledge reads as a mistake.
    /// </summary>
    public static EditState Settle(EditState s, PieceCatalog catalog, int index)
    {
        Piece piece = s.Document.Pieces[index];
        PieceKind kind = catalog.KindOf(piece);
        if (kind.Resizable || kind.Properties.Any(p => p.Path == "Rope")) return s;
        Box2 box = kind.Footprint(piece);
        float feet = piece.Position.Y;
        float best = float.NaN;
        void Try(float top)
        {
            if (MathF.Abs(top - feet) <= SettleReach && (float.IsNaN(best) || MathF.Abs(top - feet) < MathF.Abs(best - feet))) best = top;
        }
        Try(0f);
        for (int i = 0; i < s.Document.Pieces.Count; i++)
        {
            if (i == index) continue;
            Piece other = s.Document.Pieces[i];
            if (!catalog.KindOf(other).Resizable) continue;
            Box2 ledge = catalog.Footprint(other);
            if (ledge.Max.X > box.Min.X && ledge.Min.X < box.Max.X) Try(ledge.Max.Y);
        }
        if (float.IsNaN(best)) return s;
        return WithPiece(s, index, piece with { Position = piece.Position with { Y = MathF.Round(best * 1000f) / 1000f } });
    }

    /// <summary>
    /// Moves the selected pieces by <paramref name="delta"/>. With the grid on, the first selected
    /// piece lands on the grid and the others keep their places relative to it.
    /// </summary>
    public static EditState Move(EditState s, Vec2 delta, PieceCatalog? catalog = null)
    {
        if (s.Selection.Count == 0) return s;
        Piece lead = s.Document.Pieces[s.Primary];
        var leadAt = new Vec2(lead.Position.X, lead.Position.Y);
        Vec2 shift = SnapPoint(leadAt + delta, s.Snap) - leadAt;
        if (shift == Vec2.Zero) return s;
        Values<Piece> pieces = s.Document.Pieces;
        foreach (int i in s.Selection)
        {
            Piece p = pieces[i];
            Vec3 to = p.Position + new Vec3(shift.X, shift.Y, 0f);
            // Keep the others' dust out of the file as well.
            to = new Vec3(MathF.Round(to.X * 1000f) / 1000f, MathF.Round(to.Y * 1000f) / 1000f, to.Z);
            pieces = pieces.SetItem(i, p with { Position = to });
        }
        EditState moved = s with { Document = s.Document with { Pieces = pieces } };
        if (catalog != null && s.Selection.Count == 1) moved = Settle(moved, catalog, s.Primary);
        return moved;
    }

    /// <summary>Resizes piece <paramref name="index"/> to <paramref name="size"/> (snapped, at least <see cref="MinSize"/>); a piece of fixed size stays as it is.</summary>
    public static EditState Resize(EditState s, PieceCatalog catalog, int index, Vec2 size)
    {
        if (index < 0 || index >= s.Document.Pieces.Count) return s;
        Piece piece = s.Document.Pieces[index];
        PieceKind kind = catalog.KindOf(piece);
        if (!kind.Resizable) return s;
        var snapped = new Vec2(MathF.Max(MinSize, SnapValue(size.X, s.Snap)), MathF.Max(MinSize, SnapValue(size.Y, s.Snap)));
        return WithPiece(s, index, kind.Resized(piece, snapped));
    }

    /// <summary>Turns the selected pieces that may turn by <paramref name="degrees"/> in the play plane (kept within -180..180; a whole turn leaves no rotation written).</summary>
    public static EditState Rotate(EditState s, PieceCatalog catalog, float degrees)
    {
        LevelDocument doc = s.Document;
        foreach (int i in s.Selection)
        {
            Piece p = doc.Pieces[i];
            if (!catalog.KindOf(p).Rotatable) continue;
            Vec3 r = p.Rotation ?? Vec3.Zero;
            float z = r.Z + degrees;
            z -= 360f * MathF.Floor((z + 180f) / 360f);
            var next = r with { Z = MathF.Round(z * 100f) / 100f };
            doc = doc with { Pieces = doc.Pieces.SetItem(i, p with { Rotation = next == Vec3.Zero ? null : next }) };
        }
        return s with { Document = doc };
    }

    /// <summary>Selects piece <paramref name="index"/> (-1: nothing); with <paramref name="add"/> it joins the selection, or leaves it if it was in.</summary>
    public static EditState Select(EditState s, int index, bool add = false)
    {
        if (index < 0 || index >= s.Document.Pieces.Count) return add ? s : s with { Selection = Values<int>.Empty };
        if (!add) return s with { Selection = new[] { index } };
        int at = s.Selection.IndexOf(index);
        return s with { Selection = at >= 0 ? s.Selection.RemoveAt(at) : s.Selection.Add(index) };
    }

    /// <summary>Selects every piece whose box lies inside <paramref name="area"/> (added to the selection with <paramref name="add"/>).</summary>
    public static EditState SelectInside(EditState s, PieceCatalog catalog, Box2 area, bool add = false)
    {
        var chosen = add ? new List<int>(s.Selection) : new List<int>();
        for (int i = 0; i < s.Document.Pieces.Count; i++)
            if (!chosen.Contains(i) && catalog.Reach(s.Document.Pieces[i]).Inside(area, 0f)) chosen.Add(i);
        return s with { Selection = new Values<int>(chosen) };
    }

    /// <summary>
    /// The piece under <paramref name="point"/>: the last drawn (latest placed) whose box holds it, or -1.
    /// A click on a rider picks the piece it rides (the lift under a guard, the swing a hostage hangs
    /// from), since they move as one; a piece's own box wins over another's rider.
    /// </summary>
    public static int PieceAt(EditState s, PieceCatalog catalog, Vec2 point)
    {
        for (int i = s.Document.Pieces.Count - 1; i >= 0; i--)
            if (catalog.Footprint(s.Document.Pieces[i]).Contains(point)) return i;
        for (int i = s.Document.Pieces.Count - 1; i >= 0; i--)
            if (RiderAt(catalog, s.Document.Pieces[i], point)) return i;
        return -1;
    }

    private static bool RiderAt(PieceCatalog catalog, Piece piece, Vec2 point)
    {
        foreach (Piece rider in piece.Children)
        {
            Piece placed = rider with { Position = piece.Position + rider.Position };
            if (catalog.Footprint(placed).Contains(point) || RiderAt(catalog, placed, point)) return true;
        }
        return false;
    }

    public static EditState Copy(EditState s)
    {
        if (s.Selection.Count == 0) return s;
        var copied = new List<Piece>();
        foreach (int i in s.Selection) copied.Add(s.Document.Pieces[i]);
        return s with { Clipboard = new Values<Piece>(copied) };
    }

    /// <summary>Adds the copied pieces, moved by <see cref="PasteOffset"/> (each paste of the same copy further on), and selects them. Ids stay with the originals.</summary>
    public static EditState Paste(EditState s)
    {
        if (s.Clipboard.Count == 0) return s;
        Values<Piece> pieces = s.Document.Pieces;
        var selection = new List<int>();
        var shift = new Vec3(PasteOffset.X, PasteOffset.Y, 0f);
        var pasted = new List<Piece>();
        foreach (Piece p in s.Clipboard)
        {
            Piece copy = p with { Id = null, Position = p.Position + shift };
            pasted.Add(copy);
            pieces = pieces.Add(copy);
            selection.Add(pieces.Count - 1);
        }
        return s with { Document = s.Document with { Pieces = pieces }, Selection = new Values<int>(selection), Clipboard = new Values<Piece>(pasted) };
    }

    /// <summary>Removes the selected pieces; nothing stays selected. A link to a removed piece (a switch's platform) is emptied, so the level still loads.</summary>
    public static EditState Delete(EditState s)
    {
        if (s.Selection.Count == 0) return s;
        var gone = new HashSet<string>();
        var kept = new List<Piece>();
        for (int i = 0; i < s.Document.Pieces.Count; i++)
        {
            Piece p = s.Document.Pieces[i];
            if (!s.Selection.Contains(i)) kept.Add(p);
            else if (p.Id != null) gone.Add(p.Id);
        }
        for (int i = 0; i < kept.Count; i++)
        {
            var overrides = kept[i].Overrides.Where(o => !gone.Any(id => PointsAt(o.Json, id))).ToList();
            if (overrides.Count != kept[i].Overrides.Count) kept[i] = kept[i] with { Overrides = new Values<PieceOverride>(overrides) };
        }
        return s with { Document = s.Document with { Pieces = new Values<Piece>(kept) }, Selection = Values<int>.Empty };
    }

    // An override naming the object with this id ("#door" or "#door/SwitchedMover").
    private static bool PointsAt(string json, string id) =>
        json == LevelDocument.Quote("#" + id) || json.StartsWith(LevelDocument.Quote("#" + id + "/")[..^1], StringComparison.Ordinal);

    /// <summary>
    /// Points <paramref name="link"/> of piece <paramref name="index"/> at the next (or previous) piece
    /// that can take it, in the level's order, with "nothing" between the last and the first. A piece
    /// linked to for the first time gets an id from its kind ("switched-platform", "switched-platform2").
    /// </summary>
    public static EditState StepLink(EditState s, PieceCatalog catalog, int index, PieceLink link, int direction)
    {
        if (index < 0 || index >= s.Document.Pieces.Count) return s;
        Values<Piece> pieces = s.Document.Pieces;
        var targets = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
            if (i != index && catalog.KindOf(pieces[i]).Components.Contains(link.Target)) targets.Add(i);
        string? current = link.TargetId(pieces[index]);
        int at = targets.FindIndex(i => pieces[i].Id != null && pieces[i].Id == current); // -1: nothing
        int count = targets.Count + 1;
        int next = ((at + 1 + direction) % count + count) % count - 1;
        Piece source = pieces[index];
        if (next < 0) return WithPiece(s, index, source with { Overrides = new Values<PieceOverride>(source.Overrides.Where(o => !(o.Path == link.Path && o.Key == link.Key)).ToList()) });
        int target = targets[next];
        string? id = pieces[target].Id;
        if (id == null)
        {
            string stem = pieces[target].Template[(pieces[target].Template.LastIndexOf('/') + 1)..];
            id = stem;
            for (int n = 2; pieces.Any(p => p.Id == id); n++) id = stem + n;
            pieces = pieces.SetItem(target, pieces[target] with { Id = id });
            s = s with { Document = s.Document with { Pieces = pieces } };
        }
        return WithPiece(s, index, source.WithOverride(link.Path, link.Key, link.JsonFor(id)));
    }

    /// <summary>Sets <paramref name="property"/> of piece <paramref name="index"/> to the shown value <paramref name="value"/> (clamped to its range).</summary>
    public static EditState SetProperty(EditState s, int index, PieceProperty property, float value)
    {
        if (index < 0 || index >= s.Document.Pieces.Count) return s;
        Piece p = s.Document.Pieces[index];
        return WithPiece(s, index, p.WithOverride(property.Path, property.Key, property.JsonFor(p, value)));
    }

    public static EditState SetGoal(EditState s, LevelGoal goal) => s with { Document = s.Document with { Goal = goal } };

    public static EditState SetLook(EditState s, string? look) => s with { Document = s.Document with { Look = look } };

    public static EditState SetName(EditState s, string name) => s with { Document = s.Document with { Name = name } };

    /// <summary>Sets the three- and two-star marks (two stars never asks for fewer drags than three).</summary>
    public static EditState SetStars(EditState s, int perfect, int good)
    {
        perfect = Math.Max(0, perfect);
        return s with { Document = s.Document with { Stars = new DragCountGoal(perfect, Math.Max(perfect, good)) } };
    }

    public static EditState ToggleSnap(EditState s) => s with { Snap = !s.Snap };

    private static EditState WithPiece(EditState s, int index, Piece piece) =>
        s with { Document = s.Document with { Pieces = s.Document.Pieces.SetItem(index, piece) } };
}

/// <summary>
/// The edit states behind and ahead of the present one. A state that changes the level is one
/// step (a whole mouse drag is one: the editor applies it on release); a state that changes only
/// the selection, the copied pieces or the grid replaces the present one. Undo and redo bring the
/// level and its selection back but keep the copied pieces and the grid as they are now.
/// </summary>
public sealed record EditHistory
{
    /// <summary>Steps kept behind the present; the oldest go first.</summary>
    public const int Depth = 200;

    public EditState Present { get; init; } = new();
    public Values<EditState> Past { get; init; }
    public Values<EditState> Future { get; init; }

    public static EditHistory Of(EditState state) => new() { Present = state };

    public bool CanUndo => Past.Count > 0;
    public bool CanRedo => Future.Count > 0;

    public EditHistory Apply(EditState next)
    {
        if (next.Document == Present.Document) return this with { Present = next };
        Values<EditState> past = Past.Add(Present);
        if (past.Count > Depth) past = past.RemoveAt(0);
        return new EditHistory { Present = next, Past = past, Future = Values<EditState>.Empty };
    }

    public EditHistory Undo()
    {
        if (!CanUndo) return this;
        EditState back = Past[^1] with { Clipboard = Present.Clipboard, Snap = Present.Snap };
        return new EditHistory { Present = back, Past = Past.RemoveAt(Past.Count - 1), Future = Future.Add(Present) };
    }

    public EditHistory Redo()
    {
        if (!CanRedo) return this;
        EditState ahead = Future[^1] with { Clipboard = Present.Clipboard, Snap = Present.Snap };
        return new EditHistory { Present = ahead, Past = Past.Add(Present), Future = Future.RemoveAt(Future.Count - 1) };
    }
}
