/*
 * Turns the JSON text of a clip into an AnimationClip. Parse decodes the text, then Read walks the
 * tree: length and wrap mode first, then curves, then events, with small readers that each check
 * one kind of value. A location such as curves[2].keys[0] is handed down through the calls, so a
 * refusal names the value at fault. JSON and argument exceptions raised on the way are rethrown as
 * InvalidDataException. The clip is filled in as the walk goes and returned only at its end, so a
 * refused file yields no partial clip.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>
/// The JSON form of a clip, as bundles store it:
/// <code>
/// { "length": 1.5, "wrapMode": "once" | "loop",
///   "curves": [ { "path": "Icon", "property": "localScale.x", "interpolation": "linear" | "constant" | "smooth",
///                 "keys": [ [time, value], [time, value, inTangent, outTangent], ... ] } ],
///   "events": [ { "time": 0.5, "function": "OnHit", "string": "left", "float": 1.5, "int": 2 } ] }
/// </code>
/// Everything is optional but each curve's property and keys (ascending in time) and each event's time and function.
/// Without "length" the clip lasts until its last key.
/// </summary>
public sealed partial class AnimationClip
{
    /// <summary>
    /// Only the strict check reads these lists. A member newly handled by a reader must be added
    /// here too, or strict parsing refuses it.
    /// </summary>
    static readonly string[] ClipKeys = ["length", "wrapMode", "curves", "events"];
    static readonly string[] CurveKeys = ["path", "property", "interpolation", "keys"];
    static readonly string[] EventKeys = ["time", "function", "string", "float", "int"];

    /// <summary>
    /// Reads a clip. Unknown members are passed over, or refused when <paramref name="strict"/> (the package builder
    /// checks sources that way). Throws <see cref="InvalidDataException"/> naming the place at fault.
    /// </summary>
    public static AnimationClip Parse(string json, string name = "", bool strict = false)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        // The text "null" parses without error to a null root, which Read then refuses as not
        // being an object.
        try { root = JsonNode.Parse(json, default, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException("not valid JSON: " + e.Message); }
        // The options repeat those of the parse above, so comments and trailing commas are treated
        // alike in both passes.
        if (JsonStrings.FindUndecodable(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is { } where)
            throw new InvalidDataException(JsonStrings.Problem(where));
        // A key given twice in one object throws when the object is first read.
        try { return Read(root, name, strict); }
        catch (ArgumentException e) { throw new InvalidDataException($"not a usable clip ({e.Message})", e); }
    }

    static AnimationClip Read(JsonNode? root, string name, bool strict)
    {
        if (root is not JsonObject o) throw new InvalidDataException("an animation clip is a JSON object");
        Members(o, "", ClipKeys, strict);

        var clip = new AnimationClip(name);
        // A JSON null comes back from the indexer as a C# null, so "length": null counts as
        // absent, as it does for the other optional members.
        if (o["length"] is { } len)
        {
            float l = Number(len, "length");
            if (l < 0) throw new InvalidDataException("length: a clip cannot last less than 0 seconds");
            clip.Length = l;
        }
        if (o["wrapMode"] is { } wrap)
        {
            clip.WrapMode = Text(wrap, "wrapMode") switch
            {
                "once" => AnimationWrapMode.Once,
                "loop" => AnimationWrapMode.Loop,
                var other => throw new InvalidDataException($"wrapMode: \"{other}\" is neither \"once\" nor \"loop\""),
            };
        }
        var curves = Array(o["curves"], "curves");
        for (int i = 0; i < curves.Count; i++) ReadCurve(clip, curves[i], $"curves[{i}]", strict);
        var events = Array(o["events"], "events");
        for (int i = 0; i < events.Count; i++) clip.AddEvent(ReadEvent(events[i], $"events[{i}]", strict));
        return clip;
    }

    /// <summary>The clip a bundle's clip asset describes.</summary>
    public static AnimationClip FromAsset(AnimationClipAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Strict stays off here, so unknown members in an asset are passed over.
        return Parse(asset.Text, asset.Name);
    }

    static void ReadCurve(AnimationClip clip, JsonNode? node, string at, bool strict)
    {
        if (node is not JsonObject c) throw new InvalidDataException($"{at}: a curve is an object");
        Members(c, at, CurveKeys, strict);
        var path = c["path"] is { } p ? Text(p, at + ".path") : "";
        var property = Text(c["property"] ?? throw new InvalidDataException($"{at}: a curve needs its \"property\""), at + ".property");
        // The parsed parts are discarded, since SetCurve takes the property as text; the test is
        // made here so that the error can name the curve.
        if (!TryParseProperty(property, out _, out _))
            throw new InvalidDataException($"{at}.property: \"{property}\" is not an animatable property ({string.Join(", ", AnimatableProperties)})");
        var mode = CurveInterpolation.Linear;
        if (c["interpolation"] is { } m)
        {
            mode = Text(m, at + ".interpolation") switch
            {
                "linear" => CurveInterpolation.Linear,
                "constant" => CurveInterpolation.Constant,
                "smooth" => CurveInterpolation.Smooth,
                var other => throw new InvalidDataException($"{at}.interpolation: \"{other}\" is not linear, constant or smooth"),
            };
        }
        // Array turns null into an empty array, so a missing "keys" is caught before the call and
        // gets its own message.
        var keys = Array(c["keys"] ?? throw new InvalidDataException($"{at}: a curve needs its \"keys\""), at + ".keys");
        if (keys.Count == 0) throw new InvalidDataException($"{at}.keys: a curve needs at least one key");
        var curve = new AnimationCurve();
        // Tangents given in the file wait here because SetTangents overwrites the slopes of every
        // key. With linear keys [0,0], [1,2,0,0], [2,2], it gives the middle key an in slope of 2,
        // which the loop after it sets back to the given 0.
        var given = new List<(int Index, float In, float Out)>();
        // Starting below every finite number lets the first key have any time, even a negative
        // one.
        float last = float.NegativeInfinity;
        for (int k = 0; k < keys.Count; k++)
        {
            var kat = $"{at}.keys[{k}]";
            if (keys[k] is not JsonArray key || (key.Count != 2 && key.Count != 4))
                throw new InvalidDataException($"{kat}: a key is [time, value] or [time, value, inTangent, outTangent]");
            float time = Number(key[0], kat + "[0]"), value = Number(key[1], kat + "[1]");
            // Equal times pass and make a jump: with keys [0,0], [1,0], [1,5], [2,5] the curve
            // evaluates to 5 at time 1.
            if (time < last) throw new InvalidDataException($"{kat}: keys are listed in order of time ({time} comes after {last})");
            last = time;
            curve.AddKey(time, value);
            if (key.Count == 4) given.Add((k, Tangent(key[2], kat + "[2]"), Tangent(key[3], kat + "[3]")));
        }
        // Runs once all keys are in, because linear and smooth slopes depend on both neighbours.
        curve.SetTangents(mode);
        // Keys arrive in time order, so each key's index is its place in the file.
        foreach (var (index, inT, outT) in given) curve.SetKeyTangents(index, inT, outT);
        clip.SetCurve(path, property, curve);
    }

    static AnimationEvent ReadEvent(JsonNode? node, string at, bool strict)
    {
        if (node is not JsonObject e) throw new InvalidDataException($"{at}: an event is an object");
        Members(e, at, EventKeys, strict);
        var ev = new AnimationEvent
        {
            Time = Number(e["time"] ?? throw new InvalidDataException($"{at}: an event needs its \"time\""), at + ".time"),
            FunctionName = Text(e["function"] ?? throw new InvalidDataException($"{at}: an event needs the \"function\" it calls"), at + ".function"),
        };
        if (ev.FunctionName.Length == 0) throw new InvalidDataException($"{at}.function: the name of the method is empty");
        if (e["string"] is { } s) ev.StringParameter = Text(s, at + ".string");
        if (e["float"] is { } f) ev.FloatParameter = Number(f, at + ".float");
        if (e["int"] is { } n)
        {
            // Nothing is rounded or wrapped: 1.5 and 3000000000 are both refused.
            if (n is not JsonValue v || !v.TryGetValue<int>(out var i)) throw new InvalidDataException($"{at}.int: expected a whole number");
            ev.IntParameter = i;
        }
        return ev;
    }

    static void Members(JsonObject o, string at, string[] known, bool strict)
    {
        if (!strict) return;
        // Names are compared exactly, so "Length" is unknown here, and without strict it is
        // ignored rather than read as "length".
        foreach (var (key, _) in o)
            if (System.Array.IndexOf(known, key) < 0)
                throw new InvalidDataException($"{(at.Length == 0 ? "" : at + ": ")}unknown member \"{key}\" (known: {string.Join(", ", known)})");
    }

    /// <summary>
    /// This name hides System.Array inside the class, which is why Members spells out the full
    /// name.
    /// </summary>
    static JsonArray Array(JsonNode? node, string at) => node switch
    {
        null => new JsonArray(),
        JsonArray a => a,
        _ => throw new InvalidDataException($"{at}: expected an array"),
    };

    static float Number(JsonNode? node, string at)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d))
        {
            // Narrowing can overflow: 1e39 is a valid double but becomes infinity as a float, so
            // it fails the finite test and is refused.
            var f = (float)d;
            if (float.IsFinite(f)) return f;
        }
        throw new InvalidDataException($"{at}: expected a number");
    }

    /// <summary>A number, or "inf"/"-inf" for a step.</summary>
    static float Tangent(JsonNode? node, string at)
    {
        // JSON has no literal for infinity, hence the strings. Either sign makes
        // AnimationCurve.Evaluate hold the earlier key's value across the segment. Any other
        // string falls through to Number, whose refusal is reworded below.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var s = v.GetValue<string>();
            if (s == "inf") return float.PositiveInfinity;
            if (s == "-inf") return float.NegativeInfinity;
        }
        try { return Number(node, at); }
        catch (InvalidDataException) { throw new InvalidDataException($"{at}: a tangent is a number, \"inf\" or \"-inf\""); }
    }

    /// <summary>
    /// An empty string is accepted, so ReadEvent checks the function name's length itself.
    /// </summary>
    static string Text(JsonNode? node, string at)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new InvalidDataException($"{at}: expected a string");
    }
}
