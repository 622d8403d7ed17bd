using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Morvane.Engine;
using Morvane.Quillet;
using Vantoro.DevServer;

namespace Update.Bench;

/// <summary>
/// Publishes two content-server releases with their ver.t, files.t and files.zip: 2,000 files (about 200 MB of
/// random bytes, 10 KB to 300 KB each, below res/bench/N/) and 20 files of 10 MB. Serves both from Debian's nginx
/// on loopback (scripts/setup.sh installs it) and, for each, compares in one run: (a) the patch as the application
/// runs it, UpdateManager.CheckUpdate then StartUpdate on a headless engine stepped as fast as it goes, timed from
/// StartUpdate to code 9; (b) one curl process fetching the same files one after the other from the same nginx;
/// three rounds of both, alternating. Prints the median times and throughputs and their ratio.
/// Run: dotnet run -c Release --project bench/Update.Bench [--connections N] [--files N] [--mb N]
/// </summary>
public static class Program
{
    const string RemoteVer = "1.0.1";
    const int MinSize = 10 * 1024;
    const int MaxSize = 300 * 1024;
    // The patch's throughput should reach curl's.
    const double Goal = 1.00;
    const int Rounds = 3;

    static int s_errors;

    public static int Main(string[] args)
    {
        int count = 2000, connections = DownloadManager.DefaultPatchConnections;
        long target = 200_000_000L;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--connections": connections = value; break;
                case "--files": count = value; break;
                case "--mb": target = value * 1_000_000L; break;
                default: return Fail("unknown option " + args[i]);
            }
        }
        var root = Directory.CreateTempSubdirectory("update-bench").FullName;
        try { return Run(root, count, target, connections); }
        finally { Directory.Delete(root, true); }
    }

    readonly record struct Entry(string Path, string Md5, int Size);

    static int Run(string root, int count, long target, int connections)
    {
        var served = Path.Combine(root, "served");
        var releases = new (string Name, List<Entry> Files)[]
        {
            ($"{count} files", Publish(Path.Combine(served, "many"), Sizes(count, target))),
            ("20 files of 10 MB", Publish(Path.Combine(served, "large"), Enumerable.Repeat(10_000_000, 20).ToArray())),
        };
        using var nginx = new NginxServer(served);
        Console.WriteLine($"nginx on {nginx.Url}, the patch over {connections} connections");

        // Only errors are worth showing.
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Error) return;
            Interlocked.Increment(ref s_errors);
            Console.Error.WriteLine(text);
        };
        var data = Path.Combine(root, "data");
        Application.DataPath = data;
        Application.PersistentDataPath = Path.Combine(root, "persistent");
        EngineHost.Start(new EngineOptions { Headless = true });
        var results = new List<string>();
        bool reached = true;
        try
        {
            _ = new GameObject(GameApp.GameRootName);
            var save = Path.Combine(data, "StreamingAssets");
            Directory.CreateDirectory(Path.Combine(save, "log"));
            ResetWritable(save);
            GameApp.Instance.Init("Vantoro", "1.0.0", 60, 1334, 750, "StreamingAssets", false, true);
            DownloadManager.Instance.PatchConnections = connections;
            foreach (var (name, release) in releases)
            {
                var cdn = nginx.Url + "/" + (release == releases[0].Files ? "many" : "large");
                long bytes = release.Sum(e => (long)e.Size);
                Console.WriteLine($"-- {name}, {bytes / 1e6:F1} MB");
                DownloadManager.Instance.SetWebURL(cdn);
                // Loopback transfers swing with whatever else the machine does: both sides run several rounds,
                // alternating, and are compared by their medians.
                var patchSeconds = new double[Rounds];
                var curlSeconds = new double[Rounds];
                for (int r = 0; r < Rounds; r++)
                {
                    ResetWritable(save);
                    var patch = Patch(out _);
                    if (patch is null) return 1;
                    patchSeconds[r] = patch.Value;
                    var wrong = Verify(save, release);
                    if (wrong > 0) return Fail($"{wrong} patched files are missing or differ");

                    var curlDir = Path.Combine(root, "curl");
                    if (Directory.Exists(curlDir)) Directory.Delete(curlDir, true);
                    var curl = Curl(root, cdn, release);
                    if (curl is null) return 1;
                    curlSeconds[r] = curl.Value;
                    var wrongCurl = Verify(curlDir, release);
                    if (wrongCurl > 0) return Fail($"{wrongCurl} files curl fetched are missing or differ");
                }
                double patchMedian = Median(patchSeconds), curlMedian = Median(curlSeconds);
                double patchRate = bytes / 1e6 / patchMedian, curlRate = bytes / 1e6 / curlMedian;
                double ratio = patchRate / curlRate;
                reached &= ratio >= Goal;
                results.Add($"{name}: patch {patchRate:F1} MB/s [{Join(patchSeconds)} s], curl {curlRate:F1} MB/s [{Join(curlSeconds)} s], " +
                    $"ratio {ratio:P0} ({(ratio >= Goal ? "reaches" : "does NOT reach")} {Goal:P0})");
            }
        }
        finally
        {
            GameApp.Instance.Dispose();
            DebugManager.Instance.JoinWriter(TimeSpan.FromSeconds(30));
            EngineHost.Shutdown();
        }
        Console.WriteLine($"{Rounds} rounds each, medians (every round in brackets), patch over {connections} connections, curl one process:");
        foreach (var line in results) Console.WriteLine(line);
        Console.WriteLine($"log: {s_errors} errors");
        return s_errors == 0 && reached ? 0 : 1;
    }

    /// <summary>The writable folder as an installed package leaves it: an older version that lists nothing of the release.</summary>
    static void ResetWritable(string save)
    {
        var res = Path.Combine(save, "res");
        if (Directory.Exists(res)) Directory.Delete(res, true);
        File.WriteAllText(Path.Combine(save, "ver.t"), "1.0.0");
        File.WriteAllText(Path.Combine(save, "files.t"), "lua/main.lua|00000000000000000000000000000000|1|0\n");
    }

    static double Median(double[] xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static string Join(double[] xs) => string.Join(" ", xs.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));

    /// <summary>Sizes of varied files, most of them small, scaled to about <paramref name="target"/> bytes.</summary>
    static int[] Sizes(int count, long target)
    {
        var rng = new Random(20261223);
        // u^2.2 puts the mean near a third of the range, so 2,000 files of 10-300 KB come to about 200 MB.
        var raw = Enumerable.Range(0, count).Select(_ => Math.Pow(rng.NextDouble(), 2.2)).ToArray();
        double mean = Math.Clamp((double)target / count, MinSize, MaxSize);
        double scale = raw.Average() > 0 ? (mean - MinSize) / ((MaxSize - MinSize) * raw.Average()) : 1;
        return raw.Select(r => (int)Math.Clamp(MinSize + r * scale * (MaxSize - MinSize), MinSize, MaxSize)).ToArray();
    }

    /// <summary>The key the bench's releases are signed with; the update checks against its public half.</summary>
    static readonly (byte[] Private, byte[] Public) Keys = ReleaseSignature.NewKeyPair();

    /// <summary>A release of random (incompressible) files of these sizes, with its ver.t and files.zip.</summary>
    static List<Entry> Publish(string content, int[] sizes)
    {
        var rng = new Random(sizes.Length);
        var entries = new List<Entry>(sizes.Length);
        var list = new StringBuilder();
        for (int i = 0; i < sizes.Length; i++)
        {
            var bytes = new byte[sizes[i]];
            rng.NextBytes(bytes);
            var path = $"res/bench/{i % 8}/{i:D4}.bundle";
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            entries.Add(new Entry(path, md5, bytes.Length));
            list.Append(CultureInfo.InvariantCulture, $"{path}|{md5}|{bytes.Length}|0\n");
        }
        File.WriteAllText(Path.Combine(content, "ver.t"), RemoteVer);
        var work = Path.Combine(content, "..", "list-" + Path.GetFileName(content));
        Directory.CreateDirectory(work);
        var filesT = Path.Combine(work, "files.t");
        File.WriteAllText(filesT, list.ToString());
        if (!ZipUtil.Zip([filesT], Path.Combine(content, "files.zip"), null, null)) throw new IOException("files.zip could not be written");
        File.WriteAllBytes(Path.Combine(content, PackageFiles.Signature),
            ReleaseSignature.Sign(Keys.Private, Encoding.UTF8.GetBytes(RemoteVer), Encoding.UTF8.GetBytes(list.ToString())));
        return entries;
    }

    /// <summary>The check, then the patch timed from StartUpdate to 9; null (with the reason) when either fails.</summary>
    static double? Patch(out long reported)
    {
        reported = 0;
        var updates = UpdateManager.Instance;
        updates.ReleaseKey = () => Keys.Public;
        (int State, string Text)? check = null;
        updates.CheckUpdate((s, t) => check = (s, t));
        if (!StepUntil(() => check is not null, 120)) return Failed("the check never answered");
        if (check!.Value.State != 1) return Failed($"the check answered {check.Value.State} ({check.Value.Text}), not 1");
        Console.WriteLine($"check: 1, {long.Parse(check.Value.Text, CultureInfo.InvariantCulture) / 1e6:F1} MB to download");

        int last = -1;
        long curr = 0;
        double downloaded = 0;
        var codes = new List<int>();
        int gcs = GC.CollectionCount(0), frames = Time.FrameCount;
        var sw = Stopwatch.StartNew();
        updates.StartUpdate((c, t, _) =>
        {
            curr = c;
            if (c == t) downloaded = sw.Elapsed.TotalSeconds;
        }, code => { codes.Add(code); last = code; });
        bool ended = StepUntil(() => last is 9 or 4 or UpdateManager.NotEnoughSpace || codes.Count(c => c == 14) > 0, 600);
        var seconds = sw.Elapsed.TotalSeconds;
        reported = curr;
        if (!ended) return Failed("the patch did not end within 600 s");
        if (last != 9) return Failed("the patch reported " + string.Join(",", codes));
        Console.WriteLine($"patch: last byte {downloaded:F2} s after StartUpdate, staged files applied {seconds - downloaded:F2} s later; " +
            $"{Time.FrameCount - frames} frames, {GC.CollectionCount(0) - gcs} collections");
        return seconds;
    }

    /// <summary>One curl process, the files one after the other over one connection, with the query the patch sends.</summary>
    static double? Curl(string root, string cdn, List<Entry> release)
    {
        var outDir = Path.Combine(root, "curl");
        var config = new StringBuilder();
        foreach (var e in release)
        {
            config.Append(CultureInfo.InvariantCulture, $"url = \"{cdn}/{e.Path}?v={RemoteVer}\"\n");
            config.Append(CultureInfo.InvariantCulture, $"output = \"{Path.Combine(outDir, e.Path)}\"\n");
        }
        var configFile = Path.Combine(root, "curl.cfg");
        File.WriteAllText(configFile, config.ToString());
        var start = new ProcessStartInfo("/usr/bin/curl") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--create-dirs", "--config", configFile }) start.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        var seconds = sw.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) return Failed($"curl exited with {curl.ExitCode}: {errors}");
        return seconds;
    }

    static int Verify(string folder, List<Entry> release)
    {
        int wrong = 0;
        foreach (var e in release)
        {
            var file = Path.Combine(folder, e.Path);
            if (!File.Exists(file) || Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))) != e.Md5) wrong++;
        }
        return wrong;
    }

    /// <summary>Steps frames back to back until the condition holds; the transfers run on worker threads, so the limit is wall-clock.</summary>
    static bool StepUntil(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            EngineHost.Step();
        }
        return true;
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("Update.Bench failed: " + why);
        return 1;
    }

    static double? Failed(string why)
    {
        Fail(why);
        return null;
    }
}
