using System.Diagnostics;
using Bench.Shared;
using Morvane.Engine;

namespace Bundle.Bench;

/// <summary>
/// Writes 200 bundles (about 50 MB of noise textures and text) to a temporary folder, then in one run:
/// (a) loads all of them with AssetBundle.LoadFromFileAsync and takes every asset out with LoadAllAssets on a
/// headless engine, stepping frames; (b) reads and decodes the same payloads directly (File.ReadAllBytes and
/// StbImageSharp), in parallel as the bundle loads are, and once more on one thread. Prints the times, the ratio
/// (a)/(b), and managed plus texture memory at the start, after loading and after Unload(true) and a collection.
/// Run: dotnet run -c Release --project bench/Bundle.Bench [bundles]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        var dir = Directory.CreateTempSubdirectory("bundle-bench").FullName;
        try
        {
            var generated = NoiseBundles.Generate(dir, Path.Combine(dir, "payload"), count,
                name => [new SpriteDefinition(name + "_a", new Rect(0, 0, 64, 64)), new SpriteDefinition(name + "_b", new Rect(64, 64, 64, 64))]);
            var (bundles, payloads, totalBytes) = (generated.Bundles, generated.Payloads, generated.Bytes);
            Console.WriteLine($"{count} bundles, {totalBytes / 1e6:F1} MB in {dir}");

            EngineLog.WriteToConsole = true;
            EngineHost.Start(new EngineOptions { Headless = true, Realtime = true });

            // Warm both paths so neither pays for first-time compilation in the timed part.
            RunBundles(bundles.Take(4).ToArray(), out _, unload: true);
            NoiseBundles.ReadDirect(payloads.Take(4 * (NoiseBundles.TexturesPerBundle + 1)).ToArray(), parallel: true);
            NoiseBundles.ReadDirect(payloads.Take(4 * (NoiseBundles.TexturesPerBundle + 1)).ToArray(), parallel: false);

            var memStart = Managed();
            var texStart = Texture2D.TotalTextureMemory;

            var sw = Stopwatch.StartNew();
            var loaded = RunBundles(bundles, out int objects, unload: false);
            var bundleTime = sw.Elapsed.TotalMilliseconds;
            var memLoaded = Managed();
            var texLoaded = Texture2D.TotalTextureMemory;

            foreach (var b in loaded) b.Unload(true);
            EngineHost.Step(2);
            loaded.Clear();
            var memAfter = Managed();
            var texAfter = Texture2D.TotalTextureMemory;

            sw.Restart();
            foreach (var f in bundles) { var b = AssetBundle.LoadFromFile(f)!; b.LoadAllAssets(); b.Unload(true); }
            var syncSerial = sw.Elapsed.TotalMilliseconds;
            EngineHost.Step(2);
            Console.WriteLine($"    bundles: LoadFromFile + LoadAllAssets, one thread: {syncSerial:F0} ms");

            sw.Restart();
            NoiseBundles.ReadDirect(payloads, parallel: true);
            var directParallel = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            NoiseBundles.ReadDirect(payloads, parallel: false);
            var directSerial = sw.Elapsed.TotalMilliseconds;

            Console.WriteLine($"(a) bundles: LoadFromFileAsync + LoadAllAssets: {bundleTime,8:F0} ms ({objects} objects)");
            Console.WriteLine($"(b) direct read + decode, parallel:          {directParallel,8:F0} ms");
            Console.WriteLine($"    direct read + decode, one thread:        {directSerial,8:F0} ms");
            Console.WriteLine($"ratio (a)/(b parallel): {bundleTime / directParallel:F2}   (a)/(b one thread): {bundleTime / directSerial:F2}   goal <= 1.5");
            Console.WriteLine($"managed memory: start {memStart / 1e6:F1} MB, loaded {memLoaded / 1e6:F1} MB, after Unload(true) + GC {memAfter / 1e6:F1} MB");
            Console.WriteLine($"texture memory: start {texStart / 1e6:F1} MB, loaded {texLoaded / 1e6:F1} MB, after Unload(true) {texAfter / 1e6:F1} MB");
            EngineHost.Shutdown();
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    static long Managed()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static List<AssetBundle> RunBundles(string[] files, out int objects, bool unload)
    {
        var sw = Stopwatch.StartNew();
        var requests = files.Select(AssetBundle.LoadFromFileAsync).ToArray();
        int frames = 0;
        while (requests.Any(r => !r.IsDone))
        {
            EngineHost.Step();
            frames++;
            Thread.Sleep(0);
        }
        if (!unload) Console.WriteLine($"    bundles loaded after {sw.Elapsed.TotalMilliseconds:F0} ms, {frames} frames");
        objects = 0;
        var list = new List<AssetBundle>();
        foreach (var r in requests)
        {
            if (r.AssetBundle is null) throw new InvalidOperationException(r.Error);
            objects += r.AssetBundle.LoadAllAssets().Length;
            list.Add(r.AssetBundle);
        }
        if (unload) { foreach (var b in list) b.Unload(true); list.Clear(); }
        return list;
    }
}
