using System.Runtime.CompilerServices;

namespace Morvane.Quillet;

/// <summary>
/// The messages of one receive of one client, in order: their bodies one after another in one buffer, and each
/// message's command id and place. The socket thread fills it, then the main thread takes the messages one by one;
/// a handled batch is reused, buffer and all.
/// </summary>
internal sealed class ReceivedBatch
{
    struct Message
    {
        public int CommandId;
        public int Start;
        public int Length;
    }

    byte[] _bodies = new byte[256];
    int _used;
    Message[] _messages = new Message[8];
    int _count;
    int _next;

    /// <summary>The client's id when the receive was handed over.</summary>
    public int SocketId;

    /// <summary>Messages not taken yet.</summary>
    public int Remaining => _count - _next;

    /// <summary>The bytes the batch keeps between uses.</summary>
    public int KeptBytes => _bodies.Length + _messages.Length * Unsafe.SizeOf<Message>();

    public void Add(int commandId, ReadOnlySpan<byte> body)
    {
        if (_count == _messages.Length) Array.Resize(ref _messages, _count * 2);
        if (_bodies.Length - _used < body.Length) Grow(body.Length);
        body.CopyTo(_bodies.AsSpan(_used));
        _messages[_count++] = new Message { CommandId = commandId, Start = _used, Length = body.Length };
        _used += body.Length;
    }

    /// <summary>The next message; its body is the batch's own bytes, valid until the batch is reused.</summary>
    public ArraySegment<byte> Take(out int commandId)
    {
        ref var m = ref _messages[_next++];
        commandId = m.CommandId;
        return new ArraySegment<byte>(_bodies, m.Start, m.Length);
    }

    /// <summary>
    /// Empties the batch for the next receive. What it keeps stays at most <paramref name="keepAtMost"/> bytes where
    /// a small batch would fit: a larger body buffer or message list is dropped.
    /// </summary>
    public void Clear(int keepAtMost)
    {
        _used = _count = _next = 0;
        if (_bodies.Length > keepAtMost / 2) _bodies = new byte[256];
        if (_messages.Length * Unsafe.SizeOf<Message>() > keepAtMost / 2) _messages = new Message[8];
    }

    void Grow(int more)
    {
        var grown = GC.AllocateUninitializedArray<byte>((int)Math.Min(Array.MaxLength, Math.Max((long)_bodies.Length * 2, (long)_used + more)));
        _bodies.AsSpan(0, _used).CopyTo(grown);
        _bodies = grown;
    }
}
