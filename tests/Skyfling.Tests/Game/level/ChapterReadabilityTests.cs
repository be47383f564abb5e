/*
 * Measures contrast ratios for the look of each level from 1 to 24, without playing any of them.
 * The main test loads a level template, applies its ChapterLook to a fresh SceneLook and compares
 * the outline colour with the backdrop colours, then with the body colours that BodyColor finds.
 * The last test pins the contrast formula itself to known pairs, since the other results rest on
 * it.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Game.level;

/// <summary>
/// Every shipped level's look keeps its characters and aim lines readable: the silhouette line
/// stands apart from every colour of the chapter's backdrop (the sky, its horizon and each layer of
/// far scenery), and each role's body stays apart from the line, so the line reads as an edge.
/// </summary>
public class ChapterReadabilityTests
{
    /// <summary>
    /// Both limits are contrast ratios, where 1 means equal luminance. The backdrop limit is the
    /// stricter one, as the line must stand out there, while a body only has to differ from its own
    /// edge.
    /// </summary>
    private const float MinimumAgainstBackdrop = 3f;
    private const float MinimumBodyAgainstLine = 1.4f;

    private static readonly string Root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 24));

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryRole_ReadsOnItsChaptersBackdrop(int level)
    {
        var host = new TestHost();
        var library = new ContentLibrary(Root);
        // Layers are loaded before the template, which is read against them; the role lookups by
        // name below use them too.
        library.LoadLayers(host.Engine.Layers);
        SceneObject levelObject = library.LoadTemplate($"templates/levels/level-{level:00}", host.Engine.Layers);
        ChapterLook look = levelObject.GetComponent<LevelLook>()?.Look ?? throw new InvalidOperationException($"level {level} has no look");
        var drawn = new SceneLook();
        look.ApplyTo(drawn);
        Assert.True(drawn.OutlineWidth > 0f, $"{look.Name}: characters have no outline");
        Assert.True(drawn.LedgeProps != LedgeProps.None, $"{look.Name}: its ledges have no props of the chapter's own");
        foreach (string role in new[] { "HeroRagdoll", "EnemyRagdoll", "HostageRagdoll" })
            Assert.True(drawn.Outlines(host.Engine.Layers.IndexOf(role)), $"{look.Name}: {role} has no outline");

        var backdrop = new List<(string Name, ColorRGBA Color)> { ("sky", look.Sky), ("horizon", drawn.HorizonUnder(look.Sky)) };
        // A look without scenery is checked against the sky and horizon only, as it has no layers
        // to draw.
        if (drawn.Scenery != Scenery.None)
            for (int layer = 0; layer < SceneLook.SceneryLayers; layer++) backdrop.Add(($"scenery layer {layer}", drawn.SceneryLayerColor(layer, look.Sky)));
        foreach ((string name, ColorRGBA color) in backdrop)
        {
            float ratio = ColorContrast.Ratio(drawn.OutlineColor, color);
            Assert.True(ratio >= MinimumAgainstBackdrop, $"{look.Name}: the outline against the {name} is {ratio:F2}:1");
        }

        foreach ((string role, string body) in new[] { ("hero", "materials/hero"), ("guard", "materials/enemy"), ("hostage", "materials/hostage"), ("skin", "materials/skin") })
        {
            // Skin is measured as a fourth body beside the three roles, because it meets the same
            // outline.
            ColorRGBA color = BodyColor(library, host, body, look);
            float ratio = ColorContrast.Ratio(drawn.OutlineColor, color);
            Assert.True(ratio >= MinimumBodyAgainstLine, $"{look.Name}: the {role}'s body melts into its outline ({ratio:F2}:1)");
        }
    }

    /// <summary>A role's body colour as the chapter draws it (after the look's material swaps).</summary>
    private static ColorRGBA BodyColor(ContentLibrary library, TestHost host, string path, ChapterLook look)
    {
        var material = (Material)library.LoadShared(path, typeof(Material), host.Engine.Layers);
        // Swaps match by reference, so the material must come from the same library that loaded
        // the look; an equal copy would match nothing and the unswapped colour would be measured.
        // The first matching swap with a target wins.
        foreach (MaterialSwap swap in look.Materials)
            if (ReferenceEquals(swap.From, material) && swap.To != null) return swap.To.Color;
        return material.Color;
    }

    [Theory]
    [InlineData("#000000", "#ffffff", 21f)]
    [InlineData("#777777", "#777777", 1f)]
    [InlineData("#767676", "#ffffff", 4.54f)]
    public void Contrast_IsTheLuminanceRatio(string a, string b, float expected)
    {
        Assert.True(ColorRGBA.TryParseHex(a, out ColorRGBA ca));
        Assert.True(ColorRGBA.TryParseHex(b, out ColorRGBA cb));
        // White on black gives (1 + 0.05) / (0 + 0.05) = 21. Both orders are tried because the
        // ratio must not depend on which colour comes first.
        Assert.Equal(expected, ColorContrast.Ratio(ca, cb), 0.02f);
        Assert.Equal(expected, ColorContrast.Ratio(cb, ca), 0.02f);
    }
}
