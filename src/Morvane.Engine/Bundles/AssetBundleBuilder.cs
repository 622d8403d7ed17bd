using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>
/// Writes one bundle file. The output is reproducible: assets and zip entries are sorted by name, every entry carries
/// the fixed time 1980-01-01 00:00, PNG and Ogg payloads are stored and everything else deflated at one fixed level,
/// so the same input always gives the same bytes and the same <see cref="ContentHash"/>.
/// </summary>
/// <remarks>
/// Dependencies are the bundles named by asset references ({"bundle": b, "asset": a}) inside the templates, normalised
/// with <see cref="AssetBundle.NormaliseName"/>, plus those added with <see cref="AddDependency"/>; the bundle itself and
/// the engine's "builtin" assets are left out.
/// </remarks>
public sealed class AssetBundleBuilder
{
    static readonly DateTimeOffset s_fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    sealed class Pending
    {
        public required IndexAsset Index;
        public required byte[] Payload;
        public required string Extension;
    }

    readonly SortedDictionary<string, Pending> _assets = new(StringComparer.Ordinal);
    readonly SortedSet<string> _explicitDeps = new(StringComparer.Ordinal);

    /// <param name="name">The bundle's name as loaders and the manifest know it, such as "ui/bag.bundle".</param>
    public AssetBundleBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Lowercase hex SHA-256 of the bytes the last <see cref="Build"/> returned; null before the first build.</summary>
    public string? ContentHash { get; private set; }

    /// <summary>Names of the assets added so far, sorted.</summary>
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>The bundles this one depends on directly, sorted.</summary>
    public IReadOnlyList<string> Dependencies
    {
        get
        {
            var all = new SortedSet<string>(_explicitDeps, StringComparer.Ordinal);
            foreach (var p in _assets.Values) all.UnionWith(p.Index.Dependencies);
            return all.ToList();
        }
    }

    /// <summary>A PNG texture and the sprites cut from it, in the order given (the first sprite is the one a reference to the texture's name as a sprite finds).</summary>
    public AssetBundleBuilder AddTexture(string name, byte[] png, params SpriteDefinition[] sprites)
    {
        ArgumentNullException.ThrowIfNull(png);
        ArgumentNullException.ThrowIfNull(sprites);
        int w, h;
        try { (w, h, _) = Texture2D.DecodeImage(png); }
        catch (InvalidDataException e) { throw new ArgumentException($"Texture \"{name}\" of bundle \"{Name}\": {e.Message}", nameof(png), e); }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            ArgumentNullException.ThrowIfNull(s, nameof(sprites));
            if (string.IsNullOrEmpty(s.Name)) throw new ArgumentException($"A sprite of texture \"{name}\" has no name.", nameof(sprites));
            if (!seen.Add(s.Name)) throw new ArgumentException($"Texture \"{name}\" has two sprites named \"{s.Name}\".", nameof(sprites));
            var r = s.Rect;
            if (!(r.Width > 0 && r.Height > 0 && r.X >= 0 && r.Y >= 0 && r.XMax <= w && r.YMax <= h))
                throw new ArgumentException($"Sprite \"{s.Name}\" of texture \"{name}\" ({r.X}, {r.Y}, {r.Width} x {r.Height}) does not lie inside the {w} x {h} image.", nameof(sprites));
            if (!(s.PixelsPerUnit > 0)) throw new ArgumentException($"Sprite \"{s.Name}\" of texture \"{name}\" needs a positive pixels-per-unit.", nameof(sprites));
        }
        var index = new IndexAsset { Name = name, Kind = BundleAssetKind.Texture, Sprites = sprites.ToList() };
        return Add(index, png, ".png");
    }

    /// <summary>A TrueType / OpenType font, or face <paramref name="faceIndex"/> of a collection.</summary>
    public AssetBundleBuilder AddFont(string name, byte[] fontBytes, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(fontBytes);
        int faces = TrueTypeFont.CountFaces(fontBytes);
        if (faces == 0) throw new ArgumentException($"Font \"{name}\" of bundle \"{Name}\" is not a TrueType or OpenType font.", nameof(fontBytes));
        if (faceIndex < 0 || faceIndex >= faces) throw new ArgumentOutOfRangeException(nameof(faceIndex), $"Font \"{name}\" has {faces} face(s); index {faceIndex} does not exist.");
        return Add(new IndexAsset { Name = name, Kind = BundleAssetKind.Font, FaceIndex = faceIndex }, fontBytes, ".ttf");
    }

    /// <summary>Raw bytes loaded as a <see cref="TextAsset"/>.</summary>
    public AssetBundleBuilder AddText(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Add(new IndexAsset { Name = name, Kind = BundleAssetKind.Text }, bytes, ".bytes");
    }

    public AssetBundleBuilder AddText(string name, string text) => AddText(name, Encoding.UTF8.GetBytes(text));

    /// <summary>An Ogg Vorbis sound.</summary>
    public AssetBundleBuilder AddAudio(string name, byte[] ogg)
    {
        ArgumentNullException.ThrowIfNull(ogg);
        if (!ogg.AsSpan().StartsWith("OggS"u8)) throw new ArgumentException($"Audio \"{name}\" of bundle \"{Name}\" is not an Ogg stream.", nameof(ogg));
        return Add(new IndexAsset { Name = name, Kind = BundleAssetKind.Audio }, ogg, ".ogg");
    }

    /// <summary>A template file (scene-file JSON); the bundles its asset references name become dependencies.</summary>
    public AssetBundleBuilder AddTemplate(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new ArgumentException($"Template \"{name}\" of bundle \"{Name}\" is not valid JSON: {e.Message}", nameof(json), e); }
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        CollectReferences(root, deps);
        deps.Remove(AssetBundle.NormaliseName(Name));
        deps.Remove(Name);
        return Add(new IndexAsset { Name = name, Kind = BundleAssetKind.Template, Dependencies = deps.ToList() }, Encoding.UTF8.GetBytes(json), ".json");
    }

    public AssetBundleBuilder AddSkeleton(string name, string json) => AddJson(name, json, BundleAssetKind.Skeleton);

    public AssetBundleBuilder AddAnimationClip(string name, string json) => AddJson(name, json, BundleAssetKind.AnimationClip);

    /// <summary>Adds a bundle this one needs loaded besides those its templates name.</summary>
    public AssetBundleBuilder AddDependency(string bundle)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundle);
        if (bundle != Name) _explicitDeps.Add(bundle);
        return this;
    }

    internal AssetBundleBuilder AddManifest(string name, byte[] json) =>
        Add(new IndexAsset { Name = name, Kind = BundleAssetKind.Manifest }, json, ".json");

    AssetBundleBuilder AddJson(string name, string json, BundleAssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(json);
        try { using var _ = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new ArgumentException($"{kind} \"{name}\" of bundle \"{Name}\" is not valid JSON: {e.Message}", nameof(json), e); }
        return Add(new IndexAsset { Name = name, Kind = kind }, Encoding.UTF8.GetBytes(json), ".json");
    }

    AssetBundleBuilder Add(IndexAsset index, byte[] payload, string extension)
    {
        ArgumentException.ThrowIfNullOrEmpty(index.Name, "name");
        if (_assets.ContainsKey(index.Name)) throw new ArgumentException($"Bundle \"{Name}\" already has an asset named \"{index.Name}\".", "name");
        _assets[index.Name] = new Pending { Index = index, Payload = payload, Extension = extension };
        return this;
    }

    static void CollectReferences(JsonNode? node, SortedSet<string> into)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 2 && o["bundle"] is JsonValue b && b.GetValueKind() == JsonValueKind.String && o["asset"] is JsonValue a && a.GetValueKind() == JsonValueKind.String)
                {
                    var bundle = b.GetValue<string>();
                    if (bundle.Length > 0 && bundle != BuiltinAssets.Bundle) into.Add(AssetBundle.NormaliseName(bundle));
                    return;
                }
                foreach (var (_, child) in o) CollectReferences(child, into);
                break;
            case JsonArray arr:
                foreach (var child in arr) CollectReferences(child, into);
                break;
        }
    }

    /// <summary>The bundle file; also sets <see cref="ContentHash"/>.</summary>
    public byte[] Build()
    {
        var index = new BundleIndex { Name = Name, Dependencies = Dependencies.ToList() };
        var payloads = new List<(string Entry, byte[] Data, bool Store)>();
        int n = 0;
        foreach (var p in _assets.Values)
        {
            p.Index.Entry = $"assets/{n++:D5}{p.Extension}";
            index.Assets.Add(p.Index);
            bool store = p.Index.Kind is BundleAssetKind.Texture or BundleAssetKind.Audio;
            payloads.Add((p.Index.Entry, p.Payload, store));
        }
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleIndex.EntryName, index.ToJson(), store: false);
            foreach (var (entry, data, store) in payloads.OrderBy(p => p.Entry, StringComparer.Ordinal))
                Write(zip, entry, data, store);
        }
        var bytes = output.ToArray();
        ContentHash = HashOf(bytes);
        return bytes;
    }

    /// <summary>Builds and writes the file atomically (a temporary file renamed into place).</summary>
    public string BuildToFile(string path)
    {
        var bytes = Build();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return ContentHash!;
    }

    static void Write(ZipArchive zip, string name, byte[] data, bool store)
    {
        var e = zip.CreateEntry(name, store ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        e.LastWriteTime = s_fixedTime;
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>The content hash of bundle bytes: lowercase hex SHA-256.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
