using System.Collections;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Owns the one game-server connection. The client's events arrive from the socket threads in a locked queue and
/// reach the main thread one per frame, in the frame's Network phase. It runs the heart-beat (a header-only frame
/// every period; the link is closed with code 34 once the server's answers stay away for six periods), a delayed
/// reconnect, and HTTP GET requests with retries. <see cref="NetworkManagerEx"/> hands all of it to the scripts.
/// A client hands over the messages of one receive together, as one batch, and the main thread takes everything
/// queued at once when it has nothing left, so the lock is taken per receive and per burst rather than per message;
/// handled batches are reused with their body buffers.
/// </summary>
public class NetworkManager : ComponentSingleton<NetworkManager>, IManager
{
    /// <summary>The heart-beat timer's id.</summary>
    public const string KeepAliveTimerId = "SOCKET_KEEPALIVE";

    const int ClientReceiveBufferSize = NetFrame.ReceiveBufferSize;
    const int ClientTimeout = 5000;
    // Handled batches kept for reuse, and the body bytes they may keep: more would only hold memory.
    const int BatchPoolLimit = 64;
    const int PooledBodyBytesLimit = 1 << 20;

    static NetworkManager() => FrameLoop.Add(FramePhase.Network, DispatchCurrent);

    TcpClient? _tcpClient;
    bool _isReconnect;
    ushort _keepAliveSCommandId;
    ushort _keepAliveRCommandId;
    ushort _keepAlive;
    int _maxKeepAlive;
    DateTime _lastTime;
    // Guards _eventList (events and batches of messages), the batch pool and its byte count.
    readonly Lock _gate = new();
    Queue<object> _eventList = new();
    readonly Stack<ReceivedBatch> _batchPool = new();
    int _pooledBodyBytes;
    // The main thread's own: what was taken from _eventList in one go, and handled batches not yet back in the pool.
    Queue<object> _taken = new();
    readonly List<ReceivedBatch> _handled = new();
    volatile bool _isStop;

    /// <summary>The heart-beat's clock: the local wall clock (tests give their own).</summary>
    internal Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>The connection; null before the first <see cref="Connect"/> and after <see cref="Disconnect"/> or <see cref="Dispose"/>.</summary>
    public TcpClient? Client => _tcpClient;

    /// <summary>The value given to the last <see cref="Connect"/>; reconnecting is always the scripts' choice.</summary>
    public bool IsReconnect => _isReconnect;

    /// <summary>Events and messages waiting for the dispatch; ask on the main thread, which owns part of the queue.</summary>
    public int PendingEvents
    {
        get
        {
            lock (_gate) return Count(_eventList) + Count(_taken);
            static int Count(Queue<object> q) => q.Sum(o => o is ReceivedBatch b ? b.Remaining : 1);
        }
    }

    /// <summary>Bytes kept by the batches waiting to be reused.</summary>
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

    /// <summary>A batch for a receive's messages: a handled one when there is one.</summary>
    internal ReceivedBatch NewBatch()
    {
        lock (_gate) return PooledBatch();
    }

    /// <summary>Queues the messages of one receive and gives the batch for the next one. Safe from any thread.</summary>
    internal ReceivedBatch PushReceived(ReceivedBatch batch)
    {
        lock (_gate)
        {
            _eventList.Enqueue(batch);
            return PooledBatch();
        }
    }

    // Under _gate.
    ReceivedBatch PooledBatch()
    {
        if (!_batchPool.TryPop(out var b)) return new ReceivedBatch();
        _pooledBodyBytes -= b.KeptBytes;
        return b;
    }

    /// <summary>
    /// The oldest queued event, or null; main thread only. A received message comes as a new Receive event with its
    /// own copy of the body.
    /// </summary>
    public SocketEvent? PopEvent()
    {
        var next = TakeNext();
        if (next.Batch is not { } batch) return next.Event;
        // Not reused: a body of it may be lent to the handler that is running.
        return new SocketEvent(batch.SocketId, SocketEventType.Receive, next.CommandId, null, next.Body.Count == 0 ? null : next.Body.AsSpan().ToArray());
    }

    /// <summary>What the dispatch takes: an event, or the next message of a batch with its body as the batch holds it.</summary>
    internal readonly record struct Next(SocketEvent? Event, ReceivedBatch? Batch, int CommandId, ArraySegment<byte> Body, bool Last)
    {
        public bool IsEmpty => Event is null && Batch is null;
    }

    /// <summary>
    /// Takes the oldest event or message; main thread only. A batch leaves the queue with its last message;
    /// <see cref="Handled"/> then gives it back once its body is no longer lent.
    /// </summary>
    internal Next TakeNext()
    {
        if (!_taken.TryPeek(out var head))
        {
            lock (_gate)
            {
                ReturnHandled();
                if (_eventList.Count == 0) return default;
                (_eventList, _taken) = (_taken, _eventList);
            }
            head = _taken.Peek();
        }
        if (head is SocketEvent e)
        {
            _taken.Dequeue();
            return new Next(e, null, 0, default, false);
        }
        var batch = (ReceivedBatch)head;
        var body = batch.Take(out int commandId);
        bool last = batch.Remaining == 0;
        if (last) _taken.Dequeue();
        return new Next(null, batch, commandId, body, last);
    }

    /// <summary>The dispatch is done with a message: the last one of a batch gives the batch back for reuse.</summary>
    internal void Handled(in Next next)
    {
        if (next.Last) _handled.Add(next.Batch!);
    }

    // Under _gate.
    void ReturnHandled()
    {
        foreach (var b in _handled)
        {
            if (_batchPool.Count >= BatchPoolLimit) break;
            b.Clear(PooledBodyBytesLimit - _pooledBodyBytes);
            if (_pooledBodyBytes + b.KeptBytes > PooledBodyBytesLimit) continue;
            _pooledBodyBytes += b.KeptBytes;
            _batchPool.Push(b);
        }
        _handled.Clear();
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
        var next = TakeNext();
        if (next.Batch is not null)
        {
            if (next.CommandId == _keepAliveRCommandId) _lastTime = Clock();
            try { OnReceived(next.CommandId, next.Body); }
            finally { Handled(next); }
            return;
        }
        if (next.Event is not { } e) return;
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
                OnReceiveMessage(e.param, e.data);
                break;
        }
    }

    /// <summary>
    /// The dispatch's step for a received message: <see cref="OnReceiveMessage"/> with a copy of the body. A subclass
    /// that reads <paramref name="body"/> only during the call may take it as it is (the batch's own bytes).
    /// </summary>
    private protected virtual void OnReceived(int commandId, ArraySegment<byte> body) =>
        OnReceiveMessage(commandId, body.Count == 0 ? null : body.AsSpan().ToArray());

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
