using System.Text;
using System.Text.Json;
using Skyfling.Platform.Content;

/// <summary>A level read from a shared file: its name, the level, and the run that wins it.</summary>
internal sealed record SharedLevel(string Name, LevelDocument Level, RunFile Solution);

/// <summary>
/// One file to share a proven level: <c>{ "format": 1, "name": ..., "level": LEVEL FILE, "solution": RUN }</c>.
/// Reading one is strict, as the file may come from anyone: only this format or an older one; the
/// level must pass the campaign's own loader (every mistake named by file and place) and may hold only
/// the palette's pieces, with numbers for their options (no text, so no path or other file can be
/// named), and its solution must win it, with three stars, replayed on this build.
/// </summary>
internal static partial class LevelPackage
{
    public const int Format = 1;
    public const string Extension = ".skyfling-level.json";

    /// <summary>The shared file's text: the level file and its solution as they stand, inside one object.</summary>
    public static string Write(string name, string levelText, RunFile solution)
    {
        var s = new StringBuilder();
        s.Append("{\n  \"format\": ").Append(Format).Append(",\n  \"name\": ").Append(LevelDocument.Quote(name));
        s.Append(",\n  \"level\": ").Append(Indented(levelText));
        s.Append(",\n  \"solution\": ").Append(Indented(solution.ToJson()));
        s.Append("\n}\n");
        return s.ToString();
    }

    private static string Indented(string json) => json.TrimEnd().Replace("\n", "\n  ", StringComparison.Ordinal);

    /// <summary>
    /// Reads a shared file's text and proves it again on this build. Anything wrong throws an
    /// <see cref="InvalidDataException"/> whose message names <paramref name="file"/>, the place in it
    /// and what was expected.
    /// </summary>
    public static SharedLevel Read(string text, string file, ContentLibrary library, PieceCatalog catalog)
    {
        JsonDocument parsed;
        try { parsed = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file} at line {(e.LineNumber ?? 0) + 1}: expected a shared level (valid JSON).");
        }
        using (parsed)
        {
            JsonElement root = parsed.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(file, "$", "a shared level: an object with format, name, level and solution");
            foreach (JsonProperty p in root.EnumerateObject())
                if (p.Name is not ("format" or "name" or "level" or "solution")) throw Fail(file, "$." + p.Name, "one of the keys format, name, level, solution");
            // The format first: a newer file is named as such, whatever else it holds.
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version < 1)
                throw Fail(file, "$.format", "the format of the file, a whole number from 1");
            if (version > Format)
                throw Fail(file, "$.format", $"format {Format} or older, but it is format {version}: it was made by a newer version of the game");
            if (!root.TryGetProperty("name", out JsonElement nameValue) || nameValue.ValueKind != JsonValueKind.String || !UserLevels.IsName(nameValue.GetString()))
                throw Fail(file, "$.name", $"a level name (letters, digits, spaces, '-' and '_', at most {UserLevels.MaxNameLength})");
            string name = nameValue.GetString()!;
            if (!root.TryGetProperty("level", out JsonElement levelValue) || levelValue.ValueKind != JsonValueKind.Object) throw Fail(file, "$.level", "the level file's object");
            if (!root.TryGetProperty("solution", out JsonElement solutionValue) || solutionValue.ValueKind != JsonValueKind.Object) throw Fail(file, "$.solution", "the level's winning run");

            string levelText = levelValue.GetRawText();
            LevelDocument level;
            SceneObject template;
            try
            {
                level = LevelDocument.Load(levelText, file);
                for (int i = 0; i < level.Pieces.Count; i++) CheckPiece(level.Pieces[i], $"$.object.children[{i}]", file, catalog);
                // The campaign's own loader: every component, value and reference as strictly as a shipped level's.
                template = PlayerLevel.Build(library, level.Save(), file);
            }
            catch (ContentException e)
            {
                // A mistake of the level itself, or of a content file it names (a look that does not exist).
                throw new InvalidDataException(e.File == file ? $"{file} at {Inside("$.level", e.Place)}: {e.Problem}" : $"{file} at $.level: {e.Message}", e);
            }

            RunFile solution;
            try { solution = RunFile.Parse(solutionValue.GetRawText(), $"{file} at $.solution"); }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
            var (outcome, drags, stars) = PlayerLevel.Replay(library, template, solution);
            if (outcome != RunOutcome.Succeeded)
                throw Fail(file, "$.solution", $"a run that wins the level, but on this version of the game it comes to {(outcome == RunOutcome.Failed ? "a loss" : "no win")}");
            if (stars < 3)
                throw Fail(file, "$.solution", $"a run that earns the three stars the level promises, but it wins with {drags} drags, {stars} star(s)");
            return new SharedLevel(name, level, solution with { Level = PlayerLevel.RunLevel });
        }
    }

    // A level may hold the palette's pieces only, and pieces on them; their options are numbers.
    private static void CheckPiece(Piece piece, string place, string file, PieceCatalog catalog)
    {
        if (piece.IsPlain) throw new ContentException(file, place, "expected a piece of the palette, not an object with components of its own");
        if (catalog.Find(piece.Template) == null)
            throw new ContentException(file, place + ".template", $"expected one of the level pieces (templates/pieces/..., the guard, the hostage, the drop point), not {piece.Template}");
        foreach (PieceOverride o in piece.Overrides)
        {
            using JsonDocument value = JsonDocument.Parse(o.Json);
            if (NamesAFile(value.RootElement))
                throw new ContentException(file, $"{place}.overrides.{o.Path}.{o.Key}", "expected numbers, true or false, or \"#id\" of a piece of the level (a level names no file of its own)");
        }
        for (int i = 0; i < piece.Children.Count; i++) CheckPiece(piece.Children[i], $"{place}.children[{i}]", file, catalog);
    }

    // Any text but a reference to a piece of the same level ("#lift/SwitchedMover").
    private static bool NamesAFile(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => !PieceReference().IsMatch(e.GetString()!),
        JsonValueKind.Array => e.EnumerateArray().Any(NamesAFile),
        JsonValueKind.Object => e.EnumerateObject().Any(p => NamesAFile(p.Value)),
        _ => false,
    };

    [System.Text.RegularExpressions.GeneratedRegex(@"^#[A-Za-z0-9_\-]+(/[A-Za-z0-9_]+)?$")]
    private static partial System.Text.RegularExpressions.Regex PieceReference();

    // A place in the level file, as a place in the shared file ("$.object..." -> "$.level.object...").
    private static string Inside(string at, string place) => place.StartsWith('$') ? at + place[1..] : $"{at}, {place}";

    private static InvalidDataException Fail(string file, string place, string expected) => new($"{file} at {place}: expected {expected}.");
}
