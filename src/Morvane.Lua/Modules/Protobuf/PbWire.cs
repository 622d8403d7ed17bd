using System.Buffers.Binary;

namespace Morvane.Lua.Modules;

/// <summary>Wire types as the errors and the slice formats name them.</summary>
static class PbWireType
{
    public const int Varint = 0, Fixed64 = 1, Bytes = 2, GroupStart = 3, GroupEnd = 4, Fixed32 = 5;

    public static string Name(int wt) => wt switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        Bytes => "bytes",
        GroupStart => "gstart",
        GroupEnd => "gend",
        Fixed32 => "32bit",
        _ => "unknown",
    };
}

/// <summary>
/// A reader over protocol bytes that knows its offset, so a fault names where it is. Reads that run out of
/// bytes or meet a varint longer than ten bytes throw a <see cref="LuaCallException"/> with that offset.
/// </summary>
ref struct PbReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> _data = data;
    public int Pos;
    /// <summary>Where the current message (or slice) ends; reads never pass it.</summary>
    public int End = data.Length;

    public readonly int Length => _data.Length;
    public readonly bool AtEnd => Pos >= End;
    /// <summary>The 1-based offset scripts see.</summary>
    public readonly int Offset => Pos + 1;

    public bool TryVarint(out ulong v)
    {
        v = 0;
        int p = Pos;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= End) return false;
            byte b = _data[p++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Pos = p;
                return true;
            }
        }
        return false;
    }

    public ulong Varint()
    {
        if (!TryVarint(out var v)) throw new LuaCallException($"invalid varint value at offset {Offset}");
        return v;
    }

    public bool TryFixed32(out uint v)
    {
        if (End - Pos < 4) { v = 0; return false; }
        v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Pos..]);
        Pos += 4;
        return true;
    }

    public bool TryFixed64(out ulong v)
    {
        if (End - Pos < 8) { v = 0; return false; }
        v = BinaryPrimitives.ReadUInt64LittleEndian(_data[Pos..]);
        Pos += 8;
        return true;
    }

    public uint Fixed32() => TryFixed32(out var v) ? v : throw new LuaCallException($"invalid fixed32 value at offset {Offset}");

    public ulong Fixed64() => TryFixed64(out var v) ? v : throw new LuaCallException($"invalid fixed64 value at offset {Offset}");

    /// <summary>Reads a length prefix and gives the bytes' start; the bytes must fit before <see cref="End"/>.</summary>
    public int LengthDelimited(out int length)
    {
        ulong len = Varint();
        if (len > (ulong)(End - Pos)) throw new LuaCallException($"unfinished bytes (len {len} at offset {Offset})");
        length = (int)len;
        int start = Pos;
        Pos += length;
        return start;
    }

    public readonly ReadOnlySpan<byte> Slice(int start, int length) => _data.Slice(start, length);

    /// <summary>Skips the value of an unknown field. Wire types 6 and 7 carry no value.</summary>
    public void Skip(int wt, int number, int depth)
    {
        switch (wt)
        {
            case PbWireType.Varint: Varint(); break;
            case PbWireType.Fixed64: Fixed64(); break;
            case PbWireType.Fixed32: Fixed32(); break;
            case PbWireType.Bytes: LengthDelimited(out _); break;
            case PbWireType.GroupStart:
            {
                if (depth > PbDecoder.MaxDepth) throw new LuaCallException($"message nesting too deep at offset {Offset}");
                while (true)
                {
                    if (AtEnd) throw new LuaCallException($"unfinished group (field {number}) at offset {Offset}");
                    var tag = Varint();
                    int w = (int)(tag & 7);
                    if (w == PbWireType.GroupEnd)
                    {
                        if ((long)(tag >> 3) == number) return;
                        throw new LuaCallException($"unexpected group end (field {tag >> 3}) at offset {Offset}");
                    }
                    Skip(w, (int)Math.Min(tag >> 3, int.MaxValue), depth + 1);
                }
            }
            case PbWireType.GroupEnd:
                throw new LuaCallException($"unexpected group end (field {number}) at offset {Offset}");
        }
    }
}

/// <summary>A growable byte buffer with the protocol's primitive writes (pb.buffer, protobuf.c's writers).</summary>
sealed class PbWriter
{
    byte[] _buf = new byte[64];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Drops what was written after <paramref name="length"/>.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    void Ensure(int extra)
    {
        if (Length + extra <= _buf.Length) return;
        long size = Math.Max((long)_buf.Length * 2, (long)Length + extra);
        if (size > Array.MaxLength) throw new LuaCallException("buffer too large");
        Array.Resize(ref _buf, (int)size);
    }

    public void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buf[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[Length++] = (byte)v;
    }

    public void Tag(int number, int wt) => Varint(((ulong)(uint)number << 3) | (uint)wt);

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(Length), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(Length), v);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    /// <summary>Puts the varint length of everything written since <paramref name="start"/> in front of it.</summary>
    public void PrefixLength(int start)
    {
        start = Math.Clamp(start, 0, Length);
        int len = Length - start;
        Span<byte> tmp = stackalloc byte[10];
        int n = 0;
        ulong v = (ulong)len;
        while (v >= 0x80) { tmp[n++] = (byte)(v | 0x80); v >>= 7; }
        tmp[n++] = (byte)v;
        Ensure(n);
        Array.Copy(_buf, start, _buf, start + n, len);
        tmp[..n].CopyTo(_buf.AsSpan(start));
        Length += n;
    }
}

/// <summary>Zigzag and width conversions shared by the codecs.</summary>
static class PbConvert
{
    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));
    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}
