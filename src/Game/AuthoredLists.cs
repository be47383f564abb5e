using System.Runtime.CompilerServices;
using Tidewater;

/// <summary>The game's own types of authored lists, named to the engine (see <see cref="Instances"/>).</summary>
internal static class AuthoredLists
{
    // The engine finds the game's assembly by name, so none of its code is called before its content
    // loads: this runs as the first of its code does (a component's constructor), before any field is filled.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Name() => Instances.Known<List<TWKeyBind>>();
}
