using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Skyfling.Platform.Core;
using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Physics;

/// <summary>
/// Base of the joints: ties the body on this object to <see cref="ConnectedBody"/> (or to the world when
/// none). The joint is built from the bodies' poses at the step after it is enabled or changed, so pose
/// the bodies first; changing the connected body at run time rebuilds it.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>Default none. The body this one is tied to; none ties it to a fixed point in the world.</summary>
    [Authored] private PhysicsBody? _connectedBody;

    /// <summary>Default zero. Where the joint sits, in this object's local space.</summary>
    [Authored] private Vec3 _anchor;

    /// <summary>Default zero. Where the joint sits on the connected body, in its local space (world space without a connected body).</summary>
    [Authored] private Vec3 _connectedAnchor;

    /// <summary>Default true. Work out <see cref="ConnectedAnchor"/> when the joint is built, so it starts satisfied where the bodies are.</summary>
    [Authored] private bool _autoConfigureConnectedAnchor = true;

    /// <summary>Default false. Whether the two jointed bodies still collide with each other.</summary>
    [Authored] private bool _enableCollision;

    private readonly List<Constraint> _constraints = new();
    private PhysicsWorld? _world;
    private PhysicsBody? _body;
    private PhysicsBody? _builtBody;
    private PhysicsBody? _builtConnected;
    private int _builtGeneration;
    private int _builtConnectedGeneration;
    private bool _ignoringPair;
    private bool _dirty = true;

    /// <summary>
    /// The body this joint moves: the one on this object, else the nearest one above it (so a joint on a
    /// small child object, such as a grip point under a bone, holds on to the bone's body).
    /// </summary>
    public PhysicsBody? Body => _body != null && _body.Rigid != null ? _body : _body = FindBody();

    private PhysicsBody? FindBody()
    {
        for (SceneObject? o = SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody body && body.Rigid != null)
                    return body;
        }
        return GetComponent<PhysicsBody>();
    }

    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            _dirty = true;
        }
    }

    public Vec3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            _dirty = true;
        }
    }

    public Vec3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            _dirty = true;
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            _dirty = true;
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            _dirty = true;
        }
    }

    /// <summary>A setting changed: the joint is rebuilt before the next step.</summary>
    protected void MarkChanged() => _dirty = true;

    /// <summary>True while the joint holds its bodies in the world.</summary>
    public bool IsBuilt => _constraints.Count > 0;

    protected override void OnEnable()
    {
        _world = Scene.GetSystem<PhysicsWorld>();
        _world.AddJoint(this);
        _dirty = true;
    }

    protected override void OnDisable()
    {
        Teardown();
        _world?.RemoveJoint(this);
    }

    /// <summary>Rebuilds the joint when it changed or one of its bodies was replaced; waits while a body is missing.</summary>
    internal void Refresh(PhysicsWorld world)
    {
        PhysicsBody? body = Body;
        bool ready = body?.Rigid != null && (_connectedBody == null || _connectedBody.Rigid != null);
        bool current = !_dirty && IsBuilt && body == _builtBody && body!.Generation == _builtGeneration &&
                       _builtConnected == _connectedBody && (_connectedBody == null || _connectedBody.Generation == _builtConnectedGeneration);
        if (ready && current) return;
        if (!ready)
        {
            if (IsBuilt) Teardown();
            return;
        }
        Teardown();
        _dirty = false;
        if (_connectedBody == body)
        {
            Log.Error($"{this}: a joint cannot connect a body to itself.");
            return;
        }

        World simulation = world.Simulation;
        RigidBody own = body!.Rigid!;
        RigidBody other = _connectedBody?.Rigid ?? simulation.NullBody;
        Vec3 anchorWorld = Transform.TransformPoint(_anchor);
        if (_autoConfigureConnectedAnchor)
            _connectedAnchor = _connectedBody != null ? _connectedBody.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        Vec3 connectedAnchorWorld = _connectedBody != null ? _connectedBody.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

        try
        {
            Build(new JointBuild(simulation, other, own, anchorWorld, connectedAnchorWorld, _constraints));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{this}: the joint could not be built ({e.Message}).");
            Teardown();
            return;
        }
        _builtBody = body;
        _builtGeneration = body.Generation;
        _builtConnected = _connectedBody;
        _builtConnectedGeneration = _connectedBody?.Generation ?? 0;
        if (!_enableCollision && _connectedBody != null)
        {
            world.IgnoreBodyPair(body, _connectedBody, true);
            _ignoringPair = true;
        }
    }

    private void Teardown()
    {
        if (_world != null)
        {
            World simulation = _world.Simulation;
            foreach (Constraint c in _constraints)
                if (c.IsValid) simulation.Remove(c); // a removed body takes its constraints with it
            if (_ignoringPair && _builtBody != null && _builtConnected != null) _world.IgnoreBodyPair(_builtBody, _builtConnected, false);
        }
        _constraints.Clear();
        _ignoringPair = false;
        _builtBody = null;
        _builtConnected = null;
        OnTeardown();
    }

    /// <summary>Makes this joint's constraints from the current poses (body 1 is the connected side, body 2 this object's body).</summary>
    internal abstract void Build(JointBuild build);

    /// <summary>The constraints are gone: forget references to them.</summary>
    internal virtual void OnTeardown() { }
}

/// <summary>What a joint builds from: the two bodies, the anchors in world space, and the list the constraints go into.</summary>
internal readonly struct JointBuild(World world, RigidBody connected, RigidBody own, Vec3 anchor, Vec3 connectedAnchor, List<Constraint> into)
{
    public RigidBody Connected { get; } = connected;
    public RigidBody Own { get; } = own;
    public Vec3 Anchor { get; } = anchor;
    public Vec3 ConnectedAnchor { get; } = connectedAnchor;

    public T Create<T>() where T : Constraint, new()
    {
        T constraint = world.CreateConstraint<T>(Connected, Own);
        into.Add(constraint);
        return constraint;
    }

    /// <summary>A ball socket holding the own anchor on the connected anchor.</summary>
    public BallSocket BallSocket()
    {
        var socket = Create<BallSocket>();
        socket.Initialize(Anchor.ToJ());
        if (ConnectedAnchor != Anchor) socket.Anchor1 = ConnectedAnchor.ToJ();
        return socket;
    }

    /// <summary>Rotation of the own body relative to the connected one, as the bodies stand now.</summary>
    public Quat RelativeRotation => Quat.Normalize(PortableMath.Multiply(Quat.Inverse(Connected.Orientation.ToQuat()), Own.Orientation.ToQuat()));
}
