/*
 * Checks the hash, keyed-hash and hex helpers of EncryptUtil, and the RipeMd160 algorithm on its
 * own, against fixed digests, the .NET hash classes and an HMAC worked out by hand. The vector
 * theories pass text through a helper and compare hex strings exactly, so upper-case output is
 * part of the contract. Two switch expressions turn the algorithm name in the test data into a
 * call, and in both the last arm takes any name not listed. The class does not derive from
 * CryptoTest: no engine or settings are involved, and the tests share only constants and case
 * data.
 */
using System.Security.Cryptography;
using System.Text;

namespace Morvane.Quillet.Tests.Crypto;

/// <summary>Digests and keyed digests against the published test vectors.</summary>
public sealed class DigestTests
{
    const string Alphabet = "abcdefghijklmnopqrstuvwxyz";
    const string AlphaNum = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// At 80 bytes the text itself runs past the first 64-byte block of MD5 and RIPEMD-160.
    /// </summary>
    const string Digits80 = "12345678901234567890123456789012345678901234567890123456789012345678901234567890";
    /// <summary>
    /// These 56 bytes fit one 64-byte block, but the padding byte and the 8-byte length do not: 56
    /// + 1 + 8 = 65, so a second block is needed. That exercises the padding overflow.
    /// </summary>
    const string Abcdbcde = "abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq";

    // RFC 1321, appendix A.5.
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData(Alphabet, "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData(AlphaNum, "D174AB98D277D9F5A5611C2C9F419D9F")]
    [InlineData(Digits80, "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Md5SuiteOfRfc1321(string input, string expected) => Assert.Equal(expected, EncryptUtil.Md532(input));

    // FIPS 180 examples ("abc", the two-block message) and the digests of the empty message.
    [Theory]
    [InlineData("sha1", "", "DA39A3EE5E6B4B0D3255BFEF95601890AFD80709")]
    [InlineData("sha1", "abc", "A9993E364706816ABA3E25717850C26C9CD0D89D")]
    [InlineData("sha1", Abcdbcde, "84983E441C3BD26EBAAE4AA1F95129E5E54670F1")]
    [InlineData("sha256", "", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("sha256", "abc", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    [InlineData("sha256", Abcdbcde, "248D6A61D20638B8E5C026930C3E6039A33CE45964FF2167F6ECEDD419DB06C1")]
    [InlineData("sha384", "", "38B060A751AC96384CD9327EB1B1E36A21FDB71114BE07434C0CC7BF63F6E1DA274EDEBFE76F65FBD51AD2F14898B95B")]
    [InlineData("sha384", "abc", "CB00753F45A35E8BB5A03D699AC65007272C32AB0EDED1631A8B605A43FF5BED8086072BA1E7CC2358BAECA134C825A7")]
    [InlineData("sha512", "", "CF83E1357EEFB8BDF1542850D66D8007D620E4050B5715DC83F4A921D36CE9CE47D0D13C5D85F2B0FF8318D2877EEC2F63B931BD47417A81A538327AF927DA3E")]
    [InlineData("sha512", "abc", "DDAF35A193617ABACC417349AE20413112E6FA4E89A97EA20A9EEEE64B55D39A2192992A274FC1A836BA3C23A3FEEBBD454D4423643CE80E2A9AC94FA54CA49F")]
    public void ShaFamilyFipsVectors(string algorithm, string input, string expected)
    {
        // An unlisted or misspelt name ends up as SHA-384, so a new algorithm in the data needs
        // its own arm here.
        var actual = algorithm switch
        {
            "sha1" => EncryptUtil.Sha1(input),
            "sha256" => EncryptUtil.Sha256(input),
            "sha512" => EncryptUtil.Sha512(input),
            // There is no plain SHA-384 operation; the shared helper serves it.
            _ => EncryptUtil.HashAlgorithmBase(SHA384.Create(), input, Encoding.UTF8),
        };
        Assert.Equal(expected, actual);
    }

    // Published RIPEMD-160 vectors (Bosselaers' page), through the stand-alone algorithm.
    [Theory]
    [InlineData("", "9C1185A5C5E9FC54612808977EE8F548B2258D31")]
    [InlineData("a", "0BDC9D2D256B3EE9DAAE347BE6F4DC835A467FFE")]
    [InlineData("abc", "8EB208F7E05D987A9B044A8E98C6B087F15A0BFC")]
    [InlineData("message digest", "5D0689EF49D2FAE572B881B123A85FFA21595F36")]
    [InlineData(Alphabet, "F71C27109C692C1B56BBDCEB5B9D2865B3708DBC")]
    [InlineData(Abcdbcde, "12A053384A9C0C88E405A06C27DCF49ADA62EB2B")]
    [InlineData(AlphaNum, "B0E20B6E3116640286ED3A87A5713079B21F5189")]
    [InlineData(Digits80, "9B752E45573D4B39F4DBD3323CAB82BF63326BFB")]
    public void RipeMd160PublishedVectors(string input, string expected)
    {
        using var h = new RipeMd160();
        // The inputs are plain ASCII, so ASCII and UTF-8 give the same bytes here.
        Assert.Equal(expected, EncryptUtil.HashAlgorithmBase(h, input, Encoding.ASCII));
    }

    /// <summary>
    /// Streams the message through TransformBlock. A piece of 997 bytes is 15 blocks of 64 plus 37
    /// bytes, so the remainder carried from call to call keeps changing and the algorithm's
    /// buffering of partial blocks is tested as well as its compression.
    /// </summary>
    [Fact]
    public void RipeMd160OfAMillionAsFedInUnevenPieces()
    {
        using var h = new RipeMd160();
        var piece = Encoding.ASCII.GetBytes(new string('a', 997));
        int left = 1_000_000;
        while (left > 0)
        {
            // After 1003 full pieces 999,991 bytes are done, and the last piece is cut to the
            // remaining 9.
            int n = Math.Min(left, piece.Length);
            // With a null output buffer TransformBlock only hashes and copies nothing.
            h.TransformBlock(piece, 0, n, null, 0);
            left -= n;
        }
        // The final call adds no data but is required: it applies the padding and length, and Hash
        // cannot be read before it.
        h.TransformFinalBlock([], 0, 0);
        Assert.Equal("52783243C1697BDBE16D37F97F68F08325DC1528", Convert.ToHexString(h.Hash!));
        // The object is reusable after a digest.
        Assert.Equal("8EB208F7E05D987A9B044A8E98C6B087F15A0BFC", Convert.ToHexString(h.ComputeHash("abc"u8.ToArray())));
    }

    // Test cases 1 and 2 of RFC 2202 (MD5, SHA-1), RFC 4231 (SHA-2) and RFC 2286 (RIPEMD-160): the ones whose keys are
    // text (0x0B bytes and "Jefe"). Case 7 of RFC 2202/2286 has a key longer than the block, which is hashed first;
    // its 0xAA key bytes cannot come from UTF-8 text, so the long-key rule is checked with a text key below.
    public static TheoryData<string, string, string, string> HmacCases() => new()
    {
        { "md5", new string('\x0b', 16), "Hi There", "9294727A3638BB1C13F48EF8158BFC9D" },
        { "md5", "Jefe", "what do ya want for nothing?", "750C783E6AB0B503EAA86E310A5DB738" },
        { "sha1", new string('\x0b', 20), "Hi There", "B617318655057264E28BC0B6FB378C8EF146BE00" },
        { "sha1", "Jefe", "what do ya want for nothing?", "EFFCDF6AE5EB2FA2D27416D5F184DF9C259A7C79" },
        { "sha256", new string('\x0b', 20), "Hi There", "B0344C61D8DB38535CA8AFCEAF0BF12B881DC200C9833DA726E9376C2E32CFF7" },
        { "sha256", "Jefe", "what do ya want for nothing?", "5BDCC146BF60754E6A042426089575C75A003F089D2739839DEC58B964EC3843" },
        { "sha384", new string('\x0b', 20), "Hi There", "AFD03944D84895626B0825F4AB46907F15F9DADBE4101EC682AA034C7CEBC59CFAEA9EA9076EDE7F4AF152E8B2FA9CB6" },
        { "sha384", "Jefe", "what do ya want for nothing?", "AF45D2E376484031617F78D2B58A6B1B9C7EF464F5A01B47E42EC3736322445E8E2240CA5E69E2C78B3239ECFAB21649" },
        { "sha512", new string('\x0b', 20), "Hi There", "87AA7CDEA5EF619D4FF0B4241A1D6CB02379F4E2CE4EC2787AD0B30545E17CDEDAA833B7D6B8A702038B274EAEA3F4E4BE9D914EEB61F1702E696C203A126854" },
        { "sha512", "Jefe", "what do ya want for nothing?", "164B7A7BFCF819E2E395FBE73B56E0A387BD64222E831FD610270CD7EA2505549758BF75C05A994A6D034F65F8F0E6FDCAEAB1A34D4A6B4B636E070A38BCE737" },
        { "ripemd160", new string('\x0b', 20), "Hi There", "24CB4BD67D20FC1A5D2ED7732DCC39377F0A5668" },
        { "ripemd160", "Jefe", "what do ya want for nothing?", "DDA6C0213A485A9E24F4742064A7F033B43C4069" },
    };

    /// <summary>
    /// The rows list the key before the data, while the helper below takes the data first; swapping
    /// two strings would compile and only show up as wrong digests.
    /// </summary>
    [Theory]
    [MemberData(nameof(HmacCases))]
    public void HmacPublishedVectors(string algorithm, string key, string data, string expected) =>
        Assert.Equal(expected, Hmac(algorithm, data, key));

    /// <summary>
    /// Maps a name from HmacCases to the helper, in EncryptUtil's order of data, then key. Names
    /// not listed go to RIPEMD-160.
    /// </summary>
    static string Hmac(string algorithm, string data, string key) => algorithm switch
    {
        "md5" => EncryptUtil.HmacMd5(data, key),
        "sha1" => EncryptUtil.HmacSha1(data, key),
        "sha256" => EncryptUtil.HmacSha256(data, key),
        "sha384" => EncryptUtil.HmacSha384(data, key),
        "sha512" => EncryptUtil.HmacSha512(data, key),
        _ => EncryptUtil.HmacRipeMd160(data, key),
    };

    /// <summary>
    /// The lengths sit on both sides of the 64-byte limit: 63 is padded, 64 fills the block
    /// exactly, 65 and 200 are hashed first, and 0 leaves nothing but padding.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(200)]
    public void HmacRipeMd160FollowsRfc2104AroundTheBlockSize(int keyLength)
    {
        // RFC 2104 written out: a key longer than the 64-byte block is hashed first, then padded with zeros.
        var key = new string('k', keyLength);
        // The letter k takes one byte in UTF-8, so the byte count equals keyLength.
        var keyBytes = Encoding.UTF8.GetBytes(key);
        using var h = new RipeMd160();
        // The comparison is strict: a key of exactly 64 bytes is used as it is. A longer one
        // shrinks to its 20-byte digest, which leaves 44 bytes of padding.
        if (keyBytes.Length > 64) keyBytes = h.ComputeHash(keyBytes);
        // A new array is already zeroed, so copying the key to its start does the padding.
        var block = new byte[64];
        keyBytes.CopyTo(block, 0);
        // Inner digest: the block XORed with 0x36, followed by the message. The outer one XORs the
        // same block with 0x5C and appends the inner digest. One object serves all of these
        // digests because ComputeHash resets it after each.
        var inner = h.ComputeHash([.. block.Select(b => (byte)(b ^ 0x36)), .. "message"u8.ToArray()]);
        var outer = h.ComputeHash([.. block.Select(b => (byte)(b ^ 0x5C)), .. inner]);
        Assert.Equal(Convert.ToHexString(outer), EncryptUtil.HmacRipeMd160("message", key));
    }

    /// <summary>
    /// A salt is not simply appended: the hashed text is the value followed by the salt between the
    /// brackets U+300E and U+300F. Changing the brackets or their encoding would change every
    /// salted digest.
    /// </summary>
    [Fact]
    public void SaltIsWrappedInCornerBrackets()
    {
        Assert.Equal(EncryptUtil.Md532("pw\u300Ex\u300F"), EncryptUtil.Md532("pw", "x"));
        // Computed with .NET's MD5, so it does not rest on EncryptUtil agreeing with itself. The
        // text is 9 bytes long: 2 for pw, 3 for each bracket and 1 for x.
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("pw『x』"))), EncryptUtil.Md532("pw", "x"));
        // A null salt adds nothing at all, not an empty pair of brackets.
        Assert.Equal(EncryptUtil.Md532("pw"), EncryptUtil.Md532("pw", null));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", EncryptUtil.Md532("", null));
        // Text is hashed as UTF-8.
        Assert.Equal(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("中文"))), EncryptUtil.Sha256("中文"));
    }

    [Fact]
    public void AnAbsentValueRaisesTheArgumentError()
    {
        // The calls are wrapped in delegates so that each one throws inside the assertion, not
        // while the array is being built.
        var calls = new Func<string>[]
        {
            () => EncryptUtil.Md532(null!), () => EncryptUtil.Md532(null!, "s"), () => EncryptUtil.Sha1(null!),
            () => EncryptUtil.Sha256(null!), () => EncryptUtil.Sha512(null!), () => EncryptUtil.HmacMd5(null!, "k"),
            () => EncryptUtil.HmacSha1(null!, "k"), () => EncryptUtil.HmacSha256(null!, "k"),
            () => EncryptUtil.HmacSha384(null!, "k"), () => EncryptUtil.HmacSha512(null!, "k"),
            () => EncryptUtil.HmacRipeMd160(null!, "k"), () => EncryptUtil.AesStr(null!, "0123456789", "0123456789"),
        };
        foreach (var call in calls)
        {
            // ThrowsAny also accepts derived types such as ArgumentNullException.
            var e = Assert.ThrowsAny<ArgumentException>(call);
            // The match is exact. ArgumentException appends the parameter name to Message when it
            // is given one, so adding a name in EncryptUtil would break this.
            Assert.Equal("未将对象引用设置到对象的实例。", e.Message);
        }
    }

    /// <summary>
    /// The format is applied to each byte and the results are joined with nothing between them. A
    /// separator in the format therefore also follows the last byte, as in 0-255-16-.
    /// </summary>
    [Theory]
    [InlineData("{0:X2}", "00FF10")]
    [InlineData("{0:x2}", "00ff10")]
    [InlineData("{0}-", "0-255-16-")]
    public void Bytes2StrFormatsEachByte(string format, string expected) =>
        Assert.Equal(expected, EncryptUtil.Bytes2Str(new byte[] { 0, 255, 16 }, format));

    /// <summary>
    /// Spaces are dropped before the digits are paired, so "1 0" is the single byte 0x10, which is
    /// 16. Both letter cases are accepted.
    /// </summary>
    [Theory]
    [InlineData("00ff10", new byte[] { 0, 255, 16 })]
    [InlineData("00 FF 1 0", new byte[] { 0, 255, 16 })]
    [InlineData("", new byte[0])]
    public void Str2BytesReadsHexPairs(string hex, byte[] expected) => Assert.Equal(expected, EncryptUtil.Str2Bytes(hex));

    /// <summary>
    /// The three cases fail for different reasons: an odd number of digits, a letter outside the
    /// hex range, and a sign, which some number parsers would let through.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0g")]
    [InlineData("+1")]
    public void Str2BytesRefusesOddOrNonHexText(string hex) => Assert.Throws<FormatException>(() => EncryptUtil.Str2Bytes(hex));
}
