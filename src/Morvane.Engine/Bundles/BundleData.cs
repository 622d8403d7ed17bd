using System.IO.Compression;
using System.Text;

namespace Morvane.Engine;

/// <summary>A payload read and decoded off the main thread, waiting to become engine objects.</summary>
internal sealed class DecodedAsset
{
    public required IndexAsset Asset;
    public byte[]? Bytes;
    public int Width, Height;
    public byte[]? Rgba;
    public SceneDocument? Template;
    /// <summary>Why the payload cannot be used; null when it decoded.</summary>
    public string? Error;
}

/// <summary>
/// The contents of a bundle file: its index and, while some payload has not been decoded yet, the file's bytes.
/// Everything here is safe to use from a worker thread.
/// </summary>
internal sealed class BundleData
{
    readonly object _lock = new();
    ZipArchive? _zip;
    readonly Dictionary<string, DecodedAsset> _prepared = new(StringComparer.Ordinal);

    readonly long _archiveLength;

    BundleData(string label, ZipArchive zip, long archiveLength, BundleIndex index)
    {
        Label = label;
        _zip = zip;
        _archiveLength = archiveLength;
        Index = index;
        foreach (var a in index.Assets) Assets[a.Name] = a;
    }

    /// <summary>Where the bundle came from (a path, URL or "memory"), for messages.</summary>
    public string Label { get; }

    public BundleIndex Index { get; }

    public readonly Dictionary<string, IndexAsset> Assets = new(StringComparer.Ordinal);

    /// <summary>Opens bundle bytes and checks the index.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a usable bundle; the text names the label.</exception>
    public static BundleData Open(byte[] bytes, string label) => Open(new MemoryStream(bytes, writable: false), label);

    /// <summary>Opens a bundle from a seekable stream, which the bundle then owns (payloads are read from it when needed).</summary>
    /// <exception cref="InvalidDataException">The stream is not a usable bundle; the text names the label.</exception>
    public static BundleData Open(Stream stream, string label)
    {
        ZipArchive zip;
        long length;
        try
        {
            length = stream.Length;
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stream.Dispose();
            throw new InvalidDataException($"Asset bundle {label} is damaged or not a bundle file: {e.Message}", e);
        }
        try { return new BundleData(label, zip, length, BundleIndex.Read(zip, length)); }
        catch (Exception e)
        {
            zip.Dispose();
            throw new InvalidDataException($"Asset bundle {label} cannot be read: {e.Message}", e);
        }
    }

    // Deflate gives at most about 1032 bytes for one stored byte; a declared size beyond that is a lie.
    const long MaxDeflateRatio = 1032;

    /// <summary>
    /// The bytes of an entry, checked against the archive before anything is allocated: the compressed size must lie
    /// inside the file and the declared size must be one its compressed bytes can give, so a header that announces
    /// gigabytes is refused instead of allocated. Callers serialise access to the archive.
    /// </summary>
    /// <exception cref="InvalidDataException">The entry's sizes do not fit the file, or its bytes are damaged.</exception>
    internal static byte[] ReadEntry(ZipArchiveEntry e, long archiveLength)
    {
        long declared = e.Length, packed = e.CompressedLength;
        if (packed < 0 || packed > archiveLength || declared < 0 || declared > Array.MaxLength
            || declared > packed * MaxDeflateRatio + 64)
            throw new InvalidDataException($"the entry \"{e.FullName}\" declares {declared} bytes from {packed} stored in a file of {archiveLength} bytes");
        var bytes = new byte[declared];
        using var s = e.Open();
        s.ReadExactly(bytes);
        if (s.ReadByte() >= 0) throw new InvalidDataException($"the entry \"{e.FullName}\" holds more than the {declared} bytes it declares");
        return bytes;
    }

    /// <summary>Decodes every payload now (on the calling thread) and lets go of the file bytes.</summary>
    public void PrepareAll()
    {
        var list = Index.Assets;
        var results = new DecodedAsset[list.Count];
        // One bundle decodes on one worker: loads of many bundles run side by side, and nested parallel loops
        // would block pool threads waiting on each other.
        for (int i = 0; i < list.Count; i++) results[i] = Decode(list[i]);
        lock (_lock)
        {
            for (int i = 0; i < results.Length; i++) _prepared[list[i].Name] = results[i];
            _zip?.Dispose();
            _zip = null;
        }
    }

    /// <summary>The decoded payload of an asset: taken from what was prepared (it is handed out once) or decoded now.</summary>
    public DecodedAsset Take(IndexAsset a)
    {
        lock (_lock)
        {
            if (_prepared.Remove(a.Name, out var d)) return d;
        }
        return Decode(a);
    }

    public bool IsPrepared(string name) { lock (_lock) return _prepared.ContainsKey(name); }

    /// <summary>Reads and decodes one payload; problems come back in <see cref="DecodedAsset.Error"/>.</summary>
    public DecodedAsset Decode(IndexAsset a)
    {
        var d = new DecodedAsset { Asset = a };
        try
        {
            byte[] bytes;
            lock (_lock)
            {
                if (_zip is null) { d.Error = "the bundle's data was already released"; return d; }
                var e = _zip.GetEntry(a.Entry);
                if (e is null) { d.Error = $"the entry \"{a.Entry}\" is missing"; return d; }
                bytes = ReadEntry(e, _archiveLength);
            }
            switch (a.Kind)
            {
                case BundleAssetKind.Texture:
                    (d.Width, d.Height, d.Rgba) = Texture2D.DecodeImage(bytes);
                    break;
                case BundleAssetKind.Template:
                    d.Template = SceneDocument.Parse(Encoding.UTF8.GetString(bytes), TemplateLabel(a.Name));
                    break;
                default:
                    d.Bytes = bytes;
                    break;
            }
        }
        catch (SceneFileException e) { d.Error = e.Message; }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            d.Error = e.Message;
        }
        catch (Exception e)
        {
            // Decoders of outside data may fail in ways of their own; the asset fails, the worker goes on.
            d.Error = $"{e.GetType().Name}: {e.Message}";
        }
        return d;
    }

    /// <summary>The "file" a template's problems are reported against: it names the bundle and the asset.</summary>
    public string TemplateLabel(string asset) => $"bundle \"{Index.Name}\" asset \"{asset}\"";

    /// <summary>
    /// Lets go of the archive and what was prepared. Never waits: while a worker is reading a payload (a large one
    /// takes a while) the archive is closed on a worker as soon as that read ends.
    /// </summary>
    public void Release()
    {
        if (Monitor.TryEnter(_lock))
        {
            try { Close(); }
            finally { Monitor.Exit(_lock); }
            return;
        }
        ThreadPool.QueueUserWorkItem(_ => { lock (_lock) Close(); });
    }

    void Close()
    {
        _zip?.Dispose();
        _zip = null;
        _prepared.Clear();
    }
}
