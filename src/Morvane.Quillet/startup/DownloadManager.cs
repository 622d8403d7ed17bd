using System.Buffers;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Net.Http.Headers;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Fetches files from the content server on worker threads: one thread per single download, one per batch (the
/// update's patch adds a thread for each further connection, <see cref="PatchConnections"/>). Each file
/// is written to "target.tmp" and moved into place only when its byte count matches the announced length (without
/// one, the listed size) and its digest matches, when the item names one; a ".zip" is unpacked beside itself. Progress, completion and errors
/// reach the caller on the main thread through the event manager, under ids made of the event name and the task id.
/// </summary>
public class DownloadManager : ComponentSingleton<DownloadManager>, IManager
{
    // One client for every transfer; the time-outs, connecting included, are applied per request, so it has none of its own.
    static readonly HttpClient s_http = HttpClients.Create();

    // The length probe keeps the HTTP client's default time-out.
    static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(100);

    string? _webPath;
    volatile bool _isStop;
    int _readBufferSize;
    int _readTimeout;
    int _connectTimeout;
    int _maxTryTime;
    IdPool _taskIdPool = new(1, 1000);

    // Cancelled by Dispose: cuts running reads and retry waits at once. A fresh one after a later Init.
    CancellationTokenSource _stop = new();
    // Tasks whose listeners are registered; main thread only.
    readonly HashSet<DownloadTask> _tasks = new();
    int _workers;

    /// <summary>First wait before the next attempt when the error limit is positive or negative, milliseconds; it doubles with each failure.</summary>
    internal int RetryDelay { get; set; } = 500;

    /// <summary>First wait before the next attempt when every failure is reported (error limit 0), milliseconds; it doubles with each failure.</summary>
    internal int ReportedRetryDelay { get; set; } = 1000;

    /// <summary>The longest wait between two attempts, milliseconds: an outage is found over within a few seconds.</summary>
    internal int MaxRetryDelay { get; set; } = 4000;

    /// <summary>
    /// Attempts a download without a limit (error limit 0 or below -1) makes at a file the server does not have (4xx)
    /// or whose bytes are not those its list names; then it gives up, as asking again would fetch the same.
    /// </summary>
    internal int ServerFaultLimit { get; set; } = 4;

    /// <summary>
    /// Connections the update's patch fetches over at once. Scripts' batches keep to one, in list order. Against nginx
    /// on loopback (bench/Update.Bench), one connection reached 61-75 % of one curl process, two 113-136 %, four about
    /// 190-210 % and eight about 290 %: four is twice curl's speed while asking a content server for half of what a
    /// browser opens, and a phone's link is filled long before.
    /// </summary>
    public int PatchConnections { get; set; } = DefaultPatchConnections;

    internal const int DefaultPatchConnections = 4;

    /// <summary>Bytes read from a response at a time once a transfer is under way (the field of Init is the least).</summary>
    internal const int LargeReadBuffer = 256 * 1024;

    /// <summary>Worker threads still running.</summary>
    internal int ActiveWorkers => Volatile.Read(ref _workers);

    internal IdPool TaskIdPool => _taskIdPool;

    public void Init()
    {
        _isStop = false;
        _readBufferSize = 16384;
        _readTimeout = 5000;
        _connectTimeout = 5000;
        _maxTryTime = 5;
        _taskIdPool = new IdPool(1, 1000);
        PatchConnections = DefaultPatchConnections;
        if (_stop.IsCancellationRequested) _stop = new CancellationTokenSource();
    }

    /// <summary>Sets the content server's base URL; "/" and each item's path are appended to it.</summary>
    public void SetWebURL(string url) => _webPath = url;

    /// <summary>
    /// Stops every transfer (at its next block, or at once while it waits), starts no further batch item (a request
    /// already sent for the next one, near the end of the item before, is cut and nothing of it is kept) and retries nothing. The tasks'
    /// listeners are removed, so nothing more is reported for them.
    /// </summary>
    public void Dispose()
    {
        _isStop = true;
        _stop.Cancel();
        foreach (var task in _tasks.ToArray()) EndTask(task);
    }

    public override void OnDestroy()
    {
        // Workers of a manager that is gone have nobody to report to.
        _isStop = true;
        _stop.Cancel();
        base.OnDestroy();
    }

    /// <summary>
    /// Downloads one file on a worker thread. An error limit of -1 means the default of 5 attempts; 0 reports every
    /// failure and keeps trying; below -1 keeps trying without reporting. An item without a URL is reported at once.
    /// </summary>
    public void SingleDownload(DownloadItem item, Action<long, long>? processCallback, Action<DownloadItem>? completeCallback,
        Action<DownloadItem>? errorCallback, int maxErrorTime, bool isContinue)
    {
        if (item is null || string.IsNullOrEmpty(item.url))
        {
            if (item is null) DebugManager.Instance.LogError("SingleDownload Error:item is null.");
            errorCallback?.Invoke(item!);
            return;
        }
        if (_isStop)
        {
            // A disposed manager transfers nothing until Init: say so at once rather than never.
            DebugManager.Instance.LogError("SingleDownload Error:the download manager is disposed:" + item.url);
            errorCallback?.Invoke(item);
            return;
        }
        var context = Snapshot();
        // Only a limited task gives up; with any other limit an error is followed by more attempts.
        bool errorEndsTask = (maxErrorTime == -1 ? _maxTryTime : maxErrorTime) > 0;
        var task = StartTask(
            e => processCallback?.Invoke(e.CurrSize, e.TotalSize),
            (task, e) =>
            {
                EndTask(task);
                completeCallback?.Invoke(e.Item!);
            },
            (task, e) =>
            {
                if (errorEndsTask || e.Item is { gaveUp: true }) EndTask(task);
                errorCallback?.Invoke(e.Item!);
            });
        var events = task.Events;
        StartWorker("DownloadManager " + task.Id, () => Transfer(item,
            (curr, total) => events.Dispatch(task, new DownloadProcessEventArgs(task.ProcessId, curr, total, item)),
            done => events.Dispatch(task, new DownloadEventArgs(task.CompleteId, done)),
            failed => events.Dispatch(task, new DownloadEventArgs(task.ErrorId, failed)),
            maxErrorTime, isContinue, context));
    }

    /// <summary>
    /// Downloads the items one after the other on one worker thread. Progress counts bytes over the whole list (sizes
    /// of 0 are asked of the server first); every reported failure calls <paramref name="errorCallback"/>; the
    /// completion comes once, after the last item has ended, whether or not every item arrived. An empty list
    /// completes at once.
    /// </summary>
    public void BatchDownload(List<DownloadItem> itemList, Action<long, long, DownloadItem>? processCallback, Action? completeCallback,
        Action? errorCallback, int maxErrorTime, bool isContinue) =>
        BatchDownload(itemList, processCallback, completeCallback, errorCallback, maxErrorTime, isContinue, new BatchOptions());

    /// <summary>How the update runs a batch: over several connections at once, ending at the first item that gives up.</summary>
    internal readonly record struct BatchOptions(int Connections = 1, bool EndWhenAnItemGivesUp = false, bool LogEachFile = true);

    internal void BatchDownload(List<DownloadItem> itemList, Action<long, long, DownloadItem>? processCallback, Action? completeCallback,
        Action? errorCallback, int maxErrorTime, bool isContinue, BatchOptions options)
    {
        var items = itemList?.Where(i => i is not null).ToList() ?? [];
        if (itemList is not null && items.Count != itemList.Count) DebugManager.Instance.LogError("BatchDownload Error:the list holds null items; they are left out.");
        if (items.Count == 0)
        {
            completeCallback?.Invoke();
            return;
        }
        if (_isStop)
        {
            DebugManager.Instance.LogError("BatchDownload Error:the download manager is disposed.");
            errorCallback?.Invoke();
            return;
        }
        var context = Snapshot() with { LogEachFile = options.LogEachFile };
        var task = StartTask(
            e => processCallback?.Invoke(e.CurrSize, e.TotalSize, e.Item!),
            (task, _) =>
            {
                EndTask(task);
                completeCallback?.Invoke();
            },
            (_, _) => errorCallback?.Invoke());
        var events = task.Events;
        StartWorker("DownloadManager batch " + task.Id, () =>
        {
            long total = 0;
            foreach (var item in items)
            {
                if (context.Stop.IsCancellationRequested) return;
                if (item.fileSize == 0) item.fileSize = GetWebFileLength(context.WebPath + "/" + EscapePath(item.url) + "?v=" + DateTag(), context.Stop);
                total += item.fileSize;
            }
            var batch = new Batch(items, total, isContinue, options.EndWhenAnItemGivesUp);
            void Drain() => DrainBatch(batch, context, maxErrorTime,
                (curr, item) => events.Dispatch(task, new DownloadProcessEventArgs(task.ProcessId, curr, total, item)),
                failed => events.Dispatch(task, new DownloadEventArgs(task.ErrorId, failed)));
            int connections = Math.Clamp(options.Connections, 1, items.Count);
            var helpers = new List<Thread>();
            for (int i = 1; i < connections; i++)
            {
                var helper = new Thread(Drain) { IsBackground = true, Name = "DownloadManager batch " + task.Id + "." + i };
                helper.Start();
                helpers.Add(helper);
            }
            Drain();
            foreach (var helper in helpers) helper.Join();
            if (batch.Stopped) return;
            // Connections report in whatever order their threads run: the last word is the sum of them all.
            if (helpers.Count > 0) events.Dispatch(task, new DownloadProcessEventArgs(task.ProcessId, Interlocked.Read(ref batch.Received), total, items[^1]));
            events.Dispatch(task, new DownloadEventArgs(task.CompleteId, null));
        });
    }

    /// <summary>The shared state of a batch's connections: the next item to take and the bytes received so far.</summary>
    sealed class Batch(List<DownloadItem> items, long total, bool isContinue, bool endWhenAnItemGivesUp)
    {
        public readonly List<DownloadItem> Items = items;
        public readonly long Total = total;
        public readonly bool IsContinue = isContinue;
        public readonly bool EndWhenAnItemGivesUp = endWhenAnItemGivesUp;
        public long Received;
        int _next;
        volatile bool _halted;
        volatile bool _stopped;

        public bool Stopped => _stopped;

        public void Stop() => _stopped = true;

        public void Halt() => _halted = true;

        public DownloadItem? Take()
        {
            if (_halted || _stopped) return null;
            int i = Interlocked.Increment(ref _next) - 1;
            return i < Items.Count ? Items[i] : null;
        }
    }

    /// <summary>
    /// One connection's share of a batch: items taken in list order until none is left. The next item's request goes
    /// out when little of an item's body is left, so the server's answer time overlaps the end of that body, its
    /// digest check and its move. A resumed item needs its own ranged request.
    /// </summary>
    static void DrainBatch(Batch batch, TransferContext context, int maxErrorTime, Action<long, DownloadItem> progress, Action<DownloadItem> error)
    {
        Ahead? ahead = null;
        try
        {
            var item = batch.Take();
            while (item is not null)
            {
                if (context.Stop.IsCancellationRequested)
                {
                    batch.Stop();
                    return;
                }
                var mine = ahead;
                ahead = null;
                var next = batch.IsContinue ? null : batch.Take();
                var current = item;
                long counted = 0;
                var end = Transfer(item,
                    (curr, _) =>
                    {
                        // Progress is the bytes of every connection together; an attempt that starts over takes its
                        // bytes back. Dispatched outside any lock of ours: the event queue has its own.
                        long received = Interlocked.Add(ref batch.Received, curr - counted);
                        counted = curr;
                        progress(received, current);
                    },
                    null, error, maxErrorTime, batch.IsContinue, context, mine, next is null ? null : () => ahead ??= SendAhead(next, context));
                if (end == TransferEnd.Stopped)
                {
                    batch.Stop();
                    return;
                }
                if (end == TransferEnd.GaveUp)
                {
                    Interlocked.Add(ref batch.Received, -counted);
                    if (batch.EndWhenAnItemGivesUp)
                    {
                        batch.Halt();
                        return;
                    }
                }
                item = batch.IsContinue ? batch.Take() : next;
            }
        }
        finally { ahead?.Dispose(); }
    }

    /// <summary>
    /// Unpacks <paramref name="file"/> into its own folder and deletes the archive whatever happens. False (with the
    /// error logged) when it could not be unpacked.
    /// </summary>
    public bool UnZip(string file) => Unpack(file);

    // Workers unpack too, without reaching for the component.
    static bool Unpack(string file)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            return ZipUtil.UnzipFile(file, folder, null, null);
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("UnZip Error:" + file + "," + e.Message);
            return false;
        }
        finally
        {
            DeleteQuietly(file);
        }
    }

    /// <summary>The content length a HEAD request for <paramref name="url"/> reports; 0 (with the error logged) when it fails.</summary>
    internal long GetWebFileLength(string url) => GetWebFileLength(url, _stop.Token);

    static long GetWebFileLength(string url, CancellationToken stop)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(HeadTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            // An error page's length is not the file's.
            response.EnsureSuccessStatusCode();
            return response.Content.Headers.ContentLength ?? 0;
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("GetWebFileLength Error:" + HttpClients.Describe(e));
            return 0;
        }
    }

    // ---- tasks (main thread) -------------------------------------------------------------------------------

    /// <summary>One running download or batch: its id, its listeners and the event manager they are registered with.</summary>
    sealed class DownloadTask(int id, EventManager events)
    {
        public readonly int Id = id;
        public readonly EventManager Events = events;
        public readonly string ProcessId = EventType.DownloadProcess + id.ToString(CultureInfo.InvariantCulture);
        public readonly string CompleteId = EventType.DownloadComplete + id.ToString(CultureInfo.InvariantCulture);
        public readonly string ErrorId = EventType.DownloadError + id.ToString(CultureInfo.InvariantCulture);
        public GameEventHandler? OnProcess, OnComplete, OnError;
    }

    DownloadTask StartTask(Action<DownloadProcessEventArgs> process, Action<DownloadTask, DownloadEventArgs> complete, Action<DownloadTask, DownloadEventArgs> error)
    {
        var task = new DownloadTask(_taskIdPool.Pop(), EventManager.Instance);
        // Events are sent by the task itself: a later task that gets the same id (or -1 with the pool empty) never
        // reaches this task's callbacks, even while both run.
        task.OnProcess = (sender, e) => { if (sender == task && e is DownloadProcessEventArgs p) process(p); };
        task.OnComplete = (sender, e) => { if (sender == task && e is DownloadEventArgs d) complete(task, d); };
        task.OnError = (sender, e) => { if (sender == task && e is DownloadEventArgs d) error(task, d); };
        task.Events.AddEventListener(task.ProcessId, task.OnProcess);
        task.Events.AddEventListener(task.CompleteId, task.OnComplete);
        task.Events.AddEventListener(task.ErrorId, task.OnError);
        _tasks.Add(task);
        return task;
    }

    /// <summary>The task is over for good: its listeners go and its id returns to the pool.</summary>
    void EndTask(DownloadTask task)
    {
        if (!_tasks.Remove(task)) return;
        task.Events.RemoveEventListener(task.ProcessId, task.OnProcess);
        task.Events.RemoveEventListener(task.CompleteId, task.OnComplete);
        task.Events.RemoveEventListener(task.ErrorId, task.OnError);
        // -1 is "no id", never a pool entry.
        if (task.Id >= 0) _taskIdPool.Push(task.Id);
    }

    /// <summary>What a worker needs, read on the main thread when the task starts.</summary>
    readonly record struct TransferContext(string? WebPath, string RemoteVer, int BufferSize, int ReadTimeout, int ConnectTimeout,
        int MaxTryTime, int RetryDelay, int ReportedRetryDelay, int MaxRetryDelay, int ServerFaultLimit, CancellationToken Stop,
        bool LogEachFile = true);

    TransferContext Snapshot() => new(_webPath, UpdateManager.HasInstance ? UpdateManager.Instance.RemoteVer ?? "" : "",
        Math.Max(_readBufferSize, LargeReadBuffer), _readTimeout, _connectTimeout, _maxTryTime, RetryDelay, ReportedRetryDelay,
        MaxRetryDelay, ServerFaultLimit, _stop.Token);

    void StartWorker(string name, Action work)
    {
        Interlocked.Increment(ref _workers);
        new BaseThread(() =>
        {
            try { work(); }
            finally { Interlocked.Decrement(ref _workers); }
        }, ThreadPriority.Normal, name).Start();
    }

    // ---- transfers (worker threads) ------------------------------------------------------------------------

    enum TransferEnd { Done, GaveUp, Stopped }

    // Rejected: the bytes arrived and are wrong, so they are not kept for a resume.
    enum Attempt { Success, Failed, Rejected, Stopped }

    /// <summary>A request sent before its item's turn; the attempt that takes it owns (and disposes) all of it.</summary>
    sealed class Ahead(string url, HttpRequestMessage request, CancellationTokenSource timeout, Task<HttpResponseMessage> response) : IDisposable
    {
        public readonly string Url = url;
        public readonly HttpRequestMessage Request = request;
        public readonly CancellationTokenSource Timeout = timeout;
        public readonly Task<HttpResponseMessage> Response = response;

        /// <summary>Cuts the request and frees it when no attempt took it.</summary>
        public void Dispose()
        {
            Timeout.Cancel();
            Response.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
            Request.Dispose();
            Timeout.Dispose();
        }
    }

    /// <summary>
    /// Bytes of a body still to come when the next item's request is sent. Small enough that the next answer never
    /// waits long, unread, on its connection.
    /// </summary>
    internal const int AheadWindow = 256 * 1024;

    static string RequestUrl(DownloadItem item, TransferContext context)
    {
        var tag = context.RemoteVer;
        if (string.IsNullOrEmpty(tag) || item.url.EndsWith(".t", StringComparison.Ordinal)) tag = DateTag();
        return context.WebPath + "/" + EscapePath(item.url) + "?v=" + Uri.EscapeDataString(tag);
    }

    /// <summary>
    /// A listed path as the path of a URL: each segment escaped on its own, so "#", "?", "%", "+", spaces and
    /// characters beyond ASCII reach the server as part of the file's name and "/" still separates folders.
    /// </summary>
    internal static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    // No time-out yet: the attempt that takes the request starts the connect time-out when it begins to wait.
    static Ahead? SendAhead(DownloadItem item, TransferContext context)
    {
        if (string.IsNullOrEmpty(item.url) || string.IsNullOrEmpty(item.localPath) || context.Stop.IsCancellationRequested) return null;
        var url = RequestUrl(item, context);
        var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.Stop);
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        return new Ahead(url, request, timeout, s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token));
    }

    /// <summary>
    /// Downloads one item, attempt after attempt, as its error limit says. The first attempt uses <paramref name="ahead"/>
    /// when it was sent for this item; <paramref name="nearEnd"/> runs when an attempt has at most <see cref="AheadWindow"/>
    /// bytes of the body left to receive (it may run more than once).
    /// </summary>
    static TransferEnd Transfer(DownloadItem item, Action<long, long>? processCallback, Action<DownloadItem>? completeCallback,
        Action<DownloadItem>? errorCallback, int maxErrorTime, bool isContinue, TransferContext context, Ahead? ahead = null, Action? nearEnd = null)
    {
        if (maxErrorTime == -1) maxErrorTime = context.MaxTryTime;
        if (string.IsNullOrEmpty(item.url))
        {
            ahead?.Dispose();
            errorCallback?.Invoke(item);
            return TransferEnd.GaveUp;
        }
        var temp = item.localPath + ".tmp";
        item.fault = DownloadFault.None;
        item.gaveUp = false;
        int failures = 0, serverFaults = 0;
        while (true)
        {
            var attempt = TryOnce(item, temp, processCallback, completeCallback, isContinue, context, ahead, nearEnd, out var fault);
            ahead = null;
            if (attempt == Attempt.Success)
            {
                item.fault = DownloadFault.None;
                return TransferEnd.Done;
            }
            // What was received stays for a later resume; anything else is not kept.
            if (!isContinue || attempt == Attempt.Rejected) DeleteQuietly(temp);
            if (attempt == Attempt.Stopped) return TransferEnd.Stopped;
            item.fault = fault;
            item.errorTime++;
            failures++;
            if (fault != DownloadFault.Network) serverFaults++;
            int wait;
            if (maxErrorTime > 0)
            {
                if (item.errorTime >= maxErrorTime) return GiveUp(item, errorCallback);
                wait = context.RetryDelay;
            }
            else
            {
                // Without a limit only the network is waited for: the same wrong or missing file would come for ever.
                if (serverFaults >= context.ServerFaultLimit)
                {
                    DebugManager.Instance.LogError($"Download Item Error:gave up after {serverFaults} attempts, the server's file is {(fault == DownloadFault.Missing ? "missing" : "not the one its list names")}: {item.url}");
                    return GiveUp(item, errorCallback);
                }
                if (maxErrorTime == 0)
                {
                    errorCallback?.Invoke(item);
                    item.errorTime = 0;
                    wait = context.ReportedRetryDelay;
                }
                else wait = context.RetryDelay;
            }
            // The waits double with each failure, up to a few seconds.
            wait = (int)Math.Min((long)wait << Math.Min(failures - 1, 20), Math.Max(wait, context.MaxRetryDelay));
            if (context.Stop.WaitHandle.WaitOne(wait)) return TransferEnd.Stopped;
        }
    }

    static TransferEnd GiveUp(DownloadItem item, Action<DownloadItem>? errorCallback)
    {
        item.gaveUp = true;
        errorCallback?.Invoke(item);
        return TransferEnd.GaveUp;
    }

    /// <summary>A 4xx answer (other than a time-out or "too many requests") says the server has no such file.</summary>
    static DownloadFault FaultOf(Exception e) =>
        e is HttpRequestException { StatusCode: { } status } && (int)status is >= 400 and < 500
            && status is not HttpStatusCode.RequestTimeout and not HttpStatusCode.TooManyRequests
            ? DownloadFault.Missing
            : DownloadFault.Network;

    static Attempt TryOnce(DownloadItem item, string temp, Action<long, long>? processCallback, Action<DownloadItem>? completeCallback,
        bool isContinue, TransferContext context, Ahead? ahead, Action? nearEnd, out DownloadFault fault)
    {
        fault = DownloadFault.Network;
        item.entryTooLarge = false;
        var url = ahead?.Url ?? RequestUrl(item, context);
        bool reading = false;
        string? cut = null;
        FileStream? file = null;
        HttpRequestMessage? request = ahead?.Request;
        HttpResponseMessage? response = null;
        Stream? body = null;
        byte[]? buffer = null;
        IncrementalHash? digest = null;
        using var timeout = ahead?.Timeout ?? CancellationTokenSource.CreateLinkedTokenSource(context.Stop);
        try
        {
            if (string.IsNullOrEmpty(item.localPath)) throw new InvalidOperationException("the item has no local path");
            var folder = Path.GetDirectoryName(Path.GetFullPath(temp));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Large blocks go straight to the file; a second buffer would only copy them.
            file = new FileStream(temp, isContinue ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
            long offset = isContinue ? file.Length : 0;
            file.Seek(offset, SeekOrigin.Begin);

            if (context.LogEachFile) DebugManager.Instance.Log("Download Item Start:" + url);
            timeout.CancelAfter(context.ConnectTimeout);
            // Only items that are not resumed are sent ahead: they always start at 0.
            if (ahead is not null)
            {
                var sent = ahead;
                ahead = null;
                response = sent.Response.GetAwaiter().GetResult();
            }
            else
            {
                request = new HttpRequestMessage(HttpMethod.Get, url);
                if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
                response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            }
            // -1: the server did not say (a chunked answer); the body then counts as it comes.
            long total = ExpectedTotal(response, file, ref offset);
            bool known = total >= 0;
            long expected = known ? total : item.fileSize;
            if (known && total > item.sizeLimit)
            {
                fault = DownloadFault.TooLarge;
                DebugManager.Instance.LogError($"Download Item Error:{url},the server announces {total} bytes, more than the {item.sizeLimit} allowed");
                return Attempt.Rejected;
            }

            // The digest is taken while the bytes arrive; bytes kept from an earlier attempt are read once first.
            if (!string.IsNullOrEmpty(item.md5))
            {
                digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                if (offset > 0) HashPrefix(file, offset, digest);
            }
            if (!known || offset < total)
            {
                body = response.Content.ReadAsStream(timeout.Token);
                buffer = ArrayPool<byte>.Shared.Rent(context.BufferSize);
                reading = true;
                if (expected - offset <= AheadWindow) nearEnd?.Invoke();
                int n = ReadBlock(body, buffer, timeout, context.ReadTimeout, ref cut);
                while (n > 0 && !context.Stop.IsCancellationRequested)
                {
                    if (n > item.sizeLimit - offset)
                    {
                        // Cut where the item ends: nothing beyond it reaches the disk.
                        file.Write(buffer, 0, (int)(item.sizeLimit - offset));
                        fault = DownloadFault.TooLarge;
                        DebugManager.Instance.LogError($"Download Item Error:{url},the body is longer than the {item.sizeLimit} bytes allowed; it was cut there");
                        return Attempt.Rejected;
                    }
                    file.Write(buffer, 0, n);
                    digest?.AppendData(buffer, 0, n);
                    offset += n;
                    processCallback?.Invoke(offset, expected > 0 ? Math.Max(expected, offset) : offset);
                    if (expected - offset <= AheadWindow) nearEnd?.Invoke();
                    n = ReadBlock(body, buffer, timeout, context.ReadTimeout, ref cut);
                }
            }
            file.Dispose();
            file = null;
            if (context.Stop.IsCancellationRequested) return Attempt.Stopped;

            if (known ? offset != total : cut is not null)
            {
                if (cut is not null) DebugManager.Instance.Log("Download Item Error:" + url + ",the body ended after " + offset + " of " + (known ? total.ToString(CultureInfo.InvariantCulture) : "?") + " bytes: " + cut);
                DebugManager.Instance.LogError("Download Item Error:currSize != totalSize " + url);
                return Attempt.Failed;
            }
            // Every byte is in: the connection is free for the next request.
            body?.Dispose();
            body = null;
            response.Dispose();
            response = null;
            nearEnd?.Invoke();
            if (!known && item.fileSize > 0 && offset != item.fileSize)
            {
                // Without a length from the server, the list's size is what the body must come to.
                fault = DownloadFault.Mismatch;
                DebugManager.Instance.LogError($"Download Item Error:currSize != fileSize {url},received {offset} of {item.fileSize} bytes");
                return Attempt.Rejected;
            }
            if (digest is not null)
            {
                var md5 = Convert.ToHexStringLower(digest.GetHashAndReset());
                if (!string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase))
                {
                    fault = DownloadFault.Mismatch;
                    DebugManager.Instance.LogError("Download Item Error:md5 != " + item.md5 + " " + url + ",received " + md5);
                    return Attempt.Rejected;
                }
            }
            File.Move(temp, item.localPath, overwrite: true);
            if (item.onlyEntry is not null && item.url.EndsWith(".zip", StringComparison.Ordinal))
            {
                var into = Path.GetDirectoryName(Path.GetFullPath(item.localPath))!;
                var found = ZipUtil.UnzipOne(item.localPath, into, item.onlyEntry, item.entryLimit,
                    name => DebugManager.Instance.LogWarning("Download Item Warning:" + url + ",the entry \"" + name + "\" is ignored; only " + item.onlyEntry + " is taken"));
                DeleteQuietly(item.localPath);
                if (found is ZipUtil.OneEntry.TooLarge or ZipUtil.OneEntry.Damaged)
                {
                    item.entryTooLarge = found == ZipUtil.OneEntry.TooLarge;
                    fault = found == ZipUtil.OneEntry.TooLarge ? DownloadFault.TooLarge : DownloadFault.Mismatch;
                    DebugManager.Instance.Log("Download Item Error:unzip error!" + url + (found == ZipUtil.OneEntry.TooLarge ? ",its " + item.onlyEntry + " holds more than " + item.entryLimit + " bytes" : ""));
                    return Attempt.Failed;
                }
            }
            else if (item.url.EndsWith(".zip", StringComparison.Ordinal) && !Unpack(item.localPath))
            {
                // The archive came whole and cannot be read: fetching it again brings the same bytes.
                fault = DownloadFault.Mismatch;
                DeleteQuietly(item.localPath);
                DebugManager.Instance.Log("Download Item Error:unzip error!" + url);
                return Attempt.Failed;
            }
            completeCallback?.Invoke(item);
            if (context.LogEachFile) DebugManager.Instance.Log("Download Item Success:" + url);
            return Attempt.Success;
        }
        catch (Exception) when (context.Stop.IsCancellationRequested)
        {
            DebugManager.Instance.Log("Download Item Stop:" + url);
            return Attempt.Stopped;
        }
        catch (OperationCanceledException)
        {
            var why = reading ? $"no data for {context.ReadTimeout} ms" : $"no response within {context.ConnectTimeout} ms";
            DebugManager.Instance.LogError("Download Item Error:" + url + "," + why);
            return Attempt.Failed;
        }
        catch (Exception e)
        {
            fault = FaultOf(e);
            DebugManager.Instance.LogError("Download Item Error:" + url + "," + HttpClients.Describe(e));
            return Attempt.Failed;
        }
        finally
        {
            // A request sent ahead that this attempt never reached waiting for.
            ahead?.Dispose();
            file?.Dispose();
            body?.Dispose();
            response?.Dispose();
            request?.Dispose();
            digest?.Dispose();
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Feeds the first <paramref name="length"/> bytes of the file to the digest; the file is left at that offset.</summary>
    static void HashPrefix(FileStream file, long length, IncrementalHash digest)
    {
        var block = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            file.Seek(0, SeekOrigin.Begin);
            long left = length;
            while (left > 0)
            {
                int n = file.Read(block, 0, (int)Math.Min(block.Length, left));
                if (n <= 0) throw new IOException("the partial file is shorter than it was a moment ago");
                digest.AppendData(block, 0, n);
                left -= n;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(block); }
    }

    /// <summary>
    /// The length the temporary file must reach. A resumed request counts the bytes already there plus the ranged
    /// rest; a server that sends the whole file instead restarts the file from 0.
    /// </summary>
    static long ExpectedTotal(HttpResponseMessage response, FileStream file, ref long offset)
    {
        if (offset > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // Nothing after the offset: the file is whole when the resource is exactly that long.
            if (response.Content.Headers.ContentRange?.Length == offset) return offset;
            file.SetLength(0);
            throw new HttpRequestException($"the server has no bytes from {offset} on; the partial file is dropped");
        }
        response.EnsureSuccessStatusCode();
        long length = response.Content.Headers.ContentLength ?? -1;
        if (offset > 0 && response.StatusCode == HttpStatusCode.PartialContent)
        {
            var from = response.Content.Headers.ContentRange?.From;
            if (from != offset)
            {
                file.SetLength(0);
                throw new HttpRequestException($"the server sent bytes from {from?.ToString(CultureInfo.InvariantCulture) ?? "?"} instead of {offset}; the partial file is dropped");
            }
            return length < 0 ? -1 : offset + length;
        }
        if (offset > 0)
        {
            file.SetLength(0);
            file.Seek(0, SeekOrigin.Begin);
            offset = 0;
        }
        return length;
    }

    /// <summary>
    /// One block, waiting at most <paramref name="readTimeout"/> ms for it; 0 at the end of the body. A connection
    /// that ends or breaks in the middle of the body ends it too (with the reason): the length check reports the
    /// short answer.
    /// </summary>
    static int ReadBlock(Stream body, byte[] buffer, CancellationTokenSource timeout, int readTimeout, ref string? cut)
    {
        timeout.CancelAfter(readTimeout);
        try
        {
            return body.ReadAsync(buffer, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            cut = HttpClients.Describe(e);
            return 0;
        }
    }

    static string DateTag() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
