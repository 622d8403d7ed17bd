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
    /// file there has the package's digest, and nothing else of a release is in place.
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
}
