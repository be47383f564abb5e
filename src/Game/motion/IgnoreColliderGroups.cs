/// <summary>
/// Switches collisions off (or back on) between every collider of one group of objects and every collider
/// of another; each object stands for the colliders on it and its active descendants.
/// </summary>
public sealed class IgnoreColliderGroups : Component
{
    /// <summary>First group of objects. Default empty.</summary>
    [Authored] public SceneObject?[] colliderGroup1 = [];

    /// <summary>Second group of objects. Default empty.</summary>
    [Authored] public SceneObject?[] colliderGroup2 = [];

    /// <summary>Run <see cref="IgnoreColliders()"/> on start. Default true.</summary>
    [Authored] public bool ignoreOnStart = true;

    /// <summary>Run <see cref="IgnoreColliders()"/> on creation. Default false.</summary>
    [Authored] public bool ignoreOnAwake;

    /// <summary>The switch value <see cref="IgnoreColliders()"/> sets: true ignores, false restores. Default true.</summary>
    [Authored] public bool setToIgnore = true;

    protected override void OnCreate()
    {
        if (ignoreOnAwake) IgnoreColliders();
    }

    protected override void OnStart()
    {
        if (ignoreOnStart) IgnoreColliders();
    }

    public void IgnoreColliders() => SwitchGroups(setToIgnore);

    public void UnignoreColliders() => SwitchGroups(false);

    /// <summary>Pairs the colliders of this object and its descendants with the given ones.</summary>
    public void IgnoreColliders(Collider?[] collidersToIgnore) => IgnoreColliders(CollidersOf(SceneObject).ToArray(), collidersToIgnore, setToIgnore);

    public void UnignoreColliders(Collider?[] collidersToUnignore) => IgnoreColliders(CollidersOf(SceneObject).ToArray(), collidersToUnignore, false);

    public static void IgnoreColliders(Collider?[] group1, Collider?[] group2, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(group1);
        ArgumentNullException.ThrowIfNull(group2);
        foreach (Collider? a in group1)
        {
            if (a == null || a.IsDestroyed) continue;
            foreach (Collider? b in group2)
            {
                if (b == null || b.IsDestroyed) continue;
                WorldOf(a).IgnoreCollision(a, b, ignore);
            }
        }
    }

    public static void IgnoreColliders(SceneObject group1, SceneObject group2, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(group1);
        ArgumentNullException.ThrowIfNull(group2);
        IgnoreColliders(CollidersOf(group1).ToArray(), CollidersOf(group2).ToArray(), ignore);
    }

    private void SwitchGroups(bool ignore)
    {
        foreach (SceneObject? a in colliderGroup1)
        {
            if (a == null || a.IsDestroyed) continue;
            foreach (SceneObject? b in colliderGroup2)
            {
                if (b == null || b.IsDestroyed) continue;
                IgnoreColliders(a, b, ignore);
            }
        }
    }

    private static List<Collider> CollidersOf(SceneObject obj) => obj.GetComponentsInChildren<Collider>(includeInactive: false);

    private static PhysicsWorld WorldOf(Collider collider) =>
        (collider.SceneObject.Scene ?? throw new InvalidOperationException($"{collider} is on a template, not in a scene."))
        .GetSystem<PhysicsWorld>();
}
