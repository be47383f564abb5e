/*
 * Follows the wind-up through the first drag of level 1's recorded solution, then checks that
 * switching it off leaves the run's outcome and hash alone. The first test samples the warp's
 * Along value each frame: below 1 the figure is squashed, above 1 stretched, and the warp must be
 * inactive in the end.
 */
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Game.Hero;

/// <summary>The wind-up is drawing only: the figure crouches while pulled and stretches on the launch, and a run ends as one without it.</summary>
public class WindUpLookTests
{
    private static readonly string Root = ContentLibrary.FindRoot()!;

    [Fact]
    public void ThePull_CrouchesDeeperWithTheDrag_ThenTheLaunchStretchesAndSettles()
    {
        RunFile run = RunFile.Load(SolutionCheck.PathOf(Root, 1));
        var play = new LevelPlay(new ContentLibrary(Root), 1, run.Drags);
        RunDrag drag = run.Drags[0];
        play.Steps(drag.Frame + 1);
        WindUpLook look = play.Engine.ActiveScene.FindFirst<WindUpLook>()!;
        // Several ragdolls may be in the scene; the hero's is the one with a
        // CharacterStateController above it.
        MeshRenderer[] limbs = play.Engine.ActiveScene.FindAll<RagdollAnimator>()
            .First(r => r.SceneObject.GetComponentInParent<CharacterStateController>() != null).Dummy!
            .GetComponentsInChildren<MeshRenderer>().ToArray();
        Assert.NotEmpty(limbs);

        var along = new List<float>();
        // Sampling stops short of the release, so the last sample still belongs to the pull.
        while (play.Frame < drag.ReleaseFrame - 1)
        {
            play.Step();
            along.Add(look.Warp.Along);
        }
        Assert.All(limbs, limb => Assert.Same(look.Warp, limb.Warp));
        Assert.InRange(along[^1], 0.7f, 0.95f); // a long pull: a deep crouch
        // Compares the end with a point a quarter of the way in: with 40 samples, index 39 against
        // index 10.
        Assert.True(along[^1] < along[along.Count / 4], "the crouch deepens as the drag grows");
        Assert.True(look.Warp.Across > 1f);

        // The peak is kept over 20 frames because the stretch is brief and its exact frame does
        // not matter.
        float longest = 0f;
        for (int i = 0; i < 20; i++)
        {
            play.Step();
            longest = MathF.Max(longest, look.Warp.Along);
        }
        Assert.InRange(longest, 1.1f, 1.35f);
        play.Steps(60);
        Assert.False(look.Warp.IsActive);
    }

    [Fact]
    public void WithoutTheWindUp_TheRunEndsTheSame()
    {
        var library = new ContentLibrary(Root);
        RunFile run = RunFile.Load(SolutionCheck.PathOf(Root, 1));
        var with = LevelPlay.Play(library, run);

        var without = new LevelPlay(library, 1, run.Drags);
        without.Step();
        foreach (WindUpLook look in without.Engine.ActiveScene.FindAll<WindUpLook>().ToList()) look.Enabled = false;
        without.PlayOut();

        Assert.Equal(with.Outcome, without.Outcome);
        Assert.Equal(with.Hash, without.Hash());
    }
}
