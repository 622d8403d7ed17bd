/*
 * Wraps a JSON node together with the file name and key path that lead to it, so a failed read can
 * say where the fault is. Load or Parse makes the root with an empty path; the indexer, Required
 * and Items step down and extend the path; the typed readers then check the node's kind and
 * convert it. Nothing is coerced: a value of the wrong kind throws a PackException. Rgba is the
 * colour type these readers produce.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantoro.Pack.Recipes;

/// <summary>Reads recipe JSON with errors that name the file and the key path of the fault.</summary>
internal readonly struct JsonIn
{
    /// <summary>
    /// Recipes are written by hand, so comments and trailing commas are allowed.
    /// </summary>
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public JsonIn(string file, string path, JsonNode? node) { File = file; Path = path; Node = node; }

    public string File { get; }
    public string Path { get; }
    public JsonNode? Node { get; }

    public static JsonIn Load(string fullPath, string displayName)
    {
        string text;
        try { text = System.IO.File.ReadAllText(fullPath); }
        catch (IOException e) { throw new PackException(displayName, "cannot be read: " + e.Message); }
        return Parse(text, displayName);
    }

    public static JsonIn Parse(string text, string displayName)
    {
        try { return new JsonIn(displayName, "", JsonNode.Parse(text, default, s_options)); }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0, and editors from 1. The position is in
            // bytes, so it runs ahead of the column after non-ASCII characters.
            throw new PackException(displayName, $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw x.Error(...)"
    /// inside an expression. For a path of "buildings[2].tile" the text reads "file:
    /// buildings[2].tile: message".
    /// </summary>
    public PackException Error(string message) =>
        new(File, Path.Length == 0 ? message : $"{Path}: {message}");

    string Child(string key) => Path.Length == 0 ? key : Path + "." + key;

    public JsonObject Object => Node as JsonObject ?? throw Error("expected an object");

    /// <summary>
    /// True for a key whose value is null as well, unlike Required, which treats null as missing.
    /// </summary>
    public bool Has(string key) => Object.ContainsKey(key);

    /// <summary>
    /// An absent key gives a JsonIn with a null Node, not an error; the fault shows only when a
    /// typed reader is called on it.
    /// </summary>
    public JsonIn this[string key] => new(File, Child(key), Object[key]);

    public JsonIn Required(string key) =>
        Object.TryGetPropertyValue(key, out var n) && n is not null ? new JsonIn(File, Child(key), n) : throw Error($"the key \"{key}\" is missing");

    /// <summary>
    /// As an iterator it runs only when enumerated, so the array check also waits until then.
    /// </summary>
    public IEnumerable<JsonIn> Items()
    {
        if (Node is not JsonArray a) throw Error("expected an array");
        for (int i = 0; i < a.Count; i++) yield return new JsonIn(File, $"{Path}[{i}]", a[i]);
    }

    public int Count => Node is JsonArray a ? a.Count : throw Error("expected an array");

    /// <summary>Fails on keys the recipe does not know: a typo must not silently do nothing.</summary>
    public void OnlyKeys(params string[] known)
    {
        // The check covers this object only; nested objects need their own call. A key that code
        // starts to read must be added to its list, or recipes that use it are refused.
        foreach (var (key, _) in Object)
            if (Array.IndexOf(known, key) < 0)
                throw Error($"unknown key \"{key}\" (known: {string.Join(", ", known)})");
    }

    public string String()
    {
        if (Node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw Error("expected a string");
    }

    public double Number()
    {
        if (Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.GetValue<double>();
        throw Error("expected a number");
    }

    public int Int()
    {
        var d = Number();
        // The value passes through double, so 3.0 and 1e3 count as whole numbers while 2.5 does
        // not. The range test must precede the cast.
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw Error("expected a whole number");
        return (int)d;
    }

    public bool Bool()
    {
        if (Node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw Error("expected true or false");
    }

    /// <summary>
    /// The fallback stands in only for an absent key; a key with null or the wrong kind is still an
    /// error.
    /// </summary>
    public string String(string key, string fallback) => Has(key) ? this[key].String() : fallback;
    public double Number(string key, double fallback) => Has(key) ? this[key].Number() : fallback;
    public int Int(string key, int fallback) => Has(key) ? this[key].Int() : fallback;
    public bool Bool(string key, bool fallback) => Has(key) ? this[key].Bool() : fallback;

    public double[] Numbers(int count)
    {
        var list = Items().Select(i => i.Number()).ToArray();
        // The count is exact, so callers may index the result without a check.
        if (list.Length != count) throw Error($"expected {count} numbers");
        return list;
    }

    /// <summary>A colour: "#rrggbb", "#rrggbbaa" or [r, g, b(, a)] in 0..1.</summary>
    public Rgba Color()
    {
        if (Node is JsonArray a)
        {
            var n = Items().Select(i => i.Number()).ToArray();
            // The length test comes first, and a list of three gets alpha 1.
            if (n.Length is not (3 or 4) || n.Any(x => x < 0 || x > 1)) throw Error("a colour list holds 3 or 4 numbers from 0 to 1");
            return new Rgba((float)n[0], (float)n[1], (float)n[2], n.Length == 4 ? (float)n[3] : 1f);
        }
        var s = String();
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9)
            && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            // Six digits are moved up a byte and given full alpha, so both forms unpack alike.
            // "#ff8000" becomes 0xff8000ff, that is red 1, green 128/255 (about 0.5), blue 0,
            // alpha 1.
            if (s.Length == 7) hex = hex << 8 | 0xFF;
            return new Rgba((hex >> 24 & 255) / 255f, (hex >> 16 & 255) / 255f, (hex >> 8 & 255) / 255f, (hex & 255) / 255f);
        }
        throw Error($"\"{s}\" is not a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])");
    }

    public Rgba Color(string key, Rgba fallback) => Has(key) ? this[key].Color() : fallback;
}

/// <summary>A straight (not premultiplied) colour with channels in 0..1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1, 1);

    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values outside that range run past the two
    /// colours.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
