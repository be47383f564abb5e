using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyfling.Platform.Core;

/// <summary>The authored fields of a type (marked <see cref="AuthoredAttribute"/>, base classes included), found once per type.</summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Find);

    /// <summary>The content name of an authored field.</summary>
    public static string NameOf(FieldInfo field) => field.GetCustomAttribute<AuthoredAttribute>()?.Name ?? field.Name;

    private static FieldInfo[] Find(Type type)
    {
        var fields = new List<FieldInfo>();
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base class fields first, like declaration order
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool authored = f.IsDefined(typeof(AuthoredAttribute));
                // Plain data classes may also author their public fields.
                if (!authored && f.IsPublic && !typeof(Component).IsAssignableFrom(type) && type.IsDefined(typeof(AuthoredDataAttribute))) authored = true;
                if (authored) fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}

/// <summary>
/// Copies an object tree with its components. Authored fields are copied; references that point
/// inside the copied tree are redirected to the copies, references outside it are kept; event lists,
/// lists and authored data are copied, not shared. Run-time fields start as the constructor leaves them.
/// </summary>
public static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(source, null, map);
        CopyComponents(source, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Id = source.Id, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent != null) parent.AddChildRaw(copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (Component c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            made.Enabled = c.Enabled;
            map[c] = made;
        }
        foreach (Transform child in source.Transform.Children)
            if (!child.SceneObject.IsDestroyed) CopyTree(child.SceneObject, copy.Transform, map);
        return copy;
    }

    private static void CopyComponents(SceneObject source, Dictionary<object, object> map)
    {
        var target = (SceneObject)map[source];
        foreach (Component c in source.Components)
        {
            if (!map.TryGetValue(c, out object? made)) continue;
            var copy = (Component)made;
            foreach (FieldInfo f in AuthoredFields.Of(c.GetType()))
                f.SetValue(copy, CopyValue(f.GetValue(c), map));
            target.AddComponent(copy);
        }
        foreach (Transform child in source.Transform.Children)
            if (!child.SceneObject.IsDestroyed) CopyComponents(child.SceneObject, map);
    }

    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Mathematics.Curve:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case EventListBase list:
                return list.CloneRemapped(o => map.TryGetValue(o, out object? m) ? m : o);
        }

        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list2 && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in list2) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.GetCustomAttribute<AuthoredDataAttribute>() is { } data)
        {
            if (data.Shared) return value;
            object copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
            foreach (FieldInfo f in AuthoredFields.Of(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value; // value types and shared assets (meshes, materials, clips)
    }
}
