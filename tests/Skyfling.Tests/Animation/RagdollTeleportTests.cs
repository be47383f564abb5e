/*
 * Loads the playground scene, lets it run for a moment, then moves the hero by writing its
 * position and checks over the next three frames that nothing touches the treadmill and that the
 * hero's body stays slower than one unit per second.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Animation;

public class RagdollTeleportTests
{
    private sealed class ContactLog : Component
    {
        public readonly List<(string Other, Vec3 Point)> Seen = new();
        protected override void OnContactBegin(Contact contact) => Seen.Add((contact.TouchedObject.Name, contact.GetPoint(0)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0.5f)]
    public void HeroPlacedByCode_TakesItsRagdollAlong_WithoutFlingingItPastThePlace(float x)
    {
        var host = new TestHost();
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene("playground");
        host.Seconds(1.2f);
        SceneObject treadmill = host.Scene.Find("Treadmill")!;
        // Added only after the scene has run for 1.2 seconds, so contacts that began while it
        // settled are not in the log.
        var log = treadmill.AddComponent<ContactLog>();
        SceneObject hero = host.Scene.Find("Hero")!;

        hero.Transform.Position = new Vec3(x, 0.9f, 0);
        host.Frames(3);

        Assert.Empty(log.Seen);
        Assert.True(hero.GetComponent<PhysicsBody>()!.Velocity.Length() < 1f, $"{hero.GetComponent<PhysicsBody>()!.Velocity}");
    }
}
