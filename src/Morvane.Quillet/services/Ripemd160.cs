/*
 * Computes the 20-byte RIPEMD-160 digest and, on top of it, a keyed HMAC. The .NET base class
 * drives both through HashCore for data and HashFinal for the result. Input gathers in a 64-byte
 * block, and Compress folds each full block into the five chaining words that become the digest.
 * The HMAC runs two such hashers: the inner one takes a key pad and the message, the outer one a
 * second pad and the inner digest. Running state lives in the instance, so one instance can work
 * on only one message at a time.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Morvane.Quillet;

/// <summary>RIPEMD-160 (Dobbertin, Bosselaers, Preneel), which .NET does not offer on every platform.</summary>
public sealed class RipeMd160 : HashAlgorithm
{
    /// <summary>
    /// Indexed by step 0 to 79, one row of 16 per round: the message word the left line reads. Step
    /// 16 starts the second row and reads word 7.
    /// </summary>
    static readonly int[] s_rl =
    {
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15,
        7, 4, 13, 1, 10, 6, 15, 3, 12, 0, 9, 5, 2, 14, 11, 8,
        3, 10, 14, 4, 9, 15, 8, 1, 2, 7, 0, 6, 13, 11, 5, 12,
        1, 9, 11, 10, 0, 8, 12, 4, 13, 3, 7, 15, 14, 5, 6, 2,
        4, 0, 5, 9, 7, 12, 2, 10, 14, 1, 3, 8, 11, 6, 15, 13,
    };
    static readonly int[] s_rr =
    {
        5, 14, 7, 0, 9, 2, 11, 4, 13, 6, 15, 8, 1, 10, 3, 12,
        6, 11, 3, 7, 0, 13, 5, 10, 14, 15, 8, 12, 4, 9, 1, 2,
        15, 5, 1, 3, 7, 14, 6, 9, 11, 8, 12, 2, 10, 0, 4, 13,
        8, 6, 4, 1, 3, 11, 15, 0, 5, 12, 2, 13, 9, 7, 10, 14,
        12, 15, 10, 4, 1, 5, 8, 7, 6, 2, 13, 14, 0, 3, 9, 11,
    };
    static readonly int[] s_sl =
    {
        11, 14, 15, 12, 5, 8, 7, 9, 11, 13, 14, 15, 6, 7, 9, 8,
        7, 6, 8, 13, 11, 9, 7, 15, 7, 12, 15, 9, 11, 7, 13, 12,
        11, 13, 6, 7, 14, 9, 13, 15, 14, 8, 13, 6, 5, 12, 7, 5,
        11, 12, 14, 15, 14, 15, 9, 8, 9, 14, 5, 6, 8, 6, 5, 12,
        9, 15, 5, 11, 6, 8, 13, 12, 5, 12, 13, 14, 11, 8, 5, 6,
    };
    static readonly int[] s_sr =
    {
        8, 9, 9, 11, 13, 15, 15, 5, 7, 7, 8, 11, 14, 14, 12, 6,
        9, 13, 15, 7, 12, 8, 9, 11, 7, 7, 12, 7, 6, 15, 13, 11,
        9, 7, 15, 11, 8, 6, 6, 14, 12, 13, 5, 14, 13, 13, 7, 5,
        15, 5, 8, 11, 14, 14, 6, 14, 6, 9, 12, 9, 12, 5, 15, 8,
        8, 5, 12, 9, 12, 5, 14, 6, 8, 13, 6, 5, 15, 13, 11, 11,
    };
    static readonly uint[] s_kl = { 0x00000000, 0x5A827999, 0x6ED9EBA1, 0x8F1BBCDC, 0xA953FD4E };
    static readonly uint[] s_kr = { 0x50A28BE6, 0x5C4DD124, 0x6D703EF3, 0x7A6D76E9, 0x00000000 };

    readonly uint[] _h = new uint[5];
    readonly byte[] _block = new byte[64];
    readonly uint[] _x = new uint[16];
    int _blockLength;
    long _totalLength;

    public RipeMd160()
    {
        HashSizeValue = 160;
        Initialize();
    }

    public override void Initialize()
    {
        _h[0] = 0x67452301; _h[1] = 0xEFCDAB89; _h[2] = 0x98BADCFE; _h[3] = 0x10325476; _h[4] = 0xC3D2E1F0;
        _blockLength = 0;
        _totalLength = 0;
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize) => HashCore(array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source)
    {
        // Counts bytes, not bits; HashFinal multiplies by 8.
        _totalLength += source.Length;
        while (source.Length > 0)
        {
            int take = Math.Min(64 - _blockLength, source.Length);
            source[..take].CopyTo(_block.AsSpan(_blockLength));
            _blockLength += take;
            source = source[take..];
            // Compressing as soon as the block fills keeps _blockLength within 0 to 63 between
            // calls, which the padding sum relies on. From empty, 100 bytes give one compression
            // and leave 36 buffered.
            if (_blockLength == 64) { Compress(_block); _blockLength = 0; }
        }
    }

    protected override byte[] HashFinal()
    {
        // Taken before padding, because HashCore adds the padding to _totalLength as well.
        long bits = _totalLength * 8;
        Span<byte> pad = stackalloc byte[72];
        pad.Clear();
        pad[0] = 0x80;
        // Leaves exactly 8 bytes for the length at the end of a block. With 20 bytes buffered it
        // is 36, filling one block; with 56 it is 64, spilling into a second and using all 72
        // bytes of pad.
        int padLength = (_blockLength < 56 ? 56 : 120) - _blockLength;
        BinaryPrimitives.WriteInt64LittleEndian(pad[padLength..], bits);
        var total = _totalLength;
        HashCore(pad[..(padLength + 8)]);
        _totalLength = total;
        var result = new byte[20];
        for (int i = 0; i < 5; i++) BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4 * i), _h[i]);
        return result;
    }

    void Compress(byte[] block)
    {
        for (int i = 0; i < 16; i++) _x[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(4 * i));
        uint al = _h[0], bl = _h[1], cl = _h[2], dl = _h[3], el = _h[4];
        uint ar = al, br = bl, cr = cl, dr = dl, er = el;
        for (int j = 0; j < 80; j++)
        {
            int round = j >> 4;
            // Must come before the registers shift, since it needs the old al and el.
            uint t = unchecked(Rol(al + F(round, bl, cl, dl) + _x[s_rl[j]] + s_kl[round], s_sl[j]) + el);
            al = el; el = dl; dl = Rol(cl, 10); cl = bl; bl = t;
            // The right line takes the round functions in reverse: F(4) in steps 0 to 15, F(0) in
            // steps 64 to 79.
            t = unchecked(Rol(ar + F(4 - round, br, cr, dr) + _x[s_rr[j]] + s_kr[round], s_sr[j]) + er);
            ar = er; er = dr; dr = Rol(cr, 10); cr = br; br = t;
        }
        // Held back in tmp because the old _h[0] is still needed for _h[4].
        uint tmp = unchecked(_h[1] + cl + dr);
        _h[1] = unchecked(_h[2] + dl + er);
        _h[2] = unchecked(_h[3] + el + ar);
        _h[3] = unchecked(_h[4] + al + br);
        _h[4] = unchecked(_h[0] + bl + cr);
        _h[0] = tmp;
    }

    /// <summary>
    /// In round 1 each bit of x picks y or z; in round 3 each bit of z picks x or y.
    /// </summary>
    static uint F(int round, uint x, uint y, uint z) => round switch
    {
        0 => x ^ y ^ z,
        1 => (x & y) | (~x & z),
        2 => (x | ~y) ^ z,
        3 => (x & z) | (y & ~z),
        _ => x ^ (y | ~z),
    };

    static uint Rol(uint x, int n) => (x << n) | (x >> (32 - n));
}

/// <summary>HMAC (RFC 2104) over <see cref="RipeMd160"/>, block size 64 bytes.</summary>
public sealed class HmacRipeMd160Algorithm : KeyedHashAlgorithm
{
    const int BlockSize = 64;
    readonly RipeMd160 _inner = new();
    readonly RipeMd160 _outer = new();
    byte[] _innerPad = [];
    byte[] _outerPad = [];
    /// <summary>
    /// True once the inner pad has been fed for the current message.
    /// </summary>
    bool _started;

    public HmacRipeMd160Algorithm(byte[] key)
    {
        HashSizeValue = 160;
        Key = key;
    }

    public override byte[] Key
    {
        get => (byte[])KeyValue.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // A 65-byte key becomes its 20-byte digest, which the getter then returns; a 64-byte
            // key is kept whole.
            KeyValue = value.Length > BlockSize ? _inner.ComputeHash(value) : (byte[])value.Clone();
            _innerPad = new byte[BlockSize];
            _outerPad = new byte[BlockSize];
            for (int i = 0; i < BlockSize; i++)
            {
                // Short keys are extended with zeros to the block size.
                byte k = i < KeyValue.Length ? KeyValue[i] : (byte)0;
                _innerPad[i] = (byte)(k ^ 0x36);
                _outerPad[i] = (byte)(k ^ 0x5C);
            }
            Initialize();
        }
    }

    /// <summary>
    /// The outer hasher is left alone here, as HashFinal resets it just before use.
    /// </summary>
    public override void Initialize()
    {
        _inner.Initialize();
        _started = false;
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize)
    {
        if (!_started) { _inner.TransformBlock(_innerPad, 0, BlockSize, null, 0); _started = true; }
        _inner.TransformBlock(array, ibStart, cbSize, null, 0);
    }

    protected override byte[] HashFinal()
    {
        // Covers a message for which HashCore never ran; the pad must still come first.
        if (!_started) _inner.TransformBlock(_innerPad, 0, BlockSize, null, 0);
        _inner.TransformFinalBlock([], 0, 0);
        var innerHash = _inner.Hash!;
        _outer.Initialize();
        _outer.TransformBlock(_outerPad, 0, BlockSize, null, 0);
        _outer.TransformFinalBlock(innerHash, 0, innerHash.Length);
        var result = _outer.Hash!;
        Initialize();
        return result;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) { _inner.Dispose(); _outer.Dispose(); }
        base.Dispose(disposing);
    }
}
