using System.Collections;

namespace Skyfling.Platform.Core;

/// <summary>
/// Copies an object tree with its components. Authored fields are copied; references that point
/// inside the copied tree are redirected to the copies, references outside it are kept; event lists,
/// lists and authored data are copied, not shared. Run-time fields start as the constructor leaves them.
/// Fields go through each type's compiled accessors (see <see cref="AuthoredFields"/>).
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
            var made = (Component)AuthoredFields.For(c.GetType()).Create();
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
            CopyFields(AuthoredFields.For(c.GetType()), c, copy, map);
            target.AddComponent(copy);
        }
        foreach (Transform child in source.Transform.Children)
            if (!child.SceneObject.IsDestroyed) CopyComponents(child.SceneObject, map);
    }

    private static void CopyFields(AuthoredType type, object from, object to, Dictionary<object, object> map)
    {
        type.CopyPlain(from, to);
        foreach (AuthoredField f in type.Deep) f.Set(to, CopyValue(f.Get(from), map));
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
            var copy = (Array)array.Clone();
            if (AuthoredFields.IsPlain(type.GetElementType()!)) return copy; // plain elements need no second look
            // Arrays of references are object arrays underneath; structs holding references are rare.
            if (copy is object?[] items)
                for (int i = 0; i < items.Length; i++) items[i] = CopyValue(items[i], map);
            else
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list2 && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)AuthoredFields.For(type).Create();
            foreach (object? item in list2) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsDefined(typeof(AuthoredDataAttribute), inherit: true))
        {
            AuthoredType data = AuthoredFields.For(type);
            if (AuthoredFields.IsPlain(type)) return value; // shared assets, and structs of plain fields (the box is already a copy)
            object copy = type.IsValueType ? value : data.Create();
            CopyFields(data, value, copy, map);
            return copy;
        }
        return value; // value types and shared assets (meshes, materials, clips)
    }
}
