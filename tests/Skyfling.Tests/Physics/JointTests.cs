/*
 * Checks that joints hold, drive and release bodies. The tests pose a few boxes or balls, usually
 * with a kinematic one as the fixed end, add a joint, step the host in 0.02 s steps and compare
 * the final poses with the expected ones. A joint without a connected body ties its own body to
 * the world. AddJoint and Locked make the different joint kinds comparable, because a configurable
 * joint holds its anchor in place only once its linear axes are locked.
 */
namespace Skyfling.Tests.Physics;

public class JointTests
{
    public enum Kind { Fixed, Character, Configurable }

    private static Joint AddJoint(SceneObject obj, Kind kind) => kind switch
    {
        Kind.Fixed => obj.AddComponent<FixedJoint>(),
        Kind.Character => obj.AddComponent<CharacterJoint>(),
        _ => Locked(obj.AddComponent<ConfigurableJoint>()),
    };

    /// <summary>
    /// Locks the three linear axes and leaves the angular settings alone, so the body can still be
    /// turned by a drive. Returns the same joint, so the call can wrap AddComponent.
    /// </summary>
    private static ConfigurableJoint Locked(ConfigurableJoint joint)
    {
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        return joint;
    }

    [Theory]
    [InlineData(Kind.Fixed)]
    [InlineData(Kind.Character)]
    [InlineData(Kind.Configurable)]
    public void Joint_KeepsTwoBodiesTogether_UnderLoad(Kind kind)
    {
        var host = new TestHost();
        var holder = PhysicsFixtures.Box(host, new Vec3(0f, 5f, 0f), new Vec3(0.4f), "holder");
        holder.IsKinematic = true;
        var load = PhysicsFixtures.Box(host, new Vec3(0f, 4f, 0f), new Vec3(0.4f, 1f, 0.4f), "load", mass: 5f);
        var joint = AddJoint(load.SceneObject, kind);
        // The load's top is at 4 + 0.5 = 4.5, so the joint sits there in world space, 0.5 below
        // the holder's centre.
        joint.Anchor = new Vec3(0f, 0.5f, 0f);
        joint.ConnectedBody = holder;
        var pusher = load.SceneObject.AddComponent<PushEveryStep>();
        // 200 N down on a 5 kg load, on top of its weight, with 30 N sideways to make it swing.
        // PushEveryStep adds the force again at each physics step, which keeps the load on for the
        // whole run.
        pusher.Force = new Vec3(30f, -200f, 0f);

        host.Steps(150);

        // Both anchors are local to their own object, so they are turned into world points before
        // measuring. The distance shows how far the joint has been pulled apart, however the load
        // has swung.
        Vec3 anchor = load.Transform.TransformPoint(joint.Anchor);
        Vec3 connected = holder.Transform.TransformPoint(joint.ConnectedAnchor);
        Assert.True(joint.IsBuilt);
        Assert.True(Vec3.Distance(anchor, connected) < 0.05f, $"{kind}: anchors {anchor} and {connected} drifted apart");
    }

    private sealed class PushEveryStep : Component
    {
        public Vec3 Force;
        protected override void OnPhysicsStep() => GetComponent<PhysicsBody>()!.AddForce(Force);
    }

    [Fact]
    public void ConnectedBody_SetAndClearedAtRunTime_HoldsAndThenLetsGo()
    {
        var host = new TestHost();
        var holder = PhysicsFixtures.Box(host, new Vec3(0f, 5f, 0f), new Vec3(0.4f), "holder");
        holder.IsKinematic = true;
        var item = PhysicsFixtures.Ball(host, new Vec3(0f, 4.5f, 0f), radius: 0.2f, name: "item");
        var joint = Locked(item.SceneObject.AddComponent<ConfigurableJoint>());
        joint.ConnectedBody = holder;
        host.Steps(50);
        Assert.Equal(4.5f, item.Transform.Position.Y, 1);

        joint.ConnectedBody = null; // ties it to the world where it hangs
        // Moves the old holder 3 m aside; an item still tied to it would follow, so x staying near
        // 0 shows that the link was cut.
        holder.MovePosition(new Vec3(3f, 5f, 0f));
        host.Steps(50);
        Assert.Equal(4.5f, item.Transform.Position.Y, 1);
        Assert.Equal(0f, item.Transform.Position.X, 1);

        joint.Enabled = false;
        host.Steps(50);
        // With the joint off the item falls freely for one second from y = 4.5, and must drop at
        // least 1.5 m.
        Assert.True(item.Transform.Position.Y < 3f);
        Assert.False(joint.IsBuilt);
    }

    [Fact]
    public void AngularDrive_TurnsTheBodyToItsTargetRotation()
    {
        var host = new TestHost();
        var bone = PhysicsFixtures.Box(host, Vec3.Zero, new Vec3(0.3f, 1f, 0.3f), "bone");
        bone.UseGravity = false;
        var joint = Locked(bone.SceneObject.AddComponent<ConfigurableJoint>());
        joint.AngularXDrive = joint.AngularYZDrive = new JointDrive(400f, 20f);
        // One step builds the joint while the bone is unrotated, so its rest rotation is the
        // identity and drops out of the formula below.
        host.Steps(1);

        // Following an animated twin: target = inverse(wanted local rotation) × rest rotation.
        Quat wanted = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 3f);
        joint.TargetRotation = Quat.Inverse(wanted);
        host.Steps(150);

        // The angle between two rotations is 2·acos|dot|. Abs is there because q and -q are the
        // same turn, and Min because a dot rounded just above 1 would make Acos return NaN. At the
        // start the dot is cos 30° = 0.866, which gives 1.047 radians, the full 60 degrees.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quat.Dot(bone.Transform.Rotation, wanted))));
        Assert.True(angle < 0.1f, $"{angle} radians from the target");
        Assert.True(Vec3.Distance(bone.Transform.Position, Vec3.Zero) < 0.02f, "the locked linear axes keep the bone in place");
    }

    [Fact]
    public void LinearDrive_PullsTheAnchorOntoTheConnectedAnchor()
    {
        var host = new TestHost();
        var wall = PhysicsFixtures.Box(host, new Vec3(0f, 0f, 0f), new Vec3(0.5f), "wall");
        wall.IsKinematic = true;
        var hand = PhysicsFixtures.Ball(host, new Vec3(-2f, 0f, 0f), radius: 0.1f, name: "hand");
        hand.UseGravity = false;
        // The linear axes are not locked here: the drives have to be free to move the hand from
        // (-2, 0, 0) to the connected anchor.
        var joint = hand.SceneObject.AddComponent<ConfigurableJoint>();
        // Switched off so that the anchor assigned below is used and not one worked out from the
        // present poses, which would leave the drives nothing to pull.
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedBody = wall;
        joint.ConnectedAnchor = new Vec3(0f, 1f, 0f);
        // For 1 kg and a spring of 50, critical damping is 2·√50, about 14.1.
        var drive = new JointDrive(50f, 14f, 200f); // about critically damped for the 1 kg hand
        joint.ZDrive = joint.YDrive = joint.XDrive = drive;

        host.Steps(250);

        Assert.True(Vec3.Distance(hand.Transform.Position, new Vec3(0f, 1f, 0f)) < 0.1f, $"hand at {hand.Transform.Position}");
    }

    [Fact]
    public void JointedBodies_DoNotCollide_UnlessAskedTo()
    {
        var host = new TestHost();
        var upper = PhysicsFixtures.Box(host, new Vec3(0f, 1f, 0f), Vec3.One, "upper");
        upper.IsKinematic = true;
        // The lower box reaches up to y = 0.7 and the upper one down to 0.5, so they overlap by
        // 0.2 from the first step and only the joint keeps them from touching.
        var lower = PhysicsFixtures.Box(host, new Vec3(0f, 0.2f, 0f), Vec3.One, "lower"); // overlaps the upper box
        var recorder = lower.SceneObject.AddComponent<CallbackRecorder>();
        var joint = lower.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = upper;

        host.Steps(20);
        Assert.Empty(recorder.Contacts);

        // Switched on after the joint has been running, so the change must reach a joint that is
        // already built.
        joint.EnableCollision = true;
        host.Steps(5);
        Assert.Equal(["upper"], recorder.Contacts);
    }

    [Fact]
    public void JointOnAChildObject_HoldsOnWithTheBodyAbove()
    {
        var host = new TestHost();
        var bone = PhysicsFixtures.Box(host, new Vec3(0f, 5f, 0f), new Vec3(0.3f, 1f, 0.3f), "bone");
        bone.IsKinematic = true;
        var point = host.Object("grip", bone.Transform);
        // The grip is at y = 4.4, the top of the item, whose radius is 0.2. It has no body of its
        // own, so the joint has to use the bone's.
        point.Transform.LocalPosition = new Vec3(0f, -0.6f, 0f);
        var joint = point.AddComponent<FixedJoint>();
        var item = PhysicsFixtures.Ball(host, new Vec3(0f, 4.2f, 0f), radius: 0.2f, name: "item");
        joint.ConnectedBody = item;

        for (int i = 1; i <= 50; i++)
        {
            // 50 moves of 0.04 m take the bone to x = 2, and the item must arrive there with it at
            // its old height.
            bone.MovePosition(new Vec3(i * 0.04f, 5f, 0f));
            host.Steps(1);
        }

        Assert.Same(bone, joint.Body);
        Assert.True(Vec3.Distance(item.Transform.Position, new Vec3(2f, 4.2f, 0f)) < 0.1f, $"item at {item.Transform.Position}");
    }

    [Fact]
    public void JointMadeRightAfterCodePosesTheBodies_HoldsThemWhereTheyWerePut()
    {
        var host = new TestHost();
        var upper = PhysicsFixtures.Box(host, Vec3.Zero, new Vec3(0.3f, 1f, 0.3f), "upper");
        upper.IsKinematic = true;
        var lower = PhysicsFixtures.Box(host, new Vec3(0f, -1f, 0f), new Vec3(0.3f, 1f, 0.3f), "lower");
        lower.UseGravity = false;
        // These steps run the bodies at their first poses, so a joint that took those older poses
        // would pull the lower box back and turn it upright.
        host.Steps(2);

        // Pose both somewhere else, then joint them in the same frame.
        upper.Transform.Position = new Vec3(3f, 2f, 0f);
        lower.Transform.SetPositionAndRotation(new Vec3(3f, 1f, 0f), Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.5f));
        var joint = lower.SceneObject.AddComponent<FixedJoint>();
        joint.Anchor = new Vec3(0f, 0.5f, 0f);
        joint.ConnectedBody = upper;
        host.Steps(30);

        Assert.True(Vec3.Distance(lower.Transform.Position, new Vec3(3f, 1f, 0f)) < 0.02f, $"lower at {lower.Transform.Position}");
        // A dot above 0.999 means the box is within about 0.09 radians of the pose it was given;
        // Abs accepts q and -q alike.
        Assert.True(MathF.Abs(Quat.Dot(lower.Transform.Rotation, Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.5f))) > 0.999f);
    }
}
