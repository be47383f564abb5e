/*
 * Checks where screenshots go and how they are named. FolderFor picks a folder from the data
 * folder, or one named Skyfling without it, and NewPath turns that folder and a time into a file
 * name that is not yet taken.
 */
using Skyfling.Desktop;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Desktop;

public class ScreenshotKeyTests
{
    [Fact]
    public void PicturesGoBesideTheGamesFiles_NamedByTime_NeverOverAnExistingOne()
    {
        using var data = new TempDataDir();
        DataFolder folder = data.Open();
        string dir = ScreenshotKey.FolderFor(folder);
        Assert.Equal(Path.Combine(data.Path, "screenshots"), dir);

        var now = new DateTime(2026, 12, 31, 6, 5, 9);
        // The folder does not exist yet at this call, so NewPath must cope with that.
        string first = ScreenshotKey.NewPath(dir, now);
        Assert.Equal(Path.Combine(dir, "skyfling-20261231-060509.png"), first);
        Directory.CreateDirectory(dir);
        File.WriteAllText(first, "taken");
        // The plain name is now a file and -2 a folder, so the answer is -3; looking for files
        // alone would give -2.
        Directory.CreateDirectory(Path.Combine(dir, "skyfling-20261231-060509-2.png")); // a folder in the way
        Assert.Equal(Path.Combine(dir, "skyfling-20261231-060509-3.png"), ScreenshotKey.NewPath(dir, now));
    }

    [Fact]
    public void WithoutADataFolder_PicturesGoToThePicturesFolder()
    {
        Assert.Equal("Skyfling", Path.GetFileName(ScreenshotKey.FolderFor(null)));
    }
}
