/*
 * Finds the content folder, opens the data folder and hands the file to LevelSharing; a missing
 * content folder, a read-only data folder or a refused level prints to standard error and gives
 * exit code 1, an accepted one gives 0.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Storage;

namespace Skyfling.Desktop;

/// <summary><c>--import FILE</c>: a shared level taken into My levels from the command line, with no window.</summary>
internal static class ImportRun
{
    public static int Run(Options options)
    {
        string? root = ContentLibrary.FindRoot(options.ContentDir);
        if (root == null)
        {
            Console.Error.WriteLine("The game's content folder was not found next to the program or above the working folder.");
            return 1;
        }
        (string dataDir, _) = DataLocation.Resolve(options.DataDir);
        using DataFolder folder = DataFolder.Open(dataDir);
        if (folder.IsReadOnly)
        {
            Console.Error.WriteLine(folder.ReadOnlyReason);
            return 1;
        }
        // Run only after --import was given: the ! merely quiets the compiler, and GetFullPath
        // throws on null.
        ImportResult result = new LevelSharing(new UserLevels(folder), new ContentLibrary(root)).Import(Path.GetFullPath(options.Import!));
        if (!result.Accepted)
        {
            Console.Error.WriteLine(Log.Escape(result.Line));
            return 1;
        }
        Console.WriteLine(result.Line);
        return 0;
    }
}
