/*
 * Checks the editing operations of LevelEdits without a running editor: a state goes in and the
 * returned state is examined. States are built by With and At from a new level and a short list of
 * pieces, and pieces are addressed by their index in that list, so its order matters. The shared
 * PieceCatalog, loaded from the real content, says what may be resized, turned, linked or stood
 * on, so the expected numbers rest on the shipped templates. EditHistory is tested on top, by
 * applying such states and walking back and forth through them.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Editor;

/// <summary>The editing operations on the edit state, and undo/redo over them.</summary>
public class LevelEditsTests
{
    /// <summary>
    /// Loaded once for the whole class, since it reads the content from disk; the tests look things
    /// up in it and don't change it.
    /// </summary>
    private static readonly PieceCatalog Catalog = LoadCatalog();

    private static PieceCatalog LoadCatalog()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot()!);
        var layers = new LayerTable();
        library.LoadLayers(layers);
        return PieceCatalog.Load(library, layers);
    }

    /// <summary>
    /// A bare name is taken from the pieces folder, so "platform" becomes
    /// "templates/pieces/platform"; a name with a slash, such as "templates/enemy", is used as it
    /// is. At follows the same rule.
    /// </summary>
    private static PieceKind Kind(string name) => Catalog.Find(name.Contains('/') ? name : "templates/pieces/" + name)!;

    private static EditState With(params Piece[] pieces) => EditState.Of(LevelDocument.New() with { Pieces = pieces });

    private static Piece At(string template, float x, float y) => new(template.Contains('/') ? template : "templates/pieces/" + template, new Vec3(x, y, 0));

    [Fact]
    public void ThePalette_HoldsEveryPieceOfTheContent_WithWhatEachAllows()
    {
        string root = ContentLibrary.FindRoot()!;
        var files = Directory.GetFiles(Path.Combine(root, PieceCatalog.PiecesFolder), "*.json").Select(f => "templates/pieces/" + Path.GetFileNameWithoutExtension(f));
        // Compares the catalog with the files on disk, so a new piece file must turn up in the
        // palette without a change here. The characters are added because they lie outside that
        // folder, and both sides are sorted because the order is not under test.
        Assert.Equal(files.Concat(PieceCatalog.Characters).Order(), Catalog.Kinds.Select(k => k.Template).Order());

        Assert.True(Kind("platform").Resizable && Kind("platform").Rotatable);
        Assert.Equal(new Vec3(3.5f, 0.4f, 2f), Kind("platform").DefaultSize);
        // The piece is sized through its child "Deck", so a resize writes an override for that
        // child and leaves the piece's own scale alone.
        Assert.Equal("Deck", Kind("moving-platform").SizePath);
        PieceKind guard = Kind("templates/enemy"), hostage = Kind("templates/hostage");
        Assert.False(guard.Resizable || guard.Rotatable || hostage.Rotatable);
        // A guard's box stands on his feet and is about his height.
        Box2 box = guard.Footprint(At("templates/enemy", 1, 2));
        Assert.InRange(box.Min.Y, 1.9f, 2.1f);
        Assert.InRange(box.Size.Y, 1.5f, 2.3f);
        Assert.Equal(["Rope m"], hostage.Properties.Select(p => p.Label));
        // The piece has no override, so the value read is the template's own.
        Assert.Equal(4f, hostage.Properties[0].ValueOf(At("templates/hostage", 0, 0)));
        Assert.Equal(24f, Kind("pad").Properties.Single(p => p.Label == "Push y").ValueOf(At("pad", 0, 0)));
        Assert.Contains(Kind("moving-platform").Properties, p => p.Label == "Period s");
    }

    /// <summary>
    /// Snapping rounds to the nearest quarter: 0.13 / 0.25 = 0.52 goes up to 0.25, while -0.12 /
    /// 0.25 = -0.48 goes to 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1.1f, 2.9f, 1.0f, 3.0f)]    // snapped to the quarter metre
    [InlineData(true, 0.13f, -0.12f, 0.25f, 0f)]
    [InlineData(false, 1.1f, 2.9f, 1.1f, 2.9f)]
    [InlineData(false, 1.23456f, 2.0f, 1.23f, 2.0f)] // centimetres without the grid
    public void Placing_PutsThePieceOnTheGrid_AndSelectsIt(bool snap, float x, float y, float ex, float ey)
    {
        // The wall already there takes index 0; a placed piece is added at the end, so it is index
        // 1 and becomes the selection.
        EditState s = LevelEdits.Place(With(At("wall", 0, 0)) with { Snap = snap }, Kind("platform"), new Vec2(x, y));
        Assert.Equal(2, s.Document.Pieces.Count);
        Assert.Equal(new Vec3(ex, ey, 0), s.Document.Pieces[1].Position);
        Assert.Equal([1], s.Selection);
    }

    [Theory]
    [InlineData("templates/enemy", 3.1f, 8.3f, 8.2f)]       // onto the ledge's top (8 + 0.4 / 2), off the grid
    [InlineData("templates/enemy", 3.1f, 8.0f, 8.2f)]       // up out of the ledge
    [InlineData("templates/enemy", 3.1f, 9.0f, 9.0f)]       // too high above it: left where put
    [InlineData("templates/enemy", -3f, 8.25f, 8.25f)]      // beside the ledge: nothing under him
    [InlineData("templates/enemy", -3f, 0.2f, 0f)]          // onto the floor
    [InlineData("templates/pieces/goal-flag", 4f, 8.1f, 8.2f)]
    [InlineData("templates/hostage", 3f, 8.25f, 8.25f)]     // a hostage hangs: never stood up
    public void APieceThatStands_PlacedNearALedgesTop_StandsOnIt(string template, float x, float y, float expected)
    {
        // The ledge is 3.5 m wide around x = 3, from 1.25 to 4.75, so x = 3.1 and x = 4 are above
        // it and x = -3 is not.
        EditState s = With(At("platform", 3, 8));
        // Passing the catalog lets Place settle the piece on what lies beneath it; the grid tests
        // above leave it out and get the plain snapped position.
        EditState placed = LevelEdits.Place(s, Catalog.Find(template)!, new Vec2(x, y), Catalog);
        Assert.Equal(expected, placed.Document.Pieces[1].Position.Y, 3);
        // Dragged, it settles the same way.
        EditState dragged = LevelEdits.Move(LevelEdits.Select(LevelEdits.Place(s, Catalog.Find(template)!, new Vec2(x, 14f)), 1), new Vec2(0, y - 14f), Catalog);
        // The piece was first put at y = 14, far above the ledge, and then moved by y - 14, which
        // is -5.7 for 8.3. It must end at the same height as the placed one.
        Assert.Equal(expected, dragged.Document.Pieces[1].Position.Y, 3);
    }

    /// <summary>
    /// The first piece goes to (1.5, 3.02) and snaps to (1.5, 3), so the real shift is (0.4, 1).
    /// The wall gets that same shift, from (3.3, 5.05) to (3.7, 6.05), and stays off the grid.
    /// Snapping it by itself would change the distance between the two.
    /// </summary>
    [Fact]
    public void MovingSeveral_SnapsTheFirstSelected_AndKeepsTheOthersWhereTheyWereAgainstIt()
    {
        EditState s = With(At("platform", 1.1f, 2f), At("wall", 3.3f, 5.05f), At("beam", 0, 0));
        s = LevelEdits.Select(LevelEdits.Select(s, 0), 1, add: true);
        EditState moved = LevelEdits.Move(s, new Vec2(0.4f, 1.02f));
        Assert.Equal(new Vec3(1.5f, 3f, 0), moved.Document.Pieces[0].Position);
        Assert.Equal(new Vec3(3.7f, 6.05f, 0), moved.Document.Pieces[1].Position);
        Assert.Equal(Vec3.Zero, moved.Document.Pieces[2].Position);
        EditState none = s with { Selection = default };
        // With nothing selected the very same state comes back, not an equal copy.
        Assert.Same(none, LevelEdits.Move(none, new Vec2(1, 1)));
    }

    /// <summary>
    /// Sizes snap to the quarter metre, 5.1 to 5 and 0.62 to 0.5, and are held at 0.25 or more,
    /// even for a negative height. The depth of 2 is kept, since the drag gives width and height
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("platform", 5.1f, 0.62f, "scale", "[5, 0.5, 2]")]
    [InlineData("platform", 0.01f, -3f, "scale", "[0.25, 0.25, 2]")]   // never below the smallest size
    [InlineData("moving-platform", 3f, 0.5f, "Deck", "[3, 0.5, 2]")]     // through the deck
    [InlineData("templates/enemy", 3f, 3f, "none", "")]                  // a guard keeps his size
    public void Resizing_SetsTheScaleOfWhatSizesThePiece(string template, float w, float h, string where, string json)
    {
        EditState s = With(At(template, 0, 0));
        Piece p = LevelEdits.Resize(s, Catalog, 0, new Vec2(w, h)).Document.Pieces[0];
        // Reads the size from where this kind should store it. A row marked "none" gives null
        // here, and the check further down demands that the whole piece is unchanged.
        string? written = where switch { "scale" => p.Scale is { } v ? LevelDocument.Number(v) : null, "Deck" => p.Override("Deck", "scale"), _ => null };
        Assert.Equal(where == "none" ? null : json, written);
        if (where == "none") Assert.Equal(s.Document.Pieces[0], p);
    }

    [Fact]
    public void Turning_TurnsOnlyWhatMayTurn_AndAWholeTurnWritesNoRotation()
    {
        EditState s = LevelEdits.Select(LevelEdits.Select(With(At("beam", 0, 0), At("templates/hostage", 2, 2)), 0), 1, add: true);
        EditState once = LevelEdits.Rotate(s, Catalog, 15f);
        Assert.Equal(new Vec3(0, 0, 15), once.Document.Pieces[0].Rotation);
        Assert.Null(once.Document.Pieces[1].Rotation);
        // 15 + 180 = 195 is written as -165, the same direction as an angle within half a turn.
        Assert.Equal(new Vec3(0, 0, -165), LevelEdits.Rotate(once, Catalog, 180f).Document.Pieces[0].Rotation);
        EditState whole = s;
        // 24 turns of 15 degrees make 360. The rotation must then be null and not zero, so the
        // document equals one that was never turned.
        for (int i = 0; i < 24; i++) whole = LevelEdits.Rotate(whole, Catalog, 15f);
        Assert.Null(whole.Document.Pieces[0].Rotation);
        // A turned bar takes the box around its turned shape.
        Box2 upright = Kind("beam").Footprint(LevelEdits.Rotate(LevelEdits.Select(With(At("beam", 0, 0)), 0), Catalog, 90f).Document.Pieces[0]);
        // Lying flat, the beam is 3 m long and 0.3 m thick, so a quarter turn swaps width and
        // height. The comparison is to three decimals because turning leaves rounding errors.
        Assert.Equal(0.3f, upright.Size.X, 3);
        Assert.Equal(3f, upright.Size.Y, 3);
    }

    [Fact]
    public void CopyPasteAndDelete_WorkOnTheSelection()
    {
        EditState s = With(At("platform", 1, 1) with { Name = "Ledge" }, At(LevelDocument.DropPointTemplate, -3, 0) with { Id = "drop" }, At("wall", 4, 4));
        // Two selections are made, the second with add, which keeps the first; without it, only
        // the drop point would be copied.
        s = LevelEdits.Copy(LevelEdits.Select(LevelEdits.Select(s, 0), 1, add: true));
        EditState pasted = LevelEdits.Paste(s);
        Assert.Equal(5, pasted.Document.Pieces.Count);
        Assert.Equal([3, 4], pasted.Selection);
        // A paste lands half a metre right and half a metre down, from (1, 1) to (1.5, 0.5), so it
        // does not hide the original.
        Assert.Equal(new Vec3(1.5f, 0.5f, 0), pasted.Document.Pieces[3].Position);
        Assert.Equal("Ledge", pasted.Document.Pieces[3].Name);
        Assert.Null(pasted.Document.Pieces[4].Id); // the id stays with the original
        Assert.Equal(new Vec3(2f, 0f, 0), LevelEdits.Paste(pasted).Document.Pieces[5].Position); // a second paste lands further on

        // The indexes mean positions before the delete. Taking 0 and 2 out of five leaves 1, 3 and
        // 4: the first drop point and the two pasted pieces.
        EditState deleted = LevelEdits.Delete(pasted with { Selection = new[] { 0, 2 } });
        Assert.Equal([LevelDocument.DropPointTemplate, "templates/pieces/platform", LevelDocument.DropPointTemplate], deleted.Document.Pieces.Select(p => p.Template));
        Assert.Empty(deleted.Selection);
    }

    [Fact]
    public void AClickOnARider_PicksWhatItRides_AndABoxSelectsThemOnlyTogether()
    {
        // The rider's position is relative to the lift, so the guard's feet are at (3 - 1, 5 +
        // 0.2) = (2, 5.2). He has no index of his own, and a click on him gives the lift's index,
        // 1.
        Piece lift = At("moving-platform", 3, 5) with { Children = new[] { At("templates/enemy", -1, 0.2f) } };
        EditState s = With(At("platform", -3, 2), lift);
        Assert.Equal(1, LevelEdits.PieceAt(s, Catalog, new Vec2(2f, 6.2f)));   // the guard's chest
        Assert.Equal(1, LevelEdits.PieceAt(s, Catalog, new Vec2(3.5f, 5f)));   // the deck itself
        // Clicks are tested against the separate boxes of lift and rider. One box around both
        // would wrongly catch this point.
        Assert.Equal(-1, LevelEdits.PieceAt(s, Catalog, new Vec2(4f, 6.5f)));  // beside the guard, over the deck: nothing there
        // The box ends at 5.8, which takes in the deck but cuts through the guard, so nothing is
        // selected. Raised to 8.5 it holds both and selects the lift.
        Assert.Empty(LevelEdits.SelectInside(s, Catalog, new Box2(new Vec2(0, 4), new Vec2(5.5f, 5.8f))).Selection);
        Assert.Equal([1], LevelEdits.SelectInside(s, Catalog, new Box2(new Vec2(0, 4), new Vec2(5.5f, 8.5f))).Selection);
    }

    [Fact]
    public void ASwitchsLink_StepsThroughThePlatformsItCanMove_AndDeletingItsPlatformEmptiesIt()
    {
        // The switched platforms at index 1 and 3 can be linked; the plain platform between them
        // must be passed over. One has an id and the other has none, so both ways of naming a
        // target are covered.
        EditState s = With(At("switch", 0, 0), At("switched-platform", 2, 4) with { Id = "door" }, At("platform", 0, 8), At("switched-platform", -2, 6));
        PieceLink moves = Kind("switch").Links.Single();
        Assert.Equal("Moves", moves.Label);

        // nothing -> the first platform -> the second (named for it) -> nothing again; back the other way.
        EditState first = LevelEdits.StepLink(s, Catalog, 0, moves, +1);
        // The override is JSON text, so the quotation marks belong to the value.
        Assert.Equal("\"#door/SwitchedMover\"", first.Document.Pieces[0].Override(":PressSwitch", "_mover"));
        EditState second = LevelEdits.StepLink(first, Catalog, 0, moves, +1);
        // A link needs an id to point at, so stepping to a platform without one gives it an id
        // made from its template's name. The edit thus changes two pieces.
        Assert.Equal("switched-platform", second.Document.Pieces[3].Id);
        Assert.Equal("switched-platform", moves.TargetId(second.Document.Pieces[0]));
        Assert.Null(moves.TargetId(LevelEdits.StepLink(second, Catalog, 0, moves, +1).Document.Pieces[0]));
        // Going back from nothing wraps round to the last platform, which is given its id in the
        // same way.
        Assert.Equal("switched-platform", moves.TargetId(LevelEdits.StepLink(s, Catalog, 0, moves, -1).Document.Pieces[0]));

        // Deleting the linked platform leaves a switch that moves nothing, and a level that still builds.
        EditState deleted = LevelEdits.Delete(first with { Selection = new[] { 1 } });
        Assert.Null(deleted.Document.Pieces[0].Override(":PressSwitch", "_mover"));
        var library = new ContentLibrary(ContentLibrary.FindRoot()!);
        Assert.NotNull(PlayerLevel.Build(library, deleted.Document.Save(), "edited.json"));
        // Removes the platform from the list directly and not through Delete, so the switch still
        // names it and the build throws. This is why Delete has to clear the links to what it
        // removes.
        Assert.Throws<ContentException>(() => PlayerLevel.Build(library, (first.Document with { Pieces = first.Document.Pieces.RemoveAt(1) }).Save(), "dangling.json"));
    }

    /// <summary>
    /// A rope of 4 m at scale 1 needs 6 / 4 = 1.5 for 6 m. 100 is first held to 20 m, which gives
    /// 5. Where an option is one part of a vector the others keep the template's values, as with
    /// the 1.5 in [2, 1.5, 0].
    /// </summary>
    [Theory]
    [InlineData("templates/hostage", "Rope m", 6f, "Rope", "scale", "[1, 1.5, 1]")]
    [InlineData("templates/hostage", "Rope m", 100f, "Rope", "scale", "[1, 5, 1]")]          // held to its range (20 m)
    [InlineData("templates/pieces/moving-platform", "Period s", 2.5f, ":BackAndForth", "_period", "2.5")]
    [InlineData("templates/pieces/moving-platform", "Travel x m", 2f, ":BackAndForth", "_offset", "[2, 1.5, 0]")]
    [InlineData("templates/pieces/pad", "Push y", 30f, ":MoveRigidbodyOnTouch", "_forceToAdd", "[0, 30, 0]")]
    [InlineData("templates/pieces/switched-platform", "Glide y m", -2f, ":SwitchedMover", "_offset", "[0, -2, 0]")]
    public void SettingAnOption_WritesItsOverride(string template, string label, float value, string path, string key, string json)
    {
        EditState s = With(At(template, 0, 0));
        PieceProperty property = Catalog.Find(template)!.Properties.Single(p => p.Label == label);
        EditState set = LevelEdits.SetProperty(s, 0, property, value);
        Assert.Equal(json, set.Document.Pieces[0].Override(path, key));
        // Reads the option back through the override just written, so the scale must turn into
        // metres again: 1.5 × 4 = 6. Values outside the range are expected at its nearest end.
        Assert.Equal(System.Math.Clamp(value, property.Min, property.Max), property.ValueOf(set.Document.Pieces[0]), 4);
    }

    [Fact]
    public void UndoAndRedo_WalkBackAndForthOverAHundredAndFiftySteps_AndANewEditDropsWhatWasAhead()
    {
        EditState start = With(At("platform", 0, 0));
        var h = EditHistory.Of(start);
        // states[i] is the state after i moves, with the start at 0; the undo loop compares
        // against it by index. The 150 steps must fit in EditHistory.Depth, or the count below
        // fails.
        var states = new List<EditState> { start };
        for (int i = 0; i < 150; i++)
        {
            EditState s = LevelEdits.Move(LevelEdits.Select(h.Present, 0), new Vec2(0.25f, 0));
            h = h.Apply(s);
            states.Add(h.Present);
        }
        h = h.Apply(LevelEdits.Select(h.Present, -1)); // selection alone is no step
        Assert.Equal(150, h.Past.Count);
        for (int i = 149; i >= 0; i--)
        {
            h = h.Undo();
            Assert.Equal(states[i].Document, h.Present.Document);
        }
        Assert.False(h.CanUndo);
        // With nothing left to undo the same history comes back, so calling it once too often is
        // harmless.
        Assert.Same(h, h.Undo());
        // 100 steps of a quarter metre put the platform at x = 25, the value the last check looks
        // for after the delete is undone.
        for (int i = 0; i < 100; i++) h = h.Redo();
        Assert.Equal(states[100].Document, h.Present.Document);

        h = h.Apply(LevelEdits.Delete(LevelEdits.Select(h.Present, 0)));
        Assert.False(h.CanRedo);
        Assert.DoesNotContain(h.Undo().Present.Document.Pieces, p => p.Position.X != 25f);
    }

    [Fact]
    public void History_KeepsItsDepth_ForgettingTheOldestSteps_AndUndoKeepsTheClipboardAndGrid()
    {
        var h = EditHistory.Of(With());
        // Every placement adds a wall, so the number of pieces tells which step a state belongs
        // to. Of the Depth + 30 earlier states, those with 0 to 29 pieces are dropped, and the
        // oldest one kept has 30.
        for (int i = 0; i < EditHistory.Depth + 30; i++) h = h.Apply(LevelEdits.Place(h.Present, Kind("wall"), new Vec2(i, 0)));
        Assert.Equal(EditHistory.Depth, h.Past.Count);
        Assert.Equal(30, h.Past[0].Document.Pieces.Count);

        // Neither copying nor turning the grid off changes the document. Undo brings back an older
        // document but must carry the present grid setting and clipboard over; the older state was
        // made before both.
        h = h.Apply(LevelEdits.ToggleSnap(LevelEdits.Copy(h.Present)));
        EditState back = h.Undo().Present;
        Assert.False(back.Snap);
        Assert.Single(back.Clipboard);
    }
}
