/// <summary>
/// On the failure screen: shows the skip button once the level has been failed
/// <c>_failuresToOffer</c> times in a row, while the player's assist setting asks for it.
/// </summary>
public sealed class LevelSkipOffer : Component
{
    /// <summary>The skip button, hidden until it is offered. Default none.</summary>
    [Authored] private SceneObject? _skipButton = null;

    /// <summary>Failures in a row after which the skip is offered. Default 3.</summary>
    [Authored] private int _failuresToOffer = 3;

    /// <summary>Whether the level now failed may be skipped.</summary>
    public static bool IsOffered(ProgressStore progress, int levelIndex, int failuresToOffer) =>
        AssistChoices.SkipsAfterFailures(progress) && LevelFailures.On(progress, levelIndex) >= failuresToOffer;

    /// <summary>Whether the screen, as it was last shown, offers the skip.</summary>
    public bool IsOfferedNow { get; private set; }

    protected override void OnEnable()
    {
        IsOfferedNow = LevelManager.Instance is { } manager && IsOffered(Engine.Progress, manager.LevelIndex, _failuresToOffer);
        _skipButton?.SetActive(IsOfferedNow);
    }
}
