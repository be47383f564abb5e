/// <summary>One reason a level cannot be proven: the piece it is about (its index in the level), or -1 for the level as a whole.</summary>
public sealed record LevelProblem(int Piece, string Message);

/// <summary>
/// What must hold before a level is worth proving, checked on the level as written (no scene is
/// loaded): every piece stands inside the tower and its bounds, no two pieces overlap, none covers
/// the hero's start, and the goal has something to aim at (a guard to defeat, a hostage and a drop
/// point, a flag). The editor draws a piece with a problem red; the proof refuses to start while
/// there is any, and says why.
/// </summary>
public static class LevelChecks
{
    /// <summary>The tower's inside: its walls stand at x = ±5.25, its floor's top is y = 0, its ceiling's underside y = 21.</summary>
    public static readonly Box2 Tower = new(new Vec2(-5.25f, 0f), new Vec2(5.25f, 21f));

    /// <summary>The hero's body where it stands at the start (its capsule at x = -1.5, less a hand's breadth on each side): nothing may stand in it.</summary>
    public static readonly Box2 HeroStart = new(new Vec2(-1.65f, 0.15f), new Vec2(-1.35f, 1.6f));

    /// <summary>Pieces only to look at (nothing collides with them: a beam ropes hang from), which may cross others.</summary>
    public static readonly string[] LookOnly = ["templates/pieces/beam"];

    public const string EnemyTemplate = "templates/enemy";

    /// <summary>Every piece that is a guard to defeat.</summary>
    public static readonly string[] Guards = [EnemyTemplate, "templates/pieces/shielded-guard"];

    /// <summary>Pieces made to hold another: a cage round a hostage.</summary>
    public static readonly (string Outer, string Inner)[] Holds = [("templates/pieces/cage", "templates/hostage")];
    public const string HostageTemplate = "templates/hostage";

    public static List<LevelProblem> Problems(LevelDocument level, PieceCatalog catalog)
    {
        var problems = new List<LevelProblem>();
        Box2 room = Inside(Tower, new Box2(new Vec2(level.BoundsMin.X, level.BoundsMin.Y), new Vec2(level.BoundsMax.X, level.BoundsMax.Y)));

        // Every piece with a box of its own, riders included (placed from the piece they ride on), each
        // counted against the level's piece it belongs to.
        var placed = new List<(int Top, Piece Piece, Box2 Box, string Label)>();
        void Walk(Piece piece, Vec3 from, int top, string label)
        {
            Piece at = piece with { Position = from + piece.Position };
            if (!piece.IsPlain) placed.Add((top, at, catalog.Footprint(at), label));
            for (int i = 0; i < piece.Children.Count; i++)
                Walk(piece.Children[i], at.Position, top, piece.Children[i].Name ?? catalog.KindOf(piece.Children[i]).Label);
        }
        for (int i = 0; i < level.Pieces.Count; i++) Walk(level.Pieces[i], Vec3.Zero, i, Label(level, catalog, i));

        foreach (var (top, piece, box, label) in placed)
        {
            if (!box.Inside(room)) problems.Add(new(top, $"{label} reaches out of the tower."));
            if (box.Overlaps(HeroStart)) problems.Add(new(top, $"{label} covers the hero's start."));
        }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                string a = placed[i].Piece.Template, b = placed[j].Piece.Template;
                if (LookOnly.Contains(a) || LookOnly.Contains(b) || Holds.Contains((a, b)) || Holds.Contains((b, a))) continue;
                if (!placed[i].Box.Overlaps(placed[j].Box)) continue;
                string message = $"{placed[i].Label} overlaps {placed[j].Label}.";
                problems.Add(new(placed[i].Top, message));
                if (placed[j].Top != placed[i].Top) problems.Add(new(placed[j].Top, message));
            }

        int Count(string template) => placed.Count(p => p.Piece.Template == template);
        switch (level.Goal)
        {
            case LevelGoal.KillAllEnemies when Guards.Sum(Count) == 0:
                problems.Add(new(-1, "The goal is to defeat every guard, but there is no guard."));
                break;
            case LevelGoal.RescueAllHostages:
                if (Count(HostageTemplate) == 0) problems.Add(new(-1, "The goal is to rescue every hostage, but there is no hostage."));
                if (level.DropPointIndex < 0) problems.Add(new(-1, "The goal is to rescue every hostage, but there is no drop point to carry them to."));
                break;
            case LevelGoal.ReachPoint when level.FlagIndex < 0:
                problems.Add(new(-1, "The goal is to reach the flag, but there is no flag."));
                break;
        }
        return problems;
    }

    /// <summary>How a piece is named in a message: its own name, else its kind and its number among its kind ("Platform 2").</summary>
    public static string Label(LevelDocument level, PieceCatalog catalog, int index)
    {
        Piece piece = level.Pieces[index];
        if (!string.IsNullOrWhiteSpace(piece.Name)) return piece.Name!;
        int number = 0, of = 0;
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            if (level.Pieces[i].Template != piece.Template) continue;
            of++;
            if (i <= index) number++;
        }
        string kind = catalog.KindOf(piece).Label;
        return of > 1 ? $"{kind} {number}" : kind;
    }

    private static Box2 Inside(Box2 a, Box2 b) => new(Vec2.Max(a.Min, b.Min), Vec2.Min(a.Max, b.Max));
}
