using System.Buffers.Binary;
using System.Text;

namespace Morvane.Quillet;

/// <summary>
/// The byte container in which scripts build message bodies (a writing buffer, growing) and read them (a reading
/// buffer over given bytes, from the start on). The byte order is fixed per value type, because peers and stored
/// data rely on it: 16-bit values follow the buffer's flag (a reading buffer's is always false: most significant
/// byte first), 32- and 64-bit integers are always least significant byte first, floats and doubles always most
/// significant byte first. A string is a 2-byte length (written least significant byte first, read in the
/// buffer's 16-bit order) and that many bytes of UTF-8. Reading past the end, using the wrong kind of buffer, and
/// anything after <see cref="Close"/> is an error, for scripts too.
/// </summary>
public sealed class ByteBuffer
{
    const int MaxStringBytes = ushort.MaxValue;

    readonly bool _isLittleEndian;
    readonly bool _isReading;
    byte[]? _bytes;
    // Writing: the bytes written. Reading: where the given bytes end (they start where _position started).
    int _length;
    int _position;

    /// <summary>A writing buffer; <paramref name="isLittleEndian"/> orders its 16-bit values.</summary>
    public ByteBuffer(bool isLittleEndian = false)
    {
        _isLittleEndian = isLittleEndian;
        _bytes = [];
    }

    /// <summary>A reading buffer over <paramref name="data"/> (not copied); null gives a writing buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _bytes = [];
            return;
        }
        _isReading = true;
        _bytes = data;
        _length = data.Length;
    }

    /// <summary>A reading buffer over <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/> (not copied).</summary>
    internal ByteBuffer(byte[] data, int offset, int length)
    {
        if ((uint)offset > (uint)data.Length || (uint)length > (uint)(data.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(length), $"{offset} + {length} is outside the {data.Length} bytes");
        _isReading = true;
        _bytes = data;
        _position = offset;
        _length = offset + length;
    }

    /// <summary>True for a buffer made over given bytes.</summary>
    public bool IsReading => _isReading;

    /// <summary>The 16-bit byte order: true, least significant byte first.</summary>
    public bool IsLittleEndian => _isLittleEndian;

    /// <summary>False once closed.</summary>
    public bool IsOpen => _bytes is not null;

    /// <summary>Reading: bytes not read yet. Writing: bytes written.</summary>
    public int Remaining => _isReading ? _length - _position : _length;

    // ---- writing ------------------------------------------------------------------------------------------------

    public void WriteByte(byte v) => Append(1)[0] = v;

    /// <summary>A script number, its fraction dropped; it must fit 0..255.</summary>
    public void WriteByte(double v) => WriteByte((byte)Whole(v, byte.MinValue, byte.MaxValue, "a byte (0 to 255)"));

    public void WriteShort(ushort v)
    {
        var d = Append(2);
        if (_isLittleEndian) BinaryPrimitives.WriteUInt16LittleEndian(d, v);
        else BinaryPrimitives.WriteUInt16BigEndian(d, v);
    }

    /// <summary>A script number, its fraction dropped; it must fit 0..65535.</summary>
    public void WriteShort(double v) => WriteShort((ushort)Whole(v, ushort.MinValue, ushort.MaxValue, "a 16-bit value (0 to 65535)"));

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), v);

    /// <summary>A script number, its fraction dropped; it must fit a signed 32-bit integer.</summary>
    public void WriteInt(double v) => WriteInt((int)Whole(v, int.MinValue, int.MaxValue, "a 32-bit integer"));

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Append(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Append(8), v);

    /// <summary>The UTF-8 byte count (at most 65535) least significant byte first, then the bytes.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > MaxStringBytes)
            throw new ArgumentException($"the string is {n} bytes of UTF-8; its 2-byte length holds at most {MaxStringBytes}");
        var d = Append(2 + n);
        BinaryPrimitives.WriteUInt16LittleEndian(d, (ushort)n);
        Encoding.UTF8.GetBytes(v, d[2..]);
    }

    /// <summary>Appends the bytes as they are, without a length.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        v.CopyTo(Append(v.Length));
    }

    /// <summary>Appends the bytes of a script byte string; the same as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    /// <summary>A copy of everything written so far; the buffer keeps it.</summary>
    public byte[] ToBytes()
    {
        var bytes = Writable();
        return bytes.AsSpan(0, _length).ToArray();
    }

    /// <summary>Nothing is held back, so there is nothing to flush; a writing buffer is required all the same.</summary>
    public void Flush() => Writable();

    // ---- reading ------------------------------------------------------------------------------------------------

    public byte ReadByte() => Take(1)[0];

    /// <summary>0..65535, never negative.</summary>
    public ushort ReadShort()
    {
        var s = Take(2);
        return _isLittleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s);
    }

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>A length read with <see cref="ReadShort"/>, then that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        var bytes = Readable();
        int start = _position;
        int n = ReadShort();
        if (_length - _position < n)
        {
            var error = EndOfBuffer(n, "a string of");
            _position = start;
            throw error;
        }
        var s = Encoding.UTF8.GetString(bytes, _position, n);
        _position += n;
        return s;
    }

    /// <summary>Every byte from the current position to the end (none once everything is read).</summary>
    public byte[] ReadBytes()
    {
        var bytes = Readable();
        var rest = bytes.AsSpan(_position, _length - _position).ToArray();
        _position = _length;
        return rest;
    }

    /// <summary>The same bytes as <see cref="ReadBytes"/>; scripts get them as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // ---- ending -------------------------------------------------------------------------------------------------

    /// <summary>Ends the buffer for good.</summary>
    public void Close()
    {
        _bytes = null;
        _length = 0;
        _position = 0;
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    Span<byte> Append(int n)
    {
        var bytes = Writable();
        int end = _length + n;
        if (end > bytes.Length)
        {
            var grown = new byte[Math.Max(end, Math.Max(16, bytes.Length * 2))];
            bytes.AsSpan(0, _length).CopyTo(grown);
            _bytes = bytes = grown;
        }
        var d = bytes.AsSpan(_length, n);
        _length = end;
        return d;
    }

    ReadOnlySpan<byte> Take(int n)
    {
        var bytes = Readable();
        if (_length - _position < n) throw EndOfBuffer(n, "");
        var s = new ReadOnlySpan<byte>(bytes, _position, n);
        _position += n;
        return s;
    }

    EndOfStreamException EndOfBuffer(int n, string what) =>
        new($"end of the buffer: {what}{(what.Length > 0 ? " " : "")}{n} byte{(n == 1 ? "" : "s")} wanted, {_length - _position} left");

    byte[] Writable()
    {
        var bytes = _bytes ?? throw Closed();
        if (_isReading) throw new InvalidOperationException("a reading ByteBuffer cannot be written");
        return bytes;
    }

    byte[] Readable()
    {
        var bytes = _bytes ?? throw Closed();
        if (!_isReading) throw new InvalidOperationException("a writing ByteBuffer cannot be read");
        return bytes;
    }

    static InvalidOperationException Closed() => new("the ByteBuffer is closed");

    static long Whole(double v, long min, long max, string what)
    {
        double t = Math.Truncate(v);
        if (double.IsNaN(t) || t < min || t > max) throw new ArgumentException($"{v.ToString(System.Globalization.CultureInfo.InvariantCulture)} does not fit {what}");
        return (long)t;
    }
}
