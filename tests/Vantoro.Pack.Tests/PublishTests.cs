using Morvane.Quillet;

namespace Vantoro.Pack.Tests;

/// <summary>A content-server release: the resource tree, ver.t and files.zip holding the file list.</summary>
public sealed class PublishTests : PackTest
{
    [Fact]
    public void Release_has_the_package_resources_the_version_and_the_zipped_file_list()
    {
        var game = CopyGame();
        var package = ReadTree(Build(game, Path.Combine(Root, "package"), version: "1.0.4"));
        var content = Path.Combine(Root, "content");
        var (code, o, e) = Run("publish", game, content, "--version", "1.0.4");
        Assert.True(code == 0, o + e);
        var release = ReadTree(content);

        Assert.Equal("1.0.4", Text(Path.Combine(content, "ver.t")));
        Assert.DoesNotContain("files.t", release.Keys);
        Assert.DoesNotContain("Vantoro.apk", release.Keys);
        foreach (var k in package.Keys.Where(k => k.Contains('/'))) Assert.Equal(package[k], release[k]);
        Assert.Equal(package.Keys.Where(k => k.Contains('/')), release.Keys.Where(k => k.Contains('/')));

        // The update unpacks files.zip into an existing temp/ folder: files.t sits at the archive's root.
        var temp = Path.Combine(Root, "temp");
        Directory.CreateDirectory(temp);
        Assert.True(ZipUtil.UnzipFile(Path.Combine(content, "files.zip"), temp, null, null));
        Assert.Equal(new[] { "files.t" }, Directory.GetFileSystemEntries(temp).Select(Path.GetFileName));
        Assert.Equal(package["files.t"], File.ReadAllBytes(Path.Combine(temp, "files.t")));

        var (code2, _, _) = Run("publish", game, Path.Combine(Root, "content2"), "--version", "1.0.4");
        Assert.Equal(0, code2);
        var again = ReadTree(Path.Combine(Root, "content2"));
        Assert.All(release, kv => Assert.Equal(kv.Value, again[kv.Key]));
    }
}
