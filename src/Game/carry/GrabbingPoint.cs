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

    /// <summary>
    /// Carry every item grabbed: each hangs on a joint of its own (the point adds joints like its own
    /// as it needs them), and letting one go leaves the others hanging. Default off: one joint, and the
    /// newest item takes it (the one before is left believing it still hangs).
    /// </summary>
    [Authored] private bool _carryEveryItem = false;

    private Joint? _joint;
    private IGrabbable? _currentAttached;
    private readonly List<IGrabbable?> _hung = new();   // per joint of _joints: the item it holds, or none
    private readonly List<Joint> _joints = new();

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

    /// <summary>Whether the point carries every item it grabs, each on its own joint.</summary>
    public bool CarriesEveryItem => _carryEveryItem && _joint is CharacterJoint;

    protected override void OnCreate()
    {
        _joint = GetComponent<Joint>();
        Transform.LocalRotation = Rotations.Euler(_rotationOffset);
        if (_joint != null) _joint.Enabled = _joint.ConnectedBody != null;
        if (_joint != null)
        {
            _joints.Add(_joint);
            _hung.Add(null);
        }
    }

    /// <summary>Hangs <paramref name="item"/> by <paramref name="body"/>: on its own joint when the point carries every item, else on the one joint.</summary>
    public void Hang(IGrabbable item, PhysicsBody? body)
    {
        if (!CarriesEveryItem)
        {
            SetConnectedBody(body);
            return;
        }
        int slot = _hung.IndexOf(item);
        if (slot < 0) slot = _hung.IndexOf(null);
        if (slot < 0) slot = AddJoint();
        _hung[slot] = item;
        _joints[slot].ConnectedBody = body;
        _joints[slot].Enabled = body != null;
    }

    /// <summary>Lets <paramref name="item"/> go; the other items carried stay. Without carrying every item, the same as <see cref="DeAttach"/>.</summary>
    public void Release(IGrabbable item)
    {
        if (!CarriesEveryItem)
        {
            DeAttach();
            return;
        }
        int slot = _hung.IndexOf(item);
        if (slot >= 0) FreeSlot(slot);
        item.EndGrabbing();
        OnDeattached.Invoke();
    }

    // A joint like the point's own, for one more item.
    private int AddJoint()
    {
        var own = (CharacterJoint)_joint!;
        var extra = SceneObject.AddComponent<CharacterJoint>();
        extra.Enabled = false;
        extra.Axis = own.Axis;
        extra.LowTwistLimit = own.LowTwistLimit;
        extra.HighTwistLimit = own.HighTwistLimit;
        extra.SwingLimit = own.SwingLimit;
        extra.Anchor = own.Anchor;
        extra.AutoConfigureConnectedAnchor = own.AutoConfigureConnectedAnchor;
        extra.EnableCollision = own.EnableCollision;
        _joints.Add(extra);
        _hung.Add(null);
        return _joints.Count - 1;
    }

    private void FreeSlot(int slot)
    {
        _hung[slot] = null;
        _joints[slot].ConnectedBody = null;
        _joints[slot].Enabled = false;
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

    public bool IsConnected() => _joint != null && _joint.ConnectedBody != null || IsAnyExtraConnected();

    /// <summary>Whether <paramref name="item"/> hangs on one of the point's joints (carrying every item), else whether the joint holds anything.</summary>
    public bool IsHolding(IGrabbable item) => CarriesEveryItem ? _hung.IndexOf(item) is int slot && slot >= 0 && _joints[slot].ConnectedBody != null : IsConnected();

    private bool IsAnyExtraConnected()
    {
        for (int i = 1; i < _joints.Count; i++) if (_joints[i].ConnectedBody != null) return true;
        return false;
    }

    /// <summary>Ends the grabbing of the item last given to <see cref="AttachItem"/> and frees the joint; carrying every item, lets every item go.</summary>
    public void DeAttach()
    {
        if (CarriesEveryItem)
        {
            for (int i = 0; i < _hung.Count; i++)
            {
                IGrabbable? item = _hung[i];
                if (item == null) continue;
                FreeSlot(i);
                item.EndGrabbing();
            }
            OnDeattached.Invoke();
            return;
        }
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
