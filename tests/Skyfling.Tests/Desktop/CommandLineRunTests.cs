/*
 * Replays a stored solution through the same steps as a headless command-line run (parse options,
 * set up the run, create the engine, attach, run) and checks that the win counts in the engine's
 * progress while the two files in the data folder keep their text. The temporary data folder is
 * made anew for the test and disposed after it.
 */
using Skyfling.Desktop;
using Skyfling.Platform.Content;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Desktop;

public sealed class CommandLineRunTests : IDisposable
{
    private readonly TempDataDir _data = new();

    public CommandLineRunTests() => Log.ToStandardError = false;

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_replayed_win_keeps_its_progress_in_memory_and_leaves_the_players_files_as_they_were()
    {
        // Both texts are kept as constants because they are written first and compared in full at
        // the end. Progress starts at furthestLevel 0, so the unlock seen later comes from the
        // replay.
        const string settings = "{\n  \"levelIndex\": 0\n}";
        const string progress = """{ "version": 1, "furthestLevel": 0, "bestStars": [], "coins": 5 }""";
        File.WriteAllText(_data.FileOf(StoredSettings.FileName), settings);
        File.WriteAllText(_data.FileOf(ProgressStore.FileName), progress);
        string solution = Path.Combine(ContentLibrary.FindRoot()!, "solutions", "level-03.json");
        var options = Options.Parse(["--headless", "--replay", solution, "--data-dir", _data.Path]);

        using RunSetup runs = RunSetup.FromOptions(options);
        Engine engine = GameSetup.Create(options, runs);
        try
        {
            runs.Attach(engine);
            Assert.Equal(0, HeadlessRun.Run(engine, options, runs));
            Assert.True(engine.Progress.IsUnlocked(3), "the win counts in this run");
        }
        finally
        {
            // Done in a finally so the folder and the log file are let go even when an assertion
            // fails, and before the files are read back.
            engine.Progress.Folder!.Dispose();
            Log.CloseFile();
        }

        Assert.Equal(settings, File.ReadAllText(_data.FileOf(StoredSettings.FileName)));
        Assert.Equal(progress, File.ReadAllText(_data.FileOf(ProgressStore.FileName)));
    }
}
