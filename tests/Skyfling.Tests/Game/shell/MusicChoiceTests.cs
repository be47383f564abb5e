/*
 * Checks which music theme MusicChoice picks for a shell screen and a chapter look, and when the
 * game clock counts as slow motion. The theory passes hand-made looks straight to MusicChoice.For,
 * while the shipped-chapter test loads the real level templates and compares the themes their
 * looks name.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.shell;

public class MusicChoiceTests
{
    [Theory]
    [InlineData(GameShell.ShellScreen.Title, MusicTheme.Menu)]
    [InlineData(GameShell.ShellScreen.Levels, MusicTheme.Menu)]
    [InlineData(GameShell.ShellScreen.Settings, MusicTheme.Menu)]
    [InlineData(GameShell.ShellScreen.Credits, MusicTheme.Menu)]
    [InlineData(GameShell.ShellScreen.Ending, MusicTheme.Menu)]
    [InlineData(GameShell.ShellScreen.Playing, MusicTheme.Ice)]
    [InlineData(GameShell.ShellScreen.Pause, MusicTheme.Ice)]
    [InlineData(null, MusicTheme.Ice)] // a scene with no shell plays its chapter
    public void TheMenusPlayTheMenuLoop_ALevelPlaysItsChapters(GameShell.ShellScreen? screen, MusicTheme expected)
    {
        Assert.Equal(expected, MusicChoice.For(screen, new ChapterLook { Music = MusicTheme.Ice }));
        // With no look to read a theme from, the menu screens still give Menu, but Playing, Pause
        // and a null screen fall to None instead of Ice.
        Assert.Equal(expected == MusicTheme.Menu ? MusicTheme.Menu : MusicTheme.None, MusicChoice.For(screen, null));
    }

    [Fact]
    public void EachShippedChapter_HasItsOwnLoop()
    {
        string root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        var host = new TestHost();
        var library = new ContentLibrary(root);
        library.LoadLayers(host.Engine.Layers);
        var byLook = new Dictionary<string, MusicTheme>();
        // Counts up from level-01 and ends at the first number with no file, so the level files
        // must be numbered without a gap.
        for (int level = 1; File.Exists(Path.Combine(root, "templates", "levels", $"level-{level:00}.json")); level++)
        {
            ChapterLook look = library.LoadTemplate($"templates/levels/level-{level:00}", host.Engine.Layers).GetComponent<LevelLook>()!.Look!;
            // Levels that share a look fall into one entry, so the dictionary counts looks and not
            // levels.
            byLook[look.Name] = look.Music;
        }
        Assert.Equal(Directory.GetFiles(Path.Combine(root, "looks"), "*.json").Length, byLook.Count); // every chapter's look is played
        Assert.DoesNotContain(MusicTheme.None, byLook.Values);
        // Two looks with the same theme would make the distinct count smaller than the number of
        // looks.
        Assert.Equal(byLook.Count, byLook.Values.Distinct().Count());
    }

    [Fact]
    public void SlowMotion_IsARunningClockBelowRealTime()
    {
        var time = new TestHost().Engine.Time;
        Assert.False(MusicChoice.IsSlowMotion(time));
        time.TimeScale = 0.3f;
        Assert.True(MusicChoice.IsSlowMotion(time));
        time.Paused = true; // the pause menu over a slow moment: the menu is not slow motion
        Assert.False(MusicChoice.IsSlowMotion(time));
    }
}
