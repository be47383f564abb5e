using System.Reflection;

namespace Skyfling.Platform.Core;

/// <summary>The game's version, as the build stamped it (set once, in Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"Skyfling 1.2.3": the first line of the log and what <c>--version</c> prints.</summary>
    public static string Line => $"Skyfling {Text}";
}
