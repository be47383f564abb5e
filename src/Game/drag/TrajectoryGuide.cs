using Skyfling.Platform.Storage;
using Skyfling.Platform.Physics;

/// <summary>
/// While the player aims, a dotted arc of the flight the release would give: the launch velocity of
/// the current drag (normal or super) from the hero's launch values and mass, then gravity and the
/// body's drag step by step, as the physics does, from the motion the body already has. The arc stops
/// where the hero's body (its capsule swept along the arc) would first touch a solid.
/// Where it shows is the player's setting <c>trajectoryGuide</c> in the progress file (<see cref="GuideMode"/>):
/// off, every level, or only the levels that ask for it (<see cref="LevelData.TrajectoryGuide"/>); left
/// as the game sets it, the scene decides (<c>_onEveryLevel</c>). A scene without a level manager
/// shows it unless it is off. The dots are children it makes on creation.
/// </summary>
public sealed class TrajectoryGuide : Component
{
    /// <summary>The key of the player's setting in the progress file (the numbers of <see cref="GuideMode"/>; no value is <see cref="GuideMode.AsTheGameSets"/>).</summary>
    public const string SettingKey = "trajectoryGuide";

    /// <summary>Where the guide shows, as kept in the progress file.</summary>
    public enum GuideMode { Off = 0, AsTheGameSets = 1, EveryLevel = 2, LevelsThatAsk = 3 }

    /// <summary>The player's setting; a stored value that is none of the modes reads as <see cref="GuideMode.AsTheGameSets"/>.</summary>
    public static GuideMode ModeInSettings(ProgressStore progress) => (GuideMode)progress.GetInt(SettingKey, 1, 0, 3);

    /// <summary>Whether the player's setting lets the guide show at all.</summary>
    public static bool IsOnInSettings(ProgressStore progress) => ModeInSettings(progress) != GuideMode.Off;

    /// <summary>Whether the scene shows the guide on every level when the player leaves it as the game sets it.</summary>
    public bool OnEveryLevelByDefault => _onEveryLevel;

    /// <summary>The drag being aimed. Default none (no guide).</summary>
    [Authored] private CharacterDragManager? _dragManager = null;

    /// <summary>The hero's launcher, on its body. Default none (no guide).</summary>
    [Authored] private MoveRigidbodyByDrag? _launcher = null;

    /// <summary>How many dots at most. Default 24.</summary>
    [Authored] private int _dotCount = 24;

    /// <summary>Seconds of flight between two dots. Default 0.06.</summary>
    [Authored] private float _dotInterval = 0.06f;

    /// <summary>Diameter of a dot in metres. Default 0.2.</summary>
    [Authored] private float _dotSize = 0.2f;

    /// <summary>Dots of a normal launch. Default none (drawn white).</summary>
    [Authored] private Material? _materialNormal = null;

    /// <summary>Dots of a super launch. Default none (drawn as the normal ones).</summary>
    [Authored] private Material? _materialSuper = null;

    /// <summary>Layers whose solids end the arc. Default none: the arc runs its full length.</summary>
    [Authored] private LayerSet _solidLayers = LayerSet.None;

    /// <summary>Show the guide on every level while the player's setting is on, whatever the level asks. Default off.</summary>
    [Authored] private bool _onEveryLevel = false;

    /// <summary>Radius of the ball swept along the arc when the launcher's body has no upright capsule. Default 0 (1 cm).</summary>
    [Authored] private float _bodyRadius = 0f;

    private MeshRenderer[] _dots = [];
    private Vec3[] _points = [];
    private int _pointCount;
    private bool _shown;

    /// <summary>The predicted points of the latest shown arc, one per physics step from the launch.</summary>
    public ReadOnlySpan<Vec3> Points => _points.AsSpan(0, _pointCount);

    public bool IsShown => _shown;

    protected override void OnCreate()
    {
        int count = Math.Max(0, _dotCount);
        _dots = new MeshRenderer[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject dot = Scene.CreateObject("Dot " + (i + 1), Transform);
            MeshRenderer look = dot.AddComponent<MeshRenderer>();
            look.Mesh = PrimitiveMesh.Sphere;
            // Later dots shrink a little, so the arc reads as a direction.
            look.Size = Vec3.One * (_dotSize * (1f - 0.4f * i / Math.Max(1, count)));
            look.Material = _materialNormal;
            dot.SetActive(false);
            _dots[i] = look;
        }
        _points = new Vec3[StepsPerDot * count + 1];
    }

    private int StepsPerDot => Math.Max(1, (int)MathF.Round(_dotInterval / Time.FixedDeltaTime));

    /// <summary>Whether the guide is wanted: the player's setting, and the level's switch.</summary>
    public bool IsWanted()
    {
        GuideMode mode = ModeInSettings(Engine.Progress);
        if (mode == GuideMode.Off) return false;
        bool everyLevel = mode == GuideMode.EveryLevel || (mode == GuideMode.AsTheGameSets && _onEveryLevel);
        LevelManager? manager = LevelManager.Instance;
        if (everyLevel || manager == null || manager.Scene != Scene) return true;
        return manager.CurrentLevel?.TrajectoryGuide ?? false;
    }

    protected override void OnAfterFrame()
    {
        // Inside the cancel zone a release launches nothing, so there is no flight to show.
        if (_dragManager == null || _launcher == null || !_dragManager.IsDragging || _dragManager.IsInCancelZone || !IsWanted())
        {
            Hide();
            return;
        }
        bool super = _dragManager.IsSuperDrag;
        PhysicsBody? body = _launcher.GetComponent<PhysicsBody>();
        // The push adds to the motion the body has (in mid-air gravity goes on pulling while the player aims).
        Vec3 velocity = _launcher.LaunchVelocity(_dragManager.Delta, super) + (body?.Velocity ?? Vec3.Zero);
        Vec3 start = body?.Position ?? _launcher.Transform.Position;
        float drag = body?.Drag ?? 0f;
        Vec3 gravity = body == null || body.UseGravity ? Scene.GetSystem<PhysicsWorld>().Gravity : Vec3.Zero;
        // The push lands two frames after this one at the soonest (the lift is seen a frame late, and the
        // push is a delayed call): a body in the air falls meanwhile, one on the ground stays put.
        float lead = 2f * Time.DeltaTime;
        Vec3 coast = IsOnSolid(start) ? Vec3.Zero : gravity;
        start += (body?.Velocity ?? Vec3.Zero) * lead + coast * (0.5f * lead * lead);
        velocity += coast * lead;
        _pointCount = Predict(start, velocity, gravity, drag, Time.FixedDeltaTime, _points);
        int full = _pointCount;
        _pointCount = CutAtSolid(_points, _pointCount);
        Place(super, cut: _pointCount < full);
    }

    /// <summary>
    /// Fills <paramref name="points"/> with the positions of a body launched from <paramref name="start"/>
    /// at <paramref name="velocity"/>, one per step of <paramref name="step"/> seconds: gravity first,
    /// then the drag divides the velocity by (1 + drag × step), then the body moves. Returns the count.
    /// </summary>
    public static int Predict(Vec3 start, Vec3 velocity, Vec3 gravity, float drag, float step, Span<Vec3> points)
    {
        if (points.Length == 0) return 0;
        Vec3 position = start;
        points[0] = position;
        float keep = 1f / (1f + MathF.Max(0f, drag) * step);
        for (int i = 1; i < points.Length; i++)
        {
            velocity = (velocity + gravity * step) * keep;
            position += velocity * step;
            points[i] = position;
        }
        return points.Length;
    }

    private bool IsOnSolid(Vec3 position)
    {
        if (_solidLayers == LayerSet.None) return false;
        Shape(out float radius, out float height, out Quat rotation);
        // From a little above, since a sweep passes over what it starts touching.
        return Scene.GetSystem<PhysicsWorld>().SweepCapsule(position + 0.05f * Vec3.UnitY, rotation, radius, height, -Vec3.UnitY, 0.1f,
            _solidLayers, _launcher!.Transform, out _);
    }

    private void Shape(out float radius, out float height, out Quat rotation)
    {
        CapsuleCollider? capsule = _launcher!.GetComponent<CapsuleCollider>();
        bool upright = capsule != null && capsule.Direction == CapsuleDirection.Y;
        radius = upright ? capsule!.Radius : MathF.Max(0.01f, _bodyRadius);
        height = upright ? capsule!.Height : 2f * radius;
        rotation = upright ? capsule!.Transform.Rotation : Quat.Identity;
    }

    // The hero's own shape is swept along the arc (its capsule when it has one, else a ball of the body
    // radius), so the arc stops where the body would first touch a solid, not where its centre would.
    private int CutAtSolid(Vec3[] points, int count)
    {
        if (_solidLayers == LayerSet.None) return count;
        PhysicsWorld world = Scene.GetSystem<PhysicsWorld>();
        Shape(out float radius, out float height, out Quat rotation);
        for (int i = 1; i < count; i++)
        {
            Vec3 along = points[i] - points[i - 1];
            float length = along.Length();
            if (length < 1e-6f) continue;
            if (world.SweepCapsule(points[i - 1], rotation, radius, height, along, length, _solidLayers, _launcher!.Transform, out RaycastHit hit))
            {
                points[i] = points[i - 1] + along * (hit.Distance / length);
                return i + 1;
            }
        }
        return count;
    }

    // A cut arc ends with a dot where it meets the solid, so even a short one shows where it stops.
    private void Place(bool super, bool cut)
    {
        Material? material = super && _materialSuper != null ? _materialSuper : _materialNormal;
        int every = StepsPerDot;
        bool endPlaced = !cut;
        for (int i = 0; i < _dots.Length; i++)
        {
            int index = (i + 1) * every;
            MeshRenderer dot = _dots[i];
            bool visible = index < _pointCount;
            if (!visible && !endPlaced)
            {
                index = _pointCount - 1;
                visible = endPlaced = true;
            }
            if (visible)
            {
                dot.Transform.Position = _points[index];
                dot.Material = material;
            }
            if (dot.SceneObject.ActiveSelf != visible) dot.SceneObject.SetActive(visible);
        }
        _shown = true;
    }

    private void Hide()
    {
        if (!_shown) return;
        foreach (MeshRenderer dot in _dots) dot.SceneObject.SetActive(false);
        _shown = false;
        _pointCount = 0;
    }
}
