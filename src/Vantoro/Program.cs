using Morvane.Engine;
using Morvane.Engine.Rendering;
using Morvane.Quillet;

namespace Vantoro;

public static class Program
{
    public static int Main(string[] args)
    {
        GameIdentity.Apply();
        AndroidStandIn.Register();
        CommandLine cmd;
        try { cmd = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cmd.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if ((cmd.ScreenshotFile ?? cmd.ShotsDir) is not null && cmd.Headless)
        {
            Console.Error.WriteLine((cmd.ScreenshotFile is null ? "--shots" : "--screenshot") + " needs a window; it cannot be used with --headless");
            return 2;
        }
        cmd.Apply();
        try { EngineHost.Start(cmd.ToEngineOptions()); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        FirstScene.Register();
        // The first scene starts the application; --scene opens another (--scene Gallery: the engine's controls).
        if (!Scenes.Load(cmd.SceneName ?? FirstScene.Name))
        {
            EngineHost.Shutdown();
            return 1;
        }
        // Nobody reads the screen of a headless or counted run: a package that cannot be used ends it.
        var progress = StartProgress.Watch(cmd.Headless || cmd.Frames > 0, MainMissed);
        var shots = cmd.ShotsDir is { } dir ? StageShots.Arm(dir) : null;
        if (shots is not null && cmd.AutoConfirm) shots.AnswerAlertAfterShot();
        var tap = cmd.TapWhen is { } name ? TapWhen.Arm(name, shots is null ? null : shown => shots.Take(shown)) : null;
        var quit = cmd.QuitWhen is { } until ? QuitWhen.Arm(until, shots) : null;
        if (cmd.ScreenshotFile is { } file)
        {
            int at = cmd.ScreenshotFrame;
            ScreenshotAt(file, cmd.ScreenshotAfterTap is { } after ? () => tap!.TappedFrame is { } f ? f + after : -1 : () => at);
        }
        int code = EngineHost.Run();
        if (progress.Broken)
        {
            Console.Error.WriteLine("error: the package cannot be used" + progress.Report());
            return code == 0 ? MainMissed : code;
        }
        // A run that failed for a reason of its own keeps its code.
        if (code != 0) return code;
        if (tap is { Tapped: false })
        {
            Console.Error.WriteLine(tap.MissedMessage);
            return TapMissed;
        }
        if (quit is { Reached: false })
        {
            Console.Error.WriteLine("error: " + quit.MissedMessage + progress.Report());
            return QuitMissed;
        }
        if (cmd.SceneName is null && cmd.Frames > 0 && Time.FrameCount >= cmd.Frames && !progress.MainStarted)
        {
            Console.Error.WriteLine($"error: the run stopped after {cmd.Frames} frames before the scripts' Main started" + progress.Report());
            return MainMissed;
        }
        return 0;
    }

    /// <summary>The exit code of a run that ended before "--tap-when" found its object.</summary>
    public const int TapMissed = 3;

    /// <summary>The exit code of a run that ended before "--quit-when" saw its object.</summary>
    public const int QuitMissed = 4;

    /// <summary>
    /// The exit code of a run of the first scene given a number of frames that ended before the scripts' Main, and
    /// of a headless or counted run whose package cannot be used.
    /// </summary>
    public const int MainMissed = 5;

    /// <summary>After the frame <paramref name="frame"/> names is drawn, writes it to <paramref name="file"/> and quits (exit code 1 if it could not be written).</summary>
    static void ScreenshotAt(string file, Func<int> frame)
    {
        // Last in the layout phase: the capture is asked for just before the frame is drawn.
        FrameLoop.Add(FramePhase.Layout, () =>
        {
            if (Time.FrameCount != frame()) return;
            Renderer.RequestCapture(cap => Application.Quit(StageShots.Write(cap, file) ? 0 : 1));
        });
    }
}
