using Skyfling.Platform.Cameras;

namespace Skyfling.Tests.Game.Level;

/// <summary>The shipped levels' bounds: what leaves them is gone, and the camera keeps its view inside them.</summary>
public class LevelBoundsTests
{
    private static TestHost Load(int levelIndex) => new LevelRun(levelIndex).Host;

    [Fact]
    public void AHeroBelowTheFloor_Dies_AndTheLevelFails_WhileAStrayCrateIsSwitchedOff()
    {
        TestHost host = Load(0);
        SceneObject crate = host.Scene.CreateObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<PhysicsBody>();
        crate.Transform.Position = new Vec3(20f, 5f, 0f);
        SceneObject hero = host.Scene.Find("Hero")!;
        hero.Transform.Position = new Vec3(0f, -12f, 0f); // under the floor, as a body pushed through it would be
        host.Frames(3);
        Assert.True(hero.GetComponent<Health>()!.IsDead());
        Assert.False(crate.ActiveSelf);
        host.Seconds(3f);
        Assert.True(host.Scene.Find("Failure screen")!.ActiveSelf);
        // The dead hero's freed ragdoll fell on below the floor: its limbs are parked, not switched off.
        foreach (PhysicsBody limb in hero.GetComponentInChildren<RagdollAnimator>()!.LimbBodies)
            Assert.True(limb.SceneObject.ActiveInHierarchy && limb.IsKinematic, $"{limb.SceneObject.Name} parked");
    }

    [Fact]
    public void AHostageLostOverTheEdge_CountsAsDead_AndTheRescueLevelFailsAtOnce()
    {
        TestHost host = Load(4);
        LevelManager manager = LevelManager.Instance!;
        var failed = 0;
        manager.OnLevelFailed.AddListener(() => failed++);
        HostageController lost = host.Scene.FindAll<HostageController>()[0];
        lost.Transform.Position = new Vec3(1f, 2f, -8f); // slipped off the floor towards the camera
        host.Seconds(3f);
        Assert.Equal(1, manager.KilledHostagesCount);
        Assert.Equal(1, failed); // one of two is dead: all can no longer be rescued
        Assert.True(host.Scene.Find("Failure screen")!.ActiveSelf);
    }

    [Fact]
    public void TheCamerasView_StaysInsideTheTower_WhereverTheHeroIs()
    {
        TestHost host = Load(2);
        LevelBounds bounds = host.Scene.FindFirst<LevelBounds>()!;
        CameraBrain brain = host.Scene.FindFirst<CameraBrain>()!;
        SceneObject hero = host.Scene.Find("Hero")!;
        foreach (Vec3 place in new[] { new Vec3(-4.5f, 19f, 0f), new Vec3(4.5f, 0.9f, 0f) })
        {
            hero.Transform.Position = place;
            hero.GetComponent<PhysicsBody>()!.UseGravity = false;
            host.Seconds(3f);
            CameraState view = brain.Output;
            float half = (0f - view.Position.Z) * MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
            const float shake = 0.25f; // the camera's noise
            Assert.InRange(view.Position.Y - half, bounds.Min.Y - shake, bounds.Max.Y);
            Assert.InRange(view.Position.Y + half, bounds.Min.Y, bounds.Max.Y + shake);
            Assert.InRange(view.Position.X, -shake, shake); // the tower is narrower than the view: centred
        }
    }
}
