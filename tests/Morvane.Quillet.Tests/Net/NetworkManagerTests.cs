using Morvane.Engine;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Net;

/// <summary>
/// The manager on "GameManager" beside the timers, on a headless deterministic engine (60 frames a second of game
/// time, none of wall-clock time), against a real peer. The heart-beat's silence clock follows game time here.
/// </summary>
public class NetworkManagerTests : QuilletTest
{
    /// <summary>Records what the dispatch hands over, with the frame it came in.</summary>
    sealed class Recorder : NetworkManager
    {
        public readonly List<(int Frame, string What)> Seen = new();
        public readonly List<byte[]?> Kept = new();

        public override void OnConnectCallback(SocketEvent e)
        {
            base.OnConnectCallback(e);
            Seen.Add((Time.FrameCount, $"connect {e.socketId} {e.param}"));
        }

        public override void OnDisconnect(SocketEvent e)
        {
            base.OnDisconnect(e);
            Seen.Add((Time.FrameCount, $"disconnect {e.socketId} {e.param}"));
        }

        public override void OnReceiveMessage(int commandId, byte[]? bytes)
        {
            Seen.Add((Time.FrameCount, $"receive {commandId} {(bytes is null ? "-" : Convert.ToHexString(bytes))}"));
            Kept.Add(bytes);
        }
    }

    readonly Peer _peer = new();
    readonly Recorder _net;
    readonly DateTime _epoch = new(2026, 1, 1);

    public NetworkManagerTests()
    {
        var root = new GameObject("GameManager");
        root.AddComponent<TimerManager>().Init();
        _net = root.AddComponent<Recorder>();
        _net.Init();
        _net.Clock = () => _epoch.AddSeconds(Time.TimeAsDouble);
    }

    public override void Dispose()
    {
        _net.Dispose();
        _peer.Dispose();
        base.Dispose();
    }

    List<string> Seen => _net.Seen.Select(s => s.What).ToList();

    /// <summary>Steps frames until the condition holds, within <paramref name="maxFrames"/> frames of game time.</summary>
    void StepUntil(Func<bool> condition, int maxFrames) =>
        Assert.True(EngineHost.StepUntil(condition, maxFrames), "not within " + maxFrames + " frames; seen: " + string.Join(" | ", Seen));

    /// <summary>Steps frames until the socket threads have delivered what the condition waits for.</summary>
    void StepUntil(Func<bool> condition) =>
        Assert.True(EngineHost.StepUntil(condition, TimeSpan.FromSeconds(60)), "not within 60 s; seen: " + string.Join(" | ", Seen));

    void Connect(ushort keepAlive = 0, int id = 3)
    {
        _net.Connect(id, "127.0.0.1", _peer.Port, false, keepAlive, 100, 101);
        _peer.Accept();
        StepUntil(() => _net.Seen.Count > 0);
        Assert.Equal($"connect {id} 1", Seen[0]);
    }

    [Fact]
    public void Messages_that_arrive_together_reach_the_handler_one_per_frame_in_order()
    {
        Connect();
        _peer.Send(NetFrame.Write(1, [0xAA]).Concat(NetFrame.Write(2, [])).Concat(NetFrame.Write(0x8001, [0xBB, 0xCC])).ToArray());
        Assert.True(SpinWait.SpinUntil(() => _net.PendingEvents == 3, TimeSpan.FromSeconds(60)));
        Frames(3);
        Assert.Equal(new[] { "receive 1 AA", "receive 2 -", "receive -32767 BBCC" }, Seen.Skip(1));
        var frames = _net.Seen.Skip(1).Select(s => s.Frame).ToArray();
        Assert.Equal(new[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames);
    }

    [Fact]
    public void A_handler_and_a_popped_event_keep_their_own_body_while_later_messages_reuse_the_buffers()
    {
        Connect();
        static byte[] Body(int i) => Enumerable.Repeat((byte)(0x11 * (i + 1)), i % 2 == 0 ? 300 : 3).ToArray();
        // One message at a time, so later ones come in body buffers that earlier ones handed back.
        for (int i = 0; i < 6; i++)
        {
            _peer.SendFrame((ushort)(10 + i), Body(i));
            StepUntil(() => _net.Kept.Count == i + 1);
            Frames(2);
        }
        for (int i = 0; i < 6; i++) Assert.Equal(Body(i), _net.Kept[i]);

        _peer.SendFrame(20, 1, 2, 3);
        Assert.True(SpinWait.SpinUntil(() => _net.PendingEvents == 1, TimeSpan.FromSeconds(60)));
        var popped = _net.PopEvent()!;
        for (int i = 0; i < 4; i++)
        {
            _peer.SendFrame(21, Body(0));
            StepUntil(() => _net.Kept.Count == 7 + i);
            Frames(2);
        }
        Assert.Equal((SocketEventType.Receive, 20), (popped.msgType, popped.param));
        Assert.Equal([1, 2, 3], popped.data);
        Assert.True(_net.PooledBodyBytes <= 1 << 20);
    }

    [Fact]
    public void Messages_before_a_bad_length_in_the_same_read_reach_the_handler_before_the_disconnect()
    {
        Connect();
        _peer.Send(NetFrame.Write(1, [0xAA]).Concat(NetFrame.Write(2, [0xBB])).Concat(Convert.FromHexString("02000000000300")).ToArray());
        StepUntil(() => Seen.Count == 4);
        Assert.Equal(new[] { "receive 1 AA", "receive 2 BB", "disconnect 3 4" }, Seen.Skip(1));
    }

    [Fact]
    public void Without_a_client_the_queue_waits_until_the_next_connect()
    {
        _net.PushEvent(new SocketEvent(9, SocketEventType.Receive, 5, null, [1]));
        Frames(5);
        Assert.Empty(Seen);
        Assert.Equal(1, _net.PendingEvents);
        _net.Connect(3, "127.0.0.1", _peer.Port, true, 0, 100, 101);
        _peer.Accept();
        StepUntil(() => _net.Seen.Count == 2);
        Assert.Equal(new[] { "receive 5 01", "connect 3 1" }, Seen);
        Assert.True(_net.IsReconnect);
    }

    [Fact]
    public void Connect_while_connected_is_refused_and_leaves_the_connection()
    {
        Connect();
        var client = _net.Client;
        _net.Connect(4, "127.0.0.1", 1, false, 0, 0, 0);
        Assert.Contains(Errors, e => e.EndsWith("NetworkManager Connect Error:当前Socket处于连接状态，不能发起新的连接！"));
        Assert.Same(client, _net.Client);
        _net.SendMessage(7, [1]);
        Assert.Equal(7, _peer.ReadFrame().Id);
    }

    [Fact]
    public void A_new_connect_drops_a_client_still_connecting_without_a_word_from_it()
    {
        var full = new FullListener();
        _net.Connect(2, "127.0.0.1", full.Port, false, 0, 0, 0);
        Thread.Sleep(50);
        Connect();
        // Were the first attempt still under way, the listener's going would end it (its next handshake attempt,
        // about a second later, is refused) and it would report code 34.
        full.Dispose();
        Thread.Sleep(1500);
        Frames(5);
        Assert.Equal(new[] { "connect 3 1" }, Seen);
    }

    [Fact]
    public void Disconnect_closes_silently_and_forgets_the_client()
    {
        Connect();
        _net.Disconnect();
        Assert.Null(_net.Client);
        Assert.True(_peer.ClientClosed());
        Frames(10);
        Assert.Single(Seen);
        _net.SendMessage(1, null);
        _net.SendMessage([1, 2, 3]);
    }

    /// <summary>Answers each heart-beat with <paramref name="answerId"/> until the connection ends; counts them.</summary>
    Thread Answer(ushort answerId, List<int> beats)
    {
        var t = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var (id, body) = _peer.ReadFrame();
                    lock (beats) beats.Add(id * 1000 + body.Length);
                    if (answerId != 0) _peer.SendFrame(answerId);
                }
            }
            catch (Exception) { }
        }) { IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>
    /// Steps up to <paramref name="frames"/> frames. Game time runs far ahead of the wall clock here, so at each
    /// heart-beat tick it waits until the peer has the beat and, when it answers, until the answer is queued, as it
    /// would be long before the next tick in a real run. Returns the ticks seen.
    /// </summary>
    int StepWithBeats(int frames, List<int> beats, bool answered, Func<bool>? until = null)
    {
        var timer = TimerManager.Instance.GetTimer(NetworkManager.KeepAliveTimerId)!;
        int ticks = 0;
        for (int frame = 0; frame < frames && until?.Invoke() != true; frame++)
        {
            Frames(1);
            if (timer.CurrNum == ticks) continue;
            ticks = timer.CurrNum;
            if (!_net.Client!.Connected) continue;
            Assert.True(SpinWait.SpinUntil(() =>
            {
                lock (beats) if (beats.Count < ticks) return false;
                return !answered || _net.PendingEvents + Seen.Count(x => x.StartsWith("receive")) >= ticks;
            }, TimeSpan.FromSeconds(60)));
        }
        return ticks;
    }

    [Theory]
    [InlineData((ushort)0)]
    [InlineData((ushort)55)]
    public void A_silent_server_is_dropped_with_code_34_at_the_first_tick_past_six_periods(ushort answerId)
    {
        Connect(keepAlive: 5);
        double connectedAt = Time.TimeAsDouble;
        var beats = new List<int>();
        var reader = Answer(answerId, beats);
        int ticks = StepWithBeats(60 * 40, beats, answered: false, until: () => Seen.Contains("disconnect 3 34"));
        double after = Time.TimeAsDouble - connectedAt;
        Assert.Contains("disconnect 3 34", Seen);
        Assert.True(reader.Join(TimeSpan.FromSeconds(60)));
        // A tick every 5 s; the one that closes comes first after 30 s: the sixth when it falls after 30 s, else
        // the seventh (the timers' clock may run a frame ahead of the game time read here).
        Assert.InRange(ticks, 6, 7);
        Assert.Equal(5.0 * ticks, after, 0.1);
        Assert.True(after > 30);
        // One empty heart-beat (id 100) each tick; the closing tick's own may be cut off by the close.
        lock (beats)
        {
            Assert.InRange(beats.Count, ticks - 1, ticks);
            Assert.All(beats, b => Assert.Equal(100_000, b));
        }
        Assert.Null(TimerManager.Instance.GetTimer(NetworkManager.KeepAliveTimerId));
        Assert.NotNull(_net.Client);
    }

    [Fact]
    public void Heart_beat_answers_keep_the_connection_and_a_period_of_0_sends_none()
    {
        Connect(keepAlive: 5);
        var beats = new List<int>();
        Answer(101, beats);
        Assert.InRange(StepWithBeats(60 * 65, beats, answered: true), 12, 13);
        Assert.True(_net.Client!.Connected);
        Assert.All(Seen.Skip(1), s => Assert.Equal("receive 101 -", s));
        _net.Dispose();

        _net.Init();
        _net.Connect(5, "127.0.0.1", _peer.Port, false, 0, 100, 101);
        _peer.Accept();
        Frames(60 * 65);
        Assert.True(_net.Client!.Connected);
        Thread.Sleep(50);
        Assert.Equal(0, _peer.Connection.Available);
        Assert.Null(TimerManager.Instance.GetTimer(NetworkManager.KeepAliveTimerId));
    }

    [Fact]
    public void Reconnect_after_a_timeout_connects_again_after_two_seconds_with_the_same_id()
    {
        Connect(keepAlive: 1, id: 12);
        StepUntil(() => Seen.Contains("disconnect 12 34"), 60 * 10);
        _peer.ClientClosed();
        double asked = Time.TimeAsDouble;
        _net.Reconnect();
        StepUntil(() => Infos.Any(l => l.EndsWith("发起重新连接！")), 300);
        Assert.InRange(Time.TimeAsDouble - asked, 2.0 - 1e-6, 2.05);
        _peer.Accept();
        StepUntil(() => Seen.Count(s => s == "connect 12 1") == 2);
        Assert.Equal("127.0.0.1", _net.Client!.Ip);

        // Already connected: the client ignores it.
        _net.Reconnect();
        Frames(150);
        Assert.Equal(2, Seen.Count(s => s.StartsWith("connect")));
    }

    [Fact]
    public void The_manager_is_in_slot_5_and_dispatches_in_the_network_phase()
    {
        Connect();
        var phases = new List<FramePhase?>();
        using (FrameLoop.Add(FramePhase.Network, () => phases.Add(FrameLoop.Current), order: 1))
        {
            _peer.SendFrame(1);
            Assert.True(SpinWait.SpinUntil(() => _net.PendingEvents == 1, TimeSpan.FromSeconds(60)));
            Frames(1);
        }
        Assert.Equal("receive 1 -", Seen[^1]);
        Assert.Equal(new FramePhase?[] { FramePhase.Network }, phases);
    }

    // ---- HTTP ----

    (List<string> Done, List<string> Errors) Request(string url, int maxTryTimes)
    {
        var done = new List<string>();
        var errors = new List<string>();
        _net.HttpRequest(url, b => done.Add(System.Text.Encoding.UTF8.GetString(b)), e => errors.Add(e), maxTryTimes);
        return (done, errors);
    }

    List<string> HttpErrors => Errors.Where(e => e.Contains("DoHttpRequest Error:")).ToList();

    [Fact]
    public void An_HTTP_request_is_retried_until_it_succeeds()
    {
        using var http = new HelloServer();
        http.Server.Faults.Add(new FaultRule { Path = "/hello.txt", Count = 2, Status = 503 });
        var (done, failed) = Request(http.Url, 3);
        Assert.True(EngineHost.StepUntil(() => done.Count > 0 || failed.Count > 0, TimeSpan.FromSeconds(60)));
        Assert.Equal(new[] { "hello" }, done);
        Assert.Empty(failed);
        Assert.Equal(2, HttpErrors.Count);
        Assert.All(HttpErrors, e => Assert.Contains("DoHttpRequest Error:" + http.Url + "   ", e));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void An_unreachable_address_fails_each_attempt_then_calls_the_error_function_once(int maxTryTimes)
    {
        int port;
        using (var closed = new Peer()) port = closed.Port;
        var url = $"http://127.0.0.1:{port}/x";
        double start = Time.TimeAsDouble;
        var (done, failed) = Request(url, maxTryTimes);
        Assert.True(EngineHost.StepUntil(() => failed.Count > 0, TimeSpan.FromSeconds(60)));
        Frames(120);
        Assert.Empty(done);
        var last = Assert.Single(failed);
        Assert.Equal(maxTryTimes, HttpErrors.Count);
        Assert.EndsWith("   " + last, HttpErrors[^1]);
        // Each failure is followed by a pause of half a second of game time.
        Assert.True(Time.TimeAsDouble - start >= 0.5 * maxTryTimes);
    }

    [Fact]
    public void Dispose_ends_a_retrying_request_without_calling_back()
    {
        int port;
        using (var closed = new Peer()) port = closed.Port;
        var (done, failed) = Request($"http://127.0.0.1:{port}/x", 0);
        Assert.True(EngineHost.StepUntil(() => HttpErrors.Count >= 2, TimeSpan.FromSeconds(60)));
        _net.Dispose();
        int attempts = HttpErrors.Count;
        Frames(300);
        Assert.InRange(HttpErrors.Count, attempts, attempts + 1);
        Assert.Empty(done);
        Assert.Empty(failed);
    }
}
