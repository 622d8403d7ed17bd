using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Vantoro.DevServer;

/// <summary>
/// A loopback server for local play and tests: the content server (a release folder at the root, GET and HEAD with
/// byte ranges, the "?v=" tag ignored), the configuration service at "/config", the game server on a TCP port of its
/// own (<see cref="Game"/>), and fault switches for each.
/// <code>
/// using var server = new DevServer();
/// string baseUrl = server.Start(new DevServerOptions { ContentRoot = releaseDir });   // "http://127.0.0.1:P/"
/// server.Faults.Add(new FaultRule { Path = "/files.zip", Count = 2, Status = 503 });
/// </code>
/// Control endpoints (JSON): "/_faults" (GET lists, POST adds, PUT replaces, DELETE clears), "/_config" (GET, POST
/// merges members, PUT replaces, DELETE restores the start settings), "/_requests" (GET lists, DELETE clears), and
/// for the game server "/_game" (GET: port, heart-beat ids, faults, clients), "/_game/faults" (GET, POST merges, PUT
/// replaces, DELETE clears), "/_game/frames" (GET lists the frames received, DELETE clears), "/_game/push" (POST
/// sends a frame to every client) and "/_game/clients" (GET lists, DELETE closes every connection).
/// </summary>
public sealed class DevServer : IDisposable, IAsyncDisposable
{
    public const string ConfigPath = "/config";
    // Query texts are kept only this long: a flood of long queries must not grow the server without end.
    internal const int MaxRecordedText = 2048;
    const int MaxControlBody = 1 << 20;

    WebApplication? _app;
    GameServer? _game;
    ContentFiles? _content;
    Action<string>? _log;
    ConfigSettings _startConfig = new();
    volatile ConfigSettings _config = new();
    readonly object _recordsLock = new();
    readonly List<RequestRecord> _requests = [];
    readonly List<ConfigQuery> _configQueries = [];
    int _recordLimit = 10_000;
    CancellationTokenSource _stopping = new();

    /// <summary>The fault switches; change them at any time.</summary>
    public FaultSet Faults { get; } = new();

    /// <summary>"http://127.0.0.1:P/", where the release folder is served.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The configuration service's URL, "http://127.0.0.1:P/config" (line 1 of config.t).</summary>
    public string ConfigUrl => BaseUrl.TrimEnd('/') + ConfigPath;

    /// <summary>The cdn_url answered by default: the base URL without its final "/", because the client puts a "/"
    /// between the base and each file.</summary>
    public string CdnUrl => BaseUrl.TrimEnd('/');

    public int Port { get; private set; }

    /// <summary>The game server, running while this server runs.</summary>
    public GameServer Game => _game ?? throw new InvalidOperationException("the server is not started");

    /// <summary>The release folder served (symbolic links resolved).</summary>
    public string ContentRoot => _content?.Root ?? "";

    /// <summary>The configuration service's answer; may be replaced while the server runs.</summary>
    public ConfigSettings Config
    {
        get => _config;
        set => _config = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The requests answered so far (not those of the control endpoints), oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests
    {
        get { lock (_recordsLock) return _requests.ToList(); }
    }

    /// <summary>The query values of the configuration requests so far (the last <see cref="DevServerOptions.RecordLimit"/>
    /// or more), oldest first; each text is cut at 2048 characters.</summary>
    public IReadOnlyList<ConfigQuery> ConfigQueries
    {
        get { lock (_recordsLock) return _configQueries.ToList(); }
    }

    public void ClearRequests()
    {
        lock (_recordsLock)
        {
            _requests.Clear();
            _configQueries.Clear();
        }
    }

    /// <summary>Starts listening on 127.0.0.1 and returns the base URL. Throws when the folder is missing, a
    /// fault rule is invalid or the port is taken.</summary>
    public string Start(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_app is not null) throw new InvalidOperationException("the server is already started");
        if (options.Port is < 0 or > 65535) throw new ArgumentException($"port {options.Port} is out of range");
        if (options.RecordLimit < 1) throw new ArgumentException($"the record limit {options.RecordLimit} must be at least 1");
        _recordLimit = options.RecordLimit;
        _content = new ContentFiles(options.ContentRoot);
        var game = new GameServer(options);
        _log = options.Log;
        _startConfig = options.Config ?? new ConfigSettings();
        _config = _startConfig;
        Faults.Set(options.Faults ?? []);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // slow transfers are a test switch: Kestrel must not drop them as too slow
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Limits.MinRequestBodyDataRate = null;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        app.Run(HandleAsync);
        try
        {
            game.Start();
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            ((IDisposable)app).Dispose();
            game.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        _app = app;
        _game = game;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = $"http://127.0.0.1:{Port}/";
        return BaseUrl;
    }

    /// <summary>Blocks until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public void WaitForShutdown() =>
        (_app ?? throw new InvalidOperationException("the server is not started")).WaitForShutdown();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        var app = _app;
        _app = null;
        if (app is null) return;
        if (_game is { } game) await game.DisposeAsync();
        // ends slow and delayed answers at once instead of waiting for them
        await _stopping.CancelAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try { await app.StopAsync(timeout.Token); }
            catch (OperationCanceledException) { }
        }
        await app.DisposeAsync();
        _stopping.Dispose();
        _stopping = new CancellationTokenSource();
    }

    void Log(string line) => _log?.Invoke(line);

    async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = RequestPath.Normalize(request.Path.Value ?? "/");
        if (path is "/_faults" or "/_config" or "/_requests" || IsGameControl(path))
        {
            await ControlAsync(context, path);
            return;
        }

        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        var exchange = new Exchange(context, path, cancel.Token);
        var rule = Faults.Take(request.Method, path);
        try
        {
            await AnswerAsync(exchange, rule);
        }
        catch (OperationCanceledException)
        {
            exchange.Outcome = "dropped";
        }
        catch (IOException)
        {
            // the client went away
            exchange.Outcome = "dropped";
        }
        finally
        {
            Record(exchange, rule);
        }
    }

    async Task AnswerAsync(Exchange exchange, FaultRule? rule)
    {
        var context = exchange.Context;
        var method = context.Request.Method;
        if (rule?.DelayMs is { } delay) await Task.Delay(delay, exchange.Cancel);
        if (rule is { Drop: true })
        {
            exchange.Outcome = "dropped";
            context.Abort();
            return;
        }
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            await SendTextAsync(exchange, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD\n", rule);
            return;
        }
        if (rule?.Status is { } status)
        {
            await SendTextAsync(exchange, status, rule.Body ?? $"{status} (injected fault)\n", rule);
            return;
        }
        if (rule?.Body is { } body)
        {
            await SendTextAsync(exchange, StatusCodes.Status200OK, body, rule);
            return;
        }
        if (exchange.Path == ConfigPath)
        {
            await AnswerConfigAsync(exchange, rule);
            return;
        }
        await AnswerContentAsync(exchange, rule);
    }

    async Task AnswerConfigAsync(Exchange exchange, FaultRule? rule)
    {
        var request = exchange.Context.Request;
        var query = new ConfigQuery(
            Clip(request.Query.TryGetValue("package_name", out var name) ? name.ToString() : null),
            Clip(request.Query.TryGetValue("package_ver", out var packageVer) ? packageVer.ToString() : null),
            Clip(request.Query.TryGetValue("res_version", out var resVersion) ? resVersion.ToString() : null),
            Clip(request.QueryString.Value ?? "")!);
        lock (_recordsLock) Keep(_configQueries, query);
        Log($"config query: package_name={Json.Quote(query.PackageName)} package_ver={Json.Quote(query.PackageVer)} " +
            $"res_version={Json.Quote(query.ResVersion)}");
        var document = _config.ToDocument(CdnUrl, Game.Port);
        exchange.Context.Response.ContentType = "application/json; charset=utf-8";
        exchange.Context.Response.StatusCode = StatusCodes.Status200OK;
        await SendBodyAsync(exchange, new MemoryStream(document), document.Length, rule);
    }

    async Task AnswerContentAsync(Exchange exchange, FaultRule? rule)
    {
        var response = exchange.Context.Response;
        switch (_content!.Find(exchange.Path, out var file))
        {
            case ContentFiles.Lookup.Refused:
                Log("refused (outside the release folder): " + Json.Quote(exchange.Context.Request.Path.Value));
                await SendTextAsync(exchange, StatusCodes.Status403Forbidden, "outside the release folder\n", rule);
                return;
            case ContentFiles.Lookup.NotFound:
                await SendTextAsync(exchange, StatusCodes.Status404NotFound, "not found\n", rule);
                return;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // removed or rewritten between the look-up and the open
            await SendTextAsync(exchange, StatusCodes.Status404NotFound, "not found\n", rule);
            return;
        }
        await using (stream)
        {
            var size = stream.Length;
            response.ContentType = "application/octet-stream";
            response.Headers.AcceptRanges = "bytes";
            response.Headers.CacheControl = "no-store";
            switch (ByteRange.Parse(exchange.Context.Request.Headers.Range, size, out var range))
            {
                case ByteRange.Kind.Unsatisfiable:
                    response.Headers.ContentRange = $"bytes */{size}";
                    await SendTextAsync(exchange, StatusCodes.Status416RangeNotSatisfiable, "range not satisfiable\n", rule);
                    return;
                case ByteRange.Kind.Satisfiable:
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = $"bytes {range.Start}-{range.Start + range.Length - 1}/{size}";
                    stream.Position = range.Start;
                    break;
                default:
                    response.StatusCode = StatusCodes.Status200OK;
                    break;
            }
            await SendBodyAsync(exchange, stream, range.Length, rule);
        }
    }

    Task SendTextAsync(Exchange exchange, int status, string text, FaultRule? rule)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        exchange.Context.Response.StatusCode = status;
        exchange.Context.Response.ContentType = "text/plain; charset=utf-8";
        return SendBodyAsync(exchange, new MemoryStream(bytes), bytes.Length, rule);
    }

    /// <summary>Sends <paramref name="count"/> bytes of <paramref name="source"/> with the rule's length, cut and
    /// speed switches applied. A body shorter than the announced length ends with a closed connection.</summary>
    static async Task SendBodyAsync(Exchange exchange, Stream source, long count, FaultRule? rule)
    {
        var context = exchange.Context;
        var announced = rule?.ContentLength ?? count;
        context.Response.ContentLength = announced;
        if (HttpMethods.IsHead(context.Request.Method)) return;

        var toSend = Math.Min(count, announced);
        if (rule?.CutAfter is { } cut) toSend = Math.Min(toSend, cut);
        var rate = rule?.BytesPerSecond;
        var chunk = rate is { } r ? Math.Clamp(r / 10, 1, 16384) : 16384;
        var buffer = new byte[chunk];
        var clock = Stopwatch.StartNew();
        var body = context.Response.Body;
        while (exchange.BytesSent < toSend)
        {
            var n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, toSend - exchange.BytesSent)), exchange.Cancel);
            if (n == 0) break;
            await body.WriteAsync(buffer.AsMemory(0, n), exchange.Cancel);
            exchange.BytesSent += n;
            if (rate is { } bytesPerSecond)
            {
                await body.FlushAsync(exchange.Cancel);
                var wait = TimeSpan.FromSeconds(exchange.BytesSent / (double)bytesPerSecond) - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, exchange.Cancel);
            }
        }
        if (exchange.BytesSent < announced)
        {
            await body.FlushAsync(exchange.Cancel);
            exchange.Outcome = "cut";
        }
    }

    void Record(Exchange exchange, FaultRule? rule)
    {
        var request = exchange.Context.Request;
        var status = exchange.Outcome == "dropped" ? 0 : exchange.Context.Response.StatusCode;
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var record = new RequestRecord(request.Method, exchange.Path, Clip(request.QueryString.Value ?? "")!, range, status,
            exchange.BytesSent, exchange.Outcome, rule?.Describe());
        lock (_recordsLock) Keep(_requests, record);
        if (_log is null) return;
        var line = new StringBuilder();
        line.Append(request.Method).Append(' ').Append(Json.Quote(request.Path.Value + request.QueryString.Value));
        if (range is not null) line.Append(" range ").Append(Json.Quote(range));
        line.Append(" -> ").Append(status == 0 ? "no answer" : status.ToString()).Append(", ").Append(exchange.BytesSent).Append(" bytes");
        if (exchange.Outcome == "cut") line.Append(", cut");
        if (rule is not null) line.Append(" [fault: ").Append(rule.Describe()).Append(']');
        Log(line.ToString());
    }

    /// <summary>Adds a record, first letting the oldest tenth go when the list is full. Under the records' lock.</summary>
    void Keep<T>(List<T> records, T record)
    {
        if (records.Count >= _recordLimit) records.RemoveRange(0, Math.Max(1, _recordLimit / 10));
        records.Add(record);
    }

    static string? Clip(string? text) => text is { Length: > MaxRecordedText } ? text[..MaxRecordedText] + "…" : text;

    async Task ControlAsync(HttpContext context, string path)
    {
        var request = context.Request;
        var method = request.Method;
        try
        {
            string? body = null;
            if (HttpMethods.IsPost(method) || HttpMethods.IsPut(method))
            {
                if (request.ContentLength > MaxControlBody) throw new ArgumentException("the body is too large");
                using var reader = new StreamReader(request.Body, Encoding.UTF8);
                body = await reader.ReadToEndAsync(context.RequestAborted);
            }
            switch (path, method)
            {
                case ("/_faults" or "/_config" or "/_requests", "GET"): break;
                case ("/_faults", "POST"): Faults.Add(FaultSet.Parse(body!)); break;
                case ("/_faults", "PUT"): Faults.Set(FaultSet.Parse(body!)); break;
                case ("/_faults", "DELETE"): Faults.Clear(); break;
                case ("/_config", "POST"): Config = Config.Merge(body!); break;
                case ("/_config", "PUT"): Config = ConfigSettings.Parse(body!); break;
                case ("/_config", "DELETE"): Config = _startConfig; break;
                case ("/_requests", "DELETE"): ClearRequests(); break;
                case (_, _) when IsGameControl(path): break;
                default: throw new NotSupportedException();
            }
            context.Response.ContentType = "application/json; charset=utf-8";
            var answer = path switch
            {
                "/_faults" => JsonSerializer.SerializeToUtf8Bytes(Faults.Rules, Json.Options),
                "/_requests" => JsonSerializer.SerializeToUtf8Bytes(Requests, Json.Options),
                "/_config" => Config.ToDocument(CdnUrl, Game.Port),
                _ => GameControl(path, method, body),
            };
            await context.Response.Body.WriteAsync(answer, context.RequestAborted);
        }
        catch (NotSupportedException)
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            await context.Response.WriteAsync($"{method} is not supported on {path}\n");
        }
        catch (ArgumentException e)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync(e.Message + "\n");
        }
    }

    static bool IsGameControl(string path) => path == "/_game" || path.StartsWith("/_game/", StringComparison.Ordinal);

    /// <summary>The game server's control endpoints; the answer is JSON.</summary>
    byte[] GameControl(string path, string method, string? body)
    {
        var game = Game;
        object answer;
        switch (path, method)
        {
            case ("/_game", "GET"):
                answer = new
                {
                    game.Port, game.HeartbeatId, game.HeartbeatAnswerId,
                    PushIntervalMs = (long)game.PushInterval.TotalMilliseconds, game.Faults, game.Clients,
                };
                break;
            case ("/_game/faults", _):
                switch (method)
                {
                    case "GET": break;
                    case "POST": game.Faults = game.Faults.Merge(body!); break;
                    case "PUT": game.Faults = GameFaults.Parse(body!); break;
                    case "DELETE": game.Faults = new GameFaults(); break;
                    default: throw new NotSupportedException();
                }
                Log("game: faults " + game.Faults.Describe());
                answer = game.Faults;
                break;
            case ("/_game/frames", "GET"): answer = game.Frames; break;
            case ("/_game/frames", "DELETE"): game.ClearFrames(); answer = game.Frames; break;
            case ("/_game/clients", "GET"): answer = game.Clients; break;
            case ("/_game/clients", "DELETE"): answer = new { Clients = game.DisconnectAll() }; break;
            case ("/_game/push", "POST"):
                var push = GamePush.Parse(body!);
                var reached = push.Notice is { } notice
                    ? game.PushNotice(notice, push.Count)
                    : game.Push(push.Command!.Value, push.Body ?? [], push.Count);
                answer = new { Clients = reached };
                break;
            default: throw new NotSupportedException();
        }
        return JsonSerializer.SerializeToUtf8Bytes(answer, Json.Options);
    }

    sealed class Exchange(HttpContext context, string path, CancellationToken cancel)
    {
        public HttpContext Context { get; } = context;
        public string Path { get; } = path;
        public CancellationToken Cancel { get; } = cancel;
        public long BytesSent { get; set; }
        public string Outcome { get; set; } = "ok";
    }
}
