/*
 * Turns a bundle's table of contents into JSON and back. ToJson writes the fields as they stand
 * and checks nothing, while Read takes the size-checked bytes from BundleData.ReadEntry, tests
 * format and name first, then builds the assets one by one. The first problem throws, so a
 * half-read index never reaches the caller, and BundleData.Open puts the bundle's label in front
 * of the message. Both directions share the key names, the order of numbers in each list and the
 * kind names, so a change to one side needs the same change on the other.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>One sprite cut from a bundled texture: its name, pixel rectangle (origin at the texture's lower left), pivot, border and scale.</summary>
public sealed record SpriteDefinition(string Name, Rect Rect, Vector2 Pivot, Vector4 Border = default, float PixelsPerUnit = 100f)
{
    /// <summary>A sprite centred on its rectangle, without border, 100 pixels a unit.</summary>
    public SpriteDefinition(string name, Rect rect) : this(name, rect, new Vector2(0.5f, 0.5f)) { }
}

/// <summary>What a bundled asset is; the value decides the object type it loads as.</summary>
public enum BundleAssetKind
{
    /// <summary>A PNG payload: a <see cref="Texture2D"/> with its <see cref="Sprite"/> sub-assets.</summary>
    Texture,
    /// <summary>TrueType / collection bytes and a face index: a <see cref="Font"/>.</summary>
    Font,
    /// <summary>Raw bytes: a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>Ogg Vorbis bytes: an <see cref="AudioClip"/>.</summary>
    Audio,
    /// <summary>A template file (the scene-file format): the template <see cref="GameObject"/> roots.</summary>
    Template,
    /// <summary>Skeleton JSON: a <see cref="SkeletonDataAsset"/>.</summary>
    Skeleton,
    /// <summary>Animation clip JSON: an <see cref="AnimationClipAsset"/>.</summary>
    AnimationClip,
    /// <summary>The dependency and hash table of a build: an <see cref="AssetBundleManifest"/>.</summary>
    Manifest,
}

/// <summary>An asset as the index of a bundle lists it.</summary>
internal sealed class IndexAsset
{
    public string Name = "";
    public BundleAssetKind Kind;
    /// <summary>
    /// Name of the zip entry that holds the payload. Read checks that it exists, and
    /// BundleData.Decode looks it up again when the asset is loaded.
    /// </summary>
    public string Entry = "";
    /// <summary>
    /// Written and read for fonts only; other kinds keep 0.
    /// </summary>
    public int FaceIndex;
    /// <summary>
    /// Filled for textures only; for other kinds ToJson leaves the list out and Read keeps it
    /// empty.
    /// </summary>
    public List<SpriteDefinition> Sprites = new();
    public List<string> Dependencies = new();
}

/// <summary>
/// The "index.json" entry of a bundle file: format version, bundle name, the bundles it depends on and its assets
/// (sorted by name). Payloads are other entries of the same zip file.
/// </summary>
internal sealed class BundleIndex
{
    public const string EntryName = "index.json";
    /// <summary>
    /// ToJson stamps this number and Read demands exactly the same one, so raising it makes the
    /// engine refuse bundles written before.
    /// </summary>
    public const int FormatVersion = 1;

    public string Name = "";
    public List<string> Dependencies = new();
    /// <summary>
    /// Neither ToJson nor Read sorts: the list is written in the order it has and read back in file
    /// order, so sorting must happen before ToJson.
    /// </summary>
    public List<IndexAsset> Assets = new();

    /// <summary>
    /// These strings are the file format. Spelling them out keeps files readable when an enum
    /// member is renamed or moved. A new kind needs an arm here, or writing throws, and one in
    /// ParseKind, or Read refuses the bundle.
    /// </summary>
    static string KindName(BundleAssetKind k) => k switch
    {
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.Font => "font",
        BundleAssetKind.Text => "text",
        BundleAssetKind.Audio => "audio",
        BundleAssetKind.Template => "template",
        BundleAssetKind.Skeleton => "skeleton",
        BundleAssetKind.AnimationClip => "animationClip",
        BundleAssetKind.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };

    /// <summary>
    /// The match is case-sensitive. An unknown text gives null instead of throwing, so that Read
    /// can name the asset in its message.
    /// </summary>
    static BundleAssetKind? ParseKind(string s) => s switch
    {
        "texture" => BundleAssetKind.Texture,
        "font" => BundleAssetKind.Font,
        "text" => BundleAssetKind.Text,
        "audio" => BundleAssetKind.Audio,
        "template" => BundleAssetKind.Template,
        "skeleton" => BundleAssetKind.Skeleton,
        "animationClip" => BundleAssetKind.AnimationClip,
        "manifest" => BundleAssetKind.Manifest,
        _ => null,
    };

    public byte[] ToJson()
    {
        var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, which disposing does, so this block
        // must close before buffer.ToArray or the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("name", Name);
            WriteStrings(w, "dependencies", Dependencies);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", KindName(a.Kind));
                w.WriteString("entry", a.Entry);
                if (a.Kind == BundleAssetKind.Font) w.WriteNumber("faceIndex", a.FaceIndex);
                if (a.Kind == BundleAssetKind.Texture)
                {
                    w.WriteStartArray("sprites");
                    foreach (var s in a.Sprites)
                    {
                        w.WriteStartObject();
                        w.WriteString("name", s.Name);
                        // The lists carry no labels: Read takes the numbers by position, here x,
                        // y, width, height.
                        WriteFloats(w, "rect", s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height);
                        WriteFloats(w, "pivot", s.Pivot.X, s.Pivot.Y);
                        WriteFloats(w, "border", s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
                        w.WriteNumber("pixelsPerUnit", s.PixelsPerUnit);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                // Left out when empty, which reads back the same, because Strings gives an empty
                // list for a missing key.
                if (a.Dependencies.Count > 0) WriteStrings(w, "dependencies", a.Dependencies);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void WriteStrings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        // JSON has no form for NaN or infinity, so the writer throws ArgumentException on such a
        // value.
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>Reads and checks the index of an opened bundle file; every named payload must exist.</summary>
    /// <exception cref="InvalidDataException">With the reason; the caller adds the bundle's label.</exception>
    public static BundleIndex Read(ZipArchive zip, long archiveLength)
    {
        var entry = zip.GetEntry(EntryName) ?? throw new InvalidDataException($"it has no {EntryName} (not a bundle file)");
        // The size limits apply to the index as to payloads: 10 stored bytes may declare at most
        // 10 * 1032 + 64 = 10384 bytes, and anything above is refused before allocation.
        var bytes = BundleData.ReadEntry(entry, archiveLength);
        JsonNode? root;
        try { root = JsonNode.Parse(bytes); }
        catch (JsonException e) { throw new InvalidDataException($"its {EntryName} is not valid JSON ({e.Message})", e); }
        // Comes before the first string is taken from the tree, so damaged text is reported as
        // damage to the index.
        if (JsonStrings.FindUndecodable(bytes) is { } bad) throw new InvalidDataException($"its {EntryName} is damaged: {JsonStrings.Problem(bad)}");
        if (root is not JsonObject o) throw new InvalidDataException($"its {EntryName} is not a JSON object");
        // Checked ahead of the other fields, so a bundle of another version is reported as that
        // and not as lacking some field. The empty last argument marks the top level for Where.
        int format = Int(o, "format", "");
        if (format != FormatVersion)
            throw new InvalidDataException($"it has format version {format}; this engine reads version {FormatVersion}");
        var index = new BundleIndex { Name = Str(o, "name", "") };
        if (index.Name.Length == 0) throw new InvalidDataException($"its {EntryName} gives no bundle name");
        index.Dependencies = Strings(o, "dependencies", "");
        if (o["assets"] is not JsonArray assets) throw new InvalidDataException($"its {EntryName} has no \"assets\" list");
        // Ordinal, so "Icon" and "icon" are two assets. BundleData keys its table by the same
        // names, where a second equal name would silently replace the first.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < assets.Count; i++)
        {
            var where = $"assets[{i}]";
            if (assets[i] is not JsonObject ao) throw new InvalidDataException($"{where} is not an object");
            var a = new IndexAsset { Name = Str(ao, "name", where), Entry = Str(ao, "entry", where) };
            var kindText = Str(ao, "type", where);
            a.Kind = ParseKind(kindText) ?? throw new InvalidDataException($"asset \"{a.Name}\" has the unknown type \"{kindText}\"");
            if (!names.Add(a.Name)) throw new InvalidDataException($"asset \"{a.Name}\" is listed twice");
            // Only the presence of the payload is tested here; its bytes are read and decoded
            // later, and a failure there affects that asset alone.
            if (zip.GetEntry(a.Entry) is null) throw new InvalidDataException($"asset \"{a.Name}\" names the entry \"{a.Entry}\", which the file does not hold");
            if (a.Kind == BundleAssetKind.Font) a.FaceIndex = ao.ContainsKey("faceIndex") ? Int(ao, "faceIndex", where) : 0;
            // A missing "sprites" key, or a value that is not a list, leaves the texture without
            // sprites and raises no error; a bad item inside the list does.
            if (a.Kind == BundleAssetKind.Texture && ao["sprites"] is JsonArray sprites)
            {
                for (int j = 0; j < sprites.Count; j++)
                {
                    var sw = $"asset \"{a.Name}\" sprites[{j}]";
                    if (sprites[j] is not JsonObject so) throw new InvalidDataException($"{sw} is not an object");
                    // The rectangle is required. Pivot, border and scale fall back to the
                    // SpriteDefinition defaults only when the key is absent; a key that is present
                    // with null or the wrong count still throws.
                    var r = Floats(so, "rect", 4, sw);
                    var p = so.ContainsKey("pivot") ? Floats(so, "pivot", 2, sw) : [0.5f, 0.5f];
                    var b = so.ContainsKey("border") ? Floats(so, "border", 4, sw) : [0, 0, 0, 0];
                    float ppu = so.ContainsKey("pixelsPerUnit") ? Float(so["pixelsPerUnit"], sw + ".pixelsPerUnit") : 100f;
                    a.Sprites.Add(new SpriteDefinition(Str(so, "name", sw), new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), new Vector4(b[0], b[1], b[2], b[3]), ppu));
                }
            }
            a.Dependencies = Strings(ao, "dependencies", where);
            index.Assets.Add(a);
        }
        return index;
    }

    /// <summary>
    /// An empty string passes; Read tests the bundle name's length itself.
    /// </summary>
    static string Str(JsonObject o, string key, string where)
    {
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new InvalidDataException($"{Where(where, key)} is missing or not a string");
    }

    static int Int(JsonObject o, string key, string where)
    {
        // TryGetValue fails for fractions and for values outside the int range, so 1.5 and
        // 3000000000 both end in the exception below.
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i)) return i;
        throw new InvalidDataException($"{Where(where, key)} is missing or not a whole number");
    }

    static float Float(JsonNode? n, string where)
    {
        // A literal too large for a double, such as 1e999, can parse as infinity; IsFinite turns
        // it away before it gets into a rectangle or pivot.
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw new InvalidDataException($"{where} is not a number");
    }

    /// <summary>
    /// The count must match exactly, so callers may index the result without checks. A bad element
    /// is reported with its position, as in: asset "hud" sprites[1].rect[2] is not a number.
    /// </summary>
    static float[] Floats(JsonObject o, string key, int count, string where)
    {
        if (o[key] is not JsonArray arr || arr.Count != count) throw new InvalidDataException($"{Where(where, key)} is not a list of {count} numbers");
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = Float(arr[i], $"{Where(where, key)}[{i.ToString(CultureInfo.InvariantCulture)}]");
        return result;
    }

    static List<string> Strings(JsonObject o, string key, string where)
    {
        var list = new List<string>();
        // A missing key and an explicit null both mean no names. Any other value that is not a
        // list throws, and one item that is not a string fails the whole list.
        if (!o.TryGetPropertyValue(key, out var n) || n is null) return list;
        if (n is not JsonArray arr) throw new InvalidDataException($"{Where(where, key)} is not a list of names");
        foreach (var item in arr)
        {
            if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String) list.Add(v.GetValue<string>());
            else throw new InvalidDataException($"{Where(where, key)} holds something other than a name");
        }
        return list;
    }

    /// <summary>
    /// Builds the place shown in messages: an empty where with "name" gives "name" in quotes, and
    /// assets[3] with "type" gives assets[3].type.
    /// </summary>
    static string Where(string where, string key) => where.Length == 0 ? $"\"{key}\"" : $"{where}.{key}";
}
