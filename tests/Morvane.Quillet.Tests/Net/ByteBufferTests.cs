/*
 * Pins down the byte layout, the limits and the error behaviour of ByteBuffer, which is either a
 * writing buffer or a reading one, depending on whether it was given an array. Writing tests
 * compare the output of ToBytes with hex text; reading tests start from hex text or a small array.
 * The two directions are tested apart because a 16-bit value or string prefix written
 * little-endian is not what a reading buffer expects. Failed operations are followed by a second
 * look at the buffer, since a refused read or write must leave it as it was.
 */
namespace Morvane.Quillet.Tests.Net;

public class ByteBufferTests
{
    static string Hex(ByteBuffer b) => Convert.ToHexString(b.ToBytes());

    [Theory]
    // 16-bit values follow the flag; every other width has one fixed order.
    [InlineData(false, "short", "0102")]
    [InlineData(true, "short", "0201")]
    [InlineData(false, "int", "02010000")]
    [InlineData(true, "int", "02010000")]
    [InlineData(false, "float", "3F800000")]
    [InlineData(true, "float", "3F800000")]
    [InlineData(false, "double", "3FF0000000000000")]
    [InlineData(true, "double", "3FF0000000000000")]
    [InlineData(false, "long", "0100000000000000")]
    [InlineData(true, "long", "0100000000000000")]
    [InlineData(false, "byte", "FF")]
    [InlineData(false, "string", "0300616263")]
    [InlineData(true, "string", "0300616263")]
    [InlineData(false, "utf8", "0600E4BDA0E5A5BD")]
    public void Each_value_type_has_its_layout(bool littleEndian, string what, string hex)
    {
        var b = new ByteBuffer(littleEndian);
        switch (what)
        {
            // 258 is 0x0102, so its two low bytes differ and the hex shows which one was written
            // first.
            case "short": b.WriteShort((ushort)258); break;
            case "int": b.WriteInt(258); break;
            // The bits of 1.0f are 3F800000, so the expected text is most significant byte first,
            // the reverse of the order used for int and long.
            case "float": b.WriteFloat(1.0f); break;
            case "double": b.WriteDouble(1.0); break;
            case "long": b.WriteLong(1); break;
            case "byte": b.WriteByte((byte)255); break;
            // The prefix is a 2-byte length, least significant byte first under both flags: 3
            // becomes 0300.
            case "string": b.WriteString("abc"); break;
            // The prefix counts UTF-8 bytes, not characters: two characters of three bytes each
            // give 6.
            case "utf8": b.WriteString("你好"); break;
        }
        Assert.Equal(hex, Hex(b));
    }

    [Fact]
    public void Values_read_back_in_the_reading_order()
    {
        // A reading buffer's 16-bit order is most significant byte first, whatever wrote it.
        var r = new ByteBuffer(Convert.FromHexString("FF" + "FFFE" + "FEFFFFFF" + "FEFFFFFFFFFFFFFF" + "3FC00000" + "C004000000000000" + "0003616263" + "0000"));
        // Each read starts where the last one stopped, so the order of these calls must follow the
        // hex pieces above. FFFE is read as unsigned, 65534, while FEFFFFFF is a little-endian
        // signed int, -2.
        Assert.Equal(255, r.ReadByte());
        Assert.Equal(65534, r.ReadShort());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(-2L, r.ReadLong());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal(-2.5, r.ReadDouble());
        Assert.Equal("abc", r.ReadString());
        // A zero length gives an empty string, not null, and still consumes its two prefix bytes.
        Assert.Equal("", r.ReadString());
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void A_little_endian_string_prefix_read_by_a_reading_buffer_asks_for_its_swapped_length()
    {
        var r = new ByteBuffer(Convert.FromHexString("0300616263"));
        // The prefix 03 00 is read as 0x0300 = 768, and only the three letters remain after it.
        var e = Assert.Throws<EndOfStreamException>(() => r.ReadString());
        Assert.Equal("end of the buffer: a string of 768 bytes wanted, 3 left", e.Message);
        // The failed read took nothing: the bytes can still be read another way.
        Assert.Equal(0x0300, r.ReadShort());
    }

    [Fact]
    public void Raw_bytes_take_the_rest_and_ToBytes_keeps_the_buffer()
    {
        var r = new ByteBuffer(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        r.ReadInt();
        // The int took the first four bytes. Asking for the rest when nothing is left gives an
        // empty array, unlike the typed reads, which throw.
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, r.ReadBytes());
        Assert.Empty(r.ReadBytes());
        Assert.Empty(r.ReadBuffer());

        var w = new ByteBuffer();
        w.WriteBytes([1, 2]);
        w.WriteBuffer([3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, w.ToBytes());
        // The second call returns the same bytes, so ToBytes neither drains the buffer nor ends
        // writing; the next write is appended.
        Assert.Equal(new byte[] { 1, 2, 3 }, w.ToBytes());
        w.WriteByte((byte)4);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, w.ToBytes());
    }

    [Fact]
    public void A_buffer_over_nothing_is_a_writing_buffer_and_the_reading_one_does_not_copy()
    {
        Assert.False(new ByteBuffer((byte[]?)null).IsReading);
        var data = new byte[] { 0, 1 };
        var r = new ByteBuffer(data);
        // The array is changed after the buffer was built, and the read sees it: 00 09 is 9.
        data[1] = 9;
        Assert.Equal(9, r.ReadShort());
    }

    /// <summary>
    /// Each count is one byte less than the value needs. For the string, one byte cannot even hold
    /// the 2-byte length.
    /// </summary>
    [Theory]
    [InlineData(0, "byte")]
    [InlineData(1, "short")]
    [InlineData(3, "int")]
    [InlineData(3, "float")]
    [InlineData(7, "long")]
    [InlineData(7, "double")]
    [InlineData(1, "string")]
    public void Reading_past_the_end_is_an_error_and_takes_nothing(int available, string what)
    {
        var r = new ByteBuffer(new byte[available]);
        Action read = what switch
        {
            "byte" => () => r.ReadByte(),
            "short" => () => r.ReadShort(),
            "int" => () => r.ReadInt(),
            "float" => () => r.ReadFloat(),
            "long" => () => r.ReadLong(),
            "double" => () => r.ReadDouble(),
            _ => () => r.ReadString(),
        };
        var e = Assert.Throws<EndOfStreamException>(read);
        Assert.StartsWith("end of the buffer:", e.Message);
        // Remaining is unchanged, so a caller may catch the error and try a narrower read.
        Assert.Equal(available, r.Remaining);
    }

    [Fact]
    public void Using_the_wrong_kind_of_buffer_or_a_closed_one_is_an_error()
    {
        var w = new ByteBuffer();
        Assert.Equal("a writing ByteBuffer cannot be read", Assert.Throws<InvalidOperationException>(() => w.ReadByte()).Message);
        Assert.Throws<InvalidOperationException>(() => w.ReadBytes());
        var r = new ByteBuffer(new byte[4]);
        Assert.Equal("a reading ByteBuffer cannot be written", Assert.Throws<InvalidOperationException>(() => r.WriteInt(1)).Message);
        Assert.Throws<InvalidOperationException>(() => r.ToBytes());
        Assert.Throws<InvalidOperationException>(() => r.Flush());
        // Flush is allowed on a writing buffer and does not close it; the loop below does that.
        w.Flush();

        foreach (var b in new[] { w, r })
        {
            b.Close();
            Assert.False(b.IsOpen);
            // For the reading buffer this call was already wrong before closing, but the message
            // now names the closed state, so that check comes first.
            Assert.Equal("the ByteBuffer is closed", Assert.Throws<InvalidOperationException>(() => b.ToBytes()).Message);
            Assert.Throws<InvalidOperationException>(() => b.ReadInt());
            // Closing twice must not throw.
            b.Close();
        }
    }

    [Fact]
    public void A_string_is_limited_to_what_its_length_prefix_holds()
    {
        var w = new ByteBuffer();
        w.WriteString(new string('a', 65535));
        Assert.Equal(2 + 65535, w.ToBytes().Length);
        // This string has 65535 characters, but é takes two bytes in UTF-8, so the total is 65536,
        // one more than a 16-bit length can express.
        var e = Assert.Throws<ArgumentException>(() => w.WriteString(new string('a', 65534) + "é"));
        Assert.Equal("the string is 65536 bytes of UTF-8; its 2-byte length holds at most 65535", e.Message);
        // Nothing of the refused string was written.
        Assert.Equal(2 + 65535, w.ToBytes().Length);
    }

    /// <summary>
    /// The fraction is cut towards zero before the write: 258.7 becomes 258, and -1.9 becomes -1
    /// (FFFFFFFF), where rounding down would give -2. A null hex marks a value that must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("byte", 2.9, "02")]
    [InlineData("byte", 300, null)]
    [InlineData("byte", -1, null)]
    [InlineData("short", 258.7, "0102")]
    [InlineData("short", 65536, null)]
    [InlineData("int", -1.9, "FFFFFFFF")]
    [InlineData("int", 3e9, null)]
    [InlineData("int", double.NaN, null)]
    public void Script_numbers_lose_their_fraction_and_must_fit(string what, double v, string? hex)
    {
        var w = new ByteBuffer();
        Action write = what switch
        {
            "byte" => () => w.WriteByte(v),
            "short" => () => w.WriteShort(v),
            _ => () => w.WriteInt(v),
        };
        if (hex is null)
        {
            Assert.Contains("does not fit", Assert.Throws<ArgumentException>(write).Message);
            // The range check comes before the first byte is stored, so a refused number leaves
            // the buffer empty.
            Assert.Empty(w.ToBytes());
        }
        else
        {
            write();
            Assert.Equal(hex, Hex(w));
        }
    }
}
