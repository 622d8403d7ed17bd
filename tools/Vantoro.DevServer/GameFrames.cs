using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Vantoro.DevServer;

/// <summary>
/// The game connection's frame, both directions, every field least significant byte first: a signed 32-bit length
/// (the bytes after it: body + 3), one reserved byte (0), a 16-bit command id, then the body. All of the framing
/// lives in this file, so it can give way to the runtime's own codec.
/// </summary>
public static class GameFrames
{
    public const int HeaderSize = 7;

    /// <summary>The bytes of the length field that are not body: the reserved byte and the command id.</summary>
    public const int LengthOverhead = 3;

    /// <summary>The largest body the client can take: its receive buffer.</summary>
    public const int ClientBuffer = 131072;

    public static byte[] Write(ushort commandId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, body.Length + LengthOverhead, commandId);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>A header with any length field, also one that does not match the body (for fault switches).</summary>
    public static void WriteHeader(Span<byte> header, int lengthField, ushort commandId)
    {
        BinaryPrimitives.WriteInt32LittleEndian(header, lengthField);
        header[4] = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(header[5..], commandId);
    }
}

/// <summary>A received frame. The id is read unsigned: the sender gave an unsigned 16-bit id.</summary>
public readonly record struct GameFrame(ushort CommandId, byte[] Body);

/// <summary>
/// Cuts a byte stream into frames, however it arrives in pieces. It holds at most one header and one body of at most
/// <c>maxBody</c> bytes; a length field below 3 or above that ends the stream, because nothing after it can be
/// trusted to be a frame boundary.
/// </summary>
public sealed class GameFrameDecoder(int maxBody)
{
    readonly byte[] _header = new byte[GameFrames.HeaderSize];
    int _headerCount;
    ushort _commandId;
    byte[]? _body;
    int _bodyCount;

    /// <summary>True while part of a frame has arrived and the rest has not.</summary>
    public bool InFrame => _headerCount > 0;

    /// <summary>Takes received bytes and adds every frame they complete to <paramref name="frames"/>, in order.
    /// False, with the reason, when the stream is not a stream of frames; the decoder is then unusable.</summary>
    public bool Feed(ReadOnlySpan<byte> data, List<GameFrame> frames, [NotNullWhen(false)] out string? error)
    {
        while (!data.IsEmpty)
        {
            if (_body is null)
            {
                var n = Math.Min(GameFrames.HeaderSize - _headerCount, data.Length);
                data[..n].CopyTo(_header.AsSpan(_headerCount));
                _headerCount += n;
                data = data[n..];
                if (_headerCount < GameFrames.HeaderSize) break;
                var length = BinaryPrimitives.ReadInt32LittleEndian(_header);
                if (length < GameFrames.LengthOverhead)
                {
                    error = $"length field {length} is below {GameFrames.LengthOverhead}";
                    return false;
                }
                if (length - GameFrames.LengthOverhead > maxBody)
                {
                    error = $"length field {length} announces a body above the buffer of {maxBody} bytes";
                    return false;
                }
                _commandId = BinaryPrimitives.ReadUInt16LittleEndian(_header.AsSpan(5));
                _body = length == GameFrames.LengthOverhead ? [] : new byte[length - GameFrames.LengthOverhead];
                _bodyCount = 0;
            }
            var m = Math.Min(_body.Length - _bodyCount, data.Length);
            data[..m].CopyTo(_body.AsSpan(_bodyCount));
            _bodyCount += m;
            data = data[m..];
            if (_bodyCount < _body.Length) break;
            frames.Add(new GameFrame(_commandId, _body));
            _body = null;
            _headerCount = 0;
        }
        error = null;
        return true;
    }
}
