using System.Collections;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Owns the one game-server connection. The client's events arrive from the socket threads in a locked queue and
/// reach the main thread one per frame, in the frame's Network phase. It runs the heart-beat (a header-only frame
/// every period; the link is closed with code 34 once the server's answers stay away for six periods), a delayed
/// reconnect, and HTTP GET requests with retries. <see cref="NetworkManagerEx"/> hands all of it to the scripts.
/// A client hands over the messages of one receive together, and the main thread takes everything queued at once
/// when it has nothing left, so the lock is taken per receive and per burst rather than per message; received
/// events and their body buffers are reused.
/// </summary>
public class NetworkManager : ComponentSingleton<NetworkManager>, IManager
{
    /// <summary>The heart-beat timer's id.</summary>
    public const string KeepAliveTimerId = "SOCKET_KEEPALIVE";

    const int ClientReceiveBufferSize = NetFrame.ReceiveBufferSize;
    const int ClientTimeout = 5000;
    // Received-message events kept for reuse, and the body bytes they may keep: more would only hold memory.
    const int EventPoolLimit = 1024;
    const int PooledBodyBytesLimit = 1 << 20;

    static NetworkManager() => FrameLoop.Add(FramePhase.Network, DispatchCurrent);

    TcpClient? _tcpClient;
    bool _isReconnect;
    ushort _keepAliveSCommandId;
    ushort _keepAliveRCommandId;
    ushort _keepAlive;
    int _maxKeepAlive;
    DateTime _lastTime;
    // Guards _eventList, the pool and its byte count.
    readonly Lock _gate = new();
    Queue<SocketEvent> _eventList = new();
    readonly Stack<SocketEvent> _eventPool = new();
    int _pooledBodyBytes;
    // The main thread's own: events taken from _eventList in one go, and handled ones not yet given back to the pool.
    Queue<SocketEvent> _taken = new();
    readonly List<SocketEvent> _handled = new();
    volatile bool _isStop;

    /// <summary>The heart-beat's clock: the local wall clock (tests give their own).</summary>
    internal Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>The connection; null before the first <see cref="Connect"/> and after <see cref="Disconnect"/> or <see cref="Dispose"/>.</summary>
    public TcpClient? Client => _tcpClient;

    /// <summary>The value given to the last <see cref="Connect"/>; reconnecting is always the scripts' choice.</summary>
    public bool IsReconnect => _isReconnect;

    /// <summary>Events waiting for the main thread.</summary>
    public int PendingEvents { get { lock (_gate) return _eventList.Count + _taken.Count; } }

    /// <summary>Body bytes kept by the events waiting to be reused.</summary>
    internal int PooledBodyBytes { get { lock (_gate) return _pooledBodyBytes; } }

    public virtual void Init()
    {
        lock (_gate) _eventList.Clear();
        _taken.Clear();
        _isStop = false;
    }

    /// <summary>Closes the connection without an event and ends running HTTP requests at their next step.</summary>
    public virtual void Dispose()
    {
        _tcpClient?.Dispose();
        _tcpClient = null;
        _isStop = true;
    }

    public override void OnDestroy()
    {
        _tcpClient?.Dispose();
        _tcpClient = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Opens a new connection with client id <paramref name="id"/>, a heart-beat every <paramref name="keepAlive"/>
    /// seconds (0: none) sent as <paramref name="keepAliveSCommandId"/> and answered with
    /// <paramref name="keepAliveRCommandId"/>. Refused while connected.
    /// </summary>
    public void Connect(int id, string ip, int port, bool isReconnect, ushort keepAlive, ushort keepAliveSCommandId, ushort keepAliveRCommandId)
    {
        if (_tcpClient is { Connected: true })
        {
            DebugManager.Instance.LogError("NetworkManager Connect Error:当前Socket处于连接状态，不能发起新的连接！");
            return;
        }
        _isReconnect = isReconnect;
        _keepAlive = keepAlive;
        _keepAliveSCommandId = keepAliveSCommandId;
        _keepAliveRCommandId = keepAliveRCommandId;
        _maxKeepAlive = keepAlive * 6;
        // A client still connecting would report into this queue later: it goes quietly.
        _tcpClient?.Dispose();
        _tcpClient = new TcpClient(id, ClientReceiveBufferSize, ClientTimeout, this);
        _tcpClient.Connect(ip, port);
    }

    /// <summary>Closes the connection on request (no event) and forgets the client.</summary>
    public void Disconnect()
    {
        _tcpClient?.Disconnect(false);
        _tcpClient = null;
    }

    /// <summary>Connects the client again to its host after 2 seconds.</summary>
    public void Reconnect() => StartRoutine(ReconnectRoutine());

    IEnumerator ReconnectRoutine()
    {
        yield return new WaitForSeconds(2f);
        if (_tcpClient is null) yield break;
        DebugManager.Instance.Log("发起重新连接！");
        _tcpClient.Reconnect();
    }

    /// <summary>Queues an event for the main thread. Safe from any thread.</summary>
    public void PushEvent(SocketEvent socketEvent)
    {
        ArgumentNullException.ThrowIfNull(socketEvent);
        lock (_gate) _eventList.Enqueue(socketEvent);
    }

    /// <summary>
    /// Queues the messages of one receive, in order, and refills <paramref name="spare"/> with up to as many reused
    /// events for the next one. Safe from any thread; <paramref name="received"/> is emptied.
    /// </summary>
    internal void PushReceived(List<SocketEvent> received, Stack<SocketEvent> spare)
    {
        if (received.Count == 0) return;
        lock (_gate)
        {
            foreach (var e in received) _eventList.Enqueue(e);
            for (int n = Math.Min(received.Count, EventPoolLimit); n > 0 && _eventPool.TryPop(out var e); n--)
            {
                _pooledBodyBytes -= e.Store?.Length ?? 0;
                spare.Push(e);
            }
        }
        received.Clear();
    }

    /// <summary>
    /// The oldest queued event, or null; main thread only. A received message's event is the caller's from now on:
    /// its <see cref="SocketEvent.data"/> is its own copy of the body.
    /// </summary>
    public SocketEvent? PopEvent()
    {
        var e = TakeEvent();
        e?.GiveOut();
        return e;
    }

    /// <summary>The oldest queued event for the dispatch, its body as it is held; main thread only.</summary>
    internal SocketEvent? TakeEvent()
    {
        if (_taken.TryDequeue(out var e)) return e;
        lock (_gate)
        {
            ReturnHandled();
            if (_eventList.Count == 0) return null;
            (_eventList, _taken) = (_taken, _eventList);
        }
        return _taken.Dequeue();
    }

    static void DispatchCurrent()
    {
        if (!HasInstance) return;
        var m = Instance;
        if (m.IsActiveAndEnabled) m.DispatchOne();
    }

    /// <summary>Handles at most one event; none while there is no client.</summary>
    internal void DispatchOne()
    {
        if (_tcpClient is null) return;
        var e = TakeEvent();
        if (e is null) return;
        switch (e.msgType)
        {
            case SocketEventType.Connect:
                OnConnectCallback(e);
                break;
            case SocketEventType.Disconnect:
                OnDisconnect(e);
                break;
            case SocketEventType.Receive:
                if (e.param == _keepAliveRCommandId) _lastTime = Clock();
                try { OnReceived(e); }
                finally { Recycle(e); }
                break;
        }
    }

    /// <summary>
    /// The dispatch's step for a message: <see cref="OnReceiveMessage"/> with the body as its own array. A subclass
    /// that only reads the body during the call may take it as it is held, from <see cref="SocketEvent.Body"/>.
    /// </summary>
    private protected virtual void OnReceived(SocketEvent e)
    {
        if (e.Recyclable) e.data = e.StoreLength == 0 ? null : e.Body.AsSpan().ToArray();
        OnReceiveMessage(e.param, e.data);
    }

    /// <summary>A handled event goes back to be reused (main thread only); given-out events never do.</summary>
    internal void Recycle(SocketEvent e)
    {
        if (!e.Recyclable) return;
        e.data = null;
        _handled.Add(e);
        if (_handled.Count >= EventPoolLimit)
            lock (_gate) ReturnHandled();
    }

    // Under _gate.
    void ReturnHandled()
    {
        foreach (var e in _handled)
        {
            if (_eventPool.Count >= EventPoolLimit) break;
            int kept = e.Store?.Length ?? 0;
            if (kept > SocketEvent.KeptBodyLimit || _pooledBodyBytes + kept > PooledBodyBytesLimit)
            {
                e.Store = null;
                kept = 0;
            }
            _pooledBodyBytes += kept;
            _eventPool.Push(e);
        }
        _handled.Clear();
    }

    /// <summary>A connect attempt ended. Connected (code 1): the heart-beat starts.</summary>
    public virtual void OnConnectCallback(SocketEvent socketEvent)
    {
        if (socketEvent.param != TcpClient.ConnectedCode) return;
        _lastTime = Clock();
        var timers = TimerManager.Instance;
        timers.RemoveTimer(KeepAliveTimerId);
        if (_keepAlive != 0) timers.AddTimer(KeepAliveTimerId, _keepAlive, 0, OnKeepAlive, null);
    }

    /// <summary>The connection was lost: the heart-beat stops.</summary>
    public virtual void OnDisconnect(SocketEvent socketEvent) => TimerManager.Instance.RemoveTimer(KeepAliveTimerId);

    /// <summary>A message arrived; <paramref name="bytes"/> is null for an empty body.</summary>
    public virtual void OnReceiveMessage(int commandId, byte[]? bytes) { }

    /// <summary>Frames and sends a message; nothing without a client.</summary>
    public void SendMessage(ushort commandId, byte[]? bytes) => _tcpClient?.SendMessage(commandId, bytes);

    /// <summary>Sends an already complete frame; nothing without a client.</summary>
    public void SendMessage(byte[]? bytes) => _tcpClient?.SendMessage(bytes);

    /// <summary>The heart-beat tick: sends a heart-beat, then closes the link when the server has been silent too long.</summary>
    public void OnKeepAlive(int count)
    {
        var client = _tcpClient;
        if (client is not { Connected: true }) return;
        SendMessage(_keepAliveSCommandId, null);
        if ((Clock() - _lastTime).TotalSeconds > _maxKeepAlive) client.Disconnect(true);
    }

    /// <summary>
    /// GETs <paramref name="url"/> (3 s per attempt, 0.5 s between attempts) until it succeeds, the manager is
    /// disposed, or <paramref name="maxTryTimes"/> attempts have failed (0 or less: no limit); then
    /// <paramref name="callback"/> gets the body or <paramref name="errorCallback"/> the last error.
    /// </summary>
    public void HttpRequest(string url, Action<byte[]>? callback, Action<string>? errorCallback, int maxTryTimes) =>
        StartRoutine(HttpRoutine(url, callback, errorCallback, maxTryTimes, null));

    /// <summary>The HTTP routine; <paramref name="onEnd"/> runs however it ends (also when stopped by <see cref="Dispose"/>).</summary>
    internal IEnumerator HttpRoutine(string url, Action<byte[]>? callback, Action<string>? errorCallback, int maxTryTimes, Action? onEnd)
    {
        try
        {
            int tries = 0;
            string lastError = "";
            while (!_isStop)
            {
                if (maxTryTimes > 0 && tries >= maxTryTimes)
                {
                    errorCallback?.Invoke(lastError);
                    yield break;
                }
                var request = UrlRequest.Get(url, new UrlRequestOptions { Timeout = HttpTimeoutSeconds });
                yield return request;
                if (request.IsSuccess)
                {
                    callback?.Invoke(request.Bytes ?? []);
                    yield break;
                }
                lastError = request.Error ?? "";
                DebugManager.Instance.LogError("DoHttpRequest Error:" + url + "   " + lastError);
                yield return new WaitForSeconds(0.5f);
                tries++;
            }
        }
        finally { onEnd?.Invoke(); }
    }

    /// <summary>Seconds one HTTP attempt may take.</summary>
    public const float HttpTimeoutSeconds = 3f;
}
