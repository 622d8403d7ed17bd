namespace Vantoro.DevServer.Tests;

public sealed class GameFramesTests
{
    [Theory]
    [InlineData(0x0102, "AABB", "05000000000201AABB")]
    [InlineData(10, "", "03000000000A00")]
    [InlineData(0x8001, "01", "04000000000180" + "01")]
    public void A_frame_is_the_length_a_zero_byte_the_id_and_the_body(int id, string body, string frame)
    {
        Assert.Equal(Convert.FromHexString(frame), GameFrames.Write((ushort)id, Convert.FromHexString(body)));
    }

    /// <summary>The same bytes fed in pieces of every given size give the same frames.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]      // the header split in its middle
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(1000)]   // all frames in one read
    public void Frames_come_out_whole_and_in_order_however_the_bytes_arrive(int piece)
    {
        byte[] stream = [.. GameFrames.Write(1, []), .. GameFrames.Write(0x8001, [1, 2, 3]), .. GameFrames.Write(7, new byte[300]), .. GameFrames.Write(2, [])];
        var decoder = new GameFrameDecoder(1000);
        var frames = new List<GameFrame>();
        for (var at = 0; at < stream.Length; at += piece)
        {
            var end = Math.Min(at + piece, stream.Length);
            Assert.True(decoder.Feed(stream.AsSpan(at, end - at), frames, out var error), error);
            // a frame is open unless the bytes so far end on a frame boundary
            Assert.Equal(end is not (7 or 17 or 324 or 331), decoder.InFrame);
        }
        Assert.Equal([(ushort)1, (ushort)0x8001, (ushort)7, (ushort)2], frames.Select(f => f.CommandId));
        Assert.Equal([0, 3, 300, 0], frames.Select(f => f.Body.Length));
        Assert.Equal([1, 2, 3], frames[1].Body);
        Assert.False(decoder.InFrame);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(3, true)]
    [InlineData(103, true)]   // a body as large as the buffer
    [InlineData(104, false)]
    [InlineData(int.MaxValue, false)]
    public void A_length_field_below_3_or_above_the_buffer_ends_the_stream(int length, bool good)
    {
        var header = new byte[GameFrames.HeaderSize];
        GameFrames.WriteHeader(header, length, 5);
        var decoder = new GameFrameDecoder(100);
        var frames = new List<GameFrame>();
        Assert.Equal(good, decoder.Feed(header, frames, out var error));
        Assert.Equal(good, error is null);
        // The reason names the length, or for a body that does not fit, the body's size.
        if (!good) Assert.Contains((length < 3 ? length : (long)length - 3).ToString(), error);
        Assert.Equal(good && length == 3 ? 1 : 0, frames.Count);
    }
}
