namespace Morvane.Engine;

/// <summary>
/// Loads scenes by name, replacing the current one. Objects marked with <see cref="DontDestroyOnLoad"/>
/// live in a persistent scene and survive every change.
/// </summary>
public static partial class Scenes
{
    static Scene s_active = new("Untitled", "") { IsLoaded = true };
    static readonly Scene s_persistent = new("DontDestroyOnLoad", "") { IsLoaded = true };
    static SceneLoadOperation? s_pending;

    static Scenes() => EngineContext.Register("scenes", StateLifetime.Run, Reset, order: 50);

    public static Scene ActiveScene => s_active;

    public static Scene PersistentScene => s_persistent;

    /// <summary>The active scene, then the persistent one.</summary>
    public static IEnumerable<Scene> Loaded
    {
        get { yield return s_active; yield return s_persistent; }
    }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Moves a root object (or the root of the given object) into the persistent scene.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == s_persistent || root.Scene is null) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(s_persistent);
        s_persistent.AddRoot(root);
    }

    public static bool IsPersistent(GameObject go) => go.Transform.Root.GameObject.Scene == s_persistent;

    /// <summary>A scene load started by <see cref="LoadAsync"/> and not finished yet.</summary>
    public static SceneLoadOperation? PendingLoad => s_pending;

    internal static void Reset()
    {
        foreach (var go in s_active.Roots) World.DestroyTree(go);
        foreach (var go in s_persistent.Roots) World.DestroyTree(go);
        s_active = new Scene("Untitled", "") { IsLoaded = true };
        s_pending = null;
        ResetLoading();
    }

    /// <summary>Swaps the active scene for a new one built by <paramref name="build"/>, with the notifications.</summary>
    internal static Scene Replace(string name, string path, Action<Scene> build)
    {
        var old = s_active;
        foreach (var go in old.Roots) World.DestroyTree(go);
        old.IsLoaded = false;
        var scene = new Scene(name, path);
        s_active = scene;
        try { SceneUnloaded?.Invoke(old); }
        catch (Exception e) { EngineLog.Exception(e, null); }
        build(scene);
        scene.IsLoaded = true;
        try { SceneLoaded?.Invoke(scene, LoadSceneMode.Single); }
        catch (Exception e) { EngineLog.Exception(e, null); }
        return scene;
    }

    /// <summary>Makes an empty scene the active one (tests, tools).</summary>
    public static Scene CreateEmpty(string name) => Replace(name, "", _ => { });

    internal static void SetPending(SceneLoadOperation? op) => s_pending = op;
}

/// <summary>An asynchronous scene load: its progress goes to 0.9 while the file is read and to 1 when the scene is live.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) { SceneName = name; }

    public string SceneName { get; }

    internal void SetProgress(float p) => Progress = p;

    internal void Complete(string? error) => Finish(error);
}
