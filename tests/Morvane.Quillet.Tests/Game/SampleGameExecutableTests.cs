using System.Collections.Concurrent;
using System.Diagnostics;
using Vantoro.DevServer;
using Vantoro.Protocol;

namespace Morvane.Quillet.Tests.Game;

/// <summary>
/// The sample game's online login through the real executable (headless, on the wall clock, so the server's
/// answers come within the game's own waits): the scripts register the protocol descriptions, connect to the
/// login port of config.t, sign in and open the hall with the server's player.
/// </summary>
public sealed class SampleGameExecutableTests : IClassFixture<SamplePackage>, IClassFixture<SampleGameServer>, IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sample-exe-");
    readonly SamplePackage _package;
    readonly SampleGameServer _server;

    public SampleGameExecutableTests(SamplePackage package, SampleGameServer server)
    {
        _package = package;
        _server = server;
    }

    public void Dispose() => _dir.Delete(true);

    [Theory]
    [InlineData(null)] // whole frames
    [InlineData(3)]    // every frame in pieces of 1 to 3 bytes, each written on its own
    public void The_scripts_log_in_on_the_game_server_and_open_the_hall_with_the_servers_player(int? pieces)
    {
        _server.Game.Faults = new GameFaults { Pieces = pieces };
        var data = Path.Combine(_dir.FullName, "data");
        _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        SampleGameServer.PointLoginAt(Path.Combine(data, "StreamingAssets"), _server.Game.Port);
        // Each run its own player, so the coins are the server's start coins.
        var name = pieces is null ? "测试勇者" : "碎片勇者";
        var psi = Core.ExecutableTests.StartInfo("--headless", "--realtime", "--platform", "desktop", "--data", data, "--frames", "3000");
        psi.Environment["VANTORO_SHOW"] = "hall";
        psi.Environment["VANTORO_NAME"] = name;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store");
        var expected = $"hall window started: {name}, 1区 晨曦之城, coins {GameServer.StartCoins}, level 1, online";
        var (found, output) = Startup.StartupExecutableTests.Watch(psi, line => line.Contains(expected, StringComparison.Ordinal), (_, _) => { });
        Assert.True(found, output);
        Assert.Contains("Net: connecting to 127.0.0.1:" + _server.Game.Port, output);
        Assert.Contains($"online: logged in, coins {GameServer.StartCoins}, level 1", output);
        Assert.DoesNotContain("[Error]", output);
        Assert.Contains(_server.Game.Frames, f => f.Command == 1001 && Vantoro.Protocol.LoginRequest.Parser.ParseFrom(f.Body).Name == name);
    }

    [Fact]
    public void Through_the_executable_chat_goes_both_ways_and_a_silent_server_brings_the_alert_whose_retry_signs_in_again()
    {
        _server.Game.Faults = new GameFaults();
        var data = Path.Combine(_dir.FullName, "data");
        _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        SampleGameServer.PointLoginAt(Path.Combine(data, "StreamingAssets"), _server.Game.Port);
        // The second player is in before the game, so the game's first line reaches it.
        using var second = new RawGameClient(_server.Game.Port);
        second.Send(1001, new LoginRequest { Name = "星河旅人", Server = "1区 晨曦之城" });
        Assert.Equal(0, second.Expect(1002, LoginResult.Parser).Code);

        const string name = "远方勇者";
        var psi = Core.ExecutableTests.StartInfo("--headless", "--realtime", "--platform", "desktop", "--data", data, "--frames", "100000",
            "--tap-when", "Btn_retry");
        psi.Environment["VANTORO_SHOW"] = "hall";
        psi.Environment["VANTORO_NAME"] = name;
        psi.Environment["VANTORO_SAY"] = "你好，城市";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store");
        using var game = new Lines(psi);

        // ---- chat: the game's line reaches the second player, and the second player's line reaches the game ----
        game.WaitFor($"hall window started: {name}, 1区 晨曦之城");
        var heard = second.Expect(1102, ChatMessage.Parser, m => m.Name == name);
        Assert.Equal("你好，城市", heard.Text);
        second.Send(1101, new ChatSend { Text = "欢迎" });
        game.WaitFor("chat: 星河旅人: 欢迎");

        // ---- the server stops answering heart-beats: six silent periods on the wall clock bring the alert ----
        _server.Game.Faults = new GameFaults { NoHeartbeat = true };
        var silentFrom = Stopwatch.StartNew();
        game.WaitFor("net alert: 服务器长时间没有响应（代码 34）");
        Assert.InRange(silentFrom.Elapsed.TotalSeconds, 12, 60);
        _server.Game.Faults = new GameFaults();

        // ---- --tap-when presses 重新连接: a new connection, the same player signed in again ----
        game.WaitFor("Tap: ");
        game.WaitFor("online: logged in, coins ");
        Assert.Equal(2, game.Count(l => l.Contains("online: login " + name, StringComparison.Ordinal)));
        second.Send(1101, new ChatSend { Text = "欢迎回来" });
        game.WaitFor("chat: 星河旅人: 欢迎回来");
        Assert.DoesNotContain(game.All(), l => l.StartsWith("[Error]", StringComparison.Ordinal) && !l.Contains("心跳", StringComparison.Ordinal)
            && !l.Contains("Socket", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("android", @"settings device: 本机：\S.* · 模拟安卓 · 933×525$", "tip: " + Vantoro.AndroidStandIn.ShareAnswer)]
    [InlineData("desktop", "settings device: 本机：桌面版，无设备信息$", "tip: 桌面版没有分享，请在手机上分享")]
    public void The_settings_popup_shows_the_device_line_and_the_share_tip_the_platform_answers(string platform, string deviceLine, string tip)
    {
        var data = Path.Combine(_dir.FullName, "data");
        _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        // A phone's package is the archive, read only through the URL loader, and extracts into the persistent folder.
        var dataArg = platform == "android" ? Path.Combine(_package.Folder, "Vantoro.apk") : data;
        var psi = Core.ExecutableTests.StartInfo("--headless", "--platform", platform, "--data", dataArg,
            "--persistent", Path.Combine(_dir.FullName, "persistent"), "--frames", "100000", "--tap-when", "Btn_share");
        psi.Environment["VANTORO_SHOW"] = "settings";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store");
        using var game = new Lines(psi);

        game.WaitFor("settings device: ");
        Assert.Matches(deviceLine, game.All()[^1]);
        game.WaitFor("Tap: Btn_share at (");
        game.WaitFor(tip);
        if (platform == "android")
        {
            // The stand-in answered under the call's id through "GameManager", then released it.
            game.WaitFor("CallbackFunction Success.1");
            Assert.Contains(game.All(), l => l.EndsWith("CallFunction Success.com.morvane.vantoro.Share,shareText", StringComparison.Ordinal));
        }
        else Assert.DoesNotContain(game.All(), l => l.Contains("CallFunction Start com.morvane.vantoro.Share", StringComparison.Ordinal));
        Assert.DoesNotContain(game.All(), l => l.Contains("Function Error", StringComparison.Ordinal) || l.Contains("SendMessage", StringComparison.Ordinal));
    }

    /// <summary>The executable's output lines as they come, waited on one after the other.</summary>
    sealed class Lines : IDisposable
    {
        readonly Process _p;
        readonly BlockingCollection<string> _queue = new();
        readonly List<string> _seen = new();

        public Lines(ProcessStartInfo psi)
        {
            _p = new Process { StartInfo = psi };
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) _queue.Add(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) _queue.Add(e.Data); };
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        /// <summary>Reads on until a line contains <paramref name="text"/> (two minutes at most).</summary>
        public void WaitFor(string text)
        {
            var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            while (DateTime.UtcNow < until)
            {
                if (!_queue.TryTake(out var line, TimeSpan.FromMilliseconds(200))) continue;
                _seen.Add(line);
                if (line.Contains(text, StringComparison.Ordinal)) return;
            }
            Assert.Fail($"no line with \"{text}\" came:\n" + string.Join("\n", _seen));
        }

        public int Count(Func<string, bool> match) => _seen.Count(match);

        public IReadOnlyList<string> All() => _seen;

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
            _p.Dispose();
            _queue.Dispose();
        }
    }
}
