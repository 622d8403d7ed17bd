/*
 * Drives a running dev server over real TCP and HTTP to check its switchable faults and how it
 * takes broken input. A test sets switches through /_game/faults, the Faults property or the start
 * options, then connects a GameClient and reads frames off the wire. A frame's length field counts
 * the three bytes after it plus the body, so a body of 7 bytes has length 10. The switches belong
 * to the server, not to a connection, so tests on the shared server rely on the ResetAsync call
 * that GameTest makes before each one.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Vantoro.DevServer.Tests;

public sealed class GameFaultTests(GameFixture fixture) : GameTest(fixture)
{
    [Fact]
    public async Task Heart_beats_go_unanswered_from_the_start_until_the_switch_is_cleared()
    {
        // Needs its own server, because the switch has to come from the start options and the
        // shared server's faults are replaced before each test.
        using var server = GameFixture.Start(new DevServerOptions
        {
            ContentRoot = _f.Release.Root, PushInterval = TimeSpan.Zero, GameFaults = new GameFaults { NoHeartbeat = true },
        });
        using var client = await GameClient.ConnectAsync(server.Game.Port);
        await client.SendAsync(GameCommands.Heartbeat);
        await client.SendAsync(GameCommands.Ping);
        await client.ExpectAsync(GameCommands.Pong);   // the heart-beat had no answer before it

        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // POST merges into the current switches and a null clears one, so the answer {} shows that
        // none is left set.
        using (var off = await http.PostAsync("/_game/faults", new StringContent("""{ "noHeartbeat": null }""")))
            Assert.Equal("{}", await off.Content.ReadAsStringAsync());
        await client.SendAsync(GameCommands.Heartbeat);
        Assert.Empty(await client.ExpectAsync(GameCommands.HeartbeatAnswer));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public async Task A_connection_is_closed_after_its_first_frames_have_been_answered(int frames)
    {
        // In the $$ string only doubled braces are holes, so the JSON's own braces stay text. With
        // 0 frames both loops are skipped and the server must close without being sent anything.
        await ControlAsync(HttpMethod.Put, "/_game/faults", $$"""{ "closeAfterFrames": {{frames}} }""");
        using var client = await ConnectAsync();
        for (var i = 0; i < frames; i++) await client.SendAsync(GameCommands.Heartbeat);
        for (var i = 0; i < frames; i++) await client.ExpectAsync(GameCommands.HeartbeatAnswer);
        Assert.True(await client.ClosedAsync());
        await ContentTests.WaitFor(() => _f.Server.Game.Clients.Count == 0);
        await ContentTests.WaitFor(() => _f.Lines.Any(l => l.Contains($"closed: fault: close after {frames} frames")));
    }

    [Fact]
    public async Task Frames_written_in_small_pieces_arrive_whole()
    {
        await ControlAsync(HttpMethod.Put, "/_game/faults", """{ "pieces": 3 }""");
        using var client = await ConnectAsync();
        var text = new string('p', 300);
        Assert.Equal(text, (await PingAsync(client, text))["text"]);
        // Equal text alone would also pass with the fault off; the client's record of its reads
        // shows that the answer really was split.
        Assert.True(client.Reads.Count > 2, "the answer came in pieces: " + string.Join(",", client.Reads));
        await client.SendAsync(GameCommands.Heartbeat);
        Assert.Empty(await client.ExpectAsync(GameCommands.HeartbeatAnswer));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(10)]                              // shorter than the body: cut
    [InlineData(GameFrames.ClientBuffer + 4)]     // one byte above the client's buffer, padded with zeros
    public async Task Frames_can_carry_a_wrong_length_field(int length)
    {
        await ControlAsync(HttpMethod.Put, "/_game/faults", $$"""{ "length": {{length}} }""");
        using var client = await ConnectAsync();
        await client.SendAsync(GameCommands.Ping, _f.Protocol.Encode("Ping", "{ text = 'abc' }"));
        // The field is wrong on purpose, so the client is told how much body to read: 10 gives 7
        // bytes, ClientBuffer + 4 gives ClientBuffer + 1, and a length below 3 gives none.
        var (field, id, body) = await client.ReadFrameAsync(bodyLength: length >= 3 ? length - 3 : 0);
        Assert.Equal((length, GameCommands.Pong), (field, id));
        // The real answer to 'abc' is far shorter than 100 bytes, so what lies past that is
        // padding.
        if (length > 100) Assert.All(body[100..], b => Assert.Equal(0, b));
    }

    [Fact]
    public async Task Every_answer_can_be_followed_by_a_flood_of_pushes()
    {
        await ControlAsync(HttpMethod.Put, "/_game/faults", """{ "flood": 50 }""");
        var (client, result) = await LoginAsync("flooded");
        using var _ = client;
        Assert.Equal(0L, result["code"]);
        for (var i = 1; i <= 50; i++)
        {
            var push = _f.Protocol.Decode("ServerPush", await client.ExpectAsync(GameCommands.ServerPush));
            // The cast is needed because decoded numbers are boxed longs, which do not equal a
            // boxed int.
            Assert.Equal(($"flood {i}/50", (long)i, GameServer.StartCoins), (push["notice"], push["seq"], push["coins"]));
        }
        await ControlAsync(HttpMethod.Post, "/_game/faults", """{ "flood": 2 }""");
        await client.SendAsync(GameCommands.Heartbeat);
        await client.ExpectAsync(GameCommands.HeartbeatAnswer);
        // A new flood does not restart the numbering: after 50 pushes the next two are 51 and 52.
        Assert.Equal(51L, _f.Protocol.Decode("ServerPush", await client.ExpectAsync(GameCommands.ServerPush))["seq"]);
        Assert.Equal(52L, _f.Protocol.Decode("ServerPush", await client.ExpectAsync(GameCommands.ServerPush))["seq"]);
    }

    [Fact]
    public async Task Answers_can_be_delayed_in_order()
    {
        await ControlAsync(HttpMethod.Put, "/_game/faults", """{ "delayMs": 300 }""");
        using var client = await ConnectAsync();
        var clock = Stopwatch.StartNew();
        await client.SendAsync(GameCommands.Heartbeat);
        await client.SendAsync(GameCommands.Ping, _f.Protocol.Encode("Ping", "{ text = 'late' }"));
        await client.ExpectAsync(GameCommands.HeartbeatAnswer);
        Assert.True(clock.ElapsedMilliseconds >= 290, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal("late", _f.Protocol.Decode("Pong", await client.ExpectAsync(GameCommands.Pong))["text"]);
        // Delays add up on one connection: 2 × 300 ms, less 10 ms of room for timer inaccuracy,
        // gives 590. Were they to run side by side, this answer would come at about 300.
        Assert.True(clock.ElapsedMilliseconds >= 590, $"the second answer waited behind the first: {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task The_switches_merge_replace_and_clear_and_apply_to_every_connection()
    {
        var merged = await ControlAsync(HttpMethod.Post, "/_game/faults", """{ "delayMs": 5, "pieces": 4 }""");
        Assert.Equal((5, 4), (merged.GetProperty("delayMs").GetInt32(), merged.GetProperty("pieces").GetInt32()));
        // Only the named switches change: pieces goes, noHeartbeat comes, and the 5 ms delay from
        // the request before stays.
        merged = await ControlAsync(HttpMethod.Post, "/_game/faults", """{ "pieces": null, "noHeartbeat": true }""");
        Assert.Equal(new GameFaults { DelayMs = 5, NoHeartbeat = true }, _f.Server.Game.Faults);
        Assert.True(merged.GetProperty("noHeartbeat").GetBoolean());
        // PUT starts from empty switches, so the delay and the heart-beat switch go although the
        // body does not name them.
        await ControlAsync(HttpMethod.Put, "/_game/faults", """{ "flood": 1 }""");
        Assert.Equal(new GameFaults { Flood = 1 }, _f.Server.Game.Faults);
        Assert.Equal(new GameFaults { Flood = 1 }, GameFaults.Parse((await ControlAsync(HttpMethod.Get, "/_game")).GetProperty("faults").GetRawText()));
        await ControlAsync(HttpMethod.Delete, "/_game/faults");
        Assert.Equal(new GameFaults(), _f.Server.Game.Faults);
    }

    /// <summary>
    /// 16777217 is one byte over 16 MiB. In the row after it the length is exactly 16 MiB, but an
    /// answer and its two flood pushes make three such frames.
    /// </summary>
    [Theory]
    [InlineData("PUT", """{ "pieces": 0 }""")]
    [InlineData("PUT", """{ "closeAfterFrames": -1 }""")]
    [InlineData("PUT", """{ "flood": 100001 }""")]
    [InlineData("PUT", """{ "length": 16777217 }""")]
    [InlineData("PUT", """{ "length": 16777216, "flood": 2 }""")]  // one write of 48 MiB
    [InlineData("PUT", """{ "delay": 5 }""")]            // no such switch
    [InlineData("POST", """[ { "delayMs": 5 } ]""")]
    [InlineData("POST", """{ "delayMs": "5" }""")]
    [InlineData("PUT", "not json")]
    public async Task Bad_switches_are_refused_and_change_nothing(string method, string body)
    {
        // A switch set beforehand shows both kinds of damage: a partly applied body would add to
        // it, a cleared set would lose it.
        _f.Server.Game.Faults = new GameFaults { DelayMs = 1 };
        using var request = new HttpRequestMessage(new HttpMethod(method), "/_game/faults") { Content = new StringContent(body) };
        using var response = await _f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(new GameFaults { DelayMs = 1 }, _f.Server.Game.Faults);
    }

    /// <summary>
    /// A push is either a notice or a command with an optional body and count, so mixtures and an
    /// empty object are refused. 70000 does not fit the 16-bit id, whose top is 65535.
    /// </summary>
    [Theory]
    [InlineData("""{ "command": 1, "notice": "x" }""")]
    [InlineData("""{ "notice": "x", "body": "AQID" }""")]
    [InlineData("""{ "command": 70000 }""")]
    [InlineData("""{ "command": 1, "count": 0 }""")]
    [InlineData("""{ }""")]
    [InlineData("""{ "command": 1, "count": 100000 }""", 16777216)]  // 100000 frames of 16 MiB
    public async Task Bad_pushes_are_refused(string body, int? length = null)
    {
        // For the last row this makes a frame 16 MiB long; the other rows pass null, which leaves
        // the switch off.
        _f.Server.Game.Faults = new GameFaults { Length = length };
        using var client = await ConnectAsync();
        // Without a listed client a push would have no receiver, and the ping at the end would
        // prove nothing.
        await ContentTests.WaitFor(() => _f.Server.Game.Clients.Count == 1);
        using var response = await _f.Http.PostAsync("/_game/push", new StringContent(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The length fault must go before the ping, or its answer would carry the false length
        // too.
        _f.Server.Game.Faults = new GameFaults();
        Assert.Equal("nothing came before", (await PingAsync(client, "nothing came before"))["text"]);
    }
}

public sealed class GameRobustnessTests(GameFixture fixture) : GameTest(fixture)
{
    /// <summary>
    /// A row holds a label, the raw bytes and part of the expected log reason. The garbage fails on
    /// its length: "GET " read as a little-endian number is 0x20544547, over 542 million. The four
    /// 0xFF bytes are framed correctly and fail only when the body is decoded.
    /// </summary>
    public static TheoryData<string, byte[], string> BadStreams => new()
    {
        { "garbage", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n\r\n"), "does not fit the receive buffer" },
        { "length 2", GameClient.Frame(GameCommands.Ping, [], lengthField: 2), "frame length 2 is below 3" },
        { "length -1", GameClient.Frame(GameCommands.Ping, [], lengthField: -1), "frame length -1 is below 3" },
        { "length above the buffer", GameClient.Frame(GameCommands.Ping, [], lengthField: GameFrames.ClientBuffer + 4), "does not fit the receive buffer" },
        { "a body that is no message", GameClient.Frame(GameCommands.LoginRequest, [0xFF, 0xFF, 0xFF, 0xFF]), "does not decode" },
        { "a frame after a good one", [.. GameClient.Frame(GameCommands.Heartbeat, []), .. GameClient.Frame(1, [], lengthField: 1)], "below 3" },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public async Task A_client_that_breaks_the_framing_is_dropped_alone(string what, byte[] bytes, string reason)
    {
        var (bystander, _) = await LoginAsync("bystander");
        using var _ = bystander;
        using var bad = await ConnectAsync();
        await ContentTests.WaitFor(() => _f.Server.Game.Clients.Count == 2);
        // The bad client is the one without a name, as the bystander has logged in. Its id is read
        // before the bytes go out, because a dropped client leaves the list, and later ties the
        // log line to this connection.
        var badId = _f.Server.Game.Clients.Single(c => c.Name is null).Id;
        await bad.SendRawAsync(bytes);
        if (what == "a frame after a good one") await bad.ExpectAsync(GameCommands.HeartbeatAnswer);
        Assert.True(await bad.ClosedAsync(), what);
        await ContentTests.WaitFor(() => _f.Server.Game.Clients.Count == 1);
        // The close is logged by the session's own task, which may finish after the client left the list.
        bool Dropped() => _f.Lines.Any(l => l.StartsWith($"game: client {badId} closed: dropped: ", StringComparison.Ordinal) && l.Contains(reason));
        await ContentTests.WaitFor(Dropped);
        Assert.True(Dropped(), $"no line says client {badId} was dropped for \"{reason}\":\n" + string.Join("\n", _f.Lines));
        Assert.Equal("fine", (await PingAsync(bystander, "fine"))["text"]);
    }

    /// <summary>
    /// The whole frame has 107 bytes: 4 is the length field alone, 20 is the header and 13 of the
    /// 100 body bytes.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]      // a whole header, no body
    [InlineData(20)]
    public async Task A_client_that_leaves_in_the_middle_of_a_frame_disturbs_nobody(int sent)
    {
        var (bystander, _) = await LoginAsync("bystander");
        using var _ = bystander;
        var frame = GameClient.Frame(GameCommands.Ping, new byte[100]);
        using (var leaver = await ConnectAsync())
        {
            // Without this, the later wait for one client could be met before the server has even
            // accepted the leaver.
            await ContentTests.WaitFor(() => _f.Server.Game.Clients.Count == 2);
            await leaver.SendRawAsync(frame[..sent]);
        }
        await ContentTests.WaitFor(() => _f.Server.Game.Clients.Count == 1);
        await ContentTests.WaitFor(() => _f.Lines.Any(l => l.EndsWith("closed: the client went away in the middle of a frame", StringComparison.Ordinal)));
        Assert.Equal("fine", (await PingAsync(bystander, "fine"))["text"]);
    }

    [Fact]
    public async Task The_largest_body_the_buffer_holds_is_taken_in_any_pieces()
    {
        using var client = await ConnectAsync();
        var frame = GameClient.Frame(4000, Release.Bytes(GameFrames.ClientBuffer, 3));
        for (var at = 0; at < frame.Length; at += 9999)
            await client.SendRawAsync(frame[at..Math.Min(frame.Length, at + 9999)]);
        Assert.Equal("big", (await PingAsync(client, "big"))["text"]);
        // The server takes frames in order, so the pong means that the big one is recorded. It is
        // at index 0 because ResetAsync emptied the list.
        var record = _f.Server.Game.Frames[0];
        // Length keeps the full body size, while the stored body is cut to 4096 bytes.
        Assert.Equal((4000, GameFrames.ClientBuffer, 4096), (record.Command, record.Length, record.Body.Length));
    }
}
