using System.Diagnostics;
using Skyfling.Platform.Content;

namespace Skyfling.Tests.Physics;

/// <summary>
/// The same inputs give the same run, bit for bit: a scripted route through shipped content, played
/// in separate processes (whose hash seeds and memory layout differ), ends in the same simulated state.
/// </summary>
public class RepeatabilityTests
{
    /// <summary>Fixed drags (long and short, in several directions) with waits between them; returns the state's hash and the steps taken.</summary>
    internal static (ulong Hash, int Steps) PlayRoute(string scene, int levelIndex)
    {
        var host = new TestHost();
        host.Input.ScreenSize = new Vec2(720, 1280);
        host.Engine.Settings.SetInt(StoredLevel.Key, levelIndex);
        new ContentLibrary(ContentLibrary.FindRoot()!).Install(host.Engine);
        host.Engine.LoadScene(scene);
        host.Seconds(1.2f);
        Vec2 start = new(360, 640);
        Vec2[] pulls = [new(-330, -330), new(250, -120), new(0, -480), new(-120, -200), new(400, -250)];
        foreach (Vec2 pull in pulls)
        {
            host.Drag(start, start + pull, steps: 6);
            host.Seconds(1.5f);
        }
        PhysicsWorld world = host.Scene.GetSystem<PhysicsWorld>();
        return (world.StateHash(), world.StepCount);
    }

    [Theory]
    [InlineData("game", 2)]
    [InlineData("game", 3)]
    [InlineData("arena", 0)]
    public void AScriptedRoute_PlayedInThreeProcesses_EndsInTheSameStateEveryTime(string scene, int levelIndex)
    {
        var here = PlayRoute(scene, levelIndex);
        Assert.True(here.Steps > 300, "the route ran its physics");
        string expected = $"{here.Hash} {here.Steps}";
        var runs = new Process[2];
        for (int i = 0; i < runs.Length; i++) runs[i] = StartRoute(scene, levelIndex);
        foreach (Process run in runs)
        {
            string output = run.StandardOutput.ReadToEnd().Trim();
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, $"the route's process failed: {output} {run.StandardError.ReadToEnd()}");
            Assert.Equal(expected, output);
        }
    }

    /// <summary>Plays the route in a process of its own (this assembly's <see cref="RouteProgram"/>).</summary>
    private static Process StartRoute(string scene, int levelIndex)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(RepeatabilityTests).Assembly.Location);
        start.ArgumentList.Add(RouteProgram.Verb);
        start.ArgumentList.Add(scene);
        start.ArgumentList.Add(levelIndex.ToString());
        return Process.Start(start)!;
    }
}

/// <summary>The test assembly run as a program: plays a repeatability route and prints its hash and step count.</summary>
public static class RouteProgram
{
    public const string Verb = "play-route";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != Verb) return 2;
        var (hash, steps) = RepeatabilityTests.PlayRoute(args[1], int.Parse(args[2]));
        Console.WriteLine($"{hash} {steps}");
        return 0;
    }
}
