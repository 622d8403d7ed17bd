using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// The event bus. Listeners register by event id on the main thread; any thread may post. Posted events are
/// delivered on the main thread once per frame, in posting order; the same step watches the back key.
/// </summary>
public class EventManager : ComponentSingleton<EventManager>, IManager
{
    /// <summary>Called when the back (Escape) key goes down.</summary>
    public delegate void ReturnDelegate();

    readonly Dictionary<string, GameEventHandler?> _eventHandlerList = new();
    // Also the lock that guards it.
    readonly Queue<GameEvent> _eventList = new();
    ReturnDelegate? _returnDelegate;

    public void Init() { }

    /// <summary>Appends a listener to an id; the same handler added twice is called twice.</summary>
    public void AddEventListener(string id, GameEventHandler? handler)
    {
        if (handler is null)
        {
            DebugManager.Instance.LogError("EventManager AddEventListener Error:handler is null.");
            return;
        }
        if (id is null)
        {
            DebugManager.Instance.LogError("EventManager AddEventListener Error:id is null.");
            return;
        }
        _eventHandlerList.TryGetValue(id, out var list);
        _eventHandlerList[id] = list + handler;
    }

    /// <summary>Removes the last occurrence of a listener; the id keeps its entry, even when it becomes empty.</summary>
    public void RemoveEventListener(string id, GameEventHandler? handler)
    {
        if (handler is null)
        {
            DebugManager.Instance.LogError("EventManager RemoveEventListener Error:handler is null.");
            return;
        }
        if (id is null || !_eventHandlerList.TryGetValue(id, out var list)) return;
        _eventHandlerList[id] = list - handler;
    }

    /// <summary>Queues an event for delivery on the main thread. Safe from any thread.</summary>
    public void Dispatch(object? sender, GameEventArgs? e)
    {
        if (e is null)
        {
            // Refused here: at delivery it would end the frame's pass and hold up every event behind it.
            DebugManager.Instance.LogError("EventManager Dispatch Error:eventArgs is null.");
            return;
        }
        var ev = new GameEvent(sender, e);
        lock (_eventList) _eventList.Enqueue(ev);
    }

    /// <summary>Drops every event posted and not yet delivered; listeners stay.</summary>
    public void ClearAllEvent()
    {
        lock (_eventList) _eventList.Clear();
    }

    /// <summary>Replaces the back-key callback; null removes it.</summary>
    public void SetReturnDelegate(ReturnDelegate? del) => _returnDelegate = del;

    public void Dispose()
    {
        ClearAllEvent();
        _eventHandlerList.Clear();
    }

    /// <summary>Number of events waiting for delivery.</summary>
    internal int PendingCount
    {
        get { lock (_eventList) return _eventList.Count; }
    }

    public override void Update()
    {
        // One event at a time, the lock held only to take it: handlers may post more, and those still come
        // this frame. A handler that throws ends the pass here; what is still queued stays for the next frame.
        while (true)
        {
            GameEvent ev;
            lock (_eventList)
            {
                if (_eventList.Count == 0) break;
                ev = _eventList.Dequeue();
            }
            HandleEvent(ev.Sender, ev.EventArgs);
        }
        if (_returnDelegate is { } back && Input.GetKeyDown(KeyCode.Escape)) back();
    }

    /// <summary>Delivers one event. An id nobody registered drops the event uncleared.</summary>
    internal void HandleEvent(object? sender, GameEventArgs e)
    {
        var id = e.Id;
        if (id is null || !_eventHandlerList.TryGetValue(id, out var handlers)) return;
        handlers?.Invoke(sender, e);
        e.Clear();
    }
}
