using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>
/// One drag of a recorded run: the frame (after the level start) on which the finger goes down at
/// <see cref="Press"/>, and how many frames it then moves in a straight line at even speed to
/// <see cref="Release"/>; it lifts on the frame after that. Points are reference-screen pixels
/// (540x960, origin top left). A drag the player made keeps its <see cref="Path"/>: where the
/// finger was on each of those frames, so it replays as it was made rather than straightened.
/// </summary>
public readonly record struct RunDrag(int Frame, Vec2 Press, Vec2 Release, int Frames, Vec2[]? Path = null)
{
    /// <summary>The frame on which the finger lifts.</summary>
    public int ReleaseFrame => Frame + Frames + 1;

    /// <summary>Where the finger is <paramref name="into"/> frames after it went down (0 the press; past <see cref="Frames"/> the release).</summary>
    public Vec2 PointAt(int into) =>
        into <= 0 ? Press
        : into > Frames ? Release
        : Path != null ? Path[into - 1]
        : PortableMath.Lerp(Press, Release, into / (float)Frames);
}

/// <summary>
/// A recorded run: a level (1-based; 0 for a level of its own, a player's level beside its run) and its drags in order. Runs are played at a fixed frame time of
/// 1/60 s, the only unit in which input is read, so every time in the file is a count of those frames.
/// <see cref="SpeedPercent"/> is the game speed it was played at: a window shows it back at that pace,
/// and it changes nothing of what the run does (the frames are the same at every speed).
/// </summary>
public sealed record RunFile(int Level, IReadOnlyList<RunDrag> Drags, int SpeedPercent = 100)
{
    /// <summary>The drags the game counted in the run (a drag let go back at its press is not), when the file says; else every drag.</summary>
    public int? CountedDrags { get; init; }

    /// <summary>The run's drags as the stars count them.</summary>
    public int DragCount => CountedDrags ?? Drags.Count;

    public const int Version = 1;

    /// <summary>The screen a run's points are measured on; hosts scale them to their own size.</summary>
    public static readonly Vec2 ReferenceScreen = new(540, 960);

    /// <summary>The frame time every run is recorded and replayed at.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// The longest a level may be played by a run: 10 minutes of frames. No drag of a run may press
    /// or lift later, so a run cannot keep a replay going for hours after its level was decided.
    /// </summary>
    public const int MaxFrame = 10 * 60 * 60;

    /// <summary>The slowest pace a run may be shown at, in per cent of full speed.</summary>
    public const int MinSpeedPercent = 10;

    /// <summary>Reads a run file; a malformed one throws <see cref="InvalidDataException"/> naming the file, the place and what was expected.</summary>
    /// <remarks>With <paramref name="inside"/> (the content folder, for a solution), the file must really lie in that folder, links followed.</remarks>
    public static RunFile Load(string path, string? inside = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new InvalidDataException("A run file was asked for, but its name is empty.");
        string text;
        try { text = BoundedFile.ReadAllText(path, BoundedFile.RunFileLimit, inside); }
        catch (BoundedFileException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        catch (FileNotFoundException)
        {
            throw new InvalidDataException($"{path}: there is no such file.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message}).");
        }
        return Parse(text, path);
    }

    public static RunFile Parse(string json, string fileName = "run")
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            Expect(root.ValueKind == JsonValueKind.Object, fileName, "$", "an object");
            int version = Int(Property(root, "version", fileName, "$"), fileName, "$.version", 1);
            Expect(version == Version, fileName, "$.version", $"{Version}");
            int level = Int(Property(root, "level", fileName, "$"), fileName, "$.level", 0);
            int? counted = root.TryGetProperty("dragsCounted", out JsonElement countedValue) ? Int(countedValue, fileName, "$.dragsCounted", 0) : null;
            int speed = 100;
            if (root.TryGetProperty("speed", out JsonElement speedValue))
            {
                speed = Int(speedValue, fileName, "$.speed", MinSpeedPercent);
                Expect(speed <= 100, fileName, "$.speed", $"a whole number from {MinSpeedPercent} to 100 (per cent of full speed)");
            }
            JsonElement drags = Property(root, "drags", fileName, "$");
            Expect(drags.ValueKind == JsonValueKind.Array, fileName, "$.drags", "a list of drags");

            var list = new List<RunDrag>();
            int index = 0, lastEnd = -1;
            foreach (JsonElement drag in drags.EnumerateArray())
            {
                string place = $"$.drags[{index++}]";
                Expect(drag.ValueKind == JsonValueKind.Object, fileName, place, "an object");
                foreach (JsonProperty p in drag.EnumerateObject())
                    Expect(p.Name is "frame" or "press" or "release" or "frames" or "path", fileName, $"{place}.{p.Name}", "one of frame, press, release, frames, path");
                int frame = Int(Property(drag, "frame", fileName, place), fileName, place + ".frame", 0);
                Expect(frame > lastEnd, fileName, place + ".frame", $"a frame after the previous drag's release (frame {lastEnd})");
                Expect(frame < MaxFrame, fileName, place + ".frame", $"a frame before the level's time limit (frame {MaxFrame}, 10 minutes)");
                Vec2 press = Point(Property(drag, "press", fileName, place), fileName, place + ".press");
                Vec2 release = Point(Property(drag, "release", fileName, place), fileName, place + ".release");
                int frames = Int(Property(drag, "frames", fileName, place), fileName, place + ".frames", 0);
                // Compared before adding, so a huge count cannot wrap round past the order check.
                Expect(frames < MaxFrame - frame, fileName, place + ".frames", $"a count that lifts the finger by the level's time limit (frame {MaxFrame}, 10 minutes)");
                Vec2[]? path = null;
                if (drag.TryGetProperty("path", out JsonElement points))
                {
                    Expect(points.ValueKind == JsonValueKind.Array && points.GetArrayLength() == frames, fileName, place + ".path", $"a list of {frames} points, one for each frame of the pull");
                    path = new Vec2[frames];
                    for (int i = 0; i < frames; i++) path[i] = Point(points[i], fileName, $"{place}.path[{i}]");
                }
                var run = new RunDrag(frame, press, release, frames, path);
                lastEnd = run.ReleaseFrame;
                list.Add(run);
            }
            return new RunFile(level, list, speed) { CountedDrags = counted };
        }
    }

    /// <summary>The file's text: one drag a line, so a diff shows which drag changed.</summary>
    public string ToJson()
    {
        var text = new StringBuilder();
        text.Append("{\n  \"version\": ").Append(Version).Append(",\n  \"level\": ").Append(Level);
        if (SpeedPercent != 100) text.Append(",\n  \"speed\": ").Append(SpeedPercent);
        if (CountedDrags is int counted) text.Append(",\n  \"dragsCounted\": ").Append(counted);
        text.Append(",\n  \"drags\": [");
        for (int i = 0; i < Drags.Count; i++)
        {
            RunDrag d = Drags[i];
            text.Append(i == 0 ? "\n" : ",\n").Append(CultureInfo.InvariantCulture,
                $"    {{ \"frame\": {d.Frame}, \"press\": [{N(d.Press.X)}, {N(d.Press.Y)}], \"release\": [{N(d.Release.X)}, {N(d.Release.Y)}], \"frames\": {d.Frames}");
            if (d.Path != null)
            {
                text.Append(", \"path\": [");
                for (int p = 0; p < d.Path.Length; p++)
                    text.Append(p == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"[{N(d.Path[p].X)}, {N(d.Path[p].Y)}]");
                text.Append(']');
            }
            text.Append(" }");
        }
        text.Append(Drags.Count == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return text.ToString();
    }

    public void Save(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        // Written beside and moved over, so a full disk leaves the old file whole.
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, ToJson());
        File.Move(temporary, path, overwrite: true);
    }

    // Shortest text that reads back as the same float.
    private static string N(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static JsonElement Property(JsonElement obj, string name, string file, string place)
    {
        if (obj.TryGetProperty(name, out JsonElement value)) return value;
        throw new InvalidDataException($"{file}: {place}.{name} is missing.");
    }

    private static int Int(JsonElement e, string file, string place, int min)
    {
        Expect(e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n >= min, file, place, $"a whole number of at least {min}");
        return e.GetInt32();
    }

    private static Vec2 Point(JsonElement e, string file, string place)
    {
        Expect(e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2, file, place, "a point [x, y]");
        float x = Float(e[0], file, place + "[0]"), y = Float(e[1], file, place + "[1]");
        return new Vec2(x, y);
    }

    private static float Float(JsonElement e, string file, string place)
    {
        Expect(e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f), file, place, "a number");
        return e.GetSingle();
    }

    private static void Expect(bool ok, string file, string place, string expected)
    {
        if (!ok) throw new InvalidDataException($"{file}: {place} should be {expected}.");
    }
}
