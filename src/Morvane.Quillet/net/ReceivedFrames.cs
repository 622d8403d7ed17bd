namespace Morvane.Quillet;

/// <summary>
/// Turns the frames of one receive into Receive events of a client. With a network manager they reach its queue
/// together once the receive is decoded, in reused events that keep their body buffers; without one each goes to
/// the client's push function at once, with its own copy of the body. Used by one receive chain at a time.
/// </summary>
internal sealed class ReceivedFrames
{
    readonly TcpClient _client;
    readonly NetworkManager? _manager;
    readonly Action<SocketEvent>? _push;
    readonly FrameHandler _onFrame;
    readonly List<SocketEvent> _received = [];
    readonly Stack<SocketEvent> _spare = new();

    public ReceivedFrames(TcpClient client, NetworkManager? manager, Action<SocketEvent>? push)
    {
        _client = client;
        _manager = manager;
        _push = push;
        _onFrame = manager is null ? Push : Collect;
    }

    /// <summary>
    /// Decodes <paramref name="count"/> bytes received into the decoder's free space (see <see cref="FrameDecoder.Commit"/>);
    /// the messages before an error are still handed on.
    /// </summary>
    public FrameError Receive(FrameDecoder decoder, int count)
    {
        try { return decoder.Commit(count, _onFrame); }
        finally { _manager?.PushReceived(_received, _spare); }
    }

    void Collect(short commandId, ReadOnlySpan<byte> body)
    {
        if (!_spare.TryPop(out var e)) e = new SocketEvent { Recyclable = true };
        e.socketId = _client.Id;
        e.msgType = SocketEventType.Receive;
        e.param = commandId;
        if (body.IsEmpty) e.StoreLength = 0;
        else e.Hold(body);
        _received.Add(e);
    }

    void Push(short commandId, ReadOnlySpan<byte> body) =>
        _push!(new SocketEvent(_client.Id, SocketEventType.Receive, commandId, null, body.IsEmpty ? null : body.ToArray()));
}
