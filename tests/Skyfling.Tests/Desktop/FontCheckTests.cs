/*
 * Gives FontCheck.Problem the shipped font, which must yield null, and a set of damaged fonts,
 * each of which must yield a problem. The damaged ones are built in memory, mostly by patching a
 * copy of the shipped bytes at places found through the font's own table directory.
 */
using Skyfling.Desktop;
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Desktop;

/// <summary>A damaged font is refused in managed code, before raylib's glyph loader could crash on it.</summary>
public class FontCheckTests
{
    private static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(ContentLibrary.FindRoot()!, "fonts", "DejaVuSans-Bold.ttf"));

    [Fact]
    public void TheShippedFont_Passes() => Assert.Null(FontCheck.Problem(Shipped));

    public static TheoryData<string, byte[]> Damaged()
    {
        // The fixed seed gives the same noise, and so the same test case, on each run.
        var random = new Random(29);
        byte[] noise = new byte[Shipped.Length];
        random.NextBytes(noise);
        // Works on a clone, since the shipped bytes are shared by all cases and a patch in place
        // would leak into the others.
        byte[] Patched(int at, params byte[] bytes)
        {
            byte[] copy = (byte[])Shipped.Clone();
            bytes.CopyTo(copy, at);
            return copy;
        }
        // The table count is the big-endian 16-bit number at bytes 4 and 5, and 16-byte records
        // follow from byte 12, each starting with its four-letter tag. A missing tag throws, so no
        // patch can land in a wrong place.
        int TableIndex(string tag)
        {
            for (int i = 0; i < (Shipped[4] << 8 | Shipped[5]); i++)
                if (System.Text.Encoding.ASCII.GetString(Shipped, 12 + 16 * i, 4) == tag) return i;
            throw new InvalidOperationException(tag);
        }
        // A table's offset lies 8 bytes into its record: for record 2 that is 12 + 32 + 8 = byte
        // 52.
        int Table(string tag) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(Shipped.AsSpan(12 + 16 * TableIndex(tag) + 8));
        int loca = Table("loca"), head = Table("head"), hhea = Table("hhea");
        return new()
        {
            { "random bytes", noise },
            { "cut off at half", Shipped[..(Shipped.Length / 2)] },
            { "cut off in the table directory", Shipped[..40] },
            { "empty", [] },
            { "the outline table's offset flipped", Patched(12 + 16 * TableIndex("glyf") + 8, 0x7F) },
            { "a glyph location past the outlines", Patched(loca + 2 * 40, 0xFF, 0xFF) },
            { "glyph locations out of order", Patched(loca + 2 * 41, 0, 0) },
            { "an unknown glyph index format", Patched(head + 50, 0, 7) },
            { "a line height of zero", Patched(hhea + 4, 0, 0, 0, 0) },
            { "more horizontal metrics than glyphs", Patched(hhea + 34, 0xFF, 0xFF) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFont_IsRefused_SayingWhy(string damage, byte[] font)
    {
        string? problem = FontCheck.Problem(font);
        Assert.False(problem == null, $"{damage}: passed the check");
    }
}
