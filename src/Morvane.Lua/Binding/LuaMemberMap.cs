using System.Runtime.InteropServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Binding;

internal enum MemberKind : long { None, Method, Accessor, ReadOnly }

/// <summary>One member of a class's __index or __newindex: a C function (method) or a managed entry (accessor).</summary>
internal readonly record struct Member(string Name, MemberKind Kind, IntPtr Fn);

/// <summary>
/// A class's members of one state, found by the address of the key string. Lua interns short strings, so the key a
/// script indexes with is the very string the member table holds; comparing addresses skips a table lookup and two
/// calls into Lua per access. The block lives in native memory (an upvalue of the __index/__newindex closure holds
/// it as a light userdata) and is freed with its state. Names too long to be interned are never put in it: they
/// take the member table's path.
/// </summary>
internal static unsafe class LuaMemberMap
{
    const int MaxShortString = 40; // LUAI_MAXSHORTLEN

    [StructLayout(LayoutKind.Sequential)]
    struct Slot
    {
        public IntPtr Key;
        public IntPtr Fn;
        public MemberKind Kind;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Header
    {
        public int Shift;
        public int Mask;
    }

    /// <summary>
    /// Calls <paramref name="each"/> with the key address of every member whose name Lua interns; the member table
    /// at <paramref name="table"/> must hold every name as a key (that keeps the strings, and so their addresses, alive).
    /// </summary>
    public static void ForEachKey(IntPtr L, int table, IReadOnlyList<Member> members, Action<Member, IntPtr> each)
    {
        table = lua_absindex(L, table);
        foreach (var m in members)
        {
            if (System.Text.Encoding.UTF8.GetByteCount(m.Name) > MaxShortString) continue;
            lua_pushstring(L, m.Name);
            bool held = lua_rawget(L, table) != LUA_TNIL;
            lua_pop(L, 1);
            if (!held) continue;
            lua_pushstring(L, m.Name);
            var key = lua_topointer(L, -1);
            lua_pop(L, 1);
            each(m, key);
        }
    }

    /// <summary>Builds the address map of <paramref name="members"/> (see <see cref="ForEachKey"/>).</summary>
    public static IntPtr Build(IntPtr L, int table, IReadOnlyList<Member> members)
    {
        int bits = 3;
        while ((1 << bits) < members.Count * 2) bits++;
        int size = 1 << bits;
        var block = (IntPtr)NativeMemory.AllocZeroed((nuint)(sizeof(Header) + size * sizeof(Slot)));
        var h = (Header*)block;
        h->Shift = 64 - bits;
        h->Mask = size - 1;
        ForEachKey(L, table, members, (m, key) =>
        {
            var head = (Header*)block;
            var slots = (Slot*)((byte*)head + sizeof(Header));
            int i = Hash(head, key);
            while (slots[i].Key != IntPtr.Zero) i = (i + 1) & head->Mask;
            slots[i] = new Slot { Key = key, Fn = m.Fn, Kind = m.Kind };
        });
        return block;
    }

    public static void Free(IntPtr block) => NativeMemory.Free((void*)block);

    static int Hash(Header* h, IntPtr key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> h->Shift);

    /// <summary>The member for the key at <paramref name="keyIndex"/>; kind None when the map does not know it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static MemberKind Find(IntPtr L, int mapUpvalue, int keyIndex, out IntPtr fn)
    {
        var h = (Header*)lua_touserdata(L, lua_upvalueindex(mapUpvalue));
        var key = lua_topointer(L, keyIndex);
        var slots = (Slot*)((byte*)h + sizeof(Header));
        int i = Hash(h, key);
        while (true)
        {
            var k = slots[i].Key;
            if (k == key && key != IntPtr.Zero) { fn = slots[i].Fn; return slots[i].Kind; }
            if (k == IntPtr.Zero) { fn = IntPtr.Zero; return MemberKind.None; }
            i = (i + 1) & h->Mask;
        }
    }
}

/// <summary>
/// The instance members of every state's classes, found by (key string address, class id): the class comes from
/// the userdata's block, so __index and __newindex of instances read no upvalue, and the accessor gets the object
/// already resolved. A state takes its entries out when it closes, before its strings' addresses can be reused.
/// </summary>
internal sealed class LuaInstanceMembers
{
    struct Entry
    {
        public IntPtr Key;
        public int ClassId;
        public MemberKind Kind;
        public IntPtr Fn;
    }

    public static readonly LuaInstanceMembers Index = new(), NewIndex = new();

    Entry[] _entries = new Entry[1024];
    int _count;
    int _shift = 64 - 10;

    int Home(IntPtr key, int classId) => (int)((((ulong)key ^ ((ulong)classId << 48)) * 0x9E3779B97F4A7C15UL) >> _shift);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public MemberKind Find(IntPtr key, int classId, out IntPtr fn)
    {
        var entries = _entries;
        int mask = entries.Length - 1;
        for (int i = Home(key, classId); entries[i].Key != IntPtr.Zero; i = (i + 1) & mask)
        {
            if (entries[i].Key == key && entries[i].ClassId == classId) { fn = entries[i].Fn; return entries[i].Kind; }
        }
        fn = IntPtr.Zero;
        return MemberKind.None;
    }

    public void Add(IntPtr key, int classId, MemberKind kind, IntPtr fn)
    {
        if ((_count + 1) * 2 > _entries.Length) Grow();
        var entries = _entries;
        int mask = entries.Length - 1;
        int i = Home(key, classId);
        while (entries[i].Key != IntPtr.Zero) i = (i + 1) & mask;
        entries[i] = new Entry { Key = key, ClassId = classId, Kind = kind, Fn = fn };
        _count++;
    }

    public void Remove(IntPtr key, int classId)
    {
        var entries = _entries;
        int mask = entries.Length - 1;
        int i = Home(key, classId);
        while (true)
        {
            if (entries[i].Key == IntPtr.Zero) return;
            if (entries[i].Key == key && entries[i].ClassId == classId) break;
            i = (i + 1) & mask;
        }
        int hole = i;
        for (int j = (i + 1) & mask; entries[j].Key != IntPtr.Zero; j = (j + 1) & mask)
        {
            int home = Home(entries[j].Key, entries[j].ClassId);
            if (((j - home) & mask) >= ((j - hole) & mask))
            {
                entries[hole] = entries[j];
                hole = j;
            }
        }
        entries[hole] = default;
        _count--;
    }

    void Grow()
    {
        var old = _entries;
        _entries = new Entry[old.Length * 2];
        _shift--;
        _count = 0;
        foreach (var e in old)
            if (e.Key != IntPtr.Zero) Add(e.Key, e.ClassId, e.Kind, e.Fn);
    }
}

/// <summary>What one state's class tables own outside Lua: the instance metatables' registry references, the
/// class tables' address maps (native memory) and the state's entries in the instance member maps.</summary>
internal sealed class LuaClassTables
{
    public int[] MetatableRefs = Array.Empty<int>();
    /// <summary>The instance metatables' addresses: a constructor checks its upvalue against them.</summary>
    public IntPtr[] Metatables = Array.Empty<IntPtr>();
    public readonly List<IntPtr> Blocks = new();
    public readonly List<(IntPtr Key, int ClassId)> IndexKeys = new(), NewIndexKeys = new();

    /// <summary>Before the state closes: its strings' addresses are about to be freed.</summary>
    public void Unregister()
    {
        foreach (var (k, c) in IndexKeys) LuaInstanceMembers.Index.Remove(k, c);
        foreach (var (k, c) in NewIndexKeys) LuaInstanceMembers.NewIndex.Remove(k, c);
        IndexKeys.Clear();
        NewIndexKeys.Clear();
    }

    /// <summary>After the state closed: nothing can call the class tables' closures any more.</summary>
    public void Free()
    {
        foreach (var b in Blocks) LuaMemberMap.Free(b);
        Blocks.Clear();
    }
}
