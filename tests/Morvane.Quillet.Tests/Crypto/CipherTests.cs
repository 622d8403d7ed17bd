/*
 * Checks EncryptUtil against independent results: a published AES vector, the platform's own AES
 * and DES classes, and known Base64 texts. The two AES forms derive their keys differently:
 * AesByte pads or cuts the UTF-8 text to 32 and 16 bytes, while AesStr uses 16 characters of
 * upper-cased Base64. They also fail differently, since AesByte and UnAesByte return null, AesStr
 * and UnAesStr throw, and the DES pair returns a fixed error text. Callers rely on these forms, so
 * a change to any of them shows up here.
 */
using System.Security.Cryptography;
using System.Text;

namespace Morvane.Quillet.Tests.Crypto;

/// <summary>AES over strings and bytes, DES and Base64: derivations, known answers, failure forms.</summary>
public sealed class CipherTests
{
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The key length selects the variant: 32 bytes give AES-256 and 16 give AES-128. EncryptCbc
    /// applies PKCS7 padding by default. The caller disposes the result.
    /// </summary>
    static Aes Reference(byte[] key, byte[] iv)
    {
        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }

    /// <summary>
    /// Characters below U+0080 take one UTF-8 byte each, so ControlChars(0, 32) yields exactly the
    /// bytes 00 to 1F.
    /// </summary>
    static string ControlChars(int from, int count) => new(Enumerable.Range(from, count).Select(i => (char)i).ToArray());

    [Fact]
    public void AesByteMatchesTheFips197Aes256Vector()
    {
        // FIPS-197 C.3: key 00..1F, plaintext 00112233..FF. Those key bytes are the UTF-8 of U+0000..U+001F, so the
        // padded derivation reaches them; with a zero vector the first CBC block is the bare block cipher.
        var key = ControlChars(0, 32);
        var iv = new string('\0', 16);
        var plain = Convert.FromHexString("00112233445566778899AABBCCDDEEFF");
        var cipher = EncryptUtil.AesByte(plain, key, iv)!;
        Assert.Equal(32, cipher.Length); // the data block and a whole padding block
        Assert.Equal("8EA2B7CA516745BFEAFC49904B496089", Convert.ToHexString(cipher, 0, 16));
        // Decryption must also remove the padding block, giving back 16 bytes rather than 32.
        Assert.Equal(plain, EncryptUtil.UnAesByte(cipher, key, iv));
    }

    [Fact]
    public void AesByteKeyIsTheFirst32CharactersOfALongKeyString()
    {
        const string key38 = "plomtawzgqoRKvHNxTLPhjmoe==914QWMX7kpq";
        const string iv26 = "bvetqo7mzxpganhjjtnaiqkc==";
        var data = Utf8("some value 值");
        // These strings are ASCII, so cutting at 32 and 16 characters is the same as cutting at 32
        // and 16 bytes.
        using var aes = Reference(Utf8(key38[..32]), Utf8(iv26[..16]));
        var expected = aes.EncryptCbc(data, aes.IV);
        Assert.Equal(expected, EncryptUtil.AesByte(data, key38, iv26));
        // Changing what lies past the 32nd (key) or 16th (vector) character changes nothing.
        Assert.Equal(expected, EncryptUtil.AesByte(data, key38[..32] + "something else", iv26[..16] + "!"));
    }

    [Fact]
    public void AesByteSpacePadsAShortKeyString()
    {
        var data = Utf8("abc");
        // "short" needs 27 spaces to reach 32 bytes and "iv" needs 14 to reach 16.
        using var aes = Reference(Utf8("short" + new string(' ', 27)), Utf8("iv" + new string(' ', 14)));
        Assert.Equal(aes.EncryptCbc(data, aes.IV), EncryptUtil.AesByte(data, "short", "iv"));
        // Because the padding is made of spaces, spaces at the end of a key or vector make no
        // difference: both calls derive the same bytes.
        Assert.Equal(EncryptUtil.AesByte(data, "short", "iv"), EncryptUtil.AesByte(data, "short   ", "iv      "));
    }

    [Fact]
    public void AesBytePaddedDerivationCutsUtf8BytesNotCharacters()
    {
        // 11 Chinese characters are 33 UTF-8 bytes: the key is the first 32 of them.
        var key = new string('键', 11);
        var data = Utf8("x");
        // The cut falls inside the last character: ten characters fill 30 bytes, and two of the
        // eleventh's three bytes complete the key. The empty vector becomes 16 spaces.
        using var aes = Reference(Utf8(key).AsSpan(0, 32).ToArray(), Utf8(new string(' ', 16)));
        Assert.Equal(aes.EncryptCbc(data, aes.IV), EncryptUtil.AesByte(data, key, ""));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(5000)]
    public void AesByteRoundTripsAnyLength(int length)
    {
        var data = new byte[length];
        // Seeding with the length makes the bytes the same on each run, so a failure can be
        // repeated.
        new Random(length).NextBytes(data);
        var cipher = EncryptUtil.AesByte(data, "k", "v")!;
        // Padding adds 1 to 16 bytes: 0 and 15 give 16, while 16 and 17 both give 32.
        Assert.Equal((length / 16 + 1) * 16, cipher.Length);
        Assert.Equal(data, EncryptUtil.UnAesByte(cipher, "k", "v"));
    }

    [Fact]
    public void UnAesByteFailuresGiveNothing()
    {
        // The text is 40 bytes, so the cipher is 48 bytes in three blocks. Without the last block,
        // the remainder ends in ordinary text where padding bytes should be.
        var cipher = EncryptUtil.AesByte(Utf8("a secret of some length, 40 bytes long.."), "right key", "vector")!;
        Assert.Null(EncryptUtil.UnAesByte(cipher, "wrong key", "vector"));
        Assert.Null(EncryptUtil.UnAesByte(cipher[..^1], "right key", "vector")); // not a whole block
        Assert.Null(EncryptUtil.UnAesByte(cipher[..^16], "right key", "vector")); // last block lost: bad padding
        // Even empty data encrypts to one block of 16 bytes, so an empty cipher cannot be the
        // result of an encryption.
        Assert.Null(EncryptUtil.UnAesByte([], "right key", "vector"));
        Assert.Null(EncryptUtil.UnAesByte(null!, "right key", "vector"));
        Assert.Null(EncryptUtil.UnAesByte(cipher, null!, "vector"));
        Assert.Null(EncryptUtil.AesByte(null!, "k", "v"));
        Assert.Null(EncryptUtil.AesByte([1], "k", null!));
    }

    [Fact]
    public void AesStrUsesTheUppercaseBase64ShortForm()
    {
        const string key = "my secret key";
        const string iv = "初始化向量";
        // Short form: Base64 of the UTF-8, first 16 characters, upper case, as ASCII bytes.
        byte[] Short(string s) => Encoding.ASCII.GetBytes(Convert.ToBase64String(Utf8(s))[..16].ToUpperInvariant());
        using var aes = Reference(Short(key), Short(iv));
        // The short form gives 16 bytes for the key as well as the vector, so this is AES-128,
        // unlike the 32-byte key of AesByte.
        Assert.Equal(16, aes.Key.Length);
        var expected = Convert.ToBase64String(aes.EncryptCbc(Utf8("中文 text"), aes.IV));
        Assert.Equal(expected, EncryptUtil.AesStr("中文 text", key, iv));
        Assert.Equal("中文 text", EncryptUtil.UnAesStr(expected, key, iv));
        Assert.Equal(Short(key), EncryptUtil.FormatByte(key, Encoding.UTF8));
        Assert.Equal("", EncryptUtil.UnAesStr(EncryptUtil.AesStr("", key, iv), key, iv));
    }

    [Fact]
    public void AesStrFailuresAreRaised()
    {
        // Nine UTF-8 bytes give a 12-character Base64 text: too short for the short form.
        Assert.Throws<ArgumentException>(() => EncryptUtil.AesStr("x", "123456789", "0123456789"));
        // Ten UTF-8 bytes, as in "0123456789", encode to 16 Base64 characters including the
        // padding signs, which is the shortest text accepted. The rule holds for the vector as
        // well as the key.
        Assert.Throws<ArgumentException>(() => EncryptUtil.AesStr("x", "0123456789", "123456789"));
        var cipher = EncryptUtil.AesStr("a value that fills two blocks", "0123456789", "0123456789");
        // The value is decoded from Base64 before it is decrypted, so damaged text raises a
        // FormatException and a wrong key a cryptographic one.
        Assert.Throws<FormatException>(() => EncryptUtil.UnAesStr("not base64!", "0123456789", "0123456789"));
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtil.UnAesStr(cipher, "another key", "0123456789"));
    }

    [Fact]
    public void DesMatchesTheReferenceCipherAndRoundTrips()
    {
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes("8bytekey");
        des.IV = Encoding.ASCII.GetBytes("vector!!");
        // BitConverter writes upper-case hex pairs joined by dashes, which is the text form Des
        // returns.
        var expected = BitConverter.ToString(des.EncryptCbc(Utf8("Now is the time for all 好人"), des.IV));
        // Only the first eight characters of the key and the vector count; the extra text here and
        // in the decryption below is ignored.
        var actual = EncryptUtil.Des("Now is the time for all 好人", "8bytekey and more", "vector!!");
        Assert.Equal(expected, actual);
        Assert.Equal("Now is the time for all 好人", EncryptUtil.UnDes(actual, "8bytekey", "vector!! ignored"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly8")]
    [InlineData("nine char")]
    [InlineData("中文字符")]
    public void DesOutputIsWholeBlocksOfDashSeparatedUppercaseHex(string value)
    {
        var text = EncryptUtil.Des(value, "12345678", "abcdefgh");
        var groups = text.Split('-');
        Assert.All(groups, g => Assert.Matches("^[0-9A-F]{2}$", g));
        Assert.Equal(0, groups.Length % 8);
        // DES blocks are 8 bytes and padding is always added: an empty value gives 8 groups,
        // "exactly8" gives 16, and the four Chinese characters, 12 bytes in UTF-8, also give 16.
        Assert.Equal((Encoding.UTF8.GetByteCount(value) / 8 + 1) * 8, groups.Length);
        Assert.Equal(value, EncryptUtil.UnDes(text, "12345678", "abcdefgh"));
    }

    /// <summary>
    /// Too short a key or vector is neither padded, as AesByte does, nor raised as an exception;
    /// the caller receives the error text as the result.
    /// </summary>
    [Theory]
    [InlineData("1234567", "abcdefgh")]
    [InlineData("12345678", "short")]
    [InlineData("", "abcdefgh")]
    public void DesWithAShortKeyOrVectorGivesTheConversionError(string key, string iv) =>
        Assert.Equal("转换出错！", EncryptUtil.Des("value", key, iv));

    [Fact]
    public void DesOfAbsentValueGivesTheConversionError() =>
        Assert.Equal("转换出错！", EncryptUtil.Des(null!, "12345678", "abcdefgh"));

    /// <summary>
    /// The rows are an empty text, letters that are not hex, three bytes that do not fill a block,
    /// eight bytes without dashes, and a group, 100, that is too large for a byte.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("zz-01")]
    [InlineData("01-02-03")]
    [InlineData("0102030405060708")]
    [InlineData("100-01-02-03-04-05-06-07")]
    public void UnDesOfDamagedTextGivesTheDecryptionError(string value) =>
        Assert.Equal("解密出错！", EncryptUtil.UnDes(value, "12345678", "abcdefgh"));

    [Fact]
    public void UnDesWithAnotherKeyGivesTheDecryptionError()
    {
        var text = EncryptUtil.Des("a value long enough for two blocks", "12345678", "abcdefgh");
        // The other key still decrypts whole blocks; the failure shows only in the padding, which
        // no longer fits.
        Assert.Equal("解密出错！", EncryptUtil.UnDes(text, "87654321", "abcdefgh"));
        Assert.Equal("解密出错！", EncryptUtil.UnDes(text, "1234567", "abcdefgh"));
    }

    /// <summary>
    /// "f" shows the padding signs, while "foobar" and the two Chinese characters, six bytes each
    /// in UTF-8, fill their groups and need none.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("foobar", "Zm9vYmFy")]
    [InlineData("中文", "5Lit5paH")]
    public void Base64UsesUtf8(string plain, string encoded)
    {
        Assert.Equal(encoded, EncryptUtil.Base64(plain));
        Assert.Equal(plain, EncryptUtil.UnBase64(encoded));
        // The second pair of methods must give the same results as the first, in both directions.
        Assert.Equal(encoded, EncryptUtil.Base64Encrypt(plain));
        Assert.Equal(plain, EncryptUtil.Base64Decrypt(encoded));
    }
}
