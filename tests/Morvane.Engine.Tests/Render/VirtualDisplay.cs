using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Morvane.Engine.Tests.Render;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, otherwise an Xvfb server started here on a free
/// display number and stopped on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    Process? _xvfb;

    public string Display { get; }

    public VirtualDisplay(int width = 1280, int height = 800)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        for (int n = 90; n < 190; n++)
        {
            ClearStale(n);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            };
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            if (p.HasExited) { p.Dispose(); continue; } // lost a race for this number
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) { Kill(p); throw new InvalidOperationException($"Xvfb :{n} did not open its socket"); }
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("No free display number for Xvfb");
    }

    /// <summary>A lock whose server is gone (killed, or the machine stopped) would hold its number for ever.</summary>
    static void ClearStale(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        try
        {
            if (!File.Exists(lockFile)) return;
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}")) return;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{n}");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Asks Xvfb to stop (so it removes its lock and socket), and kills it only if it does not.</summary>
    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                const int SIGTERM = 15;
                kill(p.Id, SIGTERM);
                if (!p.WaitForExit(5_000)) { p.Kill(); p.WaitForExit(10_000); }
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb is { } p) { _xvfb = null; Kill(p); }
    }
}
