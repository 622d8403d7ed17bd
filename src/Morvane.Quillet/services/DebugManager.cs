using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>The application's logger: every message goes to the console at once and, queued, to the day's log file.</summary>
public class DebugManager : Singleton<DebugManager>
{
    public void Log(string message) => EngineLog.Info(message);

    public void LogWarning(string message) => EngineLog.Warning(message);

    public void LogError(string message) => EngineLog.Error(message);
}
