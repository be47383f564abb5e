/*
 * Checks the aiming line drawn during a drag, along with its effects object and camera target. The
 * Rig puts a DragLineController on top of a DragFixture, so the tests play real touches and the
 * manager's events drive the line. The line starts at a gap from the centre and its length is the
 * drag vector times 0.2. The Rig must run one frame before the first press, so that the controller
 * has started when the drag events come.
 */
using Skyfling.Platform.Rendering;
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Drag;

public class DragLineControllerTests
{
    private static readonly Material Normal = new("normal", ColorRGBA.White);
    private static readonly Material Super = new("super", new ColorRGBA(1, 0, 0));

    private sealed class Rig
    {
        public readonly DragFixture Drag = new();
        public readonly LineRenderer Line;
        public readonly SceneObject Effects;
        public readonly SceneObject CameraTarget;

        public Rig(bool invert = false, bool withEffects = true, bool ignoreZ = true)
        {
            // The z of 0.7 matches none of the expected values, so a centre depth leaking into the
            // line or the effects would show. The camera target's far position below serves the
            // same end: it tells whether the target was moved.
            Drag.Part.Transform.Position = new Vec3(1, 2, 0.7f);
            Effects = Drag.Host.Object("Line effects");
            CameraTarget = Drag.Host.Object("Line camera target");
            CameraTarget.Transform.Position = new Vec3(9, 9, 9);
            var lineObject = new SceneObject("Aim line");
            Line = lineObject.AddComponent<LineRenderer>();
            // Switched off beforehand, so that a visible line after a press is the controller's
            // doing.
            Line.Enabled = false;
            lineObject.AddComponent(new DragLineController()
                .With("_lineRenderer", Line)
                .With("_characterDragManager", Drag.Manager)
                .With("_cameraZ", -1f)
                .With("_centerPos", Drag.Part.Transform)
                .With("_toInvert", invert)
                .With("_dragMultiplier", 0.2f)
                .With("_distanceFromCenter", 0.5f)
                .With("_materialNormal", Normal)
                .With("_materialSuper", Super)
                .With("_lineEffectsHolder", withEffects ? Effects : null)
                .With("_toIgnoreZOffset", ignoreZ)
                .With("_effectsHolderOffset", 0.25f)
                .With("_lineCameraTarget", CameraTarget));
            Drag.Host.Scene.Add(lineObject);
            Drag.Host.Frames();
        }

        public (Vec3 Start, Vec3 End) Points => (Line.GetPosition(0), Line.GetPosition(1));
    }

    [Theory]
    [InlineData(false, 0.5f, -2.5f)]
    [InlineData(true, 1.5f, 4.5f)]
    public void Update_StretchesTheLineFromAGapAwayFromTheCentre(bool invert, float startX, float endX)
    {
        var rig = new Rig(invert);

        rig.Drag.Host.Press(new Vec2(800, 800));
        rig.Drag.Host.MoveTo(new Vec2(500, 800)); // drag vector (15, 0, 0): the line is 3 long

        // The centre is at x = 1. Not inverted, the line runs against the drag vector: 1 - 0.5 =
        // 0.5, then 3 further to -2.5. Inverted, it runs from 1.5 to 4.5. The line's z is the
        // camera z of -1, while the effects object takes its own offset of 0.25.
        Assert.Equal((new Vec3(startX, 2, -1), new Vec3(endX, 2, -1)), rig.Points);
        Assert.Equal(new Vec3(startX, 2, 0.25f), rig.Effects.Transform.Position);
        Assert.Equal(new Vec3(endX, 2, -1), rig.CameraTarget.Transform.Position);
        float expectedAngle = invert ? 0f : 180f;
        Assert.Equal(expectedAngle, rig.Effects.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void DragStart_ShowsADegenerateLine_DragEndHidesItAndKeepsThePoints()
    {
        var rig = new Rig();

        rig.Drag.Host.Press(new Vec2(800, 800));
        Assert.True(rig.Line.Enabled);
        // The start event carries no vector, so both points wait at the world origin, not at the
        // centre, until the first update.
        Assert.Equal((Vec3.Zero, Vec3.Zero), rig.Points);
        Assert.Same(Normal, rig.Line.Material);

        rig.Drag.Host.MoveTo(new Vec2(800, 900));
        rig.Drag.Host.Release();
        rig.Drag.Host.Frames();
        Assert.False(rig.Line.Enabled);
        Assert.Equal((new Vec3(1, 2.5f, -1), new Vec3(1, 3.5f, -1)), rig.Points);
    }

    [Fact]
    public void CrossingTheThreshold_SwapsTheMaterialOnThatUpdate_AndBack()
    {
        var rig = new Rig();
        rig.Drag.Host.Press(new Vec2(500, 900));

        // The three moves are 399, 400 and 300 px from the press, so the swap happens exactly at
        // the 400 px threshold and is undone below it.
        rig.Drag.Host.MoveTo(new Vec2(500, 501));
        Assert.Same(Normal, rig.Line.Material);
        rig.Drag.Host.MoveTo(new Vec2(500, 500));
        Assert.Same(Super, rig.Line.Material);
        rig.Drag.Host.MoveTo(new Vec2(500, 600));
        Assert.Same(Normal, rig.Line.Material);
    }

    [Fact]
    public void Tap_PutsBothPointsOnTheCentre_AndTheEffectsPointAlongX()
    {
        var rig = new Rig(ignoreZ: false);
        // Turned beforehand, so the final check proves that the rotation is reset and not merely
        // left alone. The absolute value is needed because a quaternion and its negative are the
        // same rotation.
        rig.Effects.Transform.Rotation = Rotations.Euler(0, 0, 45);

        rig.Drag.Host.Press(new Vec2(800, 800));
        rig.Drag.Host.Release();

        // A zero vector has no direction, so the 0.5 gap is not applied either. With the z offset
        // not ignored, the effects object takes the line's z of -1 instead of 0.25.
        Assert.Equal((new Vec3(1, 2, -1), new Vec3(1, 2, -1)), rig.Points);
        Assert.Equal(new Vec3(1, 2, -1), rig.Effects.Transform.Position);
        Assert.True(MathF.Abs(Quat.Dot(Quat.Identity, rig.Effects.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void WithoutEffectsObject_TheCameraTargetNeverMoves()
    {
        var rig = new Rig(withEffects: false);

        rig.Drag.Host.Press(new Vec2(800, 800));
        rig.Drag.Host.MoveTo(new Vec2(500, 800));

        Assert.Equal(new Vec3(9, 9, 9), rig.CameraTarget.Transform.Position);
        Assert.Equal(new Vec3(-2.5f, 2, -1), rig.Points.End);
    }
}
