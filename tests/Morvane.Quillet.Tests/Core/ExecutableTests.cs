using System.Diagnostics;

namespace Morvane.Quillet.Tests.Core;

/// <summary>The real executable, run as a child process.</summary>
public sealed class ExecutableTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("vantoro-exe-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    sealed record Run(int ExitCode, string Out, string Err);

    /// <summary>How to start the executable with <paramref name="args"/>, its output redirected.</summary>
    internal static ProcessStartInfo StartInfo(params string[] args)
    {
        // The test build places the executable beside the tests.
        var exe = Path.Combine(AppContext.BaseDirectory, "Vantoro.dll");
        Assert.True(File.Exists(exe), exe);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static Run Start(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the executable did not end");
        }
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_headless_run_starts_the_application_and_its_log_reaches_the_days_file()
    {
        var data = Path.Combine(_root, "data");
        var logDir = Path.Combine(data, "StreamingAssets", "log");
        Directory.CreateDirectory(logDir);
        var run = Start("--headless", "--frames", "120", "--data", data);
        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Contains($"   GameApp Init: Vantoro 0.0.1 on {Morvane.Engine.Application.HostPlatform}, writable folder {data}/StreamingAssets/", run.Out);
        var file = Assert.Single(Directory.GetFiles(logDir));
        Assert.Matches(@"^\[Log\]\[[^\]]+\]:GameApp Init: Vantoro 0\.0\.1 ", File.ReadAllText(file));
    }

    [Fact]
    public void Emulated_android_writes_below_the_persistent_folder_and_keeps_plain_lines_on_the_console()
    {
        var data = Path.Combine(_root, "data");
        var persistent = Path.Combine(_root, "dir2");
        var logDir = Path.Combine(persistent, "Vantoro", "log");
        Directory.CreateDirectory(logDir);
        var run = Start("--headless", "--frames", "10", "--data", data, "--platform", "android", "--persistent", persistent);
        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Contains($"GameApp Init: Vantoro 0.0.1 on Android, writable folder {persistent}/Vantoro/", run.Out);
        Assert.Empty(Directory.GetFiles(logDir));
    }

    [Theory]
    [InlineData("Gallery", 0)]
    [InlineData("NoSuchScene", 1)]
    public void A_named_scene_opens_instead_of_the_first_scene(string scene, int exitCode)
    {
        var run = Start("--headless", "--frames", "5", "--data", Path.Combine(_root, "data"), "--scene", scene);
        Assert.True(run.ExitCode == exitCode, run.Err);
        Assert.DoesNotContain("GameApp Init", run.Out);
    }
}
