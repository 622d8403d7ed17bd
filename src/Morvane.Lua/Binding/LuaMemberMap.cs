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
    /// Builds the map of <paramref name="members"/>; the member table at <paramref name="table"/> must already hold
    /// every name as a key (that keeps the strings, and so their addresses, alive).
    /// </summary>
    public static IntPtr Build(IntPtr L, int table, IReadOnlyList<Member> members)
    {
        table = lua_absindex(L, table);
        int bits = 3;
        while ((1 << bits) < members.Count * 2) bits++;
        int size = 1 << bits;
        var block = (byte*)NativeMemory.AllocZeroed((nuint)(sizeof(Header) + size * sizeof(Slot)));
        var h = (Header*)block;
        h->Shift = 64 - bits;
        h->Mask = size - 1;
        var slots = (Slot*)(block + sizeof(Header));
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
            int i = Hash(h, key);
            while (slots[i].Key != IntPtr.Zero) i = (i + 1) & h->Mask;
            slots[i] = new Slot { Key = key, Fn = m.Fn, Kind = m.Kind };
        }
        return (IntPtr)block;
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
