/*
 * Loads the character templates from the real content folder and checks them in a running scene.
 * Spawn sets up the layers and a ground, then instantiates one template; the tests drive its
 * Animator through parameters or Play and check state names, bones and ragdoll bodies. Because the
 * state and parameter names are plain strings, renaming one in the content breaks these tests.
 */
using Skyfling.Platform.Content;
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Animation;

/// <summary>The shipped characters: their rigs, their ragdolls and the controllers the game's components drive.</summary>
public class CharacterContentTests
{
    /// <summary>
    /// Without a content folder the type fails to initialize, so the tests stop with this message
    /// rather than being passed over.
    /// </summary>
    private static readonly string Root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");

    private static (TestHost Host, SceneObject Figure) Spawn(string kind)
    {
        var host = new TestHost();
        var library = new ContentLibrary(Root);
        // The layers must be loaded before the ground looks up its index and before the template
        // is read against the same table.
        library.LoadLayers(host.Engine.Layers);
        SceneObject ground = host.Object("Ground");
        ground.Layer = host.Engine.Layers.IndexOf("Ground");
        // The box is one unit high and centred half a unit down, so its top lies at height zero.
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
        SceneObject template = library.LoadTemplate("templates/characters/" + kind, host.Engine.Layers);
        SceneObject figure = host.Scene.Instantiate(template, new Vec3(1, 0, 0), Rotations.Euler(0, 180, 0));
        return (host, figure);
    }

    [Theory]
    [InlineData("hero", "Idle")]
    [InlineData("enemy", "ShootStance")]
    [InlineData("hostage", "Idle")]
    public void Character_HasAFullRig_AndStandsOnItsRagdoll(string kind, string firstState)
    {
        var (host, figure) = Spawn(kind);
        var skeleton = figure.GetComponent<Skeleton>()!;
        // The indexer gives null for a missing bone, so the loop catches a template that lacks any
        // of the enum's bones.
        foreach (HumanBone bone in Enum.GetValues<HumanBone>()) Assert.NotNull(skeleton[bone]);
        var ragdoll = figure.GetComponent<RagdollAnimator>()!;
        Assert.Equal(11, ragdoll.LimbBodies.Count);
        Assert.Equal(firstState, figure.GetComponent<Animator>()!.CurrentStateName);

        host.Seconds(2f);
        Assert.True(Vec3.Distance(ragdoll.LimbBodies[0].Position, skeleton[HumanBone.Pelvis]!.Position) < 0.05f);
        float top = 0f;
        foreach (MeshRenderer r in ragdoll.Dummy!.GetComponentsInChildren<MeshRenderer>())
            top = MathF.Max(top, r.Transform.TransformPoint(r.Center).Y + r.Size.Y * 0.5f);
        Assert.InRange(top, 1.6f, 1.85f);
    }

    [Fact]
    public void HeroController_FollowsTheStateMachinesParameters()
    {
        var (host, figure) = Spawn("hero");
        var animator = figure.GetComponent<Animator>()!;
        void Launch(bool super)
        {
            // Clears both triggers so that nothing left over from an earlier move can start or end
            // this one. Super is set before MoveStart and before the frame, so the transition sees
            // both together and can choose between Flying and SuperFlying.
            animator.ResetTrigger("MoveStart");
            animator.ResetTrigger("MoveEnd");
            animator.SetBool("Super", super);
            animator.SetTrigger("MoveStart");
            host.Frames();
        }

        animator.SetFloat("DirectionX", 1f);
        host.Frames();
        Assert.Equal("Idle", animator.CurrentStateName); // aiming blends inside the idle state

        Launch(super: false);
        Assert.Equal("Flying", animator.CurrentStateName);
        animator.SetTrigger("MoveEnd");
        host.Frames();
        Assert.Equal("Idle", animator.CurrentStateName);

        Launch(super: true);
        Assert.Equal("SuperFlying", animator.CurrentStateName);
        // Coming to rest from a super flight clears both triggers; only the bool turns.
        animator.ResetTrigger("MoveStart");
        animator.ResetTrigger("MoveEnd");
        animator.SetBool("Super", false);
        host.Frames();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void HostageController_ScaredTriggerPlaysTheScare_ThenHangsWhileHanging()
    {
        var (host, figure) = Spawn("hostage");
        var animator = figure.GetComponent<Animator>()!;
        // Both are set before the same frame, so the test also fixes the priority: the scare wins
        // although Hanging is already true, and Hang follows once the scare has played.
        animator.SetBool("Hanging", true);
        animator.SetTrigger("Scared");
        host.Frames();
        Assert.Equal("Scared", animator.CurrentStateName);
        host.Seconds(1.5f);
        Assert.Equal("Hang", animator.CurrentStateName);
    }

    [Fact]
    public void Cursor_PressesOnClick_AndComesBackAfterRelease()
    {
        var (host, cursor) = Spawn("cursor");
        var animator = cursor.GetComponent<Animator>()!;
        Transform arm = cursor.GetComponent<Skeleton>()![HumanBone.LowerArmRight]!;
        animator.Play("Click");
        host.Seconds(0.3f);
        Assert.True(Rotations.Angle(Quat.Identity, arm.LocalRotation) > 40f, "the click bends the arm");
        animator.Play("Release");
        // No parameter is set here, so the controller itself must lead from Release back to Idle
        // within 0.4 seconds.
        host.Seconds(0.4f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(Rotations.Angle(Quat.Identity, arm.LocalRotation) < 1f);
    }
}
