/*
 * Plays recorded solutions and checks which expressions the hero, guard and hostage show, and that
 * a run without faces ends with the same outcome and hash. Watch steps a run and gathers
 * expressions per role, asking RoleOf whose face each one is. The comparison test plays the same
 * drags twice, once untouched and once with the faces destroyed after the first step.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Face;

/// <summary>Faces follow what their characters do, and are drawing only: a run with them ends as one without.</summary>
public class CharacterFaceTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    private static RunFile Solution(int level) => RunFile.Load(SolutionCheck.PathOf(Root, level));

    /// <summary>Plays a level's solution, noting each expression every role's faces showed.</summary>
    private static Dictionary<string, HashSet<Expression>> Watch(int level)
    {
        RunFile run = Solution(level);
        var play = new LevelPlay(new ContentLibrary(Root), level, run.Drags);
        var seen = new Dictionary<string, HashSet<Expression>> { ["hero"] = [], ["guard"] = [], ["hostage"] = [] };
        // Runs 400 frames past the last release so its consequences are seen too: a release at
        // frame 100 gives 500 steps.
        for (int frame = 0; frame < run.Drags[^1].ReleaseFrame + 400; frame++)
        {
            play.Step();
            foreach (CharacterFace face in play.Engine.ActiveScene.FindAll<CharacterFace>())
            {
                string name = RoleOf(face);
                // Faces without a known role and negative values are skipped; a role name missing
                // from the dictionary above would throw here.
                if (name != "" && (int)face.Current >= 0) seen[name].Add(face.Current);
            }
        }
        return seen;
    }

    private static string RoleOf(CharacterFace face)
    {
        // Up through the ragdoll, as the face itself does.
        for (Transform? t = face.Transform; t != null;)
        {
            // A ragdoll part leads to its character rather than to its parent. The loop header has
            // no step of its own, so each pass must move t, and continue has the character's own
            // object checked next.
            if (t.SceneObject.GetComponent<RagdollPart>()?.Character is { } character) { t = character.Transform; continue; }
            if (t.SceneObject.GetComponent<CharacterStateController>() != null) return "hero";
            if (t.SceneObject.GetComponent<EnemyController>() != null) return "guard";
            if (t.SceneObject.GetComponent<GrabbableItem>() != null) return "hostage";
            t = t.Parent;
        }
        return "";
    }

    [Fact]
    public void ASuperKill_ShowsTheHeroAimingAndFlying_AndTheGuardKnockedOut()
    {
        var seen = Watch(1);
        Assert.Contains(Expression.Aim, seen["hero"]);
        Assert.Contains(Expression.Super, seen["hero"]);
        Assert.Contains(Expression.Stern, seen["guard"]);
        Assert.Contains(Expression.KnockedOut, seen["guard"]);
    }

    [Fact]
    public void ARescue_TurnsTheWaitingHostagesFaceHappy()
    {
        var seen = Watch(5);
        Assert.Contains(Expression.Scared, seen["hostage"]);
        Assert.Contains(Expression.Happy, seen["hostage"]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(23)]
    public void Faces_ChangeNothingTheSimulationReads(int level)
    {
        var library = new ContentLibrary(Root);
        RunFile run = Solution(level);
        var withFaces = LevelPlay.Play(library, run);

        var without = new LevelPlay(library, level, run.Drags);
        without.Step();
        // ToList copies the faces first, so destroying them cannot disturb the sequence being
        // walked.
        foreach (CharacterFace face in without.Engine.ActiveScene.FindAll<CharacterFace>().ToList()) without.Engine.ActiveScene.Destroy(face.SceneObject);
        without.PlayOut();

        Assert.Equal(withFaces.Outcome, without.Outcome);
        Assert.Equal(withFaces.Hash, without.Hash());
    }
}
