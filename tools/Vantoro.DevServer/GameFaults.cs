using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Vantoro.DevServer;

/// <summary>
/// The game server's fault switches; they hold for every connection while they are set (none set = a sound server).
/// Several may be combined: <c>{ Pieces = 2, DelayMs = 500 }</c> answers late and in 1- and 2-byte pieces.
/// </summary>
public sealed record GameFaults
{
    /// <summary>Above this a length or a count is a mistake in the switch, not a test.</summary>
    public const int Limit = 1 << 24;

    /// <summary>Heart-beats are received but not answered, so the client's silence check closes the connection.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool NoHeartbeat { get; init; }

    /// <summary>Each connection has this many frames handled, then the server closes it (0: as soon as it is
    /// accepted).</summary>
    public int? CloseAfterFrames { get; init; }

    /// <summary>Every frame is written in random pieces of 1 to this many bytes, each sent on its own.</summary>
    public int? Pieces { get; init; }

    /// <summary>Every frame is written with this length field instead of its own. From 3 up the body is cut or padded
    /// with zero bytes to length - 3, so a length above the client's buffer (131075) comes as a real oversized frame;
    /// below 3 the real body follows the header.</summary>
    public int? Length { get; init; }

    /// <summary>Every answer (to a heart-beat, a login, a ping) is followed in the same write by this many server
    /// pushes.</summary>
    public int? Flood { get; init; }

    /// <summary>Every answer waits this long (later frames of the connection wait behind it).</summary>
    public int? DelayMs { get; init; }

    /// <summary>Throws <see cref="ArgumentException"/> with a readable reason when a switch cannot work.</summary>
    public void Validate()
    {
        if (CloseAfterFrames is < 0 or > Limit) throw new ArgumentException($"\"closeAfterFrames\" must be 0 to {Limit}");
        if (Pieces is < 1 or > Limit) throw new ArgumentException($"\"pieces\" must be 1 to {Limit}");
        if (Length is > Limit) throw new ArgumentException($"\"length\" must be at most {Limit}");
        if (Flood is < 0 or > 100_000) throw new ArgumentException("\"flood\" must be 0 to 100000");
        if (DelayMs is < 0 or > 600_000) throw new ArgumentException("\"delayMs\" must be 0 to 600000");
        // an answer and its flood are one write: it must fit what a connection may queue
        if (Length is > 0 && (long)Length * ((Flood ?? 0) + 1) > GameSession.MaxQueuedBytes / 2)
            throw new ArgumentException($"\"length\" times (\"flood\" + 1) must be at most {GameSession.MaxQueuedBytes / 2}");
    }

    /// <summary>The bytes a frame with a body of <paramref name="bodyLength"/> takes on the wire under these switches.</summary>
    internal long WrittenSize(int bodyLength) =>
        GameFrames.HeaderSize + (Length is { } l && l >= GameFrames.LengthOverhead ? l - GameFrames.LengthOverhead : bodyLength);

    /// <summary>Reads switches from a JSON object such as <c>{ "noHeartbeat": true, "delayMs": 300 }</c>.</summary>
    public static GameFaults Parse(string json)
    {
        var faults = Json.ReadObject<GameFaults>(json, "the game faults");
        faults.Validate();
        return faults;
    }

    /// <summary>These switches with the members of <paramref name="json"/> put over them; a <c>null</c> member
    /// switches that fault off.</summary>
    public GameFaults Merge(string json)
    {
        JsonNode? patch;
        try { patch = JsonNode.Parse(json, documentOptions: Json.DocumentOptions); }
        catch (JsonException e) { throw new ArgumentException("game faults are not valid JSON: " + e.Message); }
        if (patch is not JsonObject members) throw new ArgumentException("game faults must be a JSON object");
        var merged = JsonSerializer.SerializeToNode(this, Json.Options)!.AsObject();
        foreach (var (name, value) in members)
        {
            if (value is null) merged.Remove(name);
            else merged[name] = value.DeepClone();
        }
        return Parse(merged.ToJsonString());
    }

    internal string Describe()
    {
        var parts = new List<string>();
        if (NoHeartbeat) parts.Add("no heart-beat answers");
        if (CloseAfterFrames is { } c) parts.Add($"close after {c} frames");
        if (Pieces is { } p) parts.Add($"pieces of 1-{p} bytes");
        if (Length is { } l) parts.Add($"length field {l}");
        if (Flood is { } f) parts.Add($"flood {f}");
        if (DelayMs is { } d) parts.Add($"delay {d} ms");
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }
}

/// <summary>The body of POST "/_game/push": a <c>notice</c> (a ServerPush with the player's coins) or a raw
/// <c>command</c> with an optional <c>body</c> (base64); <c>count</c> copies go out in one write.</summary>
sealed record GamePush
{
    public ushort? Command { get; init; }
    public byte[]? Body { get; init; }
    public string? Notice { get; init; }
    public int Count { get; init; } = 1;

    public static GamePush Parse(string json)
    {
        var push = Json.ReadObject<GamePush>(json, "the push");
        if ((push.Command is null) == (push.Notice is null))
            throw new ArgumentException("a push needs exactly one of \"command\" and \"notice\"");
        if (push.Notice is not null && push.Body is not null) throw new ArgumentException("a notice push has no \"body\"");
        if (push.Count is < 1 or > 100_000) throw new ArgumentException("\"count\" must be 1 to 100000");
        return push;
    }
}
