/*
 * Runs the server executable as a child process and judges it by its printed lines, its answers
 * over the network and its exit code. RunToEnd serves the runs that must stop by themselves: 2 is
 * expected for bad arguments or unreadable input files, 1 for a missing content folder or a port
 * already in use. The long test starts the process itself, learns the addresses from the printed
 * lines, talks to both servers and then ends the process with a signal, expecting 0. Input files
 * are written to the scratch folder of a Release that lives as long as one test case.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vantoro.DevServer.Tests;

/// <summary>The executable as a developer runs it.</summary>
public sealed partial class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// Release, disposed when the case ends.
    /// </summary>
    readonly Release _release = new();

    public void Dispose() => _release.Dispose();

    /// <summary>
    /// Runs the server's dll from the test output folder through the dotnet host: the one named by
    /// DOTNET_HOST_PATH if that is set, otherwise the one found on the PATH. ArgumentList passes
    /// each argument whole, so paths with spaces need no quoting.
    /// </summary>
    static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantoro.DevServer.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Both streams are read while the process runs, because a child that fills an unread pipe
    /// blocks and would never exit. Use it only for runs expected to end: after 60 seconds the
    /// process is killed and the test fails.
    /// </summary>
    static (int Code, string Out, string Err) RunToEnd(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("the server did not exit");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Group 1 is the base address with its final slash, group 2 the configuration address.
    /// </summary>
    [GeneratedRegex(@"^content: (http://127\.0\.0\.1:\d+/) config: (http://127\.0\.0\.1:\d+/config)$")]
    private static partial Regex BannerLine();

    /// <summary>
    /// Group 1 is the game port, groups 2 and 3 the two heart-beat ids in the order given on the
    /// command line.
    /// </summary>
    [GeneratedRegex(@"^game: 127\.0\.0\.1:(\d+) \(heart-beat (\d+) -> (\d+)\)$")]
    private static partial Regex GameLine();

    /// <summary>
    /// The steps depend on each other: the ports come from the printed lines, the one-time fault
    /// must be used up before the version can be read, and the log is searched only after the
    /// requests that fill it.
    /// </summary>
    [Fact]
    public async Task It_serves_the_release_with_settings_and_faults_from_files_until_stopped()
    {
        var settings = Path.Combine(_release.Scratch, "settings.json");
        File.WriteAllText(settings, """{ "login_port": 9100, "show_update_window": 0 }""");
        var faults = Path.Combine(_release.Scratch, "faults.json");
        File.WriteAllText(faults, """[ { "path": "/ver.t", "count": 1, "status": 500 } ]""");
        var gameFaults = Path.Combine(_release.Scratch, "game-faults.json");
        File.WriteAllText(gameFaults, """{ "closeAfterFrames": 1 }""");

        // Port 0 lets the system pick free ports, so parallel runs do not collide; the real
        // numbers are read from the output below.
        using var process = Process.Start(StartInfo("--content", _release.Root, "--port", "0",
            "--config-settings", settings, "--faults", faults, "--game-port", "0", "--heartbeat-ids", "5,6",
            "--push-every", "0", "--game-faults", gameFaults))!;
        // Output arrives on other threads; the blocking collection hands it over and lets the test
        // wait with a time limit. A null Data marks the end of the stream and is not a line.
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        try
        {
            // Lines before the banner are skipped, but the game line must come directly after it.
            Match banner;
            do
            {
                Assert.True(lines.TryTake(out var line, TimeSpan.FromSeconds(60)), "no address printed");
                banner = BannerLine().Match(line!);
            } while (!banner.Success);
            var baseUrl = banner.Groups[1].Value;
            Assert.Equal(baseUrl + "config", banner.Groups[2].Value);
            Assert.True(lines.TryTake(out var gameLine, TimeSpan.FromSeconds(60)), "no game address printed");
            var game = GameLine().Match(gameLine!);
            Assert.True(game.Success, gameLine);
            Assert.Equal(("5", "6"), (game.Groups[2].Value, game.Groups[3].Value));
            // A frame with the first id is answered by an empty frame with the second, which shows
            // that the ids given as 5,6 are in use.
            using (var player = await GameClient.ConnectAsync(int.Parse(game.Groups[1].Value)))
            {
                await player.SendAsync(5);
                Assert.Empty(await player.ExpectAsync(6));
                Assert.True(await player.ClosedAsync()); // the game fault from the file: closed after 1 frame
            }

            using var client = new HttpClient { BaseAddress = new Uri(baseUrl) };
            // The fault has a count of 1, so the first request gets 500 and the same request
            // afterwards gets the version.
            using (var failed = await client.GetAsync("/ver.t?v=1"))
                Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
            Assert.Equal("1.0.1", await client.GetStringAsync("/ver.t?v=1"));
            var answer = JsonDocument.Parse(await client.GetStringAsync("/config?package_name=c&package_ver=1.0.0&res_version=1.0.1")).RootElement;
            Assert.Equal(9100, answer.GetProperty("login_port").GetInt32());
            Assert.Equal(0, answer.GetProperty("show_update_window").GetInt32());
            Assert.Equal(baseUrl.TrimEnd('/'), answer.GetProperty("cdn_url").GetString());

            // Log lines can arrive later than the HTTP answers, so lines are collected until the
            // query line appears. The /ver.t requests were finished before that query, so their
            // lines are looked for among those already seen.
            var seen = new List<string>();
            while (!seen.Any(l => l.StartsWith("config query:", StringComparison.Ordinal)))
            {
                Assert.True(lines.TryTake(out var line, TimeSpan.FromSeconds(60)), "no query logged: " + string.Join("\n", seen));
                seen.Add(line!);
            }
            Assert.Contains(seen, l => l.Contains("/ver.t?v=1") && l.Contains("500"));
            Assert.Contains("config query: package_name=\"c\" package_ver=\"1.0.0\" res_version=\"1.0.1\"", seen);

            // Process.Kill would end the server by force; the kill command sends SIGTERM, which
            // the server must handle by shutting down and returning 0.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) kill.WaitForExit();
            Assert.True(process.WaitForExit(60_000), "SIGTERM did not stop the server");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process only when a step above failed; without it the server
            // would outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>
    /// Each case is refused before the server settles down to serve, otherwise RunToEnd would time
    /// out. They cover a missing option, a missing value, text for a number, an unknown option,
    /// numbers out of range (70000 is above the highest port, 65535) and files that do not exist.
    /// </summary>
    [Theory]
    [InlineData("--port", "0")]                                    // no --content
    [InlineData("--content")]                                      // no value
    [InlineData("--content", ".", "--port", "http")]
    [InlineData("--content", ".", "--port", "70000")]
    [InlineData("--content", ".", "--verbose")]
    [InlineData("--content", ".", "--faults", "/nonexistent/faults.json")]
    [InlineData("--content", ".", "--game-port", "-1")]
    [InlineData("--content", ".", "--heartbeat-ids", "1")]
    [InlineData("--content", ".", "--heartbeat-ids", "1,70000")]
    [InlineData("--content", ".", "--push-every", "-1")]
    [InlineData("--content", ".", "--push-every", "soon")]
    [InlineData("--content", ".", "--game-faults", "/nonexistent/faults.json")]
    public void Bad_arguments_print_the_usage_and_exit_2(params string[] args)
    {
        var (code, _, err) = RunToEnd(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Vantoro.DevServer --content DIR", err);
    }

    /// <summary>
    /// Each run has one bad file, and the message must point to it: the misspelt member, the kind
    /// of file, or the member with the refused value. The exit code is 2, as for bad arguments.
    /// </summary>
    [Fact]
    public void Bad_settings_or_fault_files_name_the_problem()
    {
        var faults = Path.Combine(_release.Scratch, "faults.json");
        File.WriteAllText(faults, """{ "path": "/ver.t", "staus": 500 }""");
        var (code, _, err) = RunToEnd("--content", _release.Root, "--port", "0", "--faults", faults);
        Assert.Equal(2, code);
        Assert.Contains("staus", err);

        var settings = Path.Combine(_release.Scratch, "settings.json");
        File.WriteAllText(settings, """{ "login_port": "x" }""");
        (code, _, err) = RunToEnd("--content", _release.Root, "--port", "0", "--config-settings", settings);
        Assert.Equal(2, code);
        Assert.Contains("configuration settings", err);

        var gameFaults = Path.Combine(_release.Scratch, "game-faults.json");
        File.WriteAllText(gameFaults, """{ "pieces": 0 }""");
        (code, _, err) = RunToEnd("--content", _release.Root, "--port", "0", "--game-faults", gameFaults);
        Assert.Equal(2, code);
        Assert.Contains("\"pieces\"", err);
    }

    /// <summary>
    /// The server in this process holds both its ports until the method ends. Each later run
    /// clashes on just one of them and leaves the other at 0, so the failure can only come from the
    /// port being tested.
    /// </summary>
    [Fact]
    public void A_missing_folder_or_a_taken_port_exits_1()
    {
        var (code, _, err) = RunToEnd("--content", Path.Combine(_release.Scratch, "nothing"), "--port", "0");
        Assert.Equal(1, code);
        Assert.Contains("does not exist", err);

        using var taken = new DevServer();
        taken.Start(new DevServerOptions { ContentRoot = _release.Root });
        (code, _, err) = RunToEnd("--content", _release.Root, "--port", taken.Port.ToString(), "--game-port", "0");
        Assert.Equal(1, code);
        Assert.Contains("Error:", err);
        (code, _, err) = RunToEnd("--content", _release.Root, "--port", "0", "--game-port", taken.Game.Port.ToString());
        Assert.Equal(1, code);
        Assert.Contains("Error: the game port", err);
    }
}
