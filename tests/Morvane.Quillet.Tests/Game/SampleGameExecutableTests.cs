using Vantoro.DevServer;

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
}
