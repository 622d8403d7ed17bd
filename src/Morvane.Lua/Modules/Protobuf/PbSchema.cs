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

    /// <summary>Fields in ascending number order (the order they are written in), extensions included.</summary>
    public PbField[] Fields { get; internal set; } = [];
    /// <summary>The fields its own declaration has (without extensions).</summary>
    internal PbField[] Declared { get; set; } = [];

    /// <summary>Sets <see cref="Fields"/> to <paramref name="fields"/> and indexes them.</summary>
    internal void SetFields(IEnumerable<PbField> fields)
    {
        var list = fields.ToList();
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        ByNumber.Clear();
        ByName.Clear();
        foreach (var f in list)
        {
            ByNumber[f.Number] = f;
            ByName[f.Name] = f;
        }
        Fields = list.ToArray();
    }
    public string[] OneofNames { get; internal set; } = [];
    internal Dictionary<int, PbField> ByNumber { get; } = new();
    internal Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Enum values: name to number, and number to the first name declared for it.</summary>
    internal Dictionary<string, int> EnumByName { get; } = new(StringComparer.Ordinal);
    internal Dictionary<int, string> EnumByNumber { get; } = new();
    /// <summary>Enum values in declaration order.</summary>
    internal List<(string Name, int Number)> EnumValues { get; } = new();
    /// <summary>The first declared enum value: the default of a field of this enum.</summary>
    internal string? EnumFirstName { get; set; }
    internal int EnumFirstNumber { get; set; }

    internal PbField? MapKey => ByNumber.GetValueOrDefault(1);
    internal PbField? MapValue => ByNumber.GetValueOrDefault(2);
}

/// <summary>One field of a message type.</summary>
public sealed class PbField
{
    internal PbField(PbType owner, FieldDescriptorProto d, bool proto3, string? oneof, int oneofIndex, bool extension = false)
    {
        IsExtension = extension;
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
        DeclaredPacked = Packable && d.Options?.HasPacked == true && d.Options.Packed;
        ImplicitPresence = proto3 && Label != PbLabel.Repeated && !d.Proto3Optional && oneofIndex < 0 &&
                           ValueType is not (PbValueType.Message or PbValueType.Group);
    }

    public PbType Owner { get; }
    /// <summary>Declared by an <c>extend</c> block: a plain field of the extended type.</summary>
    public bool IsExtension { get; }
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
    /// <summary>Declared [packed = true] (protobuf.c packs only these).</summary>
    internal bool DeclaredPacked { get; }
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

    /// <summary>"optional" (required fields too), "repeated" or "packed".</summary>
    public string LabelName => Label != PbLabel.Repeated ? "optional" : Packed ? "packed" : "repeated";

    /// <summary>Whether the referenced message type is a map entry (false while it is not loaded).</summary>
    internal bool IsMessageLike => ValueType is PbValueType.Message or PbValueType.Group;
}

/// <summary>
/// The types of every descriptor set loaded into one state. Loading more sets adds to (or replaces) types by full
/// name; field type references are resolved when first used, so a type may refer to one that is loaded later
/// (until then it reads and writes as an empty message). Extensions become plain fields of the type they extend,
/// also when that type comes later.
/// </summary>
public sealed class PbSchema
{
    readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    readonly List<PbType> _order = new();
    /// <summary>Extension fields by the full name of the type they extend, with their file's syntax.</summary>
    readonly Dictionary<string, List<(FieldDescriptorProto Field, bool Proto3)>> _extensions = new(StringComparer.Ordinal);
    readonly HashSet<string> _files = new(StringComparer.Ordinal);

    /// <summary>Changes on every load or clear, so cached field type references are looked up again.</summary>
    internal int Version { get; private set; }

    public IReadOnlyList<PbType> Types => _order;

    /// <summary>Names of the files loaded (protobuf.c registers each file once).</summary>
    internal IReadOnlySet<string> Files => _files;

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
        var (ok, _, message) = TryLoad(data);
        if (!ok) throw new InvalidDataException(message);
    }

    /// <summary>
    /// Loads a serialized FileDescriptorSet: (true, length + 1), or (false, the 1-based offset of the part that is
    /// broken, why) with nothing loaded.
    /// </summary>
    internal (bool Ok, int Offset, string Message) TryLoad(ReadOnlySpan<byte> data)
    {
        var files = new List<FileDescriptorProto>();
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            int at = r.Offset;
            try
            {
                var tag = r.Varint();
                int wt = (int)(tag & 7);
                if (tag >> 3 == 1 && wt == PbWireType.Bytes)
                {
                    int start = r.LengthDelimited(out int len);
                    var file = FileDescriptorProto.Parser.ParseFrom(r.Slice(start, len).ToArray());
                    Check(file);
                    files.Add(file);
                }
                else if (wt > PbWireType.Fixed32)
                {
                    return (false, at, $"invalid wire type {wt}");
                }
                else
                {
                    r.Skip(wt, (int)Math.Min(tag >> 3, int.MaxValue), 0);
                }
            }
            catch (Exception e)
            {
                return (false, at, e.Message);
            }
        }
        AddFiles(files);
        return (true, data.Length + 1, "");
    }

    /// <summary>Builds a file's types without keeping them: throws when the descriptor is inconsistent.</summary>
    internal static void Check(FileDescriptorProto file) => BuildFile(file, new List<PbType>(), new List<(string, FieldDescriptorProto, bool)>());

    /// <summary>Adds the types and extensions of <paramref name="files"/> (already checked).</summary>
    internal void AddFiles(IEnumerable<FileDescriptorProto> files, bool recordNames = true)
    {
        var found = new List<PbType>();
        var exts = new List<(string Extendee, FieldDescriptorProto Field, bool Proto3)>();
        foreach (var file in files)
        {
            BuildFile(file, found, exts);
            if (recordNames && file.HasName) _files.Add(file.Name);
        }
        var touched = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in found)
        {
            if (_types.TryGetValue(t.FullName, out var old)) _order.Remove(old);
            _types[t.FullName] = t;
            _order.Add(t);
            touched.Add(t.FullName);
        }
        foreach (var (extendee, field, proto3) in exts)
        {
            var name = extendee.StartsWith('.') ? extendee : "." + extendee;
            if (!_extensions.TryGetValue(name, out var list)) _extensions[name] = list = new();
            list.RemoveAll(e => e.Field.Number == field.Number);
            list.Add((field, proto3));
            touched.Add(name);
        }
        foreach (var name in touched) ApplyExtensions(name);
        Version++;
    }

    void ApplyExtensions(string name)
    {
        if (!_types.TryGetValue(name, out var t) || t.Kind == PbKind.Enum) return;
        if (!_extensions.TryGetValue(name, out var list) || list.Count == 0)
        {
            if (t.Fields.Length != t.Declared.Length) t.SetFields(t.Declared);
            return;
        }
        var declared = t.Declared.Select(f => f.Number).ToHashSet();
        var fields = new List<PbField>(t.Declared);
        foreach (var (d, proto3) in list)
            if (!declared.Contains(d.Number)) fields.Add(new PbField(t, d, proto3, null, -1, extension: true));
        t.SetFields(fields);
    }

    static void BuildFile(FileDescriptorProto file, List<PbType> found, List<(string, FieldDescriptorProto, bool)> exts)
    {
        // Editions files are treated like proto2 (explicit presence) apart from packing.
        bool proto3 = file.Syntax == "proto3";
        string prefix = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
        foreach (var e in file.EnumType) found.Add(BuildEnum(prefix, e, proto3));
        foreach (var m in file.MessageType) BuildMessage(prefix, m, proto3, found, exts);
        foreach (var x in file.Extension) exts.Add((Qualify(prefix, x.Extendee), x, proto3));
    }

    /// <summary>protoc writes extendees fully qualified; a bare name is taken relative to the file's package.</summary>
    static string Qualify(string prefix, string name) => name.StartsWith('.') ? name : prefix + "." + name;

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t is null) return false;
        _types.Remove(t.FullName);
        _order.Remove(t);
        Version++;
        return true;
    }

    /// <summary>Drops one field of a message type (<c>pb.clear(type, field)</c>).</summary>
    public bool RemoveField(string typeName, PbField field)
    {
        var t = Find(typeName);
        if (t is null || !t.ByNumber.ContainsKey(field.Number)) return false;
        t.Declared = t.Declared.Where(f => f.Number != field.Number).ToArray();
        if (_extensions.TryGetValue(t.FullName, out var list)) list.RemoveAll(e => e.Field.Number == field.Number);
        t.SetFields(t.Fields.Where(f => f.Number != field.Number));
        Version++;
        return true;
    }

    public void Clear()
    {
        _types.Clear();
        _order.Clear();
        _extensions.Clear();
        _files.Clear();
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
            t.EnumValues.Add((v.Name, v.Number));
            t.EnumByNumber.TryAdd(v.Number, v.Name);
        }
        return t;
    }

    static void BuildMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> found, List<(string, FieldDescriptorProto, bool)> exts)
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
            fields.Add(new PbField(t, f, proto3, oi >= 0 ? names[oi] : null, oi));
        }
        t.SetFields(fields);
        t.Declared = t.Fields;
        t.OneofNames = names.ToArray();
        found.Add(t);
        foreach (var e in m.EnumType) found.Add(BuildEnum(full, e, proto3));
        foreach (var n in m.NestedType) BuildMessage(full, n, proto3, found, exts);
        foreach (var x in m.Extension) exts.Add((Qualify(prefix, x.Extendee), x, proto3));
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
