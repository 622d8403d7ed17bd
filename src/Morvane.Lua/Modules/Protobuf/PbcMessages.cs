using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Morvane.Lua.Modules;

/// <summary>
/// A protobuf.c environment: its own set of types (descriptor.proto's messages built in, though not its file
/// name), registered file by file, and the text of the last failure.
/// </summary>
sealed class PbcEnv
{
    public const string Meta = "pbc.env";

    public PbcEnv()
    {
        var descriptor = FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData);
        Schema.AddFiles([descriptor], recordNames: false);
    }

    public PbSchema Schema { get; } = new();
    public string LastError { get; set; } = "";

    /// <summary>
    /// Registers a serialized FileDescriptorSet: files already known are skipped, and a file loads once every file it
    /// imports is in. False (with <see cref="LastError"/> set) when the set cannot be read, is empty, or has files
    /// whose imports never come; the files that could load stay.
    /// </summary>
    public bool Register(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data.ToArray());
        }
        catch (InvalidProtocolBufferException)
        {
            LastError = "register open google.protobuf.FileDescriptorSet fail";
            return false;
        }
        if (set.File.Count == 0)
        {
            LastError = "register empty";
            return false;
        }
        var pending = set.File.Where(f => !Schema.Files.Contains(f.Name)).ToList();
        bool progress = true;
        while (pending.Count > 0 && progress)
        {
            progress = false;
            foreach (var file in pending.ToList())
            {
                if (!file.Dependency.All(Schema.Files.Contains)) continue;
                try
                {
                    PbSchema.Check(file);
                }
                catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
                {
                    LastError = $"register {file.Name} fail: {e.Message}";
                    return false;
                }
                Schema.AddFiles([file]);
                pending.Remove(file);
                progress = true;
            }
        }
        if (pending.Count > 0)
        {
            LastError = "register dependency error";
            return false;
        }
        return true;
    }

    /// <summary>The type code protobuf.lua dispatches on (+128 for repeated fields), 0 for no such field.</summary>
    public static int TypeCode(PbField f)
    {
        int code = f.ValueType switch
        {
            PbValueType.Int32 or PbValueType.SInt32 => 1,
            PbValueType.Float or PbValueType.Double => 2,
            PbValueType.Bool => 3,
            PbValueType.Enum => 4,
            PbValueType.String => 5,
            PbValueType.Message or PbValueType.Group => 6,
            PbValueType.Fixed64 or PbValueType.SFixed64 => 7,
            PbValueType.Fixed32 or PbValueType.SFixed32 => 8,
            PbValueType.Bytes => 9,
            PbValueType.Int64 or PbValueType.SInt64 => 10,
            PbValueType.UInt32 or PbValueType.UInt64 => 11,
            _ => 0,
        };
        return f.Label == PbLabel.Repeated ? code + 128 : code;
    }

    /// <summary>A type name as protobuf.c gives it: without the leading dot.</summary>
    public static string Bare(string fullName) => fullName.StartsWith('.') ? fullName[1..] : fullName;

    /// <summary>The integer value scripts see for a raw wire value of field <paramref name="f"/>: 32-bit types signed (uint32 unsigned), 64-bit whole.</summary>
    public static long IntegerOf(PbField f, ulong raw) => f.ValueType switch
    {
        PbValueType.Int32 or PbValueType.Fixed32 or PbValueType.SFixed32 or PbValueType.Enum => (int)raw,
        PbValueType.SInt32 => PbConvert.UnZigZag32((uint)raw),
        PbValueType.SInt64 => PbConvert.UnZigZag64(raw),
        PbValueType.UInt32 => (uint)raw,
        PbValueType.Bool => raw != 0 ? 1 : 0,
        PbValueType.Float => (long)BitConverter.Int32BitsToSingle((int)raw),
        PbValueType.Double => (long)BitConverter.Int64BitsToDouble((long)raw),
        _ => (long)raw,
    };

    public static double RealOf(PbField f, ulong raw) => f.ValueType switch
    {
        PbValueType.Float => BitConverter.Int32BitsToSingle((int)raw),
        PbValueType.Double => BitConverter.Int64BitsToDouble((long)raw),
        _ => IntegerOf(f, raw),
    };
}

/// <summary>
/// A decoded message of protobuf.c (<c>_rmessage_*</c>): every known field's values, in wire order, kept raw
/// (integers as their wire bits, length-delimited values as ranges of the copied bytes).
/// </summary>
sealed class PbcReader
{
    public const string Meta = "pbc.rmessage";

    public readonly record struct Value(ulong Raw, int Start, int Length);

    readonly Dictionary<int, List<Value>> _values = new();

    PbcReader(PbcEnv env, PbType type, byte[] data)
    {
        Env = env;
        Type = type;
        Data = data;
    }

    public PbcEnv Env { get; }
    public PbType Type { get; }
    public byte[] Data { get; }

    /// <summary>Reads <paramref name="data"/>; throws a <see cref="LuaCallException"/> when it is malformed.</summary>
    public static PbcReader Parse(PbcEnv env, PbType type, byte[] data, int start, int length)
    {
        var m = new PbcReader(env, type, data);
        var r = new PbReader(data) { Pos = start, End = start + length };
        while (!r.AtEnd)
        {
            var tag = r.Varint();
            int wt = (int)(tag & 7);
            int number = tag >> 3 > int.MaxValue ? 0 : (int)(tag >> 3);
            if (!type.ByNumber.TryGetValue(number, out var f))
            {
                r.Skip(wt, number, 0);
                continue;
            }
            if (!m._values.TryGetValue(number, out var list)) m._values[number] = list = new();
            if (wt == PbWireType.Bytes && f.Packable)
            {
                int s = r.LengthDelimited(out int len);
                var sub = new PbReader(data) { Pos = s, End = s + len };
                while (!sub.AtEnd) list.Add(new Value(ReadScalar(ref sub, f), 0, 0));
                continue;
            }
            switch (wt)
            {
                case PbWireType.Varint when WireOf(f) == PbWireType.Varint: list.Add(new Value(r.Varint(), 0, 0)); break;
                case PbWireType.Fixed32 when WireOf(f) == PbWireType.Fixed32: list.Add(new Value(r.Fixed32(), 0, 0)); break;
                case PbWireType.Fixed64 when WireOf(f) == PbWireType.Fixed64: list.Add(new Value(r.Fixed64(), 0, 0)); break;
                case PbWireType.Bytes when WireOf(f) == PbWireType.Bytes:
                {
                    int s = r.LengthDelimited(out int len);
                    list.Add(new Value(0, s, len));
                    break;
                }
                default:
                    throw new LuaCallException($"type mismatch for field '{f.Name}' at offset {r.Offset}, got {PbWireType.Name(wt)}");
            }
        }
        return m;
    }

    static ulong ReadScalar(ref PbReader r, PbField f) => WireOf(f) switch
    {
        PbWireType.Fixed32 => r.Fixed32(),
        PbWireType.Fixed64 => r.Fixed64(),
        _ => r.Varint(),
    };

    /// <summary>The wire type protobuf.c reads a field with (groups are not supported by it: they read as nothing).</summary>
    public static int WireOf(PbField f) => f.ValueType switch
    {
        PbValueType.Double or PbValueType.Fixed64 or PbValueType.SFixed64 => PbWireType.Fixed64,
        PbValueType.Float or PbValueType.Fixed32 or PbValueType.SFixed32 => PbWireType.Fixed32,
        PbValueType.String or PbValueType.Bytes or PbValueType.Message => PbWireType.Bytes,
        PbValueType.Group => -1,
        _ => PbWireType.Varint,
    };

    public PbField? Field(string name) => Type.ByName.GetValueOrDefault(name);

    public IReadOnlyList<Value> Values(PbField f) => _values.TryGetValue(f.Number, out var l) ? l : [];

    /// <summary>The value at <paramref name="index"/>, or for a singular field its last value.</summary>
    public Value? At(PbField f, long index)
    {
        var l = Values(f);
        if (l.Count == 0) return null;
        if (f.Label != PbLabel.Repeated) return index == 0 ? l[^1] : null;
        return index >= 0 && index < l.Count ? l[(int)index] : null;
    }

    public ReadOnlySpan<byte> Bytes(Value v) => Data.AsSpan(v.Start, v.Length);

    /// <summary>The sub-message at <paramref name="v"/>, or an empty one of that type when absent.</summary>
    public PbcReader? Message(PbField f, Value? v)
    {
        var type = f.Resolve(Env.Schema);
        if (type is null) return null;
        return v is { } x ? Parse(Env, type, Data, x.Start, x.Length) : new PbcReader(Env, type, []);
    }
}

/// <summary>
/// A message being written by protobuf.c (<c>_wmessage_*</c>): values by field, written out in field-number order.
/// As pbc does: a singular field at its default is left out, repeated fields are packed only when declared so,
/// integers are written as given (an int32 is not cut to 32 bits), unknown fields are ignored.
/// </summary>
sealed class PbcWriter : IDisposable
{
    public const string Meta = "pbc.wmessage";

    readonly SortedDictionary<int, List<object>> _values = new();
    PbNativeBytes? _native;

    public PbcWriter(PbcEnv env, PbType type)
    {
        Env = env;
        Type = type;
    }

    public PbcEnv Env { get; }
    public PbType Type { get; }

    void Add(PbField f, object v)
    {
        if (!_values.TryGetValue(f.Number, out var l)) _values[f.Number] = l = new();
        if (f.Label != PbLabel.Repeated) l.Clear();
        l.Add(v);
    }

    void Remove(PbField f)
    {
        if (f.Label != PbLabel.Repeated) _values.Remove(f.Number);
    }

    /// <summary>A singular optional field at its default is left out (required ones are always written).</summary>
    static bool OmitsDefault(PbField f) => f.Label == PbLabel.Optional;

    public void Integer(PbField f, long v)
    {
        if (f.ValueType is PbValueType.Float or PbValueType.Double)
        {
            Real(f, v);
            return;
        }
        if (f.ValueType is PbValueType.String or PbValueType.Bytes or PbValueType.Message or PbValueType.Group) return;
        if (OmitsDefault(f) && DefaultInteger(f) == v) { Remove(f); return; }
        Add(f, v);
    }

    public void Real(PbField f, double v)
    {
        if (f.ValueType is not (PbValueType.Float or PbValueType.Double))
        {
            if (f.ValueType is PbValueType.String or PbValueType.Bytes or PbValueType.Message or PbValueType.Group) return;
            Integer(f, (long)v);
            return;
        }
        if (OmitsDefault(f) && DefaultReal(f) == v && !(v == 0 && double.IsNegative(v))) { Remove(f); return; }
        Add(f, v);
    }

    /// <summary>Strings, bytes, enums by name and already encoded sub-messages. False: an unknown enum name.</summary>
    public bool String(PbField f, ReadOnlySpan<byte> s)
    {
        switch (f.ValueType)
        {
            case PbValueType.Enum:
            {
                var type = f.Resolve(Env.Schema);
                if (type is null || !type.EnumByName.TryGetValue(System.Text.Encoding.UTF8.GetString(s), out int n)) return false;
                Integer(f, n);
                return true;
            }
            case PbValueType.String:
            case PbValueType.Bytes:
            case PbValueType.Message:
            {
                var bytes = s.ToArray();
                if (OmitsDefault(f) && f.ValueType != PbValueType.Message && bytes.AsSpan().SequenceEqual(DefaultBytes(f))) { Remove(f); return true; }
                Add(f, bytes);
                return true;
            }
            default:
                return true;
        }
    }

    public PbcWriter? Message(PbField f)
    {
        if (f.ValueType != PbValueType.Message || f.Resolve(Env.Schema) is not { } type) return null;
        var w = new PbcWriter(Env, type);
        Add(f, w);
        return w;
    }

    long DefaultInteger(PbField f)
    {
        if (f.DefaultText is null) return f.ValueType == PbValueType.Enum ? f.Resolve(Env.Schema)?.EnumFirstNumber ?? 0 : 0;
        if (f.ValueType == PbValueType.Enum)
            return f.Resolve(Env.Schema)?.EnumByName.GetValueOrDefault(f.DefaultText) ?? 0;
        try { return PbSchema.ParseDefault(f) switch { long l => l, bool b => b ? 1 : 0, _ => 0 }; }
        catch (Exception e) when (e is FormatException or OverflowException) { return 0; }
    }

    double DefaultReal(PbField f)
    {
        try { return PbSchema.ParseDefault(f) is double d ? d : 0; }
        catch (Exception e) when (e is FormatException or OverflowException) { return 0; }
    }

    static byte[] DefaultBytes(PbField f)
    {
        try { return PbSchema.ParseDefault(f) switch { byte[] b => b, string s => System.Text.Encoding.UTF8.GetBytes(s), _ => [] }; }
        catch (Exception e) when (e is FormatException or OverflowException) { return []; }
    }

    public void WriteTo(PbWriter w, int depth = 0)
    {
        if (depth > PbEncoder.MaxDepth) throw new LuaCallException("message nesting too deep");
        foreach (var (number, values) in _values)
        {
            if (!Type.ByNumber.TryGetValue(number, out var f)) continue;
            if (f.DeclaredPacked && values.Count > 0)
            {
                w.Tag(number, PbWireType.Bytes);
                int start = w.Length;
                foreach (var v in values) WriteScalar(w, f, v);
                w.PrefixLength(start);
                continue;
            }
            foreach (var v in values)
            {
                switch (v)
                {
                    case byte[] b:
                        w.Tag(number, PbWireType.Bytes);
                        w.Bytes(b);
                        break;
                    case PbcWriter child:
                    {
                        w.Tag(number, PbWireType.Bytes);
                        int start = w.Length;
                        child.WriteTo(w, depth + 1);
                        w.PrefixLength(start);
                        break;
                    }
                    default:
                        w.Tag(number, PbcReader.WireOf(f) is var wt and >= 0 ? wt : PbWireType.Varint);
                        WriteScalar(w, f, v);
                        break;
                }
            }
        }
    }

    static void WriteScalar(PbWriter w, PbField f, object v)
    {
        long i = v is long l ? l : (long)(double)v;
        double d = v is double x ? x : (long)v;
        switch (f.ValueType)
        {
            case PbValueType.Double: w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(d)); break;
            case PbValueType.Float: w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)d)); break;
            case PbValueType.SInt32: w.Varint(PbConvert.ZigZag32((int)i)); break;
            case PbValueType.SInt64: w.Varint(PbConvert.ZigZag64(i)); break;
            case PbValueType.Fixed32: case PbValueType.SFixed32: w.Fixed32((uint)i); break;
            case PbValueType.Fixed64: case PbValueType.SFixed64: w.Fixed64((ulong)i); break;
            default: w.Varint((ulong)i); break;
        }
    }

    public byte[] ToArray()
    {
        var w = new PbWriter();
        WriteTo(w);
        return w.Span.ToArray();
    }

    /// <summary>The encoded message in native memory that stays until the next call or until the writer goes.</summary>
    public PbNativeBytes Native(PbPointers pointers)
    {
        _native?.Dispose();
        _native = new PbNativeBytes(pointers, ToArray());
        return _native;
    }

    public void Dispose()
    {
        _native?.Dispose();
        _native = null;
    }
}

/// <summary>A protobuf.c pattern: fields of a type in the order a script packs and unpacks them.</summary>
sealed class PbcPattern(PbcEnv env, PbType type, PbField[] fields)
{
    public const string Meta = "pbc.pattern";

    public PbcEnv Env { get; } = env;
    public PbType Type { get; } = type;
    public PbField[] Fields { get; } = fields;

    /// <summary>Parses "[@]field %x field %x ..."; null when a field is unknown or a format is not one of pbc's.</summary>
    public static PbcPattern? Parse(PbcEnv env, PbType type, string format)
    {
        var words = format.TrimStart('@').Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length % 2 != 0) return null;
        var fields = new List<PbField>();
        for (int i = 0; i < words.Length; i += 2)
        {
            if (!type.ByName.TryGetValue(words[i], out var f)) return null;
            var fmt = words[i + 1];
            if (fmt.Length != 2 || fmt[0] != '%' || "dDfFsbmapeE".IndexOf(fmt[1]) < 0) return null;
            fields.Add(f);
        }
        return new PbcPattern(env, type, fields.ToArray());
    }

    /// <summary>The bytes a C structure of these letters takes (what pbc's pattern code is handed as its size).</summary>
    public static int Size(ReadOnlySpan<byte> letters)
    {
        int size = 0;
        foreach (byte c in letters)
        {
            size += c switch
            {
                (byte)'i' or (byte)'b' => 4,
                (byte)'d' or (byte)'r' => 8,
                (byte)'s' or (byte)'m' => 16,
                >= (byte)'A' and <= (byte)'Z' => 16,
                _ => throw new LuaCallException($"invalid pattern letter '{(char)c}'"),
            };
        }
        return size;
    }
}
