using System.Collections;

/// <summary>
/// The place on the flying hero where a carried item hangs: a small object under one of the hero's
/// ragdoll bones with a joint, whose connected body is the carried item's bone. It keeps the item
/// most recently given to it and announces attaching and letting go.
/// <para>
/// The joint is switched off while it holds nothing: a joint with no connected body would tie the
/// hero's bone to a fixed point in the world.
/// </para>
/// </summary>
public sealed class GrabbingPoint : Component
{
    /// <summary>Local rotation (Euler degrees) given to the point's object on creation. Default (0, 0, 0).</summary>
    [Authored] private Vec3 _rotationOffset = Vec3.Zero;

    private Joint? _joint;
    private IGrabbable? _currentAttached;

    // The hero's scanner that gates this point, when it asks to: an item's own scanner finds the
    // point whatever the hero is doing, and may then attach only while the owner scans too.
    internal GrabbableDetector? Owner;

    /// <summary>Raised after every <see cref="AttachItem"/> with an item, also when the item declined.</summary>
    [Authored] public EventList OnAttached = new();

    /// <summary>Raised at the end of every <see cref="DeAttach"/>.</summary>
    [Authored] public EventList OnDeattached = new();

    /// <summary>The item most recently given to <see cref="AttachItem"/>; never cleared.</summary>
    public IGrabbable? CurrentAttached => _currentAttached;

    /// <summary>The joint on the point's own object.</summary>
    public Joint? Joint => _joint;

    protected override void OnCreate()
    {
        _joint = GetComponent<Joint>();
        Transform.LocalRotation = Rotations.Euler(_rotationOffset);
        if (_joint != null) _joint.Enabled = _joint.ConnectedBody != null;
    }

    public void AttachItem(IGrabbable? grabbable)
    {
        if (grabbable == null) return;
        _currentAttached = grabbable;
        grabbable.StartGrabbing(this);
        OnAttached.Invoke();
    }

    /// <summary>Whether an item's scanner may attach here: always without an owner, else while the owner's scanner is on.</summary>
    public bool AcceptsItems => Owner == null || Owner.IsActiveAndEnabled;

    public void AttachItemWithDelay(IGrabbable? grabbable)
    {
        if (AcceptsItems) StartRoutine(DelayedAttach(grabbable));
    }

    /// <summary>Waits one frame, then attaches if the point still accepts items.</summary>
    public IEnumerator DelayedAttach(IGrabbable? grabbable)
    {
        yield return Wait.NextFrame;
        if (AcceptsItems) AttachItem(grabbable);
    }

    /// <summary>Connects the joint to <paramref name="body"/>; raises nothing.</summary>
    public void ApplyAttach(PhysicsBody? body) => SetConnectedBody(body);

    public bool IsConnected() => _joint != null && _joint.ConnectedBody != null;

    /// <summary>Ends the grabbing of the item last given to <see cref="AttachItem"/> and frees the joint.</summary>
    public void DeAttach()
    {
        _currentAttached?.EndGrabbing();
        SetConnectedBody(null);
        OnDeattached.Invoke();
    }

    /// <summary>World position of the object that carries the joint.</summary>
    public Vec3 GetAttachPoint() => (_joint != null ? _joint.Transform : Transform).Position;

    /// <summary>Sets the joint's connected body; the joint works only while it has one.</summary>
    internal void SetConnectedBody(PhysicsBody? body)
    {
        if (_joint == null) return;
        _joint.ConnectedBody = body;
        _joint.Enabled = body != null;
    }
}
