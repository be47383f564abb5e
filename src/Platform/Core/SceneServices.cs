namespace Skyfling.Platform.Core;

/// <summary>
/// Scene-wide services: at most one object per type that other components find through the running
/// scene (a manager's <c>Instance</c>), so scenes running side by side, on one thread or several,
/// never see each other's. The one registered last wins.
/// </summary>
public sealed partial class Scene
{
    [ThreadStatic] private static Scene? t_running;
    private object?[] _services = [];

    /// <summary>
    /// The scene that this thread is running or ran last: set when an engine loads a scene or runs a
    /// frame of it (and when a test starts an empty one). Null before any.
    /// </summary>
    public static Scene? Running => t_running;

    /// <summary>Makes this the scene that <see cref="Running"/> names on this thread.</summary>
    internal void MarkRunning() => t_running = this;

    /// <summary>The service of type <typeparamref name="T"/> registered in this scene, or null.</summary>
    public T? GetService<T>() where T : class
    {
        int id = ServiceSlot<T>.Id;
        return id < _services.Length ? (T?)_services[id] : null;
    }

    /// <summary>Registers <paramref name="service"/> as this scene's <typeparamref name="T"/>, in place of any earlier one.</summary>
    public void SetService<T>(T service) where T : class
    {
        int id = ServiceSlot<T>.Id;
        if (id >= _services.Length) Array.Resize(ref _services, Math.Max(id + 1, _services.Length * 2));
        _services[id] = service;
    }

    /// <summary>Takes <paramref name="service"/> out, if it is still the registered one (a later one stays).</summary>
    public void ClearService<T>(T service) where T : class
    {
        int id = ServiceSlot<T>.Id;
        if (id < _services.Length && ReferenceEquals(_services[id], service)) _services[id] = null;
    }

    /// <summary>The running scene's service of type <typeparamref name="T"/>, or null.</summary>
    public static T? RunningService<T>() where T : class => t_running?.GetService<T>();

    private static int s_serviceTypes;

    /// <summary>A slot number per service type, handed out once.</summary>
    private static class ServiceSlot<T>
    {
        public static readonly int Id = Interlocked.Increment(ref s_serviceTypes) - 1;
    }
}
