namespace Morvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The console log: information to standard output, warnings and errors to standard error.</summary>
public static class EngineLog
{
    static readonly object s_lock = new();

    /// <summary>Every line also goes to these listeners (a log file, a test), on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>When false, lines only reach the listeners.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            lock (s_lock)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(level switch { LogLevel.Warning => "[Warning] ", LogLevel.Error => "[Error] ", _ => "" } + message);
            }
        }
        MessageLogged?.Invoke(level, message);
    }

    internal static void Exception(Exception e, EngineObject? context)
    {
        var where = context is null ? "" : $" (in {context.GetType().Name} on {SafeName(context)})";
        Error($"{e.GetType().Name}: {e.Message}{where}\n{e.StackTrace}");
    }

    static string SafeName(EngineObject o)
    {
        try { return o.Name; } catch (InvalidOperationException) { return "?"; }
    }
}
