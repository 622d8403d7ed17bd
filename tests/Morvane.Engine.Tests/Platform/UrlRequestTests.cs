/*
 * Tests UrlRequest against HTTP, file and jar addresses, mostly through requests that finish while
 * the engine steps frames, and partly through the blocking ReadAllBytes. The HTTP answers come
 * from a MiniHttpServer running on background tasks in the same process, while archives and files
 * are made in a TempFolder. Tests start a request and pass it to Wait, which steps frames until it
 * is done. Failures of a request are read from its Error text, whereas ReadAllBytes throws.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

public sealed class UrlRequestTests : EngineTest
{
    readonly MiniHttpServer _server = new();
    readonly TempFolder _dir = new();
    /// <summary>
    /// The byte values repeat every 256 positions, so a range read from a slightly wrong offset
    /// does not match.
    /// </summary>
    static readonly byte[] s_payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public UrlRequestTests()
    {
        _server.Files["data.bin"] = s_payload;
        // Characters outside ASCII show whether Text decodes the body as UTF-8.
        _server.Files["hello.txt"] = Encoding.UTF8.GetBytes("你好, world\n");
    }

    public override void Dispose()
    {
        // The server and folder go first, while the engine set up by the base class still exists.
        _server.Dispose();
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>Steps frames until the request is done; the limit is generous and only guards against a hang.</summary>
    static UrlRequest Wait(UrlRequest r)
    {
        // Frames must be stepped here because a request completes on the main thread; merely
        // sleeping would leave it unfinished.
        Assert.True(EngineHost.StepUntil(() => r.IsDone, TimeSpan.FromSeconds(60)), "the request never finished: " + r.Url);
        return r;
    }

    [Fact]
    public void HttpGetWholeRangesAndHead()
    {
        var full = Wait(UrlRequest.Get(_server.Url("/files/data.bin")));
        Assert.True(full.IsSuccess, full.Error);
        Assert.Equal(200, full.StatusCode);
        Assert.Equal(s_payload, full.Bytes);
        Assert.Equal(1f, full.Progress);

        var text = Wait(UrlRequest.Get(_server.Url("/files/hello.txt")));
        Assert.Equal("你好, world\n", text.Text);

        // RangeTo is inclusive: 100 to 199 asks for 100 bytes, which the C# slice writes as
        // 100..200.
        var part = Wait(UrlRequest.Get(_server.Url("/files/data.bin"), new UrlRequestOptions { RangeFrom = 100, RangeTo = 199 }));
        Assert.True(part.IsSuccess, part.Error);
        Assert.Equal(206, part.StatusCode);
        Assert.Equal(s_payload[100..200], part.Bytes);
        // The server sends "Content-Range", so the lookup in lower case also shows that header
        // names ignore case.
        Assert.Equal("bytes 100-199/5000", part.ResponseHeaders["content-range"]);

        // Without RangeTo the request goes out with an open end, "bytes=4990-", and brings the
        // last ten bytes.
        var tail = Wait(UrlRequest.Get(_server.Url("/files/data.bin"), new UrlRequestOptions { RangeFrom = 4990 }));
        Assert.Equal(s_payload[4990..], tail.Bytes);
        Assert.Contains("GET /files/data.bin bytes=4990-", _server.Requests);

        var head = Wait(UrlRequest.Head(_server.Url("/files/data.bin")));
        Assert.True(head.IsSuccess, head.Error);
        // The length comes from the header alone: a HEAD answer has no body, and Bytes is then
        // empty, not null.
        Assert.Equal(5000, head.ContentLength);
        Assert.Empty(head.Bytes!);
        Assert.Contains("HEAD /files/data.bin", _server.Requests);
    }

    /// <summary>
    /// The /short route answers with status 200, so its failure must come from the body ending
    /// after 10 of the 100 bytes promised.
    /// </summary>
    [Theory]
    [InlineData("/files/missing.bin", "404")]
    [InlineData("/status/500", "500")]
    [InlineData("/status/503", "503")]
    [InlineData("/short", "prematurely")]
    public void HttpFailuresSayWhy(string path, string expected)
    {
        var r = Wait(UrlRequest.Get(_server.Url(path)));
        Assert.False(r.IsSuccess);
        Assert.Contains(expected, r.Error);
        Assert.Contains(path, r.Error);
    }

    [Fact]
    public void RangePastTheEndFails()
    {
        // The start of 6000 lies past the 5000 bytes, so the server answers 416, and the status
        // stays readable on the failed request.
        var r = Wait(UrlRequest.Get(_server.Url("/files/data.bin"), new UrlRequestOptions { RangeFrom = 6000 }));
        Assert.Equal(416, r.StatusCode);
        Assert.Contains("416", r.Error);
    }

    [Fact]
    public void AStalledServerTimesOutAndAbortIsReported()
    {
        var r = Wait(UrlRequest.Get(_server.Url("/stall"), new UrlRequestOptions { Timeout = 0.5f }));
        Assert.False(r.IsSuccess);
        Assert.StartsWith("Timed out after 0.5 s", r.Error);

        var a = UrlRequest.Get(_server.Url("/stall"));
        // Aborted before any frame has been stepped. The request must still reach IsDone, or Wait
        // would run into its limit.
        a.Abort();
        Wait(a);
        Assert.StartsWith("Aborted", a.Error);
    }

    [Fact]
    public void ConnectionRefusedIsAnError()
    {
        int port;
        // Takes a free port from the system and closes it again, so that nothing listens there
        // when the request connects.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        // The request's 30 seconds are less than Wait's 60, so a slow refusal still ends as an
        // error of the request and not as a hang.
        var r = Wait(UrlRequest.Get($"http://127.0.0.1:{port}/x", new UrlRequestOptions { Timeout = 30 }));
        Assert.False(r.IsSuccess);
        Assert.Contains($"127.0.0.1:{port}", r.Error);
    }

    [Fact]
    public void CompletionRunsOnTheMainThreadAndARoutineCanYieldIt()
    {
        var go = new GameObject("loader");
        var host = go.AddComponent<Host>();
        UrlRequest? seen = null;
        bool onMain = false;
        IEnumerator Body()
        {
            var r = UrlRequest.Get(_server.Url("/files/hello.txt"));
            r.Completed += _ => onMain = MainThread.IsMainThread;
            // The routine resumes once the request is done, so a value in seen proves that
            // yielding worked. Since onMain starts as false, the assert below also fails if
            // Completed never fired.
            yield return r;
            seen = r;
        }
        host.StartRoutine(Body());
        EngineHost.StepUntil(() => seen is not null, TimeSpan.FromSeconds(60));
        Assert.NotNull(seen);
        Assert.True(onMain);
        Assert.Equal("你好, world\n", seen!.Text);
    }

    sealed class Host : Component { }

    /// <summary>
    /// The space and the Chinese character in the file name test unescaped paths in jar addresses.
    /// The entry classes.dex lies outside assets as a target for paths that climb out. Disposing
    /// the archive on return writes its directory, so the file is complete when the caller uses it.
    /// </summary>
    string MakeArchive()
    {
        var apk = _dir.File("base 包.apk");
        using var zip = ZipFile.Open(apk, ZipArchiveMode.Create);
        // Each entry's stream is closed before the next is created, as an archive in Create mode
        // allows just one open entry at a time.
        void Add(string name, byte[] data) { using var s = zip.CreateEntry(name).Open(); s.Write(data); }
        Add("assets/ver.t", "1.0.3"u8.ToArray());
        Add("assets/res/data.bin", s_payload);
        Add("classes.dex", "secret"u8.ToArray());
        return apk;
    }

    /// <summary>
    /// The second path contains "." and ".." but stays inside assets, so it resolves to
    /// assets/ver.t and must be accepted.
    /// </summary>
    [Theory]
    [InlineData("assets/ver.t", "1.0.3")]
    [InlineData("assets/./res/../ver.t", "1.0.3")]
    public void JarUrlsReadArchiveEntries(string entry, string expected)
    {
        var url = "jar:file://" + MakeArchive() + "!/" + entry;
        var r = Wait(UrlRequest.Get(url));
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(expected, r.Text);
        Assert.Equal(expected, Encoding.UTF8.GetString(UrlRequest.ReadAllBytes(url)));
    }

    /// <summary>
    /// The path through assets/../ leads to classes.dex, which does exist, so the refusal comes
    /// from leaving assets and not from a missing entry. The empty suffix leaves out the "!/" part
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData("!/assets/none.txt", "No entry \"assets/none.txt\"")]
    [InlineData("!/assets/../classes.dex", "climbs out")]
    [InlineData("!/../../etc/passwd", "climbs out")]
    [InlineData("", "names no entry")]
    public void BadJarUrlsFailClearly(string suffix, string expected)
    {
        var url = "jar:file://" + MakeArchive() + suffix;
        var r = Wait(UrlRequest.Get(url));
        Assert.False(r.IsSuccess);
        Assert.Contains(expected, r.Error);
        Assert.ThrowsAny<IOException>(() => UrlRequest.ReadAllBytes(url));
    }

    [Fact]
    public void MissingArchiveAndNonZipAreErrors()
    {
        var r = Wait(UrlRequest.Get("jar:file://" + _dir.File("nope.apk") + "!/assets/ver.t"));
        Assert.Contains("No such archive", r.Error);
        File.WriteAllText(_dir.File("fake.apk"), "not a zip");
        var f = Wait(UrlRequest.Get("jar:file://" + _dir.File("fake.apk") + "!/assets/ver.t"));
        Assert.Contains("Not a readable zip archive", f.Error);
    }

    [Fact]
    public void FilePathsAndFileUrls()
    {
        var path = _dir.File("数据 1.bin");
        File.WriteAllBytes(path, s_payload);
        // The same file in three spellings: a bare path, a file address with the space and Chinese
        // characters unescaped, and one with them percent-encoded.
        foreach (var url in new[] { path, "file://" + path, new Uri(path).AbsoluteUri })
        {
            var r = Wait(UrlRequest.Get(url));
            Assert.True(r.IsSuccess, url + ": " + r.Error);
            Assert.Equal(s_payload, r.Bytes);
            // No HTTP exchange takes place for files, so the status stays 0 even on success; use
            // IsSuccess to judge the result.
            Assert.Equal(0, r.StatusCode);
        }
        // File ranges follow the HTTP rules: the end is inclusive, and a Content-Range header is
        // supplied although no server is involved.
        var part = Wait(UrlRequest.Get("file://" + path, new UrlRequestOptions { RangeFrom = 10, RangeTo = 19 }));
        Assert.Equal(s_payload[10..20], part.Bytes);
        Assert.Equal("bytes 10-19/5000", part.ResponseHeaders["Content-Range"]);
        var head = Wait(UrlRequest.Head("file://" + path));
        Assert.Equal(5000, head.ContentLength);

        var missing = Wait(UrlRequest.Get("file://" + _dir.File("missing.bin")));
        Assert.Contains("No such file", missing.Error);
        Assert.Throws<FileNotFoundException>(() => UrlRequest.ReadAllBytes(_dir.File("missing.bin")));
        Assert.Contains("Unsupported address scheme", Wait(UrlRequest.Get("ftp://example/x")).Error);
        // The file exists on the server, so the exception shows that ReadAllBytes refuses HTTP
        // addresses as such.
        Assert.Throws<NotSupportedException>(() => UrlRequest.ReadAllBytes(_server.Url("/files/data.bin")));
        // A reversed range is the caller's mistake and throws from Get itself, so there is no
        // request whose Error could be read.
        Assert.Throws<ArgumentOutOfRangeException>(() => UrlRequest.Get(path, new UrlRequestOptions { RangeFrom = 10, RangeTo = 5 }));
    }
}
