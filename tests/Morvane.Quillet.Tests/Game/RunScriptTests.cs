using System.Diagnostics;

namespace Morvane.Quillet.Tests.Game;

/// <summary>
/// The README's command on a machine without a display: ./run.sh plays the phone's first start by itself under a
/// virtual display (build, publish, dev server, package, extraction, alert, patch, login, hall), keeps a picture of
/// each stage and ends with code 0 once the hall is shown.
/// </summary>
public sealed class RunScriptTests : IDisposable
{
    readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("run-script-");

    public void Dispose() => _home.Delete(true);

    [Fact]
    public async Task Run_sh_without_a_display_plays_to_the_hall_and_writes_the_stage_screenshots()
    {
        var root = Path.GetDirectoryName(SamplePackage.GameFolder)!;
        var psi = new ProcessStartInfo("bash", ["run.sh"])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The player's store goes to a folder of its own, so the run signs in as a new player.
        psi.Environment["XDG_DATA_HOME"] = _home.FullName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(12)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("run.sh did not end: " + await stdout + await stderr);
        }
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("The hall was reached; the screenshots are in ", output);
        var shots = Directory.GetFiles(Path.Combine(root, "out", "shots")).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["01-logo.png", "02-extraction.png", "03-configuration.png", "04-alert.png", "05-patch.png", "06-Btn_enter.png", "07-HallUI.png"], shots);
    }
}
