/*
 * Checks EncryptUtil's XXTEA at three levels: whole byte arrays through XXTEAEncrypt and
 * XXTEADecrypt, the packing between bytes and 32-bit words, and the word-block functions Encrypt
 * and Decrypt. Fixed vectors pin the ciphertext, and round trips show that decryption undoes it.
 * Bad input fails by layer: the packing throws ArgumentException, byte-level decryption
 * InvalidDataException. The tests share no state, so they can run in any order.
 */
using System.Text;

namespace Morvane.Quillet.Tests.Crypto;

/// <summary>XXTEA: known answers, packing, lengths and the bounds check on decryption.</summary>
public sealed class XxteaTests
{
    static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    // Computed with the reference C code of Wheeler and Needham's corrected block TEA ("btea"), the data packed with
    // its length word and the key zero-padded to 16 bytes.
    [Theory]
    [InlineData("Hello", "1234567890abcdef", "6091A73516662684F881BF67")]
    [InlineData("Hello, XXTEA!", "short", "075268A292651E2C69220E5EB55A78AD9B89F77F")]
    [InlineData("abcdefgh", "", "696C8E1DB3E1B9B545D26972")]
    [InlineData("The quick brown fox jumps over the lazy dog", "0123456789ABCDEFtail-ignored", "63361F07186EE878FFE68E3BE72E17C3E66D18E19C0DBB3973E3F079297CA41A829EC4BFC2E1C8D4E73984B864C5D191")]
    [InlineData("x", "k", "3144829D2D9ED9E4")]
    public void MatchesTheReferenceImplementation(string plain, string key, string cipherHex)
    {
        var cipher = EncryptUtil.XXTEAEncrypt(Ascii(plain), Ascii(key));
        Assert.Equal(cipherHex, Convert.ToHexString(cipher));
        Assert.Equal(plain, Encoding.ASCII.GetString(EncryptUtil.XXTEADecrypt(cipher, Ascii(key))));
    }

    [Fact]
    public void FiveBytesBecomeTwelve()
    {
        var data = new byte[] { 1, 2, 3, 4, 5 };
        var key = Ascii("0123456789abcdef");
        var cipher = EncryptUtil.XXTEAEncrypt(data, key);
        // Five bytes fill two words and the length word makes three, so 12 bytes; decryption needs
        // that length to drop the three padding bytes.
        Assert.Equal(12, cipher.Length);
        Assert.Equal(data, EncryptUtil.XXTEADecrypt(cipher, key));
    }

    [Fact]
    public void KeyBytesPastTheSixteenthHaveNoEffectAndShortKeysAreZeroPadded()
    {
        var data = Ascii("some data to encrypt");
        Assert.Equal(EncryptUtil.XXTEAEncrypt(data, Ascii("0123456789abcdef")), EncryptUtil.XXTEAEncrypt(data, Ascii("0123456789abcdefXYZ")));
        // Three key bytes plus five zeros are still short of 16, so equal output shows that
        // missing key bytes count as zero.
        Assert.Equal(EncryptUtil.XXTEAEncrypt(data, Ascii("abc")), EncryptUtil.XXTEAEncrypt(data, [.. Ascii("abc"), 0, 0, 0, 0, 0]));
        // Without this, a cipher that ignored its key would pass both equalities above.
        Assert.NotEqual(EncryptUtil.XXTEAEncrypt(data, Ascii("abc")), EncryptUtil.XXTEAEncrypt(data, Ascii("abd")));
    }

    [Fact]
    public void EmptyDataIsReturnedAsItIs()
    {
        var empty = Array.Empty<byte>();
        // Same compares references: the caller gets its own array back, with no length word added.
        Assert.Same(empty, EncryptUtil.XXTEAEncrypt(empty, Ascii("k")));
        Assert.Same(empty, EncryptUtil.XXTEADecrypt(empty, Ascii("k")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(100)]
    [InlineData(1001)]
    public void RoundTripsAndSizes(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var key = Ascii("key of the test");
        var cipher = EncryptUtil.XXTEAEncrypt(data, key);
        // Rounds up to whole words and adds the length word: 7 bytes give 10 / 4 = 2 words, plus
        // 1, so 12 bytes; 8 bytes also give 12.
        Assert.Equal(4 * ((length + 3) / 4 + 1), cipher.Length);
        Assert.Equal(data, EncryptUtil.XXTEADecrypt(cipher, key));
    }

    [Fact]
    public void PackingIsLittleEndianWithAnOptionalLengthWord()
    {
        var bytes = new byte[] { 0x01, 0x02, 0x03, 0x04, 0x05 };
        Assert.Equal(new uint[] { 0x04030201, 0x05 }, EncryptUtil.ToUInt32Array(bytes, false));
        Assert.Equal(new uint[] { 0x04030201, 0x05, 5 }, EncryptUtil.ToUInt32Array(bytes, true));
        // Without a length word the zero padding cannot be told from data, so all 8 bytes come
        // back.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 0, 0, 0 }, EncryptUtil.ToByteArray(new uint[] { 0x04030201, 0x05 }, false));
        Assert.Equal(bytes, EncryptUtil.ToByteArray(new uint[] { 0x04030201, 0x05, 5 }, true));
        Assert.Empty(EncryptUtil.ToByteArray(new uint[] { 0 }, true));
    }

    [Fact]
    public void ALengthWordLargerThanTheDataIsRefused()
    {
        // Two data words hold 8 bytes, and the length word claims 9, just one too many.
        var e = Assert.Throws<ArgumentException>(() => EncryptUtil.ToByteArray(new uint[] { 1, 2, 9 }, true));
        Assert.Contains("9", e.Message);
        // Read as a signed number this length would be -1, which must not pass as small enough.
        Assert.Throws<ArgumentException>(() => EncryptUtil.ToByteArray(new uint[] { 0xFFFFFFFF }, true));
        Assert.Throws<ArgumentException>(() => EncryptUtil.ToByteArray([], true));
    }

    [Fact]
    public void DecryptingWithAWrongKeyRaisesAClearError()
    {
        var data = Ascii("a message of a few words");
        var cipher = EncryptUtil.XXTEAEncrypt(data, Ascii("the right key"));
        var e = Assert.Throws<InvalidDataException>(() => EncryptUtil.XXTEADecrypt(cipher, Ascii("the wrong key")));
        Assert.Contains("wrong key or damaged data", e.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(13)]
    public void DecryptingTruncatedDataRaisesAClearError(int cut)
    {
        var key = Ascii("the right key");
        var cipher = EncryptUtil.XXTEAEncrypt(Ascii("a message of a few words"), key);
        // The 24-byte text encrypts to 28 bytes. Cutting 4 leaves 24, still whole words, so the
        // length alone cannot reveal the damage; the other cuts leave 27, 23 and 15.
        Assert.Throws<InvalidDataException>(() => EncryptUtil.XXTEADecrypt(cipher[..^cut], key));
    }

    [Fact]
    public void BlockOperationsLeaveArraysOfOneWordAlone()
    {
        var one = new uint[] { 42 };
        // XXTEA mixes each word with its neighbours and needs two words at least.
        Assert.Equal(new uint[] { 42 }, EncryptUtil.Encrypt(one, new uint[] { 1, 2, 3, 4 }));
        Assert.Equal(new uint[] { 42 }, EncryptUtil.Decrypt(one, new uint[] { 1, 2, 3, 4 }));
        var v = new uint[] { 1, 2, 3 };
        var k = new uint[] { 9, 8, 7, 6 };
        // The expected words are written out again, so the test holds whether or not Encrypt works
        // in place on v.
        Assert.Equal(new uint[] { 1, 2, 3 }, EncryptUtil.Decrypt(EncryptUtil.Encrypt(v, k), k));
    }
}
