using System.Collections.Concurrent;
using System.Reflection;

namespace Skyfling.Platform.Core;

/// <summary>Which moments a component type overrides; found once per type by reflection.</summary>
[Flags]
internal enum Moment
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    ContactBegin = 8,
    TriggerEnter = 16,
    AnimatorIK = 32,
    Gui = 64,
    DrawSelected = 128,
}

internal static class MomentTable
{
    private static readonly ConcurrentDictionary<Type, Moment> Cache = new();

    public static Moment For(Type type) => Cache.GetOrAdd(type, Find);

    private static Moment Find(Type type)
    {
        Moment found = Moment.None;
        foreach (Moment moment in Enum.GetValues<Moment>())
        {
            if (moment == Moment.None) continue;
            MethodInfo? method = type.GetMethod("On" + moment, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
                found |= moment;
        }
        return found;
    }
}

/// <summary>
/// The components of one scene that receive a given per-frame or per-step moment, in the order they
/// were created. Components are only appended; destroyed ones leave at the end of the frame.
/// </summary>
internal sealed class MomentList
{
    private readonly List<Component> _items = new();

    public void Add(Component component) => _items.Add(component);

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public void RemoveDestroyed() => _items.RemoveAll(static c => c.IsDestroyed);

    public void Clear() => _items.Clear();
}
