using Morvane.Engine;


namespace Morvane.Quillet.Tests.Crypto;

/// <summary>
/// Base of the crypto, store and zip tests: a fresh headless deterministic engine, stored settings in a temporary
/// folder, the store on its default strings, and what the engine logs collected instead of printed.
/// </summary>
public abstract class CryptoTest : IDisposable
{
    readonly bool _wasWritingToConsole;

    protected CryptoTest()
    {
        Folder = Path.Combine(Path.GetTempPath(), "quillet-crypto-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _wasWritingToConsole = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
        Singleton<DebugManager>.ResetInstance();
        StoredSettings.Location = SettingsFile;
        // No configuration file or variable of the machine may leak into a test.
        StoreSettings.SettingsPath = PathIn("no-such-settings.json");
        StoreSettings.SetCurrent(StoreSettings.Default);
    }

    /// <summary>This test's own folder, removed afterwards.</summary>
    protected string Folder { get; }

    protected string SettingsFile => Path.Combine(Folder, "settings.dat");

    protected string PathIn(params string[] parts) => Path.Combine([Folder, .. parts]);

    protected List<(LogLevel Level, string Text)> Log { get; } = new();

    protected IReadOnlyList<string> Errors
    {
        get { lock (Log) return Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    void OnLog(LogLevel level, string text) { lock (Log) Log.Add((level, text)); }

    /// <summary>Ends the engine and starts a new one, as a restart of the application would.</summary>
    protected static void RestartEngine()
    {
        EngineHost.Shutdown();
        Singleton<DebugManager>.ResetInstance();
        StoredSettings.Reload();
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
    }

    public virtual void Dispose()
    {
        EngineHost.Shutdown();
        StoreSettings.SettingsPath = null;
        StoreSettings.SetCurrent(null);
        StoredSettings.Reload();
        EngineLog.MessageLogged -= OnLog;
        EngineLog.WriteToConsole = _wasWritingToConsole;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
