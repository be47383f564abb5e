using Skyfling.Tests.Animation;
using Tidewater;

namespace Skyfling.Tests.Game.Carry;

/// <summary>
/// A carrier and hostages built in code the way the content builds them: the carrier is a kinematic
/// body with a grabbing point (joint, trigger, point) on a child; a hostage is a ragdoll figure with a
/// grabbable item hung by its lower right arm and its own grabbing-point detector. Gravity is off for
/// the carrier only.
/// </summary>
internal sealed class CarryFixture
{
    public const int HostageLayer = 13;
    public const int PointLayer = 18;

    public readonly TestHost Host = new();
    public readonly SceneObject Carrier;
    public readonly PhysicsBody CarrierBody;
    public readonly GrabbingPoint Point;
    public readonly List<string> Events = new();

    public CarryFixture(Vec3? carrierAt = null, Vec3? rotationOffset = null, bool carryEveryItem = false)
    {
        Carrier = Host.Object("Carrier");
        Carrier.Transform.Position = carrierAt ?? new Vec3(0, 6, 0);
        CarrierBody = Carrier.AddComponent<PhysicsBody>();
        CarrierBody.IsKinematic = true;
        Carrier.AddComponent<SphereCollider>().Radius = 0.3f;

        var point = new SceneObject("Point") { Layer = PointLayer };
        point.Transform.SetParent(Carrier.Transform, keepWorldPose: false);
        point.Transform.LocalPosition = new Vec3(0, -0.5f, 0);
        point.Attach(new SphereCollider { IsTrigger = true, Radius = 0.3f });
        var joint = point.AddComponent<CharacterJoint>();
        joint.Axis = Vec3.UnitY;
        joint.SwingLimit = 170f;
        joint.LowTwistLimit = -170f;
        joint.HighTwistLimit = 170f;
        Point = point.Attach(new GrabbingPoint().With("_rotationOffset", rotationOffset ?? Vec3.Zero).With("_carryEveryItem", carryEveryItem));
        Point.OnAttached.AddListener(() => Events.Add("attached"));
        Point.OnDeattached.AddListener(() => Events.Add("deattached"));
        Host.Frames(2);
    }

    public Hostage AddHostage(string name, Vec3 at, bool withBone = true, float detectorInterval = 0.5f, bool grabbableAgain = false)
    {
        SceneObject figure = TestRig.Build(Host.Scene, name, at);
        figure.Layer = HostageLayer;
        var animator = figure.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            States = { new AnimatorState { Name = "Rest", Clip = TestRig.Pose("rest") } },
            Parameters = { new AnimatorParameter { Name = "Scared", Type = AnimatorParameterType.Trigger } },
        };
        var ragdoll = figure.AddComponent<RagdollAnimator>();
        figure.Attach(new SphereCollider { IsTrigger = true, Radius = 0.5f, Center = new Vec3(0, 1, 0) });
        Transform? bone = withBone ? figure.GetComponent<Skeleton>()![HumanBone.LowerArmRight] : null;
        var item = figure.Attach(new GrabbableItem()
            .With("_ragdoll", ragdoll)
            .With("_transformAttachedToGrabbingPoint", bone)
            .With("_grabbableAgainAfterDrop", grabbableAgain));
        // The detector finds the item when it is created, so it comes second.
        var detector = figure.Attach(new GrabbingPointDetector()
            .With("_layerCollisions", LayerSet.Of(PointLayer))
            .With("_timeBetweenScans", detectorInterval));
        item.With("_grabbingPointDetector", detector);
        var hostage = new Hostage(item, ragdoll, detector, animator);
        item.OnStartGrabbing.AddListener(() => Events.Add($"{name} start grabbing"));
        item.OnDisableGrabbing.AddListener(() => Events.Add($"{name} disabled at {item.Transform.Position.X:0}"));
        return hostage;
    }

    /// <summary>A hero-side detector on the carrier, already given the point.</summary>
    public GrabbableDetector AddHeroDetector(float radius = 2f)
    {
        var detector = Carrier.Attach(new GrabbableDetector()
            .With("_layerCollisions", LayerSet.Of(HostageLayer))
            .With("_timeBetweenScans", 0f)
            .With("_scanRadius", radius));
        detector.SetGrabbingPoint(Point);
        return detector;
    }

    public void FramesUntil(Func<bool> done, int max = 300)
    {
        for (int i = 0; i < max && !done(); i++) Host.Frames();
    }
}

internal sealed record Hostage(GrabbableItem Item, RagdollAnimator Ragdoll, GrabbingPointDetector Detector, Animator Animator)
{
    public PhysicsBody Arm => Ragdoll.GetBody(HumanBone.LowerArmRight)!;
}

/// <summary>A scanner that writes down what it was handed, for testing the scan itself.</summary>
internal sealed class RecordingDetector : TWDetector3D
{
    public readonly List<(float Time, string Name)> Handled = new();
    public int Scans;

    public float ScanRadius => _scanRadius;
    public float LastScan => _lastScan;
    public int ArrayLength => _colliders.Length;

    protected override void Scan()
    {
        if (!IsTimeBetweenScans()) Scans++;
        base.Scan();
    }

    protected override void HandleCollision(Collider collider) => Handled.Add((Time.Time, collider.SceneObject.Name));
}
