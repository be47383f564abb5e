/// <summary>
/// Two hints on the first level only: "drag" until the first drag starts, then "super speed" until
/// the hero reaches super speed during that first drag. Its two operations are called by authored
/// listeners of the drag and hero events; it has no link to the gesture code of its own.
/// </summary>
public sealed class TutorialManager : Component
{
    /// <summary>Holds the whole tutorial; hidden on every level but the first. Default none.</summary>
    [Authored] private SceneObject? _parentTutorial = null;

    /// <summary>The drag hint. Default none.</summary>
    [Authored] private SceneObject? _parentDragTutorial = null;

    /// <summary>The super-speed hint. Default none.</summary>
    [Authored] private SceneObject? _parentSuperTutorial = null;

    private int _tutorialIndex;
    private bool _isActive;

    public int TutorialIndex => _tutorialIndex;
    public bool IsActive => _isActive;

    /// <summary>For a drag-start listener: advance the tutorial.</summary>
    public void OnDragStart()
    {
        if (!_isActive) return;
        if (_tutorialIndex == 0)
        {
            _parentDragTutorial?.SetActive(false);
            _parentSuperTutorial?.SetActive(true);
            _tutorialIndex = 1;
        }
        else _tutorialIndex++;
    }

    /// <summary>For a super-speed listener: super speed during the first drag ends the tutorial.</summary>
    public void OnSuperSpeed()
    {
        if (_tutorialIndex == 1) Disable();
    }

    protected override void OnStart()
    {
        LevelManager? manager = LevelManager.Instance;
        // The campaign's first level teaches; a level played in its place (the daily one, the player's own) does not.
        if (manager != null && manager.LevelIndex == 0 && manager.Choice == null) Enable();
        else Disable();
    }

    private void Enable()
    {
        _parentTutorial?.SetActive(true);
        _parentDragTutorial?.SetActive(true);
        _parentSuperTutorial?.SetActive(false);
        _tutorialIndex = 0;
        _isActive = true;
    }

    private void Disable()
    {
        _isActive = false;
        _parentTutorial?.SetActive(false);
    }
}
