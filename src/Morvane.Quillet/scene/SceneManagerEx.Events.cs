using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>One control event a script registered.</summary>
internal sealed class EventData(GameObject obj, LuaFunction luaFunc)
{
    // Not used: no registration carries an engine-side event object.
    public object? eventObj = null;
    public LuaFunction? luaFunc = luaFunc;
    public GameObject? obj = obj;

    /// <summary>Drops the target and the function without releasing the function: an engine listener may still call it.</summary>
    public void Drop()
    {
        luaFunc = null;
        obj = null;
    }
}

public partial class SceneManagerEx
{
    /// <summary>The event numbers scripts register with <see cref="AddEvent"/>.</summary>
    internal static class ControlEvent
    {
        public const int Click = 1;
        public const int ScrollChanged = 2;
        public const int ToggleChanged = 3;
        public const int SliderChanged = 4;
        public const int GuideScroll = 6;
        public const int InputEndEdit = 7;
        public const int InputChanged = 8;
        public const int DropdownChanged = 9;
    }

    // view id → (control key + "_" + event number → registration)
    readonly Dictionary<string, Dictionary<string, EventData>> _eventList = new();

    internal IReadOnlyDictionary<string, Dictionary<string, EventData>> EventList => _eventList;

    static string Key(GameObject target, int eventId, string? fullEventId) => (fullEventId ?? target.Name) + "_" + eventId;

    /// <summary>
    /// Registers <paramref name="callback"/> for event <paramref name="eventId"/> of <paramref name="target"/> in view
    /// <paramref name="viewId"/>, keyed by <paramref name="fullEventId"/> (or the target's name) + "_" + the number.
    /// </summary>
    public void AddEvent(string viewId, int eventId, GameObject? target, LuaFunction? callback, string? fullEventId = null)
    {
        if (target is null || callback is null)
        {
            DebugManager.Instance.LogError("AddEvent Error:target or callback is null！" + viewId + "," + eventId);
            return;
        }
        if (!_eventList.TryGetValue(viewId, out var table)) _eventList[viewId] = table = new Dictionary<string, EventData>();
        var key = Key(target, eventId, fullEventId);
        if (table.ContainsKey(key))
        {
            DebugManager.Instance.LogError("AddEvent Error:重复的事件ID注册！" + key);
            return;
        }
        table[key] = new EventData(target, callback);
        // The entry stays even when the component is missing, so the key counts as taken until it is removed.
        string? missing = eventId switch
        {
            ControlEvent.Click => Listen<Button>(target, b => b.OnClick.AddListener(() => Call(callback, target)), "Button"),
            ControlEvent.ScrollChanged => Listen<ScrollRect>(target, s => s.OnValueChanged.AddListener(v => Call(callback, target, v)), "ScrollRect"),
            ControlEvent.ToggleChanged => Listen<Toggle>(target, t => t.OnValueChanged.AddListener(v => Call(callback, target, v)), "Toggle"),
            ControlEvent.SliderChanged => Listen<Slider>(target, s => s.OnValueChanged.AddListener(v => Call(callback, target, v)), "Slider"),
            ControlEvent.InputEndEdit => Listen<InputField>(target, i => i.OnEndEdit.AddListener(v => Call(callback, target, v)), "InputField"),
            ControlEvent.InputChanged => Listen<InputField>(target, i => i.OnValueChanged.AddListener(v => Call(callback, target, v)), "InputField"),
            ControlEvent.DropdownChanged => Listen<Dropdown>(target, d => d.OnValueChanged.AddListener(v => Call(callback, target, v)), "Dropdown"),
            _ => null,
        };
        if (missing is not null) DebugManager.Instance.LogError("AddEvent Error:对象没有添加" + missing + "组件！" + target.Name);
    }

    /// <summary>Applies <paramref name="listen"/> to the target's <typeparamref name="T"/>; the component's name when there is none.</summary>
    static string? Listen<T>(GameObject target, Action<T> listen, string name) where T : Component
    {
        if (target.GetComponent<T>() is not { } c) return name;
        listen(c);
        return null;
    }

    // A function whose state has closed (the application ending) is not called; script errors are logged by the reference.
    static void Call(LuaFunction f, GameObject target)
    {
        if (f.IsAlive) f.Call(target);
    }

    static void Call<T>(LuaFunction f, GameObject target, T value)
    {
        if (f.IsAlive) f.Call(target, value);
    }

    /// <summary>
    /// Removes the registration, and for the engine-backed event numbers every listener of that engine event of the
    /// target (also ones other code attached).
    /// </summary>
    public void RemoveEvent(string viewId, int eventId, GameObject? target, string? fullEventId = null)
    {
        if (target is null)
        {
            DebugManager.Instance.LogError("RemoveEvent Error:target is null！");
            return;
        }
        var key = Key(target, eventId, fullEventId);
        if (!_eventList.TryGetValue(viewId, out var table) || !table.TryGetValue(key, out var data)) return;
        switch (eventId)
        {
            case ControlEvent.Click: target.GetComponent<Button>()?.OnClick.RemoveAllListeners(); break;
            case ControlEvent.ScrollChanged: target.GetComponent<ScrollRect>()?.OnValueChanged.RemoveAllListeners(); break;
            case ControlEvent.ToggleChanged: target.GetComponent<Toggle>()?.OnValueChanged.RemoveAllListeners(); break;
            case ControlEvent.SliderChanged: target.GetComponent<Slider>()?.OnValueChanged.RemoveAllListeners(); break;
            case ControlEvent.InputEndEdit: target.GetComponent<InputField>()?.OnEndEdit.RemoveAllListeners(); break;
            case ControlEvent.InputChanged: target.GetComponent<InputField>()?.OnValueChanged.RemoveAllListeners(); break;
            case ControlEvent.DropdownChanged: target.GetComponent<Dropdown>()?.OnValueChanged.RemoveAllListeners(); break;
        }
        data.Drop();
        table.Remove(key);
    }

    /// <summary>
    /// Forgets every registration of the view whose key contains <paramref name="childName"/> + "_" anywhere (so "Item"
    /// also matches "BigItem_1"). Engine listeners stay.
    /// </summary>
    public void RemoveChildEvent(string viewId, string childName)
    {
        if (!_eventList.TryGetValue(viewId, out var table)) return;
        var part = childName + "_";
        foreach (var key in table.Keys.Where(k => k.Contains(part, StringComparison.Ordinal)).ToList()) table.Remove(key);
    }

    /// <summary>Fires the registration of <paramref name="targetName"/> for event 1 or 6 with its target; other numbers do nothing.</summary>
    public override void DispatchEvent(string viewId, int eventId, string targetName, object? data)
    {
        if (!_eventList.TryGetValue(viewId, out var table))
        {
            DebugManager.Instance.LogWarning("DispatchEvent Error:viewId无效!" + viewId);
            return;
        }
        var key = targetName + "_" + eventId;
        if (!table.TryGetValue(key, out var entry))
        {
            DebugManager.Instance.LogWarning("DispatchEvent Error:fullEventId无效!" + key);
            return;
        }
        if (eventId is not (ControlEvent.Click or ControlEvent.GuideScroll)) return;
        if (entry.luaFunc is { } f && entry.obj is { } target) Call(f, target);
    }

    public override void OnViewDispose(string id) => RemoveViewAllEvent(id);

    /// <summary>Every object of <paramref name="go"/>'s tree, inactive ones too, takes its registrations with it.</summary>
    public override void OnViewChildDispose(string viewId, GameObject go)
    {
        if (go is null) return;
        foreach (var obj in BaseView.Hierarchy(go)) RemoveChildEvent(viewId, obj.Name);
    }

    internal void RemoveViewAllEvent(string viewId)
    {
        if (!_eventList.Remove(viewId, out var table)) return;
        foreach (var data in table.Values) data.Drop();
        table.Clear();
    }

    internal void RemoveAllEvent()
    {
        foreach (var table in _eventList.Values)
        {
            foreach (var data in table.Values) data.Drop();
            table.Clear();
        }
        _eventList.Clear();
    }
}
