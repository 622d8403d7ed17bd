/*
 * Runs keygen, publish and build on copies of the sample game and inspects exit codes, messages
 * and written files. KeylessGame strips a copy of its key pair so that keygen has something to
 * make; keygen must come before publish, which needs the private key, and before build, which
 * packs release.pub. ListOf supplies the file list that ReleaseSignature.Check takes together with
 * the version and the signature.
 */
using System.IO.Compression;
using Morvane.Quillet;

namespace Vantoro.Pack.Tests;

/// <summary>The key pair a game's releases are signed with: made once, the private half kept apart, checked on every release.</summary>
public sealed class ReleaseKeyTests : PackTest
{
    /// <summary>
    /// Unpacks files.t from the release's files.zip in memory, giving the exact bytes that the
    /// signature check is run on.
    /// </summary>
    static byte[] ListOf(string content)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(content, "files.zip"));
        using var s = zip.GetEntry("files.t")!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>A copy of the sample game without its development key pair.</summary>
    string KeylessGame(string name = "game")
    {
        var game = CopyGame(name);
        File.Delete(Path.Combine(game, "release.pub"));
        File.Delete(Path.Combine(game, "dev-release.key"));
        var json = Path.Combine(game, "package.json");
        // The devKey entry goes as exact text, trailing comma included. Replace changes nothing
        // when the text does not match, so this depends on the spacing in the sample's
        // package.json.
        File.WriteAllText(json, File.ReadAllText(json).Replace("\"devKey\": \"dev-release.key\",", "", StringComparison.Ordinal));
        return game;
    }

    [Fact]
    public void A_new_pair_signs_releases_that_the_package_built_with_it_can_check()
    {
        var game = KeylessGame();
        var key = Path.Combine(Root, "secret", "release.key");
        var (code, o, e) = Run("keygen", game, key);
        Assert.True(code == 0, o + e);
        // Owner read and write only, which is mode 0600.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // Made once: neither half is ever replaced.
        Assert.Equal(1, Run("keygen", game, Path.Combine(Root, "other.key")).Code);
        // Here the private key file already exists, and the g2 copy still has its own release.pub.
        Assert.Equal(1, Run("keygen", CopyGame("g2"), key).Code);

        // Without a key a release is not made at all.
        var (refused, _, why) = Run("publish", game, Path.Combine(Root, "unsigned"));
        Assert.Equal(1, refused);
        Assert.Contains("--key", why);
        Assert.False(Directory.Exists(Path.Combine(Root, "unsigned")));

        var content = Path.Combine(Root, "content");
        (code, o, e) = Run("publish", game, content, "--key", key, "--version", "1.0.1");
        Assert.True(code == 0, o + e);
        var package = Build(game, Path.Combine(Root, "package"));
        var pub = ReleaseSignature.ParseKey(File.ReadAllText(Path.Combine(package, "release.pub")), ReleaseSignature.KeyLength);
        using (var apk = ZipFile.OpenRead(Path.Combine(package, "Vantoro.apk"))) Assert.NotNull(apk.GetEntry("assets/release.pub"));
        // The public key travels in the package but is not listed in files.t.
        Assert.DoesNotContain("release.pub", File.ReadAllText(Path.Combine(package, "files.t")));
        var ver = File.ReadAllBytes(Path.Combine(content, "ver.t"));
        var sig = File.ReadAllBytes(Path.Combine(content, "files.sig"));
        Assert.Null(ReleaseSignature.Check(pub, ver, ListOf(content), sig));
        // Check returns null on success. The release was published as 1.0.1, so the same list and
        // signature under 1.0.2 must give an error: the version is signed too.
        Assert.NotNull(ReleaseSignature.Check(pub, "1.0.2"u8, ListOf(content), sig));
    }

    [Fact]
    public void A_key_that_is_not_the_games_or_lies_where_it_would_be_packed_is_refused()
    {
        var game = CopyGame();
        var other = Path.Combine(Root, "other.key");
        // This pair is valid, but its public half lands in g2, so it does not match the
        // release.pub of the first game.
        Assert.Equal(0, Run("keygen", KeylessGame("g2"), other).Code);
        var (code, _, e) = Run("publish", game, Path.Combine(Root, "content"), "--key", other);
        Assert.Equal(1, code);
        Assert.Contains("is not the private key of game/release.pub", e);
        Assert.False(Directory.Exists(Path.Combine(Root, "content")));

        // A key under src would be packed with the sources, so keygen refuses the path even though
        // this game has no pair yet.
        var fresh = KeylessGame("g3");
        (code, _, e) = Run("keygen", fresh, Path.Combine(fresh, "src", "release.key"));
        Assert.Equal(1, code);
        Assert.Contains("packed", e);
    }
}
