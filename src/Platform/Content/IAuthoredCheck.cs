namespace Skyfling.Platform.Content;

/// <summary>
/// A component whose authored values must make sense together (a box whose lowest corner is below
/// its highest): checked once a file's fields and overrides are all in, so a bad value is refused at
/// load, naming the file and the place, instead of playing wrongly without a word.
/// </summary>
public interface IAuthoredCheck
{
    /// <summary>Why the authored values cannot work, or null; <paramref name="field"/> names the authored field to point at.</summary>
    /// <param name="authored">Whether the file wrote the named field (rather than leaving its default).</param>
    string? AuthoredProblem(Func<string, bool> authored, out string field);
}
