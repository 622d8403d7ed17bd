using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>A worker thread that runs one callback; a callback that must repeat loops by itself.</summary>
public sealed class BaseThread
{
    readonly Thread _thread;
    readonly Action _updateCallback;

    public BaseThread(Action updateCallback, ThreadPriority priority, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(updateCallback);
        _updateCallback = updateCallback;
        // A background thread never keeps the process alive after the main thread has finished.
        _thread = new Thread(Run) { Priority = priority, IsBackground = true, Name = name ?? "BaseThread" };
    }

    public void Start() => _thread.Start();

    public bool IsAlive() => _thread.IsAlive;

    /// <summary>Waits for the thread to end; false when it still runs after <paramref name="timeout"/>.</summary>
    public bool Join(TimeSpan timeout) => _thread.Join(timeout);

    void Run()
    {
        // An exception leaving a thread would end the whole process.
        try { _updateCallback(); }
        catch (Exception e) { EngineLog.Error($"BaseThread {_thread.Name} Error: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}
