using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

[assembly: Skyfling.Bench.FullyCompiled]

namespace Skyfling.Bench;

/// <summary>
/// Benchmarks run with tiered compilation off, as the tests do: every method is fully optimised from
/// its first call. With tiers on, the fresh scene each iteration starts from kept the JIT recompiling
/// while it was timed, and a side's figure depended on how far its code had been promoted.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class)]
public sealed class FullyCompiledAttribute() : JobMutatorConfigBaseAttribute(Job.Default.WithEnvironmentVariable("DOTNET_TieredCompilation", "0"));
