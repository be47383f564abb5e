using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Shop;

/// <summary>A hero in every kind of look allocates nothing per frame, its trail streaming in flight.</summary>
[Collection(AllocationChecks.Name)]
public class LooksAllocationTests
{
    [Fact]
    public void A_dressed_hero_in_flight_allocates_nothing()
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(540, 960);
        host.Engine.Progress.SetText(LookCatalog.OwnedKey, "shirt-gold,band-pink,hat-top,trail-sparks");
        host.Engine.Progress.SetText(LookCatalog.WornKey, "shirt-gold,band-pink,hat-top,trail-sparks");
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);

        // Each round is the same launch in a fresh load of the level.
        AllocationProbe.Run("20 frames of a dressed hero's flight", () => host.Frames(20), before: () =>
        {
            host.Engine.LoadScene("game");
            host.Seconds(1.2f);
            Assert.NotNull(host.Scene.FindFirst<HeroLook>()!.Trail);

            // A normal launch up and away from the guard: the trail streams while the hero flies.
            host.Drag(new Vec2(300, 400), new Vec2(380, 250));
            host.Frames(10);
            var trail = host.Scene.FindFirst<HeroLook>()!.Trail!.GetComponent<ParticleSystem>()!;
            Assert.True(trail.RateOverTime > 0f, "the trail streams in flight");
        }).AssertNone();
    }
}
