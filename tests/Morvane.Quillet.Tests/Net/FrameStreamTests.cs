/*
 * Compares the frame decoder, and then a whole client, with a simple reader that has the complete
 * stream at hand. RandomStream builds the bytes, Reference lists the frames to expect, and Splits
 * cuts the stream into the pieces in which it is fed or sent. One Random per seed drives both
 * content and cuts, so the seed in a failure message is enough to replay that case. The last test
 * skips Reference: Body puts the frame's index into its bytes and Matches recomputes them on
 * arrival.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Morvane.Quillet.Tests.Net;

/// <summary>
/// Random byte streams (fixed seeds) cut at random points, through the decoder alone and through a client on a real
/// connection, against a plain reading of the same stream; and a long run of frames of random sizes.
/// </summary>
public class FrameStreamTests : QuilletTest
{
    /// <summary>
    /// The largest body accepted, given to decoder, client and Reference alike; they must agree, or
    /// the expected frames would differ.
    /// </summary>
    const int Capacity = 4096;

    /// <summary>Mostly valid frames, some garbage, sometimes cut short.</summary>
    static byte[] RandomStream(Random rng)
    {
        var s = new List<byte>();
        int items = rng.Next(1, 12);
        for (int i = 0; i < items; i++)
        {
            if (rng.NextDouble() < 0.85)
            {
                // Nine bodies in ten are 0 to 79 bytes long. The rest go up to 4295, so a few
                // exceed the capacity and must be refused as a bad length.
                int n = rng.NextDouble() < 0.9 ? rng.Next(0, 80) : rng.Next(0, Capacity + 200);
                var body = new byte[n];
                rng.NextBytes(body);
                s.AddRange(NetFrame.Write((ushort)rng.Next(0, 65536), body));
            }
            else
            {
                // Junk shifts the frame boundaries: whatever bytes come next are read as a length,
                // which may be bad or may happen to be acceptable.
                var junk = new byte[rng.Next(1, 12)];
                rng.NextBytes(junk);
                s.AddRange(junk);
            }
        }
        if (rng.NextDouble() < 0.3 && s.Count > 0)
        {
            // The cut lies between 0 and Count - 1, so at least one byte goes and the stream may
            // end up empty.
            int cut = rng.Next(0, s.Count);
            s.RemoveRange(cut, s.Count - cut);
        }
        return s.ToArray();
    }

    /// <summary>The frames a plain reading of the whole stream finds before it ends or stops at a bad length.</summary>
    static (List<(short Id, byte[] Body)> Frames, bool Bad) Reference(byte[] s, int capacity)
    {
        var frames = new List<(short, byte[])>();
        int pos = 0;
        // Seven bytes come before a body: a 4-byte length, one byte skipped here, and a 2-byte id.
        // A length is judged only once all seven are present, so a bad one in a shorter tail does
        // not count as bad.
        while (s.Length - pos >= 7)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(pos));
            // The length covers the skipped byte, the id and the body, so 3 means an empty body.
            // Frames found before the bad length still count.
            if (length < 3 || length - 3 > capacity) return (frames, true);
            if (s.Length - pos - 7 < length - 3) break;
            frames.Add((BinaryPrimitives.ReadInt16LittleEndian(s.AsSpan(pos + 5)), s.AsSpan(pos + 7, length - 3).ToArray()));
            // The length field does not count its own 4 bytes: a 10-byte body has length 13 and
            // takes 17 bytes in all.
            pos += 4 + length;
        }
        return (frames, false);
    }

    static IEnumerable<int> Splits(Random rng, int total)
    {
        while (total > 0)
        {
            // Half of the pieces are 1 to 7 bytes, which often cuts inside a header; the others
            // run up to 2999 and can hold many frames.
            int n = Math.Min(total, rng.NextDouble() < 0.5 ? rng.Next(1, 8) : rng.Next(1, 3000));
            total -= n;
            yield return n;
        }
    }

    [Fact]
    public void The_decoder_finds_exactly_the_frames_of_any_stream_in_any_split()
    {
        for (int seed = 1; seed <= 10000; seed++)
        {
            var rng = new Random(seed);
            var stream = RandomStream(rng);
            var (expected, bad) = Reference(stream, Capacity);
            var decoder = new FrameDecoder(Capacity);
            var got = new List<(short, byte[])>();
            var error = FrameError.None;
            int at = 0;
            foreach (var split in Splits(rng, stream.Length))
            {
                // Straight into the free space, as a socket receive does: a read never takes more than fits.
                for (int n = split; n > 0 && error == FrameError.None;)
                {
                    // Free is fetched anew on each pass because a commit changes the space left,
                    // so a large piece may take several rounds.
                    int k = Math.Min(n, decoder.Free.Length);
                    stream.AsSpan(at, k).CopyTo(decoder.Free.Span);
                    at += k;
                    n -= k;
                    // The body is copied because the list outlives the callback.
                    error = decoder.Commit(k, (id, body) => got.Add((id, body.ToArray())));
                }
                if (error != FrameError.None) break;
            }
            // Both directions matter: a missed bad length fails, and so does an error on a stream
            // that is merely cut short.
            Assert.True(bad == (error != FrameError.None), $"seed {seed}: error {error}, expected bad={bad}");
            Assert.Equal(expected.Count, got.Count);
            for (int i = 0; i < got.Count; i++)
            {
                Assert.Equal(expected[i].Item1, got[i].Item1);
                Assert.Equal(expected[i].Item2, got[i].Item2);
            }
        }
    }

    [Fact]
    public void A_client_turns_every_complete_frame_of_random_streams_into_one_event_and_closes_only_with_code_4()
    {
        using var peer = new Peer();
        for (int seed = 1; seed <= 800; seed++)
        {
            var rng = new Random(seed);
            var stream = RandomStream(rng);
            // The bad flag is dropped because the client ends with code 4 either way, through a
            // bad length or through the peer's end of stream.
            var (expected, _) = Reference(stream, Capacity);
            var events = new EventLog();
            using var client = new TcpClient(seed, Capacity, 5000, events.Add);
            client.Connect("127.0.0.1", peer.Port);
            var conn = peer.Accept();
            // Waiting for the connect event before sending makes it the first entry in the log.
            events.WaitFor(1);
            try
            {
                int at = 0;
                foreach (var n in Splits(rng, stream.Length))
                {
                    peer.Send(stream.AsSpan(at, n));
                    at += n;
                }
            }
            // The client may have closed on a bad length already.
            catch (SocketException) { }
            // Only the sending side is shut down, so the client receives the bytes already sent
            // before it sees the end of the stream.
            conn.Shutdown(SocketShutdown.Send);
            events.WaitFor(SocketEventType.Disconnect);
            var all = events.All;
            Assert.Equal((SocketEventType.Connect, 1), (all[0].msgType, all[0].param));
            var received = all.Skip(1).TakeWhile(e => e.msgType == SocketEventType.Receive).ToArray();
            Assert.True(expected.Count == received.Length, $"seed {seed}: {expected.Count} frames, {received.Length} events");
            for (int i = 0; i < received.Length; i++)
            {
                Assert.Equal(expected[i].Id, received[i].param);
                // A frame with an empty body is reported with null data, not with an empty array.
                Assert.Equal(expected[i].Body.Length == 0 ? null : expected[i].Body, received[i].data);
            }
            var last = all[^1];
            // One connect, the received frames and one disconnect: the exact total rules out stray
            // or repeated events.
            Assert.Equal(1 + received.Length + 1, all.Length);
            Assert.Equal((SocketEventType.Disconnect, 4), (last.msgType, last.param));
            Assert.StartsWith("Socket连接断开！Revice Error.", last.msgtext);
            conn.Dispose();
        }
    }

    [Fact]
    public void A_hundred_thousand_frames_of_random_sizes_arrive_complete_and_in_order()
    {
        const int count = 100_000;
        using var peer = new Peer();
        // next is the index of the frame expected next; wrong keeps the first index that failed to
        // match, or -1.
        int next = 0, wrong = -1;
        using var client = new TcpClient(1, NetFrame.ReceiveBufferSize, 5000, e =>
        {
            if (e.msgType != SocketEventType.Receive) return;
            if (wrong < 0 && !Matches(e, next)) wrong = next;
            Interlocked.Increment(ref next);
        });
        client.Connect("127.0.0.1", peer.Port);
        peer.Accept();
        var rng = new Random(42);
        var stream = new MemoryStream();
        for (int i = 0; i < count; i++)
        {
            // At least 4 bytes, since Body stores the index there. About one frame in a thousand
            // may be nearly as large as the receive buffer.
            int n = rng.NextDouble() < 0.001 ? rng.Next(4, NetFrame.ReceiveBufferSize) : rng.Next(4, 400);
            // The id wraps after 65535, so frame 65536 has id 0 again; the index in the body tells
            // the two apart.
            stream.Write(NetFrame.Write((ushort)i, Body(i, n)));
        }
        var bytes = stream.ToArray();
        int at = 0;
        foreach (var n in Splits(rng, bytes.Length))
        {
            peer.Send(bytes.AsSpan(at, n));
            at += n;
        }
        // A mismatch ends the wait at once, instead of letting it run for the full 60 seconds.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref next) == count || wrong >= 0, TimeSpan.FromSeconds(60)), $"{next} of {count} frames arrived");
        Assert.Equal(-1, wrong);
        Assert.True(client.Connected);
    }

    static byte[] Body(int i, int n)
    {
        var b = new byte[n];
        BinaryPrimitives.WriteInt32LittleEndian(b, i);
        // The fill depends on index and position, so shifted or mixed bodies show up: for i = 300
        // and k = 4 the byte is 304 - 256 = 48.
        for (int k = 4; k < n; k++) b[k] = (byte)(i + k);
        return b;
    }

    static bool Matches(SocketEvent e, int i)
    {
        var b = e.data;
        // Events carry the id as a signed 16-bit value, so the index is cast the same way: 40000
        // arrives as -25536. The length test must come before the index is read from the body.
        if (e.param != (short)(ushort)i || b is null || b.Length < 4 || BinaryPrimitives.ReadInt32LittleEndian(b) != i) return false;
        for (int k = 4; k < b.Length; k++) if (b[k] != (byte)(i + k)) return false;
        return true;
    }
}
