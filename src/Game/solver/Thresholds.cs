using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Skyfling.Solver;

/// <summary>One level's row of the level list: its idea, fewest drags and measured figures (shares from 0 to 1).</summary>
internal sealed record LevelTableRow(int Level, string Idea, int? FewestDrags, double? ShotWin, double? ShotThreeStars, double? AimedWin, double? Tolerance);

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

    /// <summary>
    /// The level list's rows as the solver last wrote them (see <see cref="WriteLevelList"/>): each level's
    /// fewest drags and measured figures, null where a cell holds none ("?", "—" or empty).
    /// </summary>
    public static List<LevelTableRow> ReadLevelList(string contentRoot)
    {
        string readme = Path.Combine(contentRoot, "README.md");
        string[] lines = File.ReadAllLines(readme);
        int start = Array.FindIndex(lines, l => l.StartsWith("## The levels", StringComparison.Ordinal));
        if (start < 0) throw new InvalidDataException($"{readme}: no \"## The levels\" section.");
        var rows = new List<LevelTableRow>();
        bool inTable = false;
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            if (!lines[i].StartsWith('|'))
            {
                if (inTable) break;
                continue;
            }
            inTable = true;
            List<string> cells = lines[i].Trim().Trim('|').Split('|').Select(c => c.Trim()).ToList();
            if (!int.TryParse(cells[0], out int level)) continue; // the header, the rule, a chapter's heading
            if (cells.Count < 8) throw new InvalidDataException($"{readme}, line {i + 1}: level {level}'s row has {cells.Count} cells, 8 expected.");
            string[] shot = cells[5].Split('/');
            rows.Add(new LevelTableRow(level, cells[2], int.TryParse(cells[3], out int fewest) ? fewest : null,
                Share(shot[0]), shot.Length > 1 ? Share(shot[1]) : null, Share(cells[6]), Share(cells[7])));
        }
        return rows;
    }

    // A figure as the table writes it: "25%", "<1%" (taken as half a percent), "0%"; null for "—" or nothing.
    private static double? Share(string cell)
    {
        cell = cell.Trim();
        if (cell == "<1%") return 0.005;
        return cell.EndsWith('%') && double.TryParse(cell[..^1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double p) ? p / 100 : null;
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
