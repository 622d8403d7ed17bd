/*
 * Exercises StoreManager by comparing what goes through SetData, GetData and DeleteAll with the
 * raw text held in StoredSettings. Tests either plant raw text and read it through the store, or
 * write through the store and inspect the raw text. The CryptoTest constructor gives each test its
 * own settings file and engine, so key names such as "k" can be reused. A store keeps the key and
 * vector strings it was created with, so a test must change StoreSettings before its first use of
 * Store or restart the engine afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Crypto;

/// <summary>The encrypted key-value store over the engine's stored settings.</summary>
public sealed class StoreManagerTests : CryptoTest
{
    /// <summary>
    /// Looked up on each use and not kept in a field, because RestartEngine ends the current
    /// instance and the next access has to reach the new one.
    /// </summary>
    static StoreManager Store => StoreManager.Instance;

    // What an earlier install wrote: AES-256-CBC with the first 32 / 16 characters of the default strings.
    static string WrittenByAnEarlierInstall(string plain)
    {
        using var aes = Aes.Create();
        // Written as a literal, independent of StoreSettings.DefaultKey, so a change to the
        // default or to how much of it is used makes these tests fail instead of silently
        // orphaning stored values.
        aes.Key = Encoding.ASCII.GetBytes("plomtawzgqoRKvHNxTLPhjmoe==914QW");
        aes.IV = Encoding.ASCII.GetBytes("bvetqo7mzxpganhj");
        // EncryptCbc pads with PKCS7 unless told otherwise, so one to sixteen bytes are always
        // added.
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), aes.IV));
    }

    /// <summary>
    /// Key and vector are fixed, so equal text always gives equal stored text. That is why the
    /// written value can be compared directly.
    /// </summary>
    [Fact]
    public void ReadsWhatTheDefaultStringsWroteAndWritesTheSame()
    {
        StoredSettings.SetString("old", WrittenByAnEarlierInstall("玩家 42"));
        Assert.Equal("玩家 42", Store.GetData("old"));
        Store.SetData("new", "玩家 42");
        Assert.Equal(WrittenByAnEarlierInstall("玩家 42"), StoredSettings.GetString("new"));
    }

    [Fact]
    public void ANeverSetKeyGivesTheEmptyString() => Assert.Equal("", Store.GetData("never set"));

    /// <summary>
    /// Padding always adds at least one byte, so 15 bytes stay in one block while 16 need two. One,
    /// two and three blocks make 24, 44 and 64 Base64 characters. Length counts UTF-8 bytes: the
    /// two Chinese characters take 6.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("a", 24)]
    [InlineData("fifteen chars!!", 24)]
    [InlineData("sixteen chars!!!", 44)]
    [InlineData("中文", 24)]
    [InlineData("a value of thirty-two ASCII char", 64)]
    public void StoredTextsAreBase64OfWholeBlocks(string value, int storedLength)
    {
        Store.SetData("k", value);
        var stored = StoredSettings.GetString("k");
        Assert.Equal(storedLength, stored.Length);
        int n = Encoding.UTF8.GetByteCount(value);
        // The division n / 16 drops the remainder, and the added 1 is the block that holds the
        // padding. For n = 16 that is 2 blocks or 32 bytes, and 32 / 3 rounded up is 11 groups of
        // 4, giving 44.
        Assert.Equal(4 * (int)Math.Ceiling(16.0 * (n / 16 + 1) / 3), stored.Length);
        Assert.Equal(value, Store.GetData("k"));
    }

    [Fact]
    public void SetDataReplacesAnEarlierValue()
    {
        Store.SetData("k", "first");
        Store.SetData("k", "second");
        Assert.Equal("second", Store.GetData("k"));
    }

    /// <summary>
    /// SetData stores even an empty value as a 24-character block, so blank text did not come from
    /// it. GetData returns such text without trying to decipher it.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("\t\n")]
    [InlineData("")]
    public void BlankStoredTextIsReturnedAsItIs(string blank)
    {
        StoredSettings.SetString("k", blank);
        Assert.Equal(blank, Store.GetData("k"));
    }

    [Fact]
    public void DeleteAllRemovesEveryEntryIncludingForeignOnes()
    {
        Store.SetData("a", "1");
        Store.SetData("b", "2");
        // Written past the store, in plain text: DeleteAll clears the whole of StoredSettings,
        // including entries that other code keeps there.
        StoredSettings.SetString("engine setting", "plain");
        Store.DeleteAll();
        Assert.Equal("", Store.GetData("a"));
        Assert.Equal("", Store.GetData("b"));
        Assert.Empty(StoredSettings.Keys);
    }

    /// <summary>
    /// Each case fails at a later step: Base64 decoding, block length, then deciphering. All three
    /// must surface as the same exception type.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // Base64, but three bytes: not a cipher block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block that does not decipher with the store's key
    public void ADamagedValueRaisesAndChangesNothing(string damaged)
    {
        StoredSettings.SetString("k", damaged);
        Store.SetData("other", "kept");
        // The snapshot is taken after both writes, so any difference later would come from the
        // failed read.
        var before = File.ReadAllBytes(SettingsFile);
        var e = Assert.Throws<InvalidDataException>(() => Store.GetData("k"));
        // The message names the entry, so a damaged one can be found among many.
        Assert.Contains("\"k\"", e.Message);
        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Equal(damaged, StoredSettings.GetString("k"));
        Assert.Equal("kept", Store.GetData("other"));
    }

    [Fact]
    public void AValueWrittenWithAnotherKeyRaises()
    {
        // The 26 bytes pad to two whole blocks, so the stored text has a valid shape and only
        // deciphering can reveal the other key.
        StoredSettings.SetString("k", Convert.ToBase64String(EncryptUtil.AesByte(Encoding.UTF8.GetBytes("a longer value, two blocks"), "other key", "other iv")!));
        Assert.Throws<InvalidDataException>(() => Store.GetData("k"));
    }

    [Fact]
    public void AnAbsentValueRaisesAndStoresNothing()
    {
        Store.SetData("k", "earlier");
        var e = Assert.Throws<ArgumentNullException>(() => Store.SetData("k", null!));
        Assert.Contains("nothing was stored", e.Message);
        Assert.Equal("earlier", Store.GetData("k"));
        // The second refusal uses a key that has never existed, to show that no empty entry is
        // left behind.
        Assert.Throws<ArgumentNullException>(() => Store.SetData("fresh", null!));
        Assert.False(StoredSettings.HasKey("fresh"));
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        Store.SetData("name", "第一行\n第二行 \"quoted\"");
        Store.SetData("empty", "");
        Init();
        RestartEngine();
        // Has to come before the next use of Store, which would create an instance.
        Assert.False(StoreManager.HasInstance);
        Assert.Equal("第一行\n第二行 \"quoted\"", Store.GetData("name"));
        Assert.Equal("", Store.GetData("empty"));
        // GetData returns the empty string for a missing key too; only HasKey shows that the empty
        // value was really stored.
        Assert.True(StoredSettings.HasKey("empty"));
    }

    static void Init()
    {
        Store.Init();
        Store.Dispose();
    }

    [Fact]
    public void ConfiguredStringsAreUsedAndOnlyReadWhatTheyWrote()
    {
        // Must come before the first use of Store, which would otherwise be created with the
        // defaults set by the base constructor.
        StoreSettings.SetCurrent(new StoreSettings("a configured key string", "a configured vector"));
        Store.SetData("k", "value");
        Assert.Equal("value", Store.GetData("k"));
        Assert.Equal(Convert.ToBase64String(EncryptUtil.AesByte("value"u8.ToArray(), "a configured key string", "a configured vector")!), StoredSettings.GetString("k"));

        // The strings are fixed when the store is created; a store on the default strings cannot read the value.
        StoreSettings.SetCurrent(StoreSettings.Default);
        // Without the restart the existing store would keep the configured strings and still read
        // the value.
        RestartEngine();
        Assert.Throws<InvalidDataException>(() => Store.GetData("k"));
    }

    [Fact]
    public void ABrokenConfigurationStopsTheStoreWithoutTouchingStoredValues()
    {
        Store.SetData("k", "value");
        var broken = PathIn("broken.json");
        File.WriteAllText(broken, "{ \"store\": { \"key\": 5 } }");
        // The lookup that returns null stands for an environment with no variables set, so only
        // the file decides.
        var e = Assert.Throws<InvalidDataException>(() => StoreSettings.Load(broken, _ => null));
        Assert.Contains("store.key", e.Message);

        // A store whose settings cannot be read refuses both directions and leaves the stored text alone.
        StoreSettings.SettingsPath = PathIn("vantoro.settings.json");
        File.WriteAllText(StoreSettings.SettingsPath, "{ not json");
        RestartEngine();
        // Load reports a bad file as InvalidDataException, but using the store gives
        // InvalidOperationException; the cause is found in the error log, checked below.
        Assert.Throws<InvalidOperationException>(() => Store.SetData("k", "other"));
        Assert.Throws<InvalidOperationException>(() => Store.GetData("k"));
        // Read through StoredSettings because the store itself now refuses to work.
        Assert.Equal(WrittenByAnEarlierInstall("value"), StoredSettings.GetString("k"));
        Assert.Contains(Errors, l => l.StartsWith("StoreManager: Store settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStringsNeverReachTheLogOrTheSettingsText()
    {
        // Both strings contain the same marker, so one search covers key and vector.
        var secret = new StoreSettings("KEY-THAT-MUST-NOT-LEAK", "IV-THAT-MUST-NOT-LEAK");
        Assert.DoesNotContain("LEAK", secret.ToString());
        StoreSettings.SetCurrent(secret);
        Store.SetData("k", "v");
        StoredSettings.SetString("bad", "AAAAAAAAAAAAAAAAAAAAAA==");
        // ToString also includes inner exceptions and the stack trace, so more than the message is
        // searched.
        var e = Assert.Throws<InvalidDataException>(() => Store.GetData("bad"));
        Assert.DoesNotContain("LEAK", e.ToString());
        Assert.DoesNotContain(Log, l => l.Text.Contains("LEAK", StringComparison.Ordinal));
        Assert.DoesNotContain("LEAK", Encoding.Unicode.GetString(File.ReadAllBytes(SettingsFile)));
    }
}
