using Morvane.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Morvane.Quillet.Tests;

/// <summary>
/// Base of runtime tests. The engine and the runtime's singletons are process-wide, so each test gets a fresh
/// headless deterministic engine, its own data and persistent folders, the real platform, empty settings and no
/// runtime singletons; afterwards the logger's writer is stopped and everything is forgotten again.
/// </summary>
public abstract class QuilletTest : IDisposable
{
    /// <summary>A folder of this test's own, removed afterwards.</summary>
    protected string Root { get; }

    protected string DataDir => Application.DataPath;

    protected string PersistentDir => Application.PersistentDataPath;

    readonly List<(LogLevel Level, string Text)> _log = new();

    /// <param name="backend">Where frames go instead of nowhere (a recording backend, for what the renderer sends).</param>
    protected QuilletTest(int width = 1334, int height = 750, Morvane.Engine.Rendering.IRenderBackend? backend = null)
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLogged;
        ResetRuntime();
        Root = Directory.CreateTempSubdirectory("quillet-test-").FullName;
        Application.Platform = Application.HostPlatform;
        Application.DataPath = Path.Combine(Root, "data");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Application.DataPath);
        Directory.CreateDirectory(Application.PersistentDataPath);
        // The stored settings too: test processes that run side by side must not share the user's store.
        StoredSettings.Location = Path.Combine(Root, "settings.dat");
        EngineHost.Start(new EngineOptions { Headless = true, Width = width, Height = height, Backend = backend });
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        EngineHost.Shutdown();
        ResetRuntime();
        EngineLog.WriteToConsole = true;
        Application.Platform = Application.HostPlatform;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n = 1) => EngineHost.Step(n);

    void OnLogged(LogLevel level, string text)
    {
        lock (_log) _log.Add((level, text));
    }

    /// <summary>The lines logged at a level since the test began (or since <see cref="ClearLog"/>).</summary>
    protected List<string> Lines(LogLevel level)
    {
        lock (_log) return _log.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    protected List<string> Errors => Lines(LogLevel.Error);
    protected List<string> Warnings => Lines(LogLevel.Warning);
    protected List<string> Infos => Lines(LogLevel.Info);

    protected void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    /// <summary>Stops a running logger, then forgets what a process keeps across engine runs (every plain
    /// singleton, the application settings), as a new process would start.</summary>
    protected static void ResetRuntime()
    {
        var log = DebugManager.Instance;
        log.Dispose();
        log.JoinWriter(TimeSpan.FromSeconds(30));
        EngineContext.ResetProcess();
    }

    /// <summary>Collects the console lines the engine writes while the test runs.</summary>
    protected sealed class ConsoleCapture : IDisposable
    {
        readonly List<(LogLevel Level, string Text)> _lines = new();

        public ConsoleCapture(bool quiet = false)
        {
            if (quiet) EngineLog.WriteToConsole = false;
            EngineLog.MessageLogged += OnLine;
        }

        void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

        public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }

        public void Dispose() => EngineLog.MessageLogged -= OnLine;
    }

    /// <summary>Waits for a condition on another thread's work; the limit is generous so slow machines pass.</summary>
    protected static bool WaitFor(Func<bool> condition, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return condition();
            Thread.Sleep(5);
        }
        return true;
    }
}
