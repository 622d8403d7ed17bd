/*
 * Runs a real dev server and talks to it as a game client would, to check login, chat, ping,
 * heart-beat, pushes and the HTTP control endpoint. GameFixture owns the content folder, the
 * server, the HTTP client and the message codec for one test class. GameTest resets that shared
 * state before each test and offers the steps tests are built from: connect, log in, ping and send
 * a control request. Messages are encoded from Lua table text and decoded to dictionaries whose
 * whole numbers are longs. Tests that need other options start a server of their own.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vantoro.DevServer.Tests;

/// <summary>A dev server without timed pushes and the client's protocol, shared by one class's tests.</summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>
    /// Property initialisers run before this body, so Release and Lines exist by the time the
    /// server is given them. Http comes second because its base address is known only after the
    /// start.
    /// </summary>
    public GameFixture()
    {
        Server = Start(new DevServerOptions { ContentRoot = Release.Root, PushInterval = TimeSpan.Zero, Log = Lines.Enqueue });
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
    }

    public Release Release { get; } = new();
    public DevServer Server { get; }
    public HttpClient Http { get; }
    public ClientProtocol Protocol { get; } = new();
    /// <summary>
    /// A concurrent queue, since the server logs from its own tasks while a test reads. ResetAsync
    /// leaves it alone, so lines from earlier tests of the class are still in it.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();
    public int Port => Server.Game.Port;

    /// <summary>
    /// The caller owns the returned server and must dispose it.
    /// </summary>
    public static DevServer Start(DevServerOptions options)
    {
        var server = new DevServer();
        server.Start(options);
        return server;
    }

    /// <summary>
    /// Sessions end on their own tasks after DisconnectAll, so the list is polled until it is
    /// empty. The frames are cleared last, or a session still ending could add one to the next
    /// test's record.
    /// </summary>
    public async Task ResetAsync()
    {
        Server.Game.Faults = new GameFaults();
        Server.Game.DisconnectAll();
        await ContentTests.WaitFor(() => Server.Game.Clients.Count == 0);
        Server.Game.ClearFrames();
    }

    public void Dispose()
    {
        Http.Dispose();
        Server.Dispose();
        Protocol.Dispose();
        Release.Dispose();
    }
}

/// <summary>
/// xUnit makes a new instance for each test but one fixture for the class, and awaits
/// InitializeAsync before the test method. The tests of one class do not run at the same time,
/// which the shared server depends on.
/// </summary>
public abstract class GameTest(GameFixture fixture) : IClassFixture<GameFixture>, IAsyncLifetime
{
    protected readonly GameFixture _f = fixture;

    public Task InitializeAsync() => _f.ResetAsync();

    public Task DisposeAsync() => Task.CompletedTask;

    protected Task<GameClient> ConnectAsync() => GameClient.ConnectAsync(_f.Port);

    /// <summary>A connected client logged in as <paramref name="name"/>; its login answer, decoded.</summary>
    protected async Task<(GameClient Client, Dictionary<string, object?> Result)> LoginAsync(string name, string server = "S1", int? port = null)
    {
        // The caller has to dispose the client; a port is passed by tests with a server of their
        // own.
        var client = await GameClient.ConnectAsync(port ?? _f.Port);
        // Doubled braces give the literal braces of a Lua table. Lua() turns bob into
        // "\098\111\098", so a quote or line break in a name cannot end the string early.
        await client.SendAsync(GameCommands.LoginRequest, _f.Protocol.Encode("LoginRequest", $"{{ name = {Lua(name)}, server = {Lua(server)} }}"));
        var result = _f.Protocol.Decode("LoginResult", await client.ExpectAsync(GameCommands.LoginResult));
        return (client, result);
    }

    /// <summary>
    /// The pong is expected as the next frame, so tests also use a ping to show that nothing else
    /// was sent before it.
    /// </summary>
    protected async Task<Dictionary<string, object?>> PingAsync(GameClient client, string text, long time = 42)
    {
        await client.SendAsync(GameCommands.Ping, _f.Protocol.Encode("Ping", $"{{ time = {time}, text = {Lua(text)} }}"));
        return _f.Protocol.Decode("Pong", await client.ExpectAsync(GameCommands.Pong));
    }

    /// <summary>A Lua string literal of any text: every UTF-8 byte as a decimal escape.</summary>
    protected static string Lua(string text) =>
        "\"" + string.Concat(Encoding.UTF8.GetBytes(text).Select(b => $"\\{b:D3}")) + "\"";

    /// <summary>
    /// Insists on status 200, so a refusal has to be tested with a plain request. The JSON document
    /// is not disposed, because the returned element reads from it.
    /// </summary>
    protected async Task<JsonElement> ControlAsync(HttpMethod method, string path, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body);
        using var response = await _f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
    }
}

public sealed class GameProtocolTests(GameFixture fixture) : GameTest(fixture)
{
    [Fact]
    public async Task A_login_answers_the_player_and_a_second_login_finds_the_coins_again()
    {
        // The blanks around the name are trimmed: the answer and the client list below hold 阿丽
        // alone.
        var (client, result) = await LoginAsync("  阿丽  ", "一区");
        using (client)
        {
            Assert.Equal(0L, result["code"]);
            Assert.Equal("阿丽", result["name"]);
            Assert.Equal("一区", result["server"]);
            Assert.Equal(GameServer.StartCoins, result["coins"]);
            Assert.Equal(1L, result["level"]);
            Assert.Contains("阿丽", (string)result["notice"]!);
            await ContentTests.WaitFor(() => _f.Server.Game.Clients.SingleOrDefault()?.Name == "阿丽");
            Assert.Equal("一区", _f.Server.Game.Clients.Single().Server);
        }

        // The trimmed name finds the same player. With timed pushes off nothing has added coins,
        // so the start value is due again.
        var again = await LoginAsync("阿丽", "一区");
        using (again.Client) Assert.Equal(GameServer.StartCoins, again.Result["coins"]);
    }

    /// <summary>
    /// The codes are 1 for an empty or blank name, 2 for one above 32 characters and 0 for success.
    /// The last two rows pin the limit from both sides.
    /// </summary>
    [Theory]
    [InlineData("", 1L)]
    [InlineData("   ", 1L)]
    [InlineData("123456789012345678901234567890123", 2L)]   // 33 characters
    [InlineData("12345678901234567890123456789012", 0L)]    // 32
    public async Task A_login_with_an_empty_or_long_name_is_refused_with_its_code(string name, long code)
    {
        var (client, result) = await LoginAsync(name);
        using var _ = client;
        Assert.Equal(code, result["code"]);
        if (code != 0) Assert.Equal("", result["name"]);
        // a refused login leaves the connection usable
        Assert.Equal("still here", (await PingAsync(client, "still here"))["text"]);
    }

    [Fact]
    public async Task Chat_goes_to_every_logged_in_client_with_the_senders_name()
    {
        var (alice, _) = await LoginAsync("alice");
        var (bob, _) = await LoginAsync("bob");
        using var stranger = await ConnectAsync();
        using (alice)
        using (bob)
        {
            // before the login a chat line is ignored
            await stranger.SendAsync(GameCommands.ChatSend, _f.Protocol.Encode("ChatSend", "{ text = 'ignored' }"));
            // Blank text is not relayed. It goes out ahead of the real line on the same
            // connection, so if it were, the loop below would read it first.
            await alice.SendAsync(GameCommands.ChatSend, _f.Protocol.Encode("ChatSend", "{ text = '   ' }"));
            await alice.SendAsync(GameCommands.ChatSend, _f.Protocol.Encode("ChatSend", "{ text = '你好, bob' }"));
            foreach (var receiver in new[] { alice, bob })
            {
                var line = _f.Protocol.Decode("ChatMessage", await receiver.ExpectAsync(GameCommands.ChatMessage));
                Assert.Equal(("alice", "你好, bob"), (line["name"], line["text"]));
                Assert.True((long)line["time"]! > 1_700_000_000_000);
            }
            // Lua builds a text 50 characters over the limit; the server cuts it to MaxChatLength
            // instead of refusing it.
            await bob.SendAsync(GameCommands.ChatSend, _f.Protocol.Encode("ChatSend", $"{{ text = string.rep('x', {GameServer.MaxChatLength + 50}) }}"));
            var cut = _f.Protocol.Decode("ChatMessage", await alice.ExpectAsync(GameCommands.ChatMessage));
            Assert.Equal(("bob", new string('x', GameServer.MaxChatLength)), (cut["name"], cut["text"]));
            // the stranger got no chat: its next frame is the answer to its ping
            Assert.Equal("me", (await PingAsync(stranger, "me"))["text"]);
        }
    }

    [Fact]
    public async Task A_ping_is_echoed_before_and_after_the_login()
    {
        using var client = await ConnectAsync();
        // The time is negative and outside the 32-bit range, so a narrowed or unsigned echo would
        // show.
        var pong = await PingAsync(client, "回声", time: -123456789012);
        Assert.Equal((-123456789012L, "回声"), (pong["time"], pong["text"]));
        Assert.True((long)pong["server_time"]! > 1_700_000_000_000);
        await client.SendAsync(GameCommands.Ping); // an empty body is a ping with defaults
        var empty = _f.Protocol.Decode("Pong", await client.ExpectAsync(GameCommands.Pong));
        Assert.Equal((0L, ""), (empty["time"], empty["text"]));
    }

    [Fact]
    public async Task A_heart_beat_is_answered_with_an_empty_frame_and_other_commands_are_ignored()
    {
        using var client = await ConnectAsync();
        await client.SendAsync(GameCommands.Heartbeat);
        // Length 3 is the smallest a good frame can have: the zero byte and the two id bytes, with
        // no body.
        var (length, id, body) = await client.ReadFrameAsync();
        Assert.Equal((3, GameCommands.HeartbeatAnswer, 0), (length, id, body.Length));
        await client.SendAsync(4242, [1, 2, 3]);
        Assert.Equal("after", (await PingAsync(client, "after"))["text"]);
        var frames = _f.Server.Game.Frames;
        Assert.Equal([GameCommands.Heartbeat, (ushort)4242, GameCommands.Ping], frames.Select(f => f.Command));
        Assert.Equal([1, 2, 3], frames[1].Body);
        // The record counts the body only; the length field on the wire was 6.
        Assert.Equal(3, frames[1].Length);
    }

    /// <summary>
    /// The rows include one id used for both directions and an answer id with the top bit set:
    /// 0x8001 is 32769, or -32767 as a signed 16-bit number.
    /// </summary>
    [Theory]
    [InlineData(7, 8)]
    [InlineData(100, 100)]
    [InlineData(1, 0x8001)] // an id the client reads as negative
    public async Task The_heart_beat_ids_are_the_servers_options(int heartbeat, int answer)
    {
        using var server = GameFixture.Start(new DevServerOptions
        {
            ContentRoot = _f.Release.Root, HeartbeatId = (ushort)heartbeat, HeartbeatAnswerId = (ushort)answer, PushInterval = TimeSpan.Zero,
        });
        using var client = await GameClient.ConnectAsync(server.Game.Port);
        if (heartbeat != GameCommands.Heartbeat)
            await client.SendAsync(GameCommands.Heartbeat);   // the default id is no heart-beat here
        await client.SendAsync((ushort)heartbeat);
        var (length, id, _) = await client.ReadFrameAsync();
        Assert.Equal((3, (ushort)answer), (length, id));
        // FramesIn counts an ignored frame too, so sending the default id first makes it 2.
        // FramesOut stays at 1 because that frame got no answer.
        Assert.Equal(heartbeat != GameCommands.Heartbeat ? 2 : 1, server.Game.Clients.Single().FramesIn);
        Assert.Equal(1, server.Game.Clients.Single().FramesOut);
    }

    [Fact]
    public async Task Logged_in_clients_get_a_push_on_the_timer_with_growing_coins()
    {
        using var server = GameFixture.Start(new DevServerOptions { ContentRoot = _f.Release.Root, PushInterval = TimeSpan.FromMilliseconds(50) });
        var (client, result) = await LoginAsync("pushed", port: server.Game.Port);
        using var idle = await GameClient.ConnectAsync(server.Game.Port);
        using (client)
        {
            var coins = (long)result["coins"]!;
            for (var seq = 1L; seq <= 3; seq++)
            {
                var push = _f.Protocol.Decode("ServerPush", await client.ExpectAsync(GameCommands.ServerPush));
                Assert.Equal(seq, push["seq"]);
                Assert.True((long)push["coins"]! > coins, "the coins grow with every push");
                coins = (long)push["coins"]!;
                // The division is whole: 2500 coins give level 1 + 2 = 3.
                Assert.Equal(1L + coins / 1000, push["level"]);
                Assert.NotEqual("", push["notice"]);
            }
        }
        // a client that has not logged in gets none: its first frame is the answer to its ping
        Assert.Equal("idle", (await PingAsync(idle, "idle"))["text"]);
    }

    [Fact]
    public async Task The_configuration_answer_names_this_game_server()
    {
        var config = JsonDocument.Parse(await _f.Http.GetStringAsync("/config")).RootElement;
        Assert.Equal(("127.0.0.1", _f.Port), (config.GetProperty("login_ip").GetString(), config.GetProperty("login_port").GetInt32()));
        using var client = await GameClient.ConnectAsync(config.GetProperty("login_port").GetInt32());
        await client.SendAsync(GameCommands.Heartbeat);
        Assert.Empty(await client.ExpectAsync(GameCommands.HeartbeatAnswer));
    }

    [Fact]
    public async Task The_control_endpoint_shows_clients_and_frames_and_pushes_to_all()
    {
        // Alice connects first, which puts her at index 0 of the client list below.
        var (alice, _) = await LoginAsync("alice");
        using var stranger = await ConnectAsync();
        using (alice)
        {
            // The answered ping makes sure that the stranger is listed and its frame recorded
            // before the state is read.
            await PingAsync(stranger, "x");
            var state = await ControlAsync(HttpMethod.Get, "/_game");
            Assert.Equal(_f.Port, state.GetProperty("port").GetInt32());
            Assert.Equal(GameCommands.Heartbeat, state.GetProperty("heartbeatId").GetInt32());
            Assert.Equal(GameCommands.HeartbeatAnswer, state.GetProperty("heartbeatAnswerId").GetInt32());
            var clients = state.GetProperty("clients").EnumerateArray().ToList();
            Assert.Equal(2, clients.Count);
            Assert.Equal("alice", clients[0].GetProperty("name").GetString());
            Assert.False(clients[1].TryGetProperty("name", out _));

            var frames = (await ControlAsync(HttpMethod.Get, "/_game/frames")).EnumerateArray().ToList();
            Assert.Equal([GameCommands.LoginRequest, GameCommands.Ping], frames.Select(f => (ushort)f.GetProperty("command").GetInt32()));
            Assert.Equal("x", _f.Protocol.Decode("Ping", frames[1].GetProperty("body").GetBytesFromBase64())["text"]);

            // A push by hand also reaches clients that have not logged in, unlike chat and the
            // timed pushes.
            var pushed = await ControlAsync(HttpMethod.Post, "/_game/push", """{ "notice": "维护通知" }""");
            Assert.Equal(2, pushed.GetProperty("clients").GetInt32());
            foreach (var client in new[] { alice, stranger })
                Assert.Equal("维护通知", _f.Protocol.Decode("ServerPush", await client.ExpectAsync(GameCommands.ServerPush))["notice"]);

            // AQID is Base64 for the bytes 1, 2, 3. The count sends the frame three times to each
            // client, and the id 40000 lies above the signed 16-bit range.
            await ControlAsync(HttpMethod.Post, "/_game/push", """{ "command": 40000, "body": "AQID", "count": 3 }""");
            for (var i = 0; i < 3; i++)
                foreach (var client in new[] { alice, stranger })
                    Assert.Equal([1, 2, 3], await client.ExpectAsync(40000));
            await ControlAsync(HttpMethod.Post, "/_game/push", """{ "command": 9 }""");
            foreach (var client in new[] { alice, stranger }) Assert.Empty(await client.ExpectAsync(9));

            Assert.Equal(2, (await ControlAsync(HttpMethod.Delete, "/_game/clients")).GetProperty("clients").GetInt32());
            Assert.True(await alice.ClosedAsync());
            Assert.True(await stranger.ClosedAsync());
            await ContentTests.WaitFor(() => _f.Server.Game.Clients.Count == 0);
        }
    }
}
