using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Skyfling.Solver;

/// <summary>
/// The star thresholds of the level files, kept honest by the solutions: three stars up to the
/// fewest drags the solver found, two stars at least one drag more. Also writes the level list
/// (the table under "## The levels" in the content README) with each level's fewest drags and thresholds.
/// </summary>
internal static partial class Thresholds
{
    [GeneratedRegex("""("_dragCountGoal"\s*:\s*\{\s*"Perfect"\s*:\s*)(\d+)(\s*,\s*"Good"\s*:\s*)(\d+)""")]
    private static partial Regex GoalPattern();

    /// <summary>The level template files in play order, as the game scene's level manager lists them.</summary>
    public static List<string> LevelFiles(string contentRoot)
    {
        string scene = Path.Combine(contentRoot, "scenes", "game.json");
        JsonNode? list = FindKey(JsonNode.Parse(File.ReadAllText(scene)), "_prefabsLevel")
            ?? throw new InvalidDataException($"{scene}: no _prefabsLevel list found.");
        return list.AsArray().Select(n => Path.Combine(contentRoot, (string)n! + ".json")).ToList();
    }

    /// <summary>The thresholds a solution of <paramref name="fewest"/> drags sets: three stars up to its drags, two stars at least one more.</summary>
    public static DragCountGoal Tightened(DragCountGoal old, int fewest) => new(fewest, Math.Max(old.Good, fewest + 1));

    /// <summary>Sets the level's three-star threshold to <paramref name="fewest"/> drags, and two stars to at least one more; returns what changed, or null.</summary>
    public static string? Set(string levelFile, int fewest)
    {
        string text = File.ReadAllText(levelFile);
        Match m = GoalPattern().Match(text);
        if (!m.Success) return $"{Path.GetFileName(levelFile)}: no \"_dragCountGoal\": {{ \"Perfect\": N, \"Good\": M }} to set";
        int perfect = int.Parse(m.Groups[2].Value), good = int.Parse(m.Groups[4].Value);
        int newGood = Tightened(new DragCountGoal(perfect, good), fewest).Good;
        if (perfect == fewest && good == newGood) return null;
        string updated = text[..m.Index] + m.Groups[1].Value + fewest + m.Groups[3].Value + newGood + text[(m.Index + m.Length)..];
        File.WriteAllText(levelFile, updated);
        return $"{Path.GetFileName(levelFile)}: three stars up to {perfect} -> {fewest} drags, two up to {good} -> {newGood}";
    }

    /// <summary>
    /// Brings the level list (the table under "## The levels" in the content README) up to date: each
    /// level's fewest drags from its recorded solution and its thresholds from its level file.
    /// </summary>
    public static void WriteLevelList(string contentRoot, IReadOnlyDictionary<int, Difficulty>? measured = null)
    {
        string readme = Path.Combine(contentRoot, "README.md");
        List<string> lines = File.ReadAllLines(readme).ToList();
        int start = lines.FindIndex(l => l.StartsWith("## The levels", StringComparison.Ordinal));
        if (start < 0) throw new InvalidDataException($"{readme}: no \"## The levels\" section to bring up to date.");
        List<string> files = LevelFiles(contentRoot);
        bool inTable = false;
        for (int i = start + 1; i < lines.Count && !lines[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            string line = lines[i];
            if (!line.StartsWith('|'))
            {
                if (inTable) break;
                continue;
            }
            inTable = true;
            List<string> cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToList();
            if (cells[0] == "level") lines[i] = "| level | goal | idea | fewest drags found | ★★★ / ★★ | shot win / ★★★ | aimed win | ★★★ tolerance |";
            else if (cells[0].StartsWith("---", StringComparison.Ordinal)) lines[i] = "|---|---|---|---|---|---|---|---|";
            else if (int.TryParse(cells[0], out int level) && level >= 1 && level <= files.Count)
            {
                Match goal = GoalPattern().Match(File.ReadAllText(files[level - 1]));
                string solution = SolutionCheck.PathOf(contentRoot, level);
                string fewest = File.Exists(solution) ? RunFile.Load(solution).Drags.Count.ToString() : "?";
                string stars = goal.Success ? $"{goal.Groups[2].Value} / {goal.Groups[4].Value}" : cells[^1];
                // Figures measured now, or as last measured.
                string[] figures = measured != null && measured.TryGetValue(level, out Difficulty? d) ? d.Cells()
                    : cells.Count >= 8 ? [cells[5], cells[6], cells[7]] : ["", "", ""];
                lines[i] = $"| {cells[0]} | {cells[1]} | {cells[2]} | {fewest} | {stars} | {string.Join(" | ", figures)} |";
            }
            else lines[i] = $"| {cells[0]} | | | | | | | |"; // a chapter's heading row
        }
        File.WriteAllText(readme, string.Join("\n", lines) + "\n");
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
