/*
 * Turns trees of game objects into scene JSON whose text depends on nothing but the objects. Write
 * makes one writer per call, and its fields collect state over three passes: AssignIds numbers
 * everything, WriteObject builds the nodes recursively, and a clean-up then drops ids nothing
 * refers to and transforms left empty. That order matters, since a reference may point to an
 * object met later in the walk, and which ids are needed is known only at the end. ToText then
 * lays out the finished tree.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>
/// Writes trees of objects as scene-file JSON. The output depends only on the objects: keys in a fixed order,
/// settings in declaration order, values equal to a fresh component's left out, local ids given depth first
/// and written only where something refers to them.
/// </summary>
internal sealed class SceneWriter
{
    /// <summary>
    /// Filled completely by AssignIds before any node is built. Both value writers hold this same
    /// dictionary, so they see the finished numbering.
    /// </summary>
    readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Nodes given an "id" provisionally; Write takes it out again where the id was not referenced.
    /// </summary>
    readonly List<(JsonObject node, int id)> _idNodes = new();
    readonly List<(JsonObject owner, JsonObject transform)> _transforms = new();
    readonly Dictionary<Type, Component?> _defaults = new();
    readonly ValueWriter _values;
    /// <summary>
    /// Writes the default values that settings are compared with. Being separate from _values, it
    /// keeps references found in defaults out of the Referenced set that Write checks, and its
    /// Report is left unset.
    /// </summary>
    readonly ValueWriter _quiet;
    readonly List<string> _problems = new();

    SceneWriter(IAssetResolver assets)
    {
        _values = new ValueWriter(_ids, assets);
        _quiet = new ValueWriter(_ids, assets);
    }

    public static string Write(IEnumerable<GameObject> roots, IAssetResolver assets, out List<string> problems)
    {
        var w = new SceneWriter(assets);
        // Made into a list so that numbering and writing walk the same roots in the same order,
        // even if the sequence passed in is lazy.
        var list = roots.Where(r => r is not null && !r.IsDestroyed && (r.HideFlags & HideFlags.DontSave) == 0).ToList();
        int next = 1;
        foreach (var r in list) w.AssignIds(r, ref next);
        var objects = new JsonArray();
        foreach (var r in list) objects.Add(w.WriteObject(r, r.Name));
        // Remaining ids are not renumbered: if only 3 out of 1 to 5 is referenced, the file holds
        // the single id 3.
        foreach (var (node, id) in w._idNodes)
            if (!w._values.Referenced.Contains(id)) node.Remove("id");
        // Has to follow the id clean-up, because a transform with all values at default still
        // holds its "id" until then and would not count as empty.
        foreach (var (owner, transform) in w._transforms)
            if (transform.Count == 0) owner.Remove("transform");
        var doc = new JsonObject { ["version"] = SceneFormat.Version, ["objects"] = objects };
        problems = w._problems;
        return ToText(doc);
    }

    static readonly JsonSerializerOptions s_scalar = new()
    {
        // Files are read by people and by this reader only: keep Chinese text and symbols readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Indented JSON with "\n" line ends on every platform. Lists of plain values (vectors, colours) and small flat
    /// objects (references, rectangles) stay on one line so files read like the values they hold.
    /// </summary>
    internal static string ToText(JsonNode doc)
    {
        var sb = new StringBuilder();
        WriteNode(sb, doc, 0);
        return sb.Append('\n').ToString();
    }

    /// <summary>
    /// Measured on the inline text alone, without indentation or the key before it, so a line in
    /// the file can be longer.
    /// </summary>
    const int InlineWidth = 72;

    /// <summary>
    /// The caller has already written the indentation and key, and adds the comma and line end
    /// afterwards. The indent counts levels of two spaces: at level 1, keys stand 4 spaces in and
    /// the closing bracket 2.
    /// </summary>
    static void WriteNode(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 0) { sb.Append("{}"); return; }
                if (o.Count <= 4 && o.All(kv => IsScalar(kv.Value)))
                {
                    var line = "{ " + string.Join(", ", o.Select(kv => Scalar(JsonValue.Create(kv.Key)) + ": " + Scalar(kv.Value))) + " }";
                    if (line.Length <= InlineWidth) { sb.Append(line); return; }
                }
                sb.Append("{\n");
                int i = 0;
                foreach (var (key, value) in o)
                {
                    sb.Append(' ', (indent + 1) * 2).Append(Scalar(JsonValue.Create(key))).Append(": ");
                    WriteNode(sb, value, indent + 1);
                    sb.Append(++i < o.Count ? ",\n" : "\n");
                }
                sb.Append(' ', indent * 2).Append('}');
                return;
            case JsonArray a:
                if (a.Count == 0) { sb.Append("[]"); return; }
                // Unlike objects, arrays have no limit on their count, only on width; one that is
                // too wide gets a line per element.
                if (a.All(IsScalar))
                {
                    var line = "[" + string.Join(", ", a.Select(Scalar)) + "]";
                    if (line.Length <= InlineWidth) { sb.Append(line); return; }
                }
                sb.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                {
                    sb.Append(' ', (indent + 1) * 2);
                    WriteNode(sb, a[k], indent + 1);
                    sb.Append(k + 1 < a.Count ? ",\n" : "\n");
                }
                sb.Append(' ', indent * 2).Append(']');
                return;
            default:
                sb.Append(Scalar(node));
                return;
        }
    }

    static bool IsScalar(JsonNode? n) => n is null or JsonValue;

    static string Scalar(JsonNode? n) => n is null ? "null" : n.ToJsonString(s_scalar);

    static bool Saved(GameObject go) => !go.IsDestroyed && (go.HideFlags & HideFlags.DontSave) == 0;

    /// <summary>
    /// Must visit exactly what WriteObject and WriteComponent write, or the lookup in AddId throws.
    /// A root with one component and one bare child gives root 1, its transform 2, the component 3,
    /// the child 4 and the child's transform 5.
    /// </summary>
    void AssignIds(GameObject go, ref int next)
    {
        _ids[go] = next++;
        _ids[go.Transform] = next++;
        foreach (var c in go.Components)
            if (c is not Transform && !c.IsDestroyed) _ids[c] = next++;
        foreach (var child in go.Transform.Children)
            if (Saved(child.GameObject)) AssignIds(child.GameObject, ref next);
    }

    JsonObject WriteObject(GameObject go, string objectPath)
    {
        var o = new JsonObject();
        AddId(o, go);
        o["name"] = go.Name;
        if (!go.ActiveSelf) o["active"] = false;
        if (go.Tag != "Untagged") o["tag"] = go.Tag;
        if (go.Layer != 0) o["layer"] = go.Layer;
        var flags = go.HideFlags & ~HideFlags.DontSave;
        if (flags != HideFlags.None) o["hideFlags"] = flags.ToString();
        // Stays in the file even when the transform is dropped for being all defaults, so the kind
        // of transform is still recorded.
        if (go.Transform is RectTransform) o["ui"] = true;
        var t = WriteTransform(go.Transform);
        o["transform"] = t;
        // The node is already in place to fix its position among the keys; whether it stays is
        // decided at the end of Write.
        _transforms.Add((o, t));

        var comps = new JsonArray();
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            comps.Add(WriteComponent(c, objectPath));
        }
        if (comps.Count > 0) o["components"] = comps;

        var children = new JsonArray();
        foreach (var child in go.Transform.Children)
            if (Saved(child.GameObject)) children.Add(WriteObject(child.GameObject, objectPath + "/" + child.GameObject.Name));
        if (children.Count > 0) o["children"] = children;
        return o;
    }

    void AddId(JsonObject o, EngineObject target)
    {
        var id = _ids[target];
        o["id"] = id;
        _idNodes.Add((o, id));
    }

    JsonObject WriteTransform(Transform t)
    {
        var o = new JsonObject();
        AddId(o, t);
        if (t is RectTransform rt)
        {
            if (rt.AnchorMin != new Vector2(0.5f)) o["anchorMin"] = _values.Write(rt.AnchorMin, typeof(Vector2));
            if (rt.AnchorMax != new Vector2(0.5f)) o["anchorMax"] = _values.Write(rt.AnchorMax, typeof(Vector2));
            if (rt.Pivot != new Vector2(0.5f)) o["pivot"] = _values.Write(rt.Pivot, typeof(Vector2));
            if (rt.AnchoredPosition != Vector2.Zero) o["anchoredPosition"] = _values.Write(rt.AnchoredPosition, typeof(Vector2));
            if (rt.SizeDelta != new Vector2(100, 100)) o["sizeDelta"] = _values.Write(rt.SizeDelta, typeof(Vector2));
            // Anchors, pivot, anchored position and size stand for the placement here, so only the
            // depth is taken from the local position.
            var z = rt.LocalPosition.Z;
            if (z != 0) o["localZ"] = _values.Write(z, typeof(float));
        }
        else if (t.LocalPosition != Vector3.Zero) o["localPosition"] = _values.Write(t.LocalPosition, typeof(Vector3));
        if (t.LocalRotation != Quaternion.Identity) o["localRotation"] = _values.Write(t.LocalRotation, typeof(Quaternion));
        if (t.LocalScale != Vector3.One) o["localScale"] = _values.Write(t.LocalScale, typeof(Vector3));
        return o;
    }

    JsonObject WriteComponent(Component c, string objectPath)
    {
        var type = c.GetType();
        var o = new JsonObject();
        AddId(o, c);
        o["type"] = ComponentTypes.NameOf(type);
        if (!c.Enabled) o["enabled"] = false;
        var fresh = DefaultOf(type);
        var settings = new JsonObject();
        foreach (var p in Settings.For(type))
        {
            object? value;
            try { value = p.Get(c); }
            catch (Exception e)
            {
                // The setting is skipped and the rest of the component still gets written. An
                // inner exception's message is preferred, as the outer one may be only a wrapper.
                _problems.Add($"object \"{objectPath}\", component {o["type"]}: {p.Name} could not be read ({e.InnerException?.Message ?? e.Message}); left out");
                continue;
            }
            // Set anew before each value so that a problem names the right setting, and cleared
            // after the loop because transforms go through the same value writer.
            _values.Report = m => _problems.Add($"object \"{objectPath}\", component {ComponentTypes.NameOf(type)}, setting {p.Name}: {m}");
            var node = _values.Write(value, p.Type);
            if (fresh is not null && IsDefault(fresh, p, node)) continue;
            settings[p.Name] = node;
        }
        _values.Report = null;
        if (settings.Count > 0) o["settings"] = settings;
        return o;
    }

    /// <summary>
    /// Compares the written JSON, not the objects, so two separate lists with equal contents count
    /// as the same.
    /// </summary>
    bool IsDefault(Component fresh, SettingProperty p, JsonNode? node)
    {
        try
        {
            var d = _quiet.Write(p.Get(fresh), p.Type);
            return JsonNode.DeepEquals(d, node);
        }
        catch (Exception) { return false; } // a getter that needs a live object: keep the value
    }

    /// <summary>A fresh, unattached instance whose values count as defaults (none when the type cannot be made so).</summary>
    Component? DefaultOf(Type type)
    {
        // A null stored for a type that could not be created is found here too, so creation is
        // tried once per type; all readable settings of such a type are written.
        if (_defaults.TryGetValue(type, out var d)) return d;
        try { d = (Component?)Activator.CreateInstance(type); }
        catch (Exception) { d = null; }
        _defaults[type] = d;
        return d;
    }
}

internal static class SceneFormat
{
    public const int Version = 1;
}
