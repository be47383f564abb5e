using System.Reflection;

namespace Skyfling.Platform.Core;

/// <summary>
/// One authored listener of an event list: an operation of a target (an object or one of its
/// components) named in content, with an optional fixed argument. Without a fixed argument, an
/// operation that takes the event's own argument receives it.
/// </summary>
public sealed class AuthoredListener
{
    public AuthoredListener(object target, string operation, object? argument = null, bool hasArgument = false)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        HasArgument = hasArgument || argument != null;
    }

    /// <summary>A <see cref="SceneObject"/>, <see cref="Transform"/> or <see cref="Component"/>.</summary>
    public object Target { get; }
    public string Operation { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    internal AuthoredListener Remap(Func<object, object> map) => new(map(Target), Operation, Argument, HasArgument);

    /// <summary>
    /// Finds the operation for an event that carries <paramref name="eventArgs"/>: the public
    /// instance method (or writable property) named <see cref="Operation"/> taking the fixed argument,
    /// the event's arguments, or nothing. Throws with a readable message when there is none.
    /// </summary>
    internal Delegate Bind(Type[] eventArgs, Type eventDelegate)
    {
        Type type = Target.GetType();
        if (!IsOurType(type))
            throw new InvalidOperationException($"Listener target {type.Name} is not one of the game's own types.");

        IEnumerable<MethodInfo> candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == Operation && m.ReturnType == typeof(void) && IsOurType(m.DeclaringType!));
        PropertyInfo? property = type.GetProperty(Operation, BindingFlags.Instance | BindingFlags.Public);
        if (property?.SetMethod is { IsPublic: true } setter && IsOurType(property.DeclaringType!))
            candidates = candidates.Append(setter);

        foreach (MethodInfo method in candidates)
        {
            ParameterInfo[] ps = method.GetParameters();
            if (HasArgument)
            {
                if (ps.Length != 1) continue;
                object? value = ConvertArgument(Argument, ps[0].ParameterType);
                if (value == null && ps[0].ParameterType.IsValueType) continue;
                // Called through reflection with the argument boxed once: a typed delegate of the
                // operation's own argument type would be a generic type an ahead-of-time build lacks.
                object?[] fixedArgument = [value];
                object target = Target;
                return new Action(() => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, fixedArgument, null));
            }
            if (ps.Length == 0) return method.CreateDelegate(typeof(Action), Target);
            if (ps.Length == eventArgs.Length && ps.Select(p => p.ParameterType).SequenceEqual(eventArgs))
                return method.CreateDelegate(eventDelegate, Target);
        }
        string wanted = HasArgument ? $"one argument ({Argument})" : eventArgs.Length == 0 ? "no arguments" : $"no arguments or ({string.Join(", ", eventArgs.Select(t => t.Name))})";
        throw new InvalidOperationException($"{type.Name} has no public operation '{Operation}' taking {wanted}.");
    }


    private static bool IsOurType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    private static object? ConvertArgument(object? value, Type to)
    {
        if (value == null) return null;
        if (to.IsInstanceOfType(value)) return value;
        try
        {
            if (to.IsEnum && value is string s) return Enum.Parse(to, s);
            if (to == typeof(float) || to == typeof(int) || to == typeof(bool) || to == typeof(double) || to == typeof(string))
                return Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
        }
        return null;
    }
}

/// <summary>Shared part of the event lists: authored listeners, bound to delegates on first use.</summary>
public abstract class EventListBase
{
    private readonly List<AuthoredListener> _authored = new();
    private BoundListener[]? _boundAuthored;

    public IReadOnlyList<AuthoredListener> AuthoredListeners => _authored;

    /// <summary>Listeners added by content (they survive <c>RemoveAllListeners</c>).</summary>
    public void AddAuthored(AuthoredListener listener)
    {
        _authored.Add(listener);
        _boundAuthored = null;
    }

    /// <summary>Number of listeners added by code.</summary>
    public abstract int CodeListenerCount { get; }

    internal abstract Type[] ArgumentTypes { get; }

    /// <summary>The delegate type of a listener that takes the event's arguments.</summary>
    internal abstract Type DelegateType { get; }

    internal abstract EventListBase CloneEmpty();

    internal EventListBase CloneRemapped(Func<object, object> map)
    {
        EventListBase copy = CloneEmpty();
        foreach (AuthoredListener l in _authored) copy.AddAuthored(l.Remap(map));
        return copy;
    }

    /// <summary>The owner of a code listener given none: the component the delegate is a method of, or none (a listener that lives as long as the list).</summary>
    internal static Component? OwnerOf(Delegate listener) => listener.Target as Component;

    /// <summary>A listener added by code, with the component it belongs to: once that is destroyed the listener is skipped and dropped.</summary>
    internal readonly record struct CodeListener<T>(T Call, Component? Owner) where T : Delegate
    {
        public bool IsDead => Owner is { IsDestroyed: true };
    }

    /// <summary>A listener threw: the component it belongs to is logged and disabled (a listener on an object is only logged); the other listeners still run.</summary>
    internal static void ListenerFailed(object? target, Delegate call, Exception error)
    {
        if (target is Component owner)
        {
            owner.Fail($"the listener {call.Method.Name}", error);
            return;
        }
        string name = target switch
        {
            SceneObject o => o.Name,
            Transform t => t.SceneObject.Name,
            _ => call.Method.DeclaringType?.Name ?? "?",
        };
        Log.Error($"A listener on '{name}' ({call.Method.Name}) threw: {error}");
    }

    internal readonly record struct BoundListener(Delegate Call, object Target)
    {
        /// <summary>A listener whose target has been destroyed is skipped.</summary>
        public bool IsDead => Target switch
        {
            Component c => c.IsDestroyed,
            SceneObject o => o.IsDestroyed,
            Transform t => t.SceneObject.IsDestroyed,
            _ => false,
        };
    }

    internal BoundListener[] BoundAuthored
    {
        get
        {
            if (_boundAuthored != null) return _boundAuthored;
            var bound = new BoundListener[_authored.Count];
            for (int i = 0; i < bound.Length; i++) bound[i] = new BoundListener(_authored[i].Bind(ArgumentTypes, DelegateType), _authored[i].Target);
            return _boundAuthored = bound;
        }
    }

    /// <summary>Binds every authored listener now, so a content mistake surfaces at load and not mid-play.</summary>
    public void Validate() => _ = BoundAuthored;
}

/// <summary>An ordered list of listeners without arguments. Authored listeners run first, then those added by code, in order.</summary>
public sealed class EventList : EventListBase
{
    private readonly List<CodeListener<Action>> _listeners = new();
    private static readonly Predicate<CodeListener<Action>> Dead = static l => l.IsDead;

    public override int CodeListenerCount => _listeners.Count;
    internal override Type[] ArgumentTypes => [];
    internal override Type DelegateType => typeof(Action);

    /// <summary>Adds a listener owned by the component it is a method of (none for a delegate of anything else: it then lasts as long as the list).</summary>
    public void AddListener(Action listener) => _listeners.Add(new(listener, OwnerOf(listener)));

    /// <summary>Adds a listener that belongs to <paramref name="owner"/>: it stops with the owner's destruction.</summary>
    public void AddListener(Component owner, Action listener) => _listeners.Add(new(listener, owner));

    public void RemoveListener(Action listener)
    {
        int at = _listeners.FindIndex(l => l.Call == listener);
        if (at >= 0) _listeners.RemoveAt(at);
    }

    /// <summary>Removes every listener added by code; authored listeners stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        BoundListener[] authored = BoundAuthored;
        for (int i = 0; i < authored.Length; i++)
        {
            if (authored[i].IsDead) continue;
            try { ((Action)authored[i].Call)(); }
            catch (Exception e) { ListenerFailed(authored[i].Target, authored[i].Call, e); }
        }
        int count = _listeners.Count;
        bool dead = false;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            CodeListener<Action> listener = _listeners[i];
            if (listener.IsDead)
            {
                dead = true;
                continue;
            }
            try { listener.Call(); }
            catch (Exception e) { ListenerFailed(listener.Owner ?? listener.Call.Target, listener.Call, e); }
        }
        if (dead) _listeners.RemoveAll(Dead);
    }

    internal override EventListBase CloneEmpty() => new EventList();
}

/// <summary>An ordered list of listeners taking one argument.</summary>
public sealed class EventList<T> : EventListBase
{
    private readonly List<CodeListener<Action<T>>> _listeners = new();
    private static readonly Predicate<CodeListener<Action<T>>> Dead = static l => l.IsDead;

    public override int CodeListenerCount => _listeners.Count;
    internal override Type[] ArgumentTypes => [typeof(T)];
    internal override Type DelegateType => typeof(Action<T>);

    /// <summary>Adds a listener owned by the component it is a method of (none for a delegate of anything else: it then lasts as long as the list).</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(new(listener, OwnerOf(listener)));

    /// <summary>Adds a listener that belongs to <paramref name="owner"/>: it stops with the owner's destruction.</summary>
    public void AddListener(Component owner, Action<T> listener) => _listeners.Add(new(listener, owner));

    public void RemoveListener(Action<T> listener)
    {
        int at = _listeners.FindIndex(l => l.Call == listener);
        if (at >= 0) _listeners.RemoveAt(at);
    }
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        BoundListener[] authored = BoundAuthored;
        for (int i = 0; i < authored.Length; i++)
        {
            if (authored[i].IsDead) continue;
            Delegate d = authored[i].Call;
            try
            {
                if (d is Action<T> withArg) withArg(arg);
                else ((Action)d)();
            }
            catch (Exception e) { ListenerFailed(authored[i].Target, d, e); }
        }
        int count = _listeners.Count;
        bool dead = false;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            CodeListener<Action<T>> listener = _listeners[i];
            if (listener.IsDead)
            {
                dead = true;
                continue;
            }
            try { listener.Call(arg); }
            catch (Exception e) { ListenerFailed(listener.Owner ?? listener.Call.Target, listener.Call, e); }
        }
        if (dead) _listeners.RemoveAll(Dead);
    }

    internal override EventListBase CloneEmpty() => new EventList<T>();
}

/// <summary>An ordered list of listeners taking two arguments.</summary>
public sealed class EventList<T1, T2> : EventListBase
{
    private readonly List<CodeListener<Action<T1, T2>>> _listeners = new();
    private static readonly Predicate<CodeListener<Action<T1, T2>>> Dead = static l => l.IsDead;

    public override int CodeListenerCount => _listeners.Count;
    internal override Type[] ArgumentTypes => [typeof(T1), typeof(T2)];
    internal override Type DelegateType => typeof(Action<T1, T2>);

    /// <summary>Adds a listener owned by the component it is a method of (none for a delegate of anything else: it then lasts as long as the list).</summary>
    public void AddListener(Action<T1, T2> listener) => _listeners.Add(new(listener, OwnerOf(listener)));

    /// <summary>Adds a listener that belongs to <paramref name="owner"/>: it stops with the owner's destruction.</summary>
    public void AddListener(Component owner, Action<T1, T2> listener) => _listeners.Add(new(listener, owner));

    public void RemoveListener(Action<T1, T2> listener)
    {
        int at = _listeners.FindIndex(l => l.Call == listener);
        if (at >= 0) _listeners.RemoveAt(at);
    }
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 arg1, T2 arg2)
    {
        BoundListener[] authored = BoundAuthored;
        for (int i = 0; i < authored.Length; i++)
        {
            if (authored[i].IsDead) continue;
            Delegate d = authored[i].Call;
            try
            {
                if (d is Action<T1, T2> withArgs) withArgs(arg1, arg2);
                else ((Action)d)();
            }
            catch (Exception e) { ListenerFailed(authored[i].Target, d, e); }
        }
        int count = _listeners.Count;
        bool dead = false;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            CodeListener<Action<T1, T2>> listener = _listeners[i];
            if (listener.IsDead)
            {
                dead = true;
                continue;
            }
            try { listener.Call(arg1, arg2); }
            catch (Exception e) { ListenerFailed(listener.Owner ?? listener.Call.Target, listener.Call, e); }
        }
        if (dead) _listeners.RemoveAll(Dead);
    }

    internal override EventListBase CloneEmpty() => new EventList<T1, T2>();
}
