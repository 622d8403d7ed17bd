using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vantoro.DevServer;
using Vantoro.Pack;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>
/// The update through the real executable against web servers a game team would use instead of the dev server:
/// Debian's nginx serving a published release and the configuration as static files, and a server that answers
/// every body chunked, without lengths or ranges. Faults are made in the served folder while the client runs.
/// </summary>
public sealed partial class StartupExecutableTests
{
    const string Offer = "Startup screen: ";

    /// <summary>Files whose names need escaping in a URL, added to the release beside what the packer published.</summary>
    static readonly string[] OddNames =
        ["res/names/a#1.bundle", "res/names/x?y.bundle", "res/names/100%.bundle", "res/names/a+b c.bundle", "res/界面/图 1.bundle"];

    static string ConfigJson(string cdn) =>
        "{\"login_ip\":\"127.0.0.1\",\"login_port\":1,\"cdn_url\":\"" + cdn + "\",\"update\":\"0\",\"show_update_window\":1}";

    string BuildPackage(string configUrl)
    {
        var package = P("package");
        new PackBuilder(SampleGame, TextWriter.Null).Build(package, "1.0.0", null, configUrl, "2020,1,1");
        return package;
    }

    /// <summary>The emulated phone that answers its alerts by itself (the update and every offer to try again).</summary>
    static string[] ConfirmingPhoneArgs(string package, string persistent) =>
        ["--headless", "--platform", "android", "--data", Path.Combine(package, "Vantoro.apk"), "--persistent", persistent,
         "--auto-confirm", "--frames", "50000000"];

    /// <summary>Adds files and raw lines to a published release: the files under the content folder, the lines to files.t in files.zip.</summary>
    static void AddToRelease(string content, IEnumerable<(string Path, byte[] Bytes)> files, params string[] rawLines)
    {
        var list = new StringBuilder(ReleasedList(content));
        foreach (var (path, bytes) in files)
        {
            var target = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            list.Append(new FileListLine(path, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, "0").Format()).Append('\n');
        }
        foreach (var line in rawLines) list.Append(line).Append('\n');
        WriteFilesZip(content, "files.t", list.ToString());
        SignWithDevKey(content, list.ToString());
    }

    /// <summary>Signs a release's ver.t and this files.t with the sample's development key, as its publisher would.</summary>
    static void SignWithDevKey(string content, string filesT)
    {
        var key = ReleaseSignature.ParseKey(File.ReadAllText(Path.Combine(SampleGame, "dev-release.key")), ReleaseSignature.KeyLength)!;
        File.WriteAllBytes(Path.Combine(content, PackageFiles.Signature),
            ReleaseSignature.Sign(key, File.ReadAllBytes(Path.Combine(content, PackageFiles.Ver)), Encoding.UTF8.GetBytes(filesT)));
    }

    /// <summary>files.zip as most zip tools write it: the one entry, no folder entries.</summary>
    static void WriteFilesZip(string content, string entryName, string text)
    {
        var zipPath = Path.Combine(content, "files.zip");
        File.Delete(zipPath);
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        using var writer = new StreamWriter(zip.CreateEntry(entryName).Open(), new UTF8Encoding(false));
        writer.Write(text);
    }

    static (string Path, byte[] Bytes)[] OddFiles() =>
        OddNames.Select((n, i) => (n, Encoding.UTF8.GetBytes($"bundle {i} named {n}"))).ToArray();

    /// <summary>
    /// Runs the executable until Main reports the release; the first line that <paramref name="fault"/> accepts
    /// (the screen naming the fault) runs <paramref name="mend"/>, which mends the server while the client waits.
    /// </summary>
    static (bool Found, bool Mended, string Output) RunMending(string[] args, Func<string, bool> fault, Action mend)
    {
        bool mended = false;
        var (found, output) = Watch(line =>
        {
            if (!mended && fault(line))
            {
                mended = true;
                mend();
            }
            return line.Contains(MainAt101, StringComparison.Ordinal);
        }, args, (_, _) => { });
        return (found, mended, output);
    }

    [Theory]
    [InlineData("nginx")]
    [InlineData("chunked")]
    public void A_release_on_a_plain_web_server_is_applied_with_names_that_need_escaping(string server)
    {
        var content = PublishNewerScripts();
        var odd = OddFiles();
        AddToRelease(content, odd);
        using var nginx = server == "nginx" ? new NginxServer(content) : null;
        using var chunked = server == "chunked" ? new ChunkedServer(content) : null;
        var url = nginx?.Url ?? chunked!.Url;
        if (nginx is not null) File.WriteAllText(nginx.ConfigFile, ConfigJson(url));
        // The chunked server has no configuration service: the configuration is a file of the folder it serves.
        else File.WriteAllText(Path.Combine(content, "config"), ConfigJson(url));
        var package = BuildPackage(url + "/config");
        var persistent = P("persistent");

        var (found, output) = RunUntil(MainAt101, PhoneArgs(package, persistent));
        Assert.True(found, output);
        Assert.Contains(NewScriptsMarker, output);
        AssertReleaseApplied(content, package, persistent);
        foreach (var (path, bytes) in odd) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(persistent, "Vantoro", path)));
        if (chunked is not null) Assert.Contains(chunked.Requests, r => r == "/res/names/a#1.bundle");
        else Assert.Contains(nginx!.AccessLog, l => l.StartsWith("GET /res/names/a%231.bundle?v=1.0.1 ", StringComparison.Ordinal) && l.EndsWith(" 200", StringComparison.Ordinal));
    }

    /// <summary>
    /// A file of the release that nginx serves wrong or not at all stops the patch with its cause and an offer to
    /// try again; once the file is put right on the server, the same client, still running, applies the release.
    /// </summary>
    [Theory]
    [InlineData("corrupt", "与文件列表不符", "(54)")]
    [InlineData("missing", "缺少文件", "(74)")]
    public void A_file_put_right_on_the_server_while_the_client_waits_is_applied_without_a_restart(string how, string cause, string code)
    {
        var content = PublishNewerScripts();
        var logo = Path.Combine(content, Logo.TrimStart('/'));
        var right = File.ReadAllBytes(logo);
        if (how == "corrupt") File.WriteAllBytes(logo, right.Select(b => (byte)(b ^ 0x5a)).ToArray());
        else File.Delete(logo);
        using var nginx = new NginxServer(content);
        File.WriteAllText(nginx.ConfigFile, ConfigJson(nginx.Url));
        var package = BuildPackage(nginx.ConfigUrl);
        var persistent = P("persistent");
        int asked = 0;

        var (found, mended, output) = RunMending(ConfirmingPhoneArgs(package, persistent),
            line => line.Contains(Offer, StringComparison.Ordinal) && line.Contains(cause, StringComparison.Ordinal),
            () =>
            {
                asked = nginx.AccessLog.Count(l => l.StartsWith("GET " + Logo + "?", StringComparison.Ordinal));
                File.WriteAllBytes(logo, right);
            });
        Assert.True(mended, "the fault was never named on the screen\n" + output);
        Assert.True(found, output);
        Assert.Contains(code, output);
        Assert.Contains(Logo.TrimStart('/'), output[output.IndexOf(Offer + "更新失败", StringComparison.Ordinal)..]);
        // A few attempts, not one a second for ever.
        Assert.InRange(asked, 2, 6);
        // Trying again asked for ver.t anew before the patch.
        Assert.True(nginx.AccessLog.Count(l => l.StartsWith("GET /ver.t?", StringComparison.Ordinal)) >= 2);
        AssertReleaseApplied(content, package, persistent);
    }

    /// <summary>A check that fails (the server's ver.t gone, files.zip without files.t) shows its code and tries again when confirmed, until it works.</summary>
    [Theory]
    [InlineData("ver.t", "(24)")]
    [InlineData("files.zip", "(34)")]
    public void A_failed_check_is_tried_again_from_the_screen_until_the_server_is_put_right(string broken, string code)
    {
        var content = PublishNewerScripts();
        var file = Path.Combine(content, broken);
        var right = File.ReadAllBytes(file);
        if (broken == "ver.t") File.Delete(file);
        else WriteFilesZip(content, "readme.txt", "no list here");
        using var nginx = new NginxServer(content);
        File.WriteAllText(nginx.ConfigFile, ConfigJson(nginx.Url));
        var package = BuildPackage(nginx.ConfigUrl);
        var persistent = P("persistent");

        var (found, mended, output) = RunMending(ConfirmingPhoneArgs(package, persistent),
            line => line.Contains(Offer, StringComparison.Ordinal) && line.Contains(code, StringComparison.Ordinal),
            () => File.WriteAllBytes(file, right));
        Assert.True(mended, "the failed check was never shown with " + code + "\n" + output);
        Assert.True(found, output);
        Assert.Contains("Startup screen: checking for the update again", output);
        AssertReleaseApplied(content, package, persistent);
    }

    [Fact]
    public void A_listed_path_with_back_slashes_is_refused_by_the_check_and_never_fetched()
    {
        var content = PublishNewerScripts();
        var y = Encoding.UTF8.GetBytes("y");
        Directory.CreateDirectory(Path.Combine(content, "res", "bs"));
        File.WriteAllBytes(Path.Combine(content, "res", "bs", "y.bundle"), y);
        AddToRelease(content, [], new FileListLine("res\\bs\\y.bundle", Convert.ToHexStringLower(MD5.HashData(y)), 1, "0").Format());
        using var nginx = new NginxServer(content);
        File.WriteAllText(nginx.ConfigFile, ConfigJson(nginx.Url));
        var package = BuildPackage(nginx.ConfigUrl);
        var persistent = P("persistent");

        var (found, output) = RunUntil(Offer + "检查更新失败(34)", PhoneArgs(package, persistent));
        Assert.True(found, output);
        Assert.Contains("res\\bs\\y.bundle", output);
        Assert.DoesNotContain(nginx.AccessLog, l => l.Contains("bs", StringComparison.Ordinal) || l.Contains(".bundle", StringComparison.Ordinal));
        var save = Path.Combine(persistent, "Vantoro");
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(save, "ver.t")));
        Assert.DoesNotContain("res\\bs", File.ReadAllText(Path.Combine(save, "files.t")));
    }
}
