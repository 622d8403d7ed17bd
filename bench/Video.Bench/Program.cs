using System.Diagnostics;
using Morvane.Engine;

namespace Video.Bench;

/// <summary>
/// The sample game's intro video (res/avi/intro.avi, built by the packer from game/, or the AVI file given) played
/// by the engine's VideoPlayer on a headless engine, several passes: the time of each frame that shows a new
/// picture (its JPEG decoded into the texture) against a frame that does not, and the difference against the
/// video's frame interval. Also the time to read the file's index.
/// Run: dotnet run -c Release --project bench/Video.Bench [intro.avi] [passes]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int passes = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 10;
        string? temp = null;
        string path;
        if (args.Length > 0) path = args[0];
        else
        {
            temp = Directory.CreateTempSubdirectory("video-bench").FullName;
            int code = Vantoro.Pack.Program.Run(["build", GameFolder(), temp], TextWriter.Null, Console.Error);
            if (code != 0) return code;
            path = Path.Combine(temp, "res", "avi", "intro.avi");
        }
        try { return Run(path, passes); }
        finally { if (temp is not null) Directory.Delete(temp, true); }
    }

    static int Run(string path, int passes)
    {
        var bytes = File.ReadAllBytes(path);
        var parse = Stopwatch.StartNew();
        const int parses = 200;
        AviFile avi = AviFile.Parse(bytes);
        for (int i = 1; i < parses; i++) avi = AviFile.Parse(bytes);
        double parseMs = parse.Elapsed.TotalMilliseconds / parses;
        Console.WriteLine($"{Path.GetFileName(path)}: {avi.Width} x {avi.Height}, {avi.FrameCount} frames at {avi.FrameRate:0.##} fps ({avi.Length:0.00} s), " +
            $"{bytes.Length / 1024} KB, sound {(avi.AudioChannels > 0 ? $"{avi.AudioChannels} ch {avi.AudioRate} Hz" : "none")}");
        Console.WriteLine($"    index read (AviFile.Parse, PCM track included): {parseMs:F3} ms");

        EngineLog.WriteToConsole = true;
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
        try
        {
            var player = new GameObject("video").AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.IsLooping = true;
            player.Url = path;
            player.Play();
            if (!EngineHost.StepUntil(() => player.IsPlaying, TimeSpan.FromSeconds(60))) { Console.Error.WriteLine("the video never started"); return 1; }

            var decoding = new List<double>();
            var steady = new List<double>();
            int loops = 0;
            player.LoopPointReached += _ => loops++;
            // The first pass warms the decoder; the others are timed.
            EngineHost.StepUntil(() => loops >= 1, 100_000);
            var sw = new Stopwatch();
            while (loops < passes + 1)
            {
                int before = player.Frame;
                sw.Restart();
                EngineHost.Step();
                double ms = sw.Elapsed.TotalMilliseconds;
                (player.Frame != before ? decoding : steady).Add(ms);
            }
            double interval = 1000.0 / avi.FrameRate;
            double baseMs = Median(steady);
            var decode = decoding.Select(d => Math.Max(0, d - baseMs)).ToList();
            double med = Median(decode), mean = decode.Average(), max = decode.Max();
            Console.WriteLine($"    {decoding.Count} pictures shown over {passes} passes; a frame without a new picture: {baseMs:F3} ms");
            Console.WriteLine($"    decode per picture (JPEG to texture): median {med:F2} ms, mean {mean:F2} ms, max {max:F2} ms");
            Console.WriteLine($"    frame interval {interval:F1} ms: the median decode takes {100 * med / interval:F1} % of it (max {100 * max / interval:F1} %), " +
                $"{interval / Math.Max(med, 1e-6):F0}x headroom");
            return 0;
        }
        finally { EngineHost.Shutdown(); }
    }

    static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantoro.slnx"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("the repository's game folder was not found");
    }
}
