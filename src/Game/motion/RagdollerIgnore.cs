/// <summary>
/// Keeps a few objects hidden while a ragdoll settles: they are switched off whenever this component is
/// enabled and switched on once, a short delay after its first start.
/// </summary>
public sealed class RagdollerIgnore : Component
{
    private readonly DelayedCall _enableObjectsCall;

    public RagdollerIgnore() => _enableObjectsCall = Later(EnableObjects);

    /// <summary>The objects hidden and later shown. Default empty.</summary>
    [Authored] private SceneObject?[] _ignoreObjects = [];

    /// <summary>Seconds of game time after start before the objects are shown. Default 0.2.</summary>
    [Authored] private float _delayEnable = 0.2f;

    protected override void OnEnable() => EnableObjects(false);

    protected override void OnStart() => _enableObjectsCall.Schedule(_delayEnable);

    /// <summary>Shows the listed objects (the delayed call).</summary>
    public void EnableObjects() => EnableObjects(true);

    /// <summary>Sets the active flag of every listed object that still exists, in list order.</summary>
    public void EnableObjects(bool value)
    {
        foreach (SceneObject? obj in _ignoreObjects)
        {
            if (obj == null || obj.IsDestroyed) continue;
            obj.SetActive(value);
        }
    }
}
