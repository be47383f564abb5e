using System.Reflection;

namespace Skyfling.Tests.Game;

/// <summary>Writes an authored setting by its content name, as a content file would.</summary>
internal static class AuthoredSettings
{
    public static T With<T>(this T component, string field, object? value) where T : Component
    {
        FieldInfo? info = Array.Find(AuthoredFields.Of(component.GetType()), f => AuthoredFields.NameOf(f) == field);
        Assert.True(info != null, $"{component.GetType().Name} has no authored field {field}");
        info!.SetValue(component, value);
        return component;
    }

    /// <summary>Adds an already configured component and hands it back with its own type.</summary>
    public static T Attach<T>(this SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);

    /// <summary>Reads a private run-time field, for asserting on state the component keeps to itself.</summary>
    public static T Read<T>(this object target, string field)
    {
        for (Type? t = target.GetType(); t != null; t = t.BaseType)
        {
            FieldInfo? info = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info != null) return (T)info.GetValue(target)!;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }
}
