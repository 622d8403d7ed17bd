/*
 * Drives TcpClient over loopback connections and checks the bytes the peer reads or the exact
 * sequence of events in the log. Connected does the usual opening and leaves the Connect event at
 * index 0, on which Received and the indexed checks build. Events arrive on other threads, so they
 * are awaited with WaitFor, while a short sleep followed by a count checks that nothing further
 * was reported. xunit creates a new instance for each test, so client, peer and log start fresh.
 */
using System.Net.Sockets;

namespace Morvane.Quillet.Tests.Net;

/// <summary>The client against a real peer on loopback, its events collected from the socket threads.</summary>
public class TcpClientTests : QuilletTest
{
    readonly Peer _peer = new();
    readonly EventLog _events = new();
    readonly TcpClient _client;

    public TcpClientTests() => _client = new TcpClient(7, NetFrame.ReceiveBufferSize, 5000, _events.Add);

    public override void Dispose()
    {
        _client.Dispose();
        _peer.Dispose();
        base.Dispose();
    }

    SocketEvent Connected()
    {
        _client.Connect("127.0.0.1", _peer.Port);
        _peer.Accept();
        var e = _events.WaitFor(SocketEventType.Connect);
        Assert.Equal((7, 1, "Socket连接成功！127.0.0.1:" + _peer.Port), (e.socketId, e.param, e.msgtext));
        Assert.True(_client.Connected);
        return e;
    }

    /// <summary>
    /// The log must begin with the Connect event, which is waited for and then skipped, hence n +
    /// 1. More than n events come back if others have already arrived.
    /// </summary>
    SocketEvent[] Received(int n) => _events.WaitFor(n + 1).Skip(1).ToArray();

    /// <summary>
    /// The length counts one byte, the 2-byte id and the body, but not itself: with AABB it is 1 +
    /// 2 + 2 = 5. Length and id go low byte first, so 0x0102 is 0201 on the wire.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x0102, "AABB", "05000000000201AABB")]
    [InlineData((ushort)0x0102, "", "03000000000201")]
    [InlineData((ushort)0xFFFF, "01", "0400000000FFFF01")]
    public void Sent_frames_have_the_seven_byte_header(ushort id, string body, string wire)
    {
        Connected();
        _client.SendMessage(id, body.Length == 0 ? null : Convert.FromHexString(body));
        Assert.Equal(wire, Convert.ToHexString(_peer.Read(wire.Length / 2)));
    }

    [Fact]
    public void Frames_go_out_whole_and_in_order_and_a_complete_frame_is_sent_as_it_is()
    {
        Connected();
        // The large body makes it likely that the later sends are made while the first is still
        // being written; none of them may slip in between its bytes.
        var big = new byte[200_000];
        new Random(1).NextBytes(big);
        _client.SendMessage(1, big);
        _client.SendMessage(NetFrame.Write(2, [9]));
        for (ushort i = 3; i < 50; i++) _client.SendMessage(i, [(byte)i]);
        var first = _peer.ReadFrame();
        Assert.Equal(1, first.Id);
        Assert.Equal(big, first.Body);
        var second = _peer.ReadFrame();
        Assert.Equal(2, second.Id);
        Assert.Equal(new byte[] { 9 }, second.Body);
        for (int i = 3; i < 50; i++) Assert.Equal(i, _peer.ReadFrame().Id);
    }

    [Fact]
    public void An_empty_complete_frame_is_refused_with_a_warning()
    {
        Connected();
        _client.SendMessage(null);
        _client.SendMessage([]);
        Assert.Equal(2, Warnings.Count(w => w.EndsWith("SendMessage Warning:data数据不能为null或长度不能为0！")));
        // A refused frame must not stay in the queue either, or a later send would try it again.
        Assert.Equal(0, _client.PendingSends);
    }

    [Fact]
    public void Two_frames_in_one_read_give_two_events_in_order()
    {
        Connected();
        _peer.Send("05 00 00 00 00 01 00 AA BB" + "04 00 00 00 00 02 00 CC");
        var got = Received(2);
        Assert.Equal(new[] { 1, 2 }, got.Select(e => e.param));
        Assert.Equal(new byte[] { 0xAA, 0xBB }, got[0].data);
        Assert.Equal(new byte[] { 0xCC }, got[1].data);
        Assert.All(got, e => Assert.Equal((7, SocketEventType.Receive, (string?)null), (e.socketId, e.msgType, e.msgtext)));
    }

    [Fact]
    public void A_frame_split_over_three_reads_gives_one_event_after_the_third()
    {
        Connected();
        // The 13 bytes are cut at 3, inside the 4-byte length, and at 10, after 3 of the 6 body
        // bytes. The pause lets the client read each piece by itself, and the count of 1 is the
        // Connect event alone.
        var frame = NetFrame.Write(0x0203, [1, 2, 3, 4, 5, 6]);
        // The header is cut in the middle, then the body.
        foreach (var (from, to) in new[] { (0, 3), (3, 10) })
        {
            _peer.Send(frame.AsSpan(from, to - from));
            Thread.Sleep(30);
            Assert.Equal(1, _events.Count);
        }
        _peer.Send(frame.AsSpan(10));
        var e = Received(1).Single();
        Assert.Equal(0x0203, e.param);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, e.data);
    }

    /// <summary>
    /// The id bytes 01 80 are 0x8001, which is -32767 as a signed 16-bit number. The last row has a
    /// nonzero fifth byte and is accepted all the same.
    /// </summary>
    [Theory]
    [InlineData("03 00 00 00 00 E9 03", 1001)]
    [InlineData("03 00 00 00 00 01 80", -32767)]
    [InlineData("03 00 00 00 07 FF 7F", 32767)]
    public void Empty_bodies_come_without_data_and_ids_are_signed(string wire, int id)
    {
        Connected();
        _peer.Send(wire);
        var e = Received(1).Single();
        Assert.Equal(id, e.param);
        Assert.Null(e.data);
    }

    [Fact]
    public void A_body_as_large_as_the_receive_buffer_is_received()
    {
        Connected();
        var body = new byte[NetFrame.ReceiveBufferSize];
        new Random(2).NextBytes(body);
        _peer.Send(NetFrame.Write(5, body));
        // The small frame behind the large one shows that exactly one body was consumed and the
        // next header was found in its place.
        _peer.SendFrame(6);
        var got = Received(2);
        Assert.Equal(body, got[0].data);
        Assert.Equal(6, got[1].param);
    }

    /// <summary>
    /// The bytes 04 00 02 00 are 0x00020004 = 131076; less 3 for the fifth byte and the id, that is
    /// a body of 131073, one more than fits. FF FF FF FF is taken as signed, so it is -1 and falls
    /// below 3.
    /// </summary>
    [Theory]
    [InlineData("02 00 00 00 00 01 00", "frame length 2 is below 3.")]
    [InlineData("FF FF FF FF 00 01 00", "frame length -1 is below 3.")]
    [InlineData("04 00 02 00 00 01 00", "frame body of 131073 bytes does not fit the receive buffer of 131072 bytes.")]
    public void A_bad_length_field_closes_with_code_4(string wire, string why)
    {
        Connected();
        // A good frame goes first to show that it is still delivered before the bad one closes the
        // link.
        _peer.SendFrame(1, 0xAA);
        _peer.Send(wire);
        var got = _events.WaitFor(3);
        Assert.Equal((SocketEventType.Receive, 1), (got[1].msgType, got[1].param));
        Assert.Equal((SocketEventType.Disconnect, 4, "Socket连接断开！Revice Error." + why), (got[2].msgType, got[2].param, got[2].msgtext));
        Assert.False(_client.Connected);
        Assert.True(_peer.ClientClosed());
        Thread.Sleep(50);
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void The_peer_closing_is_a_disconnect_with_code_4()
    {
        Connected();
        // Shutting down only the sending side gives the client a receive of 0 bytes while the
        // peer's socket stays open.
        _peer.Connection.Shutdown(SocketShutdown.Send);
        var e = _events.WaitFor(SocketEventType.Disconnect);
        Assert.Equal((4, "Socket连接断开！Revice Error.receive length:0."), (e.param, e.msgtext));
        Assert.False(_client.Connected);
    }

    [Fact]
    public void Disconnect_on_request_is_silent_and_a_heart_beat_timeout_reports_34()
    {
        Connected();
        _client.Disconnect(false);
        Assert.False(_client.Connected);
        Assert.True(_peer.ClientClosed());
        // Closing a client that is already closed adds no event, so the log still holds only the
        // Connect event.
        _client.Close(4, "again");
        Thread.Sleep(50);
        Assert.Single(_events.All);

        _client.Reconnect();
        _peer.Accept();
        _events.WaitFor(2);
        _client.Disconnect(true);
        // The log now holds Connect, Connect and Disconnect, so the report is at index 2.
        var e = _events.WaitFor(3)[2];
        Assert.Equal((7, SocketEventType.Disconnect, 34, "Socket连接断开！与服务器心跳超时."), (e.socketId, e.msgType, e.param, e.msgtext));
        Thread.Sleep(50);
        Assert.Equal(3, _events.Count);
    }

    /// <summary>
    /// The barrier releases four threads together: one closes the peer's side, the others close the
    /// client with code 4 or 14. The first to take effect decides the code and the rest must add
    /// nothing, so each round yields one Connect and one Disconnect. An exception in one of these
    /// threads would be unhandled and end the test process.
    /// </summary>
    [Fact]
    public void Closing_from_many_threads_at_once_reports_one_disconnect_and_never_throws()
    {
        for (int round = 0; round < 20; round++)
        {
            int before = _events.Count;
            _client.Connect("127.0.0.1", _peer.Port);
            _peer.Accept();
            _events.WaitFor(before + 1);
            using var go = new Barrier(4);
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                go.SignalAndWait();
                if (i == 0) _peer.Connection.Close();
                else _client.Close(i == 1 ? 4 : 14, "x");
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            _events.WaitFor(before + 2);
            Thread.Sleep(20);
            var mine = _events.All.Skip(before).ToArray();
            Assert.Equal(2, mine.Length);
            Assert.Equal(SocketEventType.Disconnect, mine[1].msgType);
            Assert.Contains(mine[1].param, new[] { 4, 14 });
        }
    }

    [Fact]
    public void Connect_while_connected_reports_code_2_and_keeps_the_connection()
    {
        Connected();
        // Port 1 plays no part, because the client refuses while it is connected; the text names
        // the host without a port. The send that follows shows that the old link still carries
        // data.
        _client.Connect("127.0.0.1", 1);
        var e = _events.WaitFor(2)[1];
        Assert.Equal((SocketEventType.Connect, 2, "Socket当前状态是已连接状态，不能发起新的连接！127.0.0.1"), (e.msgType, e.param, e.msgtext));
        Assert.True(_client.Connected);
        _client.SendMessage(3, [1]);
        Assert.Equal(3, _peer.ReadFrame().Id);
    }

    [Fact]
    public void A_refused_connect_reports_code_34_with_the_error_and_the_address()
    {
        int port;
        using (var closed = new Peer()) port = closed.Port;
        _client.Connect("127.0.0.1", port);
        var e = _events.WaitFor(SocketEventType.Connect);
        Assert.Equal(34, e.param);
        Assert.StartsWith("Socket连接失败！System.Net.Sockets.SocketException", e.msgtext);
        Assert.EndsWith(",127.0.0.1:" + port, e.msgtext);
        Assert.False(_client.Connected);
    }

    [Fact]
    public void A_host_name_is_resolved_without_blocking_the_caller()
    {
        // "localhost" may give the IPv6 address first, which this listener does not serve; both outcomes are events.
        _client.Connect("localhost", _peer.Port);
        var e = _events.WaitFor(SocketEventType.Connect);
        Assert.Contains(e.param, new[] { 1, 34 });

        // This client shares the log, so its event is picked out by socket id 8. Names under
        // .invalid are reserved and do not resolve, and the failed lookup is reported with 34,
        // like a refused connect.
        var other = new TcpClient(8, 1024, 5000, _events.Add);
        other.Connect("no-such-host.invalid", 80);
        Assert.False(other.Connected);
        var failed = _events.WaitFor(2).Single(x => x.socketId == 8);
        Assert.Equal(34, failed.param);
        Assert.EndsWith(",no-such-host.invalid:80", failed.msgtext);
    }

    [Fact]
    public void Frames_sent_while_disconnected_wait_and_go_out_oldest_first_with_the_next_send()
    {
        // Both frames are sent before there is a connection, so they are kept and counted in
        // PendingSends. The third, sent once connected, must not overtake them.
        _client.SendMessage(1, [1]);
        _client.SendMessage(2, [2]);
        Assert.Contains(Warnings, w => w.EndsWith("TcpClient SendMessage Warning:当前Socket连接已断开！"));
        Assert.Equal(2, _client.PendingSends);
        Connected();
        _client.SendMessage(3, [3]);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { _peer.ReadFrame().Id, _peer.ReadFrame().Id, _peer.ReadFrame().Id }.Select(i => (int)i));
    }

    [Fact]
    public void A_reconnect_opens_a_new_link_with_the_same_id_host_and_queue()
    {
        Connected();
        _peer.SendFrame(1, 1);
        Received(1);
        _peer.Connection.Close();
        _events.WaitFor(SocketEventType.Disconnect);
        _client.Reconnect();
        _peer.Accept();
        // Connect, Receive and Disconnect fill indexes 0 to 2, so the new link's Connect is at 3
        // and its first message at 4.
        var e = _events.WaitFor(4)[3];
        Assert.Equal((7, SocketEventType.Connect, 1), (e.socketId, e.msgType, e.param));
        // The new link starts with an empty receive state.
        _peer.SendFrame(2, 2);
        Assert.Equal(2, _events.WaitFor(5)[4].param);
        // Reconnect on an open link reports nothing, unlike Connect, which reports code 2, so the
        // count stays at 5.
        _client.Reconnect();
        Thread.Sleep(30);
        Assert.Equal(5, _events.Count);
    }

    [Fact]
    public void A_connect_attempt_still_under_way_is_abandoned_silently_by_the_next()
    {
        using var full = new FullListener();
        _client.Connect("127.0.0.1", full.Port);
        // The pause lets the first attempt get under way. The full backlog leaves it unanswered,
        // so the second Connect finds it pending and not already failed.
        Thread.Sleep(50);
        _client.Connect("127.0.0.1", _peer.Port);
        _peer.Accept();
        _events.WaitFor(1);
        // The first attempt's socket was closed under it: it reports nothing.
        Thread.Sleep(100);
        var e = Assert.Single(_events.All);
        Assert.Equal((SocketEventType.Connect, 1), (e.msgType, e.param));
    }
}
