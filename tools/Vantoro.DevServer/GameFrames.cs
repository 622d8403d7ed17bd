using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using Morvane.Quillet;

namespace Vantoro.DevServer;

/// <summary>
/// The game connection's frame, both directions, every field least significant byte first: a signed 32-bit length
/// (the bytes after it: body + 3), one reserved byte (0), a 16-bit command id, then the body. All of the framing
/// is the runtime's own codec (<see cref="NetFrame"/>); this file adds what only a test server writes: headers whose
/// length field lies.
/// </summary>
public static class GameFrames
{
    public const int HeaderSize = NetFrame.HeaderSize;

    /// <summary>The bytes of the length field that are not body: the reserved byte and the command id.</summary>
    public const int LengthOverhead = NetFrame.MinLength;

    /// <summary>The largest body the client can take: its receive buffer.</summary>
    public const int ClientBuffer = NetFrame.ReceiveBufferSize;

    public static byte[] Write(ushort commandId, ReadOnlySpan<byte> body) => NetFrame.Write(commandId, body);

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
/// Cuts a byte stream into frames however it arrives in pieces, through the client's own decoder, so both ends read
/// the frame the same way: a length field below 3 or a body above <c>maxBody</c> ends the stream, because nothing
/// after it can be trusted to be a frame boundary.
/// </summary>
public sealed class GameFrameDecoder(int maxBody)
{
    readonly FrameDecoder _decoder = new(maxBody);
    List<GameFrame>? _into;

    /// <summary>True while part of a frame has arrived and the rest has not.</summary>
    public bool InFrame => _decoder.Buffered > 0 || _decoder.State.rState == 1;

    /// <summary>Takes received bytes and adds every frame they complete to <paramref name="frames"/>, in order.
    /// False, with the reason, when the stream is not a stream of frames; the decoder is then unusable.</summary>
    public bool Feed(ReadOnlySpan<byte> data, List<GameFrame> frames, [NotNullWhen(false)] out string? error)
    {
        _into = frames;
        try
        {
            var result = _decoder.Feed(data, OnFrame);
            error = result == FrameError.None ? null : _decoder.ErrorText;
            return result == FrameError.None;
        }
        finally { _into = null; }
    }

    // The body is the decoder's until the call returns; the sender gave an unsigned id.
    void OnFrame(short commandId, ReadOnlySpan<byte> body) => _into!.Add(new GameFrame(unchecked((ushort)commandId), body.ToArray()));
}
