/*
 * Runs the level editor inside a whole engine and drives it with simulated mouse and key input.
 * OpenEditor installs the content, gives the session a document and opens it; the helpers then
 * turn world positions into pixels and feed input with frames in between, since the editor reacts
 * as frames run. Results are read from two sides, the EditSession's state and the objects under
 * LevelManager's current level, which should agree. The state has to be fetched again after an
 * edit, because a variable taken earlier keeps the older state.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Editor;

/// <summary>The editor over the game scene, worked with the mouse and keys as a player does, and its test play.</summary>
public class LevelEditorTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot()!);

    /// <summary>
    /// The order matters: content is installed before the host is made, and the document is handed
    /// over before the session opens. With no start document the session keeps its own. The screen
    /// size is fixed because pixel positions depend on it, and three frames run before a test looks
    /// anything up in the scene.
    /// </summary>
    private static TestHost OpenEditor(LevelDocument? start = null)
    {
        var engine = new Engine();
        engine.Input.ScreenSize = new Vec2(540, 960);
        Library.Install(engine);
        var host = new TestHost(engine);
        EditSession session = EditSession.Of(engine);
        if (start != null) session.Start(start);
        session.Open(engine);
        host.Frames(3);
        return host;
    }

    private static LevelEditor Editor(TestHost host) => host.Scene.FindFirst<LevelEditor>()!;

    /// <summary>
    /// Gives the pixel at which a world point is seen. Depth matters: a point on a front face
    /// nearer the camera needs its own z, as the resize handle does below.
    /// </summary>
    private static Vec2 ScreenOf(TestHost host, Vec2 world, float z = 0f)
    {
        Vec3 p = Skyfling.Platform.Rendering.Camera.Main(host.Scene)!.WorldToScreenPoint(new Vec3(world.X, world.Y, z));
        return new Vec2(p.X, p.Y);
    }

    /// <summary>
    /// Frames run after the move, the press and the release, so the pointer is already in place
    /// when the button goes down and the press is seen before it ends.
    /// </summary>
    private static void Click(TestHost host, Vec2 pixel)
    {
        host.Input.SetMousePosition(pixel);
        host.Frames();
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Frames();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Frames();
    }

    private static void ClickButton(TestHost host, string name) =>
        Click(host, host.Scene.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center);

    /// <summary>
    /// Moves in five equal parts, 0.2, 0.4 and so on up to 1, so the last move lands exactly on the
    /// target before the button is let go. The steps in between make it a real drag for the history
    /// check, which expects one step from it all.
    /// </summary>
    private static void DragMouse(TestHost host, Vec2 from, Vec2 to)
    {
        host.Input.SetMousePosition(from);
        host.Frames();
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Frames();
        for (int i = 1; i <= 5; i++)
        {
            host.Input.SetMousePosition(Vec2.Lerp(from, to, i / 5f));
            host.Frames();
        }
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Frames();
    }

    /// <summary>
    /// The modifier stays down for the whole tap and is released afterwards, so it can't leak into
    /// the next key.
    /// </summary>
    private static void Chord(TestHost host, Key modifier, Key key)
    {
        host.Input.SetKey(modifier, true);
        host.TapKey(key);
        host.Input.SetKey(modifier, false);
        host.Frames();
    }

    /// <summary>
    /// Leaves out children that are destroyed but still listed, so the count is of the live pieces,
    /// in document order.
    /// </summary>
    private static List<SceneObject> LevelPieces(TestHost host)
    {
        var pieces = new List<SceneObject>();
        foreach (Transform t in LevelManager.Instance!.CurrentLevel!.Transform.Children) if (!t.SceneObject.IsDestroyed) pieces.Add(t.SceneObject);
        return pieces;
    }

    [Fact]
    public void ALevelBuiltWithTheMouse_IsTheDocument_TestPlaysByTheCampaignsRules_AndEscComesBackWithItsHistory()
    {
        TestHost host = OpenEditor(LevelDocument.New());
        Assert.Equal(GameShell.ShellScreen.Editing, host.Scene.FindFirst<GameShell>()!.Screen);
        Assert.True(host.Time.Paused); // the level waits, frozen, under the tools

        // The palette button chooses what the next click in the level puts down, so they come in
        // pairs. The last piece placed is still selected when "More" is clicked, which is why the
        // rope grows.
        ClickButton(host, "Piece Platform");
        Click(host, ScreenOf(host, new Vec2(2.9f, 8.1f)));
        ClickButton(host, "Piece Enemy");
        Click(host, ScreenOf(host, new Vec2(3.1f, 8.4f)));
        ClickButton(host, "Piece Hostage");
        Click(host, ScreenOf(host, new Vec2(-2f, 9f)));
        ClickButton(host, "More"); // the hostage's rope, a step longer

        LevelDocument doc = EditSession.Of(host.Engine).State.Document;
        Assert.Equal(["templates/pieces/platform", "templates/enemy", "templates/hostage"], doc.Pieces.Select(p => p.Template));
        Assert.Equal(new Vec3(3f, 8f, 0f), doc.Pieces[0].Position); // on the quarter-metre grid
        // The rope is 4 m long at scale 1, so 1.125 makes 4.5 m: one step is half a metre.
        Assert.Equal("[1, 1.125, 1]", doc.Pieces[2].Override("Rope", "scale"));
        // What is on screen is the document, built as a saved file would be.
        Assert.Equal(["Platform", "Enemy", "Hostage"], LevelPieces(host).Select(o => o.Name));
        // The click at (3.1, 8.4) rounds to (3, 8.5) on the quarter-metre grid.
        Assert.Equal(new Vec3(3f, 8.5f, 0f), LevelPieces(host)[1].Transform.Position);

        host.TapKey(Key.T);
        host.Frames(3);
        LevelManager manager = LevelManager.Instance!;
        Assert.Equal(GameShell.ShellScreen.Playing, host.Scene.FindFirst<GameShell>()!.Screen);
        Assert.False(host.Time.Paused);
        Assert.Equal(1, manager.EnemiesCount);
        Assert.Equal(["Platform", "Enemy", "Hostage"], LevelPieces(host).Select(o => o.Name));
        // Lets the game run on, so that the comparison after Escape shows that play did not write
        // into the document.
        host.Frames(60);

        host.TapKey(Key.Escape);
        host.Frames(2);
        Assert.Equal(GameShell.ShellScreen.Editing, host.Scene.FindFirst<GameShell>()!.Screen);
        Assert.Equal(doc, EditSession.Of(host.Engine).State.Document);
        // Four steps lie in the history, three placements and the rope. Two undos therefore leave
        // the platform and the enemy, and the redo brings the hostage back.
        Chord(host, Key.LeftControl, Key.Z); // the rope's step
        Chord(host, Key.LeftControl, Key.Z); // the hostage
        Assert.Equal(2, EditSession.Of(host.Engine).State.Document.Pieces.Count);
        Assert.Equal(2, LevelPieces(host).Count);
        Chord(host, Key.LeftControl, Key.Y);
        Assert.Equal(3, EditSession.Of(host.Engine).State.Document.Pieces.Count);
    }

    [Fact]
    public void DraggingMovesAPiece_TheHandleResizesIt_AndTheKeysNudgeDeleteCopyAndPaste()
    {
        TestHost host = OpenEditor(LevelDocument.New() with { Pieces = new[] { new Piece("templates/pieces/platform", new Vec3(0, 6, 0)) } });
        // The piece moves by the pointer's travel and does not jump to it: grabbed 0.5 m right of
        // its centre, it goes 2 m along and 1.1 m up. The resulting y of 7.1 snaps to 7.
        DragMouse(host, ScreenOf(host, new Vec2(0.5f, 6f)), ScreenOf(host, new Vec2(2.5f, 7.1f)));
        EditState s = EditSession.Of(host.Engine).State;
        Assert.Equal(new Vec3(2f, 7f, 0), s.Document.Pieces[0].Position);
        Assert.Equal([0], s.Selection);
        Assert.Single(EditSession.Of(host.Engine).History.Past); // a whole drag is one step

        // The right handle, just outside the right edge of the platform's front face (3.5 m wide, 2 deep), pulled out by 0.75 m.
        Vec2 handle = ScreenOf(host, new Vec2(3.75f, 7f), -1f) + new Vec2(10, 0);
        // The right edge lies at 2 + 3.5 / 2 = 3.75 and is pulled to 4.5. The centre stays at x =
        // 2, so the width becomes 2 × 2.5 = 5. Both ends of the drag carry the same 10 pixels,
        // which cancel out.
        DragMouse(host, handle, ScreenOf(host, new Vec2(4.5f, 7f), -1f) + new Vec2(10, 0));
        Assert.Equal(5f, EditSession.Of(host.Engine).State.Document.Pieces[0].Scale!.Value.X, 2);

        // Up adds a quarter metre and R turns by 15 degrees, both before the copy, so the pasted
        // piece carries the rotation too.
        host.TapKey(Key.Up);
        host.TapKey(Key.R);
        Chord(host, Key.LeftControl, Key.C);
        Chord(host, Key.LeftControl, Key.V);
        s = EditSession.Of(host.Engine).State;
        Assert.Equal(2, s.Document.Pieces.Count);
        Assert.Equal(new Vec3(2f, 7.25f, 0), s.Document.Pieces[0].Position);
        Assert.Equal(new Vec3(0, 0, 15), s.Document.Pieces[1].Rotation);
        host.TapKey(Key.Delete);
        Assert.Single(EditSession.Of(host.Engine).State.Document.Pieces);
    }

    [Theory]
    [InlineData(3f, 8f, false)]     // a ledge in the open
    [InlineData(-1.5f, 1f, true)]   // over the hero's start
    [InlineData(5.2f, 8f, true)]    // half out of the bounds
    [InlineData(0f, 20.5f, true)]   // under the HUD's band
    public void APieceIsRed_WhenItCoversTheStart_LeavesTheBounds_OrHidesUnderTheHud(float x, float y, bool red)
    {
        TestHost host = OpenEditor(LevelDocument.New() with { Pieces = new[] { new Piece("templates/pieces/platform", new Vec3(x, y, 0)) } });
        // Problems holds one flag per piece, in document order.
        Assert.Equal([red], Editor(host).Problems);
    }

    /// <summary>
    /// The ledge's top is at 8 + 0.4 / 2 = 8.2, exactly where the enemy's feet are, so that pair
    /// only touches. The wall's centre, 12.5, is 0.3 above that of the second platform, and both
    /// pieces of this pair are marked.
    /// </summary>
    [Fact]
    public void OverlappingPiecesAreRed_AndPiecesThatOnlyTouchAreNot()
    {
        var platform = new Piece("templates/pieces/platform", new Vec3(2, 8, 0));
        TestHost host = OpenEditor(LevelDocument.New() with
        {
            Pieces = new[] { platform, new Piece("templates/enemy", new Vec3(2, 8.2f, 0)), platform with { Position = new Vec3(-2, 12, 0) }, new Piece("templates/pieces/wall", new Vec3(-2, 12.5f, 0)) },
        });
        Assert.Equal([false, false, true, true], Editor(host).Problems);
    }

    /// <summary>
    /// Counts the files and numbers them from 1, so the levels must run without a gap; a missing
    /// number would ask for a file that does not exist.
    /// </summary>
    public static TheoryData<int> CampaignLevels() => new(Enumerable.Range(1, Directory.GetFiles(Path.Combine(Library.Root, "templates/levels"), "level-*.json").Length));

    // A hostage held inside its cage (level 30) is how a cage is built, not an overlap.
    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void ACampaignLevel_OpensWithNoRedPiece(int number)
    {
        string file = Path.Combine(Library.Root, "templates/levels", $"level-{number:00}.json");
        TestHost host = OpenEditor(LevelDocument.Load(File.ReadAllText(file), Path.GetFileName(file)));
        Assert.DoesNotContain(true, Editor(host).Problems);
    }

    [Fact]
    public void AWonTestPlay_StoresNoCampaignProgress()
    {
        // A flag where the hero starts: the level is won as soon as it runs.
        TestHost host = OpenEditor(LevelDocument.New() with { Goal = LevelGoal.ReachPoint, Pieces = new[] { new Piece(LevelDocument.FlagTemplate, new Vec3(-1.5f, 0, 0)) } });
        // Stored before the play starts, so a write by the win would show as a changed number.
        host.Engine.Settings.SetInt(StoredLevel.Key, 4);
        host.TapKey(Key.T);
        // Waiting for three earned stars proves that the win was counted in the level itself; the
        // zero total below then means it was kept out of the progress.
        host.RunUntil(() => LevelManager.Instance is { IsEnded: true, EarnedStars: 3 }, "the win applied");
        Assert.Equal(4, host.Engine.Settings.GetInt(StoredLevel.Key));
        Assert.Equal(0, host.Engine.Progress.TotalStars);
    }

    [Fact]
    public void ACampaignLevelOpensInTheEditor_SavedToItsOwnFileInACheckout()
    {
        TestHost host = OpenEditor();
        EditSession session = EditSession.Of(host.Engine);
        session.EditCampaignLevel(host.Engine, 5);
        host.Frames(3);
        string file = Path.Combine(Library.Root, "templates/levels/level-05.json");
        Assert.Equal(LevelDocument.Load(File.ReadAllText(file), "level-05.json"), session.State.Document);
        Assert.Equal(file, session.SaveFile); // the tests run in the repository
        Assert.Equal(["Beam low", "Beam high", "Platform right", "Hostage low", "Hostage high", "Drop point"], LevelPieces(host).Select(o => o.Name));
        // A number with no level behind it is refused with an exception.
        Assert.Throws<ArgumentException>(() => session.EditCampaignLevel(host.Engine, 99));

        // Saving writes the compact file beside nothing else; a failed write keeps the old file and says so.
        string dir = Directory.CreateTempSubdirectory().FullName;
        // Points the session at a temporary folder before the first save; without this the test
        // would write over the shipped level-05.json.
        session.SaveFile = Path.Combine(dir, "level.json");
        Assert.StartsWith("Saved", session.Save());
        Assert.Equal(session.State.Document.Save(), File.ReadAllText(session.SaveFile));
        // The folder holds the saved file and nothing else, so a save may leave no helper file
        // behind.
        Assert.Equal(["level.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        // The folder "missing" is never created, so the write has to fail. Save reports this in
        // its returned text and does not throw.
        session.SaveFile = Path.Combine(dir, "missing", "level.json");
        Assert.StartsWith("Could not save", session.Save());
    }
}
