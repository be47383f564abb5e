using System.Runtime.CompilerServices;
using Skyfling.Platform.Mathematics;
using Skyfling.Platform.Rendering;

namespace Skyfling.Platform.Core;

/// <summary>
/// One loaded scene: its root objects, the lifecycle of their components, delayed calls, routines
/// and the systems (physics, animation, camera...) that serve it. See <see cref="Component"/> for the
/// order of moments and <see cref="RunFrame"/> for the frame.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<SceneSystem> _systems = new();
    private SceneSystem[] _table = [];
    private bool _loading;

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Lifecycle = new Lifecycle(this);
        DelayedCalls = new DelayedCalls(this);
        Routines = new Routines(this);
    }

    public Engine Engine { get; }
    public string Name { get; }

    /// <summary>Index in the engine's scene list; -1 for a scene made in code.</summary>
    public int BuildIndex { get; }

    public ListView<SceneObject> Roots => new(_roots);
    public Lifecycle Lifecycle { get; }
    public DelayedCalls DelayedCalls { get; }
    public Routines Routines { get; }
    /// <summary>The scene's systems in the order every pass runs them (see <see cref="SystemOrder"/>).</summary>
    public IReadOnlyList<SceneSystem> Systems => _systems;
    public bool IsUnloaded { get; private set; }

    /// <summary>Set during a fixed physics step (between the step's start and its callbacks).</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>
    /// Grows whenever something a layout of the scene's UI reads may have changed: the activity,
    /// parent, children or components of an object in a UI tree (see <see cref="SceneObject.InLayoutTree"/>),
    /// the enabled flag or settings of a component the layout reads, the local scale of an object that
    /// has one. The UI lays out again only when it has moved.
    /// </summary>
    internal int LayoutVersion { get; private set; }

    internal void MarkLayoutChanged() => LayoutVersion++;

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>Makes an empty active object at the root of the scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        else Add(obj);
        return obj;
    }

    /// <summary>Adds a detached object tree (a template or an object built in code) as a root; creation of its components runs inside this call.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene == this && _roots.Contains(root)) return root;
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        root.MoveToScene(this);
        _roots.Add(root);
        root.MarkLayoutChanged();
        if (!_loading) root.RefreshActive();
        return root;
    }

    /// <summary>Copies <paramref name="template"/> into the scene at a world pose; the copy's creation runs inside this call.</summary>
    public SceneObject Instantiate(SceneObject template, Vec3 position, Quat rotation)
    {
        SceneObject copy = ObjectCloner.Clone(template);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return Add(copy);
    }

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> (or at the root), keeping the template's local pose.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        SceneObject copy = ObjectCloner.Clone(template);
        if (parent == null) return Add(copy);
        copy.Transform.SetParent(parent, keepWorldPose: false);
        return copy;
    }

    /// <summary>
    /// Destroys an object and its descendants at the end of this frame (after <paramref name="delay"/>
    /// seconds of game time when given). Their delayed calls and routines stop at once.
    /// </summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target.IsDestroyed) return;
        if (delay > 0f)
        {
            DelayedCalls.ScheduleDestroy(target, delay);
            return;
        }
        StopCallsInSubtree(target);
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    public void Destroy(Component target)
    {
        if (target.IsDestroyed) return;
        DelayedCalls.Cancel(target);
        Routines.StopAll(target);
        if (!_componentDestroyQueue.Contains(target)) _componentDestroyQueue.Add(target);
    }

    /// <summary>Depth-first search of the whole scene for an object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in _roots)
        {
            if (root.Name == name) return root;
            Transform? found = root.Transform.Find(name);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>The first active and enabled component of type <typeparamref name="T"/>, in scene order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (SceneObject root in _roots)
        {
            T? found = FindFirstIn<T>(root);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All active and enabled components of type <typeparamref name="T"/>, depth first in scene order, appended to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (SceneObject root in _roots) CollectActive(root, results);
    }

    public List<T> FindAll<T>() where T : class
    {
        var results = new List<T>();
        FindAll(results);
        return results;
    }

    /// <summary>Calls <paramref name="visit"/> for every object of the scene, depth first.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        for (int i = 0; i < _roots.Count; i++) Visit(_roots[i], visit);
    }

    // ---- systems -------------------------------------------------------------------------------

    /// <summary>
    /// The scene's system of type <typeparamref name="T"/>, made on first request. A system made while a
    /// pass is running joins the table from the next pass on (see <see cref="RunFrame"/>).
    /// </summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (FindSystem<T>() is { } found) return found;
        var made = new T();
        made.Attach(this);
        // A loop, not FindIndex with a lambda: the lambda's closure over 'made' was allocated on every lookup.
        int at = 0;
        while (at < _systems.Count && _systems[at].Order < made.Order) at++;
        if (at < _systems.Count && _systems[at].Order == made.Order)
            throw new InvalidOperationException($"{typeof(T).Name} and {_systems[at].GetType().Name} both run at order {made.Order}: give each system its own place in {nameof(SystemOrder)}.");
        _systems.Insert(at, made);
        // A new array, never the old one changed: a pass walking the old table goes on undisturbed.
        _table = _systems.ToArray();
        KeepSystem(ServiceSlot<T>.Id, made);
        return made;
    }

    public T? FindSystem<T>() where T : SceneSystem
    {
        int slot = ServiceSlot<T>.Id;
        if ((uint)slot < (uint)_systemSlots.Length && _systemSlots[slot] is { } kept) return Unsafe.As<T>(kept);
        T? found = SearchSystems<T>();
        if (found != null) KeepSystem(slot, found);
        return found;
    }

    private T? SearchSystems<T>() where T : SceneSystem
    {
        foreach (SceneSystem s in _systems)
            if (s is T found) return found;
        return null;
    }

    // Systems are asked for many times a frame: each type's answer is kept in a slot of its own (the
    // type's service slot number; a slot only ever holds a system of its type), so a lookup costs no
    // search and no type test.
    private SceneSystem?[] _systemSlots = [];

    private void KeepSystem(int slot, SceneSystem system)
    {
        if (slot >= _systemSlots.Length) Array.Resize(ref _systemSlots, Math.Max(slot + 1, _systemSlots.Length * 2));
        _systemSlots[slot] = system;
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>
    /// The frame, the same for every host (window, headless run, tests, benchmarks), after input is
    /// sampled, as the stages of <see cref="FrameStage"/>: starts, the systems' frame start, then per
    /// fixed step the physics-step moments, the systems' step (the world steps once, then its
    /// callbacks) and the step's end (routines waiting for a step, new starts); then frame moments,
    /// due delayed calls, routines, after-frame moments, the systems' animate, late and end passes,
    /// debug shapes while shown; destroyed objects leave last. Drawing only reads the result.
    /// Each systems' pass walks the table as it stood when the pass began, in <see cref="SystemOrder"/>;
    /// <see cref="Engine.Profile"/> times the stages.
    /// </summary>
    internal void RunFrame(int fixedSteps)
    {
        GameTime time = Engine.Time;
        FrameProfile profile = Engine.Profile;
        long mark = profile.BeginFrame();
        Lifecycle.RunPendingStarts();
        mark = profile.Lap(FrameStage.Starts, mark);
        RunSystems(SystemPass.FrameStart, time.DeltaTime);
        mark = profile.Lap(FrameStage.FrameStart, mark);
        for (int step = 0; step < fixedSteps; step++)
        {
            time.BeginFixedStep();
            InPhysicsStep = true;
            Lifecycle.Run(Lifecycle.Pass.PhysicsStep);
            mark = profile.Lap(FrameStage.PhysicsMoments, mark);
            RunSystems(SystemPass.PhysicsStep, time.FixedDeltaTime);
            InPhysicsStep = false;
            mark = profile.Lap(FrameStage.WorldStep, mark);
            Routines.ResumePhysicsWaiters();
            time.EndFixedStep();
            Lifecycle.RunPendingStarts();
            mark = profile.Lap(FrameStage.StepEnd, mark);
        }

        Lifecycle.Run(Lifecycle.Pass.Frame);
        mark = profile.Lap(FrameStage.FrameMoments, mark);
        DelayedCalls.RunDue();
        mark = profile.Lap(FrameStage.DelayedCalls, mark);
        Routines.ResumeFrameWaiters();
        mark = profile.Lap(FrameStage.Routines, mark);
        Lifecycle.Run(Lifecycle.Pass.AfterFrame);
        mark = profile.Lap(FrameStage.AfterFrameMoments, mark);
        RunSystems(SystemPass.Animate, time.DeltaTime);
        mark = profile.Lap(FrameStage.Animate, mark);
        RunSystems(SystemPass.LateFrame, time.DeltaTime);
        mark = profile.Lap(FrameStage.LateFrame, mark);
        RunSystems(SystemPass.FrameEnd, 0f);
        mark = profile.Lap(FrameStage.FrameEnd, mark);
        if (Engine.DebugDrawing) DebugDraw.Collect(this, DebugShapes);
        else DebugShapes.Clear();
        mark = profile.Lap(FrameStage.DebugShapes, mark);
        FlushDestroyed();
        profile.Lap(FrameStage.Destroy, mark);
    }

    private enum SystemPass { FrameStart, PhysicsStep, Animate, LateFrame, FrameEnd }

    /// <summary>One systems' pass over the table as it stands now: a system made during the pass joins from the next one.</summary>
    private void RunSystems(SystemPass pass, float deltaTime)
    {
        SceneSystem[] table = _table;
        for (int i = 0; i < table.Length; i++)
        {
            SceneSystem system = table[i];
            switch (pass)
            {
                case SystemPass.FrameStart: system.OnFrameStart(deltaTime); break;
                case SystemPass.PhysicsStep: system.OnPhysicsStep(deltaTime); break;
                case SystemPass.Animate: system.OnAnimate(deltaTime); break;
                case SystemPass.LateFrame: system.OnLateFrame(deltaTime); break;
                default: system.OnFrameEnd(); break;
            }
        }
    }

    /// <summary>The debug shapes of the last frame (filled while <see cref="Engine.DebugDrawing"/> is on).</summary>
    public DebugDrawList DebugShapes { get; } = new();

    /// <summary>
    /// Builds the scene with <paramref name="build"/> and only then creates the components of every
    /// object it added, so a creation step can already see every object of the load.
    /// </summary>
    internal void Load(Action<Scene> build)
    {
        _loading = true;
        try
        {
            build(this);
        }
        finally
        {
            _loading = false;
        }
        for (int i = 0; i < _roots.Count; i++) _roots[i].RefreshActive();
    }

    /// <summary>The debug-drawing pass (see <see cref="DebugDraw.Collect"/>).</summary>
    internal void RunDebugDrawPass() => Lifecycle.Run(Lifecycle.Pass.DrawSelected);

    internal void FlushDestroyed()
    {
        // Destroying may queue more destruction (a moment reacting to it): loop until quiet.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var components = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (Component c in components) DestroyNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objects = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (SceneObject o in objects) DestroyNow(o);
            }
        }
        Lifecycle.RemoveDestroyed();
    }

    /// <summary>Destroys everything at once and detaches the systems; the engine calls this when another scene replaces this one.</summary>
    /// <summary>Lets each system copy its native memory before a <see cref="StateCopier"/> walks the scene.</summary>
    public void PrepareCopy(StateCopier copier)
    {
        foreach (SceneSystem s in _systems) s.PrepareCopy(copier);
    }

    internal void Unload()
    {
        foreach (SceneObject root in _roots.ToArray()) Destroy(root);
        FlushDestroyed();
        foreach (SceneSystem s in _table) s.OnUnload();
        DelayedCalls.Clear();
        IsUnloaded = true;
    }

    internal void AttachRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void DetachRoot(SceneObject obj) => _roots.Remove(obj);

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Deactivate(c);
        c.IsDestroyed = true;
        foreach (SceneSystem s in _table) s.OnComponentDestroyed(c);
        if (c.IsCreated) c.RunOnDestroy();
        c.SceneObject.RemoveComponentRaw(c);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.InLayoutTree) MarkLayoutChanged();
        // Disable the whole subtree first (as if deactivated), then mark and notify.
        MarkDestroyed(obj);
        obj.RefreshActive();
        NotifyDestroyed(obj);
        if (obj.Parent != null) obj.Parent.Transform.RemoveChildRaw(obj.Transform);
        else _roots.Remove(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (Transform child in obj.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    private void NotifyDestroyed(SceneObject obj)
    {
        foreach (Component c in obj.Components)
        {
            c.IsDestroyed = true;
            foreach (SceneSystem s in _table) s.OnComponentDestroyed(c);
            if (c.IsCreated) c.RunOnDestroy();
        }
        foreach (Transform child in obj.Transform.Children) NotifyDestroyed(child.SceneObject);
    }

    private void StopCallsInSubtree(SceneObject obj)
    {
        foreach (Component c in obj.Components)
        {
            DelayedCalls.Cancel(c);
            Routines.StopAll(c);
        }
        foreach (Transform child in obj.Transform.Children) StopCallsInSubtree(child.SceneObject);
    }

    private static T? FindFirstIn<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy) return null;
        foreach (Component c in obj.Components)
            if (c is T match && c.Enabled && !c.IsDestroyed) return match;
        foreach (Transform child in obj.Transform.Children)
        {
            T? found = FindFirstIn<T>(child.SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectActive<T>(SceneObject obj, List<T> results) where T : class
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (Component c in obj.Components)
            if (c is T match && c.Enabled && !c.IsDestroyed) results.Add(match);
        foreach (Transform child in obj.Transform.Children) CollectActive(child.SceneObject, results);
    }

    private static void Visit(SceneObject obj, Action<SceneObject> visit)
    {
        visit(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, visit);
    }
}
