/*
 * Runs the game from its command line and turns the outcome into an exit code. Help, version and
 * import requests return before any engine exists. Otherwise the run setup and engine are prepared
 * first, then content loads inline for a headless run or on a task beside the opening window.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(Log.Escape(e.Message));
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Line);
            return 0;
        }

        if (options.Import != null) return ImportRun.Run(options);

        RunSetup? runs = null;
        Engine? engine = null;
        try
        {
            runs = RunSetup.FromOptions(options);
            engine = GameSetup.Prepare(options, runs);
            Engine prepared = engine;
            RunSetup attached = runs;
            void Load()
            {
                GameSetup.LoadContent(prepared, options, attached);
                // `Driver` stays null until this runs, so a host must let the load finish before
                // using it.
                attached.Attach(prepared);
            }
            if (options.Headless)
            {
                Load();
                // A result of 0 becomes 1 if saving the recording failed; other codes pass
                // unchanged.
                return runs.ExitCode(HeadlessRun.Run(engine, options, runs));
            }
            // The content and the first scene load while the window opens; the first frame waits for both.
            return runs.ExitCode(DesktopHost.Run(engine, options, runs, Task.Run(Load)));
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException or InvalidDataException or ArgumentException)
        {
            Log.Error(e.Message);
            return 1;
        }
        finally
        {
            // Either variable is still null when setup threw before assigning it.
            runs?.Dispose();
            engine?.Progress.Folder?.Dispose(); // saves still on their way land before the game ends
            Log.CloseFile();
        }
    }
}
