namespace Morvane.Engine;

/// <summary>Work that finishes in a later frame: a routine can yield it, or callers subscribe to <see cref="Completed"/>.</summary>
public class AsyncOperation
{
    Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Set when the operation failed; the text says why.</summary>
    public string? Error { get; protected set; }

    public int Priority { get; set; }

    /// <summary>Raised on the main thread when the operation finishes; a late subscriber is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Ends the operation. Must be called on the main thread.</summary>
    protected internal void Finish(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        try { c(this); }
        catch (Exception e) { EngineLog.Exception(e, null); }
    }
}

/// <summary>
/// An operation finished from another thread: the result is handed to the main thread and completed there
/// at the start of the next frame.
/// </summary>
public class ThreadedOperation : AsyncOperation
{
    internal void CompleteFromAnyThread(string? error) => MainThread.Post(() => Finish(error));

    protected void ReportProgress(float p) => Progress = p;
}

/// <summary>Posts work to the main thread; the frame loop runs what was posted once per frame.</summary>
public static class MainThread
{
    static readonly Queue<Action> s_queue = new();
    static readonly List<Action> s_batch = new();
    static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    internal static void Bind() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        lock (s_queue) s_queue.Enqueue(action);
    }

    internal static void Drain()
    {
        lock (s_queue)
        {
            if (s_queue.Count == 0) return;
            s_batch.Clear();
            while (s_queue.Count > 0) s_batch.Add(s_queue.Dequeue());
        }
        foreach (var a in s_batch)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, null); }
        }
        s_batch.Clear();
    }

    internal static void Clear() { lock (s_queue) s_queue.Clear(); }
}
