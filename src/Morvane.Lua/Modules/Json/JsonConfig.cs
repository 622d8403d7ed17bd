using System.Runtime.InteropServices;

namespace Morvane.Lua.Modules;

/// <summary>How NaN and infinities are written: refused, as <c>nan</c>/<c>inf</c>, or as <c>null</c>.</summary>
internal enum InvalidNumberMode
{
    Off = 0,
    On = 1,
    Null = 2,
}

/// <summary>
/// Settings of one module instance. It lives inside a Lua full userdata (the upvalue of every function of
/// the instance), so Lua's collector owns it and no handle or table of instances is needed on the C# side.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct JsonConfig
{
    public int EncodeSparseConvert;
    public int EncodeSparseRatio;
    public int EncodeSparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int EncodeNumberPrecision;
    public InvalidNumberMode EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    public int EncodeKeepBuffer;
    /// <summary>1 for cjson.safe: encode and decode return nil and the message instead of raising.</summary>
    public int Safe;

    public const int MaxPrecision = 14;

    public static JsonConfig Defaults => new()
    {
        EncodeSparseConvert = 0,
        EncodeSparseRatio = 2,
        EncodeSparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        EncodeNumberPrecision = 14,
        EncodeInvalidNumbers = InvalidNumberMode.Off,
        DecodeInvalidNumbers = 1,
        EncodeKeepBuffer = 1,
    };
}

/// <summary>A failure of encoding or decoding; turned into the false, message result at the entry point.</summary>
internal sealed class JsonException(string message) : Exception(message);
