using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Morvane.Quillet;

/// <summary>
/// Digests, keyed digests, symmetric ciphers, Base64 and XXTEA. Text is UTF-8 unless an operation says otherwise;
/// digests come back as uppercase hex.
/// </summary>
public static class EncryptUtil
{
    const string NullValueMessage = "未将对象引用设置到对象的实例。";
    const string DesEncryptFailed = "转换出错！";
    const string DesDecryptFailed = "解密出错！";
    const uint Delta = 0x9E3779B9;

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // ---- digests ----

    public static string Md532(string value) => Hash(MD5.Create(), value);

    /// <summary>MD5 of the value followed by the salt in corner brackets, or of the value alone without a salt.</summary>
    public static string Md532(string value, string? salt)
    {
        RequireValue(value);
        return Hash(MD5.Create(), salt is null ? value : value + "『" + salt + "』");
    }

    public static string Sha1(string value) => Hash(SHA1.Create(), value);
    public static string Sha256(string value) => Hash(SHA256.Create(), value);
    public static string Sha512(string value) => Hash(SHA512.Create(), value);

    public static string HmacSha1(string value, string keyVal) => Hash(new HMACSHA1(KeyBytes(keyVal)), value);
    public static string HmacSha256(string value, string keyVal) => Hash(new HMACSHA256(KeyBytes(keyVal)), value);
    public static string HmacSha384(string value, string keyVal) => Hash(new HMACSHA384(KeyBytes(keyVal)), value);
    public static string HmacSha512(string value, string keyVal) => Hash(new HMACSHA512(KeyBytes(keyVal)), value);
    public static string HmacMd5(string value, string keyVal) => Hash(new HMACMD5(KeyBytes(keyVal)), value);
    public static string HmacRipeMd160(string value, string keyVal) => Hash(new HmacRipeMd160Algorithm(KeyBytes(keyVal)), value);

    static string Hash(HashAlgorithm algorithm, string value)
    {
        using (algorithm) return HashAlgorithmBase(algorithm, value, s_utf8);
    }

    static byte[] KeyBytes(string keyVal)
    {
        ArgumentNullException.ThrowIfNull(keyVal);
        return s_utf8.GetBytes(keyVal);
    }

    static void RequireValue(object? value)
    {
        if (value is null) throw new ArgumentNullException(null, NullValueMessage);
    }

    /// <summary>The digest of <paramref name="source"/> in the given encoding, as uppercase hex.</summary>
    public static string HashAlgorithmBase(HashAlgorithm hashAlgorithmObj, string source, Encoding encoding)
    {
        RequireValue(source);
        ArgumentNullException.ThrowIfNull(hashAlgorithmObj);
        ArgumentNullException.ThrowIfNull(encoding);
        return Bytes2Str(hashAlgorithmObj.ComputeHash(encoding.GetBytes(source)), "{0:X2}");
    }

    /// <summary>Each byte formatted with a composite format such as "{0:X2}", concatenated.</summary>
    public static string Bytes2Str(IEnumerable<byte> source, string formatStr)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(formatStr);
        var sb = new StringBuilder();
        foreach (var b in source) sb.AppendFormat(CultureInfo.InvariantCulture, formatStr, b);
        return sb.ToString();
    }

    /// <summary>Hex digits (either case, spaces ignored) to bytes.</summary>
    public static byte[] Str2Bytes(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var hex = source.Replace(" ", "", StringComparison.Ordinal);
        if (hex.Length % 2 != 0) throw new FormatException($"Str2Bytes: an odd number of hex digits ({hex.Length}).");
        var result = new byte[hex.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            if (!byte.TryParse(hex.AsSpan(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out result[i]))
                throw new FormatException($"Str2Bytes: \"{hex.Substring(2 * i, 2)}\" at position {2 * i} is not a hex byte.");
        }
        return result;
    }

    /// <summary>
    /// The short form of a key string: the first 16 characters of the Base64 of its UTF-8, in upper case.
    /// The string's UTF-8 must be at least 10 bytes long.
    /// </summary>
    public static byte[] FormatByte(string strVal, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(strVal);
        ArgumentNullException.ThrowIfNull(encoding);
        var b64 = Convert.ToBase64String(s_utf8.GetBytes(strVal));
        if (b64.Length < 16)
            throw new ArgumentException($"FormatByte: a key or vector string must come to at least 10 UTF-8 bytes (this one has {s_utf8.GetByteCount(strVal)}).", nameof(strVal));
        return encoding.GetBytes(b64.Substring(0, 16).ToUpperInvariant());
    }

    /// <summary>The string padded with spaces to n characters, as UTF-8, cut to its first n bytes.</summary>
    static byte[] PaddedBytes(string s, int n)
    {
        ArgumentNullException.ThrowIfNull(s);
        var bytes = s_utf8.GetBytes(s.PadRight(n, ' '));
        return bytes.Length == n ? bytes : bytes.AsSpan(0, n).ToArray();
    }

    static Aes NewAes(byte[] key, byte[] iv)
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }

    // ---- AES over strings: short-form key and vector (AES-128) ----

    public static string AesStr(string value, string keyVal, string ivVal)
    {
        RequireValue(value);
        using var aes = NewAes(FormatByte(keyVal, s_utf8), FormatByte(ivVal, s_utf8));
        return Convert.ToBase64String(aes.EncryptCbc(s_utf8.GetBytes(value), aes.IV));
    }

    public static string UnAesStr(string value, string keyVal, string ivVal)
    {
        RequireValue(value);
        using var aes = NewAes(FormatByte(keyVal, s_utf8), FormatByte(ivVal, s_utf8));
        return s_utf8.GetString(aes.DecryptCbc(Convert.FromBase64String(value), aes.IV));
    }

    // ---- AES over bytes: space-padded key (AES-256) and vector; failures give null ----

    public static byte[]? AesByte(byte[] data, string keyVal, string ivVal)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            using var aes = NewAes(PaddedBytes(keyVal, 32), PaddedBytes(ivVal, 16));
            return aes.EncryptCbc(data, aes.IV);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return null;
        }
    }

    public static byte[]? UnAesByte(byte[] data, string keyVal, string ivVal)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            // Every ciphertext holds at least the padding block; the stream would take nothing for an empty plaintext.
            if (data.Length == 0) return null;
            using var aes = NewAes(PaddedBytes(keyVal, 32), PaddedBytes(ivVal, 16));
            using var decryptor = aes.CreateDecryptor();
            using var input = new MemoryStream(data, writable: false);
            using var crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read);
            using var output = new MemoryStream(data.Length);
            var chunk = new byte[1024];
            int read;
            while ((read = crypto.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, read);
            return output.ToArray();
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException)
        {
            return null;
        }
    }

    // ---- DES: 8-character ASCII key and vector; failures give a text instead ----

    public static string Des(string value, string keyVal, string ivVal)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(value);
            using var des = NewDes(keyVal, ivVal);
            return BitConverter.ToString(des.EncryptCbc(s_utf8.GetBytes(value), des.IV));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return DesEncryptFailed;
        }
    }

    public static string UnDes(string value, string keyVal, string ivVal)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(value);
            var parts = value.Split('-');
            var cipher = new byte[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                cipher[i] = byte.Parse(parts[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            using var des = NewDes(keyVal, ivVal);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(des.DecryptCbc(cipher, des.IV));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException or OverflowException)
        {
            return DesDecryptFailed;
        }
    }

    static DES NewDes(string keyVal, string ivVal)
    {
        var des = DES.Create();
        try
        {
            des.Mode = CipherMode.CBC;
            des.Padding = PaddingMode.PKCS7;
            des.Key = DesBytes(keyVal);
            des.IV = DesBytes(ivVal);
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    static byte[] DesBytes(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var bytes = Encoding.ASCII.GetBytes(s.Length > 8 ? s.Substring(0, 8) : s);
        if (bytes.Length != 8) throw new ArgumentException("A DES key or vector needs 8 characters.");
        return bytes;
    }

    // ---- Base64 ----

    public static string Base64(string value) => Convert.ToBase64String(s_utf8.GetBytes(value));
    public static string UnBase64(string value) => s_utf8.GetString(Convert.FromBase64String(value));
    public static string Base64Encrypt(string value) => Convert.ToBase64String(Encoding.Default.GetBytes(value));
    public static string Base64Decrypt(string ciphervalue) => Encoding.Default.GetString(Convert.FromBase64String(ciphervalue));

    // ---- XXTEA ----

    public static byte[] XXTEAEncrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        if (Data.Length == 0) return Data;
        return ToByteArray(Encrypt(ToUInt32Array(Data, true), ToUInt32Array(Key, false)), false);
    }

    /// <summary>
    /// Reverses <see cref="XXTEAEncrypt"/>. A wrong key or damaged data shows as a length word that does not fit
    /// the data, which raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] XXTEADecrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        if (Data.Length == 0) return Data;
        var words = Decrypt(ToUInt32Array(Data, false), ToUInt32Array(Key, false));
        uint length = words[^1];
        long available = (words.Length - 1) * 4L;
        if (length > available)
            throw new InvalidDataException($"XXTEADecrypt: the decrypted length ({length}) is larger than the {available} bytes of data (wrong key or damaged data).");
        return ToByteArray(words, true);
    }

    /// <summary>Bytes to little-endian words, the last one zero-filled; optionally one more word holding the byte count.</summary>
    public static uint[] ToUInt32Array(byte[] Data, bool IncludeLength)
    {
        ArgumentNullException.ThrowIfNull(Data);
        int n = (Data.Length + 3) / 4;
        var result = new uint[IncludeLength ? n + 1 : n];
        for (int i = 0; i < Data.Length; i++) result[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
        if (IncludeLength) result[n] = (uint)Data.Length;
        return result;
    }

    /// <summary>Words to little-endian bytes; with a length word, only that many bytes.</summary>
    public static byte[] ToByteArray(uint[] Data, bool IncludeLength)
    {
        ArgumentNullException.ThrowIfNull(Data);
        long n;
        if (IncludeLength)
        {
            if (Data.Length == 0) throw new ArgumentException("ToByteArray: no length word.", nameof(Data));
            n = Data[^1];
            long available = (Data.Length - 1) * 4L;
            if (n > available)
                throw new ArgumentException($"ToByteArray: the length word ({n}) is larger than the {available} bytes before it.", nameof(Data));
        }
        else
        {
            n = Data.Length * 4L;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++) result[i] = (byte)(Data[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    /// <summary>XXTEA encryption of the words in place (arrays of fewer than 2 words are left as they are).</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        int n = v.Length - 1;
        if (n < 1) return v;
        k = WidenKey(k);
        uint z = v[n], y, sum = 0, e;
        int p, q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + Delta);
            e = (sum >> 2) & 3;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = unchecked(v[p] += Mx(sum, y, z, p, e, k));
            }
            y = v[0];
            z = unchecked(v[n] += Mx(sum, y, z, p, e, k));
        }
        return v;
    }

    /// <summary>XXTEA decryption of the words in place (arrays of fewer than 2 words are left as they are).</summary>
    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        int n = v.Length - 1;
        if (n < 1) return v;
        k = WidenKey(k);
        uint z, y = v[0], e;
        int p, q = 6 + 52 / (n + 1);
        uint sum = unchecked((uint)q * Delta);
        while (sum != 0)
        {
            e = (sum >> 2) & 3;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = unchecked(v[p] -= Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = unchecked(v[0] -= Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
        return v;
    }

    // Only words 0 to 3 are used; a short key reads as zero-padded.
    static uint[] WidenKey(uint[] k)
    {
        if (k.Length >= 16) return k;
        var wide = new uint[16];
        k.CopyTo(wide, 0);
        return wide;
    }

    static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked(((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z)));
}

/// <summary>RIPEMD-160 (Dobbertin, Bosselaers, Preneel), which .NET does not offer on every platform.</summary>
public sealed class RipeMd160 : HashAlgorithm
{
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
        _totalLength += source.Length;
        while (source.Length > 0)
        {
            int take = Math.Min(64 - _blockLength, source.Length);
            source[..take].CopyTo(_block.AsSpan(_blockLength));
            _blockLength += take;
            source = source[take..];
            if (_blockLength == 64) { Compress(_block); _blockLength = 0; }
        }
    }

    protected override byte[] HashFinal()
    {
        long bits = _totalLength * 8;
        Span<byte> pad = stackalloc byte[72];
        pad.Clear();
        pad[0] = 0x80;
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
            uint t = unchecked(Rol(al + F(round, bl, cl, dl) + _x[s_rl[j]] + s_kl[round], s_sl[j]) + el);
            al = el; el = dl; dl = Rol(cl, 10); cl = bl; bl = t;
            t = unchecked(Rol(ar + F(4 - round, br, cr, dr) + _x[s_rr[j]] + s_kr[round], s_sr[j]) + er);
            ar = er; er = dr; dr = Rol(cr, 10); cr = br; br = t;
        }
        uint tmp = unchecked(_h[1] + cl + dr);
        _h[1] = unchecked(_h[2] + dl + er);
        _h[2] = unchecked(_h[3] + el + ar);
        _h[3] = unchecked(_h[4] + al + br);
        _h[4] = unchecked(_h[0] + bl + cr);
        _h[0] = tmp;
    }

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
            KeyValue = value.Length > BlockSize ? _inner.ComputeHash(value) : (byte[])value.Clone();
            _innerPad = new byte[BlockSize];
            _outerPad = new byte[BlockSize];
            for (int i = 0; i < BlockSize; i++)
            {
                byte k = i < KeyValue.Length ? KeyValue[i] : (byte)0;
                _innerPad[i] = (byte)(k ^ 0x36);
                _outerPad[i] = (byte)(k ^ 0x5C);
            }
            Initialize();
        }
    }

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
