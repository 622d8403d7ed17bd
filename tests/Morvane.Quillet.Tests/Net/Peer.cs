using System.Net;
using System.Net.Sockets;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Net;

/// <summary>
/// The game server's side of a test: a real listener on loopback that accepts connections and reads and writes raw
/// bytes or frames. Every wait has a generous limit, so a slow machine fails nothing.
/// </summary>
public sealed class Peer : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    readonly TcpListener _listener;
    readonly List<Socket> _accepted = new();
    readonly FrameDecoder _decoder = new(1 << 20);
    readonly Queue<(short Id, byte[] Body)> _frames = new();

    public Peer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>The last connection accepted.</summary>
    public Socket Connection { get; private set; } = null!;

    /// <summary>Waits for the next connection.</summary>
    public Socket Accept()
    {
        var task = _listener.AcceptSocketAsync();
        if (!task.Wait(Limit)) throw new TimeoutException("no connection came");
        var s = task.Result;
        s.NoDelay = true;
        s.ReceiveTimeout = (int)Limit.TotalMilliseconds;
        lock (_accepted) _accepted.Add(s);
        _decoder.Reset();
        _frames.Clear();
        return Connection = s;
    }

    public void Send(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0) bytes = bytes[Connection.Send(bytes)..];
    }

    public void Send(string hex) => Send(Convert.FromHexString(hex.Replace(" ", "")));

    public void SendFrame(ushort id, params byte[] body) => Send(NetFrame.Write(id, body));

    /// <summary>Exactly <paramref name="n"/> bytes from the connection.</summary>
    public byte[] Read(int n)
    {
        var b = new byte[n];
        for (int got = 0; got < n;)
        {
            int k = Connection.Receive(b, got, n - got, SocketFlags.None);
            if (k == 0) throw new EndOfStreamException($"the client closed after {got} of {n} bytes");
            got += k;
        }
        return b;
    }

    /// <summary>The next frame the client sent.</summary>
    public (short Id, byte[] Body) ReadFrame()
    {
        var buffer = new byte[4096];
        while (_frames.Count == 0)
        {
            int k = Connection.Receive(buffer);
            if (k == 0) throw new EndOfStreamException("the client closed");
            var error = _decoder.Feed(buffer.AsSpan(0, k), (id, body) => _frames.Enqueue((id, body.ToArray())));
            if (error != FrameError.None) throw new InvalidDataException(_decoder.ErrorText);
        }
        return _frames.Dequeue();
    }

    /// <summary>True when the client closed the connection (a read gives 0 bytes or fails).</summary>
    public bool ClientClosed()
    {
        try { return Connection.Receive(new byte[1]) == 0; }
        catch (SocketException) { return true; }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_accepted)
            foreach (var s in _accepted) s.Dispose();
    }
}

/// <summary>What a client reported, collected from its socket threads.</summary>
public sealed class EventLog
{
    readonly List<SocketEvent> _events = new();

    public void Add(SocketEvent e) { lock (_events) _events.Add(e); }

    public SocketEvent[] All { get { lock (_events) return _events.ToArray(); } }

    public int Count { get { lock (_events) return _events.Count; } }

    /// <summary>Waits until at least <paramref name="n"/> events have come.</summary>
    public SocketEvent[] WaitFor(int n)
    {
        Assert.True(SpinWait.SpinUntil(() => Count >= n, TimeSpan.FromSeconds(60)), $"expected {n} events, got: {Describe(All)}");
        return All;
    }

    /// <summary>Waits for the first event of a type.</summary>
    public SocketEvent WaitFor(SocketEventType type)
    {
        SocketEvent? found = null;
        Assert.True(SpinWait.SpinUntil(() => (found = All.FirstOrDefault(e => e.msgType == type)) is not null, TimeSpan.FromSeconds(60)),
            $"no {type} event; got: {Describe(All)}");
        return found!;
    }

    public static string Describe(IEnumerable<SocketEvent> events) =>
        string.Join(" | ", events.Select(e => $"{e.msgType} {e.param} {e.msgtext} [{e.data?.Length}]"));
}

/// <summary>The dev server's content server on loopback, serving one file "hello.txt" that holds "hello".</summary>
public sealed class HelloServer : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("net-http-").FullName;

    public HelloServer()
    {
        File.WriteAllText(Path.Combine(_root, "hello.txt"), "hello");
        Url = Server.Start(new DevServerOptions { ContentRoot = _root }) + "hello.txt";
    }

    public DevServer Server { get; } = new();

    public string Url { get; }

    public void Dispose()
    {
        Server.Dispose();
        Directory.Delete(_root, true);
    }
}

/// <summary>
/// A listener on loopback whose backlog is full, so a connect to it waits (its handshake is never answered) until
/// the attempt is given up: an attempt that stays under way for as long as a test needs.
/// </summary>
public sealed class FullListener : IDisposable
{
    readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> _fillers = new();

    public FullListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        for (int i = 0; i < 64; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(s);
            if (!s.ConnectAsync(IPAddress.Loopback, Port).Wait(TimeSpan.FromMilliseconds(300))) return;
        }
        throw new InvalidOperationException("the backlog did not fill");
    }

    public int Port { get; }

    public void Dispose()
    {
        foreach (var s in _fillers) s.Dispose();
        _listener.Dispose();
    }
}
