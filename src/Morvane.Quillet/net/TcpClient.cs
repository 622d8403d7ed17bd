using System.Net;
using System.Net.Sockets;

namespace Morvane.Quillet;

/// <summary>
/// One TCP connection to the game server. It connects without blocking the caller (a host name is resolved off the
/// main thread), frames outgoing messages (<see cref="NetFrame"/>) and sends them one at a time from a queue, cuts
/// the incoming stream into frames (<see cref="FrameDecoder"/>) and reports every connection change as a
/// <see cref="SocketEvent"/> and every message (the messages of a receive together, <see cref="ReceivedFrames"/>) to
/// its owner's queue; it never calls the rest of the runtime otherwise.
/// Each connect opens a new link (socket and receive buffer); completions of an earlier link are ignored, so a
/// closed link reports at most one Disconnect however many threads close it at once.
/// </summary>
public sealed class TcpClient : IDisposable
{
    public const int ConnectedCode = 1;
    public const int AlreadyConnectedCode = 2;
    public const int NotConnectedCode = 24;
    public const int ConnectFailedCode = 34;

    public const int ReceiveErrorCode = 4;
    public const int SendErrorCode = 14;
    public const int KeepAliveTimeoutCode = 34;
    /// <summary>Closed on request: no event.</summary>
    public const int ClosedCode = 24;

    const string SendDisconnectedWarning = "TcpClient SendMessage Warning:当前Socket连接已断开！";

    int _id;
    readonly int _receiveBufferSize;
    readonly int _timeout;
    readonly NetworkManager? _manager;
    readonly Action<SocketEvent>? _push;

    string _ip = "";
    int _port;

    // The current link and the connected flag change together under this lock; it is never held while another is taken.
    readonly object _linkLock = new();
    Link? _link;
    bool _connected;

    // Complete frames waiting to be sent; also the lock that guards it and _isInSendState.
    readonly Queue<byte[]> _sendMsgList = new();
    bool _isInSendState;

    /// <summary>A client that reports to the network manager (create it on the main thread).</summary>
    public TcpClient(int id, int receiveBufferSize, int timeout) : this(id, receiveBufferSize, timeout, NetworkManager.Instance) { }

    /// <summary>A client that hands its events to <paramref name="pushEvent"/> (called on socket threads).</summary>
    public TcpClient(int id, int receiveBufferSize, int timeout, Action<SocketEvent> pushEvent) : this(id, receiveBufferSize, timeout, manager: null)
    {
        ArgumentNullException.ThrowIfNull(pushEvent);
        _push = pushEvent;
    }

    internal TcpClient(int id, int receiveBufferSize, int timeout, NetworkManager? manager)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(receiveBufferSize, NetFrame.HeaderSize);
        _id = id;
        _receiveBufferSize = receiveBufferSize;
        _timeout = timeout;
        _manager = manager;
    }

    /// <summary>Copied into every event.</summary>
    public int Id { get => _id; set => _id = value; }

    /// <summary>True from a successful connect until the link is closed.</summary>
    public bool Connected
    {
        get { lock (_linkLock) return _connected; }
        set { lock (_linkLock) _connected = value; }
    }

    /// <summary>The host given to the last <see cref="Connect"/>.</summary>
    public string Ip => _ip;

    public int Port => _port;

    public int ReceiveBufferSize => _receiveBufferSize;

    /// <summary>Kept for the owner; no operation uses it.</summary>
    public int Timeout => _timeout;

    /// <summary>Frames queued and not yet handed to the socket.</summary>
    public int PendingSends { get { lock (_sendMsgList) return _sendMsgList.Count; } }

    /// <summary>
    /// Connects to <paramref name="ip"/> (an address literal or a host name) and <paramref name="port"/>; the result
    /// arrives as a Connect event. While connected it only reports code 2. An attempt still under way is abandoned.
    /// </summary>
    public void Connect(string ip, int port)
    {
        string host = _ip = ip ?? "";
        _port = port;
        Link? previous = null, link = null;
        lock (_linkLock)
        {
            if (!_connected)
            {
                previous = _link;
                _link = link = new Link(_receiveBufferSize, NewReceivedFrames());
            }
        }
        if (link is null)
        {
            PushState(SocketEventType.Connect, AlreadyConnectedCode, "Socket当前状态是已连接状态，不能发起新的连接！" + host);
            return;
        }
        previous?.Shut(null);
        Start(() => Open(link, host, port), "TcpClient " + _id);
    }

    /// <summary>Connects again to the last host and port when not connected.</summary>
    public void Reconnect()
    {
        if (!Connected) Connect(_ip, _port);
    }

    /// <summary>Closes the link: with code 34 (a heart-beat timeout, reported) or, on request, silently.</summary>
    public void Disconnect(bool isReconnect) => Close(isReconnect ? KeepAliveTimeoutCode : ClosedCode, "");

    /// <summary>Closes the link silently.</summary>
    public void Dispose() => Close(ClosedCode, "");

    /// <summary>
    /// Closes the current link and, unless <paramref name="state"/> is 24, reports a Disconnect with that code and
    /// <paramref name="msg"/>. Without a link it does nothing. Safe from any thread.
    /// </summary>
    public void Close(int state, string msg)
    {
        Link? link;
        lock (_linkLock)
        {
            link = _link;
            _link = null;
            _connected = false;
        }
        if (link is null) return;
        Finish(link, state, msg);
    }

    /// <summary>Frames <paramref name="data"/> (null or empty: a header only) as command <paramref name="commandId"/> and queues it.</summary>
    public void SendMessage(ushort commandId, byte[]? data) => Enqueue(NetFrame.Write(commandId, data));

    /// <summary>Queues <paramref name="data"/> as an already complete frame.</summary>
    public void SendMessage(byte[]? data)
    {
        if (data is null || data.Length == 0)
        {
            DebugManager.Instance.LogWarning("SendMessage Warning:data数据不能为null或长度不能为0！");
            return;
        }
        Enqueue(data);
    }

    // ---- sending ----------------------------------------------------------------------------------------------

    void Enqueue(byte[] frame)
    {
        Link? link;
        lock (_sendMsgList)
        {
            _sendMsgList.Enqueue(frame);
            if (_isInSendState) return;
            link = ConnectedLink();
            // Without a connection the frame waits in the queue.
            if (link is not null) _isInSendState = true;
        }
        if (link is null) DebugManager.Instance.LogWarning(SendDisconnectedWarning);
        else link.WakeSender();
    }

    /// <summary>
    /// The link's sender: woken when frames are queued, it sends them whole and in queue order until the queue is
    /// empty, so at most one send is under way. A send that fails closes the link with code 14.
    /// </summary>
    void SendLoop(Link link)
    {
        var socket = link.Socket!;
        try
        {
            while (link.WaitForWork())
            {
                while (true)
                {
                    byte[] frame;
                    bool current;
                    lock (_sendMsgList)
                    {
                        current = ConnectedLink() == link;
                        if (current && _sendMsgList.Count == 0)
                        {
                            _isInSendState = false;
                            break;
                        }
                        frame = current ? _sendMsgList.Dequeue() : [];
                    }
                    if (!current)
                    {
                        // The queue stays as it is for the next connection.
                        DebugManager.Instance.LogWarning(SendDisconnectedWarning);
                        return;
                    }
                    for (int sent = 0; sent < frame.Length;) sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                }
            }
        }
        catch (Exception e)
        {
            CloseLink(link, SendErrorCode, ErrorText(e));
        }
    }

    Link? ConnectedLink()
    {
        lock (_linkLock) return _connected ? _link : null;
    }

    // ---- connecting and receiving -------------------------------------------------------------------------------

    /// <summary>
    /// The link's own thread: resolves the host (never on the caller's thread), connects, then receives. The socket
    /// stays in blocking mode, so a message wakes this thread directly and reaches the queue as soon as it is complete.
    /// </summary>
    void Open(Link link, string ip, int port)
    {
        Socket socket;
        try
        {
            if (!IPAddress.TryParse(ip, out var address))
                address = Choose(Dns.GetHostAddresses(ip)) ?? throw new SocketException((int)SocketError.HostNotFound);
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = _receiveBufferSize };
            link.Attach(socket);
            // Replaced while resolving: the link that took over could not close a socket it did not see.
            if (!IsCurrent(link))
            {
                link.Shut(null);
                return;
            }
            socket.Connect(address, port);
            if (!socket.Connected)
            {
                if (Abandon(link)) PushState(SocketEventType.Connect, NotConnectedCode, "Socket连接失败！不是有效的目标地址！");
                return;
            }
            lock (_sendMsgList) _isInSendState = false;
            lock (_linkLock)
            {
                if (_link != link) return;
                _connected = true;
            }
        }
        catch (Exception e)
        {
            if (Abandon(link)) PushState(SocketEventType.Connect, ConnectFailedCode, "Socket连接失败！" + ErrorText(e) + "," + ip + ":" + port);
            return;
        }
        PushState(SocketEventType.Connect, ConnectedCode, "Socket连接成功！" + ip + ":" + port);
        Start(() => SendLoop(link), "TcpClient send " + _id);
        Receive(link, socket);
    }

    /// <summary>
    /// Runs a link's work on a thread of its own. Its failures all end in events; what could still escape (an owner's
    /// event handler that throws) is logged, since an exception leaving a thread would end the process.
    /// </summary>
    static void Start(Action work, string name) => new Thread(() =>
    {
        try { work(); }
        catch (Exception e) { DebugManager.Instance.LogError("TcpClient Error:" + e); }
    }) { IsBackground = true, Name = name }.Start();

    /// <summary>The first IPv6 address, else the last one.</summary>
    static IPAddress? Choose(IPAddress[] addresses)
    {
        IPAddress? chosen = null;
        foreach (var a in addresses)
        {
            chosen = a;
            if (a.AddressFamily == AddressFamily.InterNetworkV6) break;
        }
        return chosen;
    }

    /// <summary>A failed attempt gives up its link without an event; false when the link was already replaced or closed.</summary>
    bool Abandon(Link link)
    {
        lock (_linkLock)
        {
            if (_link != link) return false;
            _link = null;
            _connected = false;
        }
        link.Shut(null);
        return true;
    }

    void Receive(Link link, Socket socket)
    {
        try
        {
            var decoder = link.Decoder;
            var frames = link.Frames;
            while (true)
            {
                int k = socket.Receive(decoder.Free.Span, SocketFlags.None);
                if (!IsCurrent(link)) return;
                if (k == 0)
                {
                    CloseLink(link, ReceiveErrorCode, "receive length:0.");
                    return;
                }
                if (frames.Receive(decoder, k) != FrameError.None)
                {
                    CloseLink(link, ReceiveErrorCode, decoder.ErrorText);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            CloseLink(link, ReceiveErrorCode, ErrorText(e));
        }
    }

    /// <summary>What a link does with its decoded frames (the benchmark drives it without a socket).</summary>
    internal ReceivedFrames NewReceivedFrames() => new(this, _manager, _push);

    bool IsCurrent(Link link)
    {
        lock (_linkLock) return _link == link;
    }

    /// <summary>Closes <paramref name="link"/> if it is still the current one (a completion of an old link closes nothing).</summary>
    void CloseLink(Link link, int state, string msg)
    {
        lock (_linkLock)
        {
            if (_link != link) return;
            _link = null;
            _connected = false;
        }
        Finish(link, state, msg);
    }

    void Finish(Link link, int state, string msg)
    {
        link.Shut(warning => DebugManager.Instance.LogWarning("Socket Close Warning:" + warning));
        if (state != ClosedCode) PushState(SocketEventType.Disconnect, state, DisconnectText(state, msg));
    }

    static string? DisconnectText(int state, string msg) => state switch
    {
        ReceiveErrorCode => "Socket连接断开！Revice Error." + msg,
        SendErrorCode => "Socket连接断开！Send Error." + msg,
        KeepAliveTimeoutCode => "Socket连接断开！与服务器心跳超时." + msg,
        _ => null,
    };

    /// <summary>The full text of an error, as the platform renders it; a closed socket is named only.</summary>
    static string ErrorText(Exception e) => e is ObjectDisposedException ? "ObjectDisposedException" : e.ToString();

    void PushState(SocketEventType type, int code, string? text)
    {
        var e = new SocketEvent(_id, type, code, text, null);
        if (_manager is not null) _manager.PushEvent(e);
        else _push!(e);
    }

    /// <summary>One connection attempt: its socket (once created), its own receive buffer and its sender's signal.</summary>
    sealed class Link(int receiveBufferSize, ReceivedFrames frames)
    {
        Socket? _socket;
        int _shut;
        readonly SemaphoreSlim _work = new(0);

        public Socket? Socket => Volatile.Read(ref _socket);

        public readonly FrameDecoder Decoder = new(receiveBufferSize);

        public readonly ReceivedFrames Frames = frames;

        public void Attach(Socket socket) => Interlocked.Exchange(ref _socket, socket);

        public void WakeSender() => _work.Release();

        /// <summary>Waits until frames are queued; false once the link is shut.</summary>
        public bool WaitForWork()
        {
            _work.Wait();
            return Volatile.Read(ref _shut) == 0;
        }

        /// <summary>Shuts the socket down and closes it, once; <paramref name="warn"/> hears a failed shutdown.</summary>
        public void Shut(Action<string>? warn)
        {
            var socket = Volatile.Read(ref _socket);
            if (socket is null || Interlocked.Exchange(ref _shut, 1) != 0) return;
            _work.Release();
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) { warn?.Invoke(e.Message); }
            try { socket.Close(); }
            catch (Exception) { }
        }
    }
}
