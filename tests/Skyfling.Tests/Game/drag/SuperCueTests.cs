/*
 * Checks that a super-speed pull can be told without relying on colour, and that the aim's colours
 * differ enough for three kinds of colour vision. The first test moves a held press back and forth
 * across the super length and watches the line's width, a ring and an event. The second reads two
 * material colours and passes them through Linear, Simulate and Lab, in that order, before DeltaE
 * measures the distance between them.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Game.Drag;

/// <summary>A super-speed pull is told by more than the line's colour, and the aim's colours stay apart for colour-blind players.</summary>
public class SuperCueTests
{
    [Fact]
    public void PastTheSuperLength_TheLineThickens_ARingMarksTheLength_AndASoundPlaysOnceEachCrossing()
    {
        var run = new Skyfling.Tests.Game.Level.LevelRun(0);
        TestHost host = run.Host;
        var line = host.Scene.FindFirst<DragLineController>()!;
        // Looked up by name because the ring around the press is a DragPressRing too, and that one
        // already shows on a plain press.
        var ring = host.Scene.Find("Super ring")!.GetComponent<DragPressRing>()!;
        LineRenderer drawn = host.Scene.Find("Aim line")!.GetComponent<LineRenderer>()!;
        float width = drawn.StartWidth;
        int sounds = 0;
        CharacterDragManager.Instance!.OnSuperReached.AddListener(() => sounds++);
        Vec2 press = new(270, 700);
        // The pulls below are fractions of the manager's own threshold, so the test holds if that
        // length is changed.
        float super = CharacterDragManager.Instance.SuperSpeedDistancePixels;

        host.Press(press);
        host.MoveTo(press - new Vec2(0, super * 0.8f));
        Assert.Equal((false, false, 0), (line.IsWidened, ring.IsShown, sounds));
        Assert.Equal(width, drawn.StartWidth);
        host.MoveTo(press - new Vec2(0, super * 1.1f));
        // Still past the threshold: a longer super pull is no new crossing, so the count stays at
        // 1 until the pull has dropped below and come back.
        host.MoveTo(press - new Vec2(0, super * 1.2f));
        Assert.Equal((true, true, 1), (line.IsWidened, ring.IsShown, sounds));
        Assert.True(drawn.StartWidth > width * 1.5f);
        host.MoveTo(press - new Vec2(0, super * 0.9f)); // back below: a normal pull again
        Assert.Equal((false, false), (line.IsWidened, ring.IsShown));
        Assert.Equal(width, drawn.StartWidth);
        host.MoveTo(press - new Vec2(0, super * 1.1f));
        Assert.Equal(2, sounds);
        host.Release();
        host.Frames();
        Assert.False(ring.IsShown);
    }

    // Machado, Oliveira and Fernandes (2009) at full severity, on linear RGB.
    private static readonly float[,] Protanopia = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[,] Deuteranopia = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    /// <summary>
    /// The identity matrix sends normal vision through the same steps. In all three matrices a row
    /// sums to about 1, so greys stay grey.
    /// </summary>
    private static readonly float[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };

    [Theory]
    [InlineData("aim-normal", "aim-super")]  // a normal pull against a super one
    [InlineData("aim-super", "aim-cancel")]  // super against a pull that would be cancelled
    [InlineData("aim-normal", "aim-cancel")]
    public void TheAimsColours_StayApart_ForEveryColourVision(string first, string second)
    {
        ColorRGBA a = Colour(first), b = Colour(second);
        foreach ((string vision, float[,] m) in new[] { ("normal", Normal), ("protanopia", Protanopia), ("deuteranopia", Deuteranopia) })
        {
            float distance = DeltaE(Lab(Simulate(a, m)), Lab(Simulate(b, m)));
            Assert.True(distance >= 20f, $"{first} and {second} are {distance:F1} apart (CIE76) under {vision}: too close to tell apart");
        }
    }

    private static ColorRGBA Colour(string material)
    {
        string path = Path.Combine(Skyfling.Platform.Content.ContentLibrary.FindRoot()!, "materials", material + ".json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        Assert.True(ColorRGBA.TryParseHex(json.RootElement.GetProperty("Color").GetString()!, out ColorRGBA colour), material);
        return colour;
    }

    /// <summary>
    /// Undoes the sRGB curve, as the matrices apply to linear light: 0.5 becomes about 0.214.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Row i of the matrix gives output channel i. The clamp is needed because saturated colours
    /// leave the range: under Protanopia pure green gives a red of 1.05 and pure blue one of −0.20.
    /// </summary>
    private static (float R, float G, float B) Simulate(ColorRGBA c, float[,] m)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float Row(int i) => System.Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0f, 1f);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>
    /// Goes from linear RGB through XYZ to CIELAB. The divisors are the white point, so white (1,
    /// 1, 1) comes out at L about 100 with A and B near 0.
    /// </summary>
    private static (float L, float A, float B) Lab((float R, float G, float B) c)
    {
        float x = (0.4124f * c.R + 0.3576f * c.G + 0.1805f * c.B) / 0.95047f;
        float y = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        float z = (0.0193f * c.R + 0.1192f * c.G + 0.9505f * c.B) / 1.08883f;
        // The straight piece replaces the cube root near zero, where that grows too steeply; F(0)
        // is 16/116, which puts black at L = 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>
    /// Plain straight-line distance: differences of 12 in A and 16 in B give 20, just enough to
    /// pass.
    /// </summary>
    private static float DeltaE((float L, float A, float B) p, (float L, float A, float B) q) =>
        MathF.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
}
