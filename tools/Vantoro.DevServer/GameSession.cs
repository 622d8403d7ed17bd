using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using Vantoro.Protocol;

namespace Vantoro.DevServer;

/// <summary>
/// One client connection: a read task that cuts frames and answers them, and a write task that sends queued writes
/// one after the other. Both end in <see cref="Close"/>, which is safe from any thread and runs once; nothing they
/// do may throw out of them.
/// </summary>
sealed class GameSession
{
    /// <summary>A client that lets more than this wait unsent is dropped as too slow.</summary>
    public const long MaxQueuedBytes = 64L << 20;

    const int ReadChunk = 16384;
    static readonly TimeSpan FinishLimit = TimeSpan.FromSeconds(5);

    readonly GameServer _server;
    readonly Socket _socket;
    readonly NetworkStream _stream;
    readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _cancel = new();
    long _queuedBytes;
    int _framesIn, _framesOut, _pushSeq, _closed;
    string? _finishReason;

    public GameSession(GameServer server, int id, Socket socket)
    {
        _server = server;
        _socket = socket;
        Id = id;
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
        socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: false);
    }

    public int Id { get; }
    public string Remote { get; }

    /// <summary>Set by a login.</summary>
    public volatile GamePlayer? Player;

    public GameClientInfo Info()
    {
        var player = Player;
        return new GameClientInfo(Id, Remote, player?.Name, player?.Server, Volatile.Read(ref _framesIn), Volatile.Read(ref _framesOut));
    }

    public void Start()
    {
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(WriteLoopAsync);
    }

    /// <summary>A frame as the fault switches want it written.</summary>
    public byte[] Frame(ushort commandId, ReadOnlySpan<byte> body)
    {
        if (_server.Faults.Length is not { } length) return GameFrames.Write(commandId, body);
        var bodyLength = length >= GameFrames.LengthOverhead ? length - GameFrames.LengthOverhead : body.Length;
        var frame = new byte[GameFrames.HeaderSize + bodyLength];
        GameFrames.WriteHeader(frame, length, commandId);
        body[..Math.Min(body.Length, bodyLength)].CopyTo(frame.AsSpan(GameFrames.HeaderSize));
        return frame;
    }

    /// <summary>The next <see cref="ServerPush"/> of this connection.</summary>
    public byte[] PushFrame(string notice)
    {
        var push = new ServerPush { Notice = notice, Seq = Interlocked.Increment(ref _pushSeq) };
        if (Player is { } player)
            lock (player)
            {
                push.Coins = player.Coins;
                push.Level = player.Level;
            }
        return Frame(GameCommands.ServerPush, push.ToByteArray());
    }

    /// <summary>Queues frames to go out together in one write.</summary>
    public void Send(List<byte[]> frames)
    {
        if (Volatile.Read(ref _closed) != 0 || frames.Count == 0) return;
        var bytes = frames.Count == 1 ? frames[0] : frames.SelectMany(f => f).ToArray();
        if (Interlocked.Add(ref _queuedBytes, bytes.Length) > MaxQueuedBytes)
        {
            Close($"dropped: more than {MaxQueuedBytes} bytes wait to be sent");
            return;
        }
        Interlocked.Add(ref _framesOut, frames.Count);
        _out.Writer.TryWrite(bytes);
    }

    async Task ReadLoopAsync()
    {
        try
        {
            if (_server.Faults.CloseAfterFrames == 0)
            {
                Finish("fault: close after 0 frames");
                return;
            }
            var decoder = new GameFrameDecoder(GameFrames.ClientBuffer);
            var buffer = new byte[ReadChunk];
            var frames = new List<GameFrame>();
            while (true)
            {
                var n = await _stream.ReadAsync(buffer, _cancel.Token);
                if (n == 0)
                {
                    Close(decoder.InFrame ? "the client went away in the middle of a frame" : "the client went away");
                    return;
                }
                // the frames before a broken one are answered, then the connection is dropped
                var sound = decoder.Feed(buffer.AsSpan(0, n), frames, out var error);
                foreach (var frame in frames)
                {
                    var handled = Interlocked.Increment(ref _framesIn);
                    _server.Record(this, frame);
                    if (!await HandleAsync(frame)) return;
                    if (_server.Faults.CloseAfterFrames is { } max && handled >= max)
                    {
                        Finish($"fault: close after {max} frames");
                        return;
                    }
                }
                frames.Clear();
                if (!sound)
                {
                    Finish("dropped: " + error);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            // a fault of this server must cost one connection, never the process
            Close(Ended(e));
        }
    }

    /// <summary>Answers one frame; false when the connection was closed for it.</summary>
    async Task<bool> HandleAsync(GameFrame frame)
    {
        if (frame.CommandId == _server.HeartbeatId)
        {
            if (!_server.Faults.NoHeartbeat) await AnswerAsync(_server.HeartbeatAnswerId, []);
            return true;
        }
        try
        {
            switch (frame.CommandId)
            {
                case GameCommands.LoginRequest:
                    var login = LoginRequest.Parser.ParseFrom(frame.Body);
                    await AnswerAsync(GameCommands.LoginResult, _server.Login(this, login).ToByteArray());
                    break;
                case GameCommands.ChatSend:
                    var chat = ChatSend.Parser.ParseFrom(frame.Body);
                    var text = chat.Text.Length > GameServer.MaxChatLength ? chat.Text[..GameServer.MaxChatLength] : chat.Text;
                    if (Player is { } player && text.Trim().Length > 0)
                    {
                        var count = _server.Chat(player.Name, text);
                        _server.Log($"game: client {Id} chat {Json.Quote(text)} to {count} clients");
                    }
                    break;
                case GameCommands.Ping:
                    var ping = Ping.Parser.ParseFrom(frame.Body);
                    var pong = new Pong { Time = ping.Time, Text = ping.Text, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
                    await AnswerAsync(GameCommands.Pong, pong.ToByteArray());
                    break;
                default:
                    _server.Log($"game: client {Id} sent command {frame.CommandId} ({frame.Body.Length} bytes), which has no answer");
                    break;
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            Close($"dropped: the body of command {frame.CommandId} does not decode: {e.Message}");
            return false;
        }
        return true;
    }

    async Task AnswerAsync(ushort commandId, byte[] body)
    {
        var faults = _server.Faults;
        if (faults.DelayMs is { } delay) await Task.Delay(delay, _cancel.Token);
        var frames = new List<byte[]> { Frame(commandId, body) };
        for (var i = 1; i <= (faults.Flood ?? 0); i++) frames.Add(PushFrame($"flood {i}/{faults.Flood}"));
        Send(frames);
    }

    async Task WriteLoopAsync()
    {
        try
        {
            var random = new Random();
            await foreach (var bytes in _out.Reader.ReadAllAsync(_cancel.Token))
            {
                if (_server.Faults.Pieces is { } most)
                {
                    for (var at = 0; at < bytes.Length;)
                    {
                        var n = Math.Min(random.Next(1, most + 1), bytes.Length - at);
                        await _stream.WriteAsync(bytes.AsMemory(at, n), _cancel.Token);
                        at += n;
                        // a pause, so the pieces do not reach the client as one read
                        if (at < bytes.Length) await Task.Delay(2, _cancel.Token);
                    }
                }
                else
                {
                    await _stream.WriteAsync(bytes, _cancel.Token);
                }
                Interlocked.Add(ref _queuedBytes, -bytes.Length);
            }
            // the reader finished the connection: everything queued before is out
            Close(_finishReason ?? "closed");
        }
        catch (Exception e)
        {
            // a fault of this server must cost one connection, never the process
            Close(Ended(e));
        }
    }

    static string Ended(Exception e) => e switch
    {
        OperationCanceledException or ObjectDisposedException => "closed",
        IOException => "connection lost: " + e.Message,
        _ => "server error: " + e,
    };

    /// <summary>Closes once what is queued has been written, or after a few seconds for a client that does not
    /// read.</summary>
    void Finish(string reason)
    {
        _finishReason = reason;
        _out.Writer.TryComplete();
        _ = Task.Delay(FinishLimit).ContinueWith(_ => Close(reason), TaskScheduler.Default);
    }

    /// <summary>Closes at once; later calls do nothing.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _out.Writer.TryComplete();
        _cancel.Cancel();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
        _server.Removed(this, reason);
    }
}
