/// <summary>
/// Moves a character by explicit displacements instead of forces. The whole capsule is swept along a move
/// and stopped in front of the first solid collider it would overlap, so a knee-high wall or a post beside
/// the character's centre line blocks it as a wall does; what is left of the move then slides along the
/// surface met. The character's own colliders and triggers never block it, and the capsule is shrunk by
/// the skin, so the floor it stands on does not either.
/// </summary>
public sealed class CharacterCapsule : Component
{
    /// <summary>Radius of the capsule, metres. Default 0.5.</summary>
    [Authored] public float radius = 0.5f;

    /// <summary>Full height of the capsule, rounded ends included, metres; never less than two radii. Default 2.</summary>
    [Authored] public float height = 2f;

    /// <summary>Centre of the capsule in the object's local space. Default (0, 1, 0).</summary>
    [Authored] public Vec3 center = Vec3.UnitY;

    /// <summary>Gap kept to what blocks a move, metres. Default 0.02.</summary>
    [Authored] public float skinWidth = 0.02f;

    /// <summary>
    /// The layers whose colliders block the capsule. Default all. A figure whose ragdoll parts are bodies
    /// of their own (not children of the mover) leaves their layer out, so its own arms never stop it.
    /// </summary>
    [Authored] public LayerSet layers = LayerSet.All;

    /// <summary>How many times a blocked move may turn along the surface it met. Default 2; 0 stops dead at a wall.</summary>
    [Authored] public int maxSlides = 2;

    /// <summary>The collider standing for the capsule in the world (the first on this object), switched off by teleports.</summary>
    public Collider? Collider { get; private set; }

    /// <summary>Whether the last move was cut short by something in the way.</summary>
    public bool WasBlocked { get; private set; }

    protected override void OnCreate() => Collider = GetComponent<Collider>();

    /// <summary>Moves the object by <paramref name="displacement"/> (world metres), stopping short of solid colliders and sliding along them.</summary>
    public void Move(Vec3 displacement) => Move(displacement, maxSlides);

    /// <summary>Moves as <see cref="Move(Vec3)"/>, turning along surfaces at most <paramref name="slides"/> times.</summary>
    public void Move(Vec3 displacement, int slides)
    {
        WasBlocked = false;
        PhysicsWorld world = Scene.GetSystem<PhysicsWorld>();
        float sweepRadius = MathF.Max(0.01f, radius - skinWidth);
        float sweepHeight = MathF.Max(2f * sweepRadius, height - 2f * skinWidth);
        Vec3 remaining = displacement;
        for (int pass = 0; pass <= slides; pass++)
        {
            float distance = remaining.Length();
            if (distance < 1e-6f) return;
            Vec3 direction = remaining / distance;
            Vec3 from = Transform.TransformPoint(center);
            if (!world.SweepCapsule(from, Transform.Rotation, sweepRadius, sweepHeight, direction, distance + skinWidth,
                    layers, Transform, out RaycastHit hit))
            {
                Transform.Position += remaining;
                return;
            }
            WasBlocked = true;
            float travel = MathF.Max(0f, MathF.Min(distance, hit.Distance - skinWidth));
            Transform.Position += direction * travel;
            // What is left slides along the surface: drop the part that pushes into it. A level move stays
            // level, so the top edge of a low wall cannot lift a walker over it.
            Vec3 normal = hit.Normal;
            if (displacement.Y == 0f)
            {
                normal = new Vec3(normal.X, 0f, normal.Z);
                float flat = normal.Length();
                if (flat < 1e-3f) return;
                normal /= flat;
            }
            Vec3 left = direction * (distance - travel);
            remaining = left - normal * Vec3.Dot(left, normal);
        }
    }
}
