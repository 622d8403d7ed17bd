using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;
using Color = Morvane.Engine.Color;

namespace Morvane.Quillet;

/// <summary>
/// The view of the engine scene on screen. Once the scene is loaded it finds its layers by name and owns every
/// window opened in it: UIs, modules, popups (modal ones with a shade right below them), system popups, tips.
/// A window's id holds its bundles; closing it lets them go.
/// </summary>
[LuaExpose]
public partial class BaseScene : BaseView
{
    string _loadingId = "";
    GameObject? _sceneCamera;
    GameObject? _uiCamera;
    GameObject? _uiLayer;
    GameObject? _popupLayer;
    GameObject? _sysLayer;
    GameObject? _guideLayer;
    GameObject? _tipLayer;
    GameObject? _modalLayer;
    GameObject? _sysModalLayer;
    readonly Dictionary<string, BaseUI> _uiList = new();
    readonly Dictionary<string, BaseModule> _moduleList = new();
    readonly List<BasePopup> _popupList = new();
    readonly List<BasePopup> _sysPopupList = new();
    readonly HashSet<string> _waitOpenWindowList = new();
    Action<BaseScene>? _completeCallback;
    Action<float, int, SceneLoadingType>? _progressCallback;
    bool _isInLoading;
    string? _loadingPopupId;
    bool _disposed;

    public BaseScene(string id, string[]? preloadList, Action<BaseScene>? completeCallback,
        Action<float, int, SceneLoadingType>? progressCallback, bool isCache) : base(id, preloadList, isCache, null)
    {
        _completeCallback = completeCallback;
        _progressCallback = progressCallback;
    }

    /// <summary>A free slot for the scripts.</summary>
    public string LoadingId { get => _loadingId; set => _loadingId = value; }
    public GameObject? SceneCamera { get => _sceneCamera; set => _sceneCamera = value; }
    public GameObject? UICamera { get => _uiCamera; set => _uiCamera = value; }
    public GameObject? UILayer { get => _uiLayer; set => _uiLayer = value; }
    public GameObject? PopupLayer { get => _popupLayer; set => _popupLayer = value; }
    public GameObject? GuideLayer { get => _guideLayer; set => _guideLayer = value; }
    public GameObject? TipLayer { get => _tipLayer; set => _tipLayer = value; }
    /// <summary>The popup shade while it exists.</summary>
    public GameObject? ModalLayer { get => _modalLayer; set => _modalLayer = value; }
    public GameObject? SysLayer { get => _sysLayer; set => _sysLayer = value; }
    public Action<float, int, SceneLoadingType>? ProgressCallback => _progressCallback;
    public Action<BaseScene>? CompleteCallback { get => _completeCallback; set => _completeCallback = value; }

    /// <summary>Binds the scene's "Scene" object, finds the canvas and its layers, then calls the completion callback once.</summary>
    public virtual void OnInit()
    {
        var log = DebugManager.Instance;
        var root = GameObject.Find(SceneSkeleton.SceneRoot);
        if (root is null)
        {
            log.LogError("currScene OnInit Error:当前场景找不到Scene对象！" + Id);
            return;
        }
        SetUIRoot(root);
        var canvas = GameObject.Find(SceneSkeleton.Canvas);
        if (canvas is null)
        {
            log.LogError("currScene OnInit Error:当前场景找不到Canvas对象！" + Id);
            return;
        }
        canvas.AddComponent<AutoScaler>();
        if ((_uiLayer = Layer(canvas, SceneSkeleton.UILayer)) is null
            || (_popupLayer = Layer(canvas, SceneSkeleton.PopupLayer)) is null
            || (_guideLayer = Layer(canvas, SceneSkeleton.GuideLayer)) is null
            || (_tipLayer = Layer(canvas, SceneSkeleton.TipLayer)) is null
            || (_sysLayer = Layer(canvas, SceneSkeleton.SysLayer)) is null)
            return;
        IsActive = true;
        var complete = _completeCallback;
        _completeCallback = null;
        complete?.Invoke(this);
    }

    GameObject? Layer(GameObject canvas, string name)
    {
        var layer = canvas.Transform.Find(name)?.GameObject;
        if (layer is null) DebugManager.Instance.LogError("currScene OnInit Error:当前场景找不到" + name + "！" + Id);
        return layer;
    }

    /// <summary>Closes every window with immediate unloading of the bundles only it held, and destroys the tips.</summary>
    public override void Dispose()
    {
        _disposed = true;
        try
        {
            RemoveAllModule(true);
            RemoveAllPopup(true);
            RemoveAllSysPopup(true);
            RemoveAllUI(true);
            RemoveAllChild(_tipLayer);
            _completeCallback = null;
            _progressCallback = null;
            _uiList.Clear();
            _moduleList.Clear();
            _popupList.Clear();
            _sysPopupList.Clear();
            _waitOpenWindowList.Clear();
            _modalLayer = null;
            _sysModalLayer = null;
            base.Dispose();
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError(e.ToString());
        }
    }

    /// <summary>
    /// Runs the handler of a bundle result: the resource manager swallows what its callbacks throw, so a fault here is
    /// logged instead. A result that arrives after the scene has gone opens nothing.
    /// </summary>
    void OnResult(string op, Action handler)
    {
        if (_disposed) return;
        try { handler(); }
        catch (Exception e) { DebugManager.Instance.LogError(op + " Error:" + e); }
    }

    static GameObject? Template(EngineObject?[]? result) => result is { Length: > 0 } ? result[0] as GameObject : null;

    /// <summary>Destroys a window's object, reports the view gone and lets its id go as a holder.</summary>
    static void Close(BaseView view, bool removeNow)
    {
        var manager = SceneManager.Instance;
        manager.RemoveChild(view.UiRoot);
        manager.OnViewDispose(view.Id);
        ResourceManager.Instance.RemoveReference(view.Id, removeNow);
    }

    // ---- UIs ----

    public void AddUI(string id, string? abName, string? assetName, Action<BaseUI?>? completeCallback) =>
        OpenView(_uiList, _uiLayer, id, abName, assetName, completeCallback, go => new BaseUI(id, go),
            "AddUI", "AddUI Error:当前场景已存在相同ID的UI.");

    /// <summary>
    /// Opens a UI or module: refused for an id already open, both now and when the template arrives (the id holds its
    /// bundle); a missing template gives the window an empty object.
    /// </summary>
    void OpenView<T>(Dictionary<string, T> list, GameObject? parent, string id, string? abName, string? assetName,
        Action<T?>? completeCallback, Func<GameObject, T> make, string op, string duplicate) where T : BaseView
    {
        if (Refuse(list, id, completeCallback, duplicate) || string.IsNullOrEmpty(abName)) return;
        ResourceManager.Instance.LoadPrefab(id, abName, assetName!, (_, result) => OnResult(op, () =>
        {
            if (Refuse(list, id, completeCallback, duplicate)) return;
            var go = SceneManager.Instance.AddChild(parent, Template(result));
            go.Name = id;
            var view = make(go);
            list[id] = view;
            completeCallback?.Invoke(view);
        }));
    }

    static bool Refuse<T>(Dictionary<string, T> list, string id, Action<T?>? completeCallback, string message) where T : BaseView
    {
        if (!list.ContainsKey(id)) return false;
        completeCallback?.Invoke(null);
        DebugManager.Instance.LogError(message + id);
        return true;
    }

    public BaseUI? GetUI(string id) => id is null ? null : _uiList.GetValueOrDefault(id);

    public void RemoveUI(string id, bool removeNow)
    {
        if (id is null || !_uiList.Remove(id, out var ui))
        {
            DebugManager.Instance.LogWarning("RemoveUI Warning:当前场景不存在UI" + id);
            return;
        }
        Close(ui, removeNow);
    }

    public void RemoveAllUI(bool removeNow)
    {
        foreach (var id in _uiList.Keys.ToArray()) RemoveUI(id, removeNow);
    }

    /// <summary>Shows the UI <paramref name="id"/>, or with none the whole UI layer; the view's IsActive stays as it is.</summary>
    public void ShowUI(string? id) => SetUIShown(id, true);

    public void HideUI(string? id) => SetUIShown(id, false);

    void SetUIShown(string? id, bool shown)
    {
        var go = id is null ? _uiLayer : GetUI(id)?.UiRoot;
        if (EngineObject.IsAlive(go)) go!.SetActive(shown);
    }

    // ---- modules ----

    public void AddModule(GameObject? parent, string id, string? abName, string? assetName, Action<BaseModule?>? completeCallback)
    {
        if (parent is null)
        {
            completeCallback?.Invoke(null);
            DebugManager.Instance.LogError("AddModule Error:parent不能为空" + id);
            return;
        }
        OpenView(_moduleList, parent, id, abName, assetName, completeCallback, go => new BaseModule(id, go),
            "AddModule", "AddModule Error:当前场景已存在相同ID的Component.");
    }

    public BaseModule? GetModule(string id) => id is null ? null : _moduleList.GetValueOrDefault(id);

    public void RemoveModule(string id, bool removeNow)
    {
        if (id is null || !_moduleList.Remove(id, out var module)) return;
        Close(module, removeNow);
    }

    public void RemoveAllModule(bool removeNow)
    {
        foreach (var id in _moduleList.Keys.ToArray()) RemoveModule(id, removeNow);
    }

    // ---- popups and system popups ----

    public void AddPopup(string id, string? abName, string? assetName, string[]? preloadList, bool isModal, bool isCache, bool isClickExit,
        Action<BasePopup?>? completeCallback, Action<int, int>? progressCallback) =>
        OpenPopup(false, id, abName, assetName, preloadList, isModal, isCache, isClickExit, completeCallback, progressCallback);

    public BasePopup? GetPopup(string id) => _popupList.Find(p => p.Id == id);

    public void RemovePopup(string id, bool removeNow) => ClosePopup(false, id, removeNow);

    public void RemoveAllPopup(bool removeNow) => CloseAllPopups(false, removeNow);

    /// <summary>As <see cref="AddPopup"/> on the system layer; system popups may load alongside any other window.</summary>
    public void AddSysPopup(string id, string? abName, string? assetName, string[]? preloadList, bool isModal, bool isCache, bool isClickExit,
        Action<BasePopup?>? completeCallback, Action<int, int>? progressCallback) =>
        OpenPopup(true, id, abName, assetName, preloadList, isModal, isCache, isClickExit, completeCallback, progressCallback);

    public BasePopup? GetSysPopup(string id) => _sysPopupList.Find(p => p.Id == id);

    public void RemoveSysPopup(string id, bool removeNow) => ClosePopup(true, id, removeNow);

    public void RemoveAllSysPopup(bool removeNow) => CloseAllPopups(true, removeNow);

    public BasePopup? GetTopWindow(bool isSys)
    {
        var list = Popups(isSys);
        return list.Count > 0 ? list[^1] : null;
    }

    /// <summary>Draws the popup's object above everything else in its layer.</summary>
    public void SetTopWindow(BasePopup? popup)
    {
        if (popup?.UiRoot is { IsDestroyed: false } go) go.Transform.SetAsLastSibling();
    }

    /// <summary>Whether the top popup (not system popup) has the id.</summary>
    public bool IsTopWindow(string id) => GetTopWindow(false)?.Id == id;

    List<BasePopup> Popups(bool sys) => sys ? _sysPopupList : _popupList;

    ref GameObject? Shade(bool sys) => ref sys ? ref _sysModalLayer : ref _modalLayer;

    void OpenPopup(bool sys, string id, string? abName, string? assetName, string[]? preloadList, bool isModal, bool isCache, bool isClickExit,
        Action<BasePopup?>? completeCallback, Action<int, int>? progressCallback)
    {
        var op = sys ? "AddSysPopup" : "AddPopup";
        var log = DebugManager.Instance;
        // A scene switch or a preload abandons every load task; the popups they were loading never hear of it.
        _waitOpenWindowList.RemoveWhere(pending => !ResourceManager.Instance.HasTask(pending));
        if (_loadingPopupId is { } loading && !_waitOpenWindowList.Contains(loading))
        {
            _isInLoading = false;
            _loadingPopupId = null;
        }
        if (!sys && _isInLoading)
        {
            log.LogWarning("AddPopup Error:当前有窗口未加载完成！" + id);
            completeCallback?.Invoke(null);
            return;
        }
        if (_waitOpenWindowList.Contains(id) || Popups(sys).Exists(p => p.Id == id))
        {
            log.LogWarning(op + " Error:重复的窗口添加！" + id);
            completeCallback?.Invoke(null);
            return;
        }
        void Create() => CreatePopup(sys, id, abName, assetName, preloadList, isModal, isCache, isClickExit, completeCallback);
        if (preloadList is null || preloadList.Length == 0)
        {
            Create();
            return;
        }
        if (!sys)
        {
            _isInLoading = true;
            _loadingPopupId = id;
        }
        _waitOpenWindowList.Add(id);
        void Done()
        {
            if (!sys)
            {
                _isInLoading = false;
                _loadingPopupId = null;
            }
            _waitOpenWindowList.Remove(id);
        }
        // The task normalises its list in place; the popup keeps the names it was given.
        ResourceManager.Instance.LoadTask(id, (string[])preloadList.Clone(),
            (loaded, total) => OnResult(op, () => progressCallback?.Invoke(loaded, total)),
            () => OnResult(op, () => { Done(); Create(); }),
            () => OnResult(op, () =>
            {
                Done();
                SetTopWindow(GetTopWindow(sys));
                DebugManager.Instance.LogError(op + " Error：preload资源加载失败！" + id);
            }));
    }

    void CreatePopup(bool sys, string id, string? abName, string? assetName, string[]? preloadList, bool isModal, bool isCache, bool isClickExit,
        Action<BasePopup?>? completeCallback)
    {
        var layer = sys ? _sysLayer : _popupLayer;
        if (isModal) ShowShade(sys, layer);
        GameObject? template = null;
        if (!string.IsNullOrEmpty(abName) && assetName is not null)
            template = ResourceManager.Instance.GetAsset(abName, assetName, null) as GameObject;
        var go = SceneManager.Instance.AddChild(layer, template);
        go.Name = id;
        var popup = new BasePopup(id, isModal, preloadList, isCache, isClickExit, go);
        Popups(sys).Add(popup);
        completeCallback?.Invoke(popup);
    }

    /// <summary>Puts the layer's shade (made on first use) at the end of the layer, where the next window goes right above it.</summary>
    void ShowShade(bool sys, GameObject? layer)
    {
        ref var shade = ref Shade(sys);
        if (!EngineObject.IsAlive(shade))
            shade = sys ? MakeShade(layer, SceneSkeleton.SysModalLayer, null) : MakeShade(layer, SceneSkeleton.ModalLayer, OnModalClick);
        shade!.Transform.SetAsLastSibling();
        if (shade.GetComponent<Image>() is { } image) image.Color = ShadeColor;
    }

    internal static readonly Color ShadeColor = new(0, 0, 0, 0.7f);

    /// <summary>A black (or <paramref name="color"/>), screen-sized rectangle that takes the taps meant for what lies below it.</summary>
    internal static GameObject MakeShade(GameObject? layer, string name, Action? onClick, Color? color = null)
    {
        var go = SceneManager.Instance.AddChild(layer, null);
        go.Name = name;
        go.RectTransform!.SizeDelta = Util.GetScreenSize();
        go.AddComponent<Image>().Color = color ?? ShadeColor;
        if (onClick is not null)
        {
            var button = go.AddComponent<Button>();
            button.Transition = SelectableTransition.None;
            button.OnClick.AddListener(onClick);
        }
        return go;
    }

    void OnModalClick()
    {
        if (GetTopWindow(false) is { IsClickExit: true } top) RemovePopup(top.Id, false);
    }

    void ClosePopup(bool sys, string id, bool removeNow)
    {
        var list = Popups(sys);
        var popup = list.Find(p => p.Id == id);
        if (popup is null)
        {
            DebugManager.Instance.LogError((sys ? "RemoveSysPopup Error：当前场景中不存在改窗口！" : "RemovePopup Error：当前场景中不存在该窗口！") + id);
            return;
        }
        list.Remove(popup);
        Close(popup, removeNow);
        ref var shade = ref Shade(sys);
        if (shade is null) return;
        // Only the top remaining window decides whether the shade stays.
        if (list.Count > 0 && list[^1] is { IsModal: true, UiRoot: { IsDestroyed: false } top })
        {
            shade.Transform.SetAsLastSibling();
            top.Transform.SetAsLastSibling();
            return;
        }
        EngineObject.Destroy(shade);
        shade = null;
    }

    void CloseAllPopups(bool sys, bool removeNow)
    {
        var list = Popups(sys);
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) ClosePopup(sys, list[i].Id, removeNow);
        ref var shade = ref Shade(sys);
        EngineObject.Destroy(shade);
        shade = null;
    }

    // ---- tips ----

    /// <summary>Puts a tip in the tip layer: a template is cloned, a live object moved.</summary>
    public GameObject AddTip(GameObject? go) => SceneManager.Instance.AddChild(_tipLayer, go);

    /// <summary>A line of text in the tip layer, on a dark strip so it reads over any window; taps go through it.</summary>
    public GameObject AddTxtTip(string title)
    {
        var go = SceneManager.Instance.AddChild(_tipLayer, null);
        go.Name = TxtTipName;
        // Drawn in component order: the strip first, the text over it.
        var strip = go.AddComponent<Image>();
        strip.Color = TxtTipStripColor;
        strip.RaycastTarget = false;
        var text = go.AddComponent<Text>();
        text.Value = title ?? "";
        text.FontSize = TxtTipFontSize;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        var screen = Util.GetScreenSize();
        go.RectTransform!.SizeDelta = new Vector2(Math.Clamp(text.PreferredWidth + 2 * TxtTipPadding, TxtTipMinWidth, screen.X), TxtTipHeight);
        return go;
    }

    internal const string TxtTipName = "TxtTip";
    static readonly Color TxtTipStripColor = new(0, 0, 0, 0.65f);
    const int TxtTipFontSize = 30;
    const float TxtTipHeight = 64;
    const float TxtTipPadding = 40;
    const float TxtTipMinWidth = 240;

    public void RemoveTip(GameObject? go) => SceneManager.Instance.RemoveChild(go);

    /// <summary>Destroys every object in the tip layer, each reported as a child of the scene view.</summary>
    public void RemoveAllTip() => RemoveAllChild(_tipLayer);
}
