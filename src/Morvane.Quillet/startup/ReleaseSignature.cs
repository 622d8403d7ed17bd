using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Morvane.Quillet;

/// <summary>
/// The Ed25519 signature of a release: the packer signs the release's ver.t and files.t with the game's private
/// key, the client checks them against the public key its package carries (<see cref="PackageFiles.ReleaseKey"/>)
/// before it acts on the list. files.t holds every file's digest and size, so the signature covers every byte the
/// update installs. Keys and the signature are stored as one line of Base64.
/// </summary>
public static class ReleaseSignature
{
    public const int KeyLength = 32;
    public const int SignatureLength = 64;

    /// <summary>The most bytes a signature file may hold; anything longer is not one.</summary>
    public const int MaxFileBytes = 1024;

    // Tells this signature from any other the key might make; the lengths keep ver.t and files.t apart.
    static readonly byte[] Domain = Encoding.ASCII.GetBytes("vantoro release v1\0");

    /// <summary>The bytes signed: a fixed prefix, the length of ver.t, ver.t, then files.t.</summary>
    internal static byte[] Message(ReadOnlySpan<byte> ver, ReadOnlySpan<byte> files)
    {
        var m = new byte[Domain.Length + 8 + ver.Length + files.Length];
        Domain.CopyTo(m, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(m.AsSpan(Domain.Length), ver.Length);
        ver.CopyTo(m.AsSpan(Domain.Length + 8));
        files.CopyTo(m.AsSpan(Domain.Length + 8 + ver.Length));
        return m;
    }

    /// <summary>A new key pair: (private key, public key), 32 bytes each.</summary>
    public static (byte[] Private, byte[] Public) NewKeyPair()
    {
        var seed = RandomNumberGenerator.GetBytes(KeyLength);
        return (seed, PublicKeyOf(seed));
    }

    public static byte[] PublicKeyOf(byte[] privateKey) => new Ed25519PrivateKeyParameters(privateKey).GeneratePublicKey().GetEncoded();

    /// <summary>The signature file's bytes for this ver.t and files.t.</summary>
    public static byte[] Sign(byte[] privateKey, ReadOnlySpan<byte> ver, ReadOnlySpan<byte> files)
    {
        var signer = new Ed25519Signer();
        signer.Init(true, new Ed25519PrivateKeyParameters(privateKey));
        var m = Message(ver, files);
        signer.BlockUpdate(m, 0, m.Length);
        return Encoding.ASCII.GetBytes(FormatKey(signer.GenerateSignature()));
    }

    /// <summary>
    /// Null when <paramref name="signatureFile"/> is a signature of this ver.t and files.t by <paramref name="publicKey"/>;
    /// otherwise why not.
    /// </summary>
    public static string? Check(byte[]? publicKey, ReadOnlySpan<byte> ver, ReadOnlySpan<byte> files, byte[]? signatureFile)
    {
        if (publicKey is not { Length: KeyLength }) return "the package carries no key to check releases with";
        if (signatureFile is null) return "the release is not signed";
        var signature = signatureFile.Length <= MaxFileBytes ? ParseKey(Encoding.ASCII.GetString(signatureFile), SignatureLength) : null;
        if (signature is null) return "the release's signature file is not a signature";
        try
        {
            var verifier = new Ed25519Signer();
            verifier.Init(false, new Ed25519PublicKeyParameters(publicKey));
            var m = Message(ver, files);
            verifier.BlockUpdate(m, 0, m.Length);
            return verifier.VerifySignature(signature) ? null : "the release's signature does not match its ver.t and files.t";
        }
        catch (ArgumentException)
        {
            return "the package's key is not a key";
        }
    }

    /// <summary>A key or signature as stored: Base64 on one line.</summary>
    public static string FormatKey(byte[] bytes) => Convert.ToBase64String(bytes) + "\n";

    /// <summary>The bytes of a stored key or signature of <paramref name="length"/> bytes; null when the text is not one.</summary>
    public static byte[]? ParseKey(string text, int length)
    {
        var buffer = new byte[length];
        return Convert.TryFromBase64String(text.Trim(), buffer, out int n) && n == length ? buffer : null;
    }

    /// <summary>The package's public key, read through the URL loader (on Android it lies inside the package archive); null when it has none.</summary>
    internal static byte[]? PackageKey()
    {
        var location = FileUtil.Instance.GetWWWPackageFilePath(PackageFiles.ReleaseKey);
        try
        {
            if (!Morvane.Engine.UrlRequest.LocalExists(location)) return null;
            var bytes = Morvane.Engine.UrlRequest.ReadAllBytes(location);
            return bytes.Length <= MaxFileBytes ? ParseKey(Encoding.ASCII.GetString(bytes), KeyLength) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("ReleaseSignature Error:" + e.Message + " " + location);
            return null;
        }
    }
}
