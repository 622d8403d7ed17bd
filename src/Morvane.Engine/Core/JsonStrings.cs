using System.Text;
using System.Text.Json;

namespace Morvane.Engine;

/// <summary>
/// The JSON readers decode strings only when a value is asked for, and a string that is not text (bytes that are not
/// UTF-8, or an escape such as "\ud800" that leaves a surrogate unpaired) then throws an InvalidOperationException far
/// from the reader's own checks. The readers of files from outside look for such strings first and refuse the file.
/// </summary>
internal static class JsonStrings
{
    /// <summary>
    /// Where the first key or string of <paramref name="utf8"/> that is not text lies ("line 3, position 14"), or null
    /// when every one decodes. Malformed JSON is left to the caller's parser, which reports it its own way.
    /// </summary>
    public static string? FindUndecodable(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                try { reader.GetString(); }
                catch (InvalidOperationException)
                {
                    var (line, position) = LineAndPosition(utf8, reader.TokenStartIndex);
                    return $"line {line}, position {position}";
                }
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary><see cref="FindUndecodable(ReadOnlySpan{byte}, JsonReaderOptions)"/> of a text (its escapes are what can be wrong).</summary>
    public static string? FindUndecodable(string text, JsonReaderOptions options = default) =>
        text.Contains('\\') ? FindUndecodable(Encoding.UTF8.GetBytes(text), options) : null;

    public const string NotText = "a key or string is not text (invalid UTF-8 or an unpaired surrogate escape)";

    /// <summary>The text of a refusal: what is wrong and where.</summary>
    public static string Problem(string where) => $"{NotText}, at {where}";

    /// <summary>Line and byte position in the line, both from 1, of a byte offset.</summary>
    public static (int Line, int Position) LineAndPosition(ReadOnlySpan<byte> utf8, long offset)
    {
        int line = 1; long lineStart = 0;
        for (int i = 0; i < offset && i < utf8.Length; i++)
            if (utf8[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return (line, (int)(offset - lineStart) + 1);
    }
}
