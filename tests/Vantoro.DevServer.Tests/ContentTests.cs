/*
 * Asks a running server for files of a release folder over HTTP and compares the status, headers
 * and body with what Release holds for the same path. Requests go out through Http.SendAsync, and
 * Http.ReadBodyAsync returns the bytes together with a flag for whether the body arrived whole.
 * Tests of Server.Requests first poll with WaitFor, because an entry may be written after the
 * client already has its answer. They compare exact counts, so they need a record that is empty
 * when the test begins. Tests that read ver.t rely on it holding 1.0.1, so a test that rewrites it
 * has to put that text back.
 */
using System.Net;

namespace Vantoro.DevServer.Tests;

public sealed class ContentTests(ServerFixture fixture) : ServerTest(fixture)
{
    [Theory]
    [InlineData("ver.t", "/ver.t")]
    [InlineData("ver.t", "/ver.t?v=20250101120000")]
    [InlineData("files.zip", "/files.zip?v=1.0.1")]
    [InlineData("files.zip", "{base}/files.zip?v=1.0.1")]          // base URL ending in "/" plus "/" + path
    [InlineData("res/ui/big.bundle", "/res/ui/big.bundle?v=1.0.1%0A")] // a tag that kept ver.t's line break
    [InlineData("src/protobuf/proto.config", "/src/protobuf/proto.config")]
    [InlineData("res/linked/inside.bin", "/res/linked/inside.bin")]  // a link to a file of the release
    public async Task Get_answers_the_file_whatever_the_tag(string file, string target)
    {
        // With a base URL that ends in "/", the {base} row asks for "//files.zip", so the doubled
        // slash must lead to the same file as a single one.
        using var response = await Http.SendAsync(_f.Client, HttpMethod.Get, target.Replace("{base}", _f.BaseUrl));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var expected = _f.Release[file];
        // A chunked answer has no Content-Length; the header would be null here and the test would
        // fail even if the bytes were right.
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
        var (data, complete) = await Http.ReadBodyAsync(response);
        Assert.True(complete);
        Assert.Equal(expected, data);
    }

    [Theory]
    [InlineData("/files.zip", 3000)]
    [InlineData("/res/ui/big.bundle?v=1.0.1", 200_000)]
    [InlineData("/res/empty.bin", 0)]
    public async Task Head_reports_the_length_without_a_body(string target, long length)
    {
        using var response = await Http.SendAsync(_f.Client, HttpMethod.Head, target);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        await WaitFor(() => _f.Server.Requests.Count == 1);
        // HttpClient expects no body after HEAD and shows an empty one either way, so only the
        // server's own count can prove that nothing was sent.
        Assert.Equal(0, _f.Server.Requests.Single().BytesSent);
    }

    [Theory]
    [InlineData("bytes=1000-", 1000, 2000)]
    [InlineData("bytes=0-0", 0, 1)]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=2990-5000", 2990, 10)]  // end past the file: up to the last byte
    [InlineData("bytes=2999-", 2999, 1)]
    [InlineData("bytes=-100", 2900, 100)]      // the last 100 bytes
    [InlineData("bytes=-9999", 0, 3000)]
    public async Task A_byte_range_answers_206_with_that_part(string range, int start, int length)
    {
        using var response = await Http.SendAsync(_f.Client, HttpMethod.Get, "/files.zip?v=1.0.1", range);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        var contentRange = response.Content.Headers.ContentRange!;
        // Both ends of a Content-Range are inclusive, hence the - 1. For "bytes=-100" the start is
        // 2900 and the length 100, which gives 2900-2999 of 3000.
        Assert.Equal((start, start + length - 1, 3000L), (contentRange.From, contentRange.To, contentRange.Length));
        var (data, complete) = await Http.ReadBodyAsync(response);
        Assert.True(complete);
        Assert.Equal(_f.Release["files.zip"].AsSpan(start, length).ToArray(), data);
    }

    [Theory]
    [InlineData("/files.zip", "bytes=3000-")]
    [InlineData("/files.zip", "bytes=5000-6000")]
    [InlineData("/files.zip", "bytes=-0")]
    [InlineData("/res/empty.bin", "bytes=0-")]
    public async Task A_range_past_the_end_answers_416_with_the_size(string target, string range)
    {
        using var response = await Http.SendAsync(_f.Client, HttpMethod.Get, target, range);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        var size = _f.Release[target.TrimStart('/')].Length;
        Assert.Equal($"bytes */{size}", response.Content.Headers.ContentRange!.ToString());
    }

    [Theory]
    [InlineData("bytes=20-10")]      // last before first
    [InlineData("items=0-10")]       // unknown unit
    [InlineData("bytes=0-1,5-6")]    // several ranges
    [InlineData("bytes=abc-")]
    public async Task A_range_that_is_not_one_valid_byte_range_is_ignored(string range)
    {
        // A range that is ignored means a plain 200 with the whole file, not an error and not a
        // part of it.
        using var response = await Http.SendAsync(_f.Client, HttpMethod.Get, "/files.zip", range);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_f.Release["files.zip"], (await Http.ReadBodyAsync(response)).Data);
    }

    [Fact]
    public async Task A_resumed_download_puts_the_whole_file_together()
    {
        var expected = _f.Release["res/ui/big.bundle"];
        using var first = await Http.SendAsync(_f.Client, HttpMethod.Get, "/res/ui/big.bundle", "bytes=0-65535");
        var head = (await Http.ReadBodyAsync(first)).Data;
        // "bytes=0-65535" covers 65536 bytes, so the length of the first part is also the offset
        // of the first missing byte. The second request adds a version tag, which must not change
        // the bytes.
        using var rest = await Http.SendAsync(_f.Client, HttpMethod.Get, "/res/ui/big.bundle?v=1.0.1", $"bytes={head.Length}-");
        var tail = (await Http.ReadBodyAsync(rest)).Data;
        Assert.Equal(expected, head.Concat(tail).ToArray());
    }

    [Theory]
    [InlineData("/missing.t")]
    [InlineData("/res/ui")]          // a folder, not a file
    [InlineData("/")]
    [InlineData("/res/ui/big.bundle/more")]
    public async Task Missing_files_and_folders_answer_404(string target)
    {
        using var get = await Http.SendAsync(_f.Client, HttpMethod.Get, target);
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
        using var head = await Http.SendAsync(_f.Client, HttpMethod.Head, target);
        Assert.Equal(HttpStatusCode.NotFound, head.StatusCode);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/res/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/res/..%5c..%5csecret.txt")]
    [InlineData("/res/outside.txt")]     // a link to a file outside the release
    [InlineData("/res/up/secret.txt")]   // a linked folder outside the release
    [InlineData("/res/up/release/ver.t")] // even when it leads back in
    public async Task Paths_out_of_the_release_folder_are_refused(string target)
    {
        // The path must reach the server exactly as written. HttpClient builds a Uri, which
        // resolves "/../" before sending, so the server would not see the rows with dot segments.
        var (status, text) = await Http.RawGetAsync(_f.BaseUrl, target);
        // Which refusal a path gets may differ with how it is written, so three statuses pass. The
        // text is checked as well, since the file's content must not appear in the answer under
        // any of them.
        Assert.True(status is 400 or 403 or 404, $"{target} answered {status}");
        Assert.DoesNotContain("SECRET", text);
    }

    [Fact]
    public async Task A_link_out_of_the_folder_is_refused_and_logged()
    {
        var (status, _) = await Http.RawGetAsync(_f.BaseUrl, "/res/outside.txt");
        // Here the status is pinned to 403, and the log must have a line that begins with
        // "refused" and names the requested path.
        Assert.Equal(403, status);
        Assert.Contains(_f.Lines, l => l.StartsWith("refused", StringComparison.Ordinal) && l.Contains("/res/outside.txt"));
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Only_get_and_head_are_answered(string method)
    {
        using var response = await _f.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "/ver.t"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // Reads the file from disk to show that a refused PUT or DELETE has also left it
        // unchanged.
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_f.Release.Root, "ver.t")));
    }

    [Fact]
    public async Task A_file_changed_between_requests_is_served_as_it_is_now()
    {
        // The new text is as long as the old one, five bytes, so a server that noticed changes by
        // length alone would still answer 1.0.1.
        _f.Release.Write("ver.t", "1.0.2"u8.ToArray());
        Assert.Equal("1.0.2", await _f.Client.GetStringAsync("/ver.t"));
        _f.Release.Write("ver.t", "1.0.1"u8.ToArray());
    }

    [Fact]
    public async Task Every_request_is_recorded_with_its_query_and_range()
    {
        using (await Http.SendAsync(_f.Client, HttpMethod.Get, "/files.zip?v=1.0.1", "bytes=100-")) { }
        using (await Http.SendAsync(_f.Client, HttpMethod.Get, "/nothing?v=2")) { }
        await WaitFor(() => _f.Server.Requests.Count == 2);
        var records = _f.Server.Requests;
        // The comparison covers the whole record. A range from byte 100 of 3000 leaves 2900 bytes,
        // and the query is kept apart from the path with its "?".
        Assert.Equal(new RequestRecord("GET", "/files.zip", "?v=1.0.1", "bytes=100-", 206, 2900, "ok", null), records[0]);
        Assert.Equal((404, "/nothing", "?v=2"), (records[1].Status, records[1].Path, records[1].Query));
        Assert.Contains(_f.Lines, l => l.Contains("/files.zip?v=1.0.1") && l.Contains("206"));
    }

    /// <summary>
    /// Polls every 20 ms until the condition holds and throws after about 30 s, so a missing entry
    /// fails the test instead of hanging it. The condition is tested before the time limit, so one
    /// that already holds returns without any delay.
    /// </summary>
    internal static async Task WaitFor(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("condition not met within 30 s");
            await Task.Delay(20);
        }
    }
}
