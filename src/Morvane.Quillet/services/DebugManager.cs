using System.Globalization;
using System.Text;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// The application's logger. Every message goes to the engine console at once; most are also queued and a writer
/// thread appends them to the day's file in the "log" folder of the writable folder about every ten seconds. An
/// error writes the queue at once.
/// </summary>
public sealed class DebugManager : Singleton<DebugManager>, IManager
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // The list is also the lock that guards it.
    List<string>? _logList;
    string _logPath = "";
    volatile bool _isStop;
    Regulator? _regulator;

    BaseThread? _writer;
    int _failedWrites;
    int _passes;

    /// <summary>Sleep of one writer pass in milliseconds; the pacing counts passes, so tests shorten it.</summary>
    internal int PassMilliseconds { get; set; } = 100;

    /// <summary>Writes (periodic or by an error) that failed; their lines stayed queued for a later pass.</summary>
    internal int FailedWrites => Volatile.Read(ref _failedWrites);

    /// <summary>Passes the writer has made.</summary>
    internal int WriterPasses => Volatile.Read(ref _passes);

    internal bool IsWriterAlive => _writer?.IsAlive() == true;

    internal string LogPath => _logPath;

    /// <summary>The last error logged, for a run that has to say why it stopped; null when there was none.</summary>
    public string? LastError { get; private set; }

    /// <summary>Waits for the writer thread to leave its loop after <see cref="Dispose"/>.</summary>
    internal bool JoinWriter(TimeSpan timeout) => _writer is null || _writer.Join(timeout);

    public void Init()
    {
        _logList = new List<string>();
        _isStop = false;
        _regulator = new Regulator(0, 10000);
        _logPath = FileUtil.Instance.SavePath + PackageFiles.LogFolder;
        StartThread();
    }

    public void StartThread()
    {
        _writer = new BaseThread(WriterLoop, ThreadPriority.Normal, "DebugManager writer");
        _writer.Start();
    }

    void WriterLoop()
    {
        var regulator = _regulator!;
        while (!_isStop)
        {
            if (regulator.IsReady(100))
            {
                // A failed write keeps its lines queued; the next period tries again.
                try { WriteLog(); }
                catch (Exception) { Interlocked.Increment(ref _failedWrites); }
            }
            Interlocked.Increment(ref _passes);
            Thread.Sleep(PassMilliseconds);
        }
    }

    public void AddLog(string log)
    {
        var list = _logList;
        // Before Init there is no queue: the console line is all there is.
        if (list is null) return;
        lock (list) list.Add(log);
    }

    public void Log(string message)
    {
        if (!Application.IsMobilePlatform) AddLog("[Log][" + Now() + "]:" + message);
        EngineLog.Write(LogLevel.Info, Now() + "   " + message);
    }

    public void LogWarning(string message)
    {
        AddLog("[Warning][" + Now() + "]:" + message);
        EngineLog.Write(LogLevel.Warning, Now() + "   " + message);
    }

    public void LogError(string message)
    {
        LastError = message;
        AddLog("[Error][" + Now() + "]:" + message);
        // Reporting an error must not fail the caller; lines that could not be written stay queued for the next pass.
        try { WriteLog(); }
        catch (Exception) { Interlocked.Increment(ref _failedWrites); }
        EngineLog.Write(LogLevel.Error, Now() + "   " + message);
    }

    /// <summary>Appends every queued line to the day's file and empties the queue. Throws when the file cannot be written; the lines stay queued.</summary>
    public void WriteLog()
    {
        var list = _logList;
        if (list is null || !Directory.Exists(_logPath)) return;
        lock (list)
        {
            int n = list.Count;
            if (n == 0) return;
            var file = _logPath + "/" + DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".log";
            using (var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read))
            using (var writer = new StreamWriter(stream, Utf8NoBom))
            {
                writer.NewLine = LineTerminator;
                for (int i = 0; i < n; i++) writer.WriteLine(list[i]);
                // Only lines that reached the file leave the queue.
                writer.Flush();
            }
            list.RemoveRange(0, n);
        }
    }

    /// <summary>Stops the writer and writes what is still queued.</summary>
    public void Dispose()
    {
        _isStop = true;
        try { WriteLog(); }
        catch (Exception e)
        {
            // No later pass will come: say on the console that these lines are lost.
            int n;
            var list = _logList;
            if (list is null) n = 0; else lock (list) n = list.Count;
            EngineLog.Write(LogLevel.Error, $"DebugManager Dispose Error: {n} log lines could not be written to {_logPath}: {e.Message}");
        }
    }

    static string LineTerminator => Application.IsMobilePlatform ? "\n" : Environment.NewLine;

    /// <summary>Local date, a no-break space, then the time with a colon before the milliseconds.</summary>
    internal static string Now() => Format(DateTime.Now);

    internal static string Format(DateTime t) => t.ToString("yyyy'-'MM'-'dd'\u00A0'HH':'mm':'ss':'fff", CultureInfo.InvariantCulture);
}
