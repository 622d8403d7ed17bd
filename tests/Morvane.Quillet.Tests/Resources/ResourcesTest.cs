using Morvane.Engine;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>Base of the resource tests: a fresh headless engine per test with every console line captured.</summary>
public abstract class ResourcesTest : QuilletTest
{
    readonly List<(LogLevel Level, string Text)> _log = new();
    readonly bool _console;

    protected ResourcesTest()
    {
        _console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLogged;
    }

    public override void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        EngineLog.WriteToConsole = _console;
        base.Dispose();
    }

    void OnLogged(LogLevel level, string text)
    {
        lock (_log) _log.Add((level, text));
    }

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

    /// <summary>How many lines of the level end with <paramref name="text"/> (the log may put a time stamp first).</summary>
    protected int Count(LogLevel level, string text) => Lines(level).Count(l => l.EndsWith(text, StringComparison.Ordinal));
}
