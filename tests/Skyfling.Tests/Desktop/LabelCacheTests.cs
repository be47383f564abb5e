/*
 * Checks when LabelCache hands back a stored picture, when it asks for a new one and when it lets
 * one go. Pictures are plain ints here, so no window or texture is needed. Entries are looked up
 * by the label object, and the LabelKey stored with them decides whether the picture still fits.
 */
using Skyfling.Desktop;

namespace Skyfling.Tests.Desktop;

/// <summary>An outlined label's picture is kept while it would draw the same pixels and remade when it would not.</summary>
public class LabelCacheTests
{
    private static readonly LabelKey Drawn = new("Drags: 1", 24f, 200, 40, 4, 0xFFFFFFFF, 0x000000FF, 2f);

    /// <summary>
    /// Each case changes one field of the drawn key, so a failure names the field that the
    /// comparison missed.
    /// </summary>
    public static TheoryData<string, LabelKey> Changes() => new()
    {
        { "the text", Drawn with { Text = "Drags: 2" } },
        { "the window's size (a larger font)", Drawn with { Size = 48f } },
        { "the window's size (a wider box)", Drawn with { BoxWidth = 400 } },
        { "the window's size (a taller box)", Drawn with { BoxHeight = 80 } },
        { "the alignment", Drawn with { Alignment = 3 } },
        { "the fill colour", Drawn with { Fill = 0xFF0000FF } },
        { "the outline", Drawn with { Outline = 0x00000080 } },
        { "the outline's width", Drawn with { OutlineWidth = 3f } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedLabel_IsRedrawn_AndThenKeptAgain(string change, LabelKey changed)
    {
        var cache = new LabelCache<int>();
        object label = new();
        cache.Store(label, Drawn, picture: 1, frame: 0);
        Assert.True(cache.TryGet(label, Drawn, 1, out int same) && same == 1);

        // A miss on the key must not drop the entry: the old picture is still there for the caller
        // to reuse, as the next check shows.
        Assert.False(cache.TryGet(label, changed, 2, out _), $"a change of {change} kept the old picture");
        Assert.True(cache.Has(label, out int old) && old == 1); // its picture can be redrawn in place
        cache.Store(label, changed, picture: 2, frame: 2);
        Assert.True(cache.TryGet(label, changed, 3, out int redrawn) && redrawn == 2);
        // Storing again under the same label replaces its entry instead of adding a second one.
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void LabelsOfTheSameText_KeepOnePictureEach_AndUnusedOnesAreFreed()
    {
        var cache = new LabelCache<int>();
        // Two label objects with an equal key, which shows that a picture is not shared through
        // the key.
        object a = new(), b = new();
        cache.Store(a, Drawn, 1, frame: 0);
        cache.Store(b, Drawn, 2, frame: 0);
        // A hit also records the frame it was asked for, so at frame 150 b has been idle for 50
        // frames, under the limit of 120, while a still counts from its store at frame 0.
        Assert.True(cache.TryGet(b, Drawn, 100, out int pb) && pb == 2);

        var freed = new List<int>();
        cache.Evict(frame: 150, unusedFrames: 120, freed.Add);
        Assert.Equal([1], freed); // a went unused for 150 frames, b was drawn at frame 100
        Assert.False(cache.Has(a, out _));
        Assert.True(cache.Has(b, out _));
    }
}
