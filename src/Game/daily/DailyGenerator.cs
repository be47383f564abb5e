using System.Globalization;

/// <summary>
/// Makes the day's level from the level pieces: the date (UTC) seeds a random stream, so every player
/// gets the same level on the same date, and each candidate of a date (the next one when a candidate
/// could not be proven) is a level of its own. A layout that breaks the editor's checks (pieces that
/// overlap, leave the tower or cover the hero's start) is thrown away and drawn again from the same
/// stream, so what comes out always passes them.
/// </summary>
internal static class DailyGenerator
{
    public const string PlatformTemplate = "templates/pieces/platform";
    public const string HazardTemplate = "templates/pieces/hazard";
    public const string WallTemplate = "templates/pieces/wall";
    public const string PadTemplate = "templates/pieces/pad";
    public const string BeamTemplate = "templates/pieces/beam";

    /// <summary>Layouts drawn for one candidate before its simplest form is taken.</summary>
    public const int Draws = 64;

    private static readonly string[] Looks = ["looks/meadow", "looks/dusk", "looks/ice", "looks/night", "looks/factory"];

    // Ledge heights: low enough that nothing reaches under the HUD in the start view.
    private static readonly float[] Heights = [2.4f, 4.8f, 7.2f, 9.6f, 12f];

    /// <summary>The level of <paramref name="date"/>'s candidate <paramref name="candidate"/> (from 0).</summary>
    public static LevelDocument Generate(DateOnly date, int candidate, PieceCatalog catalog)
    {
        var random = new DailyRandom(Seed(date, candidate));
        LevelDocument? level = null;
        for (int draw = 0; draw < Draws; draw++)
        {
            level = Draw(random, date);
            if (LevelChecks.Problems(level, catalog).Count == 0) return level;
        }
        // Every draw broke a check (it never did in a year of dates): a guard on the floor always passes.
        return Plain(date);
    }

    /// <summary>The stream's seed: the date's digits and the candidate, mixed.</summary>
    public static ulong Seed(DateOnly date, int candidate) =>
        DailyRandom.Mix((ulong)date.DayNumber * 0x9E3779B97F4A7C15UL ^ (ulong)(candidate + 1) * 0xD1B54A32D192ED03UL);

    public static string Title(DateOnly date) => "Daily " + date.ToString("d MMM", CultureInfo.InvariantCulture);

    private static LevelDocument Plain(DateOnly date) => LevelDocument.New(Title(date)) with
    {
        Pieces = new[] { new Piece(LevelChecks.EnemyTemplate, new Vec3(3f, 0f, 0f)) },
    };

    private static LevelDocument Draw(DailyRandom random, DateOnly date)
    {
        var pieces = new List<Piece>();
        LevelGoal goal = random.Below(4) switch { 0 or 1 => LevelGoal.KillAllEnemies, 2 => LevelGoal.RescueAllHostages, _ => LevelGoal.ReachPoint };

        // Two or three ledges on alternate walls, at heights of their own.
        int ledges = 2 + random.Below(2);
        var heights = Heights.OrderBy(_ => random.Next()).Take(ledges).OrderBy(h => h).ToArray();
        bool right = random.Below(2) == 0;
        var tops = new List<(float Left, float Right, float Top)>();
        foreach (float y in heights)
        {
            float width = Round(2.2f + 0.4f * random.Below(4));
            float x = (right ? 1 : -1) * (5.25f - width / 2f - 0.05f);
            pieces.Add(new Piece(PlatformTemplate, new Vec3(x, y, 0f)) { Scale = new Vec3(width, 0.4f, 2f) });
            tops.Add((x - width / 2f, x + width / 2f, y + 0.2f));
            right = !right;
        }

        // A guard stands on a ledge, away from its very edge; the floor is for one on the right.
        Vec3 OnLedge(int i, float margin = 0.5f)
        {
            var (l, r, top) = tops[i];
            return new Vec3(l + margin + (r - l - 2f * margin) * random.Unit(), top, 0f);
        }
        int[] order = Enumerable.Range(0, tops.Count).OrderBy(_ => random.Next()).ToArray();

        switch (goal)
        {
            case LevelGoal.KillAllEnemies:
                int guards = 1 + random.Below(3);
                for (int g = 0; g < guards; g++)
                    pieces.Add(new Piece(LevelChecks.EnemyTemplate, g < order.Length ? OnLedge(order[g]) : new Vec3(2f + 2.5f * random.Unit(), 0f, 0f)));
                break;
            case LevelGoal.ReachPoint:
                var (fl, fr, ftop) = tops[order[0]];
                pieces.Add(new Piece(LevelDocument.FlagTemplate, new Vec3((fl + fr) / 2f, ftop, 0f)) { Id = "flag" });
                if (random.Below(2) == 0 && order.Length > 1) pieces.Add(new Piece(LevelChecks.EnemyTemplate, OnLedge(order[1])));
                break;
            case LevelGoal.RescueAllHostages:
                int hostages = 1 + random.Below(2);
                for (int h = 0; h < hostages; h++)
                {
                    float bx = -3f + 6.5f * random.Unit(), by = 8f + 6f * random.Unit(), rope = 0.6f + 3.4f * random.Unit();
                    float hy = MathF.Max(1.6f, by - 1.95f - rope);
                    rope = by - 1.95f - hy;
                    pieces.Add(new Piece(BeamTemplate, new Vec3(Round(bx), Round(by), 0.3f)));
                    pieces.Add(new Piece(LevelChecks.HostageTemplate, new Vec3(Round(bx + 0.2f), Round(hy), 0f))
                        .WithOverride("Rope", "scale", $"[1, {LevelDocument.Number(Round(rope / 4f, 3))}, 1]"));
                }
                pieces.Add(DropPoint());
                if (random.Below(2) == 0) pieces.Add(new Piece(LevelChecks.EnemyTemplate, OnLedge(order[0])));
                break;
        }

        // Now and then spikes on the floor, a wall standing in the way or a pad.
        switch (random.Below(5))
        {
            case 0:
                pieces.Add(new Piece(HazardTemplate, new Vec3(Round(1.5f + 2f * random.Unit()), 0.15f, 0f)) { Scale = new Vec3(2f, 0.3f, 2f) });
                break;
            case 1:
                pieces.Add(new Piece(WallTemplate, new Vec3(Round(0.3f + 2f * random.Unit()), 1.5f, 0f)) { Scale = new Vec3(0.5f, 3f, 2f) });
                break;
            case 2:
                float push = 14f + 8f * random.Unit();
                pieces.Add(new Piece(PadTemplate, new Vec3(Round(2f + 2f * random.Unit()), 0.1f, 0f))
                    .WithOverride(":MoveRigidbodyOnTouch", "_forceToAdd", $"[{LevelDocument.Number(Round(-4f * random.Unit()))}, {LevelDocument.Number(Round(push))}, 0]"));
                break;
        }

        return LevelDocument.New(Title(date)) with
        {
            Goal = goal,
            Look = Looks[random.Below(Looks.Length)],
            Pieces = pieces.Select(p => p with { Position = new Vec3(Round(p.Position.X), Round(p.Position.Y), p.Position.Z) }).ToArray(),
        };
    }

    // The campaign's SAFE pad, as its rescue levels place it.
    private static Piece DropPoint() =>
        new Piece(LevelDocument.DropPointTemplate, new Vec3(-3.7f, 0f, 0f)) { Id = "drop" }
            .WithOverride("Drop spot", "position", "[2, 0, 0]")
            .WithOverride("Pole", "position", "[-1.15, 1.2, 0.3]")
            .WithOverride("Flag", "position", "[-0.85, 2.15, 0.3]");

    // Centimetres, as the level files keep positions.
    private static float Round(float v, int digits = 2) => MathF.Round(v, digits);
}

/// <summary>A small seeded random stream (SplitMix64): the same seed gives the same numbers on every machine and build.</summary>
internal sealed class DailyRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong Next() => Mix(_state += 0x9E3779B97F4A7C15UL);

    /// <summary>A whole number from 0 to <paramref name="n"/> − 1.</summary>
    public int Below(int n) => (int)(Next() % (ulong)n);

    /// <summary>A number from 0 up to 1, with 24 bits (a float's own).</summary>
    public float Unit() => (Next() >> 40) / (float)(1 << 24);

    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
