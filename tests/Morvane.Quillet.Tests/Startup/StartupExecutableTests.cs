using System.Diagnostics;
using System.Security.Cryptography;
using Vantoro.DevServer;
using Vantoro.Pack;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>
/// The sample game's start through the real executable, headless: built by the packer, served by the dev server.
/// A headless run's frames take no wall-clock time, so the run is watched until the scripts' Main reports (with a
/// generous limit) and then ended.
/// </summary>
public sealed partial class StartupExecutableTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("vantoro-start-").FullName;

    static string SampleGame => Game.SamplePackage.GameFolder;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    string P(params string[] parts) => Path.Combine([_root, .. parts]);

    /// <summary>Runs the executable until a line of its output contains <paramref name="until"/> (then ends it), or it exits.</summary>
    static (bool Found, string Output) RunUntil(string until, params string[] args) =>
        Watch(line => line.Contains(until, StringComparison.Ordinal), args, (_, _) => { });

    /// <summary>
    /// Starts the executable, waits (3 minutes at most) for a line that <paramref name="until"/> accepts or its exit,
    /// hands the process to <paramref name="then"/> with whether the line came, and ends the process tree.
    /// </summary>
    static (bool Found, string Output) Watch(Func<string, bool> until, string[] args, Action<Process, bool> then) =>
        Watch(Core.ExecutableTests.StartInfo(args), until, then);

    /// <summary>The same for a prepared start (its own environment, say).</summary>
    internal static (bool Found, string Output) Watch(ProcessStartInfo psi, Func<string, bool> until, Action<Process, bool> then)
    {
        var output = new System.Text.StringBuilder();
        using var found = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
            if (until(line)) found.Set();
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var ended = Task.Run(() => p.WaitForExit());
        WaitHandle.WaitAny([found.WaitHandle, ((IAsyncResult)ended).AsyncWaitHandle], TimeSpan.FromMinutes(3));
        then(p, found.IsSet);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        lock (output) return (found.IsSet, output.ToString());
    }

    static Dictionary<string, string[]> FileList(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToDictionary(f => f[0]);

    static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));

    [Fact]
    public void A_first_start_on_Android_extracts_the_package_applies_the_newer_release_and_runs_the_scripts()
    {
        var content = P("content");
        new PackBuilder(SampleGame, TextWriter.Null).Publish(content, "1.0.1");
        using var server = new DevServer();
        server.Start(new DevServerOptions { ContentRoot = content });
        var package = P("package");
        new PackBuilder(SampleGame, TextWriter.Null).Build(package, "1.0.0", null, server.ConfigUrl, "2020,1,1");
        var persistent = P("persistent");

        var (found, output) = RunUntil("Vantoro sample game: Main, resources 1.0.1",
            "--headless", "--platform", "android", "--data", Path.Combine(package, "Vantoro.apk"), "--persistent", persistent,
            "--auto-confirm", "--frames", "50000000");
        Assert.True(found, output);
        Assert.Contains("开始初始化资源...", output);
        Assert.Contains("Alert:auto-confirm", output);

        var save = Path.Combine(persistent, "Vantoro");
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(save, "ver.t")));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(save, "packagever.t")));
        var released = ReleasedList(content);
        Assert.Equal(released, File.ReadAllText(Path.Combine(save, "files.t")));

        // Exactly the files whose digest changed came down, with the release's digest; the rest stays in the package.
        var before = FileList(File.ReadAllText(Path.Combine(package, "files.t")));
        var changed = FileList(released).Values.Where(f => !before.TryGetValue(f[0], out var old) || old[1] != f[1]).ToList();
        Assert.Contains(changed, f => f[0] == "res/dongtai/loadingscene/logo.bundle");
        foreach (var f in changed) Assert.Equal(f[1], Md5(Path.Combine(save, f[0])));
        var resFiles = Directory.GetFiles(Path.Combine(save, "res"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(save, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(changed.Select(f => f[0]).Where(p => p.StartsWith("res/", StringComparison.Ordinal)).Order(StringComparer.Ordinal), resFiles);

        // The extraction unpacked the configuration archives and removed them.
        Assert.True(File.Exists(Path.Combine(save, "src", "config", "battleSkill", "skill_1001.json")));
        Assert.Empty(Directory.GetFiles(Path.Combine(save, "src"), "*.zip", SearchOption.AllDirectories));
        Assert.Contains(server.ConfigQueries, q => q is { PackageName: "vantoro_dev", PackageVer: "1.0.0", ResVersion: "1.0.0" });
    }

    [Fact]
    public void A_desktop_start_needs_no_server_and_runs_the_scripts_of_the_package()
    {
        var data = P("data");
        new PackBuilder(SampleGame, TextWriter.Null).Build(Path.Combine(data, "StreamingAssets"), null, null);
        var (found, output) = RunUntil("Vantoro sample game: Main, resources 1.0.0",
            "--headless", "--platform", "desktop", "--data", data, "--frames", "50000000");
        Assert.True(found, output);
        Assert.Contains("LoginType 1.", output);
        Assert.DoesNotContain("Error", output);
        Assert.False(File.Exists(Path.Combine(data, "StreamingAssets", "packagever.t")));
    }
}
