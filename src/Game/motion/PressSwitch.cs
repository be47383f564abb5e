using Skyfling.Platform.Physics;
using Tidewater;

/// <summary>
/// A button on a wall or a ledge: the first touch of an object on <c>_pressLayers</c> presses it
/// (once, unless <c>_pressOnce</c> is off and the press is over) and toggles the linked
/// <see cref="SwitchedMover"/>. Pressed, the cap sinks into its frame and takes <c>_pressedMaterial</c>.
/// </summary>
public sealed class PressSwitch : Component
{
    /// <summary>The platform it moves. Default none (the switch only announces).</summary>
    [Authored] private SwitchedMover? _mover = null;

    /// <summary>Layers whose touch presses it. Default none.</summary>
    [Authored] private LayerSet _pressLayers = LayerSet.None;

    /// <summary>It stays pressed for good after the first press. Default on.</summary>
    [Authored] private bool _pressOnce = true;

    /// <summary>Seconds before a switch that may be pressed again springs back. Default 1.</summary>
    [Authored] private float _springBack = 1f;

    /// <summary>The cap that sinks when pressed. Default none.</summary>
    [Authored] private Transform? _cap = null;

    /// <summary>How far the cap sinks, in its parent's space. Default 0.12 down.</summary>
    [Authored] private Vec3 _capTravel = new(0f, -0.12f, 0f);

    /// <summary>The cap's look while pressed. Default none (unchanged).</summary>
    [Authored] private Material? _pressedMaterial = null;

    /// <summary>Raised at every press.</summary>
    [Authored] public EventList OnPressed = new();

    private bool _down;
    private int _presses;
    private float _pressedAt;
    private Vec3 _capRest;
    private Material? _capMaterial;

    public bool IsDown => _down;
    public int Presses => _presses;

    protected override void OnStart()
    {
        if (_cap == null) return;
        _capRest = _cap.LocalPosition;
        _capMaterial = _cap.SceneObject.GetComponent<MeshRenderer>()?.Material;
    }

    protected override void OnContactBegin(Contact contact) => Touch(contact.TouchedObject);

    protected override void OnTriggerEnter(Collider other) => Touch(other.SceneObject);

    private void Touch(SceneObject touched)
    {
        if (!TWUtilities.IsLayerInLayerMask(touched.Layer, _pressLayers)) return;
        if (_down) return;
        Press();
    }

    /// <summary>Presses the switch as a touch would.</summary>
    public void Press()
    {
        if (_down) return;
        _down = true;
        _presses++;
        _pressedAt = Time.Time;
        ShowCap(true);
        _mover?.Toggle();
        OnPressed.Invoke();
    }

    protected override void OnPhysicsStep()
    {
        if (!_down || _pressOnce || Time.Time - _pressedAt < _springBack) return;
        _down = false;
        ShowCap(false);
    }

    private void ShowCap(bool down)
    {
        if (_cap == null) return;
        _cap.LocalPosition = down ? _capRest + _capTravel : _capRest;
        if (_pressedMaterial != null && _cap.SceneObject.GetComponent<MeshRenderer>() is { } look) look.Material = down ? _pressedMaterial : _capMaterial;
    }
}
