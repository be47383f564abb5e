using System.Reflection;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Content;

/// <summary>
/// The component types a content file may name: the game's own, found in the engine's and the
/// game's assemblies (and any a test registers). A name that is not here is an error; no type is
/// ever looked up from an arbitrary name.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>The engine's components plus those of <paramref name="gameAssemblies"/>.</summary>
    public static ComponentRegistry ForAssemblies(params Assembly[] gameAssemblies)
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Component).Assembly);
        foreach (Assembly a in gameAssemblies)
            if (a != typeof(Component).Assembly) registry.RegisterAssembly(a);
        return registry;
    }

    /// <summary>The engine's components and the game's (Skyfling.Game, when it is loaded or can be).</summary>
    public static ComponentRegistry Default()
    {
        Assembly? game = null;
        try
        {
            game = Assembly.Load("Skyfling.Game");
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
        }
        return game == null ? ForAssemblies() : ForAssemblies(game);
    }

    public void RegisterAssembly(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (Type t in types)
            if (IsComponentType(t)) Register(t);
    }

    public void Register(Type type)
    {
        if (!IsComponentType(type)) throw new ArgumentException($"{type.FullName} is not a concrete component with a parameterless constructor.", nameof(type));
        if (_types.TryGetValue(type.Name, out Type? existing) && existing != type)
            throw new InvalidOperationException($"Two component types are named {type.Name}: {existing.FullName} and {type.FullName}.");
        _types[type.Name] = type;
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public IEnumerable<string> Names => _types.Keys.Order(StringComparer.Ordinal);

    private static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
}
