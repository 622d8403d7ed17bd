using Morvane.Engine;
using StbImageWriteSharp;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>
/// A script host with the managers the script library calls (events, timers, downloads, bundles) on "GameManager",
/// and bundles below the desktop package folder: a skeleton "doll" with its atlas, a second skeleton "twin", and a
/// bundle of templates and texts. Scripts run with <see cref="Lua"/>; each wait steps frames until its condition holds.
/// </summary>
public abstract class ScriptFuncTest : LuaHostTest
{
    /// <summary>
    /// A small skeleton: a body with an arm, the arm's "wave" (1 s, its user event "wave" at 0.5 s) and "stand",
    /// 100 pixels a unit, its regions on the atlas "doll_atlas".
    /// </summary>
    internal const string Doll = """
        {
          "skeleton": { "name": "doll", "atlas": "doll_atlas", "pixelsPerUnit": 100 },
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 20 },
            { "name": "arm", "parent": "body", "x": 10, "y": 6 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body" },
            { "name": "arm", "bone": "arm", "attachment": "arm" }
          ],
          "attachments": { "body": { "body": { "region": "body" } }, "arm": { "arm": { "region": "arm" } } },
          "events": { "wave": {} },
          "animations": {
            "stand": { "bones": { "body": { "translate": [ { "time": 0, "y": 0 }, { "time": 1, "y": 2 } ] } } },
            "wave": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 }, { "time": 1, "angle": 0 } ] } },
              "events": [ { "time": 0.5, "name": "wave" } ]
            }
          }
        }
        """;

    protected ScriptFuncTest(Morvane.Engine.Rendering.IRenderBackend? backend = null) : base(backend)
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        CreateHost(editor: true).Startup();
        GameRoot.AddComponent<EventManager>().Init();
        GameRoot.AddComponent<TimerManager>().Init();
        var downloads = GameRoot.AddComponent<DownloadManager>();
        downloads.Init();
        // Short waits between attempts: what the tests check is the count, not the time.
        downloads.RetryDelay = 20;
        downloads.ReportedRetryDelay = 20;
        GameRoot.AddComponent<ResourceManager>().Init(AppConst.AssetDir);
        // The first frame: the host takes hold of its per-frame beats, so the references counted from here on are the tests'.
        Frames(1);

        WriteBundle(new AssetBundleBuilder("spine/doll.bundle")
            .AddTexture("doll_atlas", Png(32, 16), new SpriteDefinition("body", new Rect(0, 0, 16, 16)), new SpriteDefinition("arm", new Rect(16, 0, 16, 8)))
            .AddSkeleton("doll", Doll)
            .AddText("notes", "not a skeleton"));
        WriteBundle(new AssetBundleBuilder("spine/twin.bundle")
            .AddTexture("twin_atlas", Png(32, 16, seed: 5), new SpriteDefinition("body", new Rect(0, 0, 16, 16)), new SpriteDefinition("arm", new Rect(16, 0, 16, 8)))
            .AddSkeleton("twin", Doll.Replace("doll_atlas", "twin_atlas").Replace("\"wave\": {\n", "\"cheer\": {\n")));
        WriteBundle(new AssetBundleBuilder("ui/panel.bundle")
            .AddTemplate("Panel", """{ "version": 1, "objects": [ { "name": "Panel" } ] }""")
            .AddText("notes", "panel notes"));
    }

    public override void Dispose()
    {
        DownloadManager.Instance.Dispose();
        WaitFor(() => DownloadManager.Instance.ActiveWorkers == 0);
        base.Dispose();
    }

    /// <summary>The package folder, which on this desktop platform is the writable folder too.</summary>
    protected string Package => FileUtil.Instance.SavePath;

    protected void WriteBundle(AssetBundleBuilder b)
    {
        var path = Path.Combine(Package, "res", b.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        b.BuildToFile(path);
    }

    protected static byte[] Png(int w, int h, int seed = 1)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (i % 4 == 3) ? (byte)255 : (byte)(i * 7 + seed);
        var ms = new MemoryStream();
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    protected object? Lua(string code) => State.DoString(code) is { Length: > 0 } r ? r[0] : null;

    protected string LuaText(string code) => (string)Lua(code)!;

    /// <summary>Steps frames until the condition holds; bundle files are read on worker threads, so the limit is wall-clock and generous.</summary>
    protected static void Until(Func<bool> condition, string what, int seconds = 60) =>
        Assert.True(EngineHost.StepUntil(condition, TimeSpan.FromSeconds(seconds)), "never came: " + what);

    /// <summary>Until the script's global <paramref name="name"/> is set.</summary>
    protected void UntilSet(string name) => Until(() => Lua($"return {name} ~= nil") is true, name);

    /// <summary>Live references once what nobody holds has been collected and released.</summary>
    protected int Live
    {
        get
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            State.ReleasePending();
            return State.LiveReferences;
        }
    }

    /// <summary>How many error lines end with <paramref name="text"/> (the log may put a time stamp first).</summary>
    protected int ErrorsEndingWith(string text) => Errors.Count(l => l.EndsWith(text, StringComparison.Ordinal));
}
