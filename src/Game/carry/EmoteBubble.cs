/// <summary>
/// A small mood bubble that pops up over a character showing one of four moods. Shown, it enables
/// its meshes <see cref="delay"/> seconds later and turns off after <see cref="lifeTime"/>; turned
/// off, it hides <see cref="delayBeforeDisable"/> seconds later. It begins hidden.
/// </summary>
public sealed class EmoteBubble : Component
{
    private readonly DelayedCall _enableMeshCall;
    private readonly DelayedCall _disableCall;

    public EmoteBubble()
    {
        _enableMeshCall = Later(EnableMesh);
        _disableCall = Later(Disable);
    }

    /// <summary>World rotation (Euler degrees) given at start and whenever the bubble hides. Default (0, 0, 0).</summary>
    [Authored] public Vec3 initalRotation;

    /// <summary>Seconds from showing the bubble to showing its meshes. Default 0.2.</summary>
    [Authored] public float delay = 0.2f;

    /// <summary>Seconds a shown bubble stays before turning off; every <see cref="ShowEmote"/> overwrites it. Default 1.</summary>
    [Authored] public float lifeTime = 1f;

    /// <summary>Seconds from turning off to hiding. Default 1.</summary>
    [Authored] public float delayBeforeDisable = 1f;

    /// <summary>True from showing until hidden. Default false.</summary>
    public bool isActive;

    /// <summary>Optional upright keeper of the bubble's body: pushed upright while shown, tipped over while turning off. Default none.</summary>
    [Authored] public HoldUpright? holdUpright;

    /// <summary>The bubble's visible parts, enabled only while shown.</summary>
    [Authored] public MeshRenderer[] meshRenderers = [];

    /// <summary>Container of the mood objects; active only while shown.</summary>
    [Authored] public SceneObject? emoteParent;

    [Authored] public SceneObject? emoteScared;
    [Authored] public SceneObject? emoteHappy;
    [Authored] public SceneObject? emoteSad;
    [Authored] public SceneObject? emoteAngry;

    /// <summary>Countdown of the shown bubble, seconds; negative once it ran out.</summary>
    public float remainingTime;

    protected override void OnEnable()
    {
        _enableMeshCall.Schedule(delay);
        if (holdUpright != null) holdUpright.force = 100f;
        isActive = true;
        remainingTime = lifeTime;
    }

    protected override void OnStart()
    {
        Transform.Rotation = Rotations.Euler(initalRotation);
        SetMeshesEnabled(false);
        if (holdUpright != null) holdUpright.force = -100f;
        SceneObject.SetActive(false);
    }

    private void EnableMesh()
    {
        SetMeshesEnabled(true);
        emoteParent?.SetActive(true);
    }

    public void ShowEmote(EmoteMood mood, float time)
    {
        lifeTime = time;
        SceneObject? moodObject = mood switch
        {
            EmoteMood.Scared => emoteScared,
            EmoteMood.Happy => emoteHappy,
            EmoteMood.Sad => emoteSad,
            EmoteMood.Angry => emoteAngry,
            _ => null,
        };
        moodObject?.SetActive(true);
        isActive = true;
        SceneObject.SetActive(true);
    }

    protected override void OnPhysicsStep()
    {
        if (remainingTime < 0f) return;
        remainingTime -= Time.FixedDeltaTime;
        if (remainingTime <= 0f) TurnOff();
    }

    public void TurnOff()
    {
        if (holdUpright != null) holdUpright.force = -100f;
        _disableCall.Schedule(delayBeforeDisable);
    }

    /// <summary>Turning off: still shown until the delay before disabling has run.</summary>
    internal bool IsTurningOff => _disableCall.IsPending;

    private void Disable()
    {
        isActive = false;
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // A showing cut short must not light the meshes of the hidden bubble later (the next showing
        // would then skip its delay).
        _enableMeshCall.Cancel();
        emoteParent?.SetActive(false);
        if (holdUpright != null) holdUpright.force = -100f;
        Transform.Rotation = Rotations.Euler(initalRotation);
        SetMeshesEnabled(false);
        if (emoteParent == null) return;
        Transform parent = emoteParent.Transform;
        for (int i = 0; i < parent.ChildCount; i++) parent.GetChild(i).SceneObject.SetActive(false);
    }

    private void SetMeshesEnabled(bool enabled)
    {
        for (int i = 0; i < meshRenderers.Length; i++)
            if (meshRenderers[i] != null) meshRenderers[i].Enabled = enabled;
    }
}
