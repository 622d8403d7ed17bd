using Morvane.Engine;
using Morvane.Engine.Rendering;

namespace Vantoro;

public static class Program
{
    public static int Main(string[] args)
    {
        GameIdentity.Apply();
        CommandLine cmd;
        try { cmd = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cmd.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cmd.ScreenshotFile is not null && cmd.Headless)
        {
            Console.Error.WriteLine("--screenshot needs a window; it cannot be used with --headless");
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
        var tap = cmd.TapWhen is { } name ? TapWhen.Arm(name) : null;
        if (cmd.ScreenshotFile is { } file)
        {
            int at = cmd.ScreenshotFrame;
            ScreenshotAt(file, cmd.ScreenshotAfterTap is { } after ? () => tap!.TappedFrame is { } f ? f + after : -1 : () => at);
        }
        int code = EngineHost.Run();
        if (tap is null || tap.Tapped) return code;
        Console.Error.WriteLine(tap.MissedMessage);
        // A run that failed for a reason of its own keeps its code.
        return code == 0 ? TapMissed : code;
    }

    /// <summary>The exit code of a run that ended before "--tap-when" found its object.</summary>
    public const int TapMissed = 3;

    /// <summary>After the frame <paramref name="frame"/> names is drawn, writes it to <paramref name="file"/> and quits (exit code 1 if it could not be written).</summary>
    static void ScreenshotAt(string file, Func<int> frame)
    {
        // Last in the layout phase: the capture is asked for just before the frame is drawn.
        FrameLoop.Add(FramePhase.Layout, () =>
        {
            if (Time.FrameCount != frame()) return;
            Renderer.RequestCapture(cap =>
            {
                if (cap is null) { Console.Error.WriteLine("The screen could not be read for the screenshot."); Application.Quit(1); return; }
                try
                {
                    cap.SavePng(file);
                    Application.Quit(0);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"The screenshot could not be written to {file}: {e.Message}");
                    Application.Quit(1);
                }
            });
        });
    }
}
