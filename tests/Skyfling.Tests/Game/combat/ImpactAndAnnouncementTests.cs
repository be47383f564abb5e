/*
 * Tests two helpers that react to combat: SpawnOnCollision, which leaves a copy of an effect where
 * its object hits a layer, and AnnotionsManager, which answers kills with a sound and a text. Drop
 * runs a complete physics scene for the spawner and returns the copies it left, so those tests
 * only inspect the list. The announcer needs no physics: its test calls OnKill directly and counts
 * sounds and texts.
 */
using Skyfling.Platform.Physics;
using Skyfling.Tests.Game;

namespace Skyfling.Tests.Game.Combat;

public class ImpactAndAnnouncementTests
{
    /// <summary>
    /// The spawner's collision layers hold only the ground layer, so the item layer stands for a
    /// surface it must ignore.
    /// </summary>
    private const int GroundLayer = 8, ItemLayer = 16;

    /// <summary>Balls carrying a spawner dropped onto a floor at y = 0 (one per x), and what they spawned.</summary>
    private static List<SceneObject> Drop(int floorLayer, bool floorIsTrigger, float[] xs, Action<SpawnOnCollision>? configure = null)
    {
        var host = new TestHost();
        SceneObject floor = host.Object("Floor");
        floor.Layer = floorLayer;
        // The box is 1 high, so centring it at -0.5 puts its top at y = 0, where contacts are
        // expected.
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        floor.Attach(new BoxCollider { IsTrigger = floorIsTrigger }).Size = new Vec3(20, 1, 4);
        // Kept out of the scene, so the search by name at the end finds only spawned copies.
        var effect = new SceneObject("Effect");
        foreach (float x in xs)
        {
            var ball = new SceneObject("Ball");
            // With a radius of 0.5 the ball starts half a unit above the floor, and the one second
            // run below gives it time to land.
            ball.Transform.Position = new Vec3(x, 1, 0);
            ball.AddComponent<PhysicsBody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            var spawner = new SpawnOnCollision()
                .With("_collisionLayers", LayerSet.Of(GroundLayer))
                .With("_prefabToSpawn", effect)
                .With("_spawnRotation", Rotations.Euler(-90, 0, 0));
            configure?.Invoke(spawner);
            ball.Attach(spawner);
            host.Scene.Add(ball);
        }
        host.Seconds(1f);
        var spawned = new List<SceneObject>();
        host.Scene.ForEachObject(o => { if (o.Name == "Effect") spawned.Add(o); });
        return spawned;
    }

    [Fact]
    public void AContactWithACollisionLayer_SpawnsOneCopyAtTheContactPoint_TurnedAsAuthored()
    {
        List<SceneObject> copies = Drop(GroundLayer, false, [2f]);
        // The ball stays on the floor after landing, so a single copy also shows that lasting
        // contact does not spawn again.
        SceneObject copy = Assert.Single(copies);
        Assert.True(Vec3.Distance(new Vec3(2, 0, 0), copy.Transform.Position) < 0.05f, $"at {copy.Transform.Position}");
        Assert.True(Rotations.Angle(Rotations.Euler(-90, 0, 0), copy.Transform.Rotation) < 0.1f);
        // The copy stands on its own in the scene, so it does not move or disappear with the ball.
        Assert.Null(copy.Parent);
    }

    /// <summary>
    /// Each row changes one thing from the case that spawns: the first only the layer, the second
    /// only the kind of contact, so an empty result has one possible cause.
    /// </summary>
    [Theory]
    [InlineData(ItemLayer, false)] // a layer outside the set
    [InlineData(GroundLayer, true)] // a trigger entry
    public void OtherLayersAndTriggerEntries_SpawnNothing(int floorLayer, bool trigger) =>
        Assert.Empty(Drop(floorLayer, trigger, [0f]));

    [Fact]
    public void LockedCoordinates_ReplaceTheContactsOnes_AndContactsInOneStepSpawnOneEachTo()
    {
        // Both balls fall from the same height and so land in the same step; each must still spawn
        // its own copy. X is not locked, so it keeps the contact's -3 or 3, while Y and Z take the
        // locked values.
        List<SceneObject> copies = Drop(GroundLayer, false, [-3f, 3f], s => s.With("_toLockY", true).With("_spawnYLock", 5f).With("_toLockZ", true).With("_spawnZLock", -1f));
        Assert.Equal(2, copies.Count);
        foreach (SceneObject copy in copies)
        {
            Assert.Equal(5f, copy.Transform.Position.Y, 4);
            Assert.Equal(-1f, copy.Transform.Position.Z, 4);
            Assert.Equal(3f, MathF.Abs(copy.Transform.Position.X), 1);
        }
    }

    [Fact]
    public void TheFirstFourKills_EachPlayTheirSoundAndShowTheirText_ThenTheAnnouncerStaysSilent()
    {
        var host = new TestHost();
        var sounds = new AudioSource[4];
        var texts = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            sounds[i] = host.Object($"Sound {i + 1}").Attach(new AudioSource { Clip = new SoundClip() });
            // Only a template outside the scene, so a text found there later is a copy made by the
            // announcer.
            texts[i] = new SceneObject($"Text {i + 1}");
        }
        SceneObject spot = host.Object("Spot");
        spot.Transform.Position = new Vec3(1, 2, 3);
        var announcer = host.Object("Announcer").Attach(new AnnotionsManager()
            .With("_firstKill", sounds[0]).With("_secondKill", sounds[1]).With("_thirdKill", sounds[2]).With("_fourthKill", sounds[3])
            .With("_firstKillText", texts[0]).With("_secondKillText", texts[1]).With("_thirdKillText", texts[2]).With("_fourthKillText", texts[3])
            .With("_RotationOffset", new Vec3(0, 90, 0))
            .With("_InstatiationPosition", spot.Transform));

        // Two kills more than there are sounds and texts: they must still be counted, yet must not
        // fail, wrap round to the first text or repeat the last one.
        for (int kill = 1; kill <= 6; kill++) announcer.OnKill();

        Assert.Equal(6, announcer.KillCount);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(1, sounds[i].PlayCount);
            SceneObject text = host.Scene.Find($"Text {i + 1}")!;
            Assert.Equal(new Vec3(1, 2, 3), text.Transform.Position);
            Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), text.Transform.Rotation) < 0.1f);
        }
        // Exactly four copies, so the fifth and sixth kill added none; the lookups by name above
        // would not notice a duplicate.
        int copies = 0;
        host.Scene.ForEachObject(o => { if (o.Name.StartsWith("Text ")) copies++; });
        Assert.Equal(4, copies);
    }
}
