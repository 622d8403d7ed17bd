using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>
/// The bundles of a build: for each its content hash, the bundles it names directly and every bundle it needs
/// (directly or through others). Loaded from the asset <see cref="AssetName"/> of the bundle <see cref="BundleName"/>.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string BundleName = "res";
    public const string AssetName = "AssetBundleManifest";

    internal sealed record Entry(string Name, string Hash, string[] Direct, string[] All);

    readonly Dictionary<string, Entry> _entries;
    readonly string[] _names;

    AssetBundleManifest(Dictionary<string, Entry> entries)
    {
        _entries = entries;
        _names = entries.Keys.Order(StringComparer.Ordinal).ToArray();
        Name = AssetName;
    }

    /// <summary>Every bundle of the build, sorted by name (the manifest bundle itself is not listed).</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Every bundle <paramref name="bundle"/> needs, dependencies of dependencies before the bundles that need them; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle) => _entries.TryGetValue(bundle, out var e) ? (string[])e.All.Clone() : [];

    /// <summary>The bundles <paramref name="bundle"/> names itself, sorted; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) => _entries.TryGetValue(bundle, out var e) ? (string[])e.Direct.Clone() : [];

    /// <summary>The bundle file's content hash (lowercase hex SHA-256); empty for an unknown name.</summary>
    public string GetAssetBundleHash(string bundle) => _entries.TryGetValue(bundle, out var e) ? e.Hash : "";

    internal override void DestroyNow() => IsDestroyed = true;

    internal static byte[] Write(IEnumerable<Entry> entries)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var e in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("hash", e.Hash);
                w.WriteStartArray("dependencies");
                foreach (var d in e.Direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("allDependencies");
                foreach (var d in e.All) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <exception cref="InvalidDataException">The payload is not a manifest.</exception>
    internal static AssetBundleManifest Read(byte[] json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"the manifest is not valid JSON ({e.Message})", e); }
        if (JsonStrings.FindUndecodable(json) is { } where) throw new InvalidDataException("the manifest is damaged: " + JsonStrings.Problem(where));
        // A key given twice in one object throws when the object is first read.
        try { return Read(root); }
        catch (ArgumentException e) { throw new InvalidDataException($"the manifest is damaged ({e.Message})", e); }
    }

    static AssetBundleManifest Read(JsonNode? root)
    {
        if (root is not JsonObject o || o["bundles"] is not JsonArray list) throw new InvalidDataException("the manifest has no \"bundles\" list");
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            if (item is not JsonObject b || b["name"]?.GetValueKind() != JsonValueKind.String || b["hash"]?.GetValueKind() != JsonValueKind.String)
                throw new InvalidDataException("a manifest entry lacks its name or hash");
            var name = b["name"]!.GetValue<string>();
            entries[name] = new Entry(name, b["hash"]!.GetValue<string>(), Names(b["dependencies"]), Names(b["allDependencies"]));
        }
        return new AssetBundleManifest(entries);
    }

    static string[] Names(JsonNode? n) =>
        n is JsonArray a ? a.Where(x => x?.GetValueKind() == JsonValueKind.String).Select(x => x!.GetValue<string>()).ToArray() : [];
}

/// <summary>
/// Writes the manifest bundle ("res" holding "AssetBundleManifest") for a set of built bundles. Full dependency lists
/// are computed here: depth first over the sorted direct dependencies, each bundle listed after the ones it needs,
/// every bundle once, cycles cut where they close (a bundle never lists itself).
/// </summary>
public sealed class AssetBundleManifestBuilder
{
    readonly SortedDictionary<string, (string Hash, string[] Direct)> _bundles = new(StringComparer.Ordinal);

    /// <summary>Adds a bundle by name, content hash and direct dependencies.</summary>
    public AssetBundleManifestBuilder Add(string bundle, string hash, IEnumerable<string> directDependencies)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundle);
        ArgumentNullException.ThrowIfNull(hash);
        ArgumentNullException.ThrowIfNull(directDependencies);
        if (bundle == AssetBundleManifest.BundleName) throw new ArgumentException("The manifest bundle does not list itself.", nameof(bundle));
        _bundles[bundle] = (hash, directDependencies.Where(d => d != bundle).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray());
        return this;
    }

    /// <summary>Adds a bundle that has been built (its <see cref="AssetBundleBuilder.ContentHash"/> is set).</summary>
    public AssetBundleManifestBuilder Add(AssetBundleBuilder built)
    {
        ArgumentNullException.ThrowIfNull(built);
        if (built.ContentHash is null) throw new InvalidOperationException($"Bundle \"{built.Name}\" has not been built yet; call Build first.");
        return Add(built.Name, built.ContentHash, built.Dependencies);
    }

    /// <summary>Every bundle <paramref name="bundle"/> needs, in the order the manifest lists them.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle, seen, result);
        return result;
    }

    void Visit(string bundle, HashSet<string> seen, List<string> result)
    {
        if (!_bundles.TryGetValue(bundle, out var b)) return;
        foreach (var d in b.Direct)
        {
            if (!seen.Add(d)) continue;
            Visit(d, seen, result);
            result.Add(d);
        }
    }

    public string? ContentHash { get; private set; }

    /// <summary>The manifest bundle's file. Throws when a bundle depends on one that was not added.</summary>
    public byte[] Build()
    {
        foreach (var (name, (_, direct)) in _bundles)
            foreach (var d in direct)
                if (!_bundles.ContainsKey(d))
                    throw new InvalidOperationException($"Bundle \"{name}\" depends on \"{d}\", which is not part of the build.");
        var entries = _bundles.Select(kv => new AssetBundleManifest.Entry(kv.Key, kv.Value.Hash, kv.Value.Direct, GetAllDependencies(kv.Key).ToArray()));
        var builder = new AssetBundleBuilder(AssetBundleManifest.BundleName).AddManifest(AssetBundleManifest.AssetName, AssetBundleManifest.Write(entries));
        var bytes = builder.Build();
        ContentHash = builder.ContentHash;
        return bytes;
    }
}
