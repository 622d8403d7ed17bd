using Morvane.Engine;
using Morvane.Engine.Rendering;
using Morvane.Engine.Tests.Render;
using StbImageSharp;
using Color = Morvane.Engine.Color;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>
/// A scene with a UI, a modal popup and a tip in a real window: the executable runs a script that opens them, and the
/// screenshot's pixels show the shade between the UI and the popup.
/// </summary>
public sealed class SceneWindowTests : SceneTest
{
    readonly VirtualDisplay _display = new();

    public override void Dispose()
    {
        _display.Dispose();
        base.Dispose();
    }

    static readonly Color UiColor = new(0.2f, 0.6f, 0.3f, 1);
    static readonly Color PopupColor = new(0.95f, 0.9f, 0.75f, 1);
    static readonly Color ButtonColor = new(0.85f, 0.3f, 0.2f, 1);

    const string Script = """
        function Main()
          ResourceManager.Instance:LoadAssetBundle("shot", "ui/windows")
          local manager = SceneManager.Instance
          manager:Init()
          local scene = BaseScene.New("WindowShot", nil, nil, nil, false)
          manager.CurrScene = scene
          scene:OnInit()
          scene:AddUI("Main", "ui/windows", "MainPanel", function(ui) print("opened " .. ui.Id) end)
          scene:AddPopup("Pop", "ui/windows", "PopPanel", nil, true, false, true,
            function(popup) print("opened " .. popup.Id .. " modal " .. tostring(popup.IsModal)) end, nil)
          local tip = scene:AddTxtTip("背包已满")
          tip.RectTransform.AnchoredPosition = { X = 0, Y = -280 }
          scene:AddTxtTip("over the popup").RectTransform.AnchoredPosition = { X = 0, Y = 100 }
          print("windows ready at frame " .. Time.FrameCount)
        end
        """;

    [Fact]
    public void The_shade_darkens_the_ui_below_the_popup_and_the_tip_shows_above_it()
    {
        WindowBundle("ui/windows.bundle",
            Ui("MainPanel", 1334, 750, UiColor, Ui("Btn_start", 300, 90, ButtonColor)),
            Ui("PopPanel", 560, 320, PopupColor, Ui("Btn_close", 160, 60, ButtonColor)));
        // The scene opens as the executable's first scene: it carries the application's entry object as well.
        var roots = SceneSkeleton.Build();
        var entry = GameObject.CreateTemplate("GameManager");
        entry.AddComponent<Main>();
        roots.Insert(0, entry);
        Directory.CreateDirectory(Path.Combine(DataDir, "Scenes"));
        File.WriteAllText(Path.Combine(DataDir, "Scenes", "WindowShot" + Scenes.FileSuffix), SceneSerializer.Write(roots));
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        var code = Path.Combine(DataDir, "GameApp", "Lua", "code");
        Directory.CreateDirectory(code);
        File.WriteAllText(Path.Combine(code, "main.lua"), Script);

        var shot = Path.Combine(Root, "shot.png");
        var (exit, output) = WindowTest.Run(_display, Root, "--platform", "editor", "--data", DataDir, "--scene", "WindowShot",
            "--screenshot", shot, "--at-frame", "5");
        Assert.True(exit == 0, output);
        Assert.Contains("opened Main", output);
        Assert.Contains("opened Pop modal true", output);
        Assert.Contains("windows ready at frame 1", output);
        Assert.DoesNotContain("Error", output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var cap = new ScreenCapture(img.Width, img.Height, img.Data);
        // Canvas units to image pixels: the canvas follows the window's height (750 units).
        float k = img.Height / 750f;
        Color At(float x, float y)
        {
            var c = cap.GetPixel((int)(img.Width / 2f + x * k), (int)(img.Height / 2f - y * k));
            return new Color(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, 1);
        }
        static void Near(Color expected, Color actual, string what)
        {
            var ok = MathF.Abs(expected.R - actual.R) < 0.04f && MathF.Abs(expected.G - actual.G) < 0.04f && MathF.Abs(expected.B - actual.B) < 0.04f;
            Assert.True(ok, $"{what}: expected {expected}, found {actual}");
        }
        // The UI, outside the popup, lies under the shade: 30 % of its colour is left.
        Near(UiColor * 0.3f, At(-500, 250), "UI under the shade");
        // The popup and its button are above the shade, at full colour.
        Near(PopupColor, At(-200, 100), "popup");
        Near(ButtonColor, At(0, 0), "popup button");
        // Tips are above everything, white glyphs on a dark strip: readable over the shaded UI and over the light popup.
        foreach (var y in new[] { -280f, 100f })
        {
            int bright = 0;
            for (float x = -100; x <= 100; x += 1)
                for (float dy = -15; dy <= 15; dy += 1)
                    if (At(x, y + dy) is { R: > 0.8f, G: > 0.8f, B: > 0.8f }) bright++;
            Assert.True(bright > 40, $"tip glyph pixels at {y}: {bright}");
            Assert.True(At(-118, y).R < 0.4f, $"tip strip at {y}: {At(-118, y)}");
        }
    }
}
