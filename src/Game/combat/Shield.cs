/// <summary>
/// A guard's shield, on a child of the guard held out to one side. A hit that comes from the
/// shield's side below <c>_coverHeight</c> (measured from the guard's feet) does nothing: the shield
/// stops it, whether a super flight or a blast. From above or from behind it counts as ever. The
/// side is where the shield object stands from the guard, so a level turns the shield by moving it.
/// It takes its place in the guard's <see cref="Health"/> when it is created.
/// </summary>
public sealed class Shield : Component
{
    /// <summary>Height in metres above the guard's feet up to which the shield covers. Default 1.9 (the top of his head).</summary>
    [Authored] private float _coverHeight = 1.9f;

    /// <summary>Played when the shield stops a hit. Default none.</summary>
    [Authored] public EventList OnBlock = new();

    private Health? _guard;

    protected override void OnCreate()
    {
        _guard = GetComponentInParent<Health>();
        if (_guard != null) _guard.Shield = this;
    }

    /// <summary>Whether the shield stops a hit dealt by <paramref name="source"/> (where the source stands decides); a hit with no source is never stopped.</summary>
    public bool Blocks(SceneObject? source)
    {
        if (source == null || _guard == null || !SceneObject.ActiveInHierarchy) return false;
        Vec3 guard = _guard.Transform.Position;
        Vec3 from = source.Transform.Position;
        float side = Transform.Position.X - guard.X;
        bool onShieldSide = (from.X - guard.X) * side > 0f;
        bool below = from.Y < guard.Y + _coverHeight;
        if (!onShieldSide || !below) return false;
        OnBlock.Invoke();
        return true;
    }
}
