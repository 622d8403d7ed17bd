using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Quillet.Tests.Resources;
using Color = Morvane.Engine.Color;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>The scene manager with its hooks recorded: which scenes unloaded, which views and children went.</summary>
public sealed class RecordingSceneManager : SceneManager
{
    public readonly List<string> Unloaded = new();
    public readonly List<string> ViewsDisposed = new();
    public readonly List<(string View, string Child)> ChildrenDisposed = new();

    public override void OnSceneUnloaded(string id) => Unloaded.Add(id);
    public override void OnViewDispose(string id) => ViewsDisposed.Add(id);
    public override void OnViewChildDispose(string viewId, GameObject go) => ChildrenDisposed.Add((viewId, go.Name));
}

/// <summary>
/// Base of the scene tests: "GameManager" with the timer, bundle and (recording) scene managers; scenes written with
/// the standard skeleton into memory; window templates in bundles written where the desktop build keeps them.
/// </summary>
public abstract class SceneTest : BundleManagerTest
{
    protected readonly RecordingSceneManager Manager;
    protected readonly MemorySceneSource SceneFiles = new();

    protected SceneTest()
    {
        AppConst.DesignWidth = 1334;
        AppConst.DesignHeight = 750;
        var root = GameObject.Find("GameManager")!;
        Manager = root.AddComponent<RecordingSceneManager>();
        Manager.Init();
        Scenes.Sources.Insert(0, SceneFiles);
    }

    /// <summary>A scene with the standard skeleton and, below "Scene", the objects <paramref name="content"/> makes.</summary>
    protected void AddScene(string name, Action<GameObject>? content = null) => SceneFiles.Set(name, SceneSkeleton.Write(content));

    /// <summary>A scene built from the skeleton and then changed, e.g. with a piece taken out.</summary>
    protected void AddScene(string name, Action<List<GameObject>> change)
    {
        var roots = SceneSkeleton.Build();
        change(roots);
        SceneFiles.Set(name, SceneSerializer.Write(roots));
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
    }

    /// <summary>Enters <paramref name="name"/> without a loading scene and waits for its completion.</summary>
    protected BaseScene Enter(string name, params string[] preload)
    {
        BaseScene? done = null;
        Manager.EnterScene(name, preload, s => done = s, null, null, null, false);
        Await(() => done is not null);
        return done!;
    }

    /// <summary>A template tree: a UI object of the given size with an image, and children by name.</summary>
    protected static GameObject Ui(string name, float w = 100, float h = 100, Color? color = null, params GameObject[] children)
    {
        var go = GameObject.CreateTemplate(name, ui: true);
        go.RectTransform!.SizeDelta = new Vector2(w, h);
        if (color is { } c) go.AddComponent<Image>().Color = c;
        foreach (var child in children) child.Transform.SetParent(go.Transform, false);
        return go;
    }

    protected static GameObject Ui(string name, params GameObject[] children) => Ui(name, 100, 100, null, children);

    /// <summary>The file text of one template tree.</summary>
    protected static string TemplateText(GameObject root)
    {
        try { return SceneSerializer.Write([root]); }
        finally { EngineObject.DestroyImmediate(root); }
    }

    /// <summary>A bundle of window templates, written and remembered for the manifest.</summary>
    protected AssetBundleBuilder WindowBundle(string name, params GameObject[] templates)
    {
        var b = new AssetBundleBuilder(name);
        foreach (var t in templates) b.AddTemplate(t.Name, TemplateText(t));
        return Write(b);
    }

    /// <summary>The live children of a layer, by name, in drawing order (objects waiting for the end of the frame are gone already).</summary>
    protected static List<string> Children(GameObject? layer) =>
        layer!.Transform.Children.Where(t => !t.GameObject.IsDestroyPending && !t.IsDestroyed).Select(t => t.GameObject.Name).ToList();
}
