/*
 * Starts Vantoro.dll from the test output folder through dotnet and returns its exit code with
 * standard output followed by standard error.
 */
using System.Diagnostics;

namespace Morvane.Engine.Tests.Render;

/// <summary>Runs the real executable on a display and collects its exit code and output.</summary>
public static class VantoroProcess
{
    public static (int Code, string Out) Run(VirtualDisplay display, string workDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vantoro.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs, since a full pipe that nobody empties would
        // block it until the two-minute limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("Vantoro did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
