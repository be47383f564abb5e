using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Skyfling.Solver;

/// <summary>
/// The star thresholds of the level files, kept honest by the solutions: three stars up to the
/// fewest drags the solver found, two stars at least one drag more. Also writes the level list
/// (<c>solutions/README.md</c>) with each level's goal, fewest drags and thresholds.
/// </summary>
internal static partial class Thresholds
{
    [GeneratedRegex("""("_dragCountGoal"\s*:\s*\{\s*"Perfect"\s*:\s*)(\d+)(\s*,\s*"Good"\s*:\s*)(\d+)""")]
    private static partial Regex GoalPattern();

    [GeneratedRegex(""""_levelGoal"\s*:\s*"(\w+)"""")]
    private static partial Regex LevelGoalPattern();

    /// <summary>The level template files in play order, as the game scene's level manager lists them.</summary>
    public static List<string> LevelFiles(string contentRoot)
    {
        string scene = Path.Combine(contentRoot, "scenes", "game.json");
        JsonNode? list = FindKey(JsonNode.Parse(File.ReadAllText(scene)), "_prefabsLevel")
            ?? throw new InvalidDataException($"{scene}: no _prefabsLevel list found.");
        return list.AsArray().Select(n => Path.Combine(contentRoot, (string)n! + ".json")).ToList();
    }

    /// <summary>Sets the level's three-star threshold to <paramref name="fewest"/> drags, and two stars to at least one more; returns what changed, or null.</summary>
    public static string? Set(string levelFile, int fewest)
    {
        string text = File.ReadAllText(levelFile);
        Match m = GoalPattern().Match(text);
        if (!m.Success) return $"{Path.GetFileName(levelFile)}: no \"_dragCountGoal\": {{ \"Perfect\": N, \"Good\": M }} to set";
        int perfect = int.Parse(m.Groups[2].Value), good = int.Parse(m.Groups[4].Value);
        int newGood = Math.Max(good, fewest + 1);
        if (perfect == fewest && good == newGood) return null;
        string updated = text[..m.Index] + m.Groups[1].Value + fewest + m.Groups[3].Value + newGood + text[(m.Index + m.Length)..];
        File.WriteAllText(levelFile, updated);
        return $"{Path.GetFileName(levelFile)}: three stars up to {perfect} -> {fewest} drags, two up to {good} -> {newGood}";
    }

    /// <summary>Writes the level list from the level files and the recorded solutions.</summary>
    public static void WriteLevelList(string contentRoot)
    {
        var text = new StringBuilder();
        text.Append("""
            # Recorded solutions

            `level-NN.json` is a run (see [../README.md](../README.md#run-files)) that wins level NN; the
            tests replay each one and fail if it no longer wins with three stars. Written by the solver
            (`dotnet run -c Release --project tools/Skyfling.Solver -- --all --tighten`), which also sets
            each level's thresholds from it: three stars up to the fewest drags it found, two stars at
            least one more.

            | level | goal | fewest drags found | three stars up to | two stars up to |
            |---|---|---|---|---|

            """);
        List<string> files = LevelFiles(contentRoot);
        for (int i = 0; i < files.Count; i++)
        {
            string level = File.ReadAllText(files[i]);
            Match goal = GoalPattern().Match(level);
            string solution = SolutionCheck.PathOf(contentRoot, i + 1);
            string fewest = File.Exists(solution) ? RunFile.Load(solution).Drags.Count.ToString() : "not solved";
            text.Append($"| {i + 1} | {LevelGoalPattern().Match(level).Groups[1].Value} | {fewest} | " +
                $"{(goal.Success ? goal.Groups[2].Value : "?")} | {(goal.Success ? goal.Groups[4].Value : "?")} |\n");
        }
        File.WriteAllText(Path.Combine(contentRoot, SolutionCheck.Folder, "README.md"), text.ToString());
    }

    private static JsonNode? FindKey(JsonNode? node, string key)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj)
                {
                    if (name == key) return value;
                    if (FindKey(value, key) is JsonNode found) return found;
                }
                return null;
            case JsonArray array:
                foreach (JsonNode? item in array)
                    if (FindKey(item, key) is JsonNode found) return found;
                return null;
            default:
                return null;
        }
    }
}
