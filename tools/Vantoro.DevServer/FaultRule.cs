using System.Text.Json.Serialization;

namespace Vantoro.DevServer;

/// <summary>
/// One fault switch: which requests it hits (<see cref="Path"/> or <see cref="Prefix"/>, optionally one method) and
/// what it does to them. With <see cref="Count"/> it hits only that many matching requests and is then spent, so
/// "fail the first 2 requests of /files.zip with 503" is <c>{ Path = "/files.zip", Count = 2, Status = 503 }</c>.
/// Several effects may be combined (a delay and a slow, cut transfer, for example).
/// </summary>
public sealed record FaultRule
{
    /// <summary>Exact request path, e.g. "/files.zip" (query not included).</summary>
    public string? Path { get; init; }

    /// <summary>Path prefix, e.g. "/res/" hits every file below res/.</summary>
    public string? Prefix { get; init; }

    /// <summary>Only requests of this method ("GET", "HEAD"); none = every method.</summary>
    public string? Method { get; init; }

    /// <summary>How many matching requests the rule hits before it is spent; none = all of them.</summary>
    public int? Count { get; init; }

    /// <summary>Answer with this HTTP status, 200 to 599 (and a short text body), instead of the real answer.</summary>
    public int? Status { get; init; }

    /// <summary>Close the connection without any answer.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Drop { get; init; }

    /// <summary>Send the real headers, then only this many body bytes, then close the connection.</summary>
    public long? CutAfter { get; init; }

    /// <summary>Announce this Content-Length instead of the real one. The body is at most this long; when it is
    /// shorter than announced the connection is closed after it.</summary>
    public long? ContentLength { get; init; }

    /// <summary>Send the body at about this many bytes per second.</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public int? DelayMs { get; init; }

    /// <summary>Answer with this text (UTF-8) as the body instead of the real content.</summary>
    public string? Body { get; init; }

    /// <summary>Requests this rule has hit so far (reported by the control endpoint; ignored on input).</summary>
    [JsonInclude]
    public int Hits { get; internal set; }

    internal string MatchPath => RequestPath.Normalize(Path ?? Prefix!);

    internal bool Matches(string method, string path)
    {
        if (Method is not null && !string.Equals(Method, method, StringComparison.OrdinalIgnoreCase)) return false;
        return Path is not null
            ? string.Equals(path, MatchPath, StringComparison.Ordinal)
            : path.StartsWith(MatchPath, StringComparison.Ordinal);
    }

    internal bool Spent => Count is { } n && Hits >= n;

    /// <summary>Throws <see cref="ArgumentException"/> with a readable reason when the rule cannot work.</summary>
    public void Validate()
    {
        if ((Path is null) == (Prefix is null))
            throw new ArgumentException("a fault rule needs exactly one of \"path\" and \"prefix\"");
        if ((Path ?? Prefix)!.Length == 0) throw new ArgumentException("a fault rule's path is empty");
        if (Count is < 0) throw new ArgumentException("\"count\" must not be negative");
        // 1xx are not final answers: the client would never see the fault as such.
        if (Status is { } s && (s < 200 || s > 599)) throw new ArgumentException($"\"status\" {s} is not an HTTP status a fault can answer with (200 to 599)");
        if (CutAfter is < 0) throw new ArgumentException("\"cutAfter\" must not be negative");
        if (ContentLength is < 0) throw new ArgumentException("\"contentLength\" must not be negative");
        if (BytesPerSecond is <= 0) throw new ArgumentException("\"bytesPerSecond\" must be positive");
        if (DelayMs is < 0) throw new ArgumentException("\"delayMs\" must not be negative");
        if (Status is null && !Drop && CutAfter is null && ContentLength is null && BytesPerSecond is null &&
            DelayMs is null && Body is null)
            throw new ArgumentException($"the fault rule for {Path ?? Prefix} has no effect");
    }

    internal string Describe()
    {
        var parts = new List<string>();
        if (DelayMs is { } d) parts.Add($"delay {d} ms");
        if (Drop) parts.Add("drop");
        if (Status is { } s) parts.Add($"status {s}");
        if (Body is not null) parts.Add("body");
        if (ContentLength is { } l) parts.Add($"length {l}");
        if (CutAfter is { } c) parts.Add($"cut after {c}");
        if (BytesPerSecond is { } b) parts.Add($"{b} B/s");
        return string.Join(", ", parts);
    }
}
