using System.Buffers.Binary;

namespace Skyfling.Desktop;

/// <summary>
/// Checks a font file in managed code before raylib's glyph loader sees it: that loader trusts every
/// offset, count and index in the file, so a damaged font (random bytes, a cut-off file, a flipped
/// byte) reads past its end and kills the process. Everything the loader reads to draw the game's
/// letters is checked to lie inside the file and make sense: the table directory, the tables it uses,
/// the character map, every glyph's outline data and the parts of composite glyphs.
/// Only TrueType outlines are taken (no font collections, no CFF outlines).
/// </summary>
internal static class FontCheck
{
    /// <summary>Why raylib must not load <paramref name="font"/>, or null when it may.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        try
        {
            return Check(font);
        }
        catch (OutOfRange e)
        {
            return e.Message;
        }
    }

    private sealed class OutOfRange(string what) : Exception(what);

    private static string? Check(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "it is too short to be a font";
        uint version = U32(f, 0);
        if (version == 0x74746366) return "it is a font collection, not a single font"; // 'ttcf'
        if (version == 0x4F54544F) return "it has CFF outlines; only TrueType outlines are read"; // 'OTTO'
        if (version is not (0x00010000u or 0x74727565u)) return "it does not start like a TrueType font"; // 1.0 or 'true'
        int tables = U16(f, 4);
        if (tables == 0 || 12 + 16 * tables > f.Length) return "its table directory is cut off";

        Range head = Table(f, tables, "head", 54), hhea = Table(f, tables, "hhea", 36), maxp = Table(f, tables, "maxp", 6);
        Range cmap = Table(f, tables, "cmap", 4), hmtx = Table(f, tables, "hmtx", 4), loca = Table(f, tables, "loca", 2), glyf = Table(f, tables, "glyf", 0);

        int unitsPerEm = U16(f, head.Start + 18);
        if (unitsPerEm is < 16 or > 16384) return $"its units per em ({unitsPerEm}) are out of range";
        int locFormat = S16(f, head.Start + 50);
        if (locFormat is not (0 or 1)) return "its glyph index format is unknown";
        int glyphs = U16(f, maxp.Start + 4);
        if (glyphs == 0) return "it has no glyphs";
        int height = S16(f, hhea.Start + 4) - S16(f, hhea.Start + 6); // ascent - descent
        if (height <= 0) return "its line height is not positive";
        int longMetrics = U16(f, hhea.Start + 34);
        if (longMetrics == 0 || longMetrics > glyphs) return "its count of horizontal metrics is out of range";
        if (4L * longMetrics + 2L * (glyphs - longMetrics) > hmtx.Length) return "its horizontal metrics are cut off";

        // Glyph locations: inside the outline table, in order.
        int entry = locFormat == 0 ? 2 : 4;
        if ((long)(glyphs + 1) * entry > loca.Length) return "its glyph locations are cut off";
        var starts = new int[glyphs + 1];
        for (int i = 0; i <= glyphs; i++)
        {
            long at = locFormat == 0 ? 2L * U16(f, loca.Start + 2 * i) : U32(f, loca.Start + 4 * i);
            if (at > glyf.Length || (i > 0 && at < starts[i - 1])) return $"the location of glyph {i} is out of range";
            starts[i] = (int)at;
        }

        // Outlines: every byte a glyph's parse reads lies inside its own slot; composites name real glyphs, with no loops.
        var composites = new List<int>[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            string? problem = CheckGlyph(f.Slice(glyf.Start + starts[g], starts[g + 1] - starts[g]), glyphs, height, out composites[g]);
            if (problem != null) return $"glyph {g} {problem}";
        }
        var state = new byte[glyphs]; // 0 unseen, 1 on the path, 2 done
        for (int g = 0; g < glyphs; g++)
            if (HasLoop(g, composites, state, 0)) return $"glyph {g} is made of itself (a loop of composite glyphs)";

        return CheckCharacterMap(f, cmap);
    }

    /// <summary>A table the loader reads, found in the directory and lying inside the file.</summary>
    private static Range Table(ReadOnlySpan<byte> f, int tables, string tag, int minLength)
    {
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (U32(f, record) != want) continue;
            long offset = U32(f, record + 8), length = U32(f, record + 12);
            if (offset + length > f.Length || length < minLength) throw new OutOfRange($"its {tag} table lies outside the file or is too short");
            return new Range((int)offset, (int)length);
        }
        throw new OutOfRange($"it has no {tag} table");
    }

    private readonly record struct Range(int Start, int Length);

    private static string? CheckGlyph(ReadOnlySpan<byte> g, int glyphs, int lineHeight, out List<int> parts)
    {
        parts = [];
        if (g.Length == 0) return null; // an empty glyph (a space)
        if (g.Length < 10) return "is cut off";
        int contours = S16(g, 0);
        int xMin = S16(g, 2), yMin = S16(g, 4), xMax = S16(g, 6), yMax = S16(g, 8);
        // The loader sizes each letter's bitmap from this box: a wild one asks for gigabytes.
        if (xMin > xMax || yMin > yMax || xMax - xMin > 8 * lineHeight || yMax - yMin > 8 * lineHeight) return "has an impossible box";
        int at = 10;
        if (contours > 0)
        {
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(g, at + 2 * c);
                if (end <= last) return "has its contours out of order";
                last = end;
            }
            at += 2 * contours;
            at += 2 + U16(g, at); // the instructions
            int points = last + 1;
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                byte flag = Byte(g, at++);
                int repeat = (flag & 8) != 0 ? Byte(g, at++) : 0;
                for (int r = 0; r <= repeat && i < points; r++) flags[i++] = flag;
            }
            foreach (byte flag in flags) at += (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            foreach (byte flag in flags) at += (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
            return at <= g.Length ? null : "is cut off";
        }
        if (contours == 0) return null;
        // A composite: parts placed by offsets, each with an optional scale.
        while (true)
        {
            int flags = U16(g, at), part = U16(g, at + 2);
            at += 4;
            if (part >= glyphs) return $"names glyph {part}, past the last one";
            if ((flags & 2) == 0) return "places a part by matching points, which is not supported";
            parts.Add(part);
            at += (flags & 1) != 0 ? 4 : 2;
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > g.Length) return "is cut off";
            if ((flags & 0x20) == 0) return null;
        }
    }

    private static bool HasLoop(int g, List<int>[] parts, byte[] state, int depth)
    {
        if (state[g] == 2) return false;
        if (state[g] == 1 || depth > 16) return true;
        state[g] = 1;
        foreach (int part in parts[g])
            if (HasLoop(part, parts, state, depth + 1)) return true;
        state[g] = 2;
        return false;
    }

    /// <summary>The character map the loader picks (Unicode, or Windows Unicode), checked as it searches it.</summary>
    private static string? CheckCharacterMap(ReadOnlySpan<byte> f, Range cmap)
    {
        int subtables = U16(f, cmap.Start + 2);
        if (4 + 8L * subtables > cmap.Length) return "its character map is cut off";
        int? chosen = null;
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap.Start + 4 + 8 * i;
            int platform = U16(f, record), encoding = U16(f, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                long offset = U32(f, record + 4);
                if (offset >= cmap.Length) return "its character map points outside itself";
                chosen = cmap.Start + (int)offset;
            }
        }
        if (chosen is not int map) return "it has no Unicode character map";
        int format = U16(f, map);
        switch (format)
        {
            case 4:
            {
                int segments = U16(f, map + 6) / 2;
                int searchRange = U16(f, map + 8) / 2, selector = U16(f, map + 10), shift = U16(f, map + 12) / 2;
                // The loader's search trusts these three: they must be what the segment count makes them.
                int power = segments == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(segments));
                if (segments == 0 || searchRange != power || selector != int.Log2(Math.Max(power, 1)) || shift != segments - power)
                    return "its character map's search fields do not match its segments";
                int arrays = map + 14;
                if (arrays + 8L * segments + 2 > f.Length) return "its character map is cut off";
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(f, arrays + 2 * s), start = U16(f, arrays + 2 * segments + 2 + 2 * s);
                    int rangeAt = arrays + 6 * segments + 2 + 2 * s, rangeOffset = U16(f, rangeAt);
                    if (start > end && end != 0xFFFF) return "its character map has a backwards segment";
                    if (rangeOffset != 0 && start <= end && (long)rangeAt + rangeOffset + 2L * (end - start) + 2 > f.Length)
                        return "its character map points past the file's end";
                }
                return null;
            }
            case 12 or 13:
            {
                long groups = U32(f, map + 12);
                return map + 16 + 12 * groups <= f.Length ? null : "its character map is cut off";
            }
            case 0:
                return map + 6 + 256 <= f.Length ? null : "its character map is cut off";
            case 6:
            {
                int count = U16(f, map + 8);
                return map + 10 + 2L * count <= f.Length ? null : "its character map is cut off";
            }
            default:
                return $"its character map has format {format}, which is not read";
        }
    }

    private static byte Byte(ReadOnlySpan<byte> f, int at) => (uint)at < (uint)f.Length ? f[at] : throw new OutOfRange("it is cut off inside a glyph");

    private static int U16(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f[at..]) : throw new OutOfRange("it is cut off");

    private static int S16(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadInt16BigEndian(f[at..]) : throw new OutOfRange("it is cut off");

    private static uint U32(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f[at..]) : throw new OutOfRange("it is cut off");
}
