using System.Buffers.Binary;

namespace Morvane.Quillet;

/// <summary>
/// The game server's message frame, in both directions: a 4-byte length (the bytes after it: body + 3), a reserved
/// byte sent as 0, a 2-byte command id, then the body. Every field is least significant byte first. Incoming ids
/// are read signed, so ids from 0x8000 up arrive negative. The client, the dev server and the tests all frame
/// through here.
/// </summary>
public static class NetFrame
{
    /// <summary>Bytes before the body.</summary>
    public const int HeaderSize = 7;

    /// <summary>The smallest valid length field: a frame with an empty body (a heart-beat).</summary>
    public const int MinLength = 3;

    /// <summary>The client's receive buffer: the largest body it can take.</summary>
    public const int ReceiveBufferSize = 0x20000;

    /// <summary>The whole size of a frame with a body of <paramref name="bodyLength"/> bytes.</summary>
    public static int Size(int bodyLength) => HeaderSize + bodyLength;

    /// <summary>Writes the 7-byte header of a frame with a body of <paramref name="bodyLength"/> bytes.</summary>
    public static void Header(Span<byte> destination, ushort commandId, int bodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodyLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bodyLength, int.MaxValue - HeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(destination, bodyLength + MinLength);
        destination[4] = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[5..], commandId);
    }

    /// <summary>Writes a whole frame into <paramref name="destination"/> and gives its size.</summary>
    public static int Write(Span<byte> destination, ushort commandId, ReadOnlySpan<byte> body)
    {
        Header(destination, commandId, body.Length);
        body.CopyTo(destination[HeaderSize..]);
        return HeaderSize + body.Length;
    }

    /// <summary>A new array holding the whole frame.</summary>
    public static byte[] Write(ushort commandId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        Write(frame, commandId, body);
        return frame;
    }

    /// <summary>
    /// Reads a header: false when fewer than 7 bytes are given. <paramref name="length"/> is the length field as it
    /// stands (not checked); the body is <c>length - 3</c> bytes.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> source, out int length, out short commandId)
    {
        if (source.Length < HeaderSize)
        {
            length = 0;
            commandId = 0;
            return false;
        }
        length = BinaryPrimitives.ReadInt32LittleEndian(source);
        commandId = BinaryPrimitives.ReadInt16LittleEndian(source[5..]);
        return true;
    }
}

/// <summary>Receives one decoded frame. <paramref name="body"/> is valid only during the call (it is the decoder's buffer).</summary>
public delegate void FrameHandler(short commandId, ReadOnlySpan<byte> body);

/// <summary>Why a decoder stopped.</summary>
public enum FrameError
{
    None,
    /// <summary>A length field below 3.</summary>
    LengthTooSmall,
    /// <summary>A body longer than the decoder's buffer.</summary>
    BodyTooLarge,
}

/// <summary>
/// Cuts a byte stream into frames, however the stream is split. It owns a buffer of <see cref="Capacity"/> bytes
/// that holds the unconsumed bytes from its start: receive straight into <see cref="Free"/> and call
/// <see cref="Commit"/>, or hand over bytes from elsewhere with <see cref="Feed"/>. A header is taken as soon as it is
/// complete, so a body of up to <see cref="Capacity"/> bytes fits. After an error the stream cannot be trusted any
/// more: close the connection (or <see cref="Reset"/> for a new one). Not thread-safe: one reader at a time.
/// </summary>
public sealed class FrameDecoder
{
    readonly byte[] _buffer;
    readonly SocketState _state = new();
    string _errorText = "";

    public FrameDecoder(int capacity = NetFrame.ReceiveBufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, NetFrame.HeaderSize);
        _buffer = new byte[capacity];
    }

    /// <summary>The buffer's size: the longest body this decoder takes.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>Bytes held and not yet consumed (a partial header or body).</summary>
    public int Buffered => _state.rLen;

    /// <summary>The receive state: the awaited frame's id and body length, and whether a header or a body is awaited.</summary>
    public SocketState State => _state;

    /// <summary>Where the next received bytes go: the rest of the buffer after the held bytes.</summary>
    public Memory<byte> Free => _buffer.AsMemory(_state.rLen);

    /// <summary>What the last error was, in words; "" when there was none.</summary>
    public string ErrorText => _errorText;

    /// <summary>Forgets held bytes and any error, for a new stream.</summary>
    public void Reset()
    {
        _state.Reset();
        _errorText = "";
    }

    /// <summary>
    /// Takes <paramref name="count"/> bytes that were written into <see cref="Free"/> and hands every complete frame to
    /// <paramref name="onFrame"/>, in order. Returns the first error, which stops decoding.
    /// </summary>
    public FrameError Commit(int count, FrameHandler onFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buffer.Length - _state.rLen);
        var s = _state;
        s.rLen += count;
        int start = 0;
        var buf = _buffer;
        var error = FrameError.None;
        while (true)
        {
            if (s.rState == 0)
            {
                if (s.rLen < NetFrame.HeaderSize) break;
                NetFrame.TryReadHeader(buf.AsSpan(start, NetFrame.HeaderSize), out int length, out short id);
                if ((error = Check(length)) != FrameError.None) break;
                s.bodyLen = length - NetFrame.MinLength;
                s.commandId = id;
                start += NetFrame.HeaderSize;
                s.rLen -= NetFrame.HeaderSize;
                s.rState = 1;
            }
            if (s.rLen < s.bodyLen) break;
            onFrame((short)s.commandId, new ReadOnlySpan<byte>(buf, start, s.bodyLen));
            start += s.bodyLen;
            s.rLen -= s.bodyLen;
            s.rState = 0;
        }
        if (start > 0 && s.rLen > 0) buf.AsSpan(start, s.rLen).CopyTo(buf);
        return error;
    }

    /// <summary>
    /// Decodes bytes that arrived elsewhere, copying them in as they fit; the same frames and errors as receiving
    /// them into <see cref="Free"/> in any split.
    /// </summary>
    public FrameError Feed(ReadOnlySpan<byte> data, FrameHandler onFrame)
    {
        while (data.Length > 0)
        {
            var free = Free.Span;
            int n = Math.Min(free.Length, data.Length);
            data[..n].CopyTo(free);
            data = data[n..];
            var error = Commit(n, onFrame);
            if (error != FrameError.None) return error;
        }
        return FrameError.None;
    }

    FrameError Check(int length)
    {
        if (length < NetFrame.MinLength)
        {
            _errorText = $"frame length {length} is below {NetFrame.MinLength}.";
            return FrameError.LengthTooSmall;
        }
        if (length - NetFrame.MinLength > _buffer.Length)
        {
            _errorText = $"frame body of {length - NetFrame.MinLength} bytes does not fit the receive buffer of {_buffer.Length} bytes.";
            return FrameError.BodyTooLarge;
        }
        return FrameError.None;
    }
}
