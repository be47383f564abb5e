using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Skyfling.Platform.Core;

/// <summary>
/// A deep copy of a running game's whole state: every object reachable from a root (an engine, a
/// headless play) is copied field by field, so the copy steps on exactly as the original would —
/// routines half way through, delayed calls, closures, random generators and the physics' own memory
/// included. What the copy must not own stays shared: strings, types, loaded content (see
/// <see cref="Share"/>), thread-bound objects. Hash sets and dictionaries keyed by object identity are
/// re-bucketed for their copied keys without changing their order. Native memory (the physics world's
/// buffers) is copied by its owner before the walk (see <see cref="Provide"/> and <see cref="AddPointerRange"/>).
/// Each type's field walk is compiled once; a copy costs about as much as the objects it holds.
/// </summary>
public sealed class StateCopier
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<(object Copy, TypePlan Plan)> _pending = new();
    private readonly Dictionary<Type, TypePlan> _plans = new();
    private readonly List<object> _rehash = new();
    private readonly List<(nint From, nint To, nint Length)> _pointerRanges = new();


    /// <summary>Objects copied so far (shared ones not counted).</summary>
    public int Copied { get; private set; }

    /// <summary><paramref name="original"/> is kept as it is in the copy, and so is everything the copy reaches only through it.</summary>
    public void Share(object original) => _map[original] = original;

    /// <summary>Every object in <paramref name="originals"/> is kept as it is.</summary>
    public void ShareAll(IEnumerable<object> originals)
    {
        foreach (object o in originals) _map[o] = o;
    }

    /// <summary>Where the copy meets <paramref name="original"/>, it gets <paramref name="replacement"/> instead (an owner's own copy, or an equivalent object of the target thread).</summary>
    public void Provide(object original, object replacement) => _map[original] = replacement;

    /// <summary>
    /// <paramref name="copy"/> (made by the owner of <paramref name="original"/>, its native memory already copied)
    /// stands for it in the copy; its other fields are copied as any object's are.
    /// </summary>
    public void ProvideCopy(object original, object copy)
    {
        _map[original] = copy;
        Copied++;
        if (Plans.For(copy.GetType()).Fix is { } fix) _pending.Push((copy, Plans.For(copy.GetType())));
    }

    /// <summary>What stands for <paramref name="original"/> in the copy so far, or null.</summary>
    public object? CopyOf(object original) => _map.GetValueOrDefault(original);

    /// <summary>A new object with the same fields as <paramref name="original"/> (for owners that copy their native memory themselves).</summary>
    public static T ShallowCopy<T>(T original) where T : class => (T)Plans.Clone(original);

    /// <summary>
    /// A block of native memory the owner has copied: pointers into [<paramref name="from"/>, +<paramref name="length"/>)
    /// that the walk meets (handles into the physics' tables) are moved by the same offset into the copy at <paramref name="to"/>.
    /// </summary>
    public void AddPointerRange(nint from, nint to, nint length) => _pointerRanges.Add((from, to, length));

    /// <summary>The pointer's place in the copied memory; null stays null. A pointer into memory no owner copied is a fault.</summary>
    public nint MapPointer(nint pointer)
    {
        if (pointer == 0) return 0;
        foreach ((nint from, nint to, nint length) in _pointerRanges)
            if (pointer >= from && pointer < from + length) return to + (pointer - from);
        throw new InvalidOperationException($"A pointer (0x{pointer:x}) into native memory that no owner copied.");
    }

    /// <summary>The deep copy of <paramref name="root"/> (see the class summary).</summary>
    public T Copy<T>(T root) where T : class
    {
        var copy = (T)Map(root)!;
        while (_pending.Count > 0)
        {
            (object item, TypePlan plan) = _pending.Pop();
            plan.Fix!(item, this);
        }
        foreach (object set in _rehash) Plans.Rehash(set);

        _rehash.Clear();
        return copy;
    }

    /// <summary>The copy of one reference met in the walk (made on first meeting; its own fields are fixed later).</summary>
    private object? Map(object? original)
    {
        if (original == null) return null;
        if (_map.TryGetValue(original, out object? done)) return done;
        Type type = original.GetType();
        if (!_plans.TryGetValue(type, out TypePlan? plan)) _plans[type] = plan = Plans.For(type);
        object copy;
        switch (plan.Kind)
        {
            case CopyKind.Shared:
                return original;
            case CopyKind.Delegate:
                copy = CopyDelegate((Delegate)original);
                _map[original] = copy;
                return copy;
            case CopyKind.PlainArray:
                copy = CloneArray((Array)original);
                break;
            case CopyKind.ReferenceArray:
            {
                var from = (object?[])original;
                var to = (object?[])CloneArray(from);
                _map[original] = to;
                Copied++;
                for (int i = 0; i < to.Length; i++) to[i] = Map(from[i]);
                return to;
            }
            case CopyKind.StructArray:
                copy = CloneArray((Array)original);
                _map[original] = copy;
                Copied++;
                _pending.Push((copy, plan));
                return copy;
            case CopyKind.Unsupported:
                throw new NotSupportedException($"{original.GetType()} cannot be copied: {plan.Reason}");
            default:
                copy = Plans.Clone(original);
                break;
        }
        _map[original] = copy;
        Copied++;
        if (plan.Fix != null) _pending.Push((copy, plan));
        if (plan.Rehash) _rehash.Add(copy);
        return copy;
    }

    // Arrays this long are large objects to the garbage collector, whose every allocation brings a full
    // collection nearer: they come from arrays of copies that were done with (see Recycle).
    private const int LargeArray = 2048;
    private static readonly ConcurrentDictionary<(Type, int), ConcurrentBag<Array>> s_spareArrays = new();

    /// <summary>The large arrays this copy made (so they can be handed back with <see cref="Recycle"/> when the copy is done with).</summary>
    public List<Array> LargeArrays { get; private set; } = new();

    private Array CloneArray(Array original)
    {
        if (original.Length < LargeArray) return (Array)original.Clone();
        Array copy = s_spareArrays.TryGetValue((original.GetType(), original.Length), out var bag) && bag.TryTake(out Array? spare)
            ? spare : Array.CreateInstance(original.GetType().GetElementType()!, original.Length);
        Array.Copy(original, copy, original.Length);
        LargeArrays.Add(copy);
        return copy;
    }

    /// <summary>Large arrays of a copy that will never be used again, kept for the next copies.</summary>
    public static void Recycle(List<Array> arrays)
    {
        foreach (Array a in arrays) s_spareArrays.GetOrAdd((a.GetType(), a.Length), _ => new()).Add(a);
        arrays.Clear();
    }

    /// <summary>Forgets the last copy, keeping the room it took, for the next one on this thread.</summary>
    public void Reset()
    {
        _map.Clear();
        _pending.Clear();
        _rehash.Clear();
        _pointerRanges.Clear();
        LargeArrays = new();
        Copied = 0;
    }

    private Delegate CopyDelegate(Delegate original)
    {
        Delegate[] list = original.GetInvocationList();
        if (list.Length > 1)
        {
            var copies = new Delegate[list.Length];
            for (int i = 0; i < list.Length; i++) copies[i] = CopyDelegate(list[i]);
            return Delegate.Combine(copies)!;
        }
        object? target = original.Target;
        if (target == null) return original;
        object? copied = Map(target);
        if (ReferenceEquals(copied, target)) return original;
        // A delegate bound to an object: the same method, bound to the object's copy.
        var copy = (Delegate)Plans.Clone(original);
        Plans.DelegateTarget.SetValue(copy, copied);
        return copy;
    }

    // Called from the compiled field walks.
    internal static object? MapReference(object? original, StateCopier copier) => copier.Map(original);

    internal static nint MapNative(nint pointer, StateCopier copier) => copier.MapPointer(pointer);

    internal enum CopyKind { Shared, Delegate, Object, PlainArray, ReferenceArray, StructArray, Unsupported }

    internal sealed class TypePlan
    {
        public CopyKind Kind;
        public Action<object, StateCopier>? Fix;
        public bool Rehash;
        public string? Reason;
    }

    /// <summary>How each type is copied, worked out once per type.</summary>
    internal static class Plans
    {
        private static readonly ConcurrentDictionary<Type, TypePlan> s_plans = new();
        private static readonly ConcurrentDictionary<Type, Action<object>> s_rehashers = new();
        private static readonly Func<object, object> s_memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
            typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

        public static object Clone(object o) => s_memberwiseClone(o);

        // Where a bound delegate keeps its object (its Target; a delegate to a static method keeps none).
        public static readonly FieldInfo DelegateTarget = typeof(Delegate).GetField("_target", BindingFlags.Instance | BindingFlags.NonPublic)!;

        public static TypePlan For(Type type) => s_plans.GetOrAdd(type, Make);

        private static TypePlan Make(Type type)
        {
            if (IsImmutable(type)) return new TypePlan { Kind = CopyKind.Shared };
            if (typeof(Delegate).IsAssignableFrom(type)) return new TypePlan { Kind = CopyKind.Delegate };
            if (type.IsArray)
            {
                Type element = type.GetElementType()!;
                if (type.GetArrayRank() != 1 || type != element.MakeArrayType())
                    return HasReferences(element) ? new TypePlan { Kind = CopyKind.Unsupported, Reason = "only one-dimensional arrays are copied" } : new TypePlan { Kind = CopyKind.PlainArray };
                if (!element.IsValueType) return new TypePlan { Kind = CopyKind.ReferenceArray };
                if (!HasReferences(element)) return new TypePlan { Kind = CopyKind.PlainArray };
                return new TypePlan { Kind = CopyKind.StructArray, Fix = StructArrayFixer(element) };
            }
            if (IsThreadBound(type)) return new TypePlan { Kind = CopyKind.Shared };
            if (HasRawPointers(type, out string? where))
                return new TypePlan { Kind = CopyKind.Unsupported, Fix = ObjectFixer(type), Reason = $"it holds native memory ({where}) and its owner did not copy it first" };
            if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>) ||
                                       type.GetGenericTypeDefinition() == typeof(ConcurrentDictionary<,>)))
                return new TypePlan { Kind = CopyKind.Unsupported, Reason = "its buckets follow object identity" };
            if (type.IsValueType && !HasReferences(type)) return new TypePlan { Kind = CopyKind.Shared }; // a box of plain data
            return new TypePlan
            {
                Kind = CopyKind.Object,
                Fix = ObjectFixer(type),
                Rehash = NeedsRehash(type),
            };
        }

        private static bool IsImmutable(Type type) =>
            type == typeof(string) || type.IsPrimitive || type.IsEnum || type.IsPointer ||
            typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type) ||
            type == typeof(Pointer);

        // Objects tied to threads, files or the runtime: the copy uses the same ones.
        private static bool IsThreadBound(Type type)
        {
            if (type.Namespace is { } ns && (ns.StartsWith("System.Threading", StringComparison.Ordinal) && type != typeof(Lock) ||
                                             ns.StartsWith("System.IO", StringComparison.Ordinal) ||
                                             ns.StartsWith("System.Diagnostics", StringComparison.Ordinal)))
                return true;
            if (typeof(System.Collections.IEqualityComparer).IsAssignableFrom(type) && type.Assembly == typeof(object).Assembly) return true;
            if (typeof(System.Collections.IComparer).IsAssignableFrom(type) && type.Assembly == typeof(object).Assembly) return true;
            // Something with a finalizer owns an outside resource (a handle, native memory): never two owners of one.
            return type.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(object);
        }

        private static readonly ConcurrentDictionary<Type, bool> s_hasReferences = new();

        /// <summary>Whether a value of the type holds references or native pointers the copy must follow.</summary>
        public static bool HasReferences(Type type) => s_hasReferences.GetOrAdd(type, static t =>
        {
            if (!t.IsValueType) return t != typeof(string);
            if (t.IsPrimitive || t.IsEnum) return false;
            foreach (FieldInfo f in InstanceFields(t))
                if (f.FieldType.IsPointer || HasReferences(f.FieldType)) return true;
            return false;
        });

        private static bool HasRawPointers(Type type, out string? where)
        {
            foreach (FieldInfo f in InstanceFields(type))
                if (f.FieldType.IsPointer)
                {
                    where = f.Name;
                    return true;
                }
            where = null;
            return false;
        }

        private static IEnumerable<FieldInfo> InstanceFields(Type type)
        {
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    yield return f;
        }

        // ---- compiled field walks ----------------------------------------------------------------

        // For each field that holds a reference (directly or inside nested structs), the walk loads it
        // from the copy, maps it and stores the result back; a handle's pointer into native memory is
        // moved into the copied memory.
        private static void EmitFixes(ILGenerator il, Type type, Action<ILGenerator> loadAddress, List<FieldInfo> path)
        {
            foreach (FieldInfo f in InstanceFields(type))
            {
                Type ft = f.FieldType;
                if (ft.IsPointer)
                {
                    // Only a handle's pointer is followed; other raw pointers belong to an owner that copies them itself.
                    if (!IsHandle(type)) continue;
                    EmitLoadPath(il, loadAddress, path);
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Call, typeof(StateCopier).GetMethod(nameof(MapNative), BindingFlags.Static | BindingFlags.NonPublic)!);
                    il.Emit(OpCodes.Stfld, f);
                }
                else if (!ft.IsValueType)
                {
                    if (ft == typeof(string)) continue;
                    EmitLoadPath(il, loadAddress, path);
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Call, typeof(StateCopier).GetMethod(nameof(MapReference), BindingFlags.Static | BindingFlags.NonPublic)!);
                    // No cast: a copy has its original's type (a replacement is given for one of the same type).
                    il.Emit(OpCodes.Stfld, f);
                }
                else if (HasReferences(ft))
                {
                    path.Add(f);
                    EmitFixes(il, ft, loadAddress, path);
                    path.RemoveAt(path.Count - 1);
                }
            }
        }

        private static bool IsHandle(Type type) => type.IsValueType && type.Name.StartsWith("JHandle", StringComparison.Ordinal);

        private static void EmitLoadPath(ILGenerator il, Action<ILGenerator> loadAddress, List<FieldInfo> path)
        {
            loadAddress(il);
            foreach (FieldInfo f in path) il.Emit(OpCodes.Ldflda, f);
        }

        private static Action<object, StateCopier>? ObjectFixer(Type type)
        {
            if (!HasAnyReferenceField(type)) return null;
            var method = new DynamicMethod("Fix_" + type.Name, null, [typeof(object), typeof(StateCopier)], typeof(StateCopier).Module, skipVisibility: true);
            ILGenerator il = method.GetILGenerator();
            if (type.IsValueType)
            {
                // A boxed struct: fix the fields inside the box.
                EmitFixes(il, type, g => { g.Emit(OpCodes.Ldarg_0); g.Emit(OpCodes.Unbox, type); }, []);
            }
            else
            {
                EmitFixes(il, type, g => { g.Emit(OpCodes.Ldarg_0); g.Emit(OpCodes.Castclass, type); }, []);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<object, StateCopier>>();
        }

        private static bool HasAnyReferenceField(Type type)
        {
            foreach (FieldInfo f in InstanceFields(type))
                if ((!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.FieldType.IsPointer) || (f.FieldType.IsValueType && HasReferences(f.FieldType)))
                    return true;
            return false;
        }

        private delegate void ElementFix<T>(ref T element, StateCopier copier);

        private static Action<object, StateCopier> StructArrayFixer(Type element)
        {
            var method = new DynamicMethod("FixElement_" + element.Name, null, [element.MakeByRefType(), typeof(StateCopier)], typeof(StateCopier).Module, skipVisibility: true);
            ILGenerator il = method.GetILGenerator();
            EmitFixes(il, element, g => g.Emit(OpCodes.Ldarg_0), []);
            il.Emit(OpCodes.Ret);
            Delegate fix = method.CreateDelegate(typeof(ElementFix<>).MakeGenericType(element));
            return (Action<object, StateCopier>)typeof(Plans).GetMethod(nameof(ArrayFixer), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(element).Invoke(null, [fix])!;
        }

        private static Action<object, StateCopier> ArrayFixer<T>(ElementFix<T> fix) => (array, copier) =>
        {
            T[] items = (T[])array;
            for (int i = 0; i < items.Length; i++) fix(ref items[i], copier);
        };

        // ---- identity-keyed hash sets and dictionaries --------------------------------------------

        private static bool NeedsRehash(Type type)
        {
            if (!type.IsGenericType) return false;
            Type def = type.GetGenericTypeDefinition();
            if (def != typeof(Dictionary<,>) && def != typeof(HashSet<>)) return false;
            Type key = type.GetGenericArguments()[0];
            // A key hashed by its plain content keeps its hash in the copy.
            return key != typeof(string) && HasReferences(key);
        }

        public static void Rehash(object set) => s_rehashers.GetOrAdd(set.GetType(), MakeRehasher)(set);

        // The entries keep their places (so the order a set is walked in, and where the next entry goes,
        // stay as they were); only each entry's hash code and the bucket chains are made again.
        private static Action<object> MakeRehasher(Type type)
        {
            bool dictionary = type.GetGenericTypeDefinition() == typeof(Dictionary<,>);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
            FieldInfo buckets = type.GetField("_buckets", flags)!;
            FieldInfo entries = type.GetField("_entries", flags)!;
            FieldInfo count = type.GetField("_count", flags)!;
            FieldInfo comparer = type.GetField("_comparer", flags)!;
            Type entryType = entries.FieldType.GetElementType()!;
            FieldInfo hash = entryType.GetField(dictionary ? "hashCode" : "HashCode", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
            FieldInfo next = entryType.GetField(dictionary ? "next" : "Next", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
            FieldInfo key = entryType.GetField(dictionary ? "key" : "Value", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
            MethodInfo hasher = typeof(Plans).GetMethod(nameof(Hasher), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type.GetGenericArguments()[0]);
            return set =>
            {
                var bucketArray = (int[]?)buckets.GetValue(set);
                var entryArray = (Array?)entries.GetValue(set);
                if (bucketArray == null || entryArray == null) return;
                int used = (int)count.GetValue(set)!;
                var hashOf = (Func<object, int>)hasher.Invoke(null, [comparer.GetValue(set)])!;
                Array.Clear(bucketArray);
                for (int i = 0; i < used; i++)
                {
                    object entry = entryArray.GetValue(i)!;
                    if ((int)next.GetValue(entry)! < -1) continue; // a free entry: its link is the free list's
                    uint code = (uint)hashOf(key.GetValue(entry)!);
                    int bucket = (int)(code % (uint)bucketArray.Length);
                    hash.SetValue(entry, hash.FieldType == typeof(int) ? unchecked((int)code) : code);
                    next.SetValue(entry, bucketArray[bucket] - 1);
                    bucketArray[bucket] = i + 1;
                    entryArray.SetValue(entry, i);
                }
            };
        }

        private static Func<object, int> Hasher<TKey>(object? comparer)
        {
            IEqualityComparer<TKey> keys = (IEqualityComparer<TKey>?)comparer ?? EqualityComparer<TKey>.Default;
            return key => keys.GetHashCode((TKey)key);
        }
    }
}
