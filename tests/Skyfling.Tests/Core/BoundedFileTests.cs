/*
 * Checks that devices, pipes, folders and files over their limit are refused, first on BoundedFile
 * itself and then through the readers of progress, run and content files. The cases are made on
 * disk in a temporary folder or a data or content folder set up for the test. They need a
 * Unix-like system, as they rely on /dev/zero and the mkfifo command.
 */
using System.Diagnostics;
using Skyfling.Platform.Content;
using Skyfling.Tests.Game.Runs;
using Skyfling.Tests.Storage;

namespace Skyfling.Tests.Core;

/// <summary>Files are read only when they are regular files within their size limit, refused before reading otherwise.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bounded-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// The .NET file classes cannot create a pipe, so the system's command does it. Waiting for it
    /// to exit means the command has finished its work before the caller goes on.
    /// </summary>
    internal static void MakeFifo(string path) => Process.Start("mkfifo", [path])!.WaitForExit();

    [Theory]
    [InlineData("zero", "it is a device, not a regular file")]
    [InlineData("pipe", "it is a pipe, not a regular file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("sparse", "it holds 1900 MiB, more than the 1 MiB")]
    [InlineData("large", "it holds 1 MiB, more than the 1 KiB such a file may hold")]
    public void WhatIsNotARegularFileWithinItsLimit_IsRefusedBeforeReading_NamingTheFile(string kind, string reason)
    {
        string path = PathOf(kind);
        switch (kind)
        {
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "pipe": MakeFifo(path); break; // opening it would wait for a writer for ever
            case "folder": Directory.CreateDirectory(path); break;
            // SetLength gives the file a length of 1900 MiB without writing its bytes, so where
            // the file system supports sparse files it takes up little disk.
            case "sparse": using (var f = File.Create(path)) f.SetLength(1900L << 20); break;
            case "large": File.WriteAllBytes(path, new byte[1 << 20]); break;
        }
        // Just the "large" case gets a limit of 1 KiB. Its 1 MiB would fit exactly into the limit
        // the others use.
        var error = Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllBytes(path, kind == "large" ? 1024 : 1 << 20));
        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void ARegularFile_OrALinkToOne_IsReadWhole_AndItsByteOrderMarkSkipped()
    {
        string path = PathOf("settings.json"), link = PathOf("link.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\": 1}"u8]);
        File.CreateSymbolicLink(link, path);

        // The file holds 3 bytes of mark and 8 of text. The limit counts what is on disk, so 11 is
        // enough and 10 is not, though the text returned has 8 characters.
        Assert.Equal("{\"a\": 1}", BoundedFile.ReadAllText(link, 11));
        Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllText(link, 10));
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(PathOf("missing"), 10));
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("pipe")]
    public void EveryReader_RefusesADeviceOrPipe_WithAMessageNamingTheFile(string kind)
    {
        void Make(string path)
        {
            // File.Delete does nothing when the file is missing. One that exists has to go first,
            // because neither a link nor a pipe can be created over it.
            File.Delete(path);
            if (kind == "zero") File.CreateSymbolicLink(path, "/dev/zero");
            else MakeFifo(path);
        }

        // The progress file: play goes on in memory, and the file is left as it is.
        Log.ToStandardError = false;
        LoggedErrors.Expect("not a regular file"); // the log's line says why
        using (var data = new TempDataDir())
        {
            Make(data.FileOf(ProgressStore.FileName));
            DataFolder folder = data.Open();
            var store = ProgressStore.Open(folder);
            Assert.Contains($"{ProgressStore.FileName} could not be read", folder.LastReport);
            // Saving must report failure instead of replacing a file that could not be read.
            Assert.False(store.Save());
            // The link must still lead to the device after the attempt to save. A pipe is not a
            // link, so its target is null.
            Assert.Equal(kind == "zero" ? "/dev/zero" : null, new FileInfo(data.FileOf(ProgressStore.FileName)).LinkTarget);
            data.Quit();
        }

        // A run file given to --replay.
        string run = PathOf("run.json");
        Make(run);
        var runError = Assert.Throws<InvalidDataException>(() => RunFile.Load(run));
        Assert.StartsWith(run + ": it is a", runError.Message);

        // A level of the content.
        using var content = new ContentCopy();
        Make(Path.Combine(content.Root, "templates", "levels", "level-01.json"));
        var contentError = Assert.Throws<ContentException>(() => new LevelPlay(new ContentLibrary(content.Root), 1));
        Assert.Contains("templates/levels/level-01.json", contentError.Message);
        Assert.Matches("not a regular file|leads outside", contentError.Message); // a link out of the content is refused first
    }
}
