using System.IO.Compression;
using Vantoro.DevServer;
using Vantoro.Pack;
using Xunit.Abstractions;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>
/// The patch through the real executable as a player meets it: a 1.0.0 package on an emulated Android phone, the
/// dev server at 1.0.1 whose scripts differ, the alert's confirm button tapped through the engine's pointer input
/// ("--tap-when"), with the server failing, cutting and slowing answers, and with the client killed mid-patch.
/// </summary>
public sealed partial class StartupExecutableTests
{
    readonly ITestOutputHelper _log;

    public StartupExecutableTests(ITestOutputHelper log) => _log = log;

    const string NewScriptsMarker = "Vantoro sample game: scripts 1.0.1";
    const string MainAt101 = "Vantoro sample game: Main, resources 1.0.1";
    const string Logo = "/res/dongtai/loadingscene/logo.bundle";

    /// <summary>
    /// Publishes 1.0.1 from a copy of the sample game whose Main prints <see cref="NewScriptsMarker"/> and whose
    /// other script folders differ too, so the patch carries several files.
    /// </summary>
    string PublishNewerScripts()
    {
        var game = P("game-1.0.1");
        foreach (var file in Directory.GetFiles(SampleGame, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(game, Path.GetRelativePath(SampleGame, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var main = Path.Combine(game, "src", "main.lua");
        var text = File.ReadAllText(main);
        Assert.DoesNotContain(NewScriptsMarker, text);
        File.WriteAllText(main, text.Replace("function Main()\n", "function Main()\n    print(\"" + NewScriptsMarker + "\")\n", StringComparison.Ordinal));
        Assert.Contains(NewScriptsMarker, File.ReadAllText(main));
        foreach (var script in new[] { "common/tips.lua", "scene/hall.lua", "ui/notice.lua" })
        {
            var path = Path.Combine(game, "src", script);
            File.WriteAllText(path, "local release = \"1.0.1\"\n" + File.ReadAllText(path));
        }
        var content = P("content");
        new PackBuilder(game, TextWriter.Null).Publish(content, "1.0.1");
        return content;
    }

    /// <summary>The 1.0.0 package (the repository's sample game) asking <paramref name="server"/> for its configuration.</summary>
    string BuildPackage(DevServer server)
    {
        var package = P("package");
        new PackBuilder(SampleGame, TextWriter.Null).Build(package, "1.0.0", null, server.ConfigUrl, "2020,1,1");
        return package;
    }

    static string[] PhoneArgs(string package, string persistent) =>
        ["--headless", "--platform", "android", "--data", Path.Combine(package, "Vantoro.apk"), "--persistent", persistent,
         "--tap-when", "Btn_confrim", "--frames", "50000000"];

    /// <summary>The files.t inside a release's files.zip.</summary>
    static string ReleasedList(string content)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(content, "files.zip"));
        using var reader = new StreamReader(zip.GetEntry("files.t")!.Open());
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The writable folder holds the release and nothing half-done: ver.t and files.t are the release's, every
    /// listed file there has its listed digest, every file the release changed is there (archives unpacked and
    /// gone), no staging folder or ".tmp" file is left, and no ".tmp" was copied into place.
    /// </summary>
    void AssertReleaseApplied(string content, string package, string persistent)
    {
        var save = Path.Combine(persistent, "Vantoro");
        var released = ReleasedList(content);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(save, "ver.t")));
        Assert.Equal(released, File.ReadAllText(Path.Combine(save, "files.t")));
        var before = FileList(File.ReadAllText(Path.Combine(package, "files.t")));
        var changed = 0;
        foreach (var f in FileList(released).Values)
        {
            var local = Path.Combine(save, f[0]);
            bool isArchive = f[0].EndsWith(".zip", StringComparison.Ordinal);
            if (File.Exists(local))
            {
                Assert.False(isArchive, f[0] + " was left packed");
                Assert.True(f[1] == Md5(local), $"{f[0]} does not have the listed digest ({new FileInfo(local).Length} of {f[2]} bytes)");
            }
            else if (!isArchive && f[3] != "1" && (!before.TryGetValue(f[0], out var old) || old[1] != f[1]))
                Assert.Fail(f[0] + " changed in the release but is not in the writable folder");
            if (!before.TryGetValue(f[0], out var was) || was[1] != f[1]) changed++;
        }
        Assert.True(changed >= 5, $"the release changed only {changed} files");
        Assert.False(Directory.Exists(Path.Combine(save, "temp")), "the staging folder is left");
        Assert.Empty(Directory.GetFiles(save, "*.tmp", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(save, "applying")));
    }

    [Fact]
    public void A_tap_on_the_alerts_confirm_button_patches_to_the_newer_scripts_and_runs_them()
    {
        var content = PublishNewerScripts();
        using var server = new DevServer();
        server.Start(new DevServerOptions { ContentRoot = content });
        var package = BuildPackage(server);
        var persistent = P("persistent");

        var (found, output) = RunUntil(MainAt101, PhoneArgs(package, persistent));
        Assert.True(found, output);
        Assert.DoesNotContain("Alert:auto-confirm", output);
        // The tap came when the alert showed; the patch followed it, and Main ran the release's scripts.
        int tap = output.IndexOf("Tap: Btn_confrim at (", StringComparison.Ordinal);
        Assert.True(tap >= 0, output);
        // The patch logs one line as it starts, none per file.
        Assert.DoesNotContain("DownloadUpdateFiles:", output[..tap]);
        Assert.Contains("DownloadUpdateFiles:", output[tap..]);
        Assert.DoesNotContain("Download Item Success:" + server.CdnUrl + Logo, output);
        Assert.Contains(server.Requests, r => r is { Method: "GET", Path: Logo, Outcome: "ok" });
        Assert.Contains(NewScriptsMarker, output[tap..]);
        AssertReleaseApplied(content, package, persistent);
    }

    [Fact]
    public void The_patch_completes_intact_through_failed_cut_wrong_length_and_slow_answers()
    {
        var content = PublishNewerScripts();
        using var server = new DevServer();
        var logoSize = new FileInfo(Path.Combine(content, Logo.TrimStart('/'))).Length;
        var sceneSize = new FileInfo(Path.Combine(content, "src/code/scene.bytes")).Length;
        FaultRule[] rules =
        [
            new() { Path = "/ver.t", Count = 1, Drop = true },
            new() { Path = "/files.zip", Count = 1, Status = 500 },
            new() { Path = "/files.zip", Count = 1, Drop = true },
            new() { Path = Logo, Method = "GET", Count = 1, Status = 500 },
            new() { Path = Logo, Method = "GET", Count = 1, Drop = true },
            new() { Path = Logo, Method = "GET", Count = 1, CutAfter = 1000 },
            // A body that is whole by its announced length but short of the file: only the digest tells.
            new() { Path = Logo, Method = "GET", Count = 1, ContentLength = logoSize - 100 },
            // More announced than sent: the connection closes early.
            new() { Path = "/src/code/scene.bytes", Method = "GET", Count = 1, ContentLength = sceneSize + 500 },
            new() { Path = "/src/code/ui.bytes", BytesPerSecond = 4000 },
        ];
        server.Start(new DevServerOptions { ContentRoot = content, Faults = rules });
        var package = BuildPackage(server);
        var persistent = P("persistent");

        var (found, output) = RunUntil(MainAt101, PhoneArgs(package, persistent));
        Assert.True(found, output);
        Assert.Contains(NewScriptsMarker, output);
        foreach (var rule in server.Faults.Rules.Where(r => r.Count is not null))
            Assert.True(rule.Hits == rule.Count, $"the fault for {rule.Path} hit {rule.Hits} of {rule.Count} requests\n{output}");
        Assert.Contains(server.Requests, r => r.Path == "/src/code/ui.bytes" && r.Fault is not null && r.Outcome == "ok");
        Assert.Contains("Download Item Error:md5 != ", output);
        AssertReleaseApplied(content, package, persistent);
    }

    [Fact]
    public void A_client_killed_at_random_moments_of_the_patch_completes_it_intact_at_the_next_start()
    {
        var content = PublishNewerScripts();
        using var server = new DevServer();
        // The patch takes several seconds, spread over its files (the bundle first, then the scripts), so the kills
        // land in different parts of it; the last script alone takes longer than the longest wait before a kill.
        server.Start(new DevServerOptions
        {
            ContentRoot = content,
            Faults = [new() { Prefix = "/res/", BytesPerSecond = 24000 }, new() { Prefix = "/src/", BytesPerSecond = 2000 }],
        });
        var package = BuildPackage(server);
        var persistent = P("persistent");
        var args = PhoneArgs(package, persistent);

        int seed = Environment.GetEnvironmentVariable("VANTORO_KILL_SEED") is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : Random.Shared.Next();
        var random = new Random(seed);
        var log = new System.Text.StringBuilder($"seed {seed} (VANTORO_KILL_SEED repeats it)\n");
        for (int run = 0; run < 10; run++)
        {
            int delay = random.Next(0, 3000);
            // A run that finds nothing left to patch (should the kills have let it complete) reaches Main instead.
            var (killed, output) = RunAndKill(line => line.Contains("Tap: Btn_confrim", StringComparison.Ordinal) || line.Contains(MainAt101, StringComparison.Ordinal), delay, args);
            var staged = Path.Combine(persistent, "Vantoro", "temp");
            log.Append($"run {run}: kill {delay} ms after the tap: {(killed ? "killed" : "not killed")}")
                .Append(output.Contains(MainAt101, StringComparison.Ordinal) ? " after Main" : "")
                .Append(", staged: ")
                .AppendLine(Directory.Exists(staged)
                    ? string.Join(" ", Directory.GetFiles(staged, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(staged, f)).Order(StringComparer.Ordinal))
                    : "nothing");
            Assert.True(killed || output.Contains(MainAt101, StringComparison.Ordinal), log + output);
        }
        _log.WriteLine(log.ToString());

        var (found, last) = RunUntil(MainAt101, args);
        Assert.True(found, log + last);
        Assert.Contains(NewScriptsMarker, last);
        AssertReleaseApplied(content, package, persistent);
    }

    /// <summary>
    /// Runs the executable until a line that <paramref name="trigger"/> accepts, then kills its process tree
    /// <paramref name="delayMs"/> later. True when it was killed; false when it never showed the line (or ended first).
    /// </summary>
    static (bool Killed, string Output) RunAndKill(Func<string, bool> trigger, int delayMs, params string[] args)
    {
        bool killed = false;
        var (_, output) = Watch(trigger, args, (process, found) =>
        {
            if (!found || process.WaitForExit(delayMs)) return;
            process.Kill(entireProcessTree: true);
            killed = true;
        });
        return (killed, output);
    }
}
