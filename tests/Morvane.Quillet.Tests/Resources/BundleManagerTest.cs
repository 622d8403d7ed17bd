using System.IO.Compression;
using Morvane.Engine;
using StbImageWriteSharp;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>
/// Base of the bundle manager tests: "GameManager" with the timer and bundle managers, fixture bundles written by the
/// engine's builder below StreamingAssets/res/ of the test's data folder (the desktop layout), and a local clock that
/// only the test moves.
/// </summary>
public abstract class BundleManagerTest : ResourcesTest
{
    protected DateTime Now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Local);
    protected readonly ResourceManager Res;
    protected readonly TimerManager Timers;
    protected readonly Dictionary<string, AssetBundleBuilder> Built = new();

    protected BundleManagerTest()
    {
        AppConst.AppName = "Vantoro";
        AppConst.AssetDir = "StreamingAssets";
        var root = new GameObject("GameManager");
        Timers = root.AddComponent<TimerManager>();
        Timers.Init();
        Res = root.AddComponent<ResourceManager>();
        Res.Init(AppConst.AssetDir);
        Res.Clock = () => Now;
    }

    protected string ResDir => Path.Combine(DataDir, "StreamingAssets", "res");

    protected static byte[] Png(int w = 8, int h = 8, int seed = 1)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + seed);
        var ms = new MemoryStream();
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    protected const string FontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    protected static string Template(string name) => $$"""{ "version": 1, "objects": [ { "name": "{{name}}" } ] }""";

    /// <summary>A bundle of text assets named by <paramref name="assets"/>, with explicit dependencies.</summary>
    protected AssetBundleBuilder TextBundle(string name, string[] assets, params string[] deps)
    {
        var b = new AssetBundleBuilder(name);
        foreach (var a in assets) b.AddText(a, name + ":" + a);
        foreach (var d in deps) b.AddDependency(d);
        return b;
    }

    /// <summary>Writes a bundle where the desktop build keeps it and remembers it for the manifest.</summary>
    protected AssetBundleBuilder Write(AssetBundleBuilder b, string? dir = null)
    {
        b.BuildToFile(Path.Combine(dir ?? ResDir, b.Name));
        Built[b.Name] = b;
        return b;
    }

    /// <summary>The usual fixture: bag (texture icon with its sprite, a template, text), common, shop (needs common), a, b, c.</summary>
    protected void WriteStandardBundles()
    {
        Write(new AssetBundleBuilder("ui/bag.bundle")
            .AddTexture("icon", Png(), new SpriteDefinition("icon", new Rect(0, 0, 8, 8)))
            .AddTemplate("BagPanel", Template("BagPanel"))
            .AddText("notes", "bag notes"));
        Write(TextBundle("common.bundle", ["readme"]));
        Write(TextBundle("ui/shop.bundle", ["price"], "common.bundle"));
        foreach (var n in new[] { "a", "b", "c" }) Write(TextBundle(n + ".bundle", ["item"]));
    }

    protected byte[] ManifestBytes()
    {
        var m = new AssetBundleManifestBuilder();
        foreach (var b in Built.Values) m.Add(b);
        return m.Build();
    }

    protected void WriteManifest() => File.WriteAllBytes(Path.Combine(ResDir, "res"), ManifestBytes());

    /// <summary>Loads the manifest through the manager and waits for it.</summary>
    protected void LoadManifest()
    {
        WriteManifest();
        bool done = false;
        Res.LoadManifest("res", () => done = true);
        Await(() => done);
    }

    protected sealed class Answer
    {
        public int Calls;
        public string? ViewId;
        public EngineObject?[]? Assets;
        public bool Done => Calls > 0;
    }

    protected Answer Prefab(string viewId, string abName, params string[] names)
    {
        var a = new Answer();
        Res.LoadPrefab(viewId, abName, names, (id, objs) => { a.Calls++; a.ViewId = id; a.Assets = objs; });
        return a;
    }

    /// <summary>Runs frames until the condition holds; bundle files are read on worker threads, so the limit is wall-clock and generous.</summary>
    protected static void Await(Func<bool> condition, int seconds = 60) =>
        Assert.True(EngineHost.StepUntil(condition, TimeSpan.FromSeconds(seconds)), "the condition did not come true in time");

    protected AssetBundleInfo Info(string abName) =>
        Res.LoadedBundles.TryGetValue(abName, out var info) ? info : throw new Xunit.Sdk.XunitException(abName + " is not loaded");

    protected bool IsLoaded(string abName) => Res.LoadedBundles.ContainsKey(abName);

    /// <summary>Moves the local clock and plays the same span of frames, so the five-second timer ticks as it would.</summary>
    protected void Advance(double seconds)
    {
        Now = Now.AddSeconds(seconds);
        Frames((int)Math.Round(seconds * 60));
    }

    /// <summary>Writes a zip archive (an Android package) with the given entries.</summary>
    protected static void WriteArchive(string path, IEnumerable<(string Entry, byte[] Bytes)> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
    }
}
