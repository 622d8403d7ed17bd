using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantoro.DevServer;

/// <summary>
/// The values the configuration service answers with; the JSON form uses the document's own member names
/// (login_ip, login_port, ...). Members the client does not know may be added and are passed through unchanged.
/// </summary>
public sealed record ConfigSettings
{
    [JsonPropertyName("login_ip")] public string LoginIp { get; init; } = "127.0.0.1";
    /// <summary>The game server's port; none = the port of this dev server's own game server.</summary>
    [JsonPropertyName("login_port")] public int? LoginPort { get; init; }
    [JsonPropertyName("login_auth")] public string LoginAuth { get; init; } = "";
    [JsonPropertyName("pay_url")] public string PayUrl { get; init; } = "";
    [JsonPropertyName("update_url")] public string UpdateUrl { get; init; } = "";

    /// <summary>Content-server base URL; none = this server's own content URL.</summary>
    [JsonPropertyName("cdn_url")] public string? CdnUrl { get; init; }

    [JsonPropertyName("des")] public string Des { get; init; } = "";

    /// <summary>"1" demands a new application package.</summary>
    [JsonPropertyName("update")] public string Update { get; init; } = "0";

    /// <summary>Non-zero lets the resource update run.</summary>
    [JsonPropertyName("show_update_window")] public int ShowUpdateWindow { get; init; } = 1;

    /// <summary>Further members, answered as they are.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? Extra { get; init; }

    static readonly JsonSerializerOptions ReadOptions = new(Json.Options) { PropertyNamingPolicy = null };

    /// <summary>Reads settings from a JSON object; absent members keep their defaults.</summary>
    public static ConfigSettings Parse(string json)
    {
        try
        {
            var settings = JsonSerializer.Deserialize<ConfigSettings>(json, ReadOptions);
            return settings ?? throw new ArgumentException("configuration settings must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ArgumentException("configuration settings are not valid: " + e.Message);
        }
    }

    /// <summary>Settings with the members of <paramref name="json"/> put over these ones.</summary>
    public ConfigSettings Merge(string json)
    {
        JsonElement patch;
        try { patch = JsonDocument.Parse(json, Json.DocumentOptions).RootElement; }
        catch (JsonException e) { throw new ArgumentException("configuration settings are not valid JSON: " + e.Message); }
        if (patch.ValueKind != JsonValueKind.Object)
            throw new ArgumentException("configuration settings must be a JSON object");
        var merged = JsonSerializer.SerializeToNode(this, ReadOptions)!.AsObject();
        foreach (var member in patch.EnumerateObject())
        {
            // null puts a member back to its default
            if (member.Value.ValueKind == JsonValueKind.Null) merged.Remove(member.Name);
            else merged[member.Name] = System.Text.Json.Nodes.JsonNode.Parse(member.Value.GetRawText());
        }
        return Parse(merged.ToJsonString());
    }

    /// <summary>The answer body: the document with <see cref="CdnUrl"/> and <see cref="LoginPort"/> filled in.</summary>
    internal byte[] ToDocument(string ownContentUrl, int ownGamePort) =>
        JsonSerializer.SerializeToUtf8Bytes(this with { CdnUrl = CdnUrl ?? ownContentUrl, LoginPort = LoginPort ?? ownGamePort }, ReadOptions);

    internal string ToJson() => JsonSerializer.Serialize(this, ReadOptions);
}

/// <summary>The query values one configuration request carried (as the client sent them, decoded).</summary>
public sealed record ConfigQuery(string? PackageName, string? PackageVer, string? ResVersion, string RawQuery);
