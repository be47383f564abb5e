/*
 * Checks how a grabbing point comes to exist and how items and points find each other by scanning.
 * The initializer tests build a hero rig and step frames until the point appears. The detector
 * tests use CarryFixture and read its shared Events list, where the order of entries matters. The
 * drop point tests let a ball fall through a trigger zone and record what listeners see during
 * each delivery.
 */
using Skyfling.Tests.Animation;

namespace Skyfling.Tests.Game.Carry;

/// <summary>The hero's grabbing point initializer, both detectors and the drop point.</summary>
public class GrabDetectionTests
{
    /// <summary>
    /// Built with the constructor and not through the host, so the template does not count as a
    /// point in the scene. The test that expects no point at all relies on this when it searches
    /// the scene.
    /// </summary>
    private static SceneObject PointTemplate()
    {
        var template = new SceneObject("Grabbing point template");
        template.Transform.LocalPosition = new Vec3(0, -0.4f, 0);
        template.AddComponent<CharacterJoint>();
        template.AddComponent<GrabbingPoint>();
        return template;
    }

    [Theory]
    [InlineData(true, HumanBone.Chest)]
    [InlineData(false, HumanBone.Chest)] // named by the bone field instead of a transform
    public void Initializer_MakesTheHerosPointUnderTheDummyBone_OneFrameAfterStart(bool byTransform, HumanBone bone)
    {
        var host = new TestHost();
        SceneObject hero = TestRig.Build(host.Scene, "Hero");
        var ragdoll = hero.AddComponent<RagdollAnimator>();
        var detector = hero.AddComponent<GrabbableDetector>();
        Transform animated = hero.GetComponent<Skeleton>()![bone]!;
        // The field name and its value switch on the same flag and must stay paired: With writes
        // by reflection, so a transform written to the bone field would throw.
        var init = hero.Attach(new RagdollGrabbingPointInitializer()
            .With("_ragdollAnimator", ragdoll)
            .With("_prefabGrabbingPoint", PointTemplate())
            .With(byTransform ? "_parentGrabbingPoint" : "_parentGrabbingPointBone", byTransform ? animated : bone));
        host.Frames(); // start
        Assert.Null(init.CreatedPoint);
        host.Frames();
        GrabbingPoint point = Assert.IsType<GrabbingPoint>(init.CreatedPoint);
        Assert.Same(ragdoll.GetDummyBone(bone), point.Transform.Parent);
        Assert.Equal(new Vec3(0, -0.4f, 0), point.Transform.LocalPosition); // the template's own local pose
        Assert.Same(point, detector.GrabbingPointToAttach);
        Assert.False(point.Joint!.Enabled); // holds nothing yet
    }

    [Fact]
    public void Initializer_WithABoneTheRagdollDoesNotMirror_MakesNoPoint()
    {
        var host = new TestHost();
        SceneObject hero = TestRig.Build(host.Scene, "Hero");
        var ragdoll = hero.AddComponent<RagdollAnimator>();
        hero.AddComponent<GrabbableDetector>();
        var init = hero.Attach(new RagdollGrabbingPointInitializer()
            .With("_ragdollAnimator", ragdoll)
            .With("_prefabGrabbingPoint", PointTemplate())
            .With("_parentGrabbingPoint", host.Object("Not a bone").Transform));
        // Five frames are more than the two a successful start needs, so a null here means the
        // point was refused and is not merely late.
        host.Frames(5);
        Assert.Null(init.CreatedPoint);
        Assert.Empty(host.Scene.FindAll<GrabbingPoint>());
    }

    [Fact]
    public void HerosDetector_AttachesEveryGrabbableInRange_SkipsHangingAndDeliveredOnes_AndRelaysThePoint()
    {
        var fx = new CarryFixture(carrierAt: new Vec3(0, 3, 0));
        // The 100 s interval outlasts the test, so the hostages' own detectors do no repeated
        // scanning and the grabs can be credited to the hero's detector.
        Hostage a = fx.AddHostage("A", new Vec3(-0.6f, 1.6f, 0), detectorInterval: 100f);
        Hostage b = fx.AddHostage("B", new Vec3(0.6f, 1.6f, 0), detectorInterval: 100f);
        Hostage delivered = fx.AddHostage("D", new Vec3(0, 1.4f, 0.5f), detectorInterval: 100f);
        // Delivering D to the place where it already stands makes it ungrabbable yet keeps it in
        // scan range, so its missing event shows the IsGrabbable check and not distance.
        delivered.Item.DisableGrabbing(delivered.Item.Transform.Position);
        fx.Host.Frames(2);
        var relayed = new List<string>();
        GrabbableDetector detector = fx.AddHeroDetector(radius: 2.5f);
        detector.OnAttach.AddListener(() => relayed.Add("attach"));
        detector.OnDetach.AddListener(() => relayed.Add("detach"));

        fx.Host.Frames(1, 0.02f); // one scan finds both: both are handed to the one point, in scan order
        Assert.Contains("A start grabbing", fx.Events);
        Assert.Contains("B start grabbing", fx.Events);
        Assert.DoesNotContain("D start grabbing", fx.Events);
        Assert.Equal(2, relayed.Count);
        Assert.True(a.Item.IsMovingTowardsGrabbingPoint && b.Item.IsMovingTowardsGrabbingPoint);

        // The scan order is not assumed: the name is the first letter of the second start event.
        // If the events run A then B, this gives "B", and the slot must hold B.
        string second = fx.Events.Where(e => e.EndsWith("start grabbing")).ElementAt(1)[..1];
        Assert.Equal(second, ((GrabbableItem)fx.Point.CurrentAttached!).Name); // the single slot names the second

        fx.FramesUntil(() => !a.Item.IsMovingTowardsGrabbingPoint && !b.Item.IsMovingTowardsGrabbingPoint);
        Assert.Same(fx.Point, a.Item.GetCurrentGrabbingPoint());
        Assert.Same(fx.Point, b.Item.GetCurrentGrabbingPoint());
        int events = fx.Events.Count;
        fx.Host.Frames(10, 0.02f); // later scans pass over what already hangs from this point
        // An unchanged count covers starts and attach announcements alike, so a repeated hand-over
        // of a hanging item would show up here.
        Assert.Equal(events, fx.Events.Count);
        Assert.DoesNotContain("D start grabbing", fx.Events);

        fx.Point.DeAttach();
        Assert.Equal("detach", relayed[^1]);
    }

    [Fact]
    public void ADisabledHeroDetector_AttachesNothing_ButTheHostagesOwnDetectorStillDoes()
    {
        var fx = new CarryFixture(carrierAt: new Vec3(0, 3, 0));
        GrabbableDetector detector = fx.AddHeroDetector(radius: 3f);
        detector.Enabled = false; // any flight but a normal one
        Hostage h = fx.AddHostage("H", new Vec3(0, 1.6f, 0), detectorInterval: 100f);
        // With a range of 1 cm the hostage's own detector cannot reach the point, so the silent
        // second that follows tests the disabled hero detector alone.
        h.Detector.With("_scanRadius", 0.01f).InitRange(0.01f);
        fx.Host.Seconds(1f);
        Assert.Empty(fx.Events);

        h.Detector.InitRange(3f);
        // An interval of zero lets the detector scan on the next frame instead of waiting out its
        // 100 s.
        h.Detector.With("_timeBetweenScans", 0f);
        fx.Host.Frames(1, 0.02f); // the scan finds the point...
        Assert.Empty(fx.Events);
        fx.Host.Frames(1, 0.02f); // ...which attaches the hostage one frame later
        Assert.Equal(["H start grabbing", "attached"], fx.Events.Take(2));
        Assert.False(h.Detector.Enabled); // and the hostage stops looking
    }

    /// <summary>A drop zone below a ball that carries a grabbable item; the drop spot is above the zone, so a delivered ball falls in again.</summary>
    private static (TestHost Host, GrabbableDropPoint Drop, GrabbableItem Item, List<string> Drops) DropSetup(bool grabbableOnBall, bool once = false)
    {
        var host = new TestHost();
        SceneObject zone = host.Object("Drop zone");
        // The box is one high and centred on the zone, so it spans y -0.5 to 0.5. A ball of radius
        // 0.3 released at y 3 touches it once its centre is down to 0.8, after falling 2.2 m.
        zone.Attach(new BoxCollider { IsTrigger = true, Size = new Vec3(2, 1, 2) });
        SceneObject spot = host.Object("Drop spot");
        spot.Transform.Position = new Vec3(0, 3, 0);
        var drop = zone.Attach(new GrabbableDropPoint().With("_dropPosition", spot.Transform).With("_deliverEachItemOnce", once));
        var drops = new List<string>();
        drop.OnDrop.AddListener(() => drops.Add("drop"));

        SceneObject ball = host.Object("Ball");
        ball.Transform.Position = new Vec3(0, 3, 0);
        ball.AddComponent<PhysicsBody>();
        SceneObject limb = host.Object("Limb", ball.Transform);
        limb.AddComponent<SphereCollider>().Radius = 0.25f; // its collider's own object has no item
        var item = ball.AddComponent<GrabbableItem>();
        // This collider sits on the same object as the item, and the drop point needs that to
        // recognise it. Without it only the limb's collider enters the zone, although both belong
        // to one body.
        if (grabbableOnBall) ball.AddComponent<SphereCollider>().Radius = 0.3f;
        // Added after the "drop" listener, so each delivery appends the pair "drop", "at 3". The
        // height is read during the event, which proves that the item was moved before listeners
        // were told.
        drop.OnDrop.AddListener(() => drops.Add($"at {item.Transform.Position.Y:0}"));
        return (host, drop, item, drops);
    }

    [Fact]
    public void DropPoint_DeliversEveryEntryOfAGrabbable_CarriedOrNot_AgainAndAgain()
    {
        var (host, _, item, drops) = DropSetup(grabbableOnBall: true);
        host.Seconds(0.9f);
        Assert.Equal(["drop", "at 3"], drops); // moved to the drop spot before the announcement
        Assert.False(item.IsGrabbable());
        host.Seconds(0.9f); // it keeps its speed and falls in again: delivered again, each time
        // Four entries are two full deliveries, the least that shows a repeat.
        Assert.True(drops.Count >= 4, string.Join(", ", drops));
        for (int i = 0; i < drops.Count; i += 2) Assert.Equal(["drop", "at 3"], drops.Skip(i).Take(2));
    }

    [Fact]
    public void DropPoint_ToldToDeliverEachItemOnce_CountsAnItemThatFallsInAgainOnce()
    {
        var (host, _, item, drops) = DropSetup(grabbableOnBall: true, once: true);
        host.Seconds(2.7f); // three falls through the zone
        // One pair after several entries shows that the later ones raise no event at all, not just
        // that they leave the item in place.
        Assert.Equal(["drop", "at 3"], drops);
        Assert.True(item.IsDelivered);
    }

    [Fact]
    public void DropPoint_IgnoresAColliderWhoseOwnObjectHasNoGrabbable()
    {
        var (host, _, item, drops) = DropSetup(grabbableOnBall: false);
        host.Seconds(1f);
        Assert.Empty(drops);
        Assert.True(item.IsGrabbable());
    }
}
