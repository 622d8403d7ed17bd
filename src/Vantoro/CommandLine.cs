using Morvane.Engine;

namespace Vantoro;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "usage: Vantoro [--headless] [--frames N] [--realtime] [--data DIR] [--persistent DIR]\n" +
        "               [--platform editor|desktop|android|ios] [--scene NAME] [--screenshot FILE --at-frame N]\n" +
        "               [--auto-confirm] [--tap-when NAME [--screenshot FILE --after-tap N]] [--quit-when NAME] [--shots DIR]";

    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public bool Realtime { get; private set; }
    public string? DataDir { get; private set; }
    public string? PersistentDir { get; private set; }
    public RuntimePlatform? Platform { get; private set; }
    public string? SceneName { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public int ScreenshotFrame { get; private set; }

    /// <summary>Take the screenshot this many frames after the "--tap-when" tap instead of at a fixed frame.</summary>
    public int? ScreenshotAfterTap { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Answer the start-up screen's update alert with "confirm" at once: for headless runs nobody answers.</summary>
    public bool AutoConfirm { get; private set; }

    /// <summary>Tap the centre of the active object of this name (or path) once it is shown, through simulated pointer input.</summary>
    public string? TapWhen { get; private set; }

    /// <summary>End the run (code 0) once the active object of this name (or path) has been shown for a moment.</summary>
    public string? QuitWhen { get; private set; }

    /// <summary>Write a screenshot of each start-up stage, and of the objects the switches wait for, into this folder.</summary>
    public string? ShotsDir { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number(string name)
            {
                var v = Value();
                return int.TryParse(v, out var n) && n >= 0 ? n : throw new ArgumentException($"{name} takes a whole number, not \"{v}\"");
            }
            switch (args[i])
            {
                case "--headless": c.Headless = true; break;
                case "--realtime": c.Realtime = true; break;
                case "--auto-confirm": c.AutoConfirm = true; break;
                case "--frames": c.Frames = Number("--frames"); break;
                case "--data": c.DataDir = Value(); break;
                case "--persistent": c.PersistentDir = Value(); break;
                case "--platform":
                    var p = Value();
                    if (!Application.TryParsePlatform(p, out var platform)) throw new ArgumentException($"--platform takes editor, desktop, android or ios, not \"{p}\"");
                    c.Platform = platform;
                    break;
                case "--scene": c.SceneName = Value(); break;
                case "--tap-when": c.TapWhen = Value(); break;
                case "--quit-when": c.QuitWhen = Value(); break;
                case "--shots": c.ShotsDir = Value(); break;
                case "--screenshot": c.ScreenshotFile = Value(); break;
                case "--at-frame": c.ScreenshotFrame = Number("--at-frame"); break;
                case "--after-tap": c.ScreenshotAfterTap = Number("--after-tap"); break;
                case "-h" or "--help": c.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (c.DataDir is { } data && c.SceneName is null && (c.Platform ?? Application.HostPlatform) != RuntimePlatform.Android) c.DataDir = CheckData(data);
        if (c.ScreenshotAfterTap is not null)
        {
            if (c.TapWhen is null || c.ScreenshotFile is null) throw new ArgumentException("--after-tap needs --tap-when and --screenshot");
            if (c.ScreenshotFrame > 0) throw new ArgumentException("--after-tap and --at-frame both say when to take the screenshot: give one");
        }
        if (c.ScreenshotFile is not null && c.ScreenshotFrame == 0 && c.ScreenshotAfterTap is null) c.ScreenshotFrame = 1;
        if (c.Frames > 0 && c.ScreenshotFrame > c.Frames)
            throw new ArgumentException($"--at-frame {c.ScreenshotFrame} comes after the last frame (--frames {c.Frames}): the screenshot would never be taken");
        return c;
    }

    /// <summary>
    /// The data folder the application starts from: it must exist. A folder that is itself "StreamingAssets" and has
    /// no "StreamingAssets" inside is taken as meant: its parent is the data folder.
    /// </summary>
    static string CheckData(string data)
    {
        if (!Directory.Exists(data)) throw new ArgumentException($"--data {data}: no such folder (it takes the folder that holds StreamingAssets)");
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(data));
        if (Path.GetFileName(full) == "StreamingAssets" && !Directory.Exists(Path.Combine(full, "StreamingAssets")))
        {
            var parent = Path.GetDirectoryName(full)!;
            Console.Error.WriteLine($"note: --data {data} is the StreamingAssets folder itself; using the folder that holds it, {parent}");
            return parent;
        }
        return data;
    }

    /// <summary>Sets the platform and folders the engine reports.</summary>
    public void Apply()
    {
        if (Platform is { } p) Application.Platform = p;
        if (DataDir is not null) Application.DataPath = DataDir;
        if (PersistentDir is not null) Application.PersistentDataPath = PersistentDir;
        Morvane.Quillet.StartupManagerEx.AutoConfirm = AutoConfirm;
    }

    public EngineOptions ToEngineOptions() => new()
    {
        Headless = Headless,
        Title = GameIdentity.Product,
        MaxFrames = Frames,
        Realtime = Realtime,
    };
}
