/*
 * Turns mouse and keyboard input into edits of a level document and shows the result over the
 * frozen scene. Each frame takes the session's state into _live unless a drag is running, handles
 * keys, then the pointer, then calls Refresh, which brings scene, problem flags, tool texts and
 * marks in line with _live. LevelEdits computes a new EditState, and Commit puts it through the
 * session's history and reads it back. A drag changes only _live, worked out from the snapshot in
 * _dragStart, and reaches the history when the button is let go.
 */
using Skyfling.Platform.Content;

/// <summary>
/// The level editor, over the game scene's level frozen behind it: the tower, the hero's start and
/// the chapter look are the game's own, and every edit rebuilds the level's pieces from the
/// document as a saved file would. The top band (where the HUD sits in play) holds the tools:
/// buttons, the palette of pieces, the goal, look and stars, and the selected piece's options.
/// Below it the mouse places (a palette piece, then a click), selects (click; Shift or Ctrl adds;
/// a drag on empty space selects what it encloses), moves (drag) and resizes (the handles of one
/// selected piece). Keys: arrows nudge (Shift: 1 m), R turns (Shift: back), Delete, Ctrl+C/V,
/// Ctrl+Z/Y, G the grid, T a test play, Ctrl+S save, Esc lets go of the piece or the selection.
/// Pieces that overlap, leave the bounds, cover the hero's start or reach under the HUD are red.
/// </summary>
public sealed class LevelEditor : Component
{
    /// <summary>Reference units of the toolbar row, the palette rows and the two rows below them (they fill the HUD's band).</summary>
    private const float RowTool = 80f, RowChoice = 68f, RowProps = 68f, MostRowPalette = 62f;

    private static readonly ColorRGBA Selected = new(1f, 0.85f, 0.2f, 0.95f);
    private static readonly ColorRGBA Problem = new(0.95f, 0.1f, 0.1f, 0.38f);
    private static readonly ColorRGBA ProblemEdge = new(1f, 0.15f, 0.1f, 0.95f);
    private static readonly ColorRGBA HandleColor = new(1f, 1f, 1f, 0.95f);
    private static readonly ColorRGBA LinkColor = new(0.2f, 0.95f, 0.85f, 0.95f);
    private static readonly ColorRGBA StartColor = new(0.3f, 1f, 0.5f, 0.35f);
    private static readonly ColorRGBA BandColor = new(0.02f, 0.04f, 0.1f, 0.78f);
    private static readonly ColorRGBA BoundsColor = new(1f, 1f, 1f, 0.35f);

    /// <summary>The hero's box at its start (it is the scene's, fixed for every level).</summary>
    public static readonly Box2 HeroStart = Box2.Around(new Vec2(-1.5f, 0.875f), new Vec2(0.9f, 1.75f));

    private enum Drag { None, Move, Resize, Box }
    private enum Handle { None, Right, Top, Corner }

    private EditSession _session = null!;
    private PieceCatalog _catalog = null!;
    private EditState _live = new();
    /// <summary>
    /// The document whose pieces now stand in the scene, or null when that is not known. Refresh
    /// rebuilds the pieces when it differs from the live document, so a change of selection alone
    /// costs no rebuild.
    /// </summary>
    private LevelDocument? _built;
    private bool[] _problems = [];
    /// <summary>
    /// The document and band height that _problems was worked out for. The three change together:
    /// FindProblems hands back the old array while both keys match.
    /// </summary>
    private LevelDocument? _checked;
    private float _checkedBand;
    private PieceKind? _brush;
    private string? _sceneLook;

    private Drag _drag;
    private Handle _handle;
    /// <summary>
    /// The state the drag works from. Hold and Release compute from it and not from the previous
    /// frame's result, so snapping and rounding do not pile up while the mouse moves.
    /// </summary>
    private EditState _dragStart = new();
    private Vec2 _dragFrom;
    /// <summary>
    /// The Z of the resized piece's front face. While a resize runs, the pointer is projected onto
    /// this plane instead of the play plane.
    /// </summary>
    private float _dragPlane;
    private Vec2 _pointer;

    private SceneObject? _ui;
    private SceneObject _overlay = null!;
    /// <summary>
    /// A pool of mark images that only grows. The first _markCount of them are in use this frame,
    /// and the rest are switched off by HideUnusedMarks.
    /// </summary>
    private readonly List<UiImage> _marks = new();
    private int _markCount;
    private readonly List<(PieceKind Kind, UiImage Image)> _palette = new();
    private TextLabel _goal = null!, _look = null!, _stars = null!, _status = null!, _grid = null!;
    private readonly List<(SceneObject Row, TextLabel Value)> _props = new();
    private TextLabel _startLabel = null!;
    private Canvas _canvas = null!;

    /// <summary>The edit state on screen (during a drag, ahead of the history).</summary>
    public EditState Live => _live;

    /// <summary>Which pieces are drawn red, by index.</summary>
    public IReadOnlyList<bool> Problems => _problems;

    protected override void OnEnable()
    {
        _session = EditSession.Of(Engine);
        _catalog = _session.Catalog(Engine);
        _live = _session.State;
        _canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        // Built once and kept when the component is enabled again, because BuildUi appends to
        // _palette and _props and a second run would double their entries.
        _ui ??= BuildUi();
        // The scene was loaded with the level as it stands: its pieces and look are already there.
        _built = LevelChoice.Of(Engine) is { Editing: true } ? _live.Document : null;
        // Must be set before Refresh, which would otherwise see a look that differs from the
        // scene's and load the scene again.
        _sceneLook = _live.Document.Look;
        Refresh();
    }

    // ---- the tools ---------------------------------------------------------------------------------

    private SceneObject BuildUi()
    {
        SceneObject ui = EditorUi.Child(SceneObject, "Editor UI");
        EditorUi.Fill(ui);
        _overlay = EditorUi.Child(ui, "Marks");
        EditorUi.Fill(_overlay);

        SceneObject band = EditorUi.Child(ui, "Band");
        UiRect bandRect = band.AddComponent<UiRect>();
        bandRect.Place(new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1), Vec2.Zero, new Vec2(0, HudBand.ReferenceHeight * 2f));
        EditorUi.Image(band, BandColor);

        // Nine tools share the 1080 units of width, so each gets 120 and its button 108, with 6
        // free on either side. A tenth tool needs the divisor changed too.
        float y = 8f, w = 1080f / 9f;
        (string Text, Action Do, ColorRGBA Color)[] tools =
        [
            ("Menu", ToTitle, EditorUi.Quiet),
            ("Undo", Undo, EditorUi.ButtonColor),
            ("Redo", Redo, EditorUi.ButtonColor),
            ("Grid", () => Commit(LevelEdits.ToggleSnap(_live)), EditorUi.ButtonColor),
            ("Copy", () => Commit(LevelEdits.Copy(_live)), EditorUi.ButtonColor),
            ("Paste", () => Commit(LevelEdits.Paste(_live)), EditorUi.ButtonColor),
            ("Delete", () => Commit(LevelEdits.Delete(_live)), new ColorRGBA(0.85f, 0.3f, 0.3f)),
            ("Save", Save, EditorUi.ButtonColor),
            ("Play", TestPlay, EditorUi.Go),
        ];
        for (int i = 0; i < tools.Length; i++)
        {
            var made = EditorUi.Button(band, tools[i].Text, tools[i].Text, i * w + 6, y, w - 12, RowTool - 14, tools[i].Color, tools[i].Do);
            // ShowTools rewrites this label every frame to tell whether the grid is on. The entry
            // is found by its text, so renaming it in the table means renaming it here, or _grid
            // stays null.
            if (tools[i].Text == "Grid") _grid = made.Label;
        }

        y = RowTool;
        int perRow = 5;
        float pw = 1080f / perRow;
        // The palette takes what the band has left, however many pieces the content holds.
        int rows = Math.Max(1, (_catalog.Kinds.Count + perRow - 1) / perRow);
        float rowPalette = MathF.Min(MostRowPalette, (HudBand.ReferenceHeight * 2f - RowTool - RowChoice - RowProps) / rows);
        for (int i = 0; i < _catalog.Kinds.Count; i++)
        {
            // Declared inside the loop so that each button's action holds its own kind. Clicking
            // the kind already chosen puts it down again.
            PieceKind kind = _catalog.Kinds[i];
            var made = EditorUi.Button(band, "Piece " + kind.Label, kind.Label, (i % perRow) * pw + 6, y + (i / perRow) * rowPalette + 4, pw - 12, rowPalette - 8,
                EditorUi.Quiet, () => _brush = _brush == kind ? null : kind, fontSize: MathF.Min(25f, rowPalette * 0.45f));
            _palette.Add((kind, made.Image));
        }
        y += rowPalette * rows;

        // The empty labels here and below are filled by ShowTools on each Refresh, so no text
        // needs to be kept in step in this method.
        _goal = EditorUi.Button(band, "Goal", "", 6, y + 4, 420, RowChoice - 8, EditorUi.ButtonColor, NextGoal, 30f).Label;
        _look = EditorUi.Button(band, "Look", "", 432, y + 4, 250, RowChoice - 8, EditorUi.ButtonColor, NextLook, 30f).Label;
        EditorUi.Button(band, "Fewer drags", "-", 688, y + 4, 70, RowChoice - 8, EditorUi.Quiet, () => Stars(-1), 40f);
        SceneObject starsBox = EditorUi.Child(band, "Stars");
        EditorUi.TopLeft(starsBox, 760, y + 4, 244, RowChoice - 8);
        _stars = EditorUi.Text(starsBox, "", 30f);
        EditorUi.Button(band, "More drags", "+", 1004, y + 4, 70, RowChoice - 8, EditorUi.Quiet, () => Stars(+1), 40f);
        y += RowChoice;

        // The status text and the three option rows occupy the same strip. ShowTools blanks the
        // status whenever option rows are showing.
        SceneObject status = EditorUi.Child(band, "Status");
        EditorUi.TopLeft(status, 16, y + 4, 1048, RowProps - 8);
        _status = EditorUi.Text(status, "", 28f, TextAlignment.Left);
        // Three rows of 350 at steps of 358 end at 1072 of the 1080 units. A kind's numeric
        // properties and links share them, and only the first three in that order can be shown.
        for (int i = 0; i < 3; i++)
        {
            SceneObject row = EditorUi.Child(band, "Option " + (i + 1));
            EditorUi.TopLeft(row, 6 + i * 358, y + 4, 350, RowProps - 8);
            EditorUi.Image(row, new ColorRGBA(1f, 1f, 1f, 0.08f), ImageShape.RoundedRectangle);
            SceneObject value = EditorUi.Child(row, "Value");
            EditorUi.TopLeft(value, 10, 0, 226, RowProps - 8);
            TextLabel label = EditorUi.Text(value, "", 26f, TextAlignment.Left);
            // A copy for the two actions below. A for loop has a single i that all closures share,
            // and by the time of a click it would be 3 for every row.
            int index = i;
            EditorUi.Button(row, "Less", "-", 236, 4, 54, RowProps - 16, EditorUi.Quiet, () => StepProperty(index, -1), 40f);
            EditorUi.Button(row, "More", "+", 292, 4, 54, RowProps - 16, EditorUi.Quiet, () => StepProperty(index, +1), 40f);
            _props.Add((row, label));
        }

        SceneObject start = EditorUi.Child(_overlay, "Start");
        EditorUi.TopLeft(start, 0, 0, 160, 50);
        _startLabel = EditorUi.Text(start, "START", 30f);
        _startLabel.Color = new ColorRGBA(0.6f, 1f, 0.7f);
        return ui;
    }

    // ---- each frame ------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (_drag == Drag.None) _live = _session.State; // the proof may have set the thresholds
        // Input comes before Refresh so that an edit shows in the frame it was made.
        HandleKeys();
        HandlePointer();
        Refresh();
    }

    private bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    private bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private void HandleKeys()
    {
        // Release commits a state computed from _dragStart, so an edit made by key during a drag
        // would be overwritten by it.
        if (_drag != Drag.None) return;
        float step = Shift ? 1f : _live.Snap ? LevelEdits.Grid : 0.05f;
        // One chain, so at most one action runs per frame. The Ctrl combinations come first, and
        // Ctrl+Shift+Z redoes just as Ctrl+Y does.
        if (Ctrl && Input.GetKeyDown(Key.Z)) { if (Shift) Redo(); else Undo(); }
        else if (Ctrl && Input.GetKeyDown(Key.Y)) Redo();
        else if (Ctrl && Input.GetKeyDown(Key.C)) Commit(LevelEdits.Copy(_live));
        else if (Ctrl && Input.GetKeyDown(Key.V)) Commit(LevelEdits.Paste(_live));
        else if (Ctrl && Input.GetKeyDown(Key.S)) Save();
        else if (Ctrl && Input.GetKeyDown(Key.A)) Commit(_live with { Selection = new Values<int>(Enumerable.Range(0, _live.Document.Pieces.Count)) });
        else if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) Commit(LevelEdits.Delete(_live));
        else if (Input.GetKeyDown(Key.Left)) Commit(LevelEdits.Move(_live, new Vec2(-step, 0)));
        else if (Input.GetKeyDown(Key.Right)) Commit(LevelEdits.Move(_live, new Vec2(step, 0)));
        else if (Input.GetKeyDown(Key.Up)) Commit(LevelEdits.Move(_live, new Vec2(0, step)));
        else if (Input.GetKeyDown(Key.Down)) Commit(LevelEdits.Move(_live, new Vec2(0, -step)));
        else if (Input.GetKeyDown(Key.R)) Commit(LevelEdits.Rotate(_live, _catalog, Shift ? -LevelEdits.TurnStep : LevelEdits.TurnStep));
        else if (Input.GetKeyDown(Key.G)) Commit(LevelEdits.ToggleSnap(_live));
        else if (Input.GetKeyDown(Key.T)) TestPlay();
        else if (Input.GetKeyDown(Key.Escape))
        {
            // Escape works in two stages: the first press drops the piece in hand and keeps the
            // selection, the next one clears the selection.
            if (_brush != null) _brush = null;
            else Commit(LevelEdits.Select(_live, -1));
        }
    }

    private void HandlePointer()
    {
        Vec2 mouse = Input.MousePosition;
        Vec2 screen = Input.ScreenSize;
        Camera? camera = Camera.Main(Scene);
        if (camera == null) return;
        // A handle is dragged on the face it is drawn on, so it stays under the pointer.
        _pointer = WorldAt(camera, mouse, _drag == Drag.Resize ? _dragPlane : 0f);
        // Tested only for a new press. A drag that began over the level goes on, and may end,
        // while the pointer is over the tools.
        bool overTools = UiSystem.PointerOverBlockingUi(Scene) || HudBand.Covers(screen, mouse.Y);

        if (Input.GetMouseButtonDown(MouseButton.Left) && !overTools) Press(camera, mouse);
        if (_drag != Drag.None && Input.GetMouseButton(MouseButton.Left)) Hold();
        // Ends on the first frame the button reads as up, after Hold had its chance, and not on a
        // separate release event.
        if (_drag != Drag.None && !Input.GetMouseButton(MouseButton.Left)) Release();
    }

    /// <summary>
    /// Tries the meanings of a click in a fixed order: place the piece in hand, grab a handle, pick
    /// or drag a piece, and last start a selection box on empty space. Handles come before pieces
    /// because they lie outside their own piece's edges and may cover a neighbour.
    /// </summary>
    private void Press(Camera camera, Vec2 mouse)
    {
        if (_brush != null)
        {
            Commit(LevelEdits.Place(_live, _brush, _pointer, _catalog));
            if (!Shift) _brush = null; // Shift keeps the piece for more
            return;
        }
        _dragStart = _live;
        _dragFrom = _pointer;
        _handle = HandleAt(camera, mouse);
        if (_handle != Handle.None)
        {
            _drag = Drag.Resize;
            _dragPlane = FrontOf(_live.Document.Pieces[_live.Primary]);
            // The pointer was read on the play plane, as no drag was running yet. Later frames
            // read it on the front face, so the starting point is measured there as well, or the
            // size would jump by the difference between the planes.
            _dragFrom = WorldAt(camera, mouse, _dragPlane);
            return;
        }
        int hit = LevelEdits.PieceAt(_live, _catalog, _pointer);
        if (hit >= 0)
        {
            bool add = Shift || Ctrl;
            // A plain click on a piece that is already selected leaves the selection alone, so a
            // whole group can be dragged by any one of its pieces.
            if (add || !_live.Selection.Contains(hit)) _live = LevelEdits.Select(_live, hit, add);
            // The dragged piece leads, so it is the one that lands on the grid.
            if (_live.Selection.Contains(hit) && _live.Primary != hit)
                _live = _live with { Selection = new Values<int>(new[] { hit }.Concat(_live.Selection.Where(i => i != hit))) };
            // Taken again because the selection may have changed since the first snapshot. With 2,
            // 5, 7 selected, grabbing 5 makes the order 5, 2, 7, and Hold must move that state and
            // not the earlier one.
            _dragStart = _live;
            // When the click has left the piece out of the selection there is nothing to drag, and
            // only the changed selection is committed.
            _drag = _live.Selection.Contains(hit) ? Drag.Move : Drag.None;
            Commit(_live);
            return;
        }
        // With Shift or Ctrl the old selection stays, so that the box can add to it in Release.
        if (!(Shift || Ctrl)) Commit(LevelEdits.Select(_live, -1));
        _dragStart = _live;
        _drag = Drag.Box;
    }

    /// <summary>
    /// Updates _live for a move or a resize without touching the history, which receives the whole
    /// drag once, in Release. A selection box needs no step here: ShowMarks draws it from _dragFrom
    /// and _pointer.
    /// </summary>
    private void Hold()
    {
        switch (_drag)
        {
            case Drag.Move:
                _live = LevelEdits.Move(_dragStart, _pointer - _dragFrom, _catalog);
                break;
            case Drag.Resize:
                // A handle can only be grabbed with exactly one piece selected, so Primary names a
                // piece here.
                int index = _dragStart.Primary;
                Piece piece = _dragStart.Document.Pieces[index];
                PieceKind kind = _catalog.KindOf(piece);
                Vec3 size = kind.SizeOf(piece);
                var want = new Vec2(size.X, size.Y);
                // Sizes grow both ways from the piece's middle (its position), by what the handle moved.
                Vec2 moved = Rotate(_pointer - _dragFrom, -(piece.Rotation?.Z ?? 0f));
                // The pointer's movement has been turned back into the piece's own axes: on a
                // piece turned by 90 degrees, moving up by 1 becomes (1, 0) and widens it.
                // Doubling keeps the edge under the pointer while the middle stays put: a width of
                // 2 pulled out by 0.5 becomes 3, half of it on each side.
                if (_handle is Handle.Right or Handle.Corner) want.X = size.X + 2f * moved.X;
                if (_handle is Handle.Top or Handle.Corner) want.Y = size.Y + 2f * moved.Y;
                _live = LevelEdits.Resize(_dragStart, _catalog, index, want);
                break;
        }
    }

    private void Release()
    {
        // A box whose corners are no more than 0.2 world units apart counts as a click, and the
        // selection then stays as Press left it.
        if (_drag == Drag.Box && Vec2.Distance(_pointer, _dragFrom) > 0.2f)
            _live = LevelEdits.SelectInside(_dragStart, _catalog, new Box2(Vec2.Min(_pointer, _dragFrom), Vec2.Max(_pointer, _dragFrom)), Shift || Ctrl);
        _drag = Drag.None;
        Commit(_live);
    }

    // ---- operations ------------------------------------------------------------------------------

    private void Commit(EditState next)
    {
        // State is read back from the session after the history has taken the edit, so _live is
        // what the history holds and not merely what was handed in.
        _session.History = _session.History.Apply(next);
        _live = _session.State;
    }

    private void Undo()
    {
        _session.History = _session.History.Undo();
        _live = _session.State;
    }

    private void Redo()
    {
        _session.History = _session.History.Redo();
        _live = _session.State;
    }

    private void Save() => _session.Save();

    // The title is the game scene's: leave the editor's scene for it (the session keeps the level for Create).
    private void ToTitle()
    {
        // Commits first because the buttons and keys act on _live, while the session is what
        // outlasts this scene.
        Commit(_live);
        LevelChoice.Clear(Engine);
        Engine.OpenAtNextLoad = "title";
        Engine.LoadScene(LevelPlay.GameScene);
    }

    private void TestPlay()
    {
        // The session plays its own state, so whatever is on screen has to be in it before the
        // call.
        Commit(_live);
        _session.TestPlay(Engine);
    }

    private static readonly (LevelGoal Goal, string Text)[] Goals =
        [(LevelGoal.KillAllEnemies, "Goal: defeat every guard"), (LevelGoal.RescueAllHostages, "Goal: rescue every hostage"), (LevelGoal.ReachPoint, "Goal: reach the flag")];

    private void NextGoal()
    {
        // A goal missing from the table gives -1, and the step below then picks the first entry.
        // From the last one, (2 + 1) % 3 returns to 0, so the table's order is the order of the
        // clicks.
        int at = Array.FindIndex(Goals, g => g.Goal == _live.Document.Goal);
        Commit(LevelEdits.SetGoal(_live, Goals[(at + 1) % Goals.Length].Goal));
    }

    /// <summary>
    /// Lists the look files by their content names, with the folder prefix and without the
    /// extension. Ordinal sorting fixes the order, which the file system does not promise, and a
    /// missing folder gives an empty list.
    /// </summary>
    private List<string> Looks()
    {
        string folder = Path.Combine(EditSession.LibraryOf(Engine).Root, "looks");
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Select(f => "looks/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
            : [];
    }

    private void NextLook()
    {
        List<string> looks = Looks();
        if (looks.Count == 0) return;
        // No look, or one whose file is gone, gives -1, so the next click picks the first in the
        // list.
        int at = _live.Document.Look == null ? -1 : looks.IndexOf(_live.Document.Look);
        Commit(LevelEdits.SetLook(_live, looks[(at + 1) % looks.Count]));
    }

    private void Stars(int by)
    {
        DragCountGoal s = _live.Document.Stars;
        // Both thresholds shift by the same amount: 2 and 4 become 3 and 5 before SetStars takes
        // them.
        Commit(LevelEdits.SetStars(_live, s.Perfect + by, s.Good + by));
    }

    private void StepProperty(int index, int direction)
    {
        if (_live.Selection.Count != 1) return;
        Piece piece = _live.Document.Pieces[_live.Primary];
        PieceKind kind = _catalog.KindOf(piece);
        // Rows count the numeric properties first and the links after them, in the same order
        // ShowTools uses. With two properties, index 2 is the first link, and an index past the
        // links does nothing.
        if (index >= kind.Properties.Count)
        {
            int link = index - kind.Properties.Count;
            if (link < kind.Links.Count) Commit(LevelEdits.StepLink(_live, _catalog, _live.Primary, kind.Links[link], direction));
            return;
        }
        PieceProperty p = kind.Properties[index];
        // Steps and then rounds to a whole multiple of Step, so a value off the steps falls into
        // line. With a step of 0.25, going up from 1.13 gives 1.38 / 0.25 = 5.52, rounded to 6,
        // which is 1.5. Step must not be zero.
        float value = MathF.Round((p.ValueOf(piece) + direction * p.Step) / p.Step) * p.Step;
        Commit(LevelEdits.SetProperty(_live, _live.Primary, p, value));
    }

    // ---- showing the level -----------------------------------------------------------------------

    private void Refresh()
    {
        // Compared with the look the scene was loaded with and not with the last edit, so an undo
        // or redo that changes the look is caught here too.
        if (_live.Document.Look != _sceneLook)
        {
            // A new look is the scene's light and every material: the scene loads again under it.
            Commit(_live);
            // The session already holds the level, and OnEnable reads it from there. The remaining
            // steps are skipped, since they would only dress a scene about to be replaced.
            _session.Open(Engine);
            return;
        }
        if (_built != _live.Document) RebuildPieces();
        // Comes before the two calls below because both read _problems, one to count the red
        // pieces and one to draw them.
        _problems = FindProblems(_live.Document);
        ShowTools();
        ShowMarks();
    }

    private void RebuildPieces()
    {
        LevelData? level = LevelManager.Instance?.CurrentLevel;
        // Leaves _built unchanged, so the rebuild is tried again on the next Refresh.
        if (level == null || level.IsDestroyed) return;
        SceneObject template;
        // Built before anything is destroyed: when the content fails to build, the old pieces stay
        // on screen and the status line tells why.
        try { template = _session.Build(Engine, _live.Document); }
        catch (ContentException e)
        {
            _session.Status = e.Message;
            // Marks the failed document as handled, or the build would run and fail again every
            // frame until the next edit.
            _built = _live.Document;
            return;
        }
        Transform root = level.Transform;
        // Goes from the last child to the first, so the indexes still to come stay valid even if a
        // destroyed child leaves the list at once.
        for (int i = root.Children.Count - 1; i >= 0; i--) Destroy(root.Children[i].SceneObject);
        LevelLook? look = level.GetComponent<LevelLook>();
        foreach (Transform child in template.Transform.Children)
        {
            SceneObject copy = Instantiate(child.SceneObject, root);
            // Fresh copies need the level's look applied to them, as they were made after the
            // scene was loaded. A level without a LevelLook keeps the template's colours.
            look?.Recolour(copy);
        }
        _built = _live.Document;
    }

    // Red is what keeps a level from being proven (one rule, the proof's), plus a piece reaching under
    // the HUD's band, which depends on the window and so is the editor's own. Found again only when the
    // level or the band moves.
    private bool[] FindProblems(LevelDocument doc)
    {
        float bandBottom = BandBottomWorldY();
        if (doc == _checked && bandBottom == _checkedBand) return _problems;
        _checked = doc;
        _checkedBand = bandBottom;
        var result = new bool[doc.Pieces.Count];
        // A problem with a negative index belongs to no single piece and turns nothing red.
        foreach (LevelProblem problem in LevelChecks.Problems(doc, _catalog))
            if (problem.Piece >= 0) result[problem.Piece] = true;
        for (int i = 0; i < result.Length; i++)
            if (_catalog.Footprint(doc.Pieces[i]).Max.Y > bandBottom) result[i] = true;
        return result;
    }

    // The height on the play plane where the HUD's band begins, in the level's start view.
    private float BandBottomWorldY()
    {
        Camera? camera = Camera.Main(Scene);
        // With no camera the band has no place in the world, and this value is too high for a
        // piece to reach above it.
        if (camera == null) return float.MaxValue;
        Vec2 screen = Input.ScreenSize;
        return WorldAt(camera, new Vec2(screen.X * 0.5f, screen.Y - HudBand.Height(screen))).Y;
    }

    private void ShowTools()
    {
        _grid.Text = _live.Snap ? "Grid on" : "Grid off";
        foreach ((PieceKind kind, UiImage image) in _palette) image.Color = kind == _brush ? EditorUi.Chosen : EditorUi.Quiet;
        LevelDocument doc = _live.Document;
        // When the goal is not in the table, Find returns a default pair whose Text is null, and
        // the goal's own name is shown instead.
        _goal.Text = Array.Find(Goals, g => g.Goal == doc.Goal).Text ?? doc.Goal.ToString();
        // Cuts the folder prefix by its length, so "looks/dawn" shows as "dawn". This relies on
        // looks being named with that prefix, as Looks does.
        _look.Text = "Look: " + (doc.Look == null ? "none" : doc.Look["looks/".Length..]);
        _stars.Text = $"\u2605\u2605\u2605 {doc.Stars.Perfect}  \u2605\u2605 {doc.Stars.Good}";

        Piece? one = _live.Selection.Count == 1 ? doc.Pieces[_live.Primary] : null;
        PieceKind? kind1 = one == null ? null : _catalog.KindOf(one);
        int numbers = kind1?.Properties.Count ?? 0;
        int shownProps = numbers + (kind1?.Links.Count ?? 0);
        for (int i = 0; i < _props.Count; i++)
        {
            bool on = i < shownProps;
            if (_props[i].Row.ActiveSelf != on) _props[i].Row.SetActive(on);
            if (!on) continue;
            if (i < numbers) _props[i].Value.Text = $"{kind1!.Properties[i].Label} {kind1.Properties[i].ValueOf(one!):0.##}";
            else
            {
                PieceLink link = kind1!.Links[i - numbers];
                _props[i].Value.Text = $"{link.Label}: {link.TargetId(one!) ?? "nothing"}";
            }
        }
        _status.Text = shownProps > 0 ? "" : StatusLine(doc, one, kind1);
    }

    private string StatusLine(LevelDocument doc, Piece? one, PieceKind? kind)
    {
        // The first line that applies wins: the piece in hand, then the session's message while
        // nothing is selected, then the selection, then the red count, then a hint. A selected
        // piece's position shows only for kinds without options, as ShowTools hides this text for
        // the others.
        if (_brush != null) return $"Click below to place: {_brush.Label}  (Shift keeps it)";
        if (_session.Status.Length > 0 && _live.Selection.Count == 0) return _session.Status;
        if (one != null && kind != null)
        {
            Vec3 size = kind.SizeOf(one);
            string sized = kind.Resizable ? $"  size {size.X:0.##} x {size.Y:0.##}  (drag the handles)" : "";
            string turn = kind.Rotatable ? "  R turns" : "";
            return $"{kind.Label} at {one.Position.X:0.##}, {one.Position.Y:0.##}{sized}{turn}";
        }
        if (_live.Selection.Count > 1) return $"{_live.Selection.Count} pieces selected";
        int red = _problems.Count(p => p);
        if (red > 0) return $"{red} piece{(red == 1 ? "" : "s")} in red: overlapping, outside, on the start or under the HUD";
        return doc.Pieces.Count == 0 ? "Pick a piece above, then click below to place it" : "T or Play to test   Ctrl+Z undo   G grid";
    }

    // ---- marks over the level --------------------------------------------------------------------

    private void ShowMarks()
    {
        // Starts handing out the pool from the beginning. Every way out of this method must pass
        // through HideUnusedMarks, or marks from an earlier frame would stay on screen.
        _markCount = 0;
        Camera? camera = Camera.Main(Scene);
        if (camera == null) { HideUnusedMarks(); return; }
        float scale = _canvas.ScaleFor(Input.ScreenSize);
        LevelDocument doc = _live.Document;

        // The bounds' sides and floor, and the hero's start.
        var lo = new Vec2(doc.BoundsMin.X, doc.BoundsMin.Y);
        var hi = new Vec2(doc.BoundsMax.X, doc.BoundsMax.Y);
        Outline(camera, scale, new Box2(lo, hi), BoundsColor, 1.5f);
        Vec2 startAt = ScreenOf(camera, new Vec2(HeroStart.Center.X, HeroStart.Max.Y));
        Mark(ScreenOf(camera, HeroStart.Min), ScreenOf(camera, HeroStart.Max), StartColor, scale, ImageShape.RoundedRectangle);
        // Screen pixels count up from the bottom while the label hangs from the top left, so its
        // height is measured down from the top edge and negated. 80 is half its width of 160,
        // which centres it, and 58 puts its 50 units of height just above the box.
        _startLabel.SceneObject.GetComponent<UiRect>()!.AnchoredPosition = new Vec2(startAt.X / scale - 80f, -(Input.ScreenSize.Y - startAt.Y) / scale + 58f);

        for (int i = 0; i < doc.Pieces.Count; i++)
        {
            Box2 box = _catalog.Footprint(doc.Pieces[i]);
            float z = FrontOf(doc.Pieces[i]);
            bool selected = _live.Selection.Contains(i);
            if (i < _problems.Length && _problems[i])
            {
                Mark(ScreenOf(camera, box.Min, z), ScreenOf(camera, box.Max, z), Problem, scale);
                Outline(camera, scale, box, ProblemEdge, 2f, z);
            }
            if (selected) Outline(camera, scale, _catalog.Reach(doc.Pieces[i]), Selected, 3f, z); // with what rides on it: they move as one
        }
        // What the one selected piece is linked to (a switch's platform) is outlined in the link colour.
        if (_live.Selection.Count == 1)
            foreach (PieceLink link in _catalog.KindOf(doc.Pieces[_live.Primary]).Links)
            {
                string? id = link.TargetId(doc.Pieces[_live.Primary]);
                // A link without a target has a null id, which ends the loop before its first
                // pass.
                for (int i = 0; id != null && i < doc.Pieces.Count; i++)
                    if (doc.Pieces[i].Id == id) Outline(camera, scale, _catalog.Footprint(doc.Pieces[i]), LinkColor, 3f, FrontOf(doc.Pieces[i]));
            }
        if (_live.Selection.Count == 1 && _catalog.KindOf(doc.Pieces[_live.Primary]).Resizable)
            foreach (Handle h in new[] { Handle.Right, Handle.Top, Handle.Corner })
            {
                Vec2 at = HandleScreen(camera, h);
                Mark(at - new Vec2(7, 7), at + new Vec2(7, 7), HandleColor, scale, ImageShape.Circle);
            }
        if (_drag == Drag.Box)
        {
            var area = new Box2(Vec2.Min(_pointer, _dragFrom), Vec2.Max(_pointer, _dragFrom));
            Mark(ScreenOf(camera, area.Min), ScreenOf(camera, area.Max), new ColorRGBA(0.4f, 0.7f, 1f, 0.15f), scale);
            Outline(camera, scale, area, new ColorRGBA(0.5f, 0.8f, 1f, 0.9f), 1.5f);
        }
        // Hidden over the band, where a click would not place anything.
        if (_brush != null && !HudBand.Covers(Input.ScreenSize, Input.MousePosition.Y))
        {
            Vec2 at = LevelEdits.SnapPoint(_pointer, _live.Snap);
            Box2 ghost = _brush.Footprint(new Piece(_brush.Template, new Vec3(at.X, at.Y, 0)));
            Mark(ScreenOf(camera, ghost.Min), ScreenOf(camera, ghost.Max), new ColorRGBA(1f, 0.85f, 0.2f, 0.3f), scale);
        }
        HideUnusedMarks();
    }

    private void Outline(Camera camera, float scale, Box2 box, ColorRGBA color, float px, float z = 0f)
    {
        // Four bars laid inside the box. Their thickness is in screen pixels and not world units,
        // so outlines look equally thick at any distance.
        Vec2 a = ScreenOf(camera, box.Min, z), b = ScreenOf(camera, box.Max, z);
        Mark(a, new Vec2(b.X, a.Y + px), color, scale);
        Mark(new Vec2(a.X, b.Y - px), b, color, scale);
        Mark(a, new Vec2(a.X + px, b.Y), color, scale);
        Mark(new Vec2(b.X - px, a.Y), b, color, scale);
    }

    // One mark: a rectangle between two screen pixels (origin bottom left), drawn over the level.
    private void Mark(Vec2 a, Vec2 b, ColorRGBA color, float scale, ImageShape shape = ImageShape.Rectangle)
    {
        if (_markCount == _marks.Count)
        {
            SceneObject obj = EditorUi.Child(_overlay, "Mark");
            UiRect r = obj.AddComponent<UiRect>();
            // Anchored and pivoted at the bottom left, so a screen pixel divided by the canvas
            // scale is the mark's position with no further offset.
            r.Place(Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero);
            // Marks must not block the pointer, or HandlePointer would take a click on a marked
            // piece for a click on the tools.
            _marks.Add(EditorUi.Image(obj, color, shape, blocks: false));
        }
        UiImage image = _marks[_markCount++];
        if (!image.SceneObject.ActiveSelf) image.SceneObject.SetActive(true);
        // Colour and shape are set on every use, because a pooled mark may have served as
        // something else in the last frame.
        image.Color = color;
        image.Shape = shape;
        UiRect rect = image.SceneObject.GetComponent<UiRect>()!;
        Vec2 min = Vec2.Min(a, b), max = Vec2.Max(a, b);
        rect.AnchoredPosition = min / scale;
        rect.SizeDelta = (max - min) / scale;
    }

    private void HideUnusedMarks()
    {
        for (int i = _markCount; i < _marks.Count; i++)
            if (_marks[i].SceneObject.ActiveSelf) _marks[i].SceneObject.SetActive(false);
    }

    // Handles sit just outside the piece's edges, so even a thin beam's can be told apart.
    private const float HandleGap = 10f;

    private Vec2 HandleScreen(Camera camera, Handle h)
    {
        Piece piece = _live.Document.Pieces[_live.Primary];
        Vec3 size = _catalog.KindOf(piece).SizeOf(piece);
        float angle = piece.Rotation?.Z ?? 0f;
        var center = new Vec2(piece.Position.X, piece.Position.Y);
        Vec2 right = Rotate(new Vec2(1f, 0f), angle), up = Rotate(new Vec2(0f, 1f), angle);
        Vec2 edge = h switch
        {
            Handle.Right => right * size.X * 0.5f,
            Handle.Top => up * size.Y * 0.5f,
            _ => right * size.X * 0.5f + up * size.Y * 0.5f,
        };
        float z = FrontOf(piece);
        Vec2 at = ScreenOf(camera, center + edge, z);
        Vec2 c = ScreenOf(camera, center, z);
        // The directions are taken on screen, after projection, so the gap is in pixels and stays
        // the same however near the camera is. The corner adds two unit vectors and so moves out
        // by the gap along both sides.
        Vec2 outward = h switch
        {
            Handle.Right => Vec2.Normalize(ScreenOf(camera, center + right, z) - c),
            Handle.Top => Vec2.Normalize(ScreenOf(camera, center + up, z) - c),
            _ => Vec2.Normalize(ScreenOf(camera, center + right, z) - c) + Vec2.Normalize(ScreenOf(camera, center + up, z) - c),
        };
        return at + outward * HandleGap;
    }

    private Handle HandleAt(Camera camera, Vec2 mouse)
    {
        if (_live.Selection.Count != 1 || !_catalog.KindOf(_live.Document.Pieces[_live.Primary]).Resizable) return Handle.None;
        // The corner is tried first and wins where handles crowd together on a small piece. The
        // reach of 9 pixels is a little more than the drawn radius of 7, which makes them easier
        // to hit.
        foreach (Handle h in new[] { Handle.Corner, Handle.Right, Handle.Top })
            if (Vec2.Distance(HandleScreen(camera, h), mouse) <= 9f) return h;
        return Handle.None;
    }

    private static Vec2 Rotate(Vec2 v, float degrees)
    {
        // Positive degrees turn counterclockwise: (1, 0) by 90 becomes (0, 1). Hold passes the
        // negated angle to go from world axes to the piece's own.
        float a = degrees * Angles.Deg2Rad, c = PortableMath.Cos(a), s = PortableMath.Sin(a);
        return new Vec2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    private static Vec2 ScreenOf(Camera camera, Vec2 world, float z = 0f)
    {
        Vec3 p = camera.WorldToScreenPoint(new Vec3(world.X, world.Y, z));
        return new Vec2(p.X, p.Y);
    }

    // A box piece's marks go on its front face, where the eye sees its edges; a figure's on its plane.
    private float FrontOf(Piece piece)
    {
        PieceKind kind = _catalog.KindOf(piece);
        // The front is the side with the lower Z: a resizable piece at Z 0 with a depth of 2 gives
        // -1.
        return kind.Resizable ? piece.Position.Z - MathF.Abs(kind.SizeOf(piece).Z) * 0.5f : piece.Position.Z;
    }

    /// <summary>The point of the plane at <paramref name="z"/> (the play plane by default) under a screen pixel.</summary>
    private static Vec2 WorldAt(Camera camera, Vec2 pixel, float z = 0f)
    {
        (Vec3 origin, Vec3 direction) = camera.ScreenPointToRay(pixel);
        // A ray running along the plane never meets it, so the ray's own starting point stands in
        // and the division below is avoided.
        if (MathF.Abs(direction.Z) < 1e-6f) return new Vec2(origin.X, origin.Y);
        // The number of steps along the ray to the plane: from Z -10 with a direction Z of 0.5,
        // the plane at 0 is 20 steps away.
        float t = (z - origin.Z) / direction.Z;
        Vec3 p = origin + direction * t;
        return new Vec2(p.X, p.Y);
    }
}
