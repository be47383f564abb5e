/// <summary>
/// Opens another scene of the scene list from a button: the playground from the settings, the game
/// again from the playground. The game scene can be told which of its screens to open with.
/// </summary>
public sealed class SceneLink : Component
{
    /// <summary>The scene's name in the scene list. Default none (the link does nothing).</summary>
    [Authored] private string? _scene = null;

    /// <summary>The screen the game scene opens with ("title", "levels"); none plays at once. Default none.</summary>
    [Authored] private string? _openAt = null;

    public void Open()
    {
        if (string.IsNullOrEmpty(_scene)) return;
        Engine.OpenAtNextLoad = _openAt;
        Engine.LoadScene(_scene);
    }
}
