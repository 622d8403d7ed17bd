using System.Diagnostics;

namespace Morvane.Engine.Tests.Render;

/// <summary>
/// Base of tests that run the real executable in a window on a virtual display. A child process, because a process
/// can only ever hold one Raylib window. Each test gets its own scratch folder.
/// </summary>
public abstract class WindowTest : IDisposable
{
    readonly VirtualDisplay _display = new();

    protected DirectoryInfo Dir { get; } = Directory.CreateTempSubdirectory("window");

    protected (int Code, string Out) RunVantoro(params string[] args) => Run(_display, Dir.FullName, args);

    protected (int Code, string Out) RunProgram(string dllName, params string[] args) =>
        RunProgram(_display, Dir.FullName, dllName, new Dictionary<string, string>(), args);

    public virtual void Dispose()
    {
        _display.Dispose();
        Dir.Delete(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the executable on a display and collects its exit code and output.</summary>
    public static (int Code, string Out) Run(VirtualDisplay display, string workDir, params string[] args) =>
        Run(display, workDir, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run(VirtualDisplay, string, string[])"/>, with variables added to the child's environment.</summary>
    public static (int Code, string Out) Run(VirtualDisplay display, string workDir, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunProgram(display, workDir, "Vantoro.dll", environment, args);

    /// <summary>Runs a program built beside the tests (a child of the test project) on a display.</summary>
    public static (int Code, string Out) RunProgram(VirtualDisplay display, string workDir, string dllName, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, dllName);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{dllName} did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
