using System.Numerics;

namespace Morvane.Quillet;

/// <summary>What a <see cref="SocketEvent"/> reports.</summary>
public enum SocketEventType
{
    Connect = 0,
    Disconnect = 1,
    Receive = 2,
}

/// <summary>
/// A connection change or a received message of a <see cref="TcpClient"/>, handed from the socket threads to the
/// main thread through the network manager's queue.
/// </summary>
public sealed class SocketEvent
{
    /// <summary>The id of the client that produced the event.</summary>
    public int socketId;

    public SocketEventType msgType;

    /// <summary>Connect and Disconnect: the reason code. Receive: the command id (signed).</summary>
    public int param;

    /// <summary>Connect and Disconnect: the text of the reason; null otherwise.</summary>
    public string? msgtext;

    /// <summary>Receive: a copy of the body; null when the body is empty.</summary>
    public byte[]? data;

    // Made by a client for one received message: the dispatch reuses it once the message is handled, because
    // nothing else is handed the object. Its body then lives in a buffer the event keeps from one message to the
    // next, and data is filled only when the event is given out (see NetworkManager.PopEvent).
    internal bool Recyclable;
    internal byte[]? Store;
    internal int StoreLength;

    /// <summary>The largest body buffer a reused event keeps.</summary>
    internal const int KeptBodyLimit = 16 * 1024;

    /// <summary>The body as it is held, from the start of its array: the kept buffer of a reused event, otherwise <see cref="data"/>.</summary>
    internal ArraySegment<byte> Body =>
        Store is not null ? new ArraySegment<byte>(Store, 0, StoreLength) : data is null ? default : new ArraySegment<byte>(data);

    /// <summary>Copies <paramref name="body"/> into the kept buffer, growing it (to a power of two while it may be kept) when it is too small.</summary>
    internal void Hold(ReadOnlySpan<byte> body)
    {
        var store = Store;
        if (store is null || store.Length < body.Length)
            Store = store = GC.AllocateUninitializedArray<byte>(
                body.Length <= 64 ? 64 : body.Length > KeptBodyLimit ? body.Length : (int)BitOperations.RoundUpToPowerOf2((uint)body.Length));
        body.CopyTo(store);
        StoreLength = body.Length;
    }

    /// <summary>
    /// Makes the event an ordinary one for a holder outside the dispatch: <see cref="data"/> becomes a copy of the
    /// body, and the event is never reused.
    /// </summary>
    internal void GiveOut()
    {
        if (Store is not null) data = StoreLength == 0 ? null : Store.AsSpan(0, StoreLength).ToArray();
        Store = null;
        StoreLength = 0;
        Recyclable = false;
    }

    public SocketEvent() { }

    public SocketEvent(int socketId, SocketEventType msgType, int param, string? msgtext, byte[]? data)
    {
        this.socketId = socketId;
        this.msgType = msgType;
        this.param = param;
        this.msgtext = msgtext;
        this.data = data;
    }
}

/// <summary>The receive state of a connection: which frame's body is awaited and how many bytes are held.</summary>
public sealed class SocketState
{
    /// <summary>The command id of the frame whose body is awaited.</summary>
    public int commandId;

    /// <summary>The body length of that frame (length field − 3).</summary>
    public int bodyLen;

    /// <summary>0: a header is awaited; 1: a body.</summary>
    public int rState;

    /// <summary>Received bytes held at the front of the buffer and not yet consumed.</summary>
    public int rLen;

    public void Reset()
    {
        commandId = 0;
        bodyLen = 0;
        rState = 0;
        rLen = 0;
    }
}
