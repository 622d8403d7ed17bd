using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// The scene manager the application registers: scene switches and windows with a script class attached, and script
/// functions bound to the events of named controls, kept per view so that closing a view drops exactly its own.
/// Every window call goes to the current scene after checking that there is one.
/// </summary>
public partial class SceneManagerEx : SceneManager
{
    const string NoScene = " Error:当前没有可用的场景！";

    // ---- scenes ----

    /// <summary>
    /// Switches to the scene <paramref name="id"/>, through the scene "Loading" when <paramref name="luaLoadingClass"/> is
    /// given. Each scene the switch loads gets its script class on "Canvas".
    /// </summary>
    public void EnterScene(string id, string[]? preloadList, LuaTable? luaSceneClass, LuaFunction? progressCallback,
        LuaTable? luaLoadingClass, string[]? loadingPreloadList, bool isCache)
    {
        Action<float, int, SceneLoadingType>? progress = progressCallback is null
            ? null
            : (loaded, total, type) => { if (progressCallback.IsAlive) progressCallback.Call(loaded, total, type); };
        EnterScene(id, preloadList, scene => OnSceneComplete(scene, luaSceneClass, progressCallback, luaLoadingClass), progress,
            luaLoadingClass is null ? null : LoadingSceneName, loadingPreloadList, isCache);
    }

    /// <summary>Runs for every scene a switch loads, the loading scene included.</summary>
    static void OnSceneComplete(BaseScene scene, LuaTable? luaSceneClass, LuaFunction? progressCallback, LuaTable? luaLoadingClass)
    {
        if (GameObject.Find(SceneSkeleton.MainCamera) is { } mainCamera)
        {
            // One per camera, whoever added it first (a scene file may already carry it).
            if (mainCamera.GetComponent<SceneCamera>() is null) mainCamera.AddComponent<SceneCamera>();
            scene.SceneCamera = mainCamera;
        }
        if (GameObject.Find(SceneSkeleton.UICamera) is { } uiCamera) scene.UICamera = uiCamera;
        var canvas = GameObject.Find("Canvas");
        if (canvas is null)
        {
            Release(luaSceneClass, progressCallback, luaLoadingClass);
            DebugManager.Instance.LogError("EnterScene Error:当前场景找不到Canvas对象！");
            return;
        }
        canvas.AddComponent<LuaComponent>().New(scene.Id == LoadingSceneName ? luaLoadingClass : luaSceneClass, scene);
        progressCallback?.Dispose();
    }

    /// <summary>Loads the waiting scene's preload list; both functions are let go once it has completed.</summary>
    public void StartPreload(LuaFunction? progressCallback, LuaFunction? completeCallback)
    {
        StartPreload(
            progressCallback is null ? null : (loaded, total) => { if (progressCallback.IsAlive) progressCallback.Call(loaded, total); },
            () =>
            {
                progressCallback?.Dispose();
                if (completeCallback is null) return;
                if (completeCallback.IsAlive) completeCallback.Call();
                completeCallback.Dispose();
            });
    }

    public override void OnSceneUnloaded(string id) => RemoveAllEvent();

    /// <summary>On an iPad (by model name), sets the scene camera's field of view and the UI camera's orthographic size.</summary>
    public void SetPadAdapt(float mainCameraFV, float uiCameraSize)
    {
        if (!SystemInfo.DeviceModel.Trim().ToLowerInvariant().StartsWith("ipad", StringComparison.Ordinal)) return;
        var scene = CurrScene;
        if (scene?.SceneCamera?.GetComponent<Camera>() is { } main) main.FieldOfView = mainCameraFV;
        if (scene?.UICamera?.GetComponent<Camera>() is { } ui) ui.OrthographicSize = uiCameraSize;
    }

    // ---- windows ----

    /// <summary>The current scene, or null with "<paramref name="operation"/> Error:当前没有可用的场景！" logged.</summary>
    BaseScene? Scene(string operation)
    {
        if (CurrScene is { } scene) return scene;
        DebugManager.Instance.LogError(operation + NoScene);
        return null;
    }

    /// <summary>Gives a window that arrived its script class; a refused window lets the class go.</summary>
    static void Attach(BaseView? view, LuaTable? luaClass)
    {
        if (view?.UiRoot is not { IsDestroyed: false } root)
        {
            luaClass?.Dispose();
            return;
        }
        root.AddComponent<LuaComponent>().New(luaClass, view);
    }

    /// <summary>Opens a UI with its script class; a UI opened hidden still gets its script before it is hidden.</summary>
    public void AddUI(string id, string? abName, string? assetName, LuaTable? luaUIClass, bool visible = true)
    {
        if (Scene("AddUI") is not { } scene)
        {
            Release(luaUIClass);
            return;
        }
        scene.AddUI(id, abName, assetName, ui =>
        {
            Attach(ui, luaUIClass);
            if (!visible) ui?.UiRoot?.SetActive(false);
        });
    }

    // The text is the one AddUI logs.
    public void RemoveUI(string id) => Scene("AddUI")?.RemoveUI(id, false);

    public BaseUI? GetUI(string id) => Scene("GetUI")?.GetUI(id);

    public void ShowUI(string? id = null) => Scene("ShowUI")?.ShowUI(id);

    public void HideUI(string? id = null) => Scene("HideUI")?.HideUI(id);

    public void AddModule(GameObject? parent, string id, string? abName, string? assetName, LuaTable? luaModuleClass)
    {
        if (Scene("AddModule") is not { } scene)
        {
            Release(luaModuleClass);
            return;
        }
        scene.AddModule(parent, id, abName, assetName, module => Attach(module, luaModuleClass));
    }

    public void RemoveModule(string id) => Scene("RemoveModule")?.RemoveModule(id, false);

    public BaseModule? GetModule(string id) => Scene("GetModule")?.GetModule(id);

    public void AddPopup(string id, string? abName, string? assetName, string[]? preloadList, bool isModal, LuaTable? luaPopupClass,
        LuaFunction? progressCallback = null, bool isClickExit = false, bool isCache = false) =>
        OpenPopup("AddPopup", luaPopupClass, progressCallback, (scene, arrived, progress) =>
            scene.AddPopup(id, abName, assetName, preloadList, isModal, isCache, isClickExit, arrived, progress));

    public BasePopup? GetPopup(string id) => Scene("GetPopup")?.GetPopup(id);

    public void RemovePopup(string id) => Scene("RemovePopup")?.RemovePopup(id, false);

    public void RemoveAllPopup() => Scene("RemoveAllPopup")?.RemoveAllPopup(false);

    public void AddSysPopup(string id, string? abName, string? assetName, string[]? preloadList, bool isModal, LuaTable? luaPopupClass,
        LuaFunction? progressCallback = null, bool isClickExit = false, bool isCache = false) =>
        OpenPopup("AddSysPopup", luaPopupClass, progressCallback, (scene, arrived, progress) =>
            scene.AddSysPopup(id, abName, assetName, preloadList, isModal, isCache, isClickExit, arrived, progress));

    public BasePopup? GetSysPopup(string id) => Scene("GetSysPopup")?.GetSysPopup(id);

    public void RemoveSysPopup(string id) => Scene("RemoveSysPopup")?.RemoveSysPopup(id, false);

    public void RemoveAllSysPopup() => Scene("RemoveAllSysPopup")?.RemoveAllSysPopup(false);

    /// <summary>
    /// Opens a popup through <paramref name="open"/>: when it arrives (or is refused) its class is attached and the
    /// progress function let go.
    /// </summary>
    void OpenPopup(string operation, LuaTable? luaPopupClass, LuaFunction? progressCallback,
        Action<BaseScene, Action<BasePopup?>, Action<int, int>?> open)
    {
        if (Scene(operation) is not { } scene)
        {
            Release(luaPopupClass, progressCallback);
            return;
        }
        Action<int, int>? progress = progressCallback is null
            ? null
            : (loaded, total) => { if (progressCallback.IsAlive) progressCallback.Call(loaded, total); };
        open(scene, popup =>
        {
            progressCallback?.Dispose();
            Attach(popup, luaPopupClass);
        }, progress);
    }

    /// <summary>Lets go the script values of a call that opens nothing.</summary>
    static void Release(params LuaRef?[] refs)
    {
        foreach (var r in refs) r?.Dispose();
    }

    static Action<int, int>? Progress(LuaFunction? progressCallback) => progressCallback is null
        ? null
        : (loaded, total) => { if (progressCallback.IsAlive) progressCallback.Call(loaded, total); };

    public GameObject? AddTip(GameObject? go) => Scene("AddTip")?.AddTip(go);

    public GameObject? AddTxtTip(string title) => Scene("AddTxtTip")?.AddTxtTip(title);

    public void RemoveTip(GameObject? go) => Scene("RemoveTip")?.RemoveTip(go);

    public void RemoveAllTip() => Scene("RemoveAllTip")?.RemoveAllTip();

    /// <summary>Shows the guide overlay with its script class on the guide layer; each call adds one more script component there.</summary>
    public void ShowGuide(LuaTable? luaGuideClass)
    {
        if (Scene("ShowGuide") is not { } scene)
        {
            Release(luaGuideClass);
            return;
        }
        if (luaGuideClass is null)
        {
            DebugManager.Instance.LogError("ShowGuide Error:luaGuideClass is nil！");
            return;
        }
        var guide = scene.ShowGuide();
        if (guide?.UiRoot is not { IsDestroyed: false } root)
        {
            luaGuideClass.Dispose();
            return;
        }
        root.AddComponent<LuaComponent>().New(luaGuideClass, guide);
    }

    public void RemoveGuide() => Scene("RemoveGuide")?.RemoveGuide(false);
}
