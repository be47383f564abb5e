using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Hero;

/// <summary>A hurt hero's body blinks and a yelp plays; with flashes reduced it glows once, without flicker.</summary>
public class HurtBlinkTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static List<float> GlowAfterAHit(bool reduceFlashes, out int yelps)
    {
        var play = new LevelPlay(new ContentLibrary(Root), 1);
        play.Steps(200); // past the hit pause a fresh health starts with
        ComfortSettings.Of(play.Engine).ReduceFlashes = reduceFlashes;
        HurtBlink blink = play.Engine.ActiveScene.FindFirst<HurtBlink>()!;
        Health health = blink.GetComponent<Health>()!;
        AudioSource yelp = blink.SceneObject.GetComponentsInChildren<AudioSource>().First(a => a.Clip?.Name == "hurt");
        health.TakeDamage(1);
        var glow = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            glow.Add(blink.Glow);
            play.Step();
        }
        yelps = yelp.PlayCount;
        return glow;
    }

    [Fact]
    public void AHit_BlinksTheBodyAFewTimes_ThenItIsItsOwnColourAgain()
    {
        List<float> glow = GlowAfterAHit(reduceFlashes: false, out int yelps);
        Assert.Equal(1, yelps);
        // Lit at once, then dark and lit again: each turn from fading to rising is one more blink.
        int relights = 0;
        for (int i = 2; i < glow.Count; i++)
            if (glow[i] > glow[i - 1] && glow[i - 1] <= glow[i - 2]) relights++;
        Assert.True(glow[0] > 0.9f);
        Assert.Equal(2, relights);
        Assert.Equal(0f, glow[^1]);
    }

    [Fact]
    public void WithFlashesReduced_TheGlowIsSoftAndOnlyFades()
    {
        List<float> glow = GlowAfterAHit(reduceFlashes: true, out _);
        Assert.InRange(glow.Max(), 0.1f, 0.5f);
        for (int i = 1; i < glow.Count; i++) Assert.True(glow[i] <= glow[i - 1] + 1e-6f);
        Assert.Equal(0f, glow[^1]);
    }
}
