/*
 * Checks the components that tie a physics body to something else: an animated bone, a target
 * point, the upright direction, a wall, or a set of colliders to ignore. Each test builds its own
 * scene in a fresh TestHost, attaches the component with its fields already set, steps frames and
 * then reads the joint, body or physics world. Bodies whose motion is measured have gravity off,
 * so that what is read comes from the component.
 */
namespace Skyfling.Tests.Game.Motion;

public sealed class RagdollFollowerTests
{
    [Fact]
    public void FollowAnimation_follows_the_first_bone_of_its_name_in_depth_first_order_and_holds_identity_while_it_is_still()
    {
        var host = new TestHost();
        SceneObject dummy = host.Object("Dummy");
        SceneObject branch = host.Object("Branch", dummy.Transform);
        // Branch was added before the shallow Arm, so a depth-first search enters it first and
        // reaches this deeper bone. A breadth-first search would find the shallow one.
        SceneObject deep = host.Object("Arm", branch.Transform);
        SceneObject shallow = host.Object("Arm", dummy.Transform);
        // Set before Attach, because this 30 degree pose is the reference from which later turns
        // of the bone are measured.
        deep.Transform.LocalRotation = Rotations.Euler(0, 0, 30);

        SceneObject arm = host.Object("Arm");
        arm.AddComponent<PhysicsBody>().UseGravity = false;
        arm.AddComponent<SphereCollider>();
        var joint = arm.AddComponent<ConfigurableJoint>();
        var follow = arm.Attach(new FollowAnimation { followDummy = dummy.Transform });

        Assert.Same(deep.Transform, follow.FollowJoint);
        Assert.NotSame(shallow.Transform, follow.FollowJoint);
        host.Frames(3);
        // A quaternion and its negative are the same rotation, hence the absolute dot product. A
        // value above 0.9999 means the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quat.Dot(Quat.Identity, joint.TargetRotation)) > 0.9999f);

        deep.Transform.LocalRotation = Rotations.Euler(0, 0, 70);
        host.Frames(2);
        // The joint target is the inverse of the bone's present rotation times its starting one:
        // from 30 to 70 degrees about z that gives -40 degrees.
        Quat expected = Quat.Inverse(Rotations.Euler(0, 0, 70)) * Rotations.Euler(0, 0, 30);
        Assert.True(MathF.Abs(Quat.Dot(expected, joint.TargetRotation)) > 0.9999f);
    }

    [Fact]
    public void FollowAnimation_without_a_matching_bone_says_so()
    {
        var host = new TestHost();
        SceneObject dummy = host.Object("Dummy");
        // The bone is looked up by the object's own name while Attach runs, so the exception
        // leaves Attach itself and no frame is needed.
        var error = Assert.Throws<InvalidOperationException>(() => host.Object("Leg").Attach(new FollowAnimation { followDummy = dummy.Transform }));
        Assert.Contains("Leg", error.Message);
    }

    [Fact]
    public void RigidbodyFollowTarget_pulls_the_body_by_gap_times_gain_times_step()
    {
        var host = new TestHost();
        SceneObject target = host.Object("Target");
        target.Transform.Position = new Vec3(1, 0, 0);
        SceneObject bone = host.Object("Bone");
        var body = bone.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        bone.AddComponent<SphereCollider>();
        bone.Attach(new RigidbodyFollowTarget { followDummy = target.Transform });

        // One frame holding one physics step of 0.02 s.
        host.Frames(1, 0.021f);

        // The gap is 1 m and the step 0.02 s, so 2 m/s corresponds to an acceleration of 100 m/s²
        // per metre of gap.
        Assert.Equal(2f, body.Velocity.X, 0.05f);
    }

    /// <summary>
    /// The figure starts lying on its side at 90 degrees. Zero force leaves it there, a positive
    /// force raises it to 0 and a negative one turns it upside down to 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(100f, 0f)]
    [InlineData(-100f, 180f)]
    public void HoldUpright_turns_the_arm_towards_or_away_from_up(float force, float expectedAngle)
    {
        var host = new TestHost();
        SceneObject figure = host.Object("Figure");
        figure.Transform.Rotation = Rotations.Euler(0, 0, 90);
        var body = figure.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // Angular drag takes energy out of the swing; without it the figure would overshoot and
        // keep swinging past its resting angle.
        body.AngularDrag = 2f;
        figure.AddComponent<SphereCollider>();
        figure.Attach(new HoldUpright { force = force });

        host.Seconds(3f);

        // Rounding can push the dot product slightly beyond 1, where Acos returns NaN, so it is
        // clamped first.
        float angle = MathF.Acos(System.Math.Clamp(Vec3.Dot(figure.Transform.Up, Vec3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(expectedAngle, angle, 10f);
        // Two equal and opposite forces turn a body without moving its centre, so the linear
        // velocity has to stay at zero.
        Assert.True(body.Velocity.Length() < 1e-3f, $"the couple pushed the body: {body.Velocity}");
    }

    /// <summary>
    /// The spring equals the drive and the maximum force is four times it: 50 gives 200 and 400
    /// gives 1600. The damper does not keep pace: a drive eight times larger only doubles it, from
    /// 0.5 to 1.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 0.5f, 200f)]
    [InlineData(400f, 400f, 1f, 1600f)]
    public void StickyCollider_joint_drives(float jointDrive, float spring, float damper, float maxForce)
    {
        var host = new TestHost();
        SceneObject hand = host.Object("Hand");
        var handBody = hand.AddComponent<PhysicsBody>();
        hand.AddComponent<SphereCollider>();
        SceneObject wall = host.Object("Wall");
        wall.Transform.Position = new Vec3(2, 0, 0);
        var wallBody = wall.AddComponent<PhysicsBody>();
        wallBody.IsKinematic = true;
        SceneObject spot = host.Object("Spot", wall.Transform);
        spot.Transform.LocalPosition = new Vec3(0, 1, 0);
        var sticky = spot.AddComponent<StickyCollider>();
        host.Frames(1);
        // The spot has no body of its own; it reports the one on its parent.
        Assert.Same(wallBody, sticky.Rigidbody);

        ConfigurableJoint joint = StickyCollider.CreateJoint(handBody, wallBody, sticky, jointDrive);

        Assert.Same(hand, joint.SceneObject);
        Assert.False(joint.AutoConfigureConnectedAnchor);
        Assert.Same(wallBody, joint.ConnectedBody);
        Assert.Equal(new Vec3(0, 0.4f, 0), joint.Anchor);
        // The connected anchor is in the wall's local space, so it equals the spot's local
        // position and the wall's x = 2 does not appear in it.
        Assert.True(Vec3.Distance(new Vec3(0, 1, 0), joint.ConnectedAnchor) < 1e-5f);
        foreach (JointDrive drive in new[] { joint.XDrive, joint.YDrive, joint.ZDrive })
        {
            Assert.Equal(spring, drive.PositionSpring);
            Assert.Equal(damper, drive.PositionDamper, 5);
            Assert.Equal(maxForce, drive.MaximumForce);
        }
    }

    [Fact]
    public void IgnoreColliderGroups_switches_exactly_the_group_pairs_and_restores_them()
    {
        var host = new TestHost();
        SceneObject a = host.Object("A");
        var a1 = a.AddComponent<SphereCollider>();
        var a2 = host.Object("A2", a.Transform).AddComponent<SphereCollider>();
        SceneObject hidden = host.Object("Hidden", a.Transform);
        var aHidden = hidden.AddComponent<SphereCollider>();
        // Deactivated before the groups are attached: colliders of inactive children are left out
        // of the pairs.
        hidden.SetActive(false);
        SceneObject b = host.Object("B");
        var b1 = b.AddComponent<SphereCollider>();
        var other = host.Object("Other").AddComponent<SphereCollider>();
        var groups = host.Object("Groups").Attach(new IgnoreColliderGroups { colliderGroup1 = [a], colliderGroup2 = [b] });
        var world = host.Scene.GetSystem<PhysicsWorld>();

        host.Frames(1);

        Assert.True(world.IsCollisionIgnored(a1, b1));
        Assert.True(world.IsCollisionIgnored(a2, b1));
        Assert.False(world.IsCollisionIgnored(aHidden, b1));
        Assert.False(world.IsCollisionIgnored(a1, a2));
        Assert.False(world.IsCollisionIgnored(a1, other));

        // This pair is ignored by a direct call and belongs to neither group, so undoing the
        // groups must leave it ignored.
        world.IgnoreCollision(a1, other);
        groups.UnignoreColliders();

        Assert.False(world.IsCollisionIgnored(a1, b1));
        Assert.False(world.IsCollisionIgnored(a2, b1));
        Assert.True(world.IsCollisionIgnored(a1, other));
    }

    [Fact]
    public void IgnoreColliderGroups_with_an_empty_group_does_nothing_and_own_colliders_pair_with_given_ones()
    {
        var host = new TestHost();
        SceneObject a = host.Object("A");
        var a1 = a.AddComponent<SphereCollider>();
        // The component sits on A itself, because the calls below that take a collider list pair
        // it with the component's own colliders, here a1.
        var groups = a.Attach(new IgnoreColliderGroups { colliderGroup1 = [a], colliderGroup2 = [] });
        var b1 = host.Object("B").AddComponent<SphereCollider>();
        var world = host.Scene.GetSystem<PhysicsWorld>();
        host.Frames(1);
        Assert.False(world.IsCollisionIgnored(a1, b1));

        groups.IgnoreColliders([b1]);
        Assert.True(world.IsCollisionIgnored(a1, b1));
        groups.UnignoreColliders([b1]);
        Assert.False(world.IsCollisionIgnored(a1, b1));
    }
}
