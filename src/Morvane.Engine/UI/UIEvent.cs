/*
 * Keeps listeners in a plain list and calls them synchronously from Invoke; a listener added twice
 * runs twice.
 */
namespace Morvane.Engine.UI;

/// <summary>A list of listeners: add, remove one, remove all, invoke in order of addition.</summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Drops only the first equal delegate, and does nothing when there is none.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // Iterates over a copy, so a listener may add or remove listeners meanwhile; this pass
        // still calls the old set.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { EngineLog.Exception(e, null); }
        }
    }
}

/// <summary>A list of listeners that receive one value.</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            // Caught per listener, so one that throws is logged and the later ones still run.
            try { l(value); } catch (Exception e) { EngineLog.Exception(e, null); }
        }
    }
}
