/// <summary>
/// Failures in a row on one level, kept in progress.json across reloads and restarts: the level
/// manager counts them, a win or a skip forgets them; the hint and the skip offer read them.
/// </summary>
public static class LevelFailures
{
    // The keys predate the skip offer: the hint was their first reader.
    private const string LevelKey = "hintFailedLevel";
    private const string CountKey = "hintFailures";

    /// <summary>Failures in a row on level <paramref name="levelIndex"/> (from 0).</summary>
    public static int On(ProgressStore progress, int levelIndex) =>
        progress.GetInt(LevelKey, -1, -1) == levelIndex ? progress.GetInt(CountKey, 0, 0) : 0;

    /// <summary>One more failure on <paramref name="levelIndex"/>; a failure on another level starts its count afresh.</summary>
    public static void Count(ProgressStore progress, int levelIndex)
    {
        int failures = On(progress, levelIndex) + 1;
        progress.SetInt(LevelKey, levelIndex);
        progress.SetInt(CountKey, failures);
        progress.Save();
    }

    public static void Forget(ProgressStore progress)
    {
        progress.SetInt(LevelKey, -1);
        progress.SetInt(CountKey, 0);
    }
}
