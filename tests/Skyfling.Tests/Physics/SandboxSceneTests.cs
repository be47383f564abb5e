/*
 * Runs the shipped physics sandbox scene headless and checks its outcome, its allocations once
 * settled and its repeatability. Every run begins with the loader, which installs the content into
 * a new host, loads the scene and plays one frame. The tests then advance by fixed steps and read
 * objects by the names the scene gives them, so renaming a crate or link there breaks them.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Physics;

[Collection(AllocationChecks.Name)]
public class SandboxSceneTests
{
    private static TestHost LoadSandbox()
    {
        var host = new TestHost();
        string root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        new ContentLibrary(root).Install(host.Engine);
        host.Engine.LoadScene("physics-sandbox");
        host.Frames(1, PhysicsFixtures.Step);
        return host;
    }

    [Fact]
    public void Sandbox_StacksTheCrates_HangsTheChain_AndFlashesTheZoneOnce()
    {
        var host = LoadSandbox();
        var flash = host.Scene.FindFirst<TriggerFlash>()!;
        var entrants = flash.SceneObject.AddComponent<CallbackRecorder>();
        bool flashed = false;
        for (int i = 0; i < 300; i++)
        {
            // The flash is read after every step because it may be over again by the end of the
            // loop.
            host.Steps(1);
            flashed |= flash.IsFlashing;
        }

        Assert.True(flashed);
        Assert.Single(entrants.Triggers, "Ball into the zone"); // once, though it then rests inside
        // The recorder sits on the flash's own object, so both count the same trigger entries.
        Assert.Equal(entrants.Triggers.Count, flash.EntryCount);
        Assert.InRange(host.Scene.Find("Crate 3")!.Transform.Position.Y, 2.3f, 2.6f);
        Transform link4 = host.Scene.Find("Link 4")!.Transform;
        Assert.True(link4.Position.Y < 4f, $"the chain swings down, its end at {link4.Position}");
        Assert.True(link4.Position.Y > 2f, "and stays jointed");
    }

    [Fact]
    public void SettledSandbox_AllocatesNothing_Over500Steps()
    {
        var host = LoadSandbox();
        host.Steps(700); // let everything settle and fall asleep (new contact pairs may grow the solver's pools until then)

        AllocationProbe.Run("500 steps", () => host.Steps(500)).AssertNone();
    }

    [Fact]
    public void Sandbox_RunsTheSameTwice()
    {
        static string Run()
        {
            var host = LoadSandbox();
            host.Steps(250);
            var poses = new System.Text.StringBuilder();
            // Round-trip formatting makes positions differ in the text if they differ at all, and
            // the order of the bodies is compared too.
            foreach (PhysicsBody body in host.World().Bodies)
                poses.Append(body.Name).Append(body.Transform.Position.ToString("R", null)).Append(body.Transform.Rotation.ToString()).Append('\n');
            return poses.ToString();
        }

        Assert.Equal(Run(), Run());
    }
}
