using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantoro.DevServer;

static class Json
{
    // Settings files are written by hand: comments and trailing commas are fine.
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>For switches written by hand: a member that does not exist is a mistake worth naming.</summary>
    public static readonly JsonSerializerOptions Strict = new(Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads one JSON object strictly; <paramref name="what"/> names it in the error.</summary>
    public static T ReadObject<T>(string json, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Strict) ?? throw new ArgumentException(what + " must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ArgumentException(what + " is not valid: " + e.Message);
        }
    }

    /// <summary>A value from outside, quoted with control characters escaped, so it cannot forge log lines.</summary>
    public static string Quote(string? value) =>
        value is null ? "(none)" : JsonSerializer.Serialize(value, Options);
}
