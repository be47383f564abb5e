/// <summary>
/// Moves a character by explicit displacements instead of forces. A move is cut short in front of the
/// first solid collider met along it (cast from the capsule's middle, from its skin outwards), so a walker
/// does not pass through walls; the character's own colliders and triggers never block it.
/// </summary>
public sealed class CharacterCapsule : Component
{
    /// <summary>Radius of the capsule, metres. Default 0.5.</summary>
    [Authored] public float radius = 0.5f;

    /// <summary>Centre of the capsule in the object's local space. Default (0, 1, 0).</summary>
    [Authored] public Vec3 center = Vec3.UnitY;

    /// <summary>Gap kept to what blocks a move, metres. Default 0.02.</summary>
    [Authored] public float skinWidth = 0.02f;

    /// <summary>The collider standing for the capsule in the world (the first on this object), switched off by teleports.</summary>
    public Collider? Collider { get; private set; }

    protected override void OnCreate() => Collider = GetComponent<Collider>();

    /// <summary>Moves the object by <paramref name="displacement"/> (world metres), stopping short of solid colliders.</summary>
    public void Move(Vec3 displacement)
    {
        float distance = displacement.Length();
        if (distance < 1e-6f) return;
        Vec3 direction = displacement / distance;
        // Cast from just outside the capsule's skin, so the character's own collider is not the first hit.
        Vec3 origin = Transform.TransformPoint(center) + direction * (radius + skinWidth);
        PhysicsWorld world = Scene.GetSystem<PhysicsWorld>();
        if (world.Raycast(origin, direction, distance + skinWidth, LayerSet.All, out RaycastHit hit, includeTriggers: false)
            && !IsOwn(hit.Collider))
            distance = MathF.Max(0f, MathF.Min(distance, hit.Distance - skinWidth));
        Transform.Position += direction * distance;
    }

    private bool IsOwn(Collider? collider) =>
        collider != null && (collider.SceneObject == SceneObject || collider.Transform.IsChildOf(Transform));
}
