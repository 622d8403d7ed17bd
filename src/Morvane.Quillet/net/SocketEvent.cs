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
