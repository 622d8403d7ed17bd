using System.Runtime.CompilerServices;
using System.Collections;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Loads bundles below "res/" with their dependencies, hands out their assets and keeps them while any holder
/// (a view id, a task id, "" for the manifest) uses them. A bundle whose last holder lets go waits on the
/// removal list for a grace period, so a window closed and opened again soon does not reload its files.
/// </summary>
public class ResourceManager : BaseManager<ResourceManager>, IManager
{
    const string ResFolder = PackageFiles.ResFolder + "/";
    const string ManifestBundle = "res";
    const string ManifestAsset = "AssetBundleManifest";
    const string SpriteSuffix = "_sprite";
    const string FontSuffix = "_font";

    LoadTaskInfo? _currentTaskInfo;
    string _assetRootDir = "";
    string _manifestName = "";
    AssetBundleManifest? _assetBundleManifest;
    readonly Queue<LoadTaskInfo> _taskList = new();
    readonly Dictionary<string, string[]> _assetBundleDependencieList = new();
    readonly Dictionary<string, List<LoadAssetRequest>> _loadRequestQueue = new();
    readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundleList = new();
    readonly List<AssetBundleInfo> _removeAssetbundleList = new();
    readonly HashSet<string> _packagefiles = new();
    // Bundle files being read by a bundle routine; the engine opens one name only once at a time.
    readonly HashSet<string> _fileLoadsInFlight = new();
    int _updateTick = 30;

    /// <summary>The local clock of the grace period; tests move it instead of waiting.</summary>
    internal Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    internal string AssetRootDir => _assetRootDir;
    internal string ManifestName => _manifestName;
    internal AssetBundleManifest? Manifest => _assetBundleManifest;
    internal int UpdateTick => _updateTick;
    internal LoadTaskInfo? CurrentTask => _currentTaskInfo;
    internal int WaitingTaskCount => _taskList.Count;
    internal IReadOnlyDictionary<string, AssetBundleInfo> LoadedBundles => _loadedAssetBundleList;
    internal IReadOnlyList<AssetBundleInfo> RemoveList => _removeAssetbundleList;
    internal bool IsLoading(string abName) => _loadRequestQueue.ContainsKey(abName);

    public void Init(string assetRootDir)
    {
        _assetRootDir = assetRootDir;
        TimerManager.Instance.AddTimer("ResourceManager CheckRemove", 5.0f, 0, DoWaitDel, null, true);
        Util.UnloadUnusedAssets = () => UnloadUnusedAssets(true);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (Util.UnloadUnusedAssets?.Target == this) Util.UnloadUnusedAssets = null;
    }

    /// <summary>On a phone, reads the list of the files the package contains.</summary>
    public void InitPackgeFiles()
    {
        if (!Application.IsMobilePlatform) return;
        var file = FileUtil.Instance.SavePath + PackageFiles.PackageList;
        try
        {
            foreach (var line in File.ReadAllLines(file)) _packagefiles.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("InitPackgeFiles Error:" + e.Message + " " + file);
        }
    }

    public bool FileExistsInPackage(string path) => path is not null && _packagefiles.Contains(path);

    public void Dispose() { }

    public void SetUpdateTick(int tick) => _updateTick = tick;

    // ---- names ----------------------------------------------------------------------------------------

    /// <summary>The bundle's key: the suffix added to a name without a dot (except "res"), then lower case.</summary>
    internal static string GetFullAssetPath(string abName)
    {
        abName ??= "";
        return AssetBundle.NormaliseName(abName ?? "");
    }

    /// <summary>The name an asset is loaded by: a "_sprite" or "_font" request asks for the asset that holds it.</summary>
    internal static string LoadName(string assetName)
    {
        if (assetName.EndsWith(SpriteSuffix, StringComparison.Ordinal)) return assetName[..^SpriteSuffix.Length];
        if (assetName.EndsWith(FontSuffix, StringComparison.Ordinal)) return assetName[..^FontSuffix.Length];
        return assetName;
    }

    /// <summary>The key an extracted object is stored under.</summary>
    internal static string AssetKey(string loadName, EngineObject obj)
    {
        if (obj.GetType() == typeof(Sprite)) return loadName + SpriteSuffix;
        if (obj is Font) return loadName + FontSuffix;
        return loadName;
    }

    // ---- look-ups -------------------------------------------------------------------------------------

    /// <summary>The loaded bundle, but only when every bundle it depends on is loaded too.</summary>
    internal AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!_loadedAssetBundleList.TryGetValue(abName, out var info)) return null;
        foreach (var dep in GetAssetBundleDepencies(abName))
            if (!_loadedAssetBundleList.ContainsKey(dep)) return null;
        return info;
    }

    internal string[] GetAssetBundleDepencies(string abName)
    {
        if (_assetBundleManifest is null) return [];
        if (_assetBundleDependencieList.TryGetValue(abName, out var deps)) return deps;
        try { deps = _assetBundleManifest.GetAllDependencies(abName) ?? []; }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("GetAssetBundleDepencies Error:" + e.Message + " " + abName);
            deps = [];
        }
        _assetBundleDependencieList[abName] = deps;
        return deps;
    }

    internal bool CheckRemoveAssetBundle(AssetBundleInfo bundleInfo) => bundleInfo.referencedList.Count == 0;

    internal bool IsInRemoveQueue(string abName)
    {
        foreach (var info in _removeAssetbundleList)
            if (info.abName == abName) return true;
        return false;
    }

    /// <summary>Takes the last entry with this name off the removal list.</summary>
    internal void RemoveWaitDel(string abName)
    {
        for (int i = _removeAssetbundleList.Count - 1; i >= 0; i--)
        {
            if (_removeAssetbundleList[i].abName != abName) continue;
            _removeAssetbundleList.RemoveAt(i);
            return;
        }
    }

    void RemoveFirstWaitDel(string abName)
    {
        int i = _removeAssetbundleList.FindIndex(info => info.abName == abName);
        if (i >= 0) _removeAssetbundleList.RemoveAt(i);
    }

    internal void AddAssetBundleReferenced(AssetBundleInfo info, string viewId)
    {
        if (info.referencedList.Add(viewId)) RemoveFirstWaitDel(info.abName);
        foreach (var dep in GetAssetBundleDepencies(info.abName))
        {
            if (!_loadedAssetBundleList.TryGetValue(dep, out var depInfo)) continue;
            depInfo.referencedList.Add(viewId);
            RemoveFirstWaitDel(dep);
        }
    }

    // ---- public loads ---------------------------------------------------------------------------------

    /// <summary>Loads the manifest bundle for the holder "" and keeps its manifest.</summary>
    public void LoadManifest(string manifestName, Action? initCallback) => LoadManifest(manifestName, initCallback, null);

    /// <summary>As <see cref="LoadManifest(string, Action?)"/>; <paramref name="failed"/> hears of a manifest that cannot be read.</summary>
    internal void LoadManifest(string manifestName, Action? initCallback, Action? failed)
    {
        _manifestName = manifestName;
        LoadAssetBundle<AssetBundleManifest>("", manifestName, [ManifestAsset], (_, objs) =>
        {
            if (objs is null || objs.Length == 0 || objs[0] is not AssetBundleManifest)
            {
                failed?.Invoke();
                return;
            }
            _assetBundleManifest = objs[0] as AssetBundleManifest;
            _assetBundleDependencieList.Clear();
            EngineLog.Info("AssetBundleManifest loaded.");
            initCallback?.Invoke();
        });
    }

    public void LoadPrefab(string viewId, string abName, string assetName, Action<string, EngineObject?[]?>? func) =>
        LoadPrefab(viewId, abName, [assetName], func);

    public void LoadPrefab(string viewId, string abName, string[]? assetNames, Action<string, EngineObject?[]?>? func) =>
        LoadAssetBundle<GameObject>(viewId, GetFullAssetPath(abName), assetNames, func);

    /// <summary>Loads a bundle and its dependencies at once for <paramref name="viewId"/>; null when its file cannot be read.</summary>
    public AssetBundle? LoadAssetBundle(string viewId, string abName)
    {
        abName = GetFullAssetPath(abName);
        var loaded = GetLoadedAssetBundle(abName);
        if (loaded is not null)
        {
            AddAssetBundleReferenced(loaded, viewId);
            return loaded.assetBundle;
        }
        if (!_loadedAssetBundleList.TryGetValue(abName, out var info))
        {
            // An unreadable file makes no entry, so a later load can try again.
            var bundle = ReadBundleNow(abName);
            if (bundle is null) return null;
            info = new AssetBundleInfo(abName, bundle);
            _loadedAssetBundleList[abName] = info;
        }
        info.referencedList.Add(viewId);
        foreach (var dep in GetAssetBundleDepencies(abName))
        {
            if (!_loadedAssetBundleList.TryGetValue(dep, out var depInfo))
            {
                var bundle = ReadBundleNow(dep);
                if (bundle is null) continue;
                depInfo = new AssetBundleInfo(dep, bundle);
                _loadedAssetBundleList[dep] = depInfo;
            }
            depInfo.referencedList.Add(viewId);
        }
        return info.assetBundle;
    }

    AssetBundle? ReadBundleNow(string abName)
    {
        // The engine's file load also reads package archive entries (jar:file://…), so one call serves every platform.
        var location = StripFilePrefix(FileUtil.Instance.GetWWWFilePath(ResFolder + abName, true));
        if (location.Length == 0) return null;
        AssetBundle? bundle;
        try { bundle = AssetBundle.LoadFromFile(location); }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("Load AssetBundle " + abName + " Error:" + e.Message);
            return null;
        }
        if (bundle is null) DebugManager.Instance.LogError("Load AssetBundle " + abName + " Error:" + "cannot be read: " + location);
        return bundle;
    }

    static string StripFilePrefix(string location) =>
        location.StartsWith("file://", StringComparison.Ordinal) ? location["file://".Length..] : location;

    /// <summary>An asset of a loaded bundle, extracted at once when it has not been taken out yet.</summary>
    public EngineObject? GetAsset(string abName, string assetName, AssetBundleInfo? assetBundleInfo)
    {
        if (assetName is null) return null;
        var info = assetBundleInfo;
        if (info is null) _loadedAssetBundleList.TryGetValue(GetFullAssetPath(abName), out info);
        if (info is null) return null;
        var assets = info.assetList ??= new Dictionary<string, EngineObject?>();
        if (assets.TryGetValue(assetName, out var found)) return found;
        if (info.assetBundle is null) return null;
        var loadName = LoadName(assetName);
        EngineObject[] objects;
        try { objects = info.assetBundle.LoadAssetWithSubAssets(loadName) ?? []; }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("GetAsset Error:" + e.Message + " " + info.abName + "," + loadName);
            return null;
        }
        foreach (var obj in objects)
            if (obj is not null) assets.TryAdd(AssetKey(loadName, obj), obj);
        return assets.GetValueOrDefault(assetName);
    }

    // ---- asynchronous load ----------------------------------------------------------------------------

    internal void LoadAssetBundle<T>(string viewId, string abName, string[]? assetNames, Action<string, EngineObject?[]?>? action) where T : EngineObject
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is not null)
        {
            AddAssetBundleReferenced(info, viewId);
            var names = assetNames ?? [];
            var result = new EngineObject?[names.Length];
            for (int i = 0; i < names.Length; i++) result[i] = GetAsset(abName, names[i], info);
            try { action?.Invoke(viewId, result); }
            catch (Exception) { }
            return;
        }
        var request = new LoadAssetRequest(viewId, typeof(T), assetNames, action);
        if (_loadRequestQueue.TryGetValue(abName, out var waiting))
        {
            waiting.Add(request);
            return;
        }
        _loadRequestQueue[abName] = [request];
        StartRoutine(_LoadAssetBundle(viewId, abName, typeof(T) == typeof(AssetBundleManifest)));
    }

    IEnumerator _LoadAssetBundle(string viewId, string abName, bool manifestKind)
    {
        _ = viewId;
        if (Application.Platform == RuntimePlatform.Android)
            yield return _DownloadAssetBundle(abName, manifestKind, null);
        else
            yield return _DownloadAssetBundleIOS(abName, manifestKind, null);

        var info = GetLoadedAssetBundle(abName);
        _loadRequestQueue.TryGetValue(abName, out var requests);
        if (info is null)
        {
            // The list goes first: a request made again from one of these callbacks starts a fresh load.
            _loadRequestQueue.Remove(abName);
            if (requests is not null)
                foreach (var r in requests)
                {
                    var cb = r.callbackFunc;
                    r.callbackFunc = null;
                    try { cb?.Invoke(r.viewId, null); }
                    catch (Exception) { }
                }
            UnloadUnusedAssets(false);
            yield break;
        }
        if (requests is null) yield break;

        for (int i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var result = new List<EngineObject?>();
            foreach (var name in request.assetNames ?? [])
            {
                if (name is null) continue;
                var assets = info.assetList ??= new Dictionary<string, EngineObject?>();
                if (!assets.ContainsKey(name) && info.assetBundle is { } bundle)
                {
                    var loadName = LoadName(name);
                    AssetBundleRequest? load = null;
                    try { load = bundle.LoadAssetWithSubAssetsAsync(loadName); }
                    catch (Exception e) { DebugManager.Instance.LogError("Load Asset Error:" + e.Message + " " + abName + "," + loadName); }
                    if (load is not null)
                    {
                        yield return load;
                        foreach (var obj in load.AllAssets ?? [])
                        {
                            if (obj is null) continue;
                            var key = AssetKey(loadName, obj);
                            if (!assets.TryAdd(key, obj))
                                DebugManager.Instance.LogWarning("assetList.Add Warning:重复的key!" + abName + "," + key);
                        }
                    }
                }
                if (assets.TryGetValue(name, out var asset)) result.Add(asset);
            }
            var callback = request.callbackFunc;
            request.callbackFunc = null;
            try { callback?.Invoke(request.viewId, result.ToArray()); }
            catch (Exception) { }
        }
        _loadRequestQueue.Remove(abName);
        foreach (var r in requests) AddAssetBundleReferenced(info, r.viewId);
    }

    /// <summary>
    /// The Android form: through the URL loader, dependencies first, the bundle itself from the download cache
    /// keyed by the manifest's content hash. <paramref name="chain"/> holds the bundles whose dependencies are
    /// being loaded, so a manifest that lists a circle of dependencies cannot recurse for ever.
    /// </summary>
    IEnumerator _DownloadAssetBundle(string abName, bool manifestKind, HashSet<string>? chain)
    {
        var url = FileUtil.Instance.GetWWWFilePath(ResFolder + abName, true);
        AssetBundleCreateRequest? request;
        if (manifestKind)
        {
            request = StartUrlLoad(abName, url, null);
        }
        else
        {
            var loaded = new StrongBox<bool>();
            yield return LoadDependencies(abName, chain ??= new HashSet<string>(), dep => _DownloadAssetBundle(dep, manifestKind, chain), loaded);
            if (loaded.Value) yield break;
            request = StartUrlLoad(abName, url, ManifestHash(abName));
        }
        if (request is null) yield break;
        _fileLoadsInFlight.Add(abName);
        try
        {
            if (!request.IsDone) yield return request;
        }
        finally { _fileLoadsInFlight.Remove(abName); }

        if (request.Error is not null)
            DebugManager.Instance.LogError("Load AssetBundle " + abName + " Error:" + request.Error);
        else if (request.AssetBundle is { } bundle)
        {
            Keep(abName, bundle);
            DebugManager.Instance.Log("Load New AssetBundle:" + abName);
        }
    }

    /// <summary>
    /// The dependency step shared by both forms: count the loaded dependencies, load the missing ones with the
    /// same form, then wait for a read of this bundle that another routine has under way. Sets
    /// <paramref name="alreadyLoaded"/> (and counts the use) when the bundle turned out to be loaded meanwhile.
    /// </summary>
    IEnumerator LoadDependencies(string abName, HashSet<string> chain, Func<string, IEnumerator> loadWithSameForm, StrongBox<bool> alreadyLoaded)
    {
        chain.Add(abName);
        foreach (var dep in GetAssetBundleDepencies(abName))
        {
            if (_loadedAssetBundleList.TryGetValue(dep, out var depInfo)) depInfo.referencedCount++;
            else if (_loadRequestQueue.ContainsKey(dep))
                DebugManager.Instance.LogError("_DownloadAssetBundle Error:相同的ab资源存在于加载队列：" + dep);
            else if (!chain.Contains(dep))
                yield return loadWithSameForm(dep);
        }
        chain.Remove(abName);
        while (_fileLoadsInFlight.Contains(abName)) yield return null;
        if (_loadedAssetBundleList.TryGetValue(abName, out var present))
        {
            present.referencedCount++;
            alreadyLoaded.Value = true;
        }
    }

    /// <summary>The form used on every other platform: plain files read by the engine's asynchronous load.</summary>
    IEnumerator _DownloadAssetBundleIOS(string abName, bool manifestKind, HashSet<string>? chain)
    {
        var path = StripFilePrefix(FileUtil.Instance.GetFilePath(ResFolder + abName, true));
        if (!manifestKind)
        {
            var loaded = new StrongBox<bool>();
            yield return LoadDependencies(abName, chain ??= new HashSet<string>(), dep => _DownloadAssetBundleIOS(dep, manifestKind, chain), loaded);
            if (loaded.Value) yield break;
        }
        AssetBundleCreateRequest? request = null;
        try { request = path.Length == 0 ? null : AssetBundle.LoadFromFileAsync(path); }
        catch (Exception e) { DebugManager.Instance.LogError("Load AssetBundle " + abName + " Error:" + e.Message); }
        if (request is null) yield break;
        _fileLoadsInFlight.Add(abName);
        try
        {
            if (!request.IsDone) yield return request;
        }
        finally { _fileLoadsInFlight.Remove(abName); }

        // A file that is missing or damaged must not pass unnoticed.
        if (request.Error is not null || request.AssetBundle is null)
        {
            DebugManager.Instance.LogError("Load AssetBundle " + abName + " Error:" + (request.Error ?? "not a bundle: " + path));
            yield break;
        }
        Keep(abName, request.AssetBundle);
        DebugManager.Instance.Log("Load New AssetBundle IOS:" + abName);
    }

    AssetBundleCreateRequest? StartUrlLoad(string abName, string url, string? hash)
    {
        try { return url.Length == 0 ? null : hash is not null ? AssetBundle.LoadFromUrlAsync(url, hash) : AssetBundle.LoadFromUrlAsync(url); }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("Load AssetBundle " + abName + " Error:" + e.Message);
            return null;
        }
    }

    string? ManifestHash(string abName) => _assetBundleManifest?.GetAssetBundleHash(abName);

    /// <summary>Records a freshly loaded bundle; a second copy of one already recorded is unloaded, not leaked.</summary>
    void Keep(string abName, AssetBundle bundle)
    {
        if (!_loadedAssetBundleList.TryGetValue(abName, out var info))
            _loadedAssetBundleList[abName] = new AssetBundleInfo(abName, bundle);
        else if (!ReferenceEquals(info.assetBundle, bundle))
            bundle.Unload(false);
    }

    // ---- load tasks -----------------------------------------------------------------------------------

    public void LoadTask(string taskId, string[]? abNameList, Action<int, int>? progressCallback, Action? completeCallback, Action? errorCallback)
    {
        if (HasTask(taskId))
        {
            DebugManager.Instance.LogError("LoadTask Error.已存在相同的加载任务." + taskId);
            try { errorCallback?.Invoke(); }
            catch (Exception) { }
            return;
        }
        if (abNameList is null || abNameList.Length == 0)
        {
            try { completeCallback?.Invoke(); }
            catch (Exception) { }
            return;
        }
        for (int i = 0; i < abNameList.Length; i++) abNameList[i] = GetFullAssetPath(abNameList[i]);
        var task = new LoadTaskInfo(taskId, abNameList, progressCallback, completeCallback, errorCallback);
        if (_currentTaskInfo is not null)
        {
            _taskList.Enqueue(task);
            return;
        }
        _currentTaskInfo = task;
        LoadAssetBundle<GameObject>(taskId, task.abNameList[0], null, LoadTaskItemCallback);
    }

    /// <summary>Whether a task with this id is running or queued (an abandoned one is not).</summary>
    internal bool HasTask(string taskId) => _currentTaskInfo?.taskId == taskId || _taskList.Any(t => t.taskId == taskId);

    /// <summary>Abandons every task; a bundle load in flight still finishes and keeps its holder.</summary>
    public void RemoveTask()
    {
        _currentTaskInfo = null;
        foreach (var task in _taskList) task.Dispose();
        _taskList.Clear();
    }

    internal void LoadTaskItemCallback(string taskId, EngineObject?[]? results)
    {
        var task = _currentTaskInfo;
        if (task is null || task.taskId != taskId)
        {
            DebugManager.Instance.LogWarning("LoadTaskItemCallback:加载任务已变更或被取消！" + taskId);
            LoadNextTask();
            return;
        }
        if (results is null)
        {
            try { task.errorCallback?.Invoke(); }
            catch (Exception) { }
        }
        else
        {
            task.loadedNum++;
            try { task.progressCallback?.Invoke(task.loadedNum, task.abNameList.Length); }
            catch (Exception) { }
            // A progress callback may have abandoned this task.
            if (_currentTaskInfo != task) return;
            if (task.loadedNum < task.abNameList.Length)
            {
                LoadAssetBundle<GameObject>(taskId, task.abNameList[task.loadedNum], null, LoadTaskItemCallback);
                return;
            }
            try { task.completeCallback?.Invoke(); }
            catch (Exception) { }
        }
        task.Dispose();
        // A callback may already have started another task; that one stays.
        if (_currentTaskInfo == task) _currentTaskInfo = null;
        LoadNextTask();
    }

    internal void LoadNextTask()
    {
        if (_currentTaskInfo is not null || _taskList.Count == 0) return;
        var task = _taskList.Dequeue();
        _currentTaskInfo = task;
        LoadAssetBundle<GameObject>(task.taskId, task.abNameList[0], null, LoadTaskItemCallback);
    }

    // ---- letting go -----------------------------------------------------------------------------------

    public void RemoveReference(string viewId, bool removeNow) => RemoveReferenceWhere(viewId, null, removeNow);

    public void RemoveReference(string viewId, string abName, bool removeNow) => RemoveReferenceWhere(viewId, GetFullAssetPath(abName), removeNow);

    void RemoveReferenceWhere(string viewId, string? only, bool removeNow)
    {
        var now = Clock();
        List<AssetBundleInfo>? noted = null;
        foreach (var info in _loadedAssetBundleList.Values)
        {
            if (only is not null && info.abName != only) continue;
            if (!info.referencedList.Remove(viewId) || info.referencedList.Count > 0) continue;
            if (removeNow) (noted ??= new()).Add(info);
            else if (!IsInRemoveQueue(info.abName)) _removeAssetbundleList.Add(info);
            info.delTime = now;
        }
        if (noted is null) return;
        for (int i = noted.Count - 1; i >= 0; i--)
        {
            var info = noted[i];
            RemoveWaitDel(info.abName);
            Remove(info);
        }
    }

    /// <summary>Unloads a bundle with everything taken out of it and forgets it.</summary>
    void Remove(AssetBundleInfo info)
    {
        info.assetBundle?.Unload(true);
        info.assetBundle = null;
        info.assetList?.Clear();
        if (_loadedAssetBundleList.TryGetValue(info.abName, out var entry) && entry == info) _loadedAssetBundleList.Remove(info.abName);
        DebugManager.Instance.Log("Remove AssetBundle:" + info.abName);
    }

    /// <summary>Timer tick: unloads the bundles that have waited longer than the grace period.</summary>
    internal void DoWaitDel(int count)
    {
        _ = count;
        var now = Clock();
        for (int i = _removeAssetbundleList.Count - 1; i >= 0; i--)
        {
            if (i >= _removeAssetbundleList.Count) continue;
            var info = _removeAssetbundleList[i];
            if ((now - info.delTime).TotalSeconds <= _updateTick) continue;
            // Only the entry itself: a newer load of the same name is not this one.
            if (_loadedAssetBundleList.TryGetValue(info.abName, out var entry) && entry == info && CheckRemoveAssetBundle(info))
                Remove(info);
            _removeAssetbundleList.Remove(info);
        }
    }

    /// <summary>Puts every unheld bundle (but the manifest) on the removal list, stamped now; with <paramref name="removeNow"/> unloads the list.</summary>
    public void UnloadUnusedAssets(bool removeNow)
    {
        var now = Clock();
        foreach (var info in _loadedAssetBundleList.Values)
        {
            if (info.abName == ManifestBundle || info.assetBundle is null || !CheckRemoveAssetBundle(info)) continue;
            if (!IsInRemoveQueue(info.abName)) _removeAssetbundleList.Add(info);
            info.delTime = now;
        }
        if (!removeNow) return;
        for (int i = _removeAssetbundleList.Count - 1; i >= 0; i--)
        {
            var info = _removeAssetbundleList[i];
            // A bundle that gained a holder since it was queued (a synchronous load) is in use: it stays.
            if (!CheckRemoveAssetBundle(info)) continue;
            Remove(info);
        }
        _removeAssetbundleList.Clear();
    }

    // ---- count-based unload ---------------------------------------------------------------------------

    public void UnloadAssetBundle(string abName, bool unloadAllLoadedObjects)
    {
        abName = GetFullAssetPath(abName);
        UnloadAssetBundleInternal(abName, unloadAllLoadedObjects);
        UnloadDependencies(abName, unloadAllLoadedObjects);
    }

    internal void UnloadDependencies(string abName, bool flag)
    {
        foreach (var dep in GetAssetBundleDepencies(abName)) UnloadAssetBundleInternal(dep, flag);
        _assetBundleDependencieList.Remove(abName);
    }

    internal void UnloadAssetBundleInternal(string abName, bool flag)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null) return;
        if (--info.referencedCount > 0 || _loadRequestQueue.ContainsKey(abName)) return;
        info.assetBundle?.Unload(flag);
        info.assetBundle = null;
        _loadedAssetBundleList.Remove(abName);
    }
}
