using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Morvane.Lua.Modules;

public enum PbKind { Message, Enum, Map }

/// <summary>Wire-level value type of a field (the descriptor's field type).</summary>
public enum PbValueType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

public enum PbLabel { Optional = 1, Required = 2, Repeated = 3 }

/// <summary>A message or enum type taken from a loaded descriptor set.</summary>
public sealed class PbType
{
    internal PbType(string fullName, PbKind kind, bool proto3)
    {
        FullName = fullName;
        Kind = kind;
        IsProto3 = proto3;
        int dot = fullName.LastIndexOf('.');
        BaseName = fullName[(dot + 1)..];
    }

    /// <summary>Fully qualified name with the leading dot (".pkg.Msg").</summary>
    public string FullName { get; }
    public string BaseName { get; }
    public PbKind Kind { get; }
    public bool IsProto3 { get; }

    /// <summary>Fields in ascending number order (the order they are written in).</summary>
    public PbField[] Fields { get; internal set; } = [];
    public string[] OneofNames { get; internal set; } = [];
    internal Dictionary<int, PbField> ByNumber { get; } = new();
    internal Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Enum values: name to number, and number to the first name declared for it.</summary>
    internal Dictionary<string, int> EnumByName { get; } = new(StringComparer.Ordinal);
    internal Dictionary<int, string> EnumByNumber { get; } = new();
    /// <summary>The first declared enum value: the default of a field of this enum.</summary>
    internal string? EnumFirstName { get; set; }
    internal int EnumFirstNumber { get; set; }

    internal PbField? MapKey => ByNumber.GetValueOrDefault(1);
    internal PbField? MapValue => ByNumber.GetValueOrDefault(2);
}

/// <summary>One field of a message type.</summary>
public sealed class PbField
{
    internal PbField(PbType owner, FieldDescriptorProto d, bool proto3, string? oneof, int oneofIndex)
    {
        Owner = owner;
        Name = d.Name;
        NameBytes = Encoding.UTF8.GetBytes(d.Name);
        Number = d.Number;
        ValueType = (PbValueType)(int)d.Type;
        Label = (PbLabel)(int)d.Label;
        TypeName = d.HasTypeName ? d.TypeName : null;
        Oneof = oneof;
        OneofIndex = oneofIndex;
        DefaultText = d.HasDefaultValue ? d.DefaultValue : null;
        bool scalar = ValueType is not (PbValueType.String or PbValueType.Bytes or PbValueType.Message or PbValueType.Group);
        // proto3 packs repeated scalars unless told not to; proto2 only when asked.
        Packed = Label == PbLabel.Repeated && scalar &&
                 (d.Options?.HasPacked == true ? d.Options.Packed : proto3);
        Packable = Label == PbLabel.Repeated && scalar;
        ImplicitPresence = proto3 && Label != PbLabel.Repeated && !d.Proto3Optional && oneofIndex < 0 &&
                           ValueType is not (PbValueType.Message or PbValueType.Group);
    }

    public PbType Owner { get; }
    public string Name { get; }
    internal byte[] NameBytes { get; }
    public int Number { get; }
    public PbValueType ValueType { get; }
    public PbLabel Label { get; }
    /// <summary>Referenced message or enum type name (with the leading dot), for those fields only.</summary>
    public string? TypeName { get; }
    /// <summary>Name of the (non-synthetic) oneof the field belongs to.</summary>
    public string? Oneof { get; }
    internal int OneofIndex { get; }
    /// <summary>The default as the descriptor writes it (proto2 only).</summary>
    public string? DefaultText { get; }
    /// <summary>Repeated scalars are written packed.</summary>
    public bool Packed { get; }
    internal bool Packable { get; }
    /// <summary>proto3 singular scalar without presence: zero is not written, and absence decodes as zero.</summary>
    internal bool ImplicitPresence { get; }

    PbType? _resolved;
    int _resolvedVersion = -1;

    /// <summary>The referenced message or enum type; looked up lazily because sets load in any order.</summary>
    internal PbType? Resolve(PbSchema schema)
    {
        if (TypeName is null) return null;
        if (_resolvedVersion != schema.Version)
        {
            _resolved = schema.Find(TypeName);
            _resolvedVersion = schema.Version;
        }
        return _resolved;
    }

    internal bool IsMap(PbSchema schema) =>
        Label == PbLabel.Repeated && ValueType == PbValueType.Message && Resolve(schema)?.Kind == PbKind.Map;

    public string TypeDisplayName => ValueType switch
    {
        PbValueType.Message or PbValueType.Enum or PbValueType.Group => TypeName ?? "?",
        _ => ScalarName(ValueType),
    };

    internal static string ScalarName(PbValueType t) => t switch
    {
        PbValueType.Double => "double", PbValueType.Float => "float", PbValueType.Int64 => "int64",
        PbValueType.UInt64 => "uint64", PbValueType.Int32 => "int32", PbValueType.Fixed64 => "fixed64",
        PbValueType.Fixed32 => "fixed32", PbValueType.Bool => "bool", PbValueType.String => "string",
        PbValueType.Group => "group", PbValueType.Message => "message", PbValueType.Bytes => "bytes",
        PbValueType.UInt32 => "uint32", PbValueType.Enum => "enum", PbValueType.SFixed32 => "sfixed32",
        PbValueType.SFixed64 => "sfixed64", PbValueType.SInt32 => "sint32", PbValueType.SInt64 => "sint64",
        _ => "?",
    };

    public string LabelName => Label switch
    {
        PbLabel.Required => "required",
        PbLabel.Repeated => "repeated",
        _ => "optional",
    };
}

/// <summary>
/// The types of every descriptor set loaded into one Lua state. Loading more sets adds to (or replaces)
/// types by full name; field type references are resolved when first used.
/// </summary>
public sealed class PbSchema
{
    readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    readonly List<PbType> _order = new();

    /// <summary>Changes on every load or clear, so cached field type references are looked up again.</summary>
    internal int Version { get; private set; }

    public IReadOnlyList<PbType> Types => _order;

    /// <summary>Finds a type by name, with or without the leading dot.</summary>
    public PbType? Find(string name)
    {
        if (name.Length == 0) return null;
        if (name[0] == '.') return _types.GetValueOrDefault(name);
        return _types.GetValueOrDefault("." + name);
    }

    /// <summary>Parses a serialized FileDescriptorSet and adds its types. Nothing changes when it is invalid.</summary>
    public void Load(byte[] data)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(data);
        var found = new List<PbType>();
        foreach (var file in set.File)
        {
            // Editions files are treated like proto2 (explicit presence) apart from packing.
            bool proto3 = file.Syntax == "proto3";
            string prefix = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.EnumType) found.Add(BuildEnum(prefix, e, proto3));
            foreach (var m in file.MessageType) BuildMessage(prefix, m, proto3, found);
        }
        foreach (var t in found)
        {
            if (_types.TryGetValue(t.FullName, out var old)) _order.Remove(old);
            _types[t.FullName] = t;
            _order.Add(t);
        }
        Version++;
    }

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t is null) return false;
        _types.Remove(t.FullName);
        _order.Remove(t);
        Version++;
        return true;
    }

    public void Clear()
    {
        _types.Clear();
        _order.Clear();
        Version++;
    }

    static PbType BuildEnum(string prefix, EnumDescriptorProto e, bool proto3)
    {
        var t = new PbType(prefix + "." + e.Name, PbKind.Enum, proto3);
        foreach (var v in e.Value)
        {
            if (t.EnumFirstName is null)
            {
                t.EnumFirstName = v.Name;
                t.EnumFirstNumber = v.Number;
            }
            t.EnumByName[v.Name] = v.Number;
            t.EnumByNumber.TryAdd(v.Number, v.Name);
        }
        return t;
    }

    static void BuildMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> found)
    {
        string full = prefix + "." + m.Name;
        var kind = m.Options?.MapEntry == true ? PbKind.Map : PbKind.Message;
        var t = new PbType(full, kind, proto3);
        // Synthetic oneofs (proto3 "optional") are presence markers, not oneofs a script sees.
        var realOneof = new int[m.OneofDecl.Count];
        var names = new List<string>();
        for (int i = 0; i < realOneof.Length; i++) realOneof[i] = -1;
        foreach (var f in m.Field)
        {
            if (f.HasOneofIndex && !f.Proto3Optional && realOneof[f.OneofIndex] < 0)
            {
                realOneof[f.OneofIndex] = names.Count;
                names.Add(m.OneofDecl[f.OneofIndex].Name);
            }
        }
        var fields = new List<PbField>();
        foreach (var f in m.Field)
        {
            int oi = f.HasOneofIndex && !f.Proto3Optional ? realOneof[f.OneofIndex] : -1;
            var field = new PbField(t, f, proto3, oi >= 0 ? names[oi] : null, oi);
            fields.Add(field);
            t.ByNumber[field.Number] = field;
            t.ByName[field.Name] = field;
        }
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        t.Fields = fields.ToArray();
        t.OneofNames = names.ToArray();
        found.Add(t);
        foreach (var e in m.EnumType) found.Add(BuildEnum(full, e, proto3));
        foreach (var n in m.NestedType) BuildMessage(full, n, proto3, found);
    }

    /// <summary>Parses a proto2 declared default into a typed value (long, double, bool, string or byte[]).</summary>
    internal static object? ParseDefault(PbField f)
    {
        var s = f.DefaultText;
        if (s is null) return null;
        switch (f.ValueType)
        {
            case PbValueType.Double:
            case PbValueType.Float:
                return s switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(s, CultureInfo.InvariantCulture),
                };
            case PbValueType.Bool:
                return s == "true";
            case PbValueType.String:
            case PbValueType.Enum:
                return s;
            case PbValueType.Bytes:
                return UnescapeBytes(s);
            case PbValueType.UInt64:
            case PbValueType.Fixed64:
                return unchecked((long)ulong.Parse(s, CultureInfo.InvariantCulture));
            default:
                return long.Parse(s, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The C-style escapes protoc uses for bytes defaults.</summary>
    static byte[] UnescapeBytes(string s)
    {
        var r = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { r.Add((byte)c); continue; }
            c = s[++i];
            switch (c)
            {
                case 'n': r.Add((byte)'\n'); break;
                case 'r': r.Add((byte)'\r'); break;
                case 't': r.Add((byte)'\t'); break;
                case 'a': r.Add(7); break;
                case 'b': r.Add(8); break;
                case 'f': r.Add(12); break;
                case 'v': r.Add(11); break;
                case 'x':
                {
                    int v = 0, n = 0;
                    while (n < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16); n++; }
                    r.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    int v = c - '0', n = 1;
                    while (n < 3 && i + 1 < s.Length && s[i + 1] is >= '0' and <= '7') { v = v * 8 + (s[++i] - '0'); n++; }
                    r.Add((byte)v);
                    break;
                }
                default: r.Add((byte)c); break;
            }
        }
        return r.ToArray();
    }
}
