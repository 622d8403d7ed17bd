/*
 * Reads scene text in two passes and gives a tree of ObjectEntry and ComponentEntry records.
 * CheckSyntax goes over the UTF-8 bytes first, because the token reader gives positions and shows
 * repeated keys; JsonNode.Parse then makes a node tree that ShapeReader walks from the top object
 * down. The first fault throws a SceneFileException, whereas an unknown key only adds a warning.
 * Transform and settings objects are kept as raw JSON, and SceneBuilder interprets them when it
 * builds.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>
/// A scene or template file that was read and whose shape was checked, but from which nothing is built yet.
/// Parsing touches no engine state, so it may run on any thread; building happens on the main thread.
/// </summary>
public sealed class SceneDocument
{
    internal SceneDocument(string file, List<ObjectEntry> roots, List<SceneFileError> warnings)
    {
        File = file; Roots = roots; Warnings = warnings;
    }

    public string File { get; }

    internal List<ObjectEntry> Roots { get; }

    /// <summary>Problems that do not stop the build (unknown keys); reported again when it runs.</summary>
    internal List<SceneFileError> Warnings { get; }

    public int RootCount => Roots.Count;

    /// <summary>
    /// Bounds the recursion of ReadObject, and later of SceneBuilder.Create. Each level of objects
    /// costs two levels of JSON, the array and the object in it: a root object sits at depth 3, its
    /// child at 5, so 255 levels fit.
    /// </summary>
    const int MaxDepth = 512;

    /// <summary>
    /// CheckSyntax gives its reader the same three choices. They must agree, or one pass would
    /// refuse text that the other accepts.
    /// </summary>
    static readonly JsonDocumentOptions s_docOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>Reads the text and checks its shape; throws <see cref="SceneFileException"/> naming the place of the first fault.</summary>
    internal static SceneDocument Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A leading byte order mark is not JSON and the reader would reject it. Reported positions
        // therefore count from the character after it.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var utf8 = Encoding.UTF8.GetBytes(text);
        // Runs before the node tree is made, so the code after it can rely on keys being unique
        // within an object and on strings being decodable.
        CheckSyntax(utf8, file);
        JsonNode? root;
        try { root = JsonNode.Parse(utf8, default, s_docOptions); }
        catch (JsonException e) { throw FromJson(e, file); }
        return new ShapeReader(file).Read(root);
    }

    /// <summary>
    /// One pass with the token reader: syntax errors with their line and byte position, and keys given twice in one
    /// object (a hand edit that would otherwise silently lose one of the values).
    /// </summary>
    static void CheckSyntax(byte[] utf8, string file)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        });
        // One entry per open container: a set of the keys seen for an object, null for an array.
        // In {"a":[{"a":1}]} the inner "a" goes into its own set and does not clash with the outer
        // one. A property name occurs only directly inside an object, so the top is not null when
        // a key is added.
        var keys = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: keys.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: keys.Push(null); break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray: keys.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var name = Decoded(ref reader, utf8, file);
                        if (keys.Peek()!.Add(name)) break;
                        var (line, pos) = JsonStrings.LineAndPosition(utf8, reader.TokenStartIndex);
                        throw new SceneFileException(new SceneFileError(file, $"the key \"{name}\" appears twice in one object", "", line, pos));
                    case JsonTokenType.String:
                        // Only the check matters here and the text is dropped. It catches a bad
                        // string while its position is still known, before ShapeReader calls
                        // GetValue on it.
                        Decoded(ref reader, utf8, file);
                        break;
                }
            }
        }
        catch (JsonException e) { throw FromJson(e, file); }
    }

    /// <summary>The token's text; a key or string that is not text (a lone surrogate escape) is a fault of the file.</summary>
    static string Decoded(ref Utf8JsonReader reader, byte[] utf8, string file)
    {
        // GetString gives null only for a null token, and the callers pass property names and
        // strings.
        try { return reader.GetString()!; }
        catch (InvalidOperationException)
        {
            var (line, pos) = JsonStrings.LineAndPosition(utf8, reader.TokenStartIndex);
            throw new SceneFileException(new SceneFileError(file, JsonStrings.NotText, "", line, pos));
        }
    }

    static SceneFileException FromJson(JsonException e, string file)
    {
        var msg = e.Message;
        var cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut];
        return new SceneFileException(new SceneFileError(file, "malformed JSON: " + msg.TrimEnd(' ', '|', '.') ,
            "", (int)(e.LineNumber ?? -1) + 1, (int)(e.BytePositionInLine ?? -1) + 1));
    }

    sealed class ShapeReader(string file)
    {
        /// <summary>
        /// Spans the whole file and covers objects, transforms and components together, because
        /// SceneBuilder keeps them in one dictionary.
        /// </summary>
        readonly HashSet<int> _ids = new();
        readonly List<SceneFileError> _warnings = new();

        /// <summary>
        /// Returns the exception instead of throwing it, so that "throw Bad(...)" at the call ends
        /// the flow and the compiler treats the out and pattern variables as assigned afterwards.
        /// </summary>
        SceneFileException Bad(string path, string message) => new(new SceneFileError(file, message, path));

        void Unknown(string path, string key, string what, string? objectPath) =>
            _warnings.Add(new SceneFileError(file, $"unknown key \"{key}\" in {what}", path.Length == 0 ? key : $"{path}.{key}", objectPath: objectPath));

        /// <summary>
        /// The version may be left out and is then not checked. An empty "objects" array is valid
        /// and gives a document without roots.
        /// </summary>
        public SceneDocument Read(JsonNode? root)
        {
            if (root is not JsonObject top) throw Bad("", "a scene file holds one object with the key \"objects\"");
            foreach (var (key, value) in top)
            {
                switch (key)
                {
                    case "version":
                        // TryGetValue also fails for a number that is no int, such as 1.5 or
                        // 3000000000.
                        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var ver))
                            throw Bad("version", "\"version\" takes a whole number");
                        if (ver != SceneFormat.Version) throw Bad("version", $"version {ver} is not supported (this engine reads version {SceneFormat.Version})");
                        break;
                    // Read after the loop, so a wrong version is reported before any fault inside
                    // the objects, whichever key comes first in the file.
                    case "objects": break;
                    default: Unknown("", key, "the file", null); break;
                }
            }
            if (!top.TryGetPropertyValue("objects", out var objs) || objs is not JsonArray arr)
                throw Bad("objects", "the key \"objects\" must hold an array of objects");
            var roots = new List<ObjectEntry>();
            for (int i = 0; i < arr.Count; i++) roots.Add(ReadObject(arr[i], $"objects[{i}]", null));
            return new SceneDocument(file, roots, _warnings);
        }

        /// <summary>
        /// Null means that no id was given; an explicit JSON null is a fault. Zero and negative
        /// numbers are accepted. When two entries share an id, the error names the one read second.
        /// </summary>
        int? ReadId(JsonObject o, string path)
        {
            if (!o.TryGetPropertyValue("id", out var n)) return null;
            if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var id))
                throw Bad(path + ".id", "\"id\" takes a whole number");
            if (!_ids.Add(id)) throw Bad(path + ".id", $"the id {id} is used twice in this file");
            return id;
        }

        /// <summary>
        /// A JSON null arrives as a null node and fails the type test, so it is refused like a
        /// number would be.
        /// </summary>
        static bool TryString(JsonNode? n, out string s)
        {
            if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) { s = v.GetValue<string>(); return true; }
            s = ""; return false;
        }

        static bool TryBool(JsonNode? n, out bool b)
        {
            // The "or" belongs to the pattern: the value kind must be True or False, and v is
            // assigned in both cases.
            if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) { b = v.GetValue<bool>(); return true; }
            b = false; return false;
        }

        ObjectEntry ReadObject(JsonNode? node, string path, string? parentPath)
        {
            if (node is not JsonObject o) throw Bad(path, "each entry of \"objects\" and \"children\" is an object");
            var e = new ObjectEntry { Path = path };
            // The name and id are taken before the loop, whatever their place in the file, because
            // the object path built from the name goes into the entries and warnings made below.
            if (!o.TryGetPropertyValue("name", out var nameNode) || !TryString(nameNode, out var name))
                throw Bad(path + ".name", "each object needs a \"name\" string");
            e.Name = name;
            // A chain of names for people to read, such as "Canvas/Panel", while Path is the place
            // in the JSON, such as "objects[0].children[2]".
            e.ObjectPath = parentPath is null ? name : parentPath + "/" + name;
            e.Id = ReadId(o, path);
            foreach (var (key, value) in o)
            {
                var kp = $"{path}.{key}";
                switch (key)
                {
                    // Already handled above; listed so that they are not reported as unknown.
                    case "id": case "name": break;
                    case "active":
                        if (!TryBool(value, out e.Active)) throw Bad(kp, "\"active\" takes true or false");
                        break;
                    case "ui":
                        if (!TryBool(value, out e.Ui)) throw Bad(kp, "\"ui\" takes true or false");
                        break;
                    case "tag":
                        if (!TryString(value, out e.Tag)) throw Bad(kp, "\"tag\" takes a string");
                        break;
                    case "layer":
                        if (value is not JsonValue lv || lv.GetValueKind() != JsonValueKind.Number || !lv.TryGetValue<int>(out e.Layer))
                            throw Bad(kp, "\"layer\" takes a whole number");
                        break;
                    case "hideFlags":
                        // Names must match in case, and several may be given separated by commas,
                        // in which case their values are combined.
                        if (!TryString(value, out var hf) || !Enum.TryParse(hf, false, out e.HideFlags))
                            throw Bad(kp, $"\"hideFlags\" takes names of {nameof(HideFlags)} ({string.Join(", ", Enum.GetNames<HideFlags>())})");
                        break;
                    case "transform":
                        if (value is not JsonObject t) throw Bad(kp, "\"transform\" takes an object");
                        e.Transform = t;
                        // Only the id is checked here. SceneBuilder.ApplyTransform reads the other
                        // keys and reports those it does not know.
                        e.TransformId = ReadId(t, kp);
                        break;
                    case "components":
                        if (value is not JsonArray comps) throw Bad(kp, "\"components\" takes an array");
                        for (int i = 0; i < comps.Count; i++) e.Components.Add(ReadComponent(comps[i], $"{kp}[{i}]", e.ObjectPath));
                        break;
                    case "children":
                        if (value is not JsonArray kids) throw Bad(kp, "\"children\" takes an array");
                        for (int i = 0; i < kids.Count; i++) e.Children.Add(ReadObject(kids[i], $"{kp}[{i}]", e.ObjectPath));
                        break;
                    default: Unknown(path, key, "an object", e.ObjectPath); break;
                }
            }
            return e;
        }

        /// <summary>
        /// Checks only that the type name is a non-empty string. Whether such a component exists is
        /// decided in SceneBuilder.Create, so a document naming an unknown type still parses.
        /// </summary>
        ComponentEntry ReadComponent(JsonNode? node, string path, string objectPath)
        {
            if (node is not JsonObject o) throw Bad(path, "each entry of \"components\" is an object");
            if (!o.TryGetPropertyValue("type", out var tn) || !TryString(tn, out var type) || type.Length == 0)
                throw Bad(path + ".type", "each component needs a \"type\" name");
            var c = new ComponentEntry { Type = type, Path = path, Id = ReadId(o, path) };
            foreach (var (key, value) in o)
            {
                var kp = $"{path}.{key}";
                switch (key)
                {
                    case "id": case "type": break;
                    case "enabled":
                        if (!TryBool(value, out c.Enabled)) throw Bad(kp, "\"enabled\" takes true or false");
                        break;
                    case "settings":
                        if (value is not JsonObject s) throw Bad(kp, "\"settings\" takes an object");
                        c.Settings = s;
                        break;
                    default:
                        // Does not go through Unknown, because this warning also names the
                        // component.
                        _warnings.Add(new SceneFileError(file, $"unknown key \"{key}\" in a component", kp, objectPath: objectPath, component: type));
                        break;
                }
            }
            return c;
        }
    }
}

/// <summary>
/// The initial values are what a file means by leaving a key out. These are fields, not properties,
/// because ReadObject passes several of them as out arguments.
/// </summary>
internal sealed class ObjectEntry
{
    public string Name = "";
    public string ObjectPath = "";
    public string Path = "";
    public bool Active = true;
    public bool Ui;
    public string Tag = "Untagged";
    public int Layer;
    public HideFlags HideFlags;
    public int? Id;
    public JsonObject? Transform;
    /// <summary>
    /// Separate from Id, so that the object and its transform can each be the target of a
    /// reference.
    /// </summary>
    public int? TransformId;
    public readonly List<ComponentEntry> Components = new();
    public readonly List<ObjectEntry> Children = new();
}

internal sealed class ComponentEntry
{
    /// <summary>
    /// As written in the file, so it may be a short or a full type name.
    /// </summary>
    public string Type = "";
    public string Path = "";
    public int? Id;
    public bool Enabled = true;
    /// <summary>
    /// Null when the file gives no settings.
    /// </summary>
    public JsonObject? Settings;
}
