using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// A screen element the scripts address by control names: an id, a root object and every object of its tree by
/// name. Objects named "Tmp_…" are templates and stay out of the table; the children of a "Parent_X…" object are
/// renamed "X_…" so repeated rows keep distinct ids. Renaming changes the objects' names in the scene.
/// </summary>
[LuaExpose]
public class BaseView
{
    internal const string TemplatePrefix = "Tmp_";
    internal const string GroupPrefix = "Parent_";

    string _id;
    bool _isCache;
    bool _isActive;
    string[]? _preloadList;
    GameObject? _uiRoot;
    readonly Dictionary<string, GameObject> _controlList = new();
    BaseBehaviour? _behaviour;

    public BaseView(string id, string[]? preloadList, bool isCache, GameObject? go)
    {
        _id = id;
        _preloadList = preloadList;
        _isCache = isCache;
        if (go is not null) SetUIRoot(go);
    }

    public string Id { get => _id; set => _id = value; }

    /// <summary>Handed down by the owner; the view itself does not act on it.</summary>
    public bool IsCache { get => _isCache; set => _isCache = value; }

    /// <summary>Whether the owner shows the view.</summary>
    public bool IsActive { get => _isActive; set => _isActive = value; }

    /// <summary>Bundles to load before the view opens.</summary>
    public string[]? PreloadList { get => _preloadList; set => _preloadList = value; }

    public GameObject? UiRoot => _uiRoot;

    /// <summary>The controls by control id.</summary>
    public Dictionary<string, GameObject> ControlList => _controlList;

    /// <summary>The script behaviour that is told when the controls change.</summary>
    public BaseBehaviour? LuaBehaviour { get => _behaviour; set => _behaviour = value; }

    public void SetUIRoot(GameObject go)
    {
        _uiRoot = go;
        BindControls(go, "");
    }

    /// <summary>Forgets the root (without destroying it), the controls and the behaviour; the owner destroys the root.</summary>
    public virtual void Dispose()
    {
        _uiRoot = null;
        _controlList.Clear();
        _behaviour = null;
    }

    public virtual GameObject AddChild(GameObject? go, string? goName) => AddChild(_uiRoot, go, goName);

    /// <summary>
    /// Puts a child under <paramref name="parent"/> (the root when none): a new empty object, a clone of a template, or
    /// a live object moved. With <paramref name="goName"/> the child's tree is bound with the prefix goName + "_".
    /// </summary>
    public virtual GameObject AddChild(GameObject? parent, GameObject? go, string? goName)
    {
        parent ??= _uiRoot;
        var child = SceneManager.Instance.AddChild(parent, go);
        var named = !string.IsNullOrEmpty(goName);
        // A clone would carry the engine's "(Clone)" mark; the child keeps the name it was designed with.
        if (go is not null) child.Name = go.Name;
        else if (named) child.Name = goName!;
        BindControls(child, named ? goName + "_" : "");
        RefreshBehaviour();
        return child;
    }

    public virtual void RemoveChild(GameObject? go)
    {
        if (go is null) return;
        UnBindControls(go);
        var manager = SceneManager.Instance;
        manager.RemoveChild(go);
        manager.OnViewChildDispose(_id, go);
        RefreshBehaviour();
    }

    /// <summary>Destroys everything below <paramref name="parent"/> and reports each object, not only the direct children.</summary>
    public virtual void RemoveAllChild(GameObject? parent)
    {
        if (parent is null) return;
        var manager = SceneManager.Instance;
        var name = parent.Name;
        foreach (var go in Hierarchy(parent))
        {
            if (go.Name == name) continue;
            UnBind(go);
            manager.RemoveChild(go);
            manager.OnViewChildDispose(_id, go);
        }
        RefreshBehaviour();
    }

    /// <summary>The control stored under <paramref name="id"/>, else the first active object with that name or path.</summary>
    public GameObject? GetChild(string id)
    {
        if (id is null) return null;
        if (_controlList.TryGetValue(id, out var go) && !go.IsDestroyed) return go;
        return GameObject.Find(id);
    }

    /// <summary>Registers every object of <paramref name="go"/>'s tree, inactive ones too, renaming as the convention says.</summary>
    internal void BindControls(GameObject go, string prefix)
    {
        foreach (var obj in Hierarchy(go))
        {
            var name = obj.Name;
            if (name.StartsWith(TemplatePrefix, StringComparison.Ordinal)) continue;
            if (prefix.Length > 0) name = prefix + name;
            else if (obj.Transform.Parent is { } parent && parent.GameObject.Name.StartsWith(GroupPrefix, StringComparison.Ordinal))
                name = parent.GameObject.Name.Split('_')[1] + "_" + name;
            obj.Name = name;
            if (_controlList.Remove(name)) DebugManager.Instance.LogWarning("BindControls Warning:重复的控件Id:" + name);
            _controlList[name] = obj;
        }
    }

    /// <summary>Drops the entries named like the objects of <paramref name="go"/>'s tree, whichever object they hold.</summary>
    internal void UnBindControls(GameObject go)
    {
        foreach (var obj in Hierarchy(go)) UnBind(obj);
    }

    void UnBind(GameObject go) => _controlList.Remove(go.Name);

    void RefreshBehaviour()
    {
        if (EngineObject.IsAlive(_behaviour)) _behaviour!.UpdateControlBind();
    }

    /// <summary>The object, then its descendants depth first in sibling order, inactive ones included; a snapshot.</summary>
    internal static List<GameObject> Hierarchy(GameObject root)
    {
        var list = new List<GameObject>();
        Collect(root.Transform, list);
        return list;
    }

    static void Collect(Transform t, List<GameObject> into)
    {
        if (t.IsDestroyed) return;
        into.Add(t.GameObject);
        foreach (var c in t.Children) Collect(c, into);
    }
}
