using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;

namespace Morvane.Engine;

public enum UrlMethod { Get, Head }

/// <summary>How a request is made. Ranges are inclusive byte offsets, as in HTTP.</summary>
public sealed class UrlRequestOptions
{
    /// <summary>Seconds the whole request may take, from sending to the last byte; 0 or less waits for ever.</summary>
    public float Timeout { get; set; }

    /// <summary>First byte wanted; null for the whole resource.</summary>
    public long? RangeFrom { get; set; }

    /// <summary>Last byte wanted (inclusive); null for "to the end". Needs <see cref="RangeFrom"/>.</summary>
    public long? RangeTo { get; set; }
}

/// <summary>
/// Loads a URL off the main thread and finishes on the main thread; a routine can yield it.
/// Sources: plain file paths, file:// URLs, jar:file://ARCHIVE!/PATH URLs (an entry of a zip archive such as an
/// Android package), and http:// or https://. A failure sets <see cref="AsyncOperation.Error"/>; an HTTP status
/// outside 200-299 is a failure whose text holds the status.
/// </summary>
public sealed class UrlRequest : ThreadedOperation
{
    // A request's own time-out covers the whole exchange; the connect limit also bounds requests that wait for ever.
    static readonly HttpClient s_http = HttpClients.Create(connectTimeout: TimeSpan.FromSeconds(30));

    static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    readonly CancellationTokenSource _cancel = new();
    volatile bool _aborted;

    UrlRequest(string url, UrlMethod method, UrlRequestOptions? options)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method;
        Timeout = options?.Timeout ?? 0;
        RangeFrom = options?.RangeFrom;
        RangeTo = options?.RangeTo;
        if (RangeFrom is < 0) throw new ArgumentOutOfRangeException(nameof(options), "A range cannot start before byte 0.");
        if (RangeTo is { } to && (RangeFrom is null || to < RangeFrom)) throw new ArgumentOutOfRangeException(nameof(options), "A range end needs a start at or before it.");
    }

    /// <summary>Starts fetching the URL's content.</summary>
    public static UrlRequest Get(string url, UrlRequestOptions? options = null) => new UrlRequest(url, UrlMethod.Get, options).Start();

    /// <summary>Starts asking for the URL's headers only (the length of the content).</summary>
    public static UrlRequest Head(string url, UrlRequestOptions? options = null) => new UrlRequest(url, UrlMethod.Head, options).Start();

    public string Url { get; }
    public UrlMethod Method { get; }
    public float Timeout { get; }
    public long? RangeFrom { get; }
    public long? RangeTo { get; }

    /// <summary>The content received (for a failed HTTP status, the error page); empty for HEAD; null when nothing arrived.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The content as UTF-8 text, exactly as received.</summary>
    public string Text => Bytes is null ? "" : Encoding.UTF8.GetString(Bytes);

    /// <summary>The HTTP status; 0 for local sources and when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Response headers by name (any case). Local sources report Content-Length and, for a range, Content-Range.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = s_noHeaders;

    /// <summary>Length of the content the answer announced (for a range, of the part sent); -1 when unknown.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>Finished without error.</summary>
    public bool IsSuccess => IsDone && Error is null;

    /// <summary>Cancels the request; it finishes with an error saying so.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    UrlRequest Start()
    {
        _ = Task.Run(Run);
        return this;
    }

    async Task Run()
    {
        string? error;
        try
        {
            if (Timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            error = IsHttp(Url) ? await RunHttp(_cancel.Token).ConfigureAwait(false) : RunLocal();
            if (error is null && _aborted) error = $"Aborted: {Url}";
        }
        catch (OperationCanceledException)
        {
            error = _aborted ? $"Aborted: {Url}" : $"Timed out after {Timeout.ToString(CultureInfo.InvariantCulture)} s: {Url}";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or UriFormatException)
        {
            error = $"{HttpClients.Describe(e)} ({Url})";
        }
        catch (Exception e)
        {
            error = $"{e.GetType().Name}: {e.Message} ({Url})";
        }
        CompleteFromAnyThread(error);
    }

    async Task<string?> RunHttp(CancellationToken ct)
    {
        using var request = new HttpRequestMessage(Method == UrlMethod.Head ? HttpMethod.Head : HttpMethod.Get, new Uri(Url));
        if (RangeFrom is { } from) request.Headers.Range = new RangeHeaderValue(from, RangeTo);
        using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        StatusCode = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        ResponseHeaders = headers;
        ContentLength = response.Content.Headers.ContentLength ?? -1;
        if (Method == UrlMethod.Get)
        {
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var body = new MemoryStream(ContentLength is > 0 and < int.MaxValue ? (int)ContentLength : 0);
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, n);
                if (ContentLength > 0) ReportProgress(Math.Min(1f, body.Length / (float)ContentLength));
            }
            if (ContentLength >= 0 && body.Length != ContentLength)
                return $"The answer ended after {body.Length} of {ContentLength} bytes ({Url})";
            Bytes = body.ToArray();
        }
        else Bytes = [];
        if (!response.IsSuccessStatusCode)
            return $"HTTP {StatusCode} {response.ReasonPhrase}: {Url}";
        return null;
    }

    string? RunLocal()
    {
        long length;
        byte[]? data = null;
        var source = LocalSource.Parse(Url);
        if (Method == UrlMethod.Head) length = source.Length();
        else { data = source.ReadAll(); length = data.Length; }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (RangeFrom is { } from)
        {
            if (from >= length) return $"Range starts at byte {from} but the content has {length} bytes: {Url}";
            long to = Math.Min(RangeTo ?? length - 1, length - 1);
            headers["Content-Range"] = $"bytes {from}-{to}/{length}";
            if (data is not null) data = data[(int)from..(int)(to + 1)];
            length = to - from + 1;
        }
        headers["Content-Length"] = length.ToString(CultureInfo.InvariantCulture);
        ResponseHeaders = headers;
        ContentLength = length;
        Bytes = data ?? [];
        return null;
    }

    static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>True for sources read from this machine (paths, file:// and jar:file:// URLs).</summary>
    public static bool IsLocal(string url) => !IsHttp(url) && !LocalSource.HasOtherScheme(url);

    /// <summary>
    /// Reads a local source (path, file:// or jar:file:// URL) at once, on the calling thread.
    /// Throws <see cref="FileNotFoundException"/> for a missing file or entry and <see cref="IOException"/> for the rest.
    /// </summary>
    public static byte[] ReadAllBytes(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (IsHttp(url)) throw new NotSupportedException($"Web addresses are loaded with UrlRequest.Get, not read at once: {url}");
        return LocalSource.Parse(url).ReadAll();
    }

    /// <summary>Whether a local source exists (a file, or an entry in its archive).</summary>
    public static bool LocalExists(string url)
    {
        try { return LocalSource.Parse(url).Exists(); }
        catch (IOException) { return false; }
    }
}

/// <summary>A file, or an entry of a zip archive, named by a path or URL.</summary>
internal readonly struct LocalSource
{
    const string JarPrefix = "jar:";
    const string FilePrefix = "file://";

    LocalSource(string path, string? entry) { Path = path; Entry = entry; }

    /// <summary>The file, or the archive when <see cref="Entry"/> is set.</summary>
    public string Path { get; }
    public string? Entry { get; }

    internal static bool HasOtherScheme(string url)
    {
        int i = url.IndexOf("://", StringComparison.Ordinal);
        if (i <= 1) return false; // "C://" style drive paths are no scheme
        var scheme = url[..i];
        if (!scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.' or ':')) return false;
        return !(scheme.Equals("file", StringComparison.OrdinalIgnoreCase) || scheme.Equals("jar:file", StringComparison.OrdinalIgnoreCase));
    }

    public static LocalSource Parse(string url)
    {
        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[JarPrefix.Length..];
            if (!rest.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
                throw new IOException($"Only jar:file:// addresses are read: {url}");
            int bang = rest.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) throw new IOException($"The address names no entry (\"!/\" missing): {url}");
            var archive = FilePath(rest[..bang]);
            return new LocalSource(archive, NormaliseEntry(rest[(bang + 2)..], url));
        }
        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase)) return new LocalSource(FilePath(url), null);
        if (HasOtherScheme(url)) throw new IOException($"Unsupported address scheme: {url}");
        return new LocalSource(url, null);
    }

    /// <summary>file:///abs/path, file://C:/path or file:///C:/path to a path; percent escapes are decoded when the raw text names nothing.</summary>
    static string FilePath(string fileUrl)
    {
        var p = fileUrl[FilePrefix.Length..];
        if (p.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) p = p["localhost".Length..];
        if (p.Length >= 3 && p[0] == '/' && char.IsAsciiLetter(p[1]) && p[2] == ':') p = p[1..];
        if (p.Contains('%') && !File.Exists(p))
        {
            var decoded = Uri.UnescapeDataString(p);
            if (File.Exists(decoded)) p = decoded;
        }
        return p;
    }

    /// <summary>Resolves "." and ".." inside the entry path; a path that climbs out of its top folder is refused.</summary>
    static string NormaliseEntry(string entry, string url)
    {
        var parts = new List<string>();
        foreach (var seg in entry.Split('/'))
        {
            if (seg is "" or ".") continue;
            if (seg == "..")
            {
                if (parts.Count <= 1) throw new IOException($"The entry path climbs out of its folder: {url}");
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            if (seg.Contains('\\')) throw new IOException($"The entry path holds a backslash: {url}");
            parts.Add(seg);
        }
        if (parts.Count == 0) throw new IOException($"The address names no entry: {url}");
        return string.Join('/', parts);
    }

    public bool Exists()
    {
        if (Entry is null) return File.Exists(Path);
        if (!File.Exists(Path)) return false;
        using var zip = OpenArchive();
        return zip.GetEntry(Entry) is not null;
    }

    public long Length()
    {
        if (Entry is null)
        {
            var info = new FileInfo(Path);
            if (!info.Exists) throw new FileNotFoundException($"No such file: {Path}", Path);
            return info.Length;
        }
        using var zip = OpenArchive();
        return FindEntry(zip).Length;
    }

    public byte[] ReadAll()
    {
        if (Entry is null)
        {
            if (!File.Exists(Path)) throw new FileNotFoundException($"No such file: {Path}", Path);
            return File.ReadAllBytes(Path);
        }
        using var zip = OpenArchive();
        var e = FindEntry(zip);
        using var s = e.Open();
        var ms = new MemoryStream(e.Length is > 0 and < int.MaxValue ? (int)e.Length : 0);
        s.CopyTo(ms);
        return ms.ToArray();
    }

    ZipArchive OpenArchive()
    {
        if (!File.Exists(Path)) throw new FileNotFoundException($"No such archive: {Path}", Path);
        try { return ZipFile.OpenRead(Path); }
        catch (InvalidDataException e) { throw new IOException($"Not a readable zip archive: {Path} ({e.Message})", e); }
    }

    ZipArchiveEntry FindEntry(ZipArchive zip) =>
        zip.GetEntry(Entry!) ?? throw new FileNotFoundException($"No entry \"{Entry}\" in archive {Path}", Entry);
}
