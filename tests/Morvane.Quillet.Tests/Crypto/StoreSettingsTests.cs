/*
 * Checks how StoreSettings picks the key and vector strings: an environment variable wins over the
 * "store" object of the JSON file, which wins over the built-in default, and each string is
 * decided separately. Tests of Load pass in a path and a lookup function, so the real environment
 * plays no part. One test goes through Current instead, which reads the process environment and
 * keeps its result. Current and SettingsPath are static, so the tests rely on CryptoTest to reset
 * them before and after each one.
 */
namespace Morvane.Quillet.Tests.Crypto;

/// <summary>Where the store's key and vector strings come from: defaults, the settings file, the environment.</summary>
public sealed class StoreSettingsTests : CryptoTest
{
    /// <summary>
    /// When no name matches, FirstOrDefault returns a default tuple whose Value is null, which is
    /// how an unset variable looks to Load.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    string WriteSettings(string json)
    {
        var path = PathIn(StoreSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void DefaultsAreTheShippedStrings()
    {
        // A missing file is not an error; it simply leaves the defaults in place.
        var s = StoreSettings.Load(PathIn("absent.json"), Env());
        Assert.Equal("plomtawzgqoRKvHNxTLPhjmoe==914QWMX7kpq", s.Key);
        Assert.Equal("bvetqo7mzxpganhjjtnaiqkc==", s.Iv);
        // Both defaults are longer than the 32 and 16 characters that the cipher takes from them.
        Assert.Equal(38, s.Key.Length);
        Assert.Equal(26, s.Iv.Length);
        Assert.True(s.IsDefault);
    }

    /// <summary>
    /// A missing "store" object, a missing name and an explicit null all fall back to the default,
    /// each string on its own.
    /// </summary>
    [Theory]
    [InlineData("{ \"store\": { \"key\": \"file key\", \"iv\": \"file iv\" } }", "file key", "file iv")]
    [InlineData("{ \"store\": { \"key\": \"file key\" } }", "file key", StoreSettings.DefaultIv)]
    [InlineData("{ \"store\": { \"iv\": \"file iv\", \"key\": null } }", StoreSettings.DefaultKey, "file iv")]
    [InlineData("{ \"window\": { \"width\": 933 } }", StoreSettings.DefaultKey, StoreSettings.DefaultIv)]
    [InlineData("// comments and trailing commas are fine\n{ \"store\": { \"key\": \"k\", }, }", "k", StoreSettings.DefaultIv)]
    public void TheFileOverridesTheDefaults(string json, string key, string iv)
    {
        var s = StoreSettings.Load(WriteSettings(json), Env());
        Assert.Equal(key, s.Key);
        Assert.Equal(iv, s.Iv);
    }

    [Fact]
    public void TheEnvironmentOverridesTheFile()
    {
        var path = WriteSettings("{ \"store\": { \"key\": \"file key\", \"iv\": \"file iv\" } }");
        // Only the key is set in the environment, so the vector still comes from the file.
        var s = StoreSettings.Load(path, Env(("VANTORO_STORE_KEY", "env key")));
        Assert.Equal(("env key", "file iv"), (s.Key, s.Iv));
        s = StoreSettings.Load(path, Env(("VANTORO_STORE_KEY", "env key"), ("VANTORO_STORE_IV", "env iv")));
        Assert.Equal(("env key", "env iv"), (s.Key, s.Iv));
        // An empty variable counts as unset.
        s = StoreSettings.Load(path, Env(("VANTORO_STORE_KEY", "")));
        Assert.Equal("file key", s.Key);
    }

    [Fact]
    public void CurrentReadsTheFileBesideTheProgramAndTheProcessEnvironment()
    {
        StoreSettings.SettingsPath = WriteSettings("{ \"store\": { \"key\": \"file key\", \"iv\": \"file iv\" } }");
        // This changes the whole process, so the finally block must remove it again; setting null
        // deletes the variable.
        Environment.SetEnvironmentVariable(StoreSettings.IvVariable, "process iv");
        try
        {
            // Drops the defaults set by the base constructor, so the next read of Current loads
            // from the file and the environment.
            StoreSettings.SetCurrent(null);
            Assert.Equal(("file key", "process iv"), (StoreSettings.Current.Key, StoreSettings.Current.Iv));
        }
        finally
        {
            Environment.SetEnvironmentVariable(StoreSettings.IvVariable, null);
        }
        // Read once per run: a later change of the file does not move the key under stored values.
        File.WriteAllText(StoreSettings.SettingsPath, "{ \"store\": { \"key\": \"changed\" } }");
        Assert.Equal("file key", StoreSettings.Current.Key);
    }

    /// <summary>
    /// Every failure has the same exception type, so the message must tell them apart: unreadable
    /// JSON, wrong root, wrong "store", or one bad value. An empty string in the file is an error,
    /// unlike an empty environment variable, which is ignored.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("{ \"store\": \"key\" }", "\"store\" in")]
    [InlineData("{ \"store\": { \"key\": 5 } }", "store.key")]
    [InlineData("{ \"store\": { \"iv\": \"\" } }", "store.iv")]
    [InlineData("", "not valid JSON")]
    public void ABrokenFileIsAClearErrorThatQuotesNoSecret(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => StoreSettings.Load(WriteSettings(json), Env()));
        Assert.Contains(expected, e.Message);
        Assert.Contains(StoreSettings.FileName, e.Message);
    }

    [Fact]
    public void TextOfTheSettingsHidesTheStrings()
    {
        Assert.Equal("StoreSettings (default)", StoreSettings.Default.ToString());
        Assert.DoesNotContain("secret", new StoreSettings("secret key", "secret iv").ToString());
        // Throws demands exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => new StoreSettings("", "iv"));
    }
}
