/*
 * Gives the server fault rules and checks what a client then sees: error statuses, dropped
 * connections, cut bodies, false lengths, and slow or delayed answers. Rules reach the server
 * through Server.Faults, as JSON sent to /_faults, or in the options of a server that a test
 * starts itself. The first matching rule that is not spent applies, and a rule with a Count is
 * spent after that many hits, so the order of rules and of requests matters within a test.
 * GetAsync folds an answer, a partial answer or no answer into one tuple that the tests compare.
 * Tests that count rules or requests need both lists empty at the start.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Vantoro.DevServer.Tests;

public sealed class FaultTests(ServerFixture fixture) : ServerTest(fixture)
{
    /// <summary>
    /// Tells three endings apart: a null status when the request fails with HttpRequestException, a
    /// status with Complete false when the body ends early, and a status with Complete true for a
    /// whole body. The response is disposed before the return, so callers get only copied-out
    /// values and cannot check headers; tests that need those send the request themselves.
    /// </summary>
    async Task<(HttpStatusCode? Status, byte[] Data, bool Complete)> GetAsync(string target, string? range = null)
    {
        try
        {
            using var response = await Http.SendAsync(_f.Client, HttpMethod.Get, target, range);
            var (data, complete) = await Http.ReadBodyAsync(response);
            return (response.StatusCode, data, complete);
        }
        catch (HttpRequestException)
        {
            return (null, [], false); // no answer at all
        }
    }

    [Theory]
    [InlineData(503, false)]
    [InlineData(404, false)]
    [InlineData(0, true)]   // dropped connection
    public async Task The_first_requests_fail_then_the_file_comes(int status, bool drop)
    {
        // The row with drop set passes 0 only as a filler. Status then stays null, so the rule
        // drops the connection without also naming a status.
        _f.Server.Faults.Add(new FaultRule { Path = "/files.zip", Count = 2, Status = drop ? null : status, Drop = drop });
        for (var i = 0; i < 2; i++)
        {
            var failed = await GetAsync("/files.zip?v=1.0.1");
            Assert.Equal(drop ? null : (HttpStatusCode)status, failed.Status);
        }
        // The two failures have used up the rule's Count, so the third request gets the real file.
        // Hits stays at 2 because a spent rule no longer counts requests.
        var ok = await GetAsync("/files.zip?v=1.0.1");
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal(_f.Release["files.zip"], ok.Data);
        Assert.Equal(2, _f.Server.Faults.Rules.Single().Hits);
        // All three requests must be in the record before the outcomes are compared. An outcome
        // tells how the sending ended, not which status was sent, so an answer of 503 or 404 made
        // by a rule is expected as "ok".
        await ContentTests.WaitFor(() => _f.Server.Requests.Count == 3);
        // The client saw the order above; a dropped request is logged once its connection is torn down, which may come
        // after the next request's line, so the log is compared as a set of outcomes.
        Assert.Equal(drop ? ["dropped", "dropped", "ok"] : ["ok", "ok", "ok"], _f.Server.Requests.Select(r => r.Outcome).Order());
    }

    [Fact]
    public async Task Other_paths_are_not_hit()
    {
        // Path has to match the whole path: "/files.zip.bak" gets an ordinary 404 instead of the
        // 500. The query takes no part in the match, so "?v=1" is still hit.
        _f.Server.Faults.Add(new FaultRule { Path = "/files.zip", Status = 500 });
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/ver.t")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync("/files.zip.bak")).Status);
        Assert.Equal(HttpStatusCode.InternalServerError, (await GetAsync("/files.zip?v=1")).Status);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    [InlineData(70_000)]
    public async Task A_cut_answer_announces_the_full_length_and_ends_early(int cut)
    {
        _f.Server.Faults.Add(new FaultRule { Path = "/res/ui/big.bundle", CutAfter = cut });
        using var response = await Http.SendAsync(_f.Client, HttpMethod.Get, "/res/ui/big.bundle?v=1.0.1");
        // The header must give the full 200,000 bytes even when the cut is 0, because the gap
        // between it and the received bytes is how a client notices the cut.
        Assert.Equal(200_000, response.Content.Headers.ContentLength);
        var (data, complete) = await Http.ReadBodyAsync(response);
        Assert.False(complete);
        Assert.Equal(cut, data.Length);
        Assert.Equal(_f.Release["res/ui/big.bundle"].AsSpan(0, cut).ToArray(), data);
        await ContentTests.WaitFor(() => _f.Server.Requests.Count == 1);
        // The cast makes both sides (string, long) tuples. BytesSent must be the number of bytes
        // that went out, not the announced length.
        Assert.Equal(("cut", (long)cut), (_f.Server.Requests[0].Outcome, _f.Server.Requests[0].BytesSent));
    }

    [Fact]
    public async Task After_a_cut_the_rest_comes_by_a_range_request()
    {
        // Count = 1 lets the second request through untouched. It asks for "bytes=50000-", and the
        // two parts together must equal the file.
        _f.Server.Faults.Add(new FaultRule { Path = "/res/ui/big.bundle", Count = 1, CutAfter = 50_000 });
        var first = await GetAsync("/res/ui/big.bundle");
        Assert.False(first.Complete);
        var rest = await GetAsync("/res/ui/big.bundle", $"bytes={first.Data.Length}-");
        Assert.Equal(HttpStatusCode.PartialContent, rest.Status);
        Assert.Equal(_f.Release["res/ui/big.bundle"], first.Data.Concat(rest.Data).ToArray());
    }

    [Fact]
    public async Task A_cut_applies_to_the_bytes_of_a_range_answer()
    {
        _f.Server.Faults.Add(new FaultRule { Path = "/files.zip", CutAfter = 10 });
        var part = await GetAsync("/files.zip", "bytes=1000-");
        Assert.Equal((HttpStatusCode.PartialContent, false), (part.Status, part.Complete));
        // The cut counts from the start of the range, not of the file: bytes 1000 to 1009 arrive.
        // Counted from the start of the file, a cut after 10 would leave nothing of this range.
        Assert.Equal(_f.Release["files.zip"].AsSpan(1000, 10).ToArray(), part.Data);
    }

    [Theory]
    [InlineData(5000, 3000, false)] // too long: the body ends early
    [InlineData(1000, 1000, true)]  // too short: a truncated body that looks complete
    public async Task A_wrong_length_is_announced_and_bounds_the_body(long announced, int sent, bool complete)
    {
        _f.Server.Faults.Add(new FaultRule { Path = "/files.zip", ContentLength = announced });
        using var response = await Http.SendAsync(_f.Client, HttpMethod.Get, "/files.zip");
        Assert.Equal(announced, response.Content.Headers.ContentLength);
        var body = await Http.ReadBodyAsync(response);
        // With 5000 announced, all 3000 bytes arrive and the client still misses 2000. With 1000
        // announced, the body matches its header, so the client cannot tell that 2000 bytes of the
        // file were left out.
        Assert.Equal(complete, body.Complete);
        Assert.Equal(_f.Release["files.zip"].AsSpan(0, sent).ToArray(), body.Data);
        // the next request is answered normally
        Assert.Equal("1.0.1", await _f.Client.GetStringAsync("/ver.t"));
    }

    [Fact]
    public async Task A_wrong_length_shows_in_head_answers_too()
    {
        _f.Server.Faults.Add(new FaultRule { Prefix = "/res/", Method = "HEAD", ContentLength = 12345 });
        using var head = await Http.SendAsync(_f.Client, HttpMethod.Head, "/res/ui/big.bundle");
        Assert.Equal(12345, head.Content.Headers.ContentLength);
        // The rule names HEAD, so a GET of the same path must still deliver all 200,000 bytes.
        var get = await GetAsync("/res/ui/big.bundle");
        Assert.Equal((200_000, true), (get.Data.Length, get.Complete));
    }

    /// <summary>
    /// The rule's ContentLength of 600 sets the running time: about 6 s at 100 B/s, long enough to
    /// outlast the 5 s grace, where the whole file of 3000 bytes would need 30 s. It is also the
    /// announced length, so 600 bytes count as a complete body.
    /// </summary>
    [Fact]
    public async Task A_slow_transfer_still_delivers_every_byte()
    {
        // 100 B/s is below Kestrel's default minimum data rate (240 B/s after a 5 s grace), which would end it
        _f.Server.Faults.Add(new FaultRule { Path = "/files.zip", BytesPerSecond = 100, ContentLength = 600 });
        var clock = Stopwatch.StartNew();
        var got = await GetAsync("/files.zip");
        Assert.True(got.Complete);
        Assert.Equal(_f.Release["files.zip"].AsSpan(0, 600).ToArray(), got.Data);
        // 600 bytes at 100 B/s cannot arrive in much less than 6 s (a lower bound only)
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(4.5), $"took only {clock.Elapsed}");
    }

    [Theory]
    [InlineData("/res/", "/res/ui/big.bundle", true)]
    [InlineData("/res/", "/ver.t", false)]
    [InlineData("res/ui", "/res/ui/big.bundle", true)]   // the leading "/" may be left out
    [InlineData("/config", "/config?package_name=c", true)]
    public async Task A_prefix_rule_answers_500_for_every_path_below_it(string prefix, string target, bool hit)
    {
        // A row with hit false expects 200, so its target has to be a file that exists. The
        // "/config" row shows that the query does not keep a prefix from matching.
        _f.Server.Faults.Add(new FaultRule { Prefix = prefix, Status = 500 });
        var got = await GetAsync(target);
        Assert.Equal(hit ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, got.Status);
    }

    [Fact]
    public async Task The_first_matching_rule_that_is_not_spent_applies()
    {
        // The first GET spends the 503 rule and the second spends the one with a Body. The third
        // finds both spent and the last rule limited to HEAD, so it gets the real 1.0.1. The HEAD
        // request then skips the spent rules and meets the 500.
        _f.Server.Faults.Add(
            new FaultRule { Path = "/ver.t", Count = 1, Status = 503 },
            new FaultRule { Path = "/ver.t", Count = 1, Body = "9.9.9" },
            new FaultRule { Prefix = "/", Method = "HEAD", Status = 500 });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync("/ver.t")).Status);
        Assert.Equal("9.9.9", Encoding.UTF8.GetString((await GetAsync("/ver.t")).Data));
        Assert.Equal("1.0.1", Encoding.UTF8.GetString((await GetAsync("/ver.t")).Data));
        using var head = await Http.SendAsync(_f.Client, HttpMethod.Head, "/ver.t");
        Assert.Equal(HttpStatusCode.InternalServerError, head.StatusCode);
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        _f.Server.Faults.Add(new FaultRule { Path = "/ver.t", DelayMs = 1500 });
        var clock = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/ver.t")).Status);
        // Only a lower bound, a little under the 1.5 s of the rule, so a slow machine cannot make
        // the test fail.
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1.2), $"took only {clock.Elapsed}");
    }

    [Fact]
    public async Task Faults_are_set_listed_and_cleared_through_the_control_endpoint()
    {
        // StringContent is sent as text/plain, so the endpoint has to read the body as JSON
        // without demanding a JSON content type.
        using (var post = await _f.Client.PostAsync("/_faults", new StringContent(
                   """[{ "path": "/ver.t", "count": 1, "status": 500 }, { "prefix": "/res/", "cutAfter": 3 }]""")))
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await GetAsync("/ver.t")).Status);
        Assert.Equal(3, (await GetAsync("/res/ui/big.bundle")).Data.Length);

        var listed = await _f.Client.GetStringAsync("/_faults");
        Assert.Contains("\"hits\":1", listed);
        // The first rule is spent by now but must stay in the list, where its hits can still be
        // read.
        Assert.Equal(2, _f.Server.Faults.Rules.Count);

        // PUT is given a single object here, while the POST above sent an array; both forms must
        // be accepted.
        using (var put = await _f.Client.PutAsync("/_faults", new StringContent("""{ "path": "/files.zip", "status": 502 }""")))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal(HttpStatusCode.BadGateway, (await GetAsync("/files.zip")).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/res/ui/big.bundle")).Status);

        // DELETE answers with the list as it is afterwards, which must be empty, and "/files.zip"
        // is then served normally again.
        using (var delete = await _f.Client.DeleteAsync("/_faults"))
            Assert.Equal("[]", await delete.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/files.zip")).Status);
        // control requests are not part of the record
        Assert.DoesNotContain(_f.Server.Requests, r => r.Path.StartsWith("/_", StringComparison.Ordinal));
    }

    /// <summary>
    /// The status rows test both edges: 199 and 600 lie just outside 200 to 599. 100 and 101 are
    /// interim or protocol-switching statuses in HTTP and cannot stand as the final answer to an
    /// ordinary request. The misspelt "cutAfer" must be reported by name, not silently skipped, or
    /// a typing mistake would leave a rule without its fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "/ver.t" }""", "no effect")]
    [InlineData("""{ "path": "/ver.t", "prefix": "/res/", "status": 500 }""", "exactly one")]
    [InlineData("""{ "status": 500 }""", "exactly one")]
    [InlineData("""{ "path": "/ver.t", "status": 1000 }""", "not an HTTP status")]
    [InlineData("""{ "path": "/ver.t", "status": 600 }""", "(200 to 599)")]
    [InlineData("""{ "path": "/ver.t", "status": 199 }""", "(200 to 599)")]
    [InlineData("""{ "path": "/ver.t", "status": 101 }""", "(200 to 599)")]
    [InlineData("""{ "path": "/ver.t", "status": 100 }""", "(200 to 599)")]
    [InlineData("""{ "path": "/ver.t", "cutAfer": 10 }""", "cutAfer")]
    [InlineData("""{ "path": "/ver.t", "bytesPerSecond": 0 }""", "positive")]
    [InlineData("""[ 1 ]""", "bad fault rule")]
    [InlineData("""{ "path": """, "not valid JSON")]
    public async Task A_bad_rule_is_refused_with_the_reason_and_changes_nothing(string json, string reason)
    {
        _f.Server.Faults.Add(new FaultRule { Path = "/files.zip", Status = 500 });
        using var post = await _f.Client.PutAsync("/_faults", new StringContent(json));
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
        Assert.Contains(reason, await post.Content.ReadAsStringAsync());
        // Single fails if the bad rule was added or the earlier one removed, so a refused request
        // must leave the set exactly as it was.
        Assert.Equal("/files.zip", _f.Server.Faults.Rules.Single().Path);
    }

    [Fact]
    public async Task Faults_given_at_start_are_active_at_once()
    {
        await using var server = new DevServer();
        // Start returns the URL that the client needs. The rules are parsed from an object with a
        // "rules" array, a form that FaultSet.Parse has to accept.
        var url = server.Start(new DevServerOptions
        {
            ContentRoot = _f.Release.Root,
            Faults = FaultSet.Parse("""{ "rules": [ { "path": "/ver.t", "count": 1, "drop": true } ] }"""),
        });
        using var client = new HttpClient { BaseAddress = new Uri(url) };
        // The drop gives the client no answer at all, which surfaces as an exception. It spends
        // the count of 1, so the next request gets the file.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync("/ver.t"));
        Assert.Equal("1.0.1", await client.GetStringAsync("/ver.t"));
    }

    [Fact]
    public async Task Stopping_the_server_ends_a_slow_transfer_at_once()
    {
        // There is no using here because disposing the server in the middle of a transfer is the
        // step under test.
        var server = new DevServer();
        var url = server.Start(new DevServerOptions
        {
            ContentRoot = _f.Release.Root,
            Faults = [new FaultRule { Prefix = "/", BytesPerSecond = 10 }],
        });
        using var client = new HttpClient { BaseAddress = new Uri(url) };
        // By default GetAsync returns only once the whole body is in, which at 10 B/s would take
        // about 300 s for 3000 bytes. Returning after the headers leaves the transfer running.
        using var response = await client.GetAsync("/files.zip", HttpCompletionOption.ResponseHeadersRead);
        // The read is started but not awaited, so it is still waiting for bytes while the server
        // shuts down.
        var reading = Http.ReadBodyAsync(response);
        var clock = Stopwatch.StartNew();
        await server.DisposeAsync();
        var (data, complete) = await reading;
        Assert.False(complete);
        Assert.True(data.Length < 3000);
        // The limit is generous but far below the 300 s of a full transfer, so passing means that
        // the transfer was broken off and not waited for.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60));
    }
}
