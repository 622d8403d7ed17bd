using System.Security.Cryptography;
using System.Text;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>
/// The update through the real executable against the dev server serving releases a hostile server would: files
/// swapped under a rewritten list, archives that smuggle files, bodies longer than listed. Whatever it serves, the
/// writable folder's ver.t never runs ahead of its files.
/// </summary>
public sealed partial class StartupExecutableTests
{
    /// <summary>
    /// The writable folder is at the package's 1.0.0, as extracted: ver.t and files.t are the package's, every listed
    /// file there has the package's digest, nothing else of a release is in place and nothing is staged to be.
    /// </summary>
    void AssertStillThePackage(string package, string persistent)
    {
        var save = Path.Combine(persistent, "Vantoro");
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(save, "ver.t")));
        var listed = File.ReadAllText(Path.Combine(package, "files.t"));
        Assert.Equal(listed, File.ReadAllText(Path.Combine(save, "files.t")));
        var lines = FileList(listed);
        foreach (var file in Directory.GetFiles(save, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(save, file).Replace('\\', '/');
            if (!rel.Contains('/') || rel.StartsWith("log/", StringComparison.Ordinal)) continue;
            // A check leaves the release's own small files staged, never a file to install or a marker.
            if (rel is "temp/ver.t" or "temp/files.t" or "temp/files.sig") continue;
            Assert.False(rel.StartsWith("temp/", StringComparison.Ordinal), rel + " was left staged");
            // Files the extraction unpacked from the package's archives are not listed themselves.
            if (lines.TryGetValue(rel, out var line)) Assert.True(line[1] == Md5(file), rel + " is not the package's");
            else Assert.StartsWith("src/config/", rel);
        }
    }

    [Fact]
    public void A_script_archive_swapped_under_a_rewritten_list_is_refused_by_the_signature_and_nothing_is_written()
    {
        var content = PublishNewerScripts();
        // The hostile server's own scripts, with the list rewritten to their digest and size: only the signature tells.
        const string archive = "src/code/scene.bytes";
        var evil = Encoding.UTF8.GetBytes("print(\"owned\")");
        File.WriteAllBytes(Path.Combine(content, archive), evil);
        var list = string.Concat(ReleasedList(content).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => (l.StartsWith(archive + "|", StringComparison.Ordinal)
                ? new FileListLine(archive, Convert.ToHexStringLower(MD5.HashData(evil)), evil.Length, "0").Format() : l) + "\n"));
        WriteFilesZip(content, "files.t", list);
        using var server = new DevServer();
        server.Start(new DevServerOptions { ContentRoot = content });
        var package = BuildPackage(server);
        var persistent = P("persistent");

        var (found, output) = RunUntil(Offer + "检查更新失败(84)", ConfirmingPhoneArgs(package, persistent));
        Assert.True(found, output);
        Assert.Contains("没有有效签名", output);
        Assert.Contains("does not match", output);
        Assert.Contains(server.Requests, r => r is { Path: "/files.sig", Outcome: "ok" });
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/src/", StringComparison.Ordinal) || r.Path.StartsWith("/res/", StringComparison.Ordinal));
        Assert.DoesNotContain("owned", output);
        AssertStillThePackage(package, persistent);
    }

    [Fact]
    public void A_files_zip_smuggling_a_marker_and_files_installs_none_of_them_and_the_next_start_is_consistent()
    {
        var content = PublishNewerScripts();
        var list = ReleasedList(content);
        var zipPath = Path.Combine(content, "files.zip");
        File.Delete(zipPath);
        using (var zip = System.IO.Compression.ZipFile.Open(zipPath, System.IO.Compression.ZipArchiveMode.Create))
        {
            void Entry(string name, string text)
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
                w.Write(text);
            }
            // The genuine, signed list, with a marker that claims an apply under way and files to complete it with.
            Entry("files.t", list);
            Entry("applying", "1.0.1");
            Entry("ver.t", "9.9.9");
            Entry("src/code/scene.bytes", "print(\"owned\")");
            Entry("res/evil.bundle", "evil");
        }
        using var server = new DevServer();
        server.Start(new DevServerOptions { ContentRoot = content });
        var package = BuildPackage(server);
        var persistent = P("persistent");
        var staged = Path.Combine(persistent, "Vantoro", "temp");

        // The first start stops at the update alert, unanswered.
        var (found, output) = RunUntil("the entry \"res/evil.bundle\" is ignored",
            "--headless", "--platform", "android", "--data", Path.Combine(package, "Vantoro.apk"), "--persistent", persistent, "--frames", "50000000");
        Assert.True(found, output);
        Assert.False(File.Exists(Path.Combine(staged, "applying")));
        Assert.False(File.Exists(Path.Combine(staged, "res", "evil.bundle")));
        Assert.False(File.Exists(Path.Combine(staged, "src", "code", "scene.bytes")));
        Assert.NotEqual("9.9.9", File.ReadAllText(Path.Combine(staged, "ver.t")));
        AssertStillThePackage(package, persistent);

        // The next start finds nothing to complete, and applies the release, with the list's files only.
        (found, output) = RunUntil(MainAt101, ConfirmingPhoneArgs(package, persistent));
        Assert.True(found, output);
        Assert.DoesNotContain("completing the update that was interrupted", output);
        Assert.DoesNotContain("owned", output);
        AssertReleaseApplied(content, package, persistent);
        Assert.False(File.Exists(Path.Combine(persistent, "Vantoro", "res", "evil.bundle")));
    }

    /// <summary>
    /// A body longer than the list says: the dev server announces it (the attempt stops before a byte is written), a
    /// chunked server does not (the attempt is cut at the listed size). Either way the attempt fails and is tried
    /// again, the bytes on disk never pass the listed size, and the release is applied once the server sends the
    /// right file.
    /// </summary>
    [Theory]
    [InlineData("dev server")]
    [InlineData("chunked")]
    public void A_body_longer_than_its_listed_size_is_cut_retried_and_never_more_than_listed_reaches_the_disk(string how)
    {
        var content = PublishNewerScripts();
        var logo = Path.Combine(content, Logo.TrimStart('/'));
        var right = File.ReadAllBytes(logo);
        var longer = right.Concat(new byte[4_000_000]).ToArray();
        using var server = how == "dev server" ? new DevServer() : null;
        using var chunked = how == "chunked" ? new ChunkedServer(content) : null;
        string[] args;
        var persistent = P("persistent");
        if (server is not null)
        {
            server.Start(new DevServerOptions
            {
                ContentRoot = content,
                Faults = [new() { Path = Logo, Method = "GET", Count = 2, Body = Encoding.Latin1.GetString(longer) }],
            });
            args = PhoneArgs(BuildPackage(server), persistent);
        }
        else
        {
            File.WriteAllBytes(logo, longer);
            File.WriteAllText(Path.Combine(content, "config"), ConfigJson(chunked!.Url));
            args = ConfirmingPhoneArgs(BuildPackage(chunked.Url + "/config"), persistent);
        }
        var package = P("package");
        var staged = Path.Combine(persistent, "Vantoro", "temp", Logo.TrimStart('/').Replace('/', Path.DirectorySeparatorChar) + ".tmp");
        long most = 0;
        using var watching = new CancellationTokenSource();
        var watcher = new Thread(() =>
        {
            while (!watching.IsCancellationRequested)
            {
                try { most = Math.Max(most, new FileInfo(staged).Length); }
                catch (IOException) { }
            }
        });
        watcher.Start();

        var (found, mended, output) = RunMending(args,
            line => server is not null || (line.Contains(Offer, StringComparison.Ordinal) && line.Contains("(54)", StringComparison.Ordinal)),
            () => { if (chunked is not null) File.WriteAllBytes(logo, right); });
        watching.Cancel();
        watcher.Join();
        Assert.True(mended && found, output);
        Assert.Contains(server is not null ? "more than the " + right.Length + " allowed" : "it was cut there", output);
        Assert.InRange(most, 0, right.Length);
        if (server is not null) Assert.Equal(2, server.Faults.Rules[0].Hits);
        AssertReleaseApplied(content, package, persistent);
    }
}
