using System.Reflection;
using Xunit.Sdk;

[assembly: Skyfling.Tests.FailOnLoggedErrors]

namespace Skyfling.Tests;

/// <summary>
/// Every test fails when the game logs an error it did not expect: a component that threw and was
/// disabled, a routine that died, a bad save. A test that provokes an error on purpose says so with
/// <see cref="LoggedErrors.Expect"/>, and then fails if that error never came.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.BeginTest();

    public override void After(MethodInfo methodUnderTest) => LoggedErrors.EndTest();
}

public static class LoggedErrors
{
    private sealed class Record
    {
        public readonly List<string> Errors = new();
        public readonly List<string> Expected = new();
    }

    // Flows with the test into any task it starts; tests running in parallel keep their own.
    private static readonly AsyncLocal<Record?> Current = new();

    static LoggedErrors()
    {
        Log.LineWritten += (level, line) =>
        {
            if (level != LogLevel.Error || Current.Value is not { } record) return;
            lock (record) record.Errors.Add(line);
        };
    }

    /// <summary>Declares that this test logs an error whose line contains <paramref name="part"/> (at least once).</summary>
    public static void Expect(string part)
    {
        Record record = Current.Value ?? throw new InvalidOperationException("LoggedErrors.Expect outside a test.");
        lock (record) record.Expected.Add(part);
    }

    /// <summary>The errors logged so far in this test.</summary>
    public static IReadOnlyList<string> SoFar
    {
        get
        {
            Record? record = Current.Value;
            if (record == null) return [];
            lock (record) return record.Errors.ToArray();
        }
    }

    internal static void BeginTest() => Current.Value = new Record();

    internal static void EndTest()
    {
        Record? record = Current.Value;
        Current.Value = null;
        if (record == null) return;
        string[] errors, expected;
        lock (record)
        {
            errors = record.Errors.ToArray();
            expected = record.Expected.ToArray();
        }
        var unexpected = errors.Where(e => !expected.Any(e.Contains)).ToArray();
        var missing = expected.Where(x => !errors.Any(e => e.Contains(x))).ToArray();
        if (unexpected.Length > 0)
            throw new XunitException($"The test logged {unexpected.Length} unexpected error(s):\n" + string.Join("\n", unexpected));
        if (missing.Length > 0)
            throw new XunitException("Expected a logged error containing: " + string.Join(" | ", missing));
    }
}
