using Skyfling.Tests.Game.Level;

namespace Skyfling.Tests.Core;

/// <summary>
/// A manager's <c>Instance</c> is the one of the scene that runs: scenes stepped side by side, in
/// parallel threads or taking turns on one thread, each see their own.
/// </summary>
public class SceneServicesTests
{
    private static LevelFixture Game() => new([new LevelPlan(LevelGoal.KillAllEnemies, Enemies: 1)]);

    /// <summary>Records, inside its scene's frames, whether each manager's Instance is its own scene's.</summary>
    private sealed class InstanceProbe : Component
    {
        public int Frames, Mismatches;

        protected override void OnFrame()
        {
            Frames++;
            if (LevelManager.Instance?.Scene != Scene || CharacterDragManager.Instance?.Scene != Scene) Mismatches++;
        }
    }

    private static InstanceProbe Probe(LevelFixture game) => game.Scene.CreateObject("probe").AddComponent<InstanceProbe>();

    [Fact]
    public void TwoScenesTakingTurnsOnOneThread_EachSeeTheirOwnManagers()
    {
        LevelFixture a = Game(), b = Game();
        InstanceProbe probeA = Probe(a), probeB = Probe(b);
        for (int i = 0; i < 30; i++)
        {
            a.Frames();
            Assert.Same(a.Scene.FindFirst<LevelManager>(), LevelManager.Instance); // outside a frame: the scene that ran last
            b.Frames();
            Assert.Same(b.Scene.FindFirst<LevelManager>(), LevelManager.Instance);
        }
        Assert.Equal((30, 0), (probeA.Frames, probeA.Mismatches));
        Assert.Equal((30, 0), (probeB.Frames, probeB.Mismatches));
    }

    [Fact]
    public void TwoScenesInParallelThreads_EachSeeTheirOwnManagers_AndARestartReplacesThem()
    {
        using var turns = new Barrier(2);
        var results = new (int Frames, int Mismatches, bool Replaced)[2];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            int slot = t;
            threads[t] = new Thread(() =>
            {
                try { results[slot] = Play(turns); }
                catch (Exception e)
                {
                    failures[slot] = e;
                    turns.RemoveParticipant(); // the other thread goes on alone
                }
            });
            threads[t].Start();
        }
        foreach (Thread thread in threads) thread.Join();
        Assert.All(failures, Assert.Null);
        Assert.All(results, r => Assert.Equal((60, 0, true), r));
    }

    /// <summary>One game scene's run, a frame per turn of the barrier, then a restart.</summary>
    private static (int, int, bool) Play(Barrier turns)
    {
        LevelFixture game = Game();
        InstanceProbe probe = Probe(game);
        LevelManager first = LevelManager.Instance!;
        for (int i = 0; i < 60; i++)
        {
            turns.SignalAndWait();
            game.Frames();
        }
        game.Engine.LoadScene("game"); // the restart: a new scene with its own manager
        return (probe.Frames, probe.Mismatches, LevelManager.Instance != first && LevelManager.Instance?.Scene == game.Scene);
    }
}
