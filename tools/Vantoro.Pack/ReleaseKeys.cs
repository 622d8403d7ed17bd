using System.Text;
using Morvane.Quillet;
using Vantoro.Pack.Recipes;

namespace Vantoro.Pack;

/// <summary>
/// The key pair releases are signed with. The public key sits in the game folder ("release.pub", committed; every
/// package carries it). The private key is a file outside the repository, named by "--key FILE" or the variable
/// <see cref="EnvironmentVariable"/>; only a game whose package.json names a "devKey" (the sample's committed
/// development key) falls back to it, with a warning on every release.
/// </summary>
internal static class ReleaseKeys
{
    public const string EnvironmentVariable = "VANTORO_RELEASE_KEY";

    static string PublicFile(string game) => Path.Combine(game, PackageFiles.ReleaseKey);

    /// <summary>Makes a new pair: the private key into <paramref name="keyFile"/> (readable by its owner only), the public one into the game folder. Refuses to replace either.</summary>
    public static void Generate(string game, string keyFile, TextWriter log)
    {
        if (!Directory.Exists(game)) throw new PackException("", $"the game folder {game} does not exist");
        var pub = PublicFile(game);
        var key = Path.GetFullPath(keyFile);
        if (File.Exists(pub))
            throw new PackException("game/" + PackageFiles.ReleaseKey, "exists: packages already made with it would refuse every release signed by a new key; delete it first if that is what you want");
        if (File.Exists(key)) throw new PackException(key, "exists; a key is never overwritten");
        foreach (var packed in new[] { "src", "res" })
            if (SourceTree.Within(key, Path.Combine(game, packed)))
                throw new PackException(key, $"lies in game/{packed}, which is packed: the private key would ship with the game");
        var (privateKey, publicKey) = ReleaseSignature.NewKeyPair();
        Directory.CreateDirectory(Path.GetDirectoryName(key)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(key, Encoding.ASCII, options)) w.Write(ReleaseSignature.FormatKey(privateKey));
        File.WriteAllText(pub, ReleaseSignature.FormatKey(publicKey), Encoding.ASCII);
        log.WriteLine($"Private key: {key} (keep it out of the repository; publish with --key {key} or {EnvironmentVariable}={key})");
        log.WriteLine($"Public key: {pub} (commit it: every package built from now on carries it)");
    }

    /// <summary>The game's public key, or null (with a warning) when it has none: its packages then refuse every update.</summary>
    public static byte[]? PublicKey(string game, TextWriter log)
    {
        var pub = PublicFile(game);
        if (!File.Exists(pub))
        {
            log.WriteLine($"Warning: game/{PackageFiles.ReleaseKey} is missing, so this package refuses every update (Vantoro.Pack keygen makes the key pair)");
            return null;
        }
        return ReadKey(pub, "game/" + PackageFiles.ReleaseKey);
    }

    /// <summary>The private key a release is signed with; it must belong to the game's public key.</summary>
    public static byte[] PrivateKey(string game, GameInfo info, string? keyOption, TextWriter log)
    {
        var file = keyOption;
        if (file is null && Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env) file = env;
        if (file is null && info.DevKey.Length > 0)
        {
            file = Path.Combine(game, info.DevKey);
            log.WriteLine($"Warning: signing with the development key game/{info.DevKey} named by package.json; a real game signs with --key FILE or {EnvironmentVariable}");
        }
        if (file is null)
            throw new PackException("", $"a release is signed: give the private key with --key FILE or {EnvironmentVariable} (Vantoro.Pack keygen makes a pair)");
        if (!File.Exists(file)) throw new PackException(file, "the private key file does not exist");
        var privateKey = ReadKey(file, file);
        if (PublicKey(game, log) is not { } publicKey)
            throw new PackException("game/" + PackageFiles.ReleaseKey, "is missing: no package could check this release (Vantoro.Pack keygen makes the key pair)");
        if (!ReleaseSignature.PublicKeyOf(privateKey).AsSpan().SequenceEqual(publicKey))
            throw new PackException(file, $"is not the private key of game/{PackageFiles.ReleaseKey}: the game's packages would refuse this release");
        return privateKey;
    }

    static byte[] ReadKey(string file, string display)
    {
        var text = File.ReadAllText(file);
        return ReleaseSignature.ParseKey(text, ReleaseSignature.KeyLength)
            ?? throw new PackException(display, $"is not a key (one line of Base64 of {ReleaseSignature.KeyLength} bytes)");
    }
}
