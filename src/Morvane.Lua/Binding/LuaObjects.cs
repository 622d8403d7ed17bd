using System.Runtime.InteropServices;

namespace Morvane.Lua.Binding;

/// <summary>
/// The C# objects that Lua userdata stand for. A userdata holds a slot number; the slot holds the object strongly
/// while any userdata (in any state) points at it. Main thread only, like everything that touches Lua.
/// </summary>
internal static class LuaObjects
{
    static object?[] s_objects = new object?[256];
    static int[] s_counts = new int[256];
    static int[] s_free = new int[64];
    static int s_freeCount;
    static int s_next = 1; // slot 0 means "none"
    static readonly Dictionary<object, int> s_slots = new(ReferenceEqualityComparer.Instance);

    public static int Live => s_slots.Count;

    public static int SlotOf(object o) => s_slots.TryGetValue(o, out var s) ? s : 0;

    public static object? Get(int slot) => (uint)slot < (uint)s_objects.Length ? s_objects[slot] : null;

    /// <summary>Counts one more userdata for <paramref name="o"/> and gives its slot.</summary>
    public static int Retain(object o)
    {
        if (s_slots.TryGetValue(o, out var slot)) { s_counts[slot]++; return slot; }
        if (s_freeCount > 0) slot = s_free[--s_freeCount];
        else
        {
            slot = s_next++;
            if (slot >= s_objects.Length)
            {
                Array.Resize(ref s_objects, s_objects.Length * 2);
                Array.Resize(ref s_counts, s_counts.Length * 2);
            }
        }
        s_objects[slot] = o;
        s_counts[slot] = 1;
        s_slots[o] = slot;
        return slot;
    }

    /// <summary>One userdata of the slot was collected.</summary>
    public static void Release(int slot)
    {
        if ((uint)slot >= (uint)s_objects.Length || s_objects[slot] is not { } o) return;
        if (--s_counts[slot] > 0) return;
        s_slots.Remove(o);
        s_objects[slot] = null;
        if (s_freeCount == s_free.Length) Array.Resize(ref s_free, s_free.Length * 2);
        s_free[s_freeCount++] = slot;
    }
}

/// <summary>The memory block of a binding userdata: a tag that tells ours apart from any other module's, and the slot.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public const long Tag = 0x4D6F7276616E6555; // "MorvaneU"
    public long Magic;
    public int Slot;
    public int Reserved;
}
