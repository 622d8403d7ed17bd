using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// The component on every row of a <see cref="UITableView"/>: binds the row's named children (the control
/// naming of views: "Tmp_" objects are skipped, children of a "Parent_X" object are renamed "X_" + name; the
/// first object of a name wins) and keeps click registrations keyed by the data index the row shows.
/// </summary>
public class UITableViewCell : Component
{
    string? _viewId;
    string? _tableViewId;
    int _cellIndex;
    Dictionary<string, GameObject>? _childList;
    Dictionary<string, CellEventButton>? _eventTargetList;

    // Event number of a button click in the scene's control-event table.
    const int Click = 1;

    /// <summary>The data index the row shows. Setting it moves the row's click registrations to the new index.</summary>
    [LuaExpose, NotSetting]
    public int CellIndex
    {
        get => _cellIndex;
        set
        {
            if (_eventTargetList is { Count: > 0 } list && _viewId is { } viewId && Events() is { } events)
            {
                foreach (var entry in list.Values)
                {
                    Unregister(events, viewId, entry);
                    entry.fullEventId = FullEventId(_tableViewId, entry.targetName, value);
                    // The new id may still be held by the row that showed this index before; that row is being
                    // renumbered too and must not keep a listener its table entry no longer accounts for.
                    UnregisterAny(events, viewId, entry.fullEventId);
                    if (entry.go is { IsDestroyed: false } go) events.AddEvent(viewId, Click, go, entry.callback, entry.fullEventId);
                }
            }
            _cellIndex = value;
        }
    }

    /// <summary>The bound child of that name, or none.</summary>
    [LuaExpose]
    public GameObject? GetChild(string childName)
    {
        var children = Children();
        return childName is not null && children.TryGetValue(childName, out var go) && !go.IsDestroyed ? go : null;
    }

    /// <summary>
    /// Registers a click on the bound child <paramref name="targetName"/> with the scene's control events of view
    /// <paramref name="viewId"/>, under the id tableViewId_targetName_cellIndex. A child registered before keeps
    /// its first callback and only moves to the current index.
    /// </summary>
    [LuaExpose]
    public void AddClickEvent(string viewId, string tableViewId, string targetName, LuaFunction? callback)
    {
        var oldViewId = _viewId;
        _viewId = viewId;
        _tableViewId = tableViewId;
        var target = GetChild(targetName);
        if (target is null)
        {
            DebugManager.Instance.LogError("UITableView Cell AddClickEvent Error: target is null." + targetName);
            return;
        }
        if (Events() is not { } events)
        {
            DebugManager.Instance.LogError("UITableView Cell AddClickEvent Error: no SceneManagerEx." + targetName);
            return;
        }
        _eventTargetList ??= new Dictionary<string, CellEventButton>();
        if (_eventTargetList.TryGetValue(targetName, out var entry))
        {
            Unregister(events, oldViewId ?? viewId, entry);
            if (!ReferenceEquals(callback, entry.callback)) callback?.Dispose();
        }
        else
        {
            entry = new CellEventButton { targetName = targetName, go = target, callback = callback };
            _eventTargetList[targetName] = entry;
        }
        entry.fullEventId = FullEventId(tableViewId, targetName, _cellIndex);
        events.AddEvent(viewId, Click, target, entry.callback, entry.fullEventId);
    }

    /// <summary>Removes every click registration of the row.</summary>
    [LuaExpose]
    public void Dispose()
    {
        if (_eventTargetList is { } list && _viewId is { } viewId && Events() is { } events)
            foreach (var entry in list.Values) Unregister(events, viewId, entry);
        _eventTargetList?.Clear();
        _eventTargetList = null;
    }

    public override void Awake() => Children();

    public override void OnDestroy()
    {
        Dispose();
        _childList = null;
    }

    static string FullEventId(string? tableViewId, string targetName, int index) =>
        tableViewId + "_" + targetName + "_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The registered scene manager; none when the application has not registered one (none is made here).</summary>
    static SceneManagerEx? Events() => SceneManager.HasInstance ? SceneManager.Instance as SceneManagerEx : null;

    /// <summary>Removes the entry's registration, if it is still the entry's: another row may have taken the id over.</summary>
    static void Unregister(SceneManagerEx events, string viewId, CellEventButton entry)
    {
        if (entry.go is not { } go || RegisteredTarget(events, viewId, entry.fullEventId) != go) return;
        events.RemoveEvent(viewId, Click, go, entry.fullEventId);
    }

    /// <summary>Removes whatever click is registered under the id, with the listener on the object that holds it.</summary>
    static void UnregisterAny(SceneManagerEx events, string viewId, string fullEventId)
    {
        if (RegisteredTarget(events, viewId, fullEventId) is { } holder) events.RemoveEvent(viewId, Click, holder, fullEventId);
    }

    static GameObject? RegisteredTarget(SceneManagerEx events, string viewId, string fullEventId) =>
        events.EventList.TryGetValue(viewId, out var table) && table.TryGetValue(fullEventId + "_" + Click, out var data) ? data.obj : null;

    /// <summary>The bound children; a row that has not woken yet (made inactive) binds on first use.</summary>
    Dictionary<string, GameObject> Children()
    {
        if (_childList is not null) return _childList;
        var list = new Dictionary<string, GameObject>();
        _childList = list;
        foreach (var t in GetComponentsInChildren<Transform>(true))
        {
            var go = t.GameObject;
            if (go.Name.StartsWith("Tmp_", StringComparison.Ordinal)) continue;
            if (t.Parent is { } parent && parent.Name.StartsWith("Parent_", StringComparison.Ordinal))
                go.Name = parent.Name.Split('_')[1] + "_" + go.Name;
            // A renamed child meets the same rule as any other: the first of a name stays bound.
            if (!list.TryAdd(go.Name, go))
                DebugManager.Instance.LogError("UITableViewCell addViewCell Error:重复的子控件ID " + go.Name);
        }
        return list;
    }
}

/// <summary>One click registration of a row: the child, the id it is registered under, and the script function.</summary>
public sealed class CellEventButton
{
    public string targetName = "";
    public string fullEventId = "";
    public GameObject? go;
    public LuaFunction? callback;
}
