/*
 * Publishes the sample game as a content-server release and compares it with a package built from
 * the same sources at the same version. The package serves as the reference: resources and file
 * list must be identical, while the release adds files.zip and the game's own served files. A
 * second test checks that a served file clashing with the release stops the publish before a
 * content folder appears.
 */
using System.Text;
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
        // The loop above finds missing or changed resources; comparing the key sequences also
        // finds extra ones in the release.
        Assert.Equal(package.Keys.Where(k => k.Contains('/')), release.Keys.Where(k => k.Contains('/')));

        // The update unpacks files.zip into an existing temp/ folder: files.t sits at the archive's root.
        var temp = Path.Combine(Root, "temp");
        Directory.CreateDirectory(temp);
        Assert.True(ZipUtil.UnzipFile(Path.Combine(content, "files.zip"), temp, null, null));
        Assert.Equal(new[] { "files.t" }, Directory.GetFileSystemEntries(temp).Select(Path.GetFileName));
        // The list in the zip is the package's own, byte for byte, so both describe the same
        // resources.
        Assert.Equal(package["files.t"], File.ReadAllBytes(Path.Combine(temp, "files.t")));

        // What game/content/ holds is served beside the release, in no file list.
        Assert.Equal(File.ReadAllBytes(Path.Combine(game, "content", "notice.txt")), release["notice.txt"]);
        Assert.DoesNotContain("notice.txt", package.Keys);
        Assert.DoesNotContain("notice.txt", Encoding.UTF8.GetString(package["files.t"]));

        // A second release in a fresh folder must match the first to the byte. That includes
        // files.zip, so its entries may not carry the time of the run.
        var (code2, _, _) = Run("publish", game, Path.Combine(Root, "content2"), "--version", "1.0.4");
        Assert.Equal(0, code2);
        var again = ReadTree(Path.Combine(Root, "content2"));
        Assert.All(release, kv => Assert.Equal(kv.Value, again[kv.Key]));
    }

    /// <summary>
    /// The cases are a file at the root, a file deep in the tree, and a plain file named like the
    /// release's res folder.
    /// </summary>
    [Theory]
    [InlineData("ver.t")]
    [InlineData("res/ui/common.bundle")]
    [InlineData("res")]
    public void A_served_file_may_not_take_the_path_of_a_file_of_the_release(string path)
    {
        var game = CopyGame();
        var file = Path.Combine(game, "content", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not the release's");
        var (code, o, e) = Run("publish", game, Path.Combine(Root, "content"), "--version", "1.0.4");
        Assert.NotEqual(0, code);
        Assert.Contains($"game/content/{path}: has the path of a file of the release itself", o + e);
        Assert.False(Directory.Exists(Path.Combine(Root, "content")));
    }
}
