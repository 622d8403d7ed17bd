/*
 * Converts setting values to JSON nodes and back, choosing the form by .NET type.
 * ValueWriter.Write recurses from the runtime type of a value, while ValueReader.Read recurses
 * from the declared type, so a change to the form on one side needs the matching change on the
 * other. Both walk structs through StructMember and data classes through Settings. Reading starts
 * at Read for one value or at ApplySettings for an object's settings, and the two call each other
 * when data classes nest. Problems go to a callback with a JSON path or message, so one bad value
 * need not stop the rest.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>The public fields and read/write properties of a struct that scene files store, in declaration order.</summary>
internal sealed class StructMember
{
    /// <summary>
    /// Exactly one of these two is set, by whichever constructor ran; Get and Set test the field
    /// and otherwise take the property as present.
    /// </summary>
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    StructMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    StructMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>
    /// A value-type member comes back in a box of its own, so changing that box leaves the struct
    /// alone until Set puts it back.
    /// </summary>
    public object? Get(object boxed) => _field is not null ? _field.GetValue(boxed) : _property!.GetValue(boxed);

    /// <summary>
    /// Writes into the box itself. The caller must keep using the same object: unboxing makes a
    /// copy, and a change made to one would not reach the other.
    /// </summary>
    public void Set(object boxed, object? value)
    {
        if (_field is not null) _field.SetValue(boxed, value);
        else _property!.SetValue(boxed, value);
    }

    /// <summary>
    /// Shared by writers and readers and touched only under its own lock. The arrays are handed out
    /// without copying, so callers must treat them as read-only.
    /// </summary>
    static readonly Dictionary<Type, StructMember[]> s_cache = new();

    /// <summary>
    /// Reflects over a type on the first request and answers later ones from the cache. Fields come
    /// first, then properties, and members are written and read back in that order.
    /// </summary>
    public static StructMember[] For(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var members)) return members;
            var list = new List<StructMember>();
            // Readonly fields are left out, so nothing is written that Set is not meant to
            // restore.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NotSettingAttribute)) && Settings.IsSupported(f.FieldType)) list.Add(new StructMember(f));
            // Indexers are passed over because Get and Set supply no index, and both accessors
            // must be public, so a property with a private setter is not stored.
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }
                    && !p.IsDefined(typeof(NotSettingAttribute)) && Settings.IsSupported(p.PropertyType))
                    list.Add(new StructMember(p));
            members = list.ToArray();
            s_cache[t] = members;
            return members;
        }
    }
}

/// <summary>Turns setting values into JSON nodes: the value half of the writer.</summary>
internal sealed class ValueWriter
{
    /// <summary>
    /// Depth counts from 0, so values at depth 64 are still written and one at 65 becomes null.
    /// This ends the recursion when a data class refers back to itself.
    /// </summary>
    const int MaxDepth = 64;

    public ValueWriter(IReadOnlyDictionary<EngineObject, int> ids, IAssetResolver assets) { _ids = ids; _assets = assets; }

    /// <summary>
    /// The ids of the objects and components being written; an engine object not in here can only
    /// be stored as an asset.
    /// </summary>
    readonly IReadOnlyDictionary<EngineObject, int> _ids;
    readonly IAssetResolver _assets;

    /// <summary>Local ids that some value refers to.</summary>
    public readonly HashSet<int> Referenced = new();

    /// <summary>Where problems go; null writes quietly (used for default values).</summary>
    public Action<string>? Report { get; set; }

    /// <summary>
    /// Simple values and engine objects leave through the switch; the rest is sorted into struct,
    /// list or data class. The declared type matters only for data classes, where it decides
    /// whether "$type" is needed. A null result can mean a null value, a destroyed reference or
    /// something that could not be stored, and only the last of these is reported.
    /// </summary>
    public JsonNode? Write(object? value, Type declared, int depth = 0)
    {
        if (depth > MaxDepth) { Report?.Invoke($"values nest deeper than {MaxDepth} levels (a cycle?); written as null"); return null; }
        switch (value)
        {
            case null: return null;
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // JSON numbers cannot express NaN or infinity, so these become the strings "NaN",
            // "Infinity" and "-Infinity", the only strings ReadPrimitive takes for a float or
            // double.
            case float f: return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
            case double d: return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            case char c: return JsonValue.Create(c.ToString());
            // Gives the name, a comma-separated list for combined flags, or digits when no name
            // fits; Enum.TryParse in ReadEnum understands all three.
            case Enum e: return JsonValue.Create(e.ToString());
            case int or long or short or sbyte or byte or ushort or uint: return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // Kept apart from the other integers because a value above long.MaxValue would
            // overflow in Convert.ToInt64.
            case ulong ul: return JsonValue.Create(ul);
            case decimal m: return JsonValue.Create(m);
            // The vector types, Quaternion and Color must be caught before the value-type branch
            // below, which would write them as objects with named members; the reader wants
            // arrays, or a string for a colour.
            case Vector2 v: return Floats(v.X, v.Y);
            case Vector3 v: return Floats(v.X, v.Y, v.Z);
            case Vector4 v: return Floats(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case Color c: return WriteColor(c);
            case EngineObject eo: return WriteReference(eo);
        }
        var t = value.GetType();
        // Decimal is also a non-primitive value type, but has already returned above.
        if (t.IsValueType && !t.IsPrimitive)
        {
            var o = new JsonObject();
            foreach (var m in StructMember.For(t)) o[m.Name] = Write(m.Get(value), m.Type, depth + 1);
            return o;
        }
        if (Settings.ElementType(t) is { } elem && value is IList list)
        {
            var a = new JsonArray();
            // Items get the list's element type as their declared type, so an item of a derived
            // data class carries its own "$type".
            foreach (var item in list) a.Add(Write(item, elem, depth + 1));
            return a;
        }
        if (Settings.IsDataClass(t))
        {
            var o = new JsonObject();
            // Without this key the reader creates the declared type, so it is needed just when the
            // runtime type differs from it.
            if (t != declared) o["$type"] = ComponentTypes.NameOf(t);
            foreach (var p in Settings.For(t)) o[p.Name] = Write(p.Get(value), p.Type, depth + 1);
            return o;
        }
        Report?.Invoke($"a {t.Name} cannot be stored in a scene file; written as null");
        return null;
    }

    /// <summary>
    /// Follows the same rule as a single float, since the reader's Floats passes the elements back
    /// through Read.
    /// </summary>
    static JsonArray Floats(params float[] values)
    {
        var a = new JsonArray();
        foreach (var f in values) a.Add(float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)));
        return a;
    }

    /// <summary>"#RRGGBBAA" when that is exact, otherwise the four components, so nothing is rounded away.</summary>
    static JsonNode WriteColor(Color c)
    {
        if (ByteExact(c.R) && ByteExact(c.G) && ByteExact(c.B) && ByteExact(c.A))
            return JsonValue.Create($"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}");
        return Floats(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// True when the value survives a trip through one byte. For example 0.2 gives 51, and 51/255
    /// is 0.2 again, so it can be written as 33 in hex; 0.5 gives 127.5, rounds to 128, and 128/255
    /// is about 0.502, so the colour is written as four floats. NaN fails the first comparison.
    /// </summary>
    static bool ByteExact(float v) => v >= 0 && v <= 1 && MathF.Round(v * 255f) / 255f == v;

    /// <summary>
    /// Tries the local id first and the asset resolver second, so an object that is part of the
    /// file is referred to by id even if the resolver also knows it. A destroyed object is written
    /// as null without a report.
    /// </summary>
    JsonNode? WriteReference(EngineObject eo)
    {
        if (eo.IsDestroyed) return null;
        if (_ids.TryGetValue(eo, out var id))
        {
            Referenced.Add(id);
            return new JsonObject { ["$ref"] = id };
        }
        if (_assets.TryDescribe(eo, out var bundle, out var asset))
            return new JsonObject { ["bundle"] = bundle, ["asset"] = asset };
        Report?.Invoke(eo is GameObject or Component
            ? $"refers to \"{SafeName(eo)}\", which is not part of what is written; written as null"
            : $"the {eo.GetType().Name} \"{SafeName(eo)}\" comes from no known bundle; written as null");
        return null;
    }

    /// <summary>
    /// Used while wording a problem, where an exception from Name would turn a skipped reference
    /// into a failed write.
    /// </summary>
    static string SafeName(EngineObject o)
    {
        try { return o.Name; } catch (InvalidOperationException) { return "?"; }
    }
}

/// <summary>Turns JSON nodes back into setting values: the value half of the reader.</summary>
internal sealed class ValueReader
{
    /// <summary>
    /// The outcomes differ in how far they reach. Failed passes up through structs and lists and
    /// drops the whole value, up to the setting that holds it. Missing starts only in ReadReference
    /// and is absorbed by the struct or list around it, so the rest of that value is kept.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The value was read.</summary>
        Ok,
        /// <summary>A reference could not be resolved: the value is null and the problem reported.</summary>
        Missing,
        /// <summary>The value does not fit the type: reported, nothing is set.</summary>
        Failed,
    }

    public ValueReader(IReadOnlyDictionary<int, EngineObject> ids, IAssetResolver assets, Action<string, string> report)
    {
        _ids = ids; _assets = assets; _report = report;
    }

    readonly IReadOnlyDictionary<int, EngineObject> _ids;
    readonly IAssetResolver _assets;
    readonly Action<string, string> _report; // (json path, message)

    Outcome Fail(string path, string message) { _report(path, message); return Outcome.Failed; }

    static string Describe(JsonNode? n) => n switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        _ => n.GetValueKind() switch
        {
            JsonValueKind.String => $"the string \"{n.GetValue<string>()}\"",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => $"the number {n.ToJsonString()}",
        },
    };

    /// <summary>
    /// Works inwards through nested types, so List&lt;int[]&gt; reads "list of array of Int32".
    /// </summary>
    static string TypeName(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
        ? $"list of {TypeName(t.GetGenericArguments()[0])}" : t.IsArray ? $"array of {TypeName(t.GetElementType()!)}" : t.Name;

    Outcome Wrong(string path, JsonNode? node, Type type) => Fail(path, $"expected a {TypeName(type)}, found {Describe(node)}");

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>; <paramref name="existing"/> is the start for a struct given in part.</summary>
    public Outcome Read(JsonNode? node, Type type, string path, object? existing, out object? value)
    {
        value = null;
        // A null node is a valid value for a reference type and gives Ok with null; a value type
        // has no null to take. The methods called below can therefore rely on a node being there.
        if (node is null)
            return type.IsValueType ? Wrong(path, node, type) : Outcome.Ok;

        if (type == typeof(string))
        {
            if (node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String) { value = sv.GetValue<string>(); return Outcome.Ok; }
            return Wrong(path, node, type);
        }
        if (type.IsEnum) return ReadEnum(node, type, path, out value);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadPrimitive(node, type, path, out value);
        // These types have to be tested before IsValueType, or they would be read as structs with
        // named members.
        if (type == typeof(Vector2)) { if (!Floats(node, 2, path, type, out var f)) return Outcome.Failed; value = new Vector2(f[0], f[1]); return Outcome.Ok; }
        if (type == typeof(Vector3)) { if (!Floats(node, 3, path, type, out var f)) return Outcome.Failed; value = new Vector3(f[0], f[1], f[2]); return Outcome.Ok; }
        if (type == typeof(Vector4)) { if (!Floats(node, 4, path, type, out var f)) return Outcome.Failed; value = new Vector4(f[0], f[1], f[2], f[3]); return Outcome.Ok; }
        if (type == typeof(Quaternion)) { if (!Floats(node, 4, path, type, out var f)) return Outcome.Failed; value = new Quaternion(f[0], f[1], f[2], f[3]); return Outcome.Ok; }
        if (type == typeof(Color)) return ReadColor(node, path, out value);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(node, type, path, out value);
        if (type.IsValueType) return ReadStruct(node, type, path, existing, out value);
        if (Settings.ElementType(type) is { } elem) return ReadList(node, type, elem, path, out value);
        if (Settings.IsDataClass(type)) return ReadDataClass(node, type, path, out value);
        return Fail(path, $"a {type.Name} cannot be read from a scene file");
    }

    Outcome ReadPrimitive(JsonNode node, Type type, string path, out object? value)
    {
        value = null;
        if (type == typeof(bool))
        {
            if (node is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False) { value = b.GetValue<bool>(); return Outcome.Ok; }
            return Wrong(path, node, type);
        }
        if (type == typeof(char))
        {
            // Exactly one UTF-16 unit is accepted, so an empty string or a character that needs a
            // surrogate pair is refused.
            if (node is JsonValue c && c.GetValueKind() == JsonValueKind.String && c.GetValue<string>() is { Length: 1 } s) { value = s[0]; return Outcome.Ok; }
            return Wrong(path, node, type);
        }
        if (node is not JsonValue v) return Wrong(path, node, type);
        var kind = v.GetValueKind();
        if (type == typeof(float) || type == typeof(double))
        {
            if (kind == JsonValueKind.String)
            {
                var s = v.GetValue<string>();
                if (s is "NaN" or "Infinity" or "-Infinity")
                {
                    var d = double.Parse(s, CultureInfo.InvariantCulture);
                    value = type == typeof(float) ? (object)(float)d : d;
                    return Outcome.Ok;
                }
                return Wrong(path, node, type);
            }
            if (kind != JsonValueKind.Number) return Wrong(path, node, type);
            // The finite check catches numbers too large for the type: 1e39 can parse to infinity
            // as a float, and must end in the range error below rather than be stored.
            if (type == typeof(float) && v.TryGetValue<float>(out var f) && float.IsFinite(f)) { value = f; return Outcome.Ok; }
            if (type == typeof(double) && v.TryGetValue<double>(out var dd) && double.IsFinite(dd)) { value = dd; return Outcome.Ok; }
            return Fail(path, $"the number {v.ToJsonString()} is out of range for a {type.Name}");
        }
        if (kind != JsonValueKind.Number) return Wrong(path, node, type);
        bool ok;
        // TryGetValue does the range check as well as the parsing: for a Byte, both 300 and 2.5
        // give false.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: ok = v.TryGetValue<int>(out var i32); value = i32; break;
            case TypeCode.Int64: ok = v.TryGetValue<long>(out var i64); value = i64; break;
            case TypeCode.Int16: ok = v.TryGetValue<short>(out var i16); value = i16; break;
            case TypeCode.SByte: ok = v.TryGetValue<sbyte>(out var i8); value = i8; break;
            case TypeCode.Byte: ok = v.TryGetValue<byte>(out var u8); value = u8; break;
            case TypeCode.UInt16: ok = v.TryGetValue<ushort>(out var u16); value = u16; break;
            case TypeCode.UInt32: ok = v.TryGetValue<uint>(out var u32); value = u32; break;
            case TypeCode.UInt64: ok = v.TryGetValue<ulong>(out var u64); value = u64; break;
            case TypeCode.Decimal: ok = v.TryGetValue<decimal>(out var m); value = m; break;
            // Reached by primitives without a numeric type code, such as nint.
            default: return Fail(path, $"a {type.Name} cannot be read from a scene file");
        }
        if (ok) return Outcome.Ok;
        // The failed case above left a boxed zero here, which must not go out with a Failed
        // outcome.
        value = null;
        return Fail(path, $"the number {v.ToJsonString()} is not a whole number in the range of a {type.Name}");
    }

    Outcome ReadEnum(JsonNode node, Type type, string path, out object? value)
    {
        value = null;
        if (node is JsonValue v)
        {
            var kind = v.GetValueKind();
            // Names are case-sensitive. Comma-separated flag names and digits in a string are
            // accepted too, matching what the writer produces.
            if (kind == JsonValueKind.String && Enum.TryParse(type, v.GetValue<string>(), false, out var e)) { value = e; return Outcome.Ok; }
            // A number is converted without checking that the enum defines it.
            if (kind == JsonValueKind.Number && v.TryGetValue<long>(out var n)) { value = Enum.ToObject(type, n); return Outcome.Ok; }
            if (kind == JsonValueKind.String)
                return Fail(path, $"\"{v.GetValue<string>()}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        return Wrong(path, node, type);
    }

    /// <summary>
    /// Reads exactly count floats. When it returns false the problem has already been reported, so
    /// callers return Failed without another message.
    /// </summary>
    bool Floats(JsonNode node, int count, string path, Type type, out float[] values)
    {
        values = new float[count];
        if (node is not JsonArray a || a.Count != count)
        {
            Fail(path, $"expected a {type.Name} as an array of {count} numbers, found {Describe(node)}{(node is JsonArray arr ? $" of {arr.Count}" : "")}");
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            // A null element fails here because float is a value type, so f is never null on the
            // next line.
            if (Read(a[i], typeof(float), $"{path}[{i}]", null, out var f) != Outcome.Ok) return false;
            values[i] = (float)f!;
        }
        return true;
    }

    Outcome ReadColor(JsonNode node, string path, out object? value)
    {
        value = null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            if (Color.TryParseHtml(v.GetValue<string>(), out var c)) { value = c; return Outcome.Ok; }
            return Fail(path, $"\"{v.GetValue<string>()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        if (node is JsonArray a && a.Count is 3 or 4)
        {
            if (!Floats(node, a.Count, path, typeof(Color), out var f)) return Outcome.Failed;
            // Three numbers mean an opaque colour: [1, 0, 0] becomes red with alpha 1.
            value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return Outcome.Ok;
        }
        return Fail(path, $"expected a Color (\"#RRGGBBAA\" or [r, g, b, a]), found {Describe(node)}");
    }

    /// <summary>
    /// The presence of "$ref" settles which form is meant. An unknown id, or an asset that is
    /// absent or fails to load, is Missing; a malformed reference or a target of the wrong type is
    /// Failed.
    /// </summary>
    Outcome ReadReference(JsonNode node, Type type, string path, out object? value)
    {
        value = null;
        if (node is not JsonObject o) return Fail(path, $"expected a reference to a {type.Name} ({{\"$ref\": id}} or {{\"bundle\": ..., \"asset\": ...}}), found {Describe(node)}");
        if (o.TryGetPropertyValue("$ref", out var r))
        {
            if (o.Count != 1) return Fail(path, "a reference {\"$ref\": id} has no other keys");
            if (r is not JsonValue rv || rv.GetValueKind() != JsonValueKind.Number || !rv.TryGetValue<int>(out var id))
                return Fail(path, $"\"$ref\" takes the whole-number id of an object or component of this file, found {Describe(r)}");
            if (!_ids.TryGetValue(id, out var target))
            {
                _report(path, $"refers to id {id}, which no object or loaded component of this file has");
                return Outcome.Missing;
            }
            if (!type.IsInstanceOfType(target))
                return Fail(path, $"id {id} is a {target.GetType().Name}, not a {type.Name}");
            value = target;
            return Outcome.Ok;
        }
        if (o.Count == 2 && o["bundle"] is JsonValue bv && bv.GetValueKind() == JsonValueKind.String
            && o["asset"] is JsonValue av && av.GetValueKind() == JsonValueKind.String)
        {
            var bundle = bv.GetValue<string>();
            var asset = av.GetValue<string>();
            EngineObject? found;
            // Whatever the resolver throws costs only this reference; the message is reported and
            // reading goes on.
            try { found = _assets.Resolve(type, bundle, asset); }
            catch (Exception e)
            {
                _report(path, $"asset \"{asset}\" of bundle \"{bundle}\" could not be loaded: {e.Message}");
                return Outcome.Missing;
            }
            if (found is null || found.IsDestroyed)
            {
                _report(path, $"missing asset \"{asset}\" in bundle \"{bundle}\" (a {type.Name})");
                return Outcome.Missing;
            }
            if (!type.IsInstanceOfType(found))
                return Fail(path, $"asset \"{asset}\" in bundle \"{bundle}\" is a {found.GetType().Name}, not a {type.Name}");
            value = found;
            return Outcome.Ok;
        }
        return Fail(path, "a reference is {\"$ref\": id} or {\"bundle\": \"...\", \"asset\": \"...\"}");
    }

    /// <summary>
    /// Members not named in the JSON keep their starting value: from X=1, Y=2 the node {"Y": 5}
    /// gives X=1, Y=5. One failed member fails the whole struct, while an unknown key is only
    /// reported.
    /// </summary>
    Outcome ReadStruct(JsonNode node, Type type, string path, object? existing, out object? value)
    {
        value = null;
        if (node is not JsonObject o) return Wrong(path, node, type);
        // An existing box of the same type is changed in place and returned as the value, so the
        // caller must pass one it can give up. Without one the struct starts from its default.
        var boxed = existing is not null && existing.GetType() == type ? existing : Activator.CreateInstance(type)!;
        var members = StructMember.For(type);
        foreach (var m in members)
        {
            if (!o.TryGetPropertyValue(m.Name, out var mn)) continue;
            var res = Read(mn, m.Type, $"{path}.{m.Name}", m.Get(boxed), out var mv);
            if (res == Outcome.Failed) return Outcome.Failed;
            // A member whose reference is Missing is not set and keeps the value it started with,
            // unlike a list entry, which becomes null.
            if (res == Outcome.Ok) m.Set(boxed, mv);
        }
        foreach (var (key, _) in o)
            if (!members.Any(m => m.Name == key)) _report($"{path}.{key}", $"a {type.Name} has no member \"{key}\" (members: {string.Join(", ", members.Select(m => m.Name))})");
        value = boxed;
        return Outcome.Ok;
    }

    /// <summary>
    /// Makes a new array or list and never adds to an old one. One failed item fails the whole
    /// list.
    /// </summary>
    Outcome ReadList(JsonNode node, Type type, Type elem, string path, out object? value)
    {
        value = null;
        if (node is not JsonArray a) return Wrong(path, node, type);
        var items = new object?[a.Count];
        for (int i = 0; i < a.Count; i++)
        {
            var res = Read(a[i], elem, $"{path}[{i}]", null, out var item);
            if (res == Outcome.Failed) return Outcome.Failed;
            items[i] = item; // a missing reference stays a null entry, so the others keep their places
        }
        // Null entries occur only for reference types, because Read refuses null for a value type
        // and Missing comes only from references.
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            value = arr;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            value = list;
        }
        return Outcome.Ok;
    }

    /// <summary>
    /// Builds a new instance, so settings absent from the JSON keep what the constructor gave them.
    /// A bad setting inside is reported by ApplySettings but does not fail the object, unlike a bad
    /// member of a struct.
    /// </summary>
    Outcome ReadDataClass(JsonNode node, Type type, string path, out object? value)
    {
        value = null;
        if (node is not JsonObject o) return Wrong(path, node, type);
        var actual = type;
        if (o.TryGetPropertyValue("$type", out var tn))
        {
            if (tn is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String) return Fail($"{path}.$type", "\"$type\" takes a type name");
            var name = tv.GetValue<string>();
            var found = ComponentTypes.FindDataClass(name);
            // The named class must fit the declared type, otherwise the finished instance could
            // not be assigned to the setting.
            if (found is null || !type.IsAssignableFrom(found))
                return Fail($"{path}.$type", $"\"{name}\" is not a data class that fits a {type.Name}");
            actual = found;
        }
        object instance;
        try { instance = Activator.CreateInstance(actual)!; }
        catch (TargetInvocationException e) { return Fail(path, $"a {actual.Name} could not be made: {e.InnerException?.Message}"); }
        ApplySettings(o, instance, actual, path);
        value = instance;
        return Outcome.Ok;
    }

    /// <summary>Sets the settings of <paramref name="target"/> found in <paramref name="o"/>, in declaration order; reports unknown names.</summary>
    public void ApplySettings(JsonObject o, object target, Type type, string path)
    {
        var props = Settings.For(type);
        foreach (var p in props)
        {
            if (!o.TryGetPropertyValue(p.Name, out var node)) continue;
            var ppath = $"{path}.{p.Name}";
            object? existing = null;
            // Only structs can be given in part, so only they need the current value as a start.
            // If the getter throws, existing stays null and ReadStruct begins from the default.
            if (p.Type.IsValueType && !p.Type.IsPrimitive && !p.Type.IsEnum)
            {
                try { existing = p.Get(target); } catch (TargetInvocationException) { }
            }
            // On Missing or Failed the target keeps its present value, and the problem has already
            // been reported. A JSON null for a reference type is Ok, so it does set null.
            if (Read(node, p.Type, ppath, existing, out var value) != Outcome.Ok) continue;
            // A setter that throws arrives wrapped in TargetInvocationException, and its inner
            // message is reported; either way the loop goes on to the next setting.
            try { p.Set(target, value); }
            catch (TargetInvocationException e) { _report(ppath, $"{p.Name} refused the value: {e.InnerException?.Message}"); }
            catch (ArgumentException e) { _report(ppath, $"{p.Name} refused the value: {e.Message}"); }
        }
        foreach (var (key, _) in o)
        {
            // ReadDataClass passes its whole object on, so "$type" can still be among the keys and
            // is not an unknown setting.
            if (key == "$type" || props.Any(p => p.Name == key)) continue;
            _report($"{path}.{key}", $"unknown setting \"{key}\" of {type.Name}");
        }
    }
}
