using System.Runtime.InteropServices;

namespace Morvane.Lua.Binding;

/// <summary>
/// The C# objects that Lua userdata stand for. A userdata holds a slot number and the slot's generation; the slot
/// holds the object strongly while any userdata (in any state) points at it. Slots are reused through a free list
/// and bump their generation when freed, so a stale userdata (one a finalizer resurrected after its slot went)
/// reads as no object rather than as the slot's next tenant. Main thread only, like everything that touches Lua.
/// </summary>
internal static class LuaObjects
{
    static object?[] s_objects = new object?[256];
    static int[] s_counts = new int[256];
    static int[] s_gens = new int[256];
    static int[] s_free = new int[64];
    static int s_freeCount;
    static int s_next = 1; // slot 0 means "none"
    static readonly Dictionary<object, int> s_slots = new(ReferenceEqualityComparer.Instance);

    public static int Live => s_slots.Count;

    public static int SlotOf(object o) => s_slots.TryGetValue(o, out var s) ? s : 0;

    public static int GenerationOf(int slot) => s_gens[slot];

    public static object? Get(int slot, int gen)
    {
        var objects = s_objects;
        return (uint)slot < (uint)objects.Length && s_gens[slot] == gen ? objects[slot] : null;
    }

    /// <summary>Counts one more userdata for <paramref name="o"/> and gives its slot.</summary>
    public static int Retain(object o, int knownSlot)
    {
        if (knownSlot != 0) { s_counts[knownSlot]++; return knownSlot; }
        int slot = NewSlot(o);
        s_slots.Add(o, slot);
        return slot;
    }

    /// <summary>Gives <paramref name="o"/> a slot counting one userdata, in one identity probe; 0 when it has one already.</summary>
    public static int AddNew(object o)
    {
        ref int entry = ref CollectionsMarshal.GetValueRefOrAddDefault(s_slots, o, out bool exists);
        if (exists) return 0;
        return entry = NewSlot(o);
    }

    static int NewSlot(object o)
    {
        int slot;
        if (s_freeCount > 0) slot = s_free[--s_freeCount];
        else
        {
            slot = s_next++;
            if (slot >= s_objects.Length)
            {
                Array.Resize(ref s_objects, s_objects.Length * 2);
                Array.Resize(ref s_counts, s_counts.Length * 2);
                Array.Resize(ref s_gens, s_gens.Length * 2);
            }
        }
        s_objects[slot] = o;
        s_counts[slot] = 1;
        return slot;
    }

    /// <summary>One userdata of the slot is gone.</summary>
    public static void Release(int slot)
    {
        if ((uint)slot >= (uint)s_objects.Length || s_objects[slot] is not { } o) return;
        if (--s_counts[slot] > 0) return;
        s_slots.Remove(o);
        s_objects[slot] = null;
        s_gens[slot]++;
        if (s_freeCount == s_free.Length) Array.Resize(ref s_free, s_free.Length * 2);
        s_free[s_freeCount++] = slot;
    }
}

/// <summary>The memory block of a binding userdata: a tag that tells ours apart from any other module's, the slot and its generation.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public const long Tag = 0x4D6F7276616E6555; // "MorvaneU"
    public long Magic;
    public int Slot;
    public int Generation;
}

/// <summary>
/// The slots one state's userdata hold. Userdata carry no __gc (a finalizer per object costs more than the object):
/// the state's weak slot -> userdata cache tells which are gone, and <see cref="Sweep"/> releases their slots. It
/// runs when the count doubles, on a full collection and from the driver's frame.
/// </summary>
internal sealed unsafe class HeldSlots
{
    int[] _slots = new int[256];
    int _count;
    int _sweepAt = 1024;

    public int Count => _count;

    /// <summary>Notes a new userdata; true when a sweep is due.</summary>
    public bool Add(int slot)
    {
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        _slots[_count++] = slot;
        return _count >= _sweepAt;
    }

    /// <summary>Releases the slots whose userdata the collector took. The cache table must be on top of the stack.</summary>
    public void Sweep(IntPtr L)
    {
        int i = 0;
        while (i < _count)
        {
            int slot = _slots[i];
            if (Native.LuaNative.lua_rawgeti(L, -1, slot) <= Native.LuaNative.LUA_TNIL)
            {
                LuaObjects.Release(slot);
                _slots[i] = _slots[--_count];
            }
            else i++;
            Native.LuaNative.lua_settop_nc(L, -2);
        }
        _sweepAt = Math.Max(1024, _count * 2);
    }

    /// <summary>The state closed: every slot it held is let go.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _count; i++) LuaObjects.Release(_slots[i]);
        _count = 0;
    }
}
