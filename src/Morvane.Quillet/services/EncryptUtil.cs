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
