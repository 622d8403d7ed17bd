#pragma warning disable CS0169 // skeleton: filled in next
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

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
    Dictionary<string, BaseUI> _uiList = new();
    Dictionary<string, BaseModule> _moduleList = new();
    List<BasePopup> _popupList = new();
    List<BasePopup> _sysPopupList = new();
    HashSet<string> _waitOpenWindowList = new();
    Action<BaseScene>? _completeCallback;
    Action<float, int, SceneLoadingType>? _progressCallback;
    bool _isInLoading;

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

    public virtual void OnInit() => throw new NotImplementedException();

    public override void Dispose() => throw new NotImplementedException();

    // ---- UIs ----

    public void AddUI(string id, string? abName, string? assetName, Action<BaseUI?>? completeCallback) => throw new NotImplementedException();
    public BaseUI? GetUI(string id) => _uiList.GetValueOrDefault(id);
    public void RemoveUI(string id, bool removeNow) => throw new NotImplementedException();
    public void RemoveAllUI(bool removeNow) => throw new NotImplementedException();
    public void ShowUI(string? id) => throw new NotImplementedException();
    public void HideUI(string? id) => throw new NotImplementedException();

    // ---- modules ----

    public void AddModule(GameObject? parent, string id, string? abName, string? assetName, Action<BaseModule?>? completeCallback) => throw new NotImplementedException();
    public BaseModule? GetModule(string id) => _moduleList.GetValueOrDefault(id);
    public void RemoveModule(string id, bool removeNow) => throw new NotImplementedException();
    public void RemoveAllModule(bool removeNow) => throw new NotImplementedException();

    // ---- popups ----

    public void AddPopup(string id, string? abName, string? assetName, string[]? preloadList, bool isModal, bool isCache, bool isClickExit,
        Action<BasePopup?>? completeCallback, Action<int, int>? progressCallback) => throw new NotImplementedException();
    public BasePopup? GetPopup(string id) => throw new NotImplementedException();
    public void RemovePopup(string id, bool removeNow) => throw new NotImplementedException();
    public void RemoveAllPopup(bool removeNow) => throw new NotImplementedException();

    public void AddSysPopup(string id, string? abName, string? assetName, string[]? preloadList, bool isModal, bool isCache, bool isClickExit,
        Action<BasePopup?>? completeCallback, Action<int, int>? progressCallback) => throw new NotImplementedException();
    public BasePopup? GetSysPopup(string id) => throw new NotImplementedException();
    public void RemoveSysPopup(string id, bool removeNow) => throw new NotImplementedException();
    public void RemoveAllSysPopup(bool removeNow) => throw new NotImplementedException();

    public BasePopup? GetTopWindow(bool isSys) => throw new NotImplementedException();
    public void SetTopWindow(BasePopup? popup) => throw new NotImplementedException();
    public bool IsTopWindow(string id) => throw new NotImplementedException();

    // ---- tips ----

    public GameObject? AddTip(GameObject? go) => throw new NotImplementedException();
    public GameObject? AddTxtTip(string title) => throw new NotImplementedException();
    public void RemoveTip(GameObject? go) => throw new NotImplementedException();
    public void RemoveAllTip() => throw new NotImplementedException();
}
