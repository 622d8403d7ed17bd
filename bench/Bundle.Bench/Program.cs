using System.Diagnostics;
using System.Text;
using Morvane.Engine;
using StbImageSharp;
using StbImageWriteSharp;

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
    const int TexturesPerBundle = 4, TextureSize = 128, TextBytes = 20_000;

    public static int Main(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        var dir = Directory.CreateTempSubdirectory("bundle-bench").FullName;
        try
        {
            var (bundles, payloads, totalBytes) = Generate(dir, count);
            Console.WriteLine($"{count} bundles, {totalBytes / 1e6:F1} MB in {dir}");

            EngineLog.WriteToConsole = true;
            EngineHost.Start(new EngineOptions { Headless = true, Realtime = true });

            // Warm both paths so neither pays for first-time compilation in the timed part.
            RunBundles(bundles.Take(4).ToArray(), out _, unload: true);
            RunDirect(payloads.Take(4 * (TexturesPerBundle + 1)).ToArray(), parallel: true);
            RunDirect(payloads.Take(4 * (TexturesPerBundle + 1)).ToArray(), parallel: false);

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
            RunDirect(payloads, parallel: true);
            var directParallel = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            RunDirect(payloads, parallel: false);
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

    /// <summary>Reads and decodes every payload, keeping the results alive until all are done, as a loader would.</summary>
    static long RunDirect(string[] files, bool parallel)
    {
        var kept = new object[files.Length];
        void One(int i)
        {
            var f = files[i];
            var bytes = File.ReadAllBytes(f);
            kept[i] = f.EndsWith(".png") ? ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data : bytes;
        }
        if (parallel) Parallel.For(0, files.Length, One);
        else for (int i = 0; i < files.Length; i++) One(i);
        return kept.Sum(k => ((byte[])k).LongLength);
    }

    static (string[] Bundles, string[] Payloads, long Bytes) Generate(string dir, int count)
    {
        var rng = new Random(1234);
        var bundles = new string[count];
        var payloads = new List<string>();
        long total = 0;
        var words = "engine bundle texture sprite font audio template skeleton clip manifest 你好 世界".Split(' ');
        for (int i = 0; i < count; i++)
        {
            var name = $"b{i:D3}.bundle";
            var b = new AssetBundleBuilder(name);
            for (int t = 0; t < TexturesPerBundle; t++)
            {
                var px = new byte[TextureSize * TextureSize * 4];
                rng.NextBytes(px);
                var ms = new MemoryStream();
                new ImageWriter().WritePng(px, TextureSize, TextureSize, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
                var png = ms.ToArray();
                b.AddTexture($"tex{t}", png, new SpriteDefinition($"tex{t}_a", new Rect(0, 0, 64, 64)), new SpriteDefinition($"tex{t}_b", new Rect(64, 64, 64, 64)));
                var p = Path.Combine(dir, "payload", $"{i:D3}_{t}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllBytes(p, png);
                payloads.Add(p);
            }
            var sb = new StringBuilder();
            while (sb.Length < TextBytes) sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(100000)).Append(' ');
            var text = sb.ToString();
            b.AddText("text", text);
            var tp = Path.Combine(dir, "payload", $"{i:D3}.txt");
            File.WriteAllText(tp, text);
            payloads.Add(tp);
            bundles[i] = Path.Combine(dir, name);
            b.BuildToFile(bundles[i]);
            total += new FileInfo(bundles[i]).Length;
        }
        return (bundles, payloads.ToArray(), total);
    }
}
