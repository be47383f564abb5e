/// <summary>
/// Which background loop fits what the player sees: the menu loop on the title, level select,
/// settings, credits and ending; the chapter's own loop while a level plays or is paused behind the
/// pause menu. Slow motion is a running game clock slowed below real time.
/// </summary>
public static class MusicChoice
{
    /// <summary>The loop for a shell showing <paramref name="screen"/> (none: a scene with no shell) in a level of <paramref name="look"/>.</summary>
    public static MusicTheme For(GameShell.ShellScreen? screen, ChapterLook? look) => screen switch
    {
        null or GameShell.ShellScreen.Playing or GameShell.ShellScreen.Pause => look?.Music ?? MusicTheme.None,
        _ => MusicTheme.Menu,
    };

    public static bool IsSlowMotion(GameTime time) => !time.Paused && time.TimeScale < 0.999f;

    /// <summary>
    /// Follows one scene: its shell and chapter look are found once, when the scene changes, so a
    /// frame's choice costs nothing.
    /// </summary>
    public sealed class Follower
    {
        private Scene? _scene;
        private GameShell? _shell;
        private ChapterLook? _look;

        public MusicTheme For(Scene scene)
        {
            if (scene != _scene)
            {
                _scene = scene;
                _shell = scene.FindFirst<GameShell>();
                _look = scene.FindFirst<LevelLook>()?.Look;
            }
            return MusicChoice.For(_shell is { IsDestroyed: false } shell ? shell.Screen : null, _look);
        }
    }
}
