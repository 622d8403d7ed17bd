namespace Morvane.Quillet;

/// <summary>
/// Turns the frames of one receive into messages of a client. With a network manager they reach its queue together,
/// as one <see cref="ReceivedBatch"/>, once the receive is decoded; without one each goes to the client's push
/// function at once, as a Receive event with its own copy of the body. Used by one receive chain at a time.
/// </summary>
internal sealed class ReceivedFrames
{
    readonly TcpClient _client;
    readonly NetworkManager? _manager;
    readonly Action<SocketEvent>? _push;
    readonly FrameHandler _onFrame;
    ReceivedBatch? _batch;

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
        finally
        {
            if (_batch is { Remaining: > 0 } batch)
            {
                batch.SocketId = _client.Id;
                _batch = _manager!.PushReceived(batch);
            }
        }
    }

    void Collect(short commandId, ReadOnlySpan<byte> body)
    {
        (_batch ??= _manager!.NewBatch()).Add(commandId, body);
    }

    void Push(short commandId, ReadOnlySpan<byte> body) =>
        _push!(new SocketEvent(_client.Id, SocketEventType.Receive, commandId, null, body.IsEmpty ? null : body.ToArray()));
}
