namespace Skyfling.Platform.Content;

/// <summary>
/// A content file could not be used. The message names the file, the place inside it (a JSON path
/// such as <c>$.objects[2].components[0]._mass</c>) and what was expected there.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string place, string problem, Exception? inner = null)
        : base($"{file} at {place}: {problem}", inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file, relative to the content folder (e.g. <c>scenes/sandbox.json</c>).</summary>
    public string File { get; }

    /// <summary>Where in the file: a JSON path, or a line and column for text that is not JSON.</summary>
    public string Place { get; }

    public string Problem { get; }
}
