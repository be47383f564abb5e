namespace Tidewater;

/// <summary>
/// An arrow-like pointer that turns towards <see cref="Target"/> during physics steps, about the
/// vertical axis for an upright pointer, and shows its <c>model</c> only while the target is
/// farther away than the hiding distance in effect. That distance is 0 until the first
/// <see cref="Enable"/> or <see cref="ResetTarget"/>, which put <see cref="MinDistance"/> into effect.
/// </summary>
public sealed class TWPointTowards : Component
{
    /// <summary>What the pointer points at. Default none.</summary>
    [Authored] public Transform? Target = null;

    /// <summary>Turn rate factor: each physics step closes about RotationSpeed × step of the remaining angle. Default 0 (no turn).</summary>
    [Authored] public float RotationSpeed = 0f;

    /// <summary>Hiding distance in metres that <see cref="Enable"/> and <see cref="ResetTarget"/> put into effect. Default 5.</summary>
    [Authored] public float MinDistance = 5f;

    private Quat _lookRotation;
    private Vec3 _direction;
    private Transform _transform = null!;
    private float minDistance;

    /// <summary>The visible pointer, switched on and off. Default none.</summary>
    [Authored] private SceneObject? model = null;

    /// <summary>Whether the pointer works at all.</summary>
    public bool IsEnabled { get; private set; } = true;

    /// <summary>Whether <see cref="Show"/> or <see cref="Hide"/> came last.</summary>
    public bool IsVisible { get; private set; }

    protected override void OnCreate() => _transform = Transform;

    public void Enable()
    {
        IsEnabled = true;
        minDistance = MinDistance;
        Show();
    }

    public void Disable()
    {
        IsEnabled = false;
        Hide();
    }

    /// <summary>Shows the model; does nothing while the pointer is disabled.</summary>
    public void Show()
    {
        if (!IsEnabled) return;
        IsVisible = true;
        model?.SetActive(true);
    }

    public void Hide()
    {
        IsVisible = false;
        model?.SetActive(false);
    }

    public void SetTarget(Transform target)
    {
        Target = target;
        Show();
    }

    public void ResetTarget()
    {
        Hide();
        Target = null;
        minDistance = MinDistance;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsEnabled || Target == null) return;
        if (Target.SceneObject.IsDestroyed)
        {
            // A removed target leaves nothing to point at.
            ResetTarget();
            return;
        }
        _direction = Target.Position - _transform.Position;
        float distance = _direction.Length();
        bool modelShown = model != null && model.ActiveInHierarchy;
        if (distance > minDistance)
        {
            if (!modelShown) Show();
            _lookRotation = Rotations.LookRotation(_direction.Normalized, Vec3.UnitY);
            // Keeping the own x and z quaternion parts holds an upright pointer's aim about the vertical axis.
            Quat current = _transform.Rotation;
            _lookRotation.X = current.X;
            _lookRotation.Z = current.Z;
            float t = Math.Clamp(Time.FixedDeltaTime * RotationSpeed, 0f, 1f);
            _transform.Rotation = Quat.Normalize(PortableMath.Slerp(current, _lookRotation, t));
        }
        else if (modelShown)
        {
            Hide();
        }
    }
}
