/*
 * Drives the download manager against a test HTTP server and checks callbacks, files on disk,
 * logged lines and the requests the server saw. A test publishes content and adds any fault rules
 * first, then starts a download through Single, Batch or the manager itself, and pumps until the
 * recorded callbacks show an outcome. Settle follows before counts or absences are checked, so
 * that late events still have a chance to show up. Calls is the recorder the C# tests share; a
 * second instance is used where two tasks must be told apart. The last class runs the same manager
 * from Lua, where the script keeps its own log in place of Calls.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Morvane.Engine;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>What a download's callbacks saw, and on which threads.</summary>
sealed class Calls
{
    /// <summary>
    /// Url is null for a single download, whose progress callback carries no item; a batch records
    /// the URL of the item that moved.
    /// </summary>
    public readonly List<(long Curr, long Total, string? Url)> Progress = new();
    public readonly List<DownloadItem?> Completed = new();
    /// <summary>
    /// ErrorTime is copied when the callback runs, because the item is one mutable object whose
    /// counter goes on changing over later attempts. A null item is recorded as -1.
    /// </summary>
    public readonly List<(DownloadItem? Item, int ErrorTime)> Failed = new();
    public int BatchCompleted;
    public int BatchFailed;
    /// <summary>
    /// Holds the id of every thread a recorded callback ran on. Tests compare it with a one-element
    /// array of their own thread id, so a single callback on another thread adds a second id and
    /// fails them.
    /// </summary>
    public readonly HashSet<int> Threads = new();

    void Seen() => Threads.Add(Environment.CurrentManagedThreadId);

    /// <summary>
    /// Each read of these properties builds a new delegate bound to this instance, so handing two
    /// tasks the delegates of two Calls objects keeps their events apart.
    /// </summary>
    public Action<long, long> OnProgress => (c, t) => { Seen(); Progress.Add((c, t, null)); };
    public Action<long, long, DownloadItem> OnBatchProgress => (c, t, i) => { Seen(); Progress.Add((c, t, i.url)); };
    public Action<DownloadItem> OnComplete => i => { Seen(); Completed.Add(i); };
    public Action<DownloadItem> OnError => i => { Seen(); Failed.Add((i, i?.errorTime ?? -1)); };
    public Action OnBatchComplete => () => { Seen(); BatchCompleted++; };
    public Action OnBatchError => () => { Seen(); BatchFailed++; };
}

/// <summary>
/// The task id pool holds 1000 ids at the start. A running task takes one and gives it back when it
/// ends, so a count of 999 means one task is alive and 1000 means none is; many tests use this to
/// prove that a task has really ended.
/// </summary>
public sealed class DownloadManagerTests : StartupTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the counters start at zero
    /// for every row of a theory.
    /// </summary>
    readonly Calls _calls = new();

    /// <summary>
    /// The null path lets the item work out localPath from its URL: "res/ui/a.bundle" becomes Save
    /// + "res/ui/a.bundle". A size of 0 means the size is not known.
    /// </summary>
    DownloadItem Item(string url, long size = 0) => new(url, size, null);

    /// <summary>
    /// With the default limit of 1, the first failed attempt ends the download with one report. A
    /// limit of 2 gives two attempts and still one report, while 0 reports each failure and goes on
    /// trying.
    /// </summary>
    void Single(DownloadItem item, int maxErrorTime = 1, bool isContinue = false) =>
        Downloads.SingleDownload(item, _calls.OnProgress, _calls.OnComplete, _calls.OnError, maxErrorTime, isContinue);

    /// <summary>
    /// A limit has the same meaning here as in Single, applied to each item on its own. The last
    /// argument is isContinue, so batches started here do not resume a temporary file.
    /// </summary>
    void Batch(List<DownloadItem> items, int maxErrorTime) =>
        Downloads.BatchDownload(items, _calls.OnBatchProgress, _calls.OnBatchComplete, _calls.OnBatchError, maxErrorTime, false);

    /// <summary>
    /// Stops right after "?v=" because the tag that follows is a time or a version. Tests search
    /// log lines for this prefix and so need not know the tag.
    /// </summary>
    string UrlOf(string relative) => Server.CdnUrl + "/" + relative + "?v=";

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_item_without_a_URL_is_reported_at_once_without_a_task_or_a_request(string? url)
    {
        // The local path is given outright, so the item does not depend on a URL that is empty or
        // null.
        var item = new DownloadItem(url!, 0, Path.Combine(Save, "x.bin"));
        Single(item);
        // These checks come before any frame has run, which proves that the failure is raised
        // inside the SingleDownload call itself. The frames that follow show that no second report
        // and no request come later.
        Assert.Equal(item, Assert.Single(_calls.Failed).Item);
        Assert.Equal(1000, Downloads.TaskIdPool.Count);
        Assert.Equal(0, Downloads.ActiveWorkers);
        Frames(3);
        Assert.Single(_calls.Failed);
        Assert.Empty(_calls.Completed);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void An_empty_batch_completes_at_once()
    {
        Batch(new List<DownloadItem>(), 0);
        // Checked before any frame runs: with nothing to fetch, BatchDownload must raise the
        // completion before it returns. The check after the frames makes sure that it is not
        // raised again.
        Assert.Equal(1, _calls.BatchCompleted);
        Assert.Equal(1000, Downloads.TaskIdPool.Count);
        Assert.Equal(0, Downloads.ActiveWorkers);
        Frames(3);
        Assert.Equal(1, _calls.BatchCompleted);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_file_arrives_in_the_writable_folder_with_progress_on_the_main_thread_and_its_task_id_comes_back()
    {
        var data = Bytes(100_000);
        Publish("res/ui/a.bundle", data);
        var item = Item("res/ui/a.bundle");
        Assert.Equal(Save + "res/ui/a.bundle", item.localPath);

        Single(item, maxErrorTime: -1);
        // The id is taken as soon as the download starts, leaving 999 of 1000. No progress is
        // recorded yet, since callbacks arrive only while the test pumps.
        Assert.Equal(999, Downloads.TaskIdPool.Count);
        Assert.Empty(_calls.Progress);
        Assert.True(Pump(() => _calls.Completed.Count == 1));
        Settle();

        Assert.Same(item, Assert.Single(_calls.Completed));
        Assert.Equal(data, File.ReadAllBytes(item.localPath));
        Assert.False(File.Exists(item.localPath + ".tmp"));
        Assert.Equal((100_000L, 100_000L), (_calls.Progress[^1].Curr, _calls.Progress[^1].Total));
        // Pairs each progress value with the next and requires a strict rise, so a repeated or
        // falling count fails. The same pattern is used in the batch tests.
        Assert.True(_calls.Progress.Zip(_calls.Progress.Skip(1)).All(p => p.First.Curr < p.Second.Curr));
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, _calls.Threads);
        Assert.Empty(_calls.Failed);
        Assert.Equal(1000, Downloads.TaskIdPool.Count);
        Assert.Contains(Infos, l => l.Contains("Download Item Start:" + UrlOf("res/ui/a.bundle"), StringComparison.Ordinal));
        Assert.Contains(Infos, l => l.Contains("Download Item Success:" + UrlOf("res/ui/a.bundle"), StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    /// <summary>A body longer than its item allows is cut there, whether the server announces its length or not.</summary>
    [Theory]
    [InlineData("announced")]
    [InlineData("chunked")]
    public void A_body_longer_than_allowed_is_cut_and_fails_the_attempt_without_more_bytes_on_disk(string how)
    {
        Publish("res/big.bundle", Bytes(3_000_000));
        // The chunked server serves the same Content folder but announces no length, so the
        // manager can notice the excess only while it reads the body. In the other row this stays
        // null, which a using declaration accepts.
        using var chunked = how == "chunked" ? new ChunkedServer(Content) : null;
        if (chunked is not null) Downloads.SetWebURL(chunked.Url);
        // The published body has 3,000,000 bytes against a sizeLimit of 1000, so each attempt must
        // fail however the length is made known.
        var item = new DownloadItem("res/big.bundle", 1000, Save + "temp/res/big.bundle") { sizeLimit = 1000 };
        long most = 0;
        using var watching = new CancellationTokenSource();
        // Samples the size of the temporary file on its own thread while the test thread pumps,
        // because the file is gone by the time the download ends. FileInfo.Length throws a kind of
        // IOException while the file does not exist, and the loop simply tries again. The result
        // is read only after Join, so the two threads do not touch it at the same time.
        var watcher = new Thread(() =>
        {
            while (!watching.IsCancellationRequested)
            {
                try { most = Math.Max(most, new FileInfo(item.localPath + ".tmp").Length); }
                catch (IOException) { }
            }
        });
        watcher.Start();
        Single(item, maxErrorTime: 2);
        Assert.True(Pump(() => _calls.Failed.Count == 1));
        Settle();
        watching.Cancel();
        watcher.Join();
        Assert.Equal(DownloadFault.TooLarge, item.fault);
        Assert.Equal(2, item.errorTime);
        Assert.InRange(most, 0, 1000);
        Assert.False(File.Exists(item.localPath));
        Assert.False(File.Exists(item.localPath + ".tmp"));
        // The two rows fail at different points and log different words: an announced length is
        // rejected for being over 1000, while an unannounced body is read up to the limit and cut.
        Assert.Contains(Errors, l => l.Contains(how == "chunked" ? "it was cut there" : "more than the 1000 allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_zip_is_unpacked_into_its_folder_and_the_archive_removed()
    {
        PublishFileList("res/a.bundle|0123456789abcdef0123456789abcdef|10|0");
        // The item names files.zip, yet what remains is the unpacked temp/files.t: completion is
        // reported only after unpacking, and both the archive and its .tmp are gone by then.
        var item = new DownloadItem("files.zip", 0, Save + "temp/files.zip");
        Single(item);
        Assert.True(Pump(() => _calls.Completed.Count == 1));
        Assert.Equal("res/a.bundle|0123456789abcdef0123456789abcdef|10|0\n", ReadLocal("temp/files.t"));
        Assert.False(LocalExists("temp/files.zip"));
        Assert.False(LocalExists("temp/files.zip.tmp"));
    }

    [Fact]
    public void An_archive_that_cannot_be_unpacked_is_a_failed_attempt_and_leaves_nothing()
    {
        // The body arrives whole but is plain text, so the transfer succeeds and the unpacking
        // fails. That counts as a failed attempt like any other: with limit 2 there are two
        // requests, two logged unzip errors and one report with errorTime 2.
        Publish("files.zip", "this is not a zip archive");
        Single(new DownloadItem("files.zip", 0, Save + "temp/files.zip"), maxErrorTime: 2);
        Assert.True(Pump(() => _calls.Failed.Count == 1));
        Settle();
        Assert.Equal(2, _calls.Failed[0].ErrorTime);
        Assert.Equal(2, RequestsFor("/files.zip").Count);
        Assert.Equal(2, Infos.Count(l => l.Contains("Download Item Error:unzip error!" + UrlOf("files.zip"), StringComparison.Ordinal)));
        // The temp folder itself must still exist, as listing a missing folder would throw; it has
        // to be empty of archive, .tmp and unpacked files.
        Assert.Empty(Directory.GetFileSystemEntries(Save + "temp"));
    }

    // The server ends a short answer by closing the connection after its bytes.
    public static TheoryData<string, FaultRule> ShortAnswers => new()
    {
        { "announces more than it sends", new FaultRule { Path = "/s.bin", ContentLength = 5_500 } },
        { "is cut after 1000 bytes", new FaultRule { Path = "/s.bin", CutAfter = 1_000 } },
    };

    [Theory]
    [MemberData(nameof(ShortAnswers))]
    public void A_response_shorter_than_its_length_fails_and_leaves_no_file(string why, FaultRule fault)
    {
        // In the first row the server announces 5,500 bytes and sends 5,000, so 500 are missing;
        // in the second it sends 1,000 of the 5,000. Both must end in the same size error.
        Publish("s.bin", Bytes(5_000));
        Server.Faults.Add(fault);
        var item = Item("s.bin");
        Single(item, maxErrorTime: 1);
        Assert.True(Pump(() => _calls.Failed.Count == 1), why);
        Settle();
        // Joins the logged errors into the assertion message, so a failing run shows what was
        // logged instead.
        Assert.True(Errors.Any(l => l.Contains("Download Item Error:currSize != totalSize " + UrlOf("s.bin"), StringComparison.Ordinal)), string.Join("\n", Errors));
        Assert.False(File.Exists(item.localPath));
        Assert.False(File.Exists(item.localPath + ".tmp"));
        Assert.Empty(_calls.Completed);
    }

    /// <summary>Limit, failing answers before the file is served (1000 = always), errors reported, errorTime then (-1 = not checked), whether it arrives.</summary>
    [Theory]
    [InlineData(3, 1000, 1, 3, false)]
    [InlineData(-1, 1000, 1, 5, false)]
    [InlineData(-1, 4, 0, -1, true)]
    [InlineData(0, 2, 2, -1, true)]
    [InlineData(-3, 3, 0, -1, true)]
    public void The_error_limit_decides_how_often_a_download_tries_and_what_it_reports(int maxErrorTime, int failures, int reported, int errorTime, bool arrives)
    {
        var data = Bytes(2_000);
        Publish("f.bin", data);
        // The first "failures" answers are 500s. Row (-1, 4) therefore fails four times and
        // arrives on the fifth request with no report, while row (-1, 1000) uses up all five
        // attempts and reports once. Row (0, 2) reports both failures and arrives on the third
        // request. Row (-3, 3) shows that a limit of -3 outlasts three failures without reporting
        // any.
        Server.Faults.Add(new FaultRule { Path = "/f.bin", Count = failures, Status = 500 });
        var item = Item("f.bin");
        Single(item, maxErrorTime);

        if (maxErrorTime == 0)
        {
            // An error that is followed by more attempts keeps the task (and its id) alive.
            Assert.True(Pump(() => _calls.Failed.Count == 1));
            Assert.Equal(999, Downloads.TaskIdPool.Count);
        }
        // A download that arrives is awaited by its completion, since its reports may come much
        // earlier; one that gives up is awaited by the expected number of reports.
        Assert.True(Pump(() => arrives ? _calls.Completed.Count == 1 : _calls.Failed.Count == reported));
        Settle();

        Assert.Equal(reported, _calls.Failed.Count);
        Assert.All(_calls.Failed, f => Assert.Same(item, f.Item));
        if (errorTime >= 0) Assert.Equal(errorTime, _calls.Failed[0].ErrorTime);
        Assert.Equal(arrives ? 1 : 0, _calls.Completed.Count);
        // A limit of -1 stands for five attempts. The request count is then either that limit or,
        // for a file that arrives, the failures plus the one good answer.
        int limit = maxErrorTime == -1 ? 5 : maxErrorTime;
        Assert.Equal(arrives ? failures + 1 : limit, RequestsFor("/f.bin").Count);
        Assert.Equal(arrives, File.Exists(item.localPath));
        Assert.False(File.Exists(item.localPath + ".tmp"));
        Assert.Equal(1000, Downloads.TaskIdPool.Count);
    }

    [Fact]
    public void Version_files_carry_a_date_tag_and_other_files_the_remote_version_once_it_is_known()
    {
        Publish("a.t", "x");
        Publish("res/b.bundle", "y");
        Publish("ver.t", "1.0.3");
        // The local version equals the published one, so the update check ends with state 0 and
        // has nothing to fetch, yet it still makes RemoteVer known.
        WriteLocal("ver.t", "1.0.3");
        var date = new Regex(@"^\?v=\d{14}$");

        // Runs before the update check on purpose: while no remote version is known, even a bundle
        // gets the 14-digit date tag.
        Single(Item("res/b.bundle"));
        Assert.True(Pump(() => _calls.Completed.Count == 1));
        Assert.Matches(date, RequestsFor("/res/b.bundle")[0].Query);

        (int State, string Ver)? check = null;
        Updates.CheckUpdate((s, v) => check = (s, v));
        Assert.True(Pump(() => check is not null));
        Assert.Equal((0, "1.0.3"), check);
        Assert.Equal("1.0.3", Updates.RemoteVer);
        Assert.Matches(date, RequestsFor("/ver.t")[0].Query);

        // The same bundle is asked for again now that RemoteVer is "1.0.3". Its second request, at
        // index 1, carries the version, while a.t keeps a date tag as ver.t did.
        Single(Item("a.t"));
        Single(Item("res/b.bundle"));
        Assert.True(Pump(() => _calls.Completed.Count == 3));
        Assert.Matches(date, RequestsFor("/a.t")[0].Query);
        Assert.Equal("?v=1.0.3", RequestsFor("/res/b.bundle")[1].Query);
    }

    [Fact]
    public void With_the_pool_empty_tasks_take_id_minus_1_and_each_hears_only_its_own_events()
    {
        // Pop answers -1 once the pool is empty, so this loop drains it. Both tasks below then run
        // with the same id, -1.
        while (Downloads.TaskIdPool.Pop() != -1) { }
        Publish("a.bin", Bytes(3_000, 1));
        Publish("b.bin", Bytes(3_000, 2));
        var posted = new List<string>();
        // Event names end in the task id, so both tasks post under this one name. The listener
        // hears both, while each task's own callbacks must pick out only the events of their own
        // download.
        Events.AddEventListener("DownloadComplete-1", (_, e) => posted.Add(((DownloadEventArgs)e).Item!.url));
        var other = new Calls();

        Single(Item("a.bin"));
        Downloads.SingleDownload(Item("b.bin"), other.OnProgress, other.OnComplete, other.OnError, 1, false);
        Assert.True(Pump(() => _calls.Completed.Count + other.Completed.Count == 2));
        Settle();

        Assert.Equal("a.bin", Assert.Single(_calls.Completed)!.url);
        Assert.Equal("b.bin", Assert.Single(other.Completed)!.url);
        Assert.All(_calls.Progress, p => Assert.Equal(3_000, p.Total));
        // Sorted before comparing, because two downloads running side by side may finish in either
        // order.
        Assert.Equal(new[] { "a.bin", "b.bin" }, posted.Order());
        // -1 is no id: it never joins the pool.
        Assert.Equal(0, Downloads.TaskIdPool.Count);
    }

    [Fact]
    public void A_reused_task_id_never_reaches_the_callbacks_of_the_task_that_had_it()
    {
        while (Downloads.TaskIdPool.Pop() != -1) { }
        // Leaves 7 as the only id, so every download below gets it in turn. Each one is awaited to
        // its end before the next starts, which puts 7 back in the pool first.
        Downloads.TaskIdPool.Push(7);
        Publish("a.bin", Bytes(1_000));
        var later = new Calls();

        Single(Item("a.bin"));
        Assert.True(Pump(() => _calls.Completed.Count == 1));
        Assert.Equal(1, Downloads.TaskIdPool.Count);

        // The same id 7 again: a progress, an error and a completion of the new task.
        Downloads.SingleDownload(Item("missing.bin"), later.OnProgress, later.OnComplete, later.OnError, 1, false);
        Assert.True(Pump(() => later.Failed.Count == 1));
        Downloads.SingleDownload(Item("a.bin"), later.OnProgress, later.OnComplete, later.OnError, 1, false);
        Assert.True(Pump(() => later.Completed.Count == 1));
        Settle();

        Assert.Single(_calls.Completed);
        Assert.Empty(_calls.Failed);
        // Both tasks fetched the same 1,000-byte file, so their progress counts should match. If
        // the later task's events also reached the first one's callbacks, the first count would be
        // higher.
        Assert.Equal(_calls.Progress.Count, later.Progress.Count);
        Assert.Equal(1, Downloads.TaskIdPool.Count);
    }

    /// <summary>Starts downloads whose callbacks capture an object; only a weak reference to it stays here.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference StartHeld(string how)
    {
        // The holder is reachable only through the delegates passed to the manager once this
        // method returns. NoInlining matters here: if the method were merged into the test, the
        // local could stay alive in the test's own frame and the weak reference would prove
        // nothing.
        var holder = new object();
        Action<DownloadItem> done = _ => { GC.KeepAlive(holder); _calls.Completed.Add(null); };
        Action<DownloadItem> failed = _ => { GC.KeepAlive(holder); _calls.Failed.Add((null, 0)); };
        Action<long, long> progress = (_, _) => GC.KeepAlive(holder);
        switch (how)
        {
            case "completes": Downloads.SingleDownload(Item("a.bin"), progress, done, failed, 1, false); break;
            case "gives up": Downloads.SingleDownload(Item("missing.bin"), progress, done, failed, 1, false); break;
            case "batch": Downloads.BatchDownload(new List<DownloadItem> { Item("a.bin") }, (_, _, _) => GC.KeepAlive(holder), () => done(null!), () => failed(null!), 0, false); break;
            // This progress callback also records a dummy entry, which tells the test that the
            // transfer is under way and can be cut by Dispose.
            case "disposed": Downloads.SingleDownload(Item("slow.bin"), (_, _) => { GC.KeepAlive(holder); _calls.Progress.Add((0, 0, null)); }, done, failed, 0, false); break;
        }
        return new WeakReference(holder);
    }

    [Theory]
    [InlineData("completes")]
    [InlineData("gives up")]
    [InlineData("batch")]
    [InlineData("disposed")]
    public void A_task_that_has_ended_lets_go_of_its_callbacks(string how)
    {
        Publish("a.bin", Bytes(1_000));
        Publish("slow.bin", Bytes(100_000));
        // At 10,000 bytes per second the 100,000 bytes need about ten seconds, so the download is
        // still running when it is disposed of.
        Server.Faults.Add(new FaultRule { Path = "/slow.bin", BytesPerSecond = 10_000 });
        var held = StartHeld(how);
        Assert.True(Pump(() => _calls.Completed.Count + _calls.Failed.Count + _calls.Progress.Count > 0));
        if (how == "disposed") Downloads.Dispose();
        Settle();
        // The second collection is needed because an object with a finalizer survives the first
        // one, along with whatever it refers to. Only after its finalizer has run can both be
        // freed.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(held.IsAlive);
    }

    /// <summary>What the temporary file holds before a resumed download, and how the server answers.</summary>
    [Theory]
    [InlineData("the first 3000 bytes", 3_000, false, "bytes=3000-", 1)]
    [InlineData("the first 3000 bytes, and the server ignores the range", 3_000, true, "bytes=3000-", 1)]
    [InlineData("the whole file", 10_000, false, "bytes=10000-", 1)]
    [InlineData("more than the file", 12_000, false, "bytes=12000-", 2)]
    public void A_resumed_download_completes_the_file_whatever_the_server_does_with_the_range(string held, int prefix, bool ignoresRange, string range, int requests)
    {
        var text = string.Concat(Enumerable.Range(0, 1_000).Select(i => $"line {i:D4}\n"));
        Assert.Equal(10_000, text.Length);
        Publish("r.bin", text);
        // For its first request the server answers with the whole text instead of the range asked
        // for. The manager must then start the file over rather than append 10,000 bytes to the
        // 3,000 it holds.
        if (ignoresRange) Server.Faults.Add(new FaultRule { Path = "/r.bin", Count = 1, Body = text });
        var item = Item("r.bin");
        // The text is doubled so that a prefix of 12,000 can be cut from it: the 10,000 real bytes
        // followed by 2,000 that do not belong to the file.
        var heldBytes = Encoding.ASCII.GetBytes((text + text)[..prefix]);
        WriteLocal("r.bin.tmp", "");
        File.WriteAllBytes(item.localPath + ".tmp", heldBytes);

        Single(item, maxErrorTime: 3, isContinue: true);
        Assert.True(Pump(() => _calls.Completed.Count == 1), held);
        Settle();

        Assert.Equal(text, File.ReadAllText(item.localPath));
        Assert.False(File.Exists(item.localPath + ".tmp"));
        var gets = RequestsFor("/r.bin");
        Assert.Equal(requests, gets.Count);
        Assert.Equal(range, gets[0].Range);
        // With 12,000 bytes held, the range starts beyond the end of the file and cannot be
        // served. The second request carries no range, so the file is fetched from its beginning.
        if (requests > 1) Assert.Null(gets[1].Range);
        // There may be no progress at all when the temporary file was already complete, so the
        // final values are checked only if some were recorded.
        if (_calls.Progress.Count > 0) Assert.Equal((10_000L, 10_000L), (_calls.Progress[^1].Curr, _calls.Progress[^1].Total));
        // Resumed progress counts the bytes already on disk: with 3,000 held, even the first value
        // must be above 3,000.
        if (prefix == 3_000 && !ignoresRange) Assert.True(_calls.Progress[0].Curr > 3_000);
    }

    [Fact]
    public void Dispose_cuts_transfers_without_retrying_or_reporting_and_starts_no_further_batch_item_then_Init_restores()
    {
        Publish("slow1.bin", Bytes(200_000, 1));
        Publish("slow2.bin", Bytes(200_000, 2));
        Publish("next.bin", Bytes(1_000, 3));
        // The prefix slows slow1.bin and slow2.bin to about ten seconds each but leaves next.bin
        // at full speed. Waiting for progress from both downloads makes sure that Dispose hits two
        // running transfers.
        Server.Faults.Add(new FaultRule { Prefix = "/slow", BytesPerSecond = 20_000 });
        var single = new Calls();
        Downloads.SingleDownload(Item("slow1.bin"), single.OnProgress, single.OnComplete, single.OnError, 0, false);
        Batch(new List<DownloadItem> { Item("slow2.bin", 200_000), Item("next.bin", 1_000) }, 0);
        Assert.True(Pump(() => single.Progress.Count > 0 && _calls.Progress.Count > 0));

        Downloads.Dispose();
        // Gives late callbacks and retries time to show up, without which the checks for their
        // absence would pass too easily.
        Settle();
        Frames(5);

        Assert.Empty(single.Completed);
        Assert.Empty(single.Failed);
        Assert.Equal(0, _calls.BatchCompleted);
        Assert.Equal(0, _calls.BatchFailed);
        Assert.Single(RequestsFor("/slow1.bin"));
        Assert.Single(RequestsFor("/slow2.bin"));
        // The next item's request may already have gone out near the end of slow2's body; it is cut, nothing of it
        // is written and nothing is reported.
        int sentAhead = RequestsFor("/next.bin").Count;
        Assert.True(sentAhead <= 1);
        Assert.DoesNotContain(Directory.GetFiles(Save, "*", SearchOption.AllDirectories), f => f.EndsWith(".bin", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Empty(Errors);

        // Until Init, a new download is refused at once.
        Single(Item("next.bin"));
        // Checked without pumping, so the refusal must come from within the call, for a single
        // download and for a batch alike. The request count for next.bin must stay where it was.
        Assert.Single(_calls.Failed);
        Batch(new List<DownloadItem> { Item("next.bin") }, 0);
        Assert.Equal(1, _calls.BatchFailed);
        Assert.Equal(sentAhead, RequestsFor("/next.bin").Count);

        Downloads.Init();
        Single(Item("next.bin"));
        Assert.True(Pump(() => _calls.Completed.Count == 1));
    }

    [Fact]
    public void A_batch_fetches_in_order_with_progress_over_the_whole_list_and_asks_sizes_only_when_unknown()
    {
        Publish("a.bin", Bytes(3_000, 1));
        Publish("b.bin", Bytes(50_000, 2));
        Publish("c.bin", Array.Empty<byte>());
        // Items a and c have size 0 and are asked about with HEAD; b brings its size and is not.
        // As c.bin really is empty, its probe also yields 0, and the file must still be fetched
        // and created.
        var items = new List<DownloadItem> { Item("a.bin"), Item("b.bin", 50_000), Item("c.bin") };

        Batch(items, 0);
        Assert.True(Pump(() => _calls.BatchCompleted == 1));
        Settle();

        Assert.Equal(new[] { "/a.bin", "/c.bin" }, RequestedPaths("HEAD"));
        Assert.Equal(new[] { "/a.bin", "/b.bin", "/c.bin" }, RequestedPaths("GET"));
        Assert.Matches(@"^\?v=\d{14}$", RequestsFor("/a.bin", "HEAD")[0].Query);
        Assert.Equal(3_000, items[0].fileSize);
        // The total is 3,000 + 50,000 + 0 = 53,000 from the first report on, so the sizes must be
        // known before the first progress is raised.
        Assert.All(_calls.Progress, p => Assert.Equal(53_000, p.Total));
        Assert.True(_calls.Progress.Zip(_calls.Progress.Skip(1)).All(p => p.First.Curr < p.Second.Curr));
        Assert.Equal((53_000L, "b.bin"), (_calls.Progress[^1].Curr, _calls.Progress[^1].Url));
        // The empty c.bin has no bytes to report, so only two URLs appear. Distinct keeps the
        // order of first appearance, which also shows that a came before b.
        Assert.Equal(new[] { "a.bin", "b.bin" }, _calls.Progress.Select(p => p.Url).Distinct());
        Assert.Equal(0, _calls.BatchFailed);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, _calls.Threads);
        Assert.Equal(Bytes(50_000, 2), File.ReadAllBytes(items[1].localPath));
        Assert.Empty(File.ReadAllBytes(items[2].localPath));
        Assert.Equal(1000, Downloads.TaskIdPool.Count);
    }

    /// <summary>A batch with an item that is never there and one that fails its first two answers.</summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void A_batch_reports_every_reported_failure_and_completes_once_even_when_an_item_gives_up(int maxErrorTime, int reported)
    {
        Publish("a.bin", Bytes(1_000, 1));
        Publish("c.bin", Bytes(1_000, 3));
        // Limited to GET so that the HEAD probe for the size does not use up one of the two
        // failures.
        Server.Faults.Add(new FaultRule { Path = "/c.bin", Method = "GET", Count = 2, Status = 500 });
        var items = new List<DownloadItem> { Item("a.bin"), Item("missing.bin"), Item("c.bin") };

        Batch(items, maxErrorTime);
        Assert.True(Pump(() => _calls.BatchCompleted == 1));
        Settle();

        // Limit 2: missing.bin gives up (1) and so does c.bin after its two failures (1); limit 3: c.bin arrives.
        Assert.Equal(reported, _calls.BatchFailed);
        Assert.Equal(1, _calls.BatchCompleted);
        Assert.True(File.Exists(items[0].localPath));
        Assert.False(File.Exists(items[1].localPath));
        Assert.Equal(maxErrorTime > 2, File.Exists(items[2].localPath));
        // The size of missing.bin is unknown, so the batch first probes for it, logs the failed
        // probe and carries on to the download itself.
        Assert.Contains(Errors, l => l.Contains("GetWebFileLength Error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each item's request goes out while the one before is still being checked: a failure of either side is one
    /// more attempt of that item, and every file still arrives whole, in order, asked for once more at most.
    /// </summary>
    [Theory]
    [InlineData("/b.bin", 500, null)]
    [InlineData("/a.bin", null, "not the file")]
    [InlineData("/c.bin", null, "not the file")]
    public void A_batch_item_whose_answer_fails_while_the_next_is_already_asked_for_is_fetched_again(string path, int? status, string? body)
    {
        var files = new[] { ("a.bin", Bytes(40_000, 1)), ("b.bin", Bytes(30_000, 2)), ("c.bin", Bytes(20_000, 3)) };
        foreach (var (name, bytes) in files) Publish(name, bytes);
        // One bad answer to a GET: a 500 in the first row, a wrong body caught by size and digest
        // in the others. The next request for that path gets the real file.
        Server.Faults.Add(new FaultRule { Path = path, Method = "GET", Count = 1, Status = status, Body = body });
        var items = files.Select(f => new DownloadItem(f.Item1, f.Item2.Length, null) { md5 = Md5(f.Item2) }).ToList();

        Batch(items, 0);
        Assert.True(Pump(() => _calls.BatchCompleted == 1));
        Settle();

        Assert.Equal(1, _calls.BatchFailed);
        for (int i = 0; i < files.Length; i++)
        {
            Assert.Equal(files[i].Item2, File.ReadAllBytes(items[i].localPath));
            // The item with the bad answer is asked for twice and its neighbours once, so a
            // failure must not make the batch throw away a good answer from the item beside it.
            Assert.Equal("/" + files[i].Item1 == path ? 2 : 1, RequestsFor("/" + files[i].Item1).Count);
        }
        Assert.Empty(Directory.GetFiles(Save, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(new[] { "a.bin", "b.bin", "c.bin" }, _calls.Progress.Select(p => p.Url).Distinct());
        // Equal neighbours are allowed here, unlike in a batch without failures, because a
        // repeated attempt may report a sum that was already reached. It must not fall, and it
        // ends at 40,000 + 30,000 + 20,000 = 90,000.
        Assert.True(_calls.Progress.Zip(_calls.Progress.Skip(1)).All(p => p.First.Curr <= p.Second.Curr));
        Assert.Equal(90_000, _calls.Progress[^1].Curr);
    }

    [Fact]
    public void With_error_limit_0_a_batch_reports_each_failure_and_waits_for_the_item()
    {
        Publish("c.bin", Bytes(1_000, 3));
        Server.Faults.Add(new FaultRule { Path = "/c.bin", Method = "GET", Count = 3, Status = 503 });
        var items = new List<DownloadItem> { Item("c.bin") };
        Batch(items, 0);
        Assert.True(Pump(() => _calls.BatchCompleted == 1));
        // With limit 0 each of the three 503 answers is reported and the batch stays on the item;
        // the fourth GET brings the file, and only then does the batch complete.
        Assert.Equal(3, _calls.BatchFailed);
        Assert.True(File.Exists(items[0].localPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_item_with_a_digest_is_kept_only_when_the_file_has_it(bool right)
    {
        var data = Bytes(4_000);
        Publish("d.bin", data);
        var item = Item("d.bin");
        // The right digest is given in upper case to show that letter case does not count. The
        // wrong one fails both attempts allowed by the limit, so the file is requested twice and
        // not kept.
        item.md5 = right ? Md5(data).ToUpperInvariant() : Md5("something else");
        Single(item, maxErrorTime: 2);
        Assert.True(Pump(() => _calls.Completed.Count + _calls.Failed.Count == 1));
        Settle();

        Assert.Equal(right, File.Exists(item.localPath));
        Assert.False(File.Exists(item.localPath + ".tmp"));
        Assert.Equal(right ? 1 : 2, RequestsFor("/d.bin").Count);
        if (!right) Assert.Contains(Errors, l => l.Contains("Download Item Error:md5 != " + item.md5 + " " + UrlOf("d.bin"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a limit only the network is waited for: a file the server lacks or sends wrong is tried a few times
    /// and then given up, with the cause on the item; a 503 is waited out however often it comes.
    /// </summary>
    [Theory]
    [InlineData("missing", DownloadFault.Missing)]
    [InlineData("wrong digest", DownloadFault.Mismatch)]
    [InlineData("unavailable", DownloadFault.None)]
    public void Without_a_limit_a_file_the_server_cannot_deliver_is_given_up_after_a_few_attempts(string how, DownloadFault fault)
    {
        var data = Bytes(2_000);
        if (how != "missing") Publish("s.bin", data);
        if (how == "unavailable") Server.Faults.Add(new FaultRule { Path = "/s.bin", Method = "GET", Count = 6, Status = 503 });
        var item = Item("s.bin");
        item.md5 = how == "wrong digest" ? Md5("other") : Md5(data);
        Single(item, maxErrorTime: 0);
        // Failures are reported along the way when there is no limit, so a report alone does not
        // mean the end; gaveUp on the reported item does.
        Assert.True(Pump(() => _calls.Completed.Count == 1 || _calls.Failed.Any(f => f.Item!.gaveUp)));
        Settle();

        if (fault == DownloadFault.None)
        {
            // Six 503 answers give six reports, and the seventh request still delivers. Afterwards
            // the item's fault is None, so an earlier outage leaves no trace on a file that
            // arrived.
            Assert.Equal(6, _calls.Failed.Count);
            Assert.Equal(data, File.ReadAllBytes(item.localPath));
            Assert.Equal(DownloadFault.None, item.fault);
        }
        else
        {
            Assert.Equal(Downloads.ServerFaultLimit, RequestsFor("/s.bin").Count);
            Assert.Equal(Downloads.ServerFaultLimit, _calls.Failed.Count);
            Assert.True(item.gaveUp);
            Assert.Equal(fault, item.fault);
            Assert.False(File.Exists(item.localPath));
            Assert.False(File.Exists(item.localPath + ".tmp"));
            Assert.Contains(Errors, l => l.Contains("Download Item Error:gave up after", StringComparison.Ordinal));
        }
        // The task has ended either way: its id is back.
        Assert.Equal(1000, Downloads.TaskIdPool.Count);
    }

    /// <summary>
    /// The patch's batch over several connections: every file once and whole, progress ending at the sum; with an
    /// item the server lacks, the batch takes no further items once it has given up, and completes once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batch_over_several_connections_fetches_each_file_once_and_ends_at_an_item_given_up(bool oneMissing)
    {
        var items = new List<DownloadItem>();
        for (int i = 0; i < 80; i++)
        {
            var data = Bytes(5_000 + i * 300, i);
            var name = $"p/{i:D2}.bin";
            // Item 3 is listed with a real size and digest but is not published, so its absence
            // shows only when it is requested. Sizes run from 5,000 to 28,700 bytes, which gives
            // 1,348,000 bytes for the full batch.
            if (!(oneMissing && i == 3)) Publish(name, data);
            items.Add(new DownloadItem(name, data.Length, null) { md5 = Md5(data) });
        }
        // Slow answers, so the items after the one given up are still waiting for a connection when it gives up.
        if (oneMissing) Server.Faults.Add(new FaultRule { Prefix = "/p/", DelayMs = 60 });
        Downloads.BatchDownload(items, _calls.OnBatchProgress, _calls.OnBatchComplete, _calls.OnBatchError, 0, false,
            new DownloadManager.BatchOptions(4, EndWhenAnItemGivesUp: true, LogEachFile: false));
        Assert.True(Pump(() => _calls.BatchCompleted == 1));
        Settle();

        Assert.Equal(1, _calls.BatchCompleted);
        // A file that is asked for twice would mean that two connections took the same item. Only
        // the missing one may be requested repeatedly, once for each attempt.
        Assert.All(RequestedPaths().GroupBy(p => p), g => Assert.True(g.Count() == 1 || g.Key == "/p/03.bin", g.Key));
        Assert.DoesNotContain(Errors, l => l.Contains("Download Item Start:", StringComparison.Ordinal));
        if (!oneMissing)
        {
            Assert.All(items, i => Assert.True(File.Exists(i.localPath), i.url));
            Assert.Equal(items.Sum(i => i.fileSize), _calls.Progress[^1].Curr);
            Assert.Equal(80, RequestedPaths().Count);
        }
        else
        {
            Assert.True(items[3].gaveUp);
            Assert.Equal(Downloads.ServerFaultLimit, RequestsFor("/p/03.bin").Count);
            // The four connections had taken a few items each when it gave up; the rest were never asked for.
            Assert.True(RequestedPaths().Distinct().Count() < 80, string.Join(" ", RequestedPaths()));
            // After giving up, the last progress value equals the sizes of the files that are
            // really on disk. Bytes of the abandoned item or of transfers that were cut must not
            // remain in the sum.
            Assert.Equal(items.Where(i => File.Exists(i.localPath)).Sum(i => i.fileSize), _calls.Progress[^1].Curr);
        }
    }

    /// <summary>A chunked answer has no length: the body received is the file, held to the list's size and digest.</summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(50_000, true, true)]
    [InlineData(49_999, true, false)]
    [InlineData(50_000, false, false)]
    public void An_answer_without_a_length_counts_the_body_against_the_listed_size_and_digest(int listedSize, bool rightDigest, bool arrives)
    {
        using var chunked = new ChunkedServer(Content);
        Downloads.SetWebURL(chunked.Url);
        var data = Bytes(50_000, 7);
        Publish("c/chunked.bin", data);
        // A listed size of 0 leaves the digest as the only test, while 49,999 is one byte short of
        // the real 50,000 and must fail even though the digest is right.
        var item = Item("c/chunked.bin", listedSize);
        item.md5 = rightDigest ? Md5(data) : Md5("other");
        Single(item, maxErrorTime: 1);
        Assert.True(Pump(() => _calls.Completed.Count + _calls.Failed.Count == 1));
        Settle();

        Assert.Equal(arrives, File.Exists(item.localPath));
        if (arrives) Assert.Equal(data, File.ReadAllBytes(item.localPath));
        else Assert.Equal(DownloadFault.Mismatch, item.fault);
        // Holds for the rejected rows too: the whole body is received first, and only then judged
        // by size and digest.
        Assert.Equal(50_000, _calls.Progress[^1].Curr);
    }

    [Theory]
    [InlineData("res/ui/a#1.bundle", "res/ui/a%231.bundle")]
    [InlineData("res/x?y.bundle", "res/x%3Fy.bundle")]
    [InlineData("res/100%.bundle", "res/100%25.bundle")]
    [InlineData("res/a+b c.bundle", "res/a%2Bb%20c.bundle")]
    [InlineData("res/界面/图.bundle", "res/%E7%95%8C%E9%9D%A2/%E5%9B%BE.bundle")]
    public void Listed_paths_are_escaped_segment_by_segment(string path, string escaped) =>
        Assert.Equal(escaped, DownloadManager.EscapePath(path));

    [Fact]
    public void Names_that_need_escaping_reach_the_server_as_the_files_names()
    {
        // Unescaped, '#' and '?' would end the path part of a URL and '%' would begin an escape.
        // The items keep the plain names, which must also be the names of the files on disk.
        string[] names = ["res/ui/a#1.bundle", "res/x?y.bundle", "res/100%.bundle", "res/a+b c.bundle", "res/界面/图.bundle"];
        var items = new List<DownloadItem>();
        for (int i = 0; i < names.Length; i++)
        {
            var data = Bytes(1_000 + i, i);
            Publish(names[i], data);
            items.Add(new DownloadItem(names[i], data.Length, null) { md5 = Md5(data) });
        }
        Batch(items, 1);
        Assert.True(Pump(() => _calls.BatchCompleted == 1));
        Settle();
        Assert.Equal(0, _calls.BatchFailed);
        foreach (var name in names) Assert.Equal(File.ReadAllBytes(Path.Combine(Content, name)), File.ReadAllBytes(Path.Combine(Save, name)));
    }

    [Fact]
    public void The_length_probe_answers_the_files_size_or_0_with_its_error()
    {
        Publish("h.bin", Bytes(1_234));
        // The probe returns its answer directly, with no pumping. A missing file gives 0, the same
        // value an item uses for an unknown size, so the logged 404 is what tells the two apart.
        Assert.Equal(1_234, Downloads.GetWebFileLength(Server.CdnUrl + "/h.bin?v=1"));
        Assert.Empty(Errors);
        Assert.Equal(0, Downloads.GetWebFileLength(Server.CdnUrl + "/nothing.bin"));
        Assert.Contains(Errors, l => l.Contains("GetWebFileLength Error:", StringComparison.Ordinal) && l.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public void UnZip_unpacks_beside_the_archive_and_deletes_the_archive_whether_or_not_it_worked()
    {
        var src = WriteLocal("pack/inner/data.json", "{\"a\":1}");
        var zip = Save + "out/config.zip";
        Directory.CreateDirectory(Save + "out");
        // The folder pack/inner is zipped under its own name, so unpacking beside out/config.zip
        // creates out/inner/data.json.
        Assert.True(ZipUtil.Zip(new[] { Path.GetDirectoryName(src)! }, zip, null, null));
        Assert.True(Downloads.UnZip(zip));
        Assert.Equal("{\"a\":1}", ReadLocal("out/inner/data.json"));
        Assert.False(File.Exists(zip));

        // A text file named .zip cannot be opened as an archive: UnZip answers false and still
        // deletes it, so a caller cannot try the same file again.
        var bad = WriteLocal("out/bad.zip", "no archive");
        Assert.False(Downloads.UnZip(bad));
        Assert.False(File.Exists(bad));
    }
}

/// <summary>Scripts download with Lua functions as the callbacks.</summary>
public sealed class DownloadScriptTests : StartupTest
{
    /// <summary>
    /// Belongs to the LuaManager component started in the constructor; the tests run their scripts
    /// in that state.
    /// </summary>
    readonly Morvane.Lua.LuaState _lua;

    public DownloadScriptTests()
    {
        // DebugMode is set and main.lua with an empty Main is written before Init and Startup, so
        // the host has a script to start with when it comes up.
        AppConst.DebugMode = true;
        var code = Path.Combine(DataDir, "GameApp", "Lua", "code");
        Directory.CreateDirectory(code);
        File.WriteAllText(Path.Combine(code, "main.lua"), "function Main() end");
        var host = Events.GameObject.AddComponent<LuaManager>();
        host.Init();
        host.Startup();
        _lua = host.State!;
    }

    /// <summary>
    /// Wraps the expression in a return statement and gives back the first of its results.
    /// </summary>
    object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Fact]
    public void A_script_downloads_one_file_and_a_list_with_Lua_callbacks()
    {
        Publish("res/a.bundle", Bytes(40_000, 1));
        Publish("res/b.bundle", Bytes(2_000, 2));
        // The script passes nil for callbacks it does not need and a plain Lua table where C#
        // takes a list of items. The three downloads run side by side; each adds one line to log
        // when it ends, and progress only overwrites last and batchLast.
        _lua.DoString("""
            log = {}
            local dm = DownloadManager.Instance
            local item = DownloadItem.New("res/a.bundle", 0, nil)
            dm:SingleDownload(item,
                function(curr, total) last = curr .. "/" .. total end,
                function(done) log[#log + 1] = "single " .. done.url .. " " .. done.errorTime end,
                function(failed) log[#log + 1] = "single error " .. failed.url end, 5, false)
            dm:SingleDownload(DownloadItem.New("res/none.bundle", 0, nil), nil, nil,
                function(failed) log[#log + 1] = "error " .. failed.url .. " " .. failed.errorTime end, 1, false)
            dm:BatchDownload({ DownloadItem.New("res/b.bundle", 0, nil) },
                function(curr, total, it) batchLast = it.url .. " " .. curr .. "/" .. total end,
                function() log[#log + 1] = "batch done" end, nil, 0, false)
            """);
        Assert.True(Pump(() => Convert.ToInt64(Eval("#log")) == 3));
        // The three entries may be logged in any order, so they are sorted first. The trailing
        // numbers are errorTime: 1 for the missing file after its only attempt, 0 for the one that
        // arrived at once.
        Assert.Equal(new[] { "batch done", "error res/none.bundle 1", "single res/a.bundle 0" },
            ((string)Eval("table.concat(log, '|')")!).Split('|').Order());
        Assert.Equal("40000/40000", Eval("last"));
        Assert.Equal("res/b.bundle 2000/2000", Eval("batchLast"));
        Assert.Equal(Bytes(40_000, 1), File.ReadAllBytes(Save + "res/a.bundle"));
        // The bundle holds plain bytes and is no archive, so the script must see false, and the
        // file is deleted as it is for a C# caller.
        Assert.Equal(true, Eval("DownloadManager.Instance:UnZip(FileUtil.Instance.SavePath .. 'res/b.bundle') == false"));
        Assert.False(File.Exists(Save + "res/b.bundle"));
        // rawget reads the globals table without its metatable, so the check cannot itself cause a
        // lookup that would supply the name.
        Assert.Equal(true, Eval("rawget(_G, 'UpdateManager') == nil"));
    }
}
