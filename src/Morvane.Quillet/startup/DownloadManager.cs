using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Fetches files from the content server on worker threads: one thread per single download, one per batch. Each file
/// is written to "target.tmp" and moved into place only when its byte count matches the announced length (and its
/// digest matches, when the item names one); a ".zip" is unpacked beside itself. Progress, completion and errors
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

    /// <summary>Wait before the next attempt when the error limit is positive or negative, milliseconds.</summary>
    internal int RetryDelay { get; set; } = 500;

    /// <summary>Wait before the next attempt when every failure is reported (error limit 0), milliseconds.</summary>
    internal int ReportedRetryDelay { get; set; } = 1000;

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
                if (errorEndsTask) EndTask(task);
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
        Action? errorCallback, int maxErrorTime, bool isContinue)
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
        var context = Snapshot();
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
            long current = 0, total = 0;
            foreach (var item in items)
            {
                if (context.Stop.IsCancellationRequested) return;
                if (item.fileSize == 0) item.fileSize = GetWebFileLength(context.WebPath + "/" + item.url + "?v=" + DateTag(), context.Stop);
                total += item.fileSize;
            }
            // The next item's request goes out when little of an item's body is left, so the server's answer time overlaps
            // the end of that body, its digest check and its move. A resumed item needs its own ranged request.
            Ahead? ahead = null;
            try
            {
                for (int i = 0; i < items.Count; i++)
                {
                    var item = items[i];
                    if (context.Stop.IsCancellationRequested) return;
                    var mine = ahead;
                    ahead = null;
                    var next = i + 1 < items.Count && !isContinue ? items[i + 1] : null;
                    var end = Transfer(item,
                        (curr, _) => events.Dispatch(task, new DownloadProcessEventArgs(task.ProcessId, current + curr, total, item)),
                        done => current += done.fileSize,
                        failed => events.Dispatch(task, new DownloadEventArgs(task.ErrorId, failed)),
                        maxErrorTime, isContinue, context, mine, next is null ? null : () => ahead ??= SendAhead(next, context));
                    if (end == TransferEnd.Stopped) return;
                }
            }
            finally { ahead?.Dispose(); }
            events.Dispatch(task, new DownloadEventArgs(task.CompleteId, null));
        });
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
        int MaxTryTime, int RetryDelay, int ReportedRetryDelay, CancellationToken Stop);

    TransferContext Snapshot() => new(_webPath, UpdateManager.HasInstance ? UpdateManager.Instance.RemoteVer ?? "" : "",
        _readBufferSize, _readTimeout, _connectTimeout, _maxTryTime, RetryDelay, ReportedRetryDelay, _stop.Token);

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
        return context.WebPath + "/" + item.url + "?v=" + tag;
    }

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
        while (true)
        {
            var attempt = TryOnce(item, temp, processCallback, completeCallback, isContinue, context, ahead, nearEnd);
            ahead = null;
            if (attempt == Attempt.Success) return TransferEnd.Done;
            // What was received stays for a later resume; anything else is not kept.
            if (!isContinue || attempt == Attempt.Rejected) DeleteQuietly(temp);
            if (attempt == Attempt.Stopped) return TransferEnd.Stopped;
            item.errorTime++;
            int wait;
            if (maxErrorTime > 0)
            {
                if (item.errorTime >= maxErrorTime)
                {
                    errorCallback?.Invoke(item);
                    return TransferEnd.GaveUp;
                }
                wait = context.RetryDelay;
            }
            else if (maxErrorTime == 0)
            {
                errorCallback?.Invoke(item);
                item.errorTime = 0;
                wait = context.ReportedRetryDelay;
            }
            else wait = context.RetryDelay;
            if (context.Stop.WaitHandle.WaitOne(wait)) return TransferEnd.Stopped;
        }
    }

    static Attempt TryOnce(DownloadItem item, string temp, Action<long, long>? processCallback, Action<DownloadItem>? completeCallback,
        bool isContinue, TransferContext context, Ahead? ahead, Action? nearEnd)
    {
        var url = ahead?.Url ?? RequestUrl(item, context);
        bool reading = false;
        string? cut = null;
        FileStream? file = null;
        HttpRequestMessage? request = ahead?.Request;
        HttpResponseMessage? response = null;
        Stream? body = null;
        using var timeout = ahead?.Timeout ?? CancellationTokenSource.CreateLinkedTokenSource(context.Stop);
        try
        {
            if (string.IsNullOrEmpty(item.localPath)) throw new InvalidOperationException("the item has no local path");
            var folder = Path.GetDirectoryName(Path.GetFullPath(temp));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            file = new FileStream(temp, isContinue ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.Read);
            long offset = isContinue ? file.Length : 0;
            file.Seek(offset, SeekOrigin.Begin);

            DebugManager.Instance.Log("Download Item Start:" + url);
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
            long total = ExpectedTotal(response, file, ref offset);

            if (offset < total)
            {
                body = response.Content.ReadAsStream(timeout.Token);
                var buffer = new byte[context.BufferSize];
                reading = true;
                if (total - offset <= AheadWindow) nearEnd?.Invoke();
                int n = ReadBlock(body, buffer, timeout, context.ReadTimeout, ref cut);
                while (n > 0 && !context.Stop.IsCancellationRequested)
                {
                    file.Write(buffer, 0, n);
                    offset += n;
                    processCallback?.Invoke(offset, total);
                    if (total - offset <= AheadWindow) nearEnd?.Invoke();
                    n = ReadBlock(body, buffer, timeout, context.ReadTimeout, ref cut);
                }
            }
            file.Dispose();
            file = null;
            if (context.Stop.IsCancellationRequested) return Attempt.Stopped;

            if (offset != total)
            {
                if (cut is not null) DebugManager.Instance.Log("Download Item Error:" + url + ",the body ended after " + offset + " of " + total + " bytes: " + cut);
                DebugManager.Instance.LogError("Download Item Error:currSize != totalSize " + url);
                return Attempt.Failed;
            }
            // Every byte is in: the connection is free for the next request.
            body?.Dispose();
            body = null;
            response.Dispose();
            response = null;
            nearEnd?.Invoke();
            if (!string.IsNullOrEmpty(item.md5))
            {
                var md5 = Util.GetFileMd5(temp);
                if (!string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase))
                {
                    DebugManager.Instance.LogError("Download Item Error:md5 != " + item.md5 + " " + url + ",received " + md5);
                    return Attempt.Rejected;
                }
            }
            File.Move(temp, item.localPath, overwrite: true);
            if (item.url.EndsWith(".zip", StringComparison.Ordinal) && !Unpack(item.localPath))
            {
                DeleteQuietly(item.localPath);
                DebugManager.Instance.Log("Download Item Error:unzip error!" + url);
                return Attempt.Failed;
            }
            completeCallback?.Invoke(item);
            DebugManager.Instance.Log("Download Item Success:" + url);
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
        }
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
