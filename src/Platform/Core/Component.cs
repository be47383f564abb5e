using System.Collections;
using Skyfling.Platform.Physics;

namespace Skyfling.Platform.Core;

/// <summary>
/// Base of every behaviour placed on a <see cref="SceneObject"/>.
///
/// Moments, in the order the engine calls them:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is first active in a scene (during a scene load,
///   every component of the load is created before any is started; a copied template is created inside the copying call).</item>
/// <item><see cref="OnEnable"/>: right after creation, and each time the component or its object becomes active again.</item>
/// <item><see cref="OnStart"/>: once, before the component's first physics step or frame, after every creation of the same load.</item>
/// <item>Per fixed physics step (0.02 s of game time): <see cref="OnPhysicsStep"/>, then the physics world steps, then
///   <see cref="OnContactBegin"/> and <see cref="OnTriggerEnter"/>.</item>
/// <item>Per frame: <see cref="OnFrame"/>, then due delayed calls and routines, then <see cref="OnAfterFrame"/>,
///   then animation (with <see cref="OnAnimatorIK"/>), camera, drawing and <see cref="OnGui"/>.</item>
/// <item><see cref="OnDisable"/>: when the component or its object stops being active, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which the object or component was destroyed.</item>
/// </list>
/// Only enabled components of active objects receive moments; a component pays only for the moments it overrides.
/// A moment the frame runs (start, physics step, contacts, frame, after-frame, IK, GUI, debug drawing,
/// destruction, disabling) that throws is logged once with its stack and its component is disabled;
/// the game goes on. Creation and enabling run inside the call that caused them, so their errors
/// reach that caller.
///
/// Fields marked <see cref="AuthoredAttribute"/> are the settings a content file may write and a
/// template copy carries over; everything else starts as the constructor leaves it.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template, not in a scene.");
    public Engine Engine => Scene.Engine;
    public GameTime Time => Scene.Engine.Time;
    public Skyfling.Platform.Input.InputState Input => Scene.Engine.Input;
    public string Name => SceneObject.Name;

    private Moment _moments = MomentsUnknown;
    private const Moment MomentsUnknown = (Moment)(-1);

    /// <summary>The moments this component's type overrides, looked up once per component (per-frame dispatch asks often).</summary>
    internal Moment Moments => _moments != MomentsUnknown ? _moments : _moments = MomentTable.For(GetType());

    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsEnableDelivered;
    internal bool IsStartQueued;
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component receives no moments; switching it runs <see cref="OnEnable"/> or <see cref="OnDisable"/> at once on an active object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsReadByLayout) SceneObject?.Scene?.MarkLayoutChanged();
            if (!SceneObject?.ActiveInHierarchy ?? true) return;
            if (value) Scene.Lifecycle.Activate(this);
            else Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Whether the UI layout reads this component (a rect, a group, a graphic, a canvas): its changes move <see cref="Scene.LayoutVersion"/>.</summary>
    internal virtual bool IsReadByLayout => false;

    /// <summary>Enabled, on an object that is active in a scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // ---- moments -------------------------------------------------------------------------------

    /// <summary>Once, when the object first becomes active in a scene; before any start of the same load.</summary>
    protected virtual void OnCreate() { }

    /// <summary>After creation and whenever the component or its object becomes active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, before the first physics step or frame in which the component is active; all creations of the load have run.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame, after input and the physics steps of the frame.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every frame, after all frame moments, delayed calls and routines.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>Every fixed physics step, before the physics world steps.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Once when one of this object's colliders starts touching another (after the step). Do not keep <paramref name="contact"/>: it is reused.</summary>
    protected virtual void OnContactBegin(Contact contact) { }

    /// <summary>Once when a collider enters a trigger, on both sides (after the step).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>When the component or its object stops being active, and before it is destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>At the end of the frame in which this component or its object was destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>During the animation update of an animator on the same object, after the pose is sampled: set IK goals here.</summary>
    protected virtual void OnAnimatorIK() { }

    /// <summary>Once per drawn frame, for immediate-mode labels drawn on top of everything.</summary>
    protected virtual void OnGui() { }

    /// <summary>Debug drawing while debug drawing is shown (F1 on desktop).</summary>
    protected virtual void OnDrawSelected() { }

    // ---- how the engine calls the moments (they stay protected for the game) ------------------

    internal void RunOnCreate() => OnCreate();
    internal void RunOnEnable()
    {
        _failureLogged = false;
        OnEnable();
    }

    internal void RunOnDisable()
    {
        try { OnDisable(); }
        catch (Exception e) { Fail(nameof(OnDisable), e); }
    }

    internal void RunOnStart()
    {
        try { OnStart(); }
        catch (Exception e) { Fail(nameof(OnStart), e); }
    }

    internal void RunOnFrame()
    {
        try { OnFrame(); }
        catch (Exception e) { Fail(nameof(OnFrame), e); }
    }

    internal void RunOnAfterFrame()
    {
        try { OnAfterFrame(); }
        catch (Exception e) { Fail(nameof(OnAfterFrame), e); }
    }

    internal void RunOnPhysicsStep()
    {
        try { OnPhysicsStep(); }
        catch (Exception e) { Fail(nameof(OnPhysicsStep), e); }
    }

    internal void RunOnContactBegin(Contact contact)
    {
        try { OnContactBegin(contact); }
        catch (Exception e) { Fail(nameof(OnContactBegin), e); }
    }

    internal void RunOnTriggerEnter(Collider other)
    {
        try { OnTriggerEnter(other); }
        catch (Exception e) { Fail(nameof(OnTriggerEnter), e); }
    }

    internal void RunOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { Fail(nameof(OnDestroy), e); }
    }

    internal void RunOnAnimatorIK()
    {
        try { OnAnimatorIK(); }
        catch (Exception e) { Fail(nameof(OnAnimatorIK), e); }
    }

    internal void RunOnGui()
    {
        try { OnGui(); }
        catch (Exception e) { Fail(nameof(OnGui), e); }
    }

    internal void RunOnDrawSelected()
    {
        try { OnDrawSelected(); }
        catch (Exception e) { Fail(nameof(OnDrawSelected), e); }
    }

    private bool _failureLogged;

    /// <summary>
    /// Something this component runs (<paramref name="where"/>: a moment, a routine, a delayed call,
    /// a listener) threw: log it with its stack, once until the component is enabled again, and
    /// disable the component so the rest of the game goes on.
    /// </summary>
    internal void Fail(string where, Exception error)
    {
        if (!_failureLogged)
        {
            _failureLogged = true;
            Log.Error($"{this} threw in {where} and was disabled: {error}");
        }
        if (!_enabled || IsDestroyed) return;
        try
        {
            Enabled = false;
        }
        catch (Exception inDisable)
        {
            Log.Error($"{this} also threw while being disabled: {inDisable}");
        }
    }

    // ---- lookups -------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>Copies a template (or any object) into this component's scene at a world pose; the copy's creation runs inside this call.</summary>
    public SceneObject Instantiate(SceneObject template, Vec3 position, Quat rotation) => Scene.Instantiate(template, position, rotation);

    /// <summary>Copies a template under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => Scene.Instantiate(template, parent);

    /// <summary>A copy of a template at a world pose from the scene's pool: a despawned copy comes back, or a new one is made (see <see cref="ObjectPool"/>).</summary>
    public SceneObject Spawn(SceneObject template, Vec3 position, Quat rotation) => Scene.GetSystem<ObjectPool>().Spawn(template, position, rotation);

    /// <summary>Returns a spawned copy to the scene's pool (deactivated, kept for reuse); any other object is destroyed.</summary>
    public void Despawn(SceneObject target) => Scene.GetSystem<ObjectPool>().Despawn(target);

    /// <summary>Destroys an object at the end of the frame (and after <paramref name="delay"/> seconds of game time, if given).</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Scene.Destroy(target, delay);

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public void Destroy(Component target) => Scene.Destroy(target);

    // ---- delayed calls and routines ------------------------------------------------------------

    /// <summary>
    /// A delayed call of this component's own <paramref name="operation"/> (one of its methods): make it
    /// once, keep it in a field, and <see cref="DelayedCall.Schedule"/> it as often as needed. Its
    /// pending runs never outlive this component.
    /// </summary>
    protected DelayedCall Later(Action operation)
    {
        if (operation.Target != this)
            throw new ArgumentException($"{GetType().Name}: a delayed call runs one of the component's own methods, not {operation.Method.Name} of {operation.Target?.GetType().Name ?? "nothing"}.", nameof(operation));
        return new DelayedCall(this, operation);
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelDelayedCalls() => SceneObject?.Scene?.DelayedCalls.Cancel(this);

    /// <summary>Starts a routine; its first step runs inside this call. It dies with this component.</summary>
    public Routine StartRoutine(IEnumerator steps, string? name = null) => Scene.Routines.Start(this, steps, name);

    public void StopRoutine(Routine? routine) => Scene.Routines.Stop(routine);

    /// <summary>Stops every running routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Scene.Routines.Stop(this, name);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public override string ToString() => $"{SceneObject?.Name ?? "(detached)"}/{GetType().Name}";
}
