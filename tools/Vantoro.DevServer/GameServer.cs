using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Vantoro.Protocol;

namespace Vantoro.DevServer;

/// <summary>
/// The sample game server on 127.0.0.1: frames of <see cref="GameFrames"/> with the protobuf bodies of
/// game/src/protobuf (login, chat to every logged-in client, ping, a push on a timer), heart-beat answers, and the
/// fault switches of <see cref="GameFaults"/>. Started and stopped by <see cref="DevServer"/>; every socket runs on
/// its own tasks, and a connection that misbehaves is dropped alone.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>Connections beyond this are closed as soon as they are accepted.</summary>
    public const int MaxClients = 1000;

    /// <summary>Names longer than this are refused by the login (code 2).</summary>
    public const int MaxNameLength = 32;

    /// <summary>Chat lines are cut to this many characters.</summary>
    public const int MaxChatLength = 500;

    public const long StartCoins = 500;
    public const long CoinsPerPush = 10;

    const int MaxRecords = 10000;
    const int MaxRecordedBody = 4096;
    const int MaxPlayers = 10000;

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    readonly Dictionary<(string Server, string Name), GamePlayer> _players = [];
    readonly object _recordsLock = new();
    readonly List<GameFrameRecord> _frames = [];
    readonly Action<string>? _log;
    volatile GameFaults _faults;
    Task _acceptLoop = Task.CompletedTask;
    Task _pushLoop = Task.CompletedTask;
    int _nextId;

    internal GameServer(DevServerOptions options)
    {
        if (options.GamePort is < 0 or > 65535) throw new ArgumentException($"game port {options.GamePort} is out of range");
        if (options.PushInterval < TimeSpan.Zero || (options.PushInterval > TimeSpan.Zero && options.PushInterval < TimeSpan.FromMilliseconds(10)))
            throw new ArgumentException("the push interval must be zero (no pushes) or at least 10 ms");
        var faults = options.GameFaults ?? new GameFaults();
        faults.Validate();
        _faults = faults;
        _log = options.Log;
        HeartbeatId = options.HeartbeatId;
        HeartbeatAnswerId = options.HeartbeatAnswerId;
        PushInterval = options.PushInterval;
        _listener = new TcpListener(IPAddress.Loopback, options.GamePort);
    }

    /// <summary>The port on 127.0.0.1 (the one picked when 0 was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>The id of the client's heart-beat frames.</summary>
    public ushort HeartbeatId { get; }

    /// <summary>The id the server answers a heart-beat under.</summary>
    public ushort HeartbeatAnswerId { get; }

    /// <summary>How often each logged-in client gets a <see cref="ServerPush"/>; zero = never.</summary>
    public TimeSpan PushInterval { get; }

    /// <summary>The fault switches; replace them at any time (new GameFaults() switches every fault off).</summary>
    public GameFaults Faults
    {
        get => _faults;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _faults = value;
        }
    }

    /// <summary>The clients connected now, by id.</summary>
    public IReadOnlyList<GameClientInfo> Clients =>
        _sessions.Values.Select(s => s.Info()).OrderBy(c => c.Id).ToList();

    /// <summary>The frames received so far (the latest 10000), oldest first.</summary>
    public IReadOnlyList<GameFrameRecord> Frames
    {
        get { lock (_recordsLock) return _frames.ToList(); }
    }

    public void ClearFrames()
    {
        lock (_recordsLock) _frames.Clear();
    }

    /// <summary>Sends <paramref name="count"/> copies of a frame to every connected client, all copies in one write;
    /// returns how many clients it went to.</summary>
    public int Push(ushort commandId, byte[] body, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckPush(count, body.Length);
        var sessions = _sessions.Values.ToList();
        foreach (var session in sessions)
            session.Send(Enumerable.Range(0, count).Select(_ => session.Frame(commandId, body)).ToList());
        Log($"game: pushed {count} x {commandId} ({body.Length} bytes) to {sessions.Count} clients");
        return sessions.Count;
    }

    /// <summary>Pushes a <see cref="ServerPush"/> with this notice (and the player's coins) to every connected client.</summary>
    public int PushNotice(string notice, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(notice);
        CheckPush(count, System.Text.Encoding.UTF8.GetByteCount(notice) + 32);
        var sessions = _sessions.Values.ToList();
        foreach (var session in sessions)
            session.Send(Enumerable.Range(0, count).Select(_ => session.PushFrame(notice)).ToList());
        return sessions.Count;
    }

    void CheckPush(int count, int bodyLength)
    {
        if (count < 1 || count * Faults.WrittenSize(bodyLength) > GameSession.MaxQueuedBytes / 2)
            throw new ArgumentException($"{count} frames of {bodyLength} bytes are too many to push at once");
    }

    /// <summary>Closes every connection, as a server that goes away would; returns how many there were.</summary>
    public int DisconnectAll()
    {
        var sessions = _sessions.Values.ToList();
        foreach (var session in sessions) session.Close("closed by the control endpoint");
        return sessions.Count;
    }

    internal void Start()
    {
        try
        {
            _listener.Start();
        }
        catch (SocketException e)
        {
            throw new IOException($"the game port {((IPEndPoint)_listener.LocalEndpoint).Port} cannot be used: {e.Message}", e);
        }
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        if (PushInterval > TimeSpan.Zero) _pushLoop = Task.Run(PushLoopAsync);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        await _stop.CancelAsync();
        _listener.Stop();
        foreach (var session in _sessions.Values) session.Close("the server stops");
        await Task.WhenAll(_acceptLoop, _pushLoop);
        _stop.Dispose();
    }

    internal void Log(string line) => _log?.Invoke(line);

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            catch (SocketException e)
            {
                Log("game: accept failed: " + e.Message);
                continue;
            }
            GameSession session;
            try
            {
                session = new GameSession(this, Interlocked.Increment(ref _nextId), socket);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // gone again before it could be set up
                socket.Dispose();
                Log("game: a connection failed at once: " + e.Message);
                continue;
            }
            if (_sessions.Count >= MaxClients)
            {
                session.Close($"refused: {MaxClients} clients are connected");
                continue;
            }
            _sessions[session.Id] = session;
            Log($"game: client {session.Id} connected from {session.Remote}");
            session.Start();
            // a stop that came while the session was being added must not leave it open
            if (_stop.IsCancellationRequested) session.Close("the server stops");
        }
    }

    async Task PushLoopAsync()
    {
        using var timer = new PeriodicTimer(PushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
                foreach (var session in _sessions.Values)
                    if (session.Player is { } player)
                    {
                        lock (player) player.Coins += CoinsPerPush;
                        session.Send([session.PushFrame($"在线奖励：金币 +{CoinsPerPush}")]);
                    }
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal void Removed(GameSession session, string reason)
    {
        _sessions.TryRemove(session.Id, out _);
        Log($"game: client {session.Id} closed: {reason}");
    }

    internal void Record(GameSession session, GameFrame frame)
    {
        var body = frame.Body.Length <= MaxRecordedBody ? frame.Body : frame.Body[..MaxRecordedBody];
        var record = new GameFrameRecord(session.Id, frame.CommandId, frame.Body.Length, body, DateTimeOffset.Now);
        lock (_recordsLock)
        {
            if (_frames.Count >= MaxRecords) _frames.RemoveRange(0, MaxRecords / 10);
            _frames.Add(record);
        }
    }

    /// <summary>The login's answer; a known name on the same server comes back with its coins.</summary>
    internal LoginResult Login(GameSession session, LoginRequest request)
    {
        var name = request.Name.Trim();
        var server = request.Server.Trim();
        if (name.Length == 0) return new LoginResult { Code = 1 };
        if (name.Length > MaxNameLength) return new LoginResult { Code = 2 };
        if (server.Length > MaxNameLength) server = server[..MaxNameLength];
        GamePlayer player;
        lock (_players)
        {
            if (!_players.TryGetValue((server, name), out player!))
            {
                player = new GamePlayer(name, server) { Coins = StartCoins };
                if (_players.Count < MaxPlayers) _players[(server, name)] = player;
            }
        }
        session.Player = player;
        Log($"game: client {session.Id} logged in as {Json.Quote(name)} on {Json.Quote(server)}");
        lock (player)
            return new LoginResult
            {
                Code = 0,
                Name = name,
                Server = server,
                Coins = player.Coins,
                Level = player.Level,
                Notice = server.Length == 0 ? $"欢迎，{name}！" : $"欢迎来到{server}，{name}！",
            };
    }

    /// <summary>Sends a chat line to every logged-in client; returns how many it went to.</summary>
    internal int Chat(string name, string text)
    {
        var body = new ChatMessage { Name = name, Text = text, Time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }.ToByteArray();
        var count = 0;
        foreach (var session in _sessions.Values)
        {
            if (session.Player is null) continue;
            session.Send([session.Frame(GameCommands.ChatMessage, body)]);
            count++;
        }
        return count;
    }
}

/// <summary>A player known to the server (kept while it runs, so a second login finds the coins again).</summary>
sealed class GamePlayer(string name, string server)
{
    public string Name { get; } = name;
    public string Server { get; } = server;

    /// <summary>Guarded by a lock on the player.</summary>
    public long Coins { get; set; }

    public int Level => 1 + (int)Math.Min(Coins / 1000, 998);
}

/// <summary>A connected client as the control endpoint shows it; <see cref="Name"/> is null before the login.</summary>
public sealed record GameClientInfo(int Id, string Remote, string? Name, string? Server, int FramesIn, int FramesOut);

/// <summary>One frame a client sent. <see cref="Body"/> holds at most the first 4096 bytes; <see cref="Length"/> is
/// the whole body's.</summary>
public sealed record GameFrameRecord(int Client, ushort Command, int Length, byte[] Body, DateTimeOffset Time);
