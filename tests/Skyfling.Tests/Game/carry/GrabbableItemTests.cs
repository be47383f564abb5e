/*
 * Follows an item through its whole life on a grabbing point: the call to AttachItem, the pull
 * over several frames, hanging on a joint, and release or delivery. Each test builds a
 * CarryFixture, steps its host, and checks the item, the point and the joint's connected body
 * against each other, since all three must agree on who holds whom. The fixture's Events list
 * gives the order of announcements. A hostage needs a few frames after it is added before it is
 * attached.
 */
namespace Skyfling.Tests.Game.Carry;

/// <summary>The grabbing point and the grabbable item together: pull, hang, hand-over, release, delivery.</summary>
public class GrabbableItemTests
{
    [Fact]
    public void StartGrabbing_FreesTheRagdoll_PullsTheBoneInStepsOfAtMostHalfAMetre_ThenHangsIt()
    {
        var fx = new CarryFixture(carrierAt: new Vec3(0, 6, 0));
        Hostage h = fx.AddHostage("H", new Vec3(0, 2.4f, 0)); // the arm's body starts about 2 m below the point
        fx.Host.Frames(3);
        float start = Vec3.Distance(h.Arm.Position, fx.Point.GetAttachPoint());
        Assert.InRange(start, 1.9f, 3f);

        fx.Point.AttachItem(h.Item);
        Assert.Equal(["H start grabbing", "attached"], fx.Events);
        Assert.True(h.Ragdoll.IsFreeFall);
        Assert.False(h.Detector.Enabled);
        Assert.True(h.Item.IsMovingTowardsGrabbingPoint);
        Assert.Same(h.Arm, h.Item.RigidBodyToAttach);

        int frames = 0;
        float last = Vec3.Distance(h.Arm.Position, fx.Point.GetAttachPoint());
        // The cap of 60 frames only keeps a stuck pull from looping for ever; the range check
        // after the loop is what fails it.
        while (h.Item.IsMovingTowardsGrabbingPoint && frames < 60)
        {
            Assert.Null(h.Item.GetCurrentGrabbingPoint()); // none during the whole pull
            Assert.False(fx.Point.IsConnected());
            fx.Host.Frames();
            frames++;
            float now = Vec3.Distance(h.Arm.Position, fx.Point.GetAttachPoint());
            // The extra 0.05 m allows for the arm's own physics motion on top of the half-metre
            // pull step.
            Assert.True(last - now <= 0.5f + 0.05f, $"moved {last - now} m in one step");
            last = now;
        }
        // The lower bound is the distance to cover, less the 0.1 m at which the item is hung, in
        // half-metre steps: from 2 m that is 1.9 / 0.5 = 3.8, so at least 4 frames. Fewer would
        // mean the bone jumped.
        Assert.InRange(frames, (int)MathF.Ceiling((start - 0.1f) / 0.5f), 30);
        Assert.Same(fx.Point, h.Item.GetCurrentGrabbingPoint());
        Assert.True(h.Item.IsConnectedToGrabbingPoint());
        Assert.Same(h.Arm, fx.Point.Joint!.ConnectedBody);

        // It hangs: the carrier moves away and the arm follows on the joint.
        fx.Host.Seconds(1f);
        fx.CarrierBody.MovePosition(new Vec3(3, 7, 0));
        fx.Host.Seconds(2f);
        Assert.True(Vec3.Distance(h.Arm.Position, fx.Point.GetAttachPoint()) < 0.3f, $"arm at {h.Arm.Position}, point at {fx.Point.GetAttachPoint()}");
    }

    /// <summary>
    /// The gap value picks a setup and is not used as a distance. Zero puts the arm 5 cm from the
    /// point, inside the 0.1 m limit. The other row leaves the arm where it is and raises the limit
    /// to the exact current distance, so the comparison must include equality.
    /// </summary>
    [Theory]
    [InlineData(0f)]    // already within the default 0.1 m
    [InlineData(-1f)]   // exactly at the authored minimum distance
    public void ABoneAlreadyCloseEnough_IsHungInsideTheCall(float gap)
    {
        var fx = new CarryFixture();
        Hostage h = fx.AddHostage("H", new Vec3(0, 2.4f, 0));
        fx.Host.Frames(2);
        h.Ragdoll.FreeRagdoll();
        if (gap == 0f) h.Arm.MovePosition(fx.Point.GetAttachPoint() + new Vec3(0.05f, 0, 0));
        else h.Item.With("_minDistanceFromGrabbingPoint", Vec3.Distance(h.Arm.Position, fx.Point.GetAttachPoint()));

        fx.Point.AttachItem(h.Item);
        Assert.False(h.Item.IsMovingTowardsGrabbingPoint);
        Assert.Same(fx.Point, h.Item.GetCurrentGrabbingPoint());
        Assert.True(fx.Point.IsConnected());
    }

    [Fact]
    public void APullUnderWay_IsNeverRedirected_ButThePointStillAnnouncesAndRemembers()
    {
        var fx = new CarryFixture();
        Hostage a = fx.AddHostage("A", new Vec3(0, 2.4f, 0));
        fx.Host.Frames(2);
        fx.Point.AttachItem(a.Item);
        fx.Point.AttachItem(a.Item); // same frame: the first call already started the pull
        // The item announces one start because its pull was already running, while the point
        // announces both calls. Listeners of OnAttached must therefore not count it as one per
        // item.
        Assert.Equal(["A start grabbing", "attached", "attached"], fx.Events);

        // The second fixture has its own event list, but A's listeners still write to the first,
        // so a restarted pull would appear in fx.Events and not here.
        var other = new CarryFixture();
        var second = other.Point;
        second.AttachItem(a.Item); // another point while pulling: ignored by the item, remembered by the point
        Assert.Same(a.Item, second.CurrentAttached);
        Assert.Same(fx.Point, a.Item.TargetGrabbingPoint);
        Assert.Equal(["attached"], other.Events);

        fx.Point.AttachItem(null); // nothing at all
        // Still the three entries from before: a null item raises no announcement.
        Assert.Equal(3, fx.Events.Count);
    }

    [Fact]
    public void TwoItemsOnOnePoint_TheSlotNamesTheSecond_AndTheFirstsReleaseEndsTheSecond()
    {
        var fx = new CarryFixture();
        Hostage a = fx.AddHostage("A", new Vec3(-0.5f, 2.4f, 0));
        Hostage b = fx.AddHostage("B", new Vec3(0.5f, 2.4f, 0));
        fx.Host.Frames(2);
        fx.Point.AttachItem(a.Item);
        fx.FramesUntil(() => a.Item.IsConnectedToGrabbingPoint());
        fx.Point.AttachItem(b.Item);
        fx.FramesUntil(() => b.Item.IsConnectedToGrabbingPoint());
        Assert.Same(b.Item, fx.Point.CurrentAttached);
        // The point has one joint in this mode, so hanging B takes the connection over from A.
        Assert.Same(b.Arm, fx.Point.Joint!.ConnectedBody);

        // A's release goes through the point, which lets go of whatever its slot names. That is B,
        // so B loses its point and its ragdoll leaves free fall although nobody released B.
        a.Item.DeAttach(); // A still believes it hangs there
        Assert.Null(b.Item.GetCurrentGrabbingPoint());
        Assert.False(b.Ragdoll.IsFreeFall);
        Assert.False(fx.Point.IsConnected());
        Assert.False(a.Item.IsConnectedToGrabbingPoint());
        Assert.Equal("deattached", fx.Events[^1]);
    }

    [Fact]
    public void APointCarryingEveryItem_HangsEachOnItsOwnJoint_AndLettingOneGoKeepsTheOther()
    {
        var fx = new CarryFixture(carryEveryItem: true);
        Hostage a = fx.AddHostage("A", new Vec3(-0.5f, 2.4f, 0));
        Hostage b = fx.AddHostage("B", new Vec3(0.5f, 2.4f, 0));
        fx.Host.Frames(2);
        fx.Point.AttachItem(a.Item);
        fx.FramesUntil(() => a.Item.IsConnectedToGrabbingPoint());
        fx.Point.AttachItem(b.Item); // met in flight while carrying A
        fx.FramesUntil(() => b.Item.IsConnectedToGrabbingPoint());

        // The array is taken once and reused below, so the later checks look at the same joint
        // objects in the same order. The first is the fixture's own, the second was added when B
        // arrived.
        Joint[] joints = fx.Point.SceneObject.Components.OfType<Joint>().ToArray();
        Assert.Equal(2, joints.Length);
        Assert.Equal([a.Arm, b.Arm], joints.Select(j => j.ConnectedBody));
        Assert.True(a.Item.IsConnectedToGrabbingPoint());
        Assert.Same(fx.Point, a.Item.GetCurrentGrabbingPoint());

        fx.Host.Seconds(1f); // both hang under the point
        Assert.True(Vec3.Distance(a.Arm.Position, fx.Point.GetAttachPoint()) < 0.5f);
        Assert.True(Vec3.Distance(b.Arm.Position, fx.Point.GetAttachPoint()) < 0.5f);

        a.Item.DisableGrabbing(new Vec3(-3, 0, 0)); // A is delivered: B stays
        Assert.Null(a.Item.GetCurrentGrabbingPoint());
        Assert.False(a.Item.IsConnectedToGrabbingPoint());
        Assert.True(b.Item.IsConnectedToGrabbingPoint());
        // Delivering A empties its joint but leaves it in place, and B keeps its index. A release
        // that cleared the slot's item instead would have dropped B.
        Assert.Equal([null, b.Arm], joints.Select(j => j.ConnectedBody));

        Hostage c = fx.AddHostage("C", new Vec3(0, 2.4f, 0)); // a third takes the free joint
        fx.Host.Frames(2);
        fx.Point.AttachItem(c.Item);
        fx.FramesUntil(() => c.Item.IsConnectedToGrabbingPoint());
        Assert.Equal([c.Arm, b.Arm], joints.Select(j => j.ConnectedBody));
        // Still two joints for the third item, so joints do not pile up as items come and go.
        Assert.Equal(2, fx.Point.SceneObject.Components.OfType<Joint>().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADroppedItem_LooksForAPointAgainOnceSettled_WhenItMay(bool grabbableAgain)
    {
        var fx = new CarryFixture();
        // The box is one high with its centre half a metre down, so its top lies at y 0 and gives
        // the dropped figure something to settle on.
        fx.Host.Object("Ground").Attach(new BoxCollider { Size = new Vec3(20, 1, 20), Center = new Vec3(0, -0.5f, 0) });
        Hostage a = fx.AddHostage("A", new Vec3(0, 2.4f, 0), detectorInterval: 0.05f, grabbableAgain: grabbableAgain);
        fx.Host.Frames(2);
        fx.Point.AttachItem(a.Item);
        fx.FramesUntil(() => a.Item.IsConnectedToGrabbingPoint());
        Assert.False(a.Detector.Enabled);

        // Released through the point and not by DisableGrabbing, so the item counts as dropped,
        // not delivered, and may become grabbable again if its setting allows.
        fx.Point.DeAttach(); // dropped in flight
        fx.Host.Seconds(0.2f);
        Assert.False(a.Detector.Enabled); // still falling
        fx.Host.Seconds(4f);
        Assert.Equal(grabbableAgain, a.Detector.Enabled);

        // The carrier comes by where the item lies: the item's own scanner finds the point.
        fx.CarrierBody.MovePosition(a.Item.Transform.Position + new Vec3(0, 1f, 0));
        // At 0.05 s between scans, one second leaves room for about twenty scans and for the pull
        // that follows a hit.
        fx.Host.Seconds(1f);
        Assert.Equal(grabbableAgain, a.Item.IsConnectedToGrabbingPoint());
    }

    [Fact]
    public void AFreePoint_HoldsNothing_SoItsCarrierIsNotPinnedToTheWorld()
    {
        var fx = new CarryFixture();
        Assert.False(fx.Point.IsConnected());
        // Being kinematic is what keeps the carrier in the air. Once that is off gravity acts on
        // it, unless an empty joint ties it to the world, which is why a free point must keep its
        // joint from holding.
        fx.CarrierBody.IsKinematic = false;
        float y = fx.Carrier.Transform.Position.Y;
        fx.Host.Seconds(0.5f);
        Assert.True(fx.Carrier.Transform.Position.Y < y - 0.5f, "a free point must not hold its carrier up");
    }

    [Fact]
    public void WithoutABone_NothingIsPulled_ButTheItemIsLimpItsDetectorOffAndTheEventRaised()
    {
        var fx = new CarryFixture();
        Hostage h = fx.AddHostage("H", new Vec3(0, 2.4f, 0), withBone: false);
        fx.Host.Frames(2);
        fx.Point.AttachItem(h.Item);
        Assert.Null(h.Item.RigidBodyToAttach);
        Assert.False(h.Item.IsMovingTowardsGrabbingPoint);
        Assert.True(h.Ragdoll.IsFreeFall);
        Assert.False(h.Detector.Enabled);
        Assert.Contains("H start grabbing", fx.Events);
        // Thirty frames give a wrongly started pull time to finish and connect, so the check is
        // not passed just by being early.
        fx.Host.Frames(30);
        Assert.False(fx.Point.IsConnected());
    }

    [Fact]
    public void DisableGrabbing_LetsGo_TurnsUngrabbableForGood_AndMovesTheItemAfterTheEvent()
    {
        var fx = new CarryFixture();
        Hostage h = fx.AddHostage("H", new Vec3(0, 2.4f, 0));
        fx.Host.Frames(2);
        fx.Point.AttachItem(h.Item);
        fx.FramesUntil(() => h.Item.IsConnectedToGrabbingPoint());

        // The fixture's listener writes the item's x when the event is raised: 0 before the move,
        // where 4 would mean that the item had been moved first.
        h.Item.DisableGrabbing(new Vec3(4, 0, 0));
        Assert.Equal("H disabled at 0", fx.Events[^1]); // listeners still see the old place
        Assert.Equal(new Vec3(4, 0, 0), h.Item.Transform.Position);
        Assert.False(h.Item.IsGrabbable());
        Assert.Null(h.Item.GetCurrentGrabbingPoint());
        Assert.False(fx.Point.IsConnected());
        Assert.Equal(0.1f, h.Ragdoll.RagdollBlend, 3);
        Assert.False(h.Ragdoll.IsFreeFall);

        // Delivered but grabbed through a point directly: it still acts, as a carrier skips it by IsGrabbable.
        h.Item.DisableGrabbing(new Vec3(5, 0, 0));
        Assert.Equal(new Vec3(5, 0, 0), h.Item.Transform.Position);
    }

    [Fact]
    public void DelayedAttach_AttachesExactlyOneFrameLater()
    {
        var fx = new CarryFixture();
        Hostage h = fx.AddHostage("H", new Vec3(0, 2.4f, 0));
        fx.Host.Frames(2);
        fx.Point.AttachItemWithDelay(h.Item);
        // Empty straight after the call: neither the item nor the point may announce anything
        // until the next frame.
        Assert.Empty(fx.Events);
        fx.Host.Frames();
        Assert.Equal(["H start grabbing", "attached"], fx.Events);
    }

    [Fact]
    public void RotationOffset_TurnsThePointOnItsParentWhenCreated()
    {
        var fx = new CarryFixture(rotationOffset: new Vec3(0, 90, 0));
        // A quarter turn about Y carries +Z onto +X, so the point's forward must come out as
        // UnitX. The small tolerance absorbs rounding in the quaternion.
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, fx.Point.Transform.LocalRotation);
        Assert.True(Vec3.Distance(forward, Vec3.UnitX) < 1e-4f, $"forward is {forward}");
    }
}
