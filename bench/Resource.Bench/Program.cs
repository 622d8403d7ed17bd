using System.Diagnostics;
using System.Runtime.CompilerServices;
using Bench.Shared;
using Morvane.Engine;
using Morvane.Quillet;

namespace Resource.Bench;

/// <summary>
/// Writes 200 bundles (about 50 MB of noise textures and text) where the desktop build keeps them
/// (data folder/StreamingAssets/res/) with the manifest bundle "res", starts a headless engine with the runtime's
/// managers as the application creates them, and in one run, after a warm-up round, compares over five rounds:
/// (a) loading every bundle through ResourceManager.LoadPrefab, one holder per bundle asking for all of its assets,
/// stepping frames until every callback arrived; (b) reading and decoding the same payloads directly
/// (File.ReadAllBytes and StbImageSharp) in parallel, and on one thread. Prints the medians and their ratio, then
/// managed and texture memory at the start, after the last round loaded, and after its holders let go, the grace
/// period passed on the manager's clock, the removal timer ticked and a collection ran.
/// Run: dotnet run -c Release --project bench/Resource.Bench [bundles]
/// </summary>
public static class Program
{
    static readonly string[] AssetNames = [.. Enumerable.Range(0, NoiseBundles.TexturesPerBundle).Select(t => $"tex{t}"), "text"];

    const int Rounds = 5;
    // What "about the start level" allows: lists and pools that grew keep their capacity.
    const long ManagedSlack = 1_000_000;

    static int s_warnings, s_errors;

    public static int Main(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
        var root = Directory.CreateTempSubdirectory("resource-bench").FullName;
        try { return Run(root, count); }
        finally { Directory.Delete(root, true); }
    }

    static int Run(string root, int count)
    {
        var data = Path.Combine(root, "data");
        var resDir = Path.Combine(data, "StreamingAssets", "res");
        // One sprite per texture under the texture's own name: the runtime keys it as "<name>_sprite".
        var gen = NoiseBundles.Generate(resDir, Path.Combine(root, "payload"), count,
            name => [new SpriteDefinition(name, new Rect(0, 0, NoiseBundles.TextureSize, NoiseBundles.TextureSize))]);
        File.WriteAllBytes(Path.Combine(resDir, "res"), gen.Manifest);
        Console.WriteLine($"{count} bundles, {gen.Bytes / 1e6:F1} MB in {resDir}");

        // The manager logs every bundle it loads and removes; those lines would only slow the timed part down.
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Warning) Interlocked.Increment(ref s_warnings);
            else if (level == LogLevel.Error) { Interlocked.Increment(ref s_errors); Console.Error.WriteLine(text); }
        };
        Application.DataPath = data;
        Application.PersistentDataPath = Path.Combine(root, "persistent");
        EngineHost.Start(new EngineOptions { Headless = true });
        try { return Measure(gen, count); }
        finally
        {
            GameApp.Instance.Dispose();
            DebugManager.Instance.JoinWriter(TimeSpan.FromSeconds(30));
            EngineHost.Shutdown();
        }
    }

    static int Measure(NoiseBundles.Result gen, int count)
    {
        var data = Application.DataPath;
        _ = new GameObject(GameApp.GameRootName);
        // The log folder exists so the logger's queue goes to its file instead of growing in memory.
        Directory.CreateDirectory(Path.Combine(data, "StreamingAssets", "log"));
        GameApp.Instance.Init("Vantoro", "1.0.0", 60, 1334, 750, "StreamingAssets", false, true);
        var res = ResourceManager.Instance;
        var now = DateTime.Now;
        res.Clock = () => now;

        bool manifestReady = false;
        res.LoadManifest("res", () => manifestReady = true);
        if (!StepUntil(() => manifestReady)) return Fail("the manifest did not load");
        var names = res.Manifest!.GetAllAssetBundles();
        if (names.Length != count) return Fail($"the manifest lists {names.Length} bundles, not {count}");

        // One full round of both paths first (unloaded at once): neither then pays in the measured round for
        // first-time compilation, the worker threads starting or the buffer pools filling, and the start level of
        // memory already holds those one-time costs.
        if (LoadAll(res, names, "warm") is null) return Fail("the warm-up load failed");
        for (int i = 0; i < names.Length; i++) res.RemoveReference("warm" + i, true);
        EngineHost.Step(2);
        NoiseBundles.ReadDirect(gen.Payloads, parallel: true);
        NoiseBundles.ReadDirect(gen.Payloads, parallel: false);

        var memStart = Managed();
        var texStart = Texture2D.TotalTextureMemory;
        int threadsStart = ThreadPool.ThreadCount;

        // Several rounds of both paths, interleaved, compared by their medians: one round of about 100 ms is at
        // the mercy of whatever else the machine is doing. Every round but the last unloads at once.
        var bundleMs = new double[Rounds];
        var directMs = new double[Rounds];
        var serialMs = new double[Rounds];
        Loaded last = default;
        string holder = "";
        for (int r = 0; r < Rounds; r++)
        {
            directMs[r] = Timed(() => NoiseBundles.ReadDirect(gen.Payloads, parallel: true));
            serialMs[r] = Timed(() => NoiseBundles.ReadDirect(gen.Payloads, parallel: false));
            Managed();
            holder = $"round{r}-";
            var load = LoadAll(res, names, holder);
            if (load is null) return Fail("a bundle load failed");
            last = load.Value;
            bundleMs[r] = last.Milliseconds;
            if (r == Rounds - 1) break;
            for (int i = 0; i < names.Length; i++) res.RemoveReference(holder + i, true);
            EngineHost.Step(2);
        }

        // The last round's holders let go; past the grace period on the manager's clock, then enough frames for
        // the five-second timer to tick.
        for (int i = 0; i < names.Length; i++) res.RemoveReference(holder + i, false);
        int waiting = res.RemoveList.Count;
        now = now.AddSeconds(res.UpdateTick + 1);
        EngineHost.Step(5 * 60 + 2);
        int stillLoaded = res.LoadedBundles.Keys.Count(k => k != "res");
        var memAfter = Managed();
        var texAfter = Texture2D.TotalTextureMemory;
        int survivors = last.Tracked.Count(w => w.IsAlive);

        double a = Median(bundleMs), b = Median(directMs), c = Median(serialMs);
        Console.WriteLine($"{Rounds} rounds, medians (every round in brackets):");
        Console.WriteLine($"(a) ResourceManager.LoadPrefab, all assets: {a,6:F0} ms [{Join(bundleMs)}] ({last.Objects} objects, {last.Textures} textures a round)");
        Console.WriteLine($"(b) direct read + decode, parallel:        {b,6:F0} ms [{Join(directMs)}]");
        Console.WriteLine($"    direct read + decode, one thread:      {c,6:F0} ms [{Join(serialMs)}]");
        Console.WriteLine($"ratio (a)/(b parallel): {a / b:F2} ({(a / b <= 1.5 ? "within" : "NOT within")} 1.5)   (a)/(b one thread): {a / c:F2}");
        Console.WriteLine($"released: {waiting} bundles waited on the removal list, {stillLoaded} still loaded after {res.UpdateTick + 1} s and a timer tick, {survivors} of {last.Tracked.Length} objects handed out still alive after a GC");
        Console.WriteLine($"managed memory: start {memStart / 1e6:F1} MB, loaded {last.Managed / 1e6:F1} MB, after release + GC {memAfter / 1e6:F1} MB");
        Console.WriteLine($"texture memory: start {texStart / 1e6:F1} MB, loaded {last.TextureMemory / 1e6:F1} MB, after release {texAfter / 1e6:F1} MB");
        bool managedBack = memAfter - memStart <= ManagedSlack;
        bool texturesBack = texAfter <= texStart;
        Console.WriteLine($"back to start level (managed within {ManagedSlack / 1e6:F1} MB, texture exactly): managed {(managedBack ? "yes" : "NO")} ({(memAfter - memStart) / 1e6:+0.00;-0.00} MB), texture {(texturesBack ? "yes" : "NO")} ({(texAfter - texStart) / 1e6:+0.00;-0.00} MB)");
        // Worker threads the pool added meanwhile (it does when the machine is busy) keep runtime state of their own.
        Console.WriteLine($"thread pool: {threadsStart} threads at the start, {ThreadPool.ThreadCount} after release");
        Console.WriteLine($"log: {s_warnings} warnings, {s_errors} errors");
        return stillLoaded == 0 && survivors == 0 && texturesBack && s_errors == 0 ? 0 : 1;
    }

    static double Timed(Action work)
    {
        // Garbage of the previous part is collected first so that part's collection is not charged here.
        Managed();
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalMilliseconds;
    }

    static double Median(double[] xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static string Join(double[] xs) => string.Join(" ", xs.Select(x => x.ToString("F0")));

    /// <param name="Tracked">Weak references to every object handed out, to see afterwards that none survived.</param>
    readonly record struct Loaded(double Milliseconds, int Objects, int Textures, long Managed, long TextureMemory, WeakReference[] Tracked);

    /// <summary>
    /// Asks for every asset of each bundle under its own holder ("prefix" + index) and times it until the last callback;
    /// measures memory while the results are still held. Null when a callback brought nothing. Its own method, not
    /// inlined, so nothing in the caller's frame keeps the results alive afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Loaded? LoadAll(ResourceManager res, string[] names, string holderPrefix)
    {
        var sw = Stopwatch.StartNew();
        var results = new EngineObject?[names.Length][];
        int pending = names.Length;
        bool failed = false;
        for (int i = 0; i < names.Length; i++)
        {
            int k = i;
            res.LoadPrefab(holderPrefix + k, names[k], AssetNames, (_, objs) =>
            {
                if (objs is null || objs.Length != AssetNames.Length || objs.Any(o => o is null)) failed = true;
                results[k] = objs ?? [];
                pending--;
            });
        }
        if (!StepUntil(() => pending == 0) || failed) return null;
        var ms = sw.Elapsed.TotalMilliseconds;
        int objects = results.Sum(a => a.Length);
        int textures = results.Sum(a => a.Count(o => o is Texture2D { Width: NoiseBundles.TextureSize }));
        var managed = Managed();
        var textureMemory = Texture2D.TotalTextureMemory;
        var tracked = results.SelectMany(a => a).Select(o => new WeakReference(o)).ToArray();
        return new Loaded(ms, objects, textures, managed, textureMemory, tracked);
    }

    /// <summary>Steps frames until the condition holds; bundle files are read on worker threads, so the limit is wall-clock.</summary>
    static bool StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(120);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            EngineHost.Step();
            Thread.Sleep(0);
        }
        return true;
    }

    static long Managed()
    {
        DebugManager.Instance.WriteLog();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("Resource.Bench failed: " + why);
        return 1;
    }
}
