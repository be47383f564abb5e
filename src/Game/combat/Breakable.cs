using Skyfling.Platform.Physics;

/// <summary>
/// A piece a super flight smashes: a crate, a pane of glass, a barrel, a cage. While the hero flies
/// at super speed, every physics step looks ahead along its flight; when the hero's body would
/// reach the piece's box within <c>_lookAheadSteps</c> steps, the piece breaks before the physics
/// moves, so the hero flies on through at full speed; not through a ledge or a wall, though: the
/// straight line from the hero to the piece's nearest point must meet nothing solid (on
/// <c>_solidLayers</c>) before the piece. Any other touch meets a solid piece: a normal
/// flight bounces off. A blast (<see cref="ExplosiveBarrel"/>) lights its fuse. Breaking spawns the
/// debris, raises <see cref="OnBreak"/> and switches the piece's object off.
/// The box is the object's own: centred on it, as large as its scale unless <c>_size</c> is given,
/// and not turned (pieces stand square in the tower).
/// </summary>
public sealed class Breakable : Component
{
    /// <summary>A super flight breaks it. Default on.</summary>
    [Authored] private bool _breakOnSuperHit = true;

    /// <summary>A blast in reach breaks it (after the blast's fuse). Default on.</summary>
    [Authored] private bool _breakByBlast = true;

    /// <summary>The box's width and height in metres; zero takes the object's scale. Default zero.</summary>
    [Authored] private Vec2 _size = Vec2.Zero;

    /// <summary>Half the hero's width and height, by which the box is grown for the hero's centre. Default 0.35 × 0.95 (its capsule and a skin).</summary>
    [Authored] private Vec2 _heroReach = new(0.35f, 0.95f);

    /// <summary>Physics steps of flight looked ahead (the physics may stop the hero a step before it touches). Default 2.</summary>
    [Authored] private int _lookAheadSteps = 2;

    /// <summary>What stands between the hero and the piece and keeps it whole (ledges, walls, other pieces). Default none (nothing does).</summary>
    [Authored] private LayerSet _solidLayers = LayerSet.None;

    /// <summary>Spawned where the piece stood when it breaks. Default none.</summary>
    [Authored] private SceneObject? _debris = null;

    /// <summary>Raised once, when the piece breaks, before its object is switched off.</summary>
    [Authored] public EventList OnBreak = new();

    private LevelHero _hero;
    private bool _broken;
    private int _fuseSteps = -1;

    public bool IsBroken => _broken;

    public bool BreaksByBlast => _breakByBlast;

    /// <summary>The box's half width and half height in metres.</summary>
    public Vec2 HalfSize
    {
        get
        {
            Vec2 size = _size.X > 0f && _size.Y > 0f ? _size : new Vec2(Transform.LossyScale.X, Transform.LossyScale.Y);
            return new Vec2(size.X * 0.5f, size.Y * 0.5f);
        }
    }

    /// <summary>Breaks after <paramref name="seconds"/> of game time, counted in physics steps; an earlier fuse already lit wins.</summary>
    public void Ignite(float seconds)
    {
        if (_broken) return;
        int steps = Math.Max(0, (int)MathF.Ceiling(seconds / Time.FixedDeltaTime - 1e-4f));
        if (_fuseSteps < 0 || steps < _fuseSteps) _fuseSteps = steps;
        if (_fuseSteps == 0) Break();
    }

    /// <summary>Breaks now; a second call does nothing.</summary>
    public void Break()
    {
        if (_broken) return;
        _broken = true;
        _fuseSteps = -1;
        if (_debris != null) Spawn(_debris, Transform.Position, Quat.Identity);
        OnBreak.Invoke();
        SceneObject.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        if (_broken) return;
        if (_fuseSteps > 0 && --_fuseSteps == 0)
        {
            Break();
            return;
        }
        if (!_breakOnSuperHit || !_hero.Find(out PhysicsBody body, out CharacterStateController states)) return;
        if (states.CurrentState != CharacterState.MovingSuper) return;
        Vec3 at = body.Position;
        Vec3 velocity = body.Velocity;
        float ahead = Time.FixedDeltaTime * Math.Max(1, _lookAheadSteps);
        Vec2 half = HalfSize;
        Vec3 centre = Transform.Position;
        if (SegmentMeetsBox(at.X - centre.X, at.Y - centre.Y, velocity.X * ahead, velocity.Y * ahead, half.X + _heroReach.X, half.Y + _heroReach.Y)
            && IsInSight(at, centre, half))
            Break();
    }

    // A hero who reached it some other way (a launch from right beside it) still smashes it.
    protected override void OnContactBegin(Contact contact)
    {
        if (_broken || !_breakOnSuperHit || !_hero.Find(out PhysicsBody body, out CharacterStateController states)) return;
        if (states.CurrentState == CharacterState.MovingSuper && contact.TouchedObject == body.SceneObject) Break();
    }

    // Nothing solid but the piece itself on the straight line from the hero to the piece's nearest point.
    private bool IsInSight(Vec3 hero, Vec3 centre, Vec2 half)
    {
        if (_solidLayers == LayerSet.None) return true;
        float nx = Math.Clamp(hero.X, centre.X - half.X, centre.X + half.X);
        float ny = Math.Clamp(hero.Y, centre.Y - half.Y, centre.Y + half.Y);
        float dx = nx - hero.X, dy = ny - hero.Y;
        float distance = MathF.Sqrt(dx * dx + dy * dy);
        if (distance < 1e-4f) return true;
        var direction = new Vec3(dx / distance, dy / distance, 0f);
        if (!Scene.GetSystem<PhysicsWorld>().Raycast(hero, direction, distance, _solidLayers, out RaycastHit hit, includeTriggers: false)) return true;
        return hit.Collider.GetComponentInParent<Breakable>() == this;
    }

    /// <summary>
    /// Whether the segment from (x, y) along (dx, dy) meets the box of half size (hx, hy) about the
    /// origin: the slab test, one axis at a time, in plain scalar steps.
    /// </summary>
    public static bool SegmentMeetsBox(float x, float y, float dx, float dy, float hx, float hy)
    {
        float enter = 0f, leave = 1f;
        return Slab(x, dx, hx, ref enter, ref leave) && Slab(y, dy, hy, ref enter, ref leave);
    }

    private static bool Slab(float start, float delta, float half, ref float enter, ref float leave)
    {
        if (MathF.Abs(delta) < 1e-6f) return start >= -half && start <= half;
        float a = (-half - start) / delta;
        float b = (half - start) / delta;
        if (a > b) (a, b) = (b, a);
        if (a > enter) enter = a;
        if (b < leave) leave = b;
        return enter <= leave;
    }
}
