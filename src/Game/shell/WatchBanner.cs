/// <summary>
/// The HUD's line while a best run is shown ("Best run: 2 drags"), and the way back: once the
/// level's outcome is decided and <c>_secondsAfterEnd</c> have passed, the level select opens again.
/// </summary>
public sealed class WatchBanner : Component
{
    /// <summary>The banner, shown only while a run is shown. Default none.</summary>
    [Authored] private SceneObject? _banner = null;

    /// <summary>Shows what is being watched. Default none.</summary>
    [Authored] private TextLabel? _txtBanner = null;

    /// <summary>Seconds of game time from the outcome to the level select. Default 2.5.</summary>
    [Authored] private float _secondsAfterEnd = 2.5f;

    private bool _showing;
    private float _endedAt = -1f;

    protected override void OnStart()
    {
        RunFile? run = Engine.FindService<RunWatch>()?.Showing;
        _showing = run != null;
        _banner?.SetActive(_showing);
        if (run != null && _txtBanner != null)
            _txtBanner.Text = run.DragCount == 1 ? "Best run: 1 drag" : $"Best run: {run.DragCount} drags";
    }

    protected override void OnFrame()
    {
        if (!_showing || LevelManager.Instance is not { IsEnded: true }) return;
        if (_endedAt < 0f) _endedAt = Time.Time;
        if (Time.Time - _endedAt < _secondsAfterEnd) return;
        _showing = false;
        Scene.GetService<GameShell>()?.OpenLevelsAfterWatch();
    }
}
