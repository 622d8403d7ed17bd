using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// What scripts need beyond a plain call into one manager: it turns their functions into the callbacks of the bundle
/// manager, the timers and the downloader and lets go of each once it is used up; it makes skeletons from bundles,
/// value tweens and shakes, sprites from textures; it reads files and lists the common interface templates.
/// Main thread only, like every callback it hands out.
/// </summary>
public sealed class ScriptFunc : Singleton<ScriptFunc>
{
    /// <summary>The files.t line start that marks a common interface template.</summary>
    const string CommonPrefix = "res/ui/common";
    const string ResFolder = "res/";
    /// <summary>Attempts of a script's download before it is reported as failed.</summary>
    const int DownloadTries = 5;

    // ---- bundles and timers -------------------------------------------------------------------------------

    /// <summary>
    /// Queues a load task. Progress reports (bundles done, bundle count) as long as the task runs; the completion
    /// or the failure lets go of the other two functions first, then calls its own and lets go of it.
    /// </summary>
    public void LoadTask(string taskId, string[]? abNameList, LuaFunction? progressCallback, LuaFunction? completeCallback, LuaFunction? errorCallback)
    {
        ResourceManager.Instance.LoadTask(taskId, abNameList,
            progressCallback is null ? null : (loaded, total) => LuaCallbacks.Call(progressCallback, "LoadTask", loaded, total),
            () =>
            {
                progressCallback?.Dispose();
                errorCallback?.Dispose();
                CallOnce(completeCallback, "LoadTask");
            },
            () =>
            {
                progressCallback?.Dispose();
                completeCallback?.Dispose();
                CallOnce(errorCallback, "LoadTask");
            });
    }

    /// <summary>
    /// Loads assets of a bundle for <paramref name="viewId"/>: <paramref name="func"/> gets them as one array, or no
    /// argument when none of the names was found; a bundle that could not be loaded is logged. Either way the function
    /// is let go of afterwards.
    /// </summary>
    public void LoadPrefab(string viewId, string abName, string[]? assetNames, LuaFunction? func)
    {
        ResourceManager.Instance.LoadPrefab(viewId, abName, assetNames, (_, assets) =>
        {
            if (assets is null)
            {
                DebugManager.Instance.LogError("LoadPrefab Error result is null:" + abName + "," + string.Join(",", assetNames ?? []));
                func?.Dispose();
                return;
            }
            if (func is null) return;
            // A copy: the array handed over is the bundle manager's.
            if (FoundAny(assets)) LuaCallbacks.Call(func, "LoadPrefab", (EngineObject?[])assets.Clone());
            else LuaCallbacks.Call(func, "LoadPrefab");
            func.Dispose();
        });
    }

    static bool FoundAny(EngineObject?[] assets)
    {
        foreach (var a in assets) if (a is not null) return true;
        return false;
    }

    /// <summary>
    /// Starts a timer of the timer manager: each firing calls <paramref name="updateCallback"/>(firing number); the
    /// end calls <paramref name="endCallback"/>() and lets go of both. A timer that is removed, or refused because
    /// its id runs already, keeps its functions until they are collected.
    /// </summary>
    public void AddTimer(string tid, float interval, int totalNum, LuaFunction? updateCallback, LuaFunction? endCallback, bool isGlobal)
    {
        TimerManager.Instance.AddTimer(tid, interval, totalNum,
            updateCallback is null ? null : count => LuaCallbacks.Call(updateCallback, "AddTimer", count),
            () =>
            {
                CallOnce(endCallback, "AddTimer");
                updateCallback?.Dispose();
            },
            isGlobal);
    }

    public void RemoveTimer(string tid) => TimerManager.Instance.RemoveTimer(tid);

    // ---- files ----------------------------------------------------------------------------------------------

    /// <summary>The whole file as UTF-8 text.</summary>
    public string ReadTextFile(string filePath) => Util.ReadTxtFile(filePath);

    /// <summary>A reading buffer over the whole file.</summary>
    public ByteBuffer ReadFile(string filePath) => new(Util.ReadFile(filePath));

    /// <summary>Whether "res/" + <paramref name="path"/> is in the writable folder or, failing that, in the package.</summary>
    public bool FileExists(string path)
    {
        var relative = ResFolder + path;
        return File.Exists(FileUtil.Instance.GetFilePath(relative, false)) || ResourceManager.Instance.FileExistsInPackage(relative);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> of the content server into the writable folder under the same path, with up
    /// to five attempts and no resuming. Progress reports (bytes so far, bytes in all); the completion or the failure
    /// calls its function and then lets go of all three, the one called included (nothing calls it again).
    /// A path that would land outside the writable folder is refused as a failure.
    /// </summary>
    public void DownloadFile(string url, LuaFunction? processCallback, LuaFunction? completeCallback, LuaFunction? errorCallback)
    {
        void Ended(LuaFunction? called)
        {
            LuaCallbacks.Call(called, "DownloadFile");
            completeCallback?.Dispose();
            errorCallback?.Dispose();
            processCallback?.Dispose();
        }
        // The url names the local file too; the script may have it from elsewhere (a server's answer).
        if (!string.IsNullOrEmpty(url) && FileListLine.UnsafeReason(url) is { } why)
        {
            DebugManager.Instance.LogError("DownloadFile Error:the file would leave the writable folder (" + why + "):" + url);
            Ended(errorCallback);
            return;
        }
        // With a limit of attempts, a failure is reported once, at the end: either call is the last.
        DownloadManager.Instance.SingleDownload(new DownloadItem(url, 0, null),
            processCallback is null ? null : (curr, total) => LuaCallbacks.Call(processCallback, "DownloadFile", curr, total),
            _ => Ended(completeCallback),
            _ => Ended(errorCallback),
            DownloadTries, false);
    }

    /// <summary>
    /// The common interface templates of the writable file list, in its order: every path that starts with
    /// "res/ui/common", without its "res/". Empty when there is no list.
    /// </summary>
    public string[] GetCommonPrefabsList()
    {
        var path = FileUtil.Instance.GetFilePath("/files.t", false);
        string[] lines;
        try
        {
            if (!File.Exists(path)) return [];
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugManager.Instance.LogError("GetCommonPrefabsList Error:" + e.Message + " " + path);
            return [];
        }
        var names = new List<string>();
        foreach (var line in lines)
        {
            var file = FileListLine.PathOf(line);
            if (file.StartsWith(CommonPrefix, StringComparison.Ordinal)) names.Add(file[ResFolder.Length..]);
        }
        return names.ToArray();
    }

    // ---- skeletons ----------------------------------------------------------------------------------------

    /// <summary>
    /// Makes a skeleton in the world from the skeleton asset <paramref name="assetName"/> of a bundle loaded for
    /// <paramref name="viewId"/>, under <paramref name="parent"/> (keeping its world position), playing
    /// <paramref name="actionName"/> on track 0 unless it is empty; <paramref name="callback"/> gets the component.
    /// </summary>
    public void NewSpineAni(string viewId, GameObject? parent, string abName, string assetName, LuaFunction? callback, string? actionName, bool isLoop)
    {
        LoadSkeleton("NewSpineAni", viewId, abName, assetName, parent, callback, data =>
        {
            var go = new GameObject(assetName);
            var ani = SkeletonAnimation.AddTo(go, data);
            // The shared material: every skeleton drawn with it changes.
            ani.SharedMaterial!.Shader = PremultipliedShader;
            PutUnder(go, parent, keepWorldPosition: true);
            Play(ani.AnimationState!, actionName, isLoop);
            return ani;
        });
    }

    /// <summary>
    /// Makes a skeleton in an interface under <paramref name="parent"/>, at its origin, from the skeleton asset
    /// <paramref name="assetName"/> of a bundle loaded for <paramref name="viewId"/>, with a material of its own;
    /// it plays <paramref name="actionName"/> on track 0 unless that is empty (the setup pose shows then), is named
    /// <paramref name="name"/> when given and answers taps as a button with <paramref name="hasButton"/>;
    /// <paramref name="callback"/> gets the component.
    /// </summary>
    public void NewUISpineAni(string viewId, GameObject? parent, string abName, string assetName, LuaFunction? callback, string? actionName, bool isLoop,
        bool hasButton, string? name)
    {
        LoadSkeleton("NewUISpineAni", viewId, abName, assetName, parent, callback, data =>
        {
            var go = new GameObject(assetName, ui: true);
            PutUnder(go, parent, keepWorldPosition: false);
            var graphic = SkeletonGraphic.AddTo(go, data);
            graphic.Material = new Material(PremultipliedShader);
            Play(graphic.AnimationState!, actionName, isLoop);
            go.Transform.LocalPosition = Vector3.Zero;
            if (!string.IsNullOrEmpty(name)) go.Name = name;
            if (hasButton) go.AddComponent<Button>();
            return graphic;
        });
    }

    static Shader PremultipliedShader => Shader.Find(Shader.SkeletonPremultipliedName)!;

    /// <summary>
    /// The load both skeleton makers share: nothing loaded (or no skeleton) is the error line and the end, the
    /// callback let go of uncalled; so is a parent destroyed while the bundle loaded (its window closed), with a
    /// warning instead of an object left outside it. Otherwise <paramref name="make"/> builds the component, which
    /// the callback gets before it is let go of.
    /// </summary>
    static void LoadSkeleton(string op, string viewId, string abName, string assetName, GameObject? parent, LuaFunction? callback,
        Func<SkeletonDataAsset, Component> make)
    {
        ResourceManager.Instance.LoadPrefab(viewId, abName, [assetName], (_, assets) =>
        {
            if (assets is not { Length: > 0 } || assets[0] is not SkeletonDataAsset data || data.GetSkeletonData() is null)
            {
                DebugManager.Instance.LogError(op + " Error:下载资源失败!" + abName + "," + assetName);
                callback?.Dispose();
                return;
            }
            if (parent is not null && IsGoing(parent))
            {
                DebugManager.Instance.LogWarning(op + " Warning:the parent is gone:" + abName + "," + assetName);
                callback?.Dispose();
                return;
            }
            Component made;
            // The bundle manager swallows what a result callback throws: a failure here is said here.
            try { made = make(data); }
            catch (Exception e)
            {
                DebugManager.Instance.LogError(op + " Error:" + e.Message + " " + abName + "," + assetName);
                callback?.Dispose();
                return;
            }
            CallOnce(callback, op, made);
        });
    }

    static void PutUnder(GameObject go, GameObject? parent, bool keepWorldPosition)
    {
        if (parent is null) return;
        go.Transform.SetParent(parent.Transform, keepWorldPosition);
        // Drawn by the cameras that draw its parent.
        go.Layer = parent.Layer;
    }

    /// <summary>Whether the object or one above it is destroyed or about to be at the end of the frame.</summary>
    static bool IsGoing(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.IsDestroyed || t.GameObject.IsDestroyPending) return true;
        return false;
    }

    static void Play(AnimationState state, string? actionName, bool isLoop)
    {
        if (!string.IsNullOrEmpty(actionName)) state.SetAnimation(0, actionName, isLoop);
    }

    /// <summary>Gives the interface skeleton <paramref name="graphic"/> the skeleton of <paramref name="dataAsset"/> in place of its own.</summary>
    public void ChangeUISpineAni(SkeletonGraphic? graphic, SkeletonDataAsset? dataAsset)
    {
        if (graphic is not { IsDestroyed: false } || dataAsset is null)
        {
            DebugManager.Instance.LogError("ChangeUISpineAni Error:" + (dataAsset is null ? "no skeleton asset" : "no skeleton graphic"));
            return;
        }
        try { graphic.Initialize(dataAsset, overwrite: true); }
        catch (ArgumentException e) { DebugManager.Instance.LogError("ChangeUISpineAni Error:" + e.Message); }
    }

    /// <summary>
    /// Adds a handler to <paramref name="state"/>: for <paramref name="eventType"/> 0 every finished play calls
    /// <paramref name="callback"/>(track entry), for any other number every user event calls callback(event name).
    /// Handlers stay as long as the state does, and so does the function; without a state it is let go of.
    /// </summary>
    public void SetSpineEvent(AnimationState? state, int eventType, LuaFunction? callback)
    {
        if (state is null)
        {
            callback?.Dispose();
            return;
        }
        if (eventType != 0) state.Event += (_, e) => LuaCallbacks.Call(callback, "SetSpineEvent", e.Name);
        else state.Complete += entry => LuaCallbacks.Call(callback, "SetSpineEvent", entry);
    }

    /// <summary>
    /// Greys a skeleton (world or interface) or gives it its colours back: a property block of its own with
    /// "_IsGray" (1 or 0) and "_GrayScale", in place of the one it had.
    /// </summary>
    public void SetSpineGray(Component? ani, bool isGray, float grayScale)
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat("_IsGray", isGray ? 1f : 0f);
        block.SetFloat("_GrayScale", grayScale);
        switch (ani)
        {
            case SkeletonAnimation { IsDestroyed: false } world: world.SetPropertyBlock(block); break;
            case SkeletonGraphic { IsDestroyed: false } ui: ui.SetPropertyBlock(block); break;
            case SkeletonAnimation or SkeletonGraphic: DebugManager.Instance.LogError("SetSpineGray Error:the skeleton is destroyed " + ani.Name); break;
            default: DebugManager.Instance.LogError("SetSpineGray Error:not a skeleton " + (ani?.GetType().Name ?? "nil")); break;
        }
    }

    // ---- tweens -------------------------------------------------------------------------------------------

    /// <summary>
    /// A float from <paramref name="startVaule"/> to <paramref name="endValue"/> over <paramref name="duration"/>
    /// seconds with the default easing, handed to <paramref name="callback"/> every frame; the function is let go of
    /// when the tween ends. A duration that is not a time ends at once on the end value.
    /// </summary>
    public Tween DoTweenTo(LuaFunction? callback, float startVaule, float endValue, float duration)
    {
        var tween = Tweens.To(v => LuaCallbacks.Call(callback, "DoTweenTo", v), startVaule, endValue, Seconds(duration));
        return callback is null ? tween : tween.OnKill(callback.Dispose);
    }

    /// <summary>
    /// A fading shake of a 3D value around <paramref name="getter"/> by up to <paramref name="strength"/> on each
    /// axis (z left alone with <paramref name="ignoreZAxis"/>), handed to <paramref name="callback"/> every frame;
    /// it ends on <paramref name="getter"/> and lets go of the function.
    /// </summary>
    public Tween DoTweenShake(Vector3 getter, LuaFunction? callback, float duration, float strength, int vibrato, float randomness, bool ignoreZAxis)
    {
        var tween = Tweens.Shake(getter, v => LuaCallbacks.Call(callback, "DoTweenShake", v), Seconds(duration),
            new Vector3(strength, strength, ignoreZAxis ? 0 : strength), vibrato, randomness, snapping: false, fadeOut: true);
        return callback is null ? tween : tween.OnKill(callback.Dispose);
    }

    // The tweens refuse what is not a time; a script's bad number ends at once instead.
    static float Seconds(float duration) => float.IsFinite(duration) && duration > 0 ? duration : 0f;

    /// <summary>The easing curve of that number (<see cref="Ease"/>).</summary>
    public Ease ConvertToEaseType(int type) => (Ease)type;

    /// <summary>Removes every event of the clip.</summary>
    public void ClearClipEvents(AnimationClip? clip) => clip?.ClearEvents();

    // ---- sprites ------------------------------------------------------------------------------------------

    /// <summary>A sprite over the whole texture with its pivot at the bottom-left corner.</summary>
    public Sprite? TextureToSprite(Texture2D? tex) =>
        tex is null ? null : new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero) { Name = tex.Name };

    /// <summary>Calls a function that is used up by the call, then lets go of it.</summary>
    static void CallOnce(LuaFunction? f, string where)
    {
        LuaCallbacks.Call(f, where);
        f?.Dispose();
    }

    static void CallOnce<T>(LuaFunction? f, string where, T a)
    {
        LuaCallbacks.Call(f, where, a);
        f?.Dispose();
    }
}
