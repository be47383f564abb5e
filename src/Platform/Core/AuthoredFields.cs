using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Skyfling.Platform.Core;

/// <summary>
/// The authored fields of a type (marked <see cref="AuthoredAttribute"/>, base classes included),
/// found once per type: the loader writes through them and the template copier reads and writes
/// through them.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, AuthoredType> Types = new();

    /// <summary>The authored fields of <paramref name="type"/> with their compiled accessors.</summary>
    public static AuthoredType For(Type type) => Types.GetOrAdd(type, static t => new AuthoredType(t));

    public static FieldInfo[] Of(Type type) => For(type).FieldInfos;

    /// <summary>The content name of an authored field.</summary>
    public static string NameOf(FieldInfo field) => field.GetCustomAttribute<AuthoredAttribute>()?.Name ?? field.Name;

    internal static FieldInfo[] Find(Type type)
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

    /// <summary>
    /// Whether a value of <paramref name="type"/> is copied by plain assignment: numbers, texts,
    /// enums, curves, value types, shared assets and sealed classes that hold no scene references.
    /// Everything else goes through the copier, which redirects references and copies lists.
    /// </summary>
    internal static bool IsPlain(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(Mathematics.Curve)) return true;
        if (type.GetCustomAttribute<AuthoredDataAttribute>() is { } data)
        {
            if (data.Shared) return true;
            return type.IsValueType && For(type).Fields.All(f => IsPlain(f.FieldType));
        }
        if (type.IsValueType) return true;
        if (type.IsArray || type.IsInterface || !type.IsSealed) return false;
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return false;
        if (typeof(EventListBase).IsAssignableFrom(type) || typeof(System.Collections.IList).IsAssignableFrom(type)) return false;
        return true;
    }
}

/// <summary>One authored field: its content name, its type, and get and set.</summary>
/// <remarks>
/// Get and set are the field's own reflection: the loader touches each field a few times at load,
/// and compiling an accessor for each of several hundred fields cost more at start than every use
/// of it saves. The copier's per-type plain copy stays compiled (one per type, on first copy).
/// </remarks>
public sealed class AuthoredField
{
    internal AuthoredField(FieldInfo field)
    {
        Info = field;
        Name = AuthoredFields.NameOf(field);
        FieldType = field.FieldType;
        Get = field.GetValue;
        Set = field.SetValue;
    }

    public FieldInfo Info { get; }
    public string Name { get; }
    public Type FieldType { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }
}

/// <summary>A type's authored fields, looked up by content name, and what copying an instance takes.</summary>
public sealed class AuthoredType
{
    private readonly Dictionary<string, AuthoredField> _byName = new(StringComparer.Ordinal);
    private Action<object, object>? _copyPlain;
    private AuthoredField[]? _deep;
    private Func<object>? _create;

    internal AuthoredType(Type type)
    {
        Type = type;
        FieldInfos = AuthoredFields.Find(type);
        Fields = FieldInfos.Select(f => new AuthoredField(f)).ToArray();
        foreach (AuthoredField f in Fields) _byName.TryAdd(f.Name, f);
    }

    public Type Type { get; }
    public AuthoredField[] Fields { get; }
    internal FieldInfo[] FieldInfos { get; }

    public AuthoredField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Copies every field that needs no redirection in one compiled call.</summary>
    internal Action<object, object> CopyPlain => _copyPlain ??= CompileCopyPlain();

    /// <summary>The fields the copier must look into (references, event lists, lists, authored data).</summary>
    internal AuthoredField[] Deep => _deep ??= Fields.Where(f => !AuthoredFields.IsPlain(f.FieldType) || f.Info.IsInitOnly).ToArray();

    /// <summary>A new instance made by the type's parameterless constructor (public or not).</summary>
    internal object Create() => (_create ??= CompileCreate())();

    private Action<object, object> CompileCopyPlain()
    {
        ParameterExpression from = Expression.Parameter(typeof(object)), to = Expression.Parameter(typeof(object));
        if (Type.IsValueType) return static (_, _) => { }; // a struct's plain fields travel with the box
        ParameterExpression source = Expression.Variable(Type), target = Expression.Variable(Type);
        var body = new List<Expression> { Expression.Assign(source, Expression.Convert(from, Type)), Expression.Assign(target, Expression.Convert(to, Type)) };
        foreach (AuthoredField f in Fields)
        {
            if (!AuthoredFields.IsPlain(f.FieldType) || f.Info.IsInitOnly) continue;
            body.Add(Expression.Assign(Expression.Field(target, f.Info), Expression.Field(source, f.Info)));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object>>(Expression.Block([source, target], body), from, to).Compile();
    }

    private Func<object> CompileCreate()
    {
        if (Instances.IsKnown(Type)) return () => Instances.New(Type);
        if (Type.IsValueType) return Expression.Lambda<Func<object>>(Expression.Convert(Expression.Default(Type), typeof(object))).Compile();
        ConstructorInfo? ctor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return () => Activator.CreateInstance(Type, nonPublic: true)!; // reports the missing constructor
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    }
}
