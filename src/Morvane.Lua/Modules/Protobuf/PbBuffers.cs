/*
 * Holds the state and byte work behind pack buffers and unpack slices, plus the register of raw
 * memory that scripts may point into. Pack appends Lua arguments to a PbWriter one format letter
 * at a time; Unpack walks a PbSliceObject with a parallel set of letters and pushes what it reads
 * onto the Lua stack. Enter and Leave narrow and restore the slice's range, so Start <= Pos <= End
 * must hold between calls. PbNativeBytes registers its block with PbPointers when made and
 * withdraws it when disposed, and Span answers only from the registered blocks. Bad arguments and
 * formats are raised as LuaCallException.
 */
using System.Runtime.InteropServices;
using System.Text;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>A <c>pb.buffer</c>: bytes a script builds with pack formats.</summary>
sealed class PbBufferObject
{
    public const string Meta = "pb.Buffer";
    public PbWriter Writer { get; } = new();
}

/// <summary>A <c>pb.slice</c>: a copy of some bytes and a read position, with entered sub-ranges.</summary>
sealed class PbSliceObject
{
    public const string Meta = "pb.Slice";

    public byte[] Data = [];
    /// <summary>The current level's range and the read position in it (indexes into <see cref="Data"/>).</summary>
    public int Start, Pos, End;
    /// <summary>The outer levels, each as it was when the next one was entered.</summary>
    public readonly Stack<(int Start, int Pos, int End)> Outer = new();

    public ReadOnlySpan<byte> Unread => Data.AsSpan(Pos, End - Pos);

    /// <summary>
    /// Takes its own copy, so the slice does not depend on the memory behind the span. The saved
    /// levels are dropped because their offsets index the previous array.
    /// </summary>
    public void Reset(ReadOnlySpan<byte> data)
    {
        Data = data.ToArray();
        Start = Pos = 0;
        End = Data.Length;
        Outer.Clear();
    }
}

/// <summary>
/// Memory that scripts may name by a light userdata and a length: the bytes of strings given to
/// <c>pb.unsafe.touserdata</c> (kept alive from then on) and protobuf.c's writer buffers. A pointer and length
/// are only read when they lie inside one such block, so a wrong pointer is an error, never a stray read.
/// </summary>
sealed unsafe class PbPointers
{
    /// <summary>
    /// Holding the owner here also keeps it reachable by the garbage collector until Remove or
    /// Clear.
    /// </summary>
    readonly List<(nint Start, int Length, object Owner)> _blocks = new();

    public void Add(nint start, int length, object owner)
    {
        // Announcing the same block again adds nothing, and the entry keeps its first owner.
        foreach (var b in _blocks)
            if (b.Start == start && b.Length == length) return;
        _blocks.Add((start, length, owner));
    }

    public void Remove(object owner) => _blocks.RemoveAll(b => ReferenceEquals(b.Owner, owner));

    public void Clear() => _blocks.Clear();

    /// <summary>
    /// Gives a view of the registered memory, not a copy, so it may be used only while the block's
    /// owner still holds that memory.
    /// </summary>
    public ReadOnlySpan<byte> Span(nint p, long length)
    {
        if (length < 0) throw new LuaCallException("negative length");
        foreach (var b in _blocks)
            if (p >= b.Start && length <= b.Length && p - b.Start <= b.Length - length)
                return new ReadOnlySpan<byte>((void*)p, (int)length);
        throw new LuaCallException("invalid pointer: not memory that pb.unsafe.touserdata or protobuf.c gave out (or it is gone)");
    }

    /// <summary>The bytes named by the light userdata at <paramref name="idx"/> and the length after it.</summary>
    public ReadOnlySpan<byte> Arg(IntPtr L, int idx, string function)
    {
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA)
            throw new LuaCallException($"bad argument #{idx} to '{function}' (userdata expected, got {TypeName(lua_type(L, idx))})");
        int ok;
        long len = lua_tointegerx(L, idx + 1, &ok);
        if (ok == 0) throw new LuaCallException($"bad argument #{idx + 1} to '{function}' (number expected, got {TypeName(lua_type(L, idx + 1))})");
        return Span((nint)lua_touserdata(L, idx), len);
    }
}

/// <summary>Native memory holding a copy of some bytes, announced to <see cref="PbPointers"/> while it lives.</summary>
sealed unsafe class PbNativeBytes : IDisposable
{
    readonly PbPointers _pointers;

    public PbNativeBytes(PbPointers pointers, ReadOnlySpan<byte> bytes)
    {
        _pointers = pointers;
        Length = bytes.Length;
        // At least one byte is requested, so an empty copy still has an address of its own;
        // Dispose reads a zero Pointer as already released.
        Pointer = (nint)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>((void*)Pointer, bytes.Length));
        pointers.Add(Pointer, Length, this);
    }

    public nint Pointer { get; private set; }
    public int Length { get; }

    public void Dispose()
    {
        if (Pointer == 0) return;
        // Withdrawn before the memory is freed, so Span has no entry for a freed block. Zeroing
        // Pointer afterwards makes a second Dispose do nothing.
        _pointers.Remove(this);
        NativeMemory.Free((void*)Pointer);
        Pointer = 0;
    }
}

/// <summary>The pack and unpack format letters of <c>pb.buffer</c> and <c>pb.slice</c>.</summary>
static unsafe class PbFormats
{
    /// <summary>
    /// Returns the exception instead of throwing it, so the switches can write a throw statement
    /// and the compiler sees that the case ends there.
    /// </summary>
    static LuaCallException Invalid(char c) => new($"invalid formater: '{c}'");

    static long Int(IntPtr L, int idx) => PbEncoder.Integer(L, idx, "#" + idx);

    static double Num(IntPtr L, int idx)
    {
        int ok;
        // A numeric string converts too; ok tells a real 0 from a failed conversion, which also
        // gives 0.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new LuaCallException($"bad argument #{idx} (number expected, got {TypeName(lua_type(L, idx))})");
        return d;
    }

    static ReadOnlySpan<byte> Str(IntPtr L, PbRuntime rt, int idx) =>
        lua_type(L, idx) is LUA_TNONE or LUA_TNIL
            ? throw new LuaCallException($"bad argument #{idx} (string expected, got no value)")
            : rt.DataArg(L, idx, "pack");

    /// <summary>Writes the values from argument <paramref name="arg"/> on as <paramref name="fmt"/> says.</summary>
    public static void Pack(IntPtr L, PbRuntime rt, PbWriter w, ReadOnlySpan<byte> fmt, int arg)
    {
        // Writer offsets where the open parentheses began, innermost on top. An outer offset is
        // never after an inner one, so closing the inner group first leaves it valid.
        var open = new Stack<int>();
        foreach (byte b in fmt)
        {
            char c = (char)b;
            switch (c)
            {
                case 'v': case 'I': case 'U': w.Varint((ulong)Int(L, arg++)); break;
                case 'd': case 'x': case 'y': w.Fixed32((uint)Int(L, arg++)); break;
                case 'q': case 'X': case 'Y': w.Fixed64((ulong)Int(L, arg++)); break;
                // Cut to 32 bits, then sign-extended to 64: -1 becomes a varint of ten bytes. With
                // 'u' the same -1 is written as 4294967295, in five bytes.
                case 'i': w.Varint((ulong)(long)(int)Int(L, arg++)); break;
                case 'u': w.Varint((uint)Int(L, arg++)); break;
                case 'j': w.Varint(PbConvert.ZigZag32((int)Int(L, arg++))); break;
                case 'J': w.Varint(PbConvert.ZigZag64(Int(L, arg++))); break;
                case 'f': w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)Num(L, arg++))); break;
                case 'F': w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Num(L, arg++))); break;
                case 'b': w.Varint(lua_toboolean(L, arg++) != 0 ? 1UL : 0UL); break;
                case 's': w.Bytes(Str(L, rt, arg++)); break;
                case 'c': w.Raw(Str(L, rt, arg++)); break;
                case 't':
                {
                    long number = Int(L, arg++);
                    long wt = Int(L, arg++);
                    // The low three bits carry the type and the rest the number: number 1 with
                    // type 2 gives (1 << 3) | 2 = 10.
                    w.Varint(((ulong)number << 3) | ((ulong)wt & 7));
                    break;
                }
                case '(': open.Push(w.Length); break;
                case ')':
                    if (open.Count == 0) throw new LuaCallException("unmatched ')' in format");
                    w.PrefixLength(open.Pop());
                    break;
                case '#':
                {
                    long from = Int(L, arg++);
                    // The argument is a position counted from 1, so 1 means offset 0; values
                    // outside the written bytes are clamped to either end.
                    w.PrefixLength((int)Math.Clamp(from - 1, 0, w.Length));
                    break;
                }
                case ' ': break;
                default: throw Invalid(c);
            }
        }
        if (open.Count > 0) throw new LuaCallException("unmatched '(' in format");
    }

    /// <summary>
    /// Reads values as <paramref name="fmt"/> says and pushes them; a value that cannot be read pushes nil and ends
    /// the reading. Gives the number pushed.
    /// </summary>
    public static int Unpack(IntPtr L, PbSliceObject s, ReadOnlySpan<byte> fmt, int arg)
    {
        // Each letter adds one at the foot of the loop, so letters that push nothing first
        // subtract one and 't', which pushes two values, adds one more.
        int pushed = 0;
        foreach (byte b in fmt)
        {
            char c = (char)b;
            if (lua_checkstack(L, 4) == 0) throw new LuaCallException("too many results to unpack");
            // Every letter reads through a new reader starting at the slice's position. The slice
            // moves only after success, so a failed read leaves it in front of the value that
            // could not be read.
            var r = new PbReader(s.Data) { Pos = s.Pos, End = s.End };
            bool ok = true;
            switch (c)
            {
                case 'v': case 'I': case 'U': ok = r.TryVarint(out var v); if (ok) lua_pushinteger(L, (long)v); break;
                case 'i': ok = r.TryVarint(out v); if (ok) lua_pushinteger(L, (int)v); break;
                case 'u': ok = r.TryVarint(out v); if (ok) lua_pushinteger(L, (uint)v); break;
                case 'j': ok = r.TryVarint(out v); if (ok) lua_pushinteger(L, PbConvert.UnZigZag32((uint)v)); break;
                case 'J': ok = r.TryVarint(out v); if (ok) lua_pushinteger(L, PbConvert.UnZigZag64(v)); break;
                case 'b': ok = r.TryVarint(out v); if (ok) lua_pushboolean(L, v != 0 ? 1 : 0); break;
                case 'd': case 'x': ok = r.TryFixed32(out var u); if (ok) lua_pushinteger(L, u); break;
                case 'y': ok = r.TryFixed32(out u); if (ok) lua_pushinteger(L, (int)u); break;
                case 'f': ok = r.TryFixed32(out u); if (ok) lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)u)); break;
                case 'q': case 'X': case 'Y': ok = r.TryFixed64(out v); if (ok) lua_pushinteger(L, (long)v); break;
                case 'F': ok = r.TryFixed64(out v); if (ok) lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)v)); break;
                case 't':
                    ok = r.TryVarint(out v);
                    if (ok)
                    {
                        lua_pushinteger(L, (long)(v >> 3));
                        lua_pushinteger(L, (long)(v & 7));
                        pushed++;
                    }
                    break;
                case 's':
                    // Compared as unsigned before the cast to int, so a huge length fails here
                    // instead of turning negative.
                    ok = r.TryVarint(out v) && v <= (ulong)(r.End - r.Pos);
                    if (ok)
                    {
                        lua_pushbytes(L, s.Data.AsSpan(r.Pos, (int)v));
                        r.Pos += (int)v;
                    }
                    break;
                case 'c':
                {
                    // The length comes from the next argument, not from the data; a negative or
                    // too large one gives nil.
                    long n = Int(L, arg++);
                    ok = n >= 0 && n <= r.End - r.Pos;
                    if (ok)
                    {
                        lua_pushbytes(L, s.Data.AsSpan(r.Pos, (int)n));
                        r.Pos += (int)n;
                    }
                    break;
                }
                // Positions are counted from 1 within the current level, so the first byte after
                // '(' is position 1 again.
                case '@': lua_pushinteger(L, s.Pos - s.Start + 1); break;
                case '*': s.Pos = (int)Math.Clamp(s.Start + Int(L, arg++) - 1, s.Start, s.End); pushed--; break;
                // Moves relative to the current position, and a negative argument goes back; the
                // clamp keeps it inside the entered level.
                case '+': s.Pos = (int)Math.Clamp(s.Pos + Int(L, arg++), s.Start, s.End); pushed--; break;
                case '(':
                    ok = Enter(s);
                    if (ok) pushed--;
                    break;
                case ')':
                    Leave(s, 1);
                    pushed--;
                    break;
                case ' ': pushed--; break;
                default: throw Invalid(c);
            }
            if (!ok)
            {
                lua_pushnil(L);
                return pushed + 1;
            }
            // The excluded letters set the slice's position themselves or leave it alone; copying
            // the reader's position would undo their move.
            if (c is not ('@' or '*' or '+' or '(' or ')' or ' ')) s.Pos = r.Pos;
            pushed++;
        }
        return pushed;
    }

    /// <summary>Enters the length-delimited value at the read position; false when there is none.</summary>
    public static bool Enter(PbSliceObject s)
    {
        var r = new PbReader(s.Data) { Pos = s.Pos, End = s.End };
        if (!r.TryVarint(out var len) || len > (ulong)(r.End - r.Pos)) return false;
        // The saved position is already past the value, so Leave resumes after it however much was
        // read inside. With bytes 03 61 62 63 08 at position 0, this saves (0, 4, 5) and enters
        // the range 1 to 4.
        s.Outer.Push((s.Start, r.Pos + (int)len, s.End));
        s.Start = s.Pos = r.Pos;
        s.End = r.Pos + (int)len;
        return true;
    }

    /// <summary>
    /// Goes out n levels but stops at the outermost, so a surplus n is harmless, and zero or a
    /// negative n does nothing.
    /// </summary>
    public static void Leave(PbSliceObject s, long n)
    {
        for (; n > 0 && s.Outer.Count > 0; n--) (s.Start, s.Pos, s.End) = s.Outer.Pop();
    }

    /// <summary>
    /// Two upper-case digits per byte with single spaces between: bytes 10 and 255 give "0A FF",
    /// and no bytes give an empty string.
    /// </summary>
    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(b.ToString("X2"));
        }
        return sb.ToString();
    }
}
