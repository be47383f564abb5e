using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Core;

/// <summary>A component that must start over when its object comes back from the pool (see <see cref="ObjectPool"/>).</summary>
public interface IReusable
{
    /// <summary>Called on a pooled copy just before it is placed and activated again: forget what the last use left.</summary>
    void OnReuse();
}

/// <summary>
/// Copies of templates that come and go often (shots, effects, kill texts) are kept for reuse
/// instead of being made and destroyed each time: <see cref="Spawn"/> brings back a copy that was
/// despawned, or makes a new one; <see cref="Despawn"/> deactivates a spawned copy and keeps it. The
/// scene's object count then stays at the most copies alive at once, and steady play makes nothing.
/// </summary>
public sealed class ObjectPool : SceneSystem
{
    public override int Order => SystemOrder.ObjectPool;

    private readonly Dictionary<SceneObject, Stack<SceneObject>> _free = new();
    private readonly Dictionary<SceneObject, SceneObject> _templateOf = new();

    /// <summary>A copy of <paramref name="template"/> at a world pose, active: a despawned one when there is one, else a new copy.</summary>
    public SceneObject Spawn(SceneObject template, Vec3 position, Quat rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_free.TryGetValue(template, out Stack<SceneObject>? free))
        {
            while (free.Count > 0)
            {
                SceneObject copy = free.Pop();
                if (copy.IsDestroyed || copy.Scene != Scene)
                {
                    _templateOf.Remove(copy);
                    continue;
                }
                Reuse(copy.Transform);
                copy.Transform.SetPositionAndRotation(position, rotation);
                copy.SetActive(true);
                return copy;
            }
        }
        SceneObject made = Scene.Instantiate(template, position, rotation);
        _templateOf[made] = template;
        return made;
    }

    /// <summary>
    /// Deactivates a copy made by <see cref="Spawn"/> and keeps it for the next spawn of its template;
    /// any other object is destroyed.
    /// </summary>
    public void Despawn(SceneObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.IsDestroyed) return;
        if (!_templateOf.TryGetValue(copy, out SceneObject? template))
        {
            Scene.Destroy(copy);
            return;
        }
        if (!copy.ActiveSelf && IsFree(template, copy)) return; // despawned twice
        copy.SetActive(false);
        if (!_free.TryGetValue(template, out Stack<SceneObject>? free)) _free[template] = free = new Stack<SceneObject>();
        free.Push(copy);
    }

    /// <summary>Copies of <paramref name="template"/> waiting for reuse.</summary>
    public int FreeCount(SceneObject template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    private bool IsFree(SceneObject template, SceneObject copy) => _free.TryGetValue(template, out var free) && free.Contains(copy);

    private static void Reuse(Transform t)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IReusable reusable) reusable.OnReuse();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Reuse(children[i]);
    }
}
