using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Binding;

/// <summary>
/// The C# objects that Lua userdata stand for. A userdata holds a slot number and the slot's generation; the slot
/// holds the object strongly while any userdata (in any state) points at it. Slots are reused, lowest first,
/// and bump their generation when freed, so a stale userdata (one a finalizer resurrected after its slot went)
/// reads as no object rather than as the slot's next tenant. Main thread only, like everything that touches Lua.
/// </summary>
internal static class LuaObjects
{
    // One record per slot: a lookup touches one cache line, and storing the object needs no array type check.
    struct SlotData
    {
        public object? Object;
        public int Count;
        public int Gen;
        public int Where; // the slot's map entry; Young for a slot not in the map yet
    }

    static SlotData[] s_slots = new SlotData[256];
    // Free slots as bits, taken lowest first: the slots in use stay packed at the bottom, which keeps each state's
    // slot -> userdata table dense (in its array part) and small.
    static ulong[] s_freeBits = new ulong[4];
    static int s_freeWord; // no free bit below this word
    static int s_freeCount;
    static int s_next = 1; // slot 0 means "none"
    // object -> slot: open addressing by the object's identity hash, linear probing, deletion by backward shift.
    // Each entry keeps its home bucket and each slot its entry, so removal neither probes nor rehashes objects;
    // no interface calls as with a Dictionary and a reference comparer.
    struct Entry
    {
        public object? Key;
        public int Slot;
        public int Home;
    }

    static Entry[] s_entries = new Entry[512];

    // Objects made by Lua constructors enter the map lazily: most die before C# hands them back, and then they never
    // cost an identity hash or a map entry. The first lookup that misses moves them all into the map.
    const int Young = -1, Listed = -2;
    static int[] s_young = new int[256];
    static int s_youngCount;
    static int s_stamp;
    static int s_mapCount;
    static int s_shift = 32 - 9;

    // Identity hashes come from a congruential sequence: mix them and take the high bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int HomeOf(object o) => (int)(((uint)RuntimeHelpers.GetHashCode(o) * 0x9E3779B9u) >> s_shift);

    /// <summary>Changes whenever an object gets a slot: a constructor that left it alone did not hand itself to Lua.</summary>
    public static int Stamp => s_stamp;

    public static int SlotOf(object o)
    {
        int slot = Probe(o);
        if (slot == 0 && s_youngCount > 0)
        {
            AdmitYoung();
            slot = Probe(o);
        }
        return slot;
    }

    static int Probe(object o)
    {
        var entries = s_entries;
        int mask = entries.Length - 1;
        for (int i = HomeOf(o); entries[i].Key is { } k; i = (i + 1) & mask)
            if (ReferenceEquals(k, o)) return entries[i].Slot;
        return 0;
    }

    static void AdmitYoung()
    {
        for (int i = 0; i < s_youngCount; i++)
        {
            int slot = s_young[i];
            // a slot listed twice (freed and taken again) is admitted once
            if (s_slots[slot].Where == Young && s_slots[slot].Object is { } o) MapAdd(o, slot);
        }
        s_youngCount = 0;
    }

    /// <summary>Drops the young entries of freed slots (and repeats), so the list stays as long as the young objects alive.</summary>
    public static void TrimYoung()
    {
        int kept = 0;
        for (int i = 0; i < s_youngCount; i++)
        {
            int slot = s_young[i];
            if (s_slots[slot].Where != Young || s_slots[slot].Object is null) continue;
            s_slots[slot].Where = Listed;
            s_young[kept++] = slot;
        }
        for (int i = 0; i < kept; i++) s_slots[s_young[i]].Where = Young;
        s_youngCount = kept;
    }

    // o is not in the map
    static void MapAdd(object o, int slot)
    {
        if ((s_mapCount + 1) * 2 > s_entries.Length) GrowMap();
        var entries = s_entries;
        int mask = entries.Length - 1;
        int home = HomeOf(o), i = home;
        while (entries[i].Key is not null) i = (i + 1) & mask;
        Put(i, o, slot, home);
    }

    static void Put(int i, object o, int slot, int home)
    {
        ref var e = ref s_entries[i];
        e.Key = o;
        e.Slot = slot;
        e.Home = home;
        s_slots[slot].Where = i;
        s_mapCount++;
    }

    static void MapRemove(int slot)
    {
        var entries = s_entries;
        int mask = entries.Length - 1;
        int hole = s_slots[slot].Where;
        // shift later members of the run back over the hole unless they sit between it and themselves
        for (int j = (hole + 1) & mask; entries[j].Key is not null; j = (j + 1) & mask)
        {
            if (((j - entries[j].Home) & mask) >= ((j - hole) & mask))
            {
                entries[hole] = entries[j];
                s_slots[entries[hole].Slot].Where = hole;
                hole = j;
            }
        }
        entries[hole] = default;
        s_mapCount--;
    }

    static void GrowMap()
    {
        var old = s_entries;
        s_entries = new Entry[old.Length * 2];
        s_shift--;
        s_mapCount = 0;
        foreach (ref var e in old.AsSpan())
            if (e.Key is { } k) MapAdd(k, e.Slot);
    }

    public static int GenerationOf(int slot) => s_slots[slot].Gen;

    public static object? Get(int slot, int gen)
    {
        var slots = s_slots;
        if ((uint)slot >= (uint)slots.Length) return null;
        ref var s = ref slots[slot];
        return s.Gen == gen ? s.Object : null;
    }

    /// <summary>Counts one more userdata for <paramref name="o"/> and gives its slot.</summary>
    public static int Retain(object o, int knownSlot)
    {
        if (knownSlot != 0) { s_slots[knownSlot].Count++; return knownSlot; }
        int slot = NewSlot(o);
        MapAdd(o, slot);
        return slot;
    }

    /// <summary>
    /// Gives a constructor's result a slot counting one userdata. <paramref name="stamp"/> is <see cref="Stamp"/>
    /// from before the constructor ran; 0 when the object may already have a slot (then look it up).
    /// </summary>
    public static int AddYoung(object o, int stamp)
    {
        if (stamp != s_stamp) return 0;
        int slot = NewSlot(o);
        s_slots[slot].Where = Young;
        if (s_youngCount == s_young.Length) Array.Resize(ref s_young, s_youngCount * 2);
        s_young[s_youngCount++] = slot;
        return slot;
    }

    static int NewSlot(object o)
    {
        int slot;
        if (s_freeCount > 0)
        {
            while (s_freeBits[s_freeWord] == 0) s_freeWord++;
            ulong bits = s_freeBits[s_freeWord];
            slot = s_freeWord * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits);
            s_freeBits[s_freeWord] = bits & (bits - 1);
            s_freeCount--;
        }
        else
        {
            slot = s_next++;
            if (slot >= s_slots.Length) Array.Resize(ref s_slots, s_slots.Length * 2);
        }
        ref var s = ref s_slots[slot];
        s.Object = o;
        s.Count = 1;
        s_stamp++;
        return slot;
    }

    /// <summary>One userdata of the slot is gone.</summary>
    public static void Release(int slot)
    {
        if ((uint)slot >= (uint)s_slots.Length) return;
        ref var s = ref s_slots[slot];
        if (s.Object is null || --s.Count > 0) return;
        if (s.Where >= 0) MapRemove(slot);
        s.Object = null;
        s.Gen++;
        int word = slot >> 6;
        if (word >= s_freeBits.Length) Array.Resize(ref s_freeBits, Math.Max(s_freeBits.Length * 2, word + 1));
        s_freeBits[word] |= 1UL << (slot & 63);
        if (word < s_freeWord) s_freeWord = word;
        s_freeCount++;
    }
}

/// <summary>The memory block of a binding userdata: a tag that tells ours apart from any other module's, the class, the slot and its generation.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public const int Tag = 0x4D6F7256; // "MorV"
    public int Magic;
    public int ClassId; // the class whose metatable the userdata has: the key of its members
    public int Slot;
    public int Generation;
}

/// <summary>
/// The userdata of one state. A weak slot -> userdata table gives the state's userdata of an object (identity), and
/// the list of slots the state counts tells, by the entries the collector cleared from that table, which userdata
/// are gone: <see cref="Sweep"/> releases their slots. Userdata carry no __gc (a finalizer per object costs more
/// than the object). A sweep only finds something after a collection cycle, so it runs once per cycle (checked
/// every 64 new userdata, on a full collection and from the driver's frame).
/// Slots are handed out lowest first, so the table's keys stay dense and in its array part.
/// </summary>
internal sealed unsafe class HeldSlots
{
    const int Batch = 32;
    int[] _slots = new int[256];
    int _count;
    int _cacheRef;

    public int Count => _count;

    /// <summary>The cache table's address.</summary>
    public IntPtr Cache { get; private set; }

    public void Create(IntPtr L)
    {
        lua_createtable(L, 256, 1);
        Cache = lua_topointer(L, -1);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__mode"); lua_pushstring(L, "v"); lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        Arm(L);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // cache[0] holds an empty table that only the weak cache refers to: it is gone once a collection cycle has
    // cleared the cache, which is when a sweep finds something. The cache is on top.
    static void Arm(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_rawseti(L, -2, 0);
    }

    public void PushCache(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);

    /// <summary>Stores the userdata on top under <paramref name="slot"/> and counts the slot; the stack is left as it was.</summary>
    public void Add(IntPtr L, int slot)
    {
        PushCache(L);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        _slots[_count++] = slot;
        if ((_count & 63) == 0) SweepIfCollected(L);
        lua_settop_nc(L, -2);
    }

    /// <summary>Stores the userdata on top under <paramref name="slot"/> in the cache at <paramref name="cache"/> (a pseudo-index) and counts the slot.</summary>
    public void Add(IntPtr L, int slot, int cache)
    {
        lua_pushvalue(L, -1);
        lua_rawseti_nc(L, cache, slot);
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        _slots[_count++] = slot;
        if ((_count & 63) == 0) Sweep(L);
    }

    /// <summary>Releases the slots whose userdata the collector took, when a collection cycle has passed since the last sweep.</summary>
    public void Sweep(IntPtr L)
    {
        PushCache(L);
        SweepIfCollected(L);
        lua_settop_nc(L, -2);
    }

    // The cache table is on top. A cycle has passed when the sentinel is gone.
    void SweepIfCollected(IntPtr L)
    {
        if (lua_rawgeti(L, -1, 0) > LUA_TNIL) { lua_settop_nc(L, -2); return; }
        lua_settop_nc(L, -2);
        SweepTop(L);
        Arm(L);
    }

    // The cache table is on top. Probes are pushed in batches and dropped together.
    void SweepTop(IntPtr L)
    {
        int cache = lua_gettop(L);
        if (lua_checkstack(L, Batch) == 0) return;
        int kept = 0;
        for (int i = 0; i < _count; i += Batch)
        {
            int end = Math.Min(_count, i + Batch);
            for (int k = i; k < end; k++)
            {
                int slot = _slots[k];
                if (lua_rawgeti(L, cache, slot) <= LUA_TNIL) LuaObjects.Release(slot);
                else _slots[kept++] = slot;
            }
            lua_settop_nc(L, cache);
        }
        _count = kept;
        LuaObjects.TrimYoung();
    }

    /// <summary>The state closed: every slot it held is let go.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _count; i++) LuaObjects.Release(_slots[i]);
        _count = 0;
    }
}
