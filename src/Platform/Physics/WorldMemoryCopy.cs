using System.Collections.Concurrent;
using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Physics;

/// <summary>
/// Copies a physics world's native memory for a <see cref="StateCopier"/>: Jitter2 keeps bodies,
/// contacts (with their warm-start impulses) and constraints in unmanaged buffers, each reached through
/// a table of handles. Each buffer is copied whole, its handle table is pointed at the copied data, the
/// body handles inside contacts and constraints are moved to the copied table, and the copier learns
/// where every handle table went so the handles held by managed objects move too.
/// </summary>
internal static unsafe class WorldMemoryCopy
{
    // The buffers' layout (Jitter2 2.13): data in one block, handles in pages of 4096 pointers.
    private const int PageSize = 4096;
    private const int MaxPages = 1024 * 16;
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly int ContactBody1 = Offset<ContactData>(static p => (byte*)&p->Body1);
    private static readonly int ContactBody2 = Offset<ContactData>(static p => (byte*)&p->Body2);
    private static readonly int ConstraintBody1 = Offset<ConstraintData>(static p => (byte*)&p->Body1);
    private static readonly int ConstraintBody2 = Offset<ConstraintData>(static p => (byte*)&p->Body2);
    private static readonly int SmallBody1 = Offset<SmallConstraintData>(static p => (byte*)&p->Body1);
    private static readonly int SmallBody2 = Offset<SmallConstraintData>(static p => (byte*)&p->Body2);

    private delegate byte* FieldAddress<T>(T* item) where T : unmanaged;

    private static int Offset<T>(FieldAddress<T> field) where T : unmanaged
    {
        T item = default;
        return (int)(field(&item) - (byte*)&item);
    }

    public static void Copy(World world, StateCopier copier)
    {
        var bodies = Buffer<RigidBodyData>(world, "memRigidBodies");
        var contacts = Buffer<ContactData>(world, "memContacts");
        var constraints = Buffer<ConstraintData>(world, "memConstraints");
        var small = Buffer<SmallConstraintData>(world, "memSmallConstraints");

        CopyBuffer(bodies, copier);
        CopyBuffer(contacts, copier);
        CopyBuffer(constraints, copier);
        CopyBuffer(small, copier);

        // Handles to bodies inside the copied contacts and constraints point at the copied handle table.
        MoveBodyHandles(contacts, copier, ContactBody1, ContactBody2);
        MoveBodyHandles(constraints, copier, ConstraintBody1, ConstraintBody2);
        MoveBodyHandles(small, copier, SmallBody1, SmallBody2);
    }

    private static PartitionedBuffer<T> Buffer<T>(World world, string name) where T : unmanaged =>
        (PartitionedBuffer<T>)(typeof(World).GetField(name, Private)!.GetValue(world)
            ?? throw new InvalidOperationException($"The physics world has no {name}."));

    private static class Fields<T> where T : unmanaged
    {
        public static readonly FieldInfo Memory = typeof(PartitionedBuffer<T>).GetField("memory", Private)!;
        public static readonly FieldInfo Pages = typeof(PartitionedBuffer<T>).GetField("pages", Private)!;
        public static readonly FieldInfo PageCount = typeof(PartitionedBuffer<T>).GetField("pageCount", Private)!;
        public static readonly FieldInfo Size = typeof(PartitionedBuffer<T>).GetField("size", Private)!;
        public static readonly FieldInfo Disposed = typeof(PartitionedBuffer<T>).GetField("disposed", Private)!;
    }

    private static T* MemoryOf<T>(PartitionedBuffer<T> buffer) where T : unmanaged => (T*)Pointer.Unbox(Fields<T>.Memory.GetValue(buffer)!);

    private static void CopyBuffer<T>(PartitionedBuffer<T> source, StateCopier copier) where T : unmanaged
    {
        if ((bool)Fields<T>.Disposed.GetValue(source)!)
        {
            copier.Provide(source, source); // an unloaded world's: nothing will step it again
            return;
        }
        T* memory = MemoryOf(source);
        T*** pages = (T***)Pointer.Unbox(Fields<T>.Pages.GetValue(source)!);
        int pageCount = (int)Fields<T>.PageCount.GetValue(source)!;
        int size = (int)Fields<T>.Size.GetValue(source)!;
        long bytes = (long)size * sizeof(T);

        Allocate(size, pageCount, source.Aligned64, out T* newMemory, out T*** newPages);
        System.Buffer.MemoryCopy(memory, newMemory, bytes, bytes);
        for (int p = 0; p < pageCount; p++)
        {
            T** page = pages[p];
            T** newPage = newPages[p];
            for (int i = 0; i < PageSize; i++)
            {
                T* slot = page[i];
                newPage[i] = slot >= memory && slot < memory + size ? newMemory + (slot - memory) : slot;
            }
            newPages[p] = newPage;
            copier.AddPointerRange((nint)page, (nint)newPage, PageSize * sizeof(IntPtr));
        }

        // The copy owns the new memory from here on (its finalizer frees it).
        PartitionedBuffer<T> copy = StateCopier.ShallowCopy(source);
        Fields<T>.Memory.SetValue(copy, Pointer.Box(newMemory, typeof(T*)));
        Fields<T>.Pages.SetValue(copy, Pointer.Box(newPages, typeof(T***)));
        copier.ProvideCopy(source, copy);
    }

    // Memory of copies that were done with, kept for the next copies: a copy costs a few native blocks
    // of a megabyte in all, and fresh ones from the system cost more than the copy itself.
    private static readonly ConcurrentDictionary<(Type Item, int Size, int Pages, bool Aligned), ConcurrentBag<(nint Memory, nint Pages)>> s_spare = new();

    private static void Allocate<T>(int size, int pageCount, bool aligned, out T* memory, out T*** pages) where T : unmanaged
    {
        if (s_spare.TryGetValue((typeof(T), size, pageCount, aligned), out var bag) && bag.TryTake(out var spare))
        {
            memory = (T*)spare.Memory;
            pages = (T***)spare.Pages;
            return;
        }
        long bytes = (long)size * sizeof(T);
        memory = aligned ? (T*)MemoryHelper.AlignedAllocateHeap((int)bytes, 64) : (T*)MemoryHelper.AllocateHeap((int)bytes);
        pages = (T***)MemoryHelper.AllocateHeap(MaxPages * sizeof(IntPtr));
        for (int p = 0; p < pageCount; p++) pages[p] = (T**)MemoryHelper.AllocateHeap(PageSize * sizeof(IntPtr));
    }

    /// <summary>
    /// The world is done with (a search's branch that has been played out): its native memory is kept for
    /// the next copies instead of being freed. The world must not be stepped again.
    /// </summary>
    public static void Release(World world)
    {
        Release(Buffer<RigidBodyData>(world, "memRigidBodies"));
        Release(Buffer<ContactData>(world, "memContacts"));
        Release(Buffer<ConstraintData>(world, "memConstraints"));
        Release(Buffer<SmallConstraintData>(world, "memSmallConstraints"));
    }

    private static void Release<T>(PartitionedBuffer<T> buffer) where T : unmanaged
    {
        if ((bool)Fields<T>.Disposed.GetValue(buffer)!) return;
        nint memory = (nint)MemoryOf(buffer);
        nint pages = (nint)Pointer.Unbox(Fields<T>.Pages.GetValue(buffer)!);
        var key = (typeof(T), (int)Fields<T>.Size.GetValue(buffer)!, (int)Fields<T>.PageCount.GetValue(buffer)!, buffer.Aligned64);
        Fields<T>.Memory.SetValue(buffer, Pointer.Box(null, typeof(T*)));
        Fields<T>.Pages.SetValue(buffer, Pointer.Box(null, typeof(T***)));
        Fields<T>.Disposed.SetValue(buffer, true);
        GC.SuppressFinalize(buffer);
        s_spare.GetOrAdd(key, _ => new()).Add((memory, pages));
    }

    private static void MoveBodyHandles<T>(PartitionedBuffer<T> source, StateCopier copier, int body1, int body2) where T : unmanaged
    {
        if ((bool)Fields<T>.Disposed.GetValue(source)!) return;
        var copy = (PartitionedBuffer<T>)copier.CopyOf(source)!;
        T* memory = MemoryOf(copy);
        for (int i = 0; i < copy.Count; i++)
        {
            byte* item = (byte*)(memory + i);
            *(nint*)(item + body1) = copier.MapPointer(*(nint*)(item + body1));
            *(nint*)(item + body2) = copier.MapPointer(*(nint*)(item + body2));
        }
    }
}
