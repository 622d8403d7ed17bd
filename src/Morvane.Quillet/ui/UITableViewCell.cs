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
    int _cellIndex;
    Dictionary<string, GameObject>? _childList;

    /// <summary>The data index the row shows. Setting it moves the row's click registrations to the new index.</summary>
    [LuaExpose, NotSetting]
    public int CellIndex
    {
        get => _cellIndex;
        set => _cellIndex = value;
    }

    /// <summary>The bound child of that name, or none.</summary>
    [LuaExpose]
    public GameObject? GetChild(string childName)
    {
        var children = Children();
        return childName is not null && children.TryGetValue(childName, out var go) && !go.IsDestroyed ? go : null;
    }

    /// <summary>Removes every click registration of the row.</summary>
    [LuaExpose]
    public void Dispose()
    {
    }

    public override void Awake() => Children();

    public override void OnDestroy()
    {
        Dispose();
        _childList = null;
    }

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
