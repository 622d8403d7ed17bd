using System.Collections;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Switches the engine's scenes and keeps the <see cref="BaseScene"/> on screen. A switch preloads the new scene's
/// bundles as a load task named by the scene, loads the scene asynchronously and reports both phases; optionally it
/// goes through the scene "Loading", where the target waits until the scripts preload it and enter it. When the
/// engine unloads a scene, the bundles held by its id are let go at once.
/// </summary>
public class SceneManager : BaseManager<SceneManager>, IManager
{
    /// <summary>The intermediate scene of a switch with a loading scene.</summary>
    public const string LoadingSceneName = "Loading";

    bool _isLoading;
    AsyncOperation? _asynOperation;
    BaseScene? _lastScene;
    BaseScene? _currScene;
    BaseScene? _waitScene;

    /// <summary>The scene on screen, or the one being loaded.</summary>
    public BaseScene? CurrScene { get => _currScene; set => _currScene = value; }

    internal bool IsLoading => _isLoading;
    internal BaseScene? LastScene => _lastScene;
    internal BaseScene? WaitScene => _waitScene;

    public virtual void Dispose() { }

    public virtual void Init()
    {
        _lastScene = null;
        _currScene = null;
        // Init may run again (a restart in-process): one subscription each.
        Scenes.SceneLoaded -= SceneManager_sceneLoaded;
        Scenes.SceneUnloaded -= SceneManager_sceneUnloaded;
        Scenes.SceneLoaded += SceneManager_sceneLoaded;
        Scenes.SceneUnloaded += SceneManager_sceneUnloaded;
    }

    public override void OnDestroy()
    {
        Scenes.SceneLoaded -= SceneManager_sceneLoaded;
        Scenes.SceneUnloaded -= SceneManager_sceneUnloaded;
        base.OnDestroy();
    }

    /// <summary>Hook: the engine unloaded the scene <paramref name="id"/>.</summary>
    public virtual void OnSceneUnloaded(string id) { }

    /// <summary>Hook: the view <paramref name="id"/> was closed.</summary>
    public virtual void OnViewDispose(string id) { }

    /// <summary>Hook: fires the control event registered for <paramref name="targetName"/> in view <paramref name="viewId"/>.</summary>
    public virtual void DispatchEvent(string viewId, int eventId, string targetName, object? data) { }

    /// <summary>Hook: <paramref name="go"/> was removed from the view <paramref name="viewId"/>.</summary>
    public virtual void OnViewChildDispose(string viewId, GameObject go) { }

    public void EnterScene(string id, string[]? preloadList, Action<BaseScene>? completeCallback,
        Action<float, int, SceneLoadingType>? progressCallback, string? loadingId, string[]? loadingPreloadList, bool isCache)
    {
        if (_isLoading)
        {
            DebugManager.Instance.LogError("EnterScene Error：当前已有场景在加载中.");
            return;
        }
        _isLoading = true;
        _waitScene = null;
        if (loadingId is not null)
        {
            _waitScene = new BaseScene(id, preloadList, completeCallback, progressCallback, isCache);
            Preload(id, LoadingSceneName, loadingPreloadList, progressCallback,
                () => _addScene(LoadingSceneName, null, completeCallback, progressCallback, false));
            return;
        }
        Preload(id, id, preloadList, progressCallback, () => _addScene(id, preloadList, completeCallback, progressCallback, isCache));
    }

    /// <summary>
    /// Loads a scene's preload list as the task <paramref name="taskId"/> (abandoning every other task), then starts the
    /// scene load; an empty list starts it at once. A failed bundle ends the switch where it is.
    /// </summary>
    void Preload(string id, string taskId, string[]? list, Action<float, int, SceneLoadingType>? progressCallback, Action load)
    {
        if (list is null || list.Length == 0)
        {
            load();
            return;
        }
        var resources = ResourceManager.Instance;
        resources.RemoveTask();
        // The task normalises the names in place; the scene keeps the list it was given.
        resources.LoadTask(taskId, (string[])list.Clone(),
            (loaded, total) => progressCallback?.Invoke(loaded, total, SceneLoadingType.ResLoading),
            load,
            () =>
            {
                _isLoading = false;
                DebugManager.Instance.LogError("EnterScene Error：preload资源加载失败！" + id);
            });
    }

    /// <summary>Loads the preload list of the scene that waits behind the loading scene.</summary>
    public void StartPreload(Action<float, int>? progressCallback, Action? completeCallback)
    {
        if (_waitScene is not { } wait)
        {
            DebugManager.Instance.LogError("EnterWaitScene Error:当前没有待加载的场景！");
            return;
        }
        var resources = ResourceManager.Instance;
        resources.RemoveTask();
        resources.LoadTask(wait.Id, wait.PreloadList is { } list ? (string[])list.Clone() : null,
            (loaded, total) => progressCallback?.Invoke(loaded, total),
            () => completeCallback?.Invoke(),
            () => DebugManager.Instance.LogError("StartPreload Error：preload资源加载失败！"));
    }

    /// <summary>Switches to the scene that waits behind the loading scene.</summary>
    public void EnterWaitScene()
    {
        if (_waitScene is not { } wait)
        {
            DebugManager.Instance.LogError("EnterWaitScene Error:当前没有待加载的场景！");
            return;
        }
        _addScene(wait.Id, wait.PreloadList, wait.CompleteCallback, null, wait.IsCache);
        _waitScene = null;
    }

    void _addScene(string id, string[]? preloadList, Action<BaseScene>? completeCallback, Action<float, int, SceneLoadingType>? progressCallback, bool isCache)
    {
        _lastScene = _currScene;
        _currScene = new BaseScene(id, preloadList, completeCallback, progressCallback, isCache);
        var op = Scenes.LoadAsync(id);
        _asynOperation = op;
        StartRoutine(WaitForScene(op, _currScene));
    }

    IEnumerator WaitForScene(SceneLoadOperation op, BaseScene scene)
    {
        if (!op.IsDone) yield return op;
        if (op.Error is null || _currScene != scene) yield break;
        // The engine keeps the old scene when a load fails: so does this manager, and the next switch may start.
        if (_asynOperation == op) _asynOperation = null;
        _isLoading = false;
        _currScene = _lastScene;
        _lastScene = null;
        DebugManager.Instance.LogError("EnterScene Error：场景加载失败！" + scene.Id);
    }

    public override void Update()
    {
        if (_asynOperation is { } op && _currScene?.ProgressCallback is { } progress)
            progress(op.Progress, 0, SceneLoadingType.InitializtionLoading);
    }

    public GameObject AddChild(GameObject? parent, GameObject? go)
    {
        var at = parent is { IsDestroyed: false } ? parent.Transform : null;
        if (go is null || go.IsDestroyed)
        {
            var made = new GameObject("GameObject", ui: true);
            made.Transform.SetParent(at, false);
            return made;
        }
        if (!go.ActiveInHierarchy) return EngineObject.Instantiate(go, at, false);
        try { go.Transform.SetParent(at, false); }
        catch (InvalidOperationException e) { DebugManager.Instance.LogError("AddChild Error:" + e.Message); }
        return go;
    }

    public void RemoveChild(GameObject? go) => EngineObject.Destroy(go);

    void SceneManager_sceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _ = mode;
        _asynOperation = null;
        _isLoading = false;
        _currScene?.OnInit();
        DebugManager.Instance.Log("加载场景：" + scene.Name);
    }

    void SceneManager_sceneUnloaded(Scene scene)
    {
        if (_lastScene is not { } last)
        {
            ResourceManager.Instance.RemoveReference(scene.Name, true);
            return;
        }
        if (last.Id != scene.Name)
            DebugManager.Instance.LogError("SceneManager_sceneUnloaded Warning：场景Id不匹配！" + last.Id + "," + scene.Name);
        OnSceneUnloaded(last.Id);
        ResourceManager.Instance.RemoveReference(last.Id, true);
        last.Dispose();
        _lastScene = null;
        DebugManager.Instance.Log("卸载场景：" + scene.Name);
    }
}
