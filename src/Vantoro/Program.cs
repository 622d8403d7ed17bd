using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Rendering;
using Morvane.Engine.UI;

namespace Vantoro;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (cmd.SceneName == DiagnosticScene.Name) DiagnosticScene.Build();
        if (cmd.ScreenshotFile is { } file) ScreenshotAt(file, cmd.ScreenshotFrame);
        return EngineHost.Run();
    }

    /// <summary>After frame <paramref name="frame"/> is drawn, writes it to <paramref name="file"/> and quits (exit code 1 if it could not be written).</summary>
    static void ScreenshotAt(string file, int frame)
    {
        EngineHost.PreRender += () =>
        {
            if (Time.FrameCount != frame) return;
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
        };
    }
}

/// <summary>
/// A fixed scene for checking the drawing path by eye or by pixel samples: coloured rectangles at known places,
/// a line of Chinese text and a world sprite. Shown with <c>--scene render-check</c>.
/// </summary>
public static class DiagnosticScene
{
    public const string Name = "render-check";

    /// <summary>Rectangles in screen pixels from the lower left, and their colours.</summary>
    public static readonly (Rect Rect, Color Color)[] Swatches =
    {
        (new Rect(40, 40, 200, 100), new Color(1, 0, 0)),
        (new Rect(280, 40, 200, 100), new Color(0, 1, 0)),
        (new Rect(520, 40, 200, 100), new Color(0, 0, 1)),
    };

    /// <summary>The white panel holding the black text line.</summary>
    public static readonly Rect TextPanel = new(40, 300, 600, 90);

    public const string TextLine = "你好，世界 Hello";

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -10);
        cam.FieldOfView = 2 * MathF.Atan(Screen.Height * 0.5f / 100f / 10f) * MathX.Rad2Deg;
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.25f);

        var tex = new Texture2D(2, 2, Enumerable.Repeat(new byte[] { 255, 0, 255, 255 }, 4).SelectMany(b => b).ToArray()) { Filter = false };
        var spriteGo = new GameObject("Sprite");
        var sr = spriteGo.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, new Rect(0, 0, 2, 2), null, 2f / 0.8f);
        spriteGo.Transform.Position = new Vector3(3.2f, 0.6f, 0);

        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        foreach (var (rect, color) in Swatches) Panel(canvasGo.Transform, rect, color);
        var panel = Panel(canvasGo.Transform, TextPanel, Color.White);
        var textGo = new GameObject("Label", ui: true);
        textGo.Transform.SetParent(panel.Transform, false);
        textGo.GetComponent<RectTransform>()!.Stretch();
        var text = textGo.AddComponent<Text>();
        text.Value = TextLine;
        text.FontSize = 48;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    static Image Panel(Transform parent, Rect screenRect, Color color)
    {
        var go = new GameObject("Panel", ui: true);
        go.Transform.SetParent(parent, false);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = screenRect.Min;
        rt.SizeDelta = screenRect.Size;
        var img = go.AddComponent<Image>();
        img.Color = color;
        return img;
    }
}
