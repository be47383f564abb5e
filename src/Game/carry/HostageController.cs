/// <summary>
/// Makes a hostage react while it hangs from the hero: a scared bubble and the animator's scared
/// trigger at the first physics step of every hanging and then every <see cref="scaredTimerDelay"/>
/// seconds; the bubble turns off when the hostage no longer hangs.
/// </summary>
public sealed class HostageController : Component
{
    /// <summary>The hostage's animator. Default none (no trigger is fired).</summary>
    [Authored] private Animator? _animator = null;

    /// <summary>The hostage's mood bubble (required). Default none.</summary>
    [Authored] private EmoteBubble? _emoteBubble = null;

    /// <summary>Seconds between two scared reactions while hanging. Default 10.</summary>
    [Authored] public float scaredTimerDelay = 10f;

    /// <summary>Kept for authored data; nothing reads it. Default true.</summary>
    [Authored] public bool loopEmote = true;

    /// <summary>Kept for authored data; nothing reads it. Default "Hang".</summary>
    [Authored] private string _hangAnimation = "Hang";

    /// <summary>Animator trigger fired by the scared reaction. Default "Scared".</summary>
    [Authored] private string _scaredAnimation = "Scared";

    private float _remainingTime;
    private IGrabbable? _grabbable;

    public string HangAnimation => _hangAnimation;
    public float RemainingTime => _remainingTime;

    protected override void OnCreate() => _grabbable = GetComponent<IGrabbable>();

    protected override void OnPhysicsStep()
    {
        if (_grabbable == null) return;
        if (_grabbable.IsConnectedToGrabbingPoint())
        {
            if (_remainingTime < 0f) return;
            _remainingTime -= Time.FixedDeltaTime;
            if (_remainingTime <= 0f)
            {
                PlayScaredAnimation();
                _remainingTime = scaredTimerDelay;
            }
        }
        else if (_remainingTime > 0f)
        {
            _remainingTime = 0f;
            _emoteBubble?.TurnOff();
        }
    }

    private void PlayScaredAnimation()
    {
        _emoteBubble?.ShowEmote(EmoteMood.Scared, 3f);
        if (_grabbable!.IsConnectedToGrabbingPoint()) _animator?.SetTrigger(_scaredAnimation);
    }

    /// <summary>Shows the happy mood for 3 seconds (for authored event lists).</summary>
    public void PlayLoveAnimation() => _emoteBubble?.ShowEmote(EmoteMood.Happy, 3f);
}
