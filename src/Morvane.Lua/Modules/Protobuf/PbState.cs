namespace Morvane.Lua.Modules;

/// <summary>Which absent fields a decoded table gets values for.</summary>
public enum PbDefaults
{
    /// <summary>proto3 singular scalars and enums without presence get their zero value; nothing else.</summary>
    Auto,
    /// <summary>Every absent singular scalar and enum gets its declared default or zero value.</summary>
    All,
    /// <summary>Only fields present on the wire appear.</summary>
    None,
    /// <summary>Nothing is filled in; the table's metatable reads the rest from <c>pb.defaults(type)</c>.</summary>
    Metatable,
}

/// <summary>How 64-bit integers are decoded.</summary>
public enum PbInt64Form
{
    Number,
    /// <summary>Values outside -2^31..2^32-1 as "#" and their decimal digits.</summary>
    String,
    /// <summary>Values outside -2^31..2^32-1 as "#0x" and their hexadecimal digits.</summary>
    HexString,
}

/// <summary>The switches <c>pb.option</c> sets.</summary>
public sealed class PbOptions
{
    public bool EnumAsValue { get; set; }
    public PbInt64Form Int64 { get; set; }
    public PbDefaults Defaults { get; set; }
    /// <summary>Absent repeated and map fields as empty tables: null = for proto3 types (unless no defaults are wanted).</summary>
    public bool? DefaultArray { get; set; }
    /// <summary>Absent singular sub-messages as tables of their defaults.</summary>
    public bool DefaultMessage { get; set; }
    /// <summary>Fields written in number order (true) or in the table's traversal order.</summary>
    public bool EncodeOrder { get; set; } = true;
    /// <summary>proto3 fields at their zero value are written too.</summary>
    public bool EncodeDefaults { get; set; }
    public bool DecodeHooks { get; set; }
    public bool EncodeHooks { get; set; }

    /// <summary>Sets one option by its name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = PbInt64Form.Number; break;
            case "int64_as_string": Int64 = PbInt64Form.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Form.HexString; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "auto_default_values": Defaults = PbDefaults.Auto; break;
            case "use_default_values": Defaults = PbDefaults.All; break;
            case "no_default_values": Defaults = PbDefaults.None; break;
            case "use_default_metatable": Defaults = PbDefaults.Metatable; break;
            case "decode_default_array": DefaultArray = true; break;
            case "no_decode_default_array": DefaultArray = false; break;
            case "decode_default_message": DefaultMessage = true; break;
            case "no_decode_default_message": DefaultMessage = false; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            default: return false;
        }
        return true;
    }

    internal bool WantsArrays(PbType t) => DefaultArray ?? (t.IsProto3 && Defaults != PbDefaults.None);
}

/// <summary>
/// One pb state: the loaded types and the options. <c>pb.state</c> switches between them; the hooks and defaults
/// tables of a state live on the Lua side, in the user value of the state's userdata.
/// </summary>
public sealed class PbState
{
    public PbSchema Schema { get; } = new();
    public PbOptions Options { get; } = new();

    /// <summary>The one state shared by every Lua state that asked <c>pb.unsafe.use "global"</c>.</summary>
    internal static readonly PbState Global = new();
}
