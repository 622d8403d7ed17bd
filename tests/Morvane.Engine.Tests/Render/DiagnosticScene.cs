using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.Render;

/// <summary>
/// A fixed scene for checking the drawing path by eye or by pixel samples: coloured rectangles at known places,
/// a line of Chinese text and a world sprite. Written as a scene file and shown with <c>--data DIR --scene render-check</c>.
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

        var spriteGo = new GameObject("Sprite");
        var sr = spriteGo.AddComponent<SpriteRenderer>();
        sr.Sprite = BuiltinAssets.WhiteSprite;
        sr.Color = new Color(1, 0, 1);
        spriteGo.Transform.Position = new Vector3(3.2f, 0.6f, 0);
        spriteGo.Transform.LocalScale = new Vector3(20, 20, 1);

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

    /// <summary>Builds the scene in a scratch engine and writes it to DATA/Scenes, where the executable looks for scenes.</summary>
    public static void WriteTo(string dataDir)
    {
        EngineHost.Start(new EngineOptions { Headless = true, Width = 933, Height = 525 });
        try
        {
            Scenes.CreateEmpty(Name);
            Build();
            Directory.CreateDirectory(Path.Combine(dataDir, "Scenes"));
            File.WriteAllText(Path.Combine(dataDir, "Scenes", Name + Scenes.FileSuffix), SceneSerializer.Write(Scenes.ActiveScene));
        }
        finally { EngineHost.Shutdown(); }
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
