/*
 * Builds the sample game with and without the start-up options and reads the resulting config.t
 * line by line, so the order of its lines is part of what is checked. Bad values, and options
 * given to the wrong command, must fail with their own exit codes. The last test compares two
 * builds that differ only in version. SampleGame is built in place, not copied, as these tests
 * change no source.
 */
namespace Vantoro.Pack.Tests;

/// <summary>config.t's service address and switch date from the command line, and the version a release shows.</summary>
public sealed class StartupConfigTests : PackTest
{
    [Fact]
    public void The_command_line_replaces_the_service_address_and_the_switch_date_and_keeps_the_local_configuration()
    {
        var outDir = Path.Combine(Root, "out");
        // The date is a real leap day, so it must be accepted; the bad values further down include
        // 30 February.
        var (code, o, e) = Run("build", SampleGame, outDir, "--config-url", "http://127.0.0.1:45678/config", "--switch-date", "2020,2,29");
        Assert.True(code == 0, o + e);
        var lines = Text(Path.Combine(outDir, "config.t")).Split('\n');
        Assert.Equal("http://127.0.0.1:45678/config", lines[0]);
        Assert.Equal("2020,2,29", lines[1]);
        // Neither option touches the third line, so it must keep its configured value.
        Assert.Equal("127.0.0.1", lines[2]);

        // The archive a phone reads carries the same start-up file.
        using var apk = System.IO.Compression.ZipFile.OpenRead(Path.Combine(outDir, "Vantoro.apk"));
        using var reader = new StreamReader(apk.GetEntry("assets/config.t")!.Open());
        // Compared as a whole, so the options must have reached both copies.
        Assert.Equal(Text(Path.Combine(outDir, "config.t")), reader.ReadToEnd());
    }

    [Fact]
    public void Without_the_options_config_t_is_package_json_s_and_a_plain_build_starts_without_a_server()
    {
        var outDir = Path.Combine(Root, "out");
        var (code, o, e) = Run("build", SampleGame, outDir);
        Assert.True(code == 0, o + e);
        var lines = Text(Path.Combine(outDir, "config.t")).Split('\n');
        Assert.Equal("http://127.0.0.1:8090/config", lines[0]);
        // The local configuration is used until the switch date, which lies far ahead.
        Assert.True(int.Parse(lines[1].Split(',')[0]) > DateTime.Now.Year + 10, lines[1]);
        Assert.Equal("http://127.0.0.1:8090", lines[4]);
    }

    /// <summary>
    /// The cases cover a wrong scheme, a query string, text that is no address, a well-formed date
    /// that does not exist, a wrong separator and a missing day.
    /// </summary>
    [Theory]
    [InlineData("--config-url", "ftp://host/config")]
    [InlineData("--config-url", "http://host/config?x=1")]
    [InlineData("--config-url", "not an address")]
    [InlineData("--switch-date", "2020,2,30")]
    [InlineData("--switch-date", "2020-01-01")]
    [InlineData("--switch-date", "2020,1")]
    public void A_bad_value_fails_and_writes_nothing(string option, string value)
    {
        var outDir = Path.Combine(Root, "out");
        var (code, _, e) = Run("build", SampleGame, outDir, option, value);
        Assert.Equal(1, code);
        Assert.Contains(value, e);
        // The values must be checked before the output folder is created.
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void The_options_belong_to_the_package_not_to_a_release()
    {
        var (code, _, e) = Run("publish", SampleGame, Path.Combine(Root, "content"), "--config-url", "http://127.0.0.1:1/config");
        // Exit code 2 with the usage text marks a wrong command line, while a bad value for a
        // known option gives 1.
        Assert.Equal(2, code);
        Assert.Contains("Usage", e);
    }

    [Fact]
    public void A_release_of_another_version_differs_in_the_logo_that_shows_its_version()
    {
        var one = ReadTree(Build(SampleGame, Path.Combine(Root, "one"), version: "1.0.0"));
        var two = ReadTree(Build(SampleGame, Path.Combine(Root, "two"), version: "1.0.1"));
        // Only paths with a slash are compared, which leaves out top-level files such as files.t
        // and config.t.
        var differ = one.Keys.Where(k => k.Contains('/') && !one[k].AsSpan().SequenceEqual(two[k])).ToList();
        // res/res changes along with the logo because it records the digest of each bundle.
        Assert.Equal(["res/dongtai/loadingscene/logo.bundle", "res/res"], differ);
    }
}
