using System.Numerics;
using Morvane.Engine.Rendering;
using Morvane.Engine.Tests.Render;
using Morvane.Engine.UI;
using StbImageSharp;

namespace Morvane.Engine.Tests.Gallery;

/// <summary>
/// The gallery in a real window: the executable draws it and writes a screenshot; a headless run of the same
/// scene at the same size says where each control must be, and the pixels there are checked.
/// </summary>
public class GalleryWindowTests : WindowTest
{
    /// <summary>Screen rectangles (pixels, origin lower left) of named objects, from a headless layout of the gallery.</summary>
    static Dictionary<string, Rect> LayOut(int width, int height, params string[] paths)
    {
        EngineHost.Start(new EngineOptions { Headless = true, Width = width, Height = height });
        try
        {
            Assert.True(Scenes.Load(GalleryScene.Name));
            EngineHost.Step(3);
            var canvas = GameObject.Find("Canvas")!.Transform;
            var rects = new Dictionary<string, Rect>();
            Span<Vector3> c = stackalloc Vector3[4];
            foreach (var path in paths)
            {
                ((RectTransform)canvas.Find(path)!).GetWorldCorners(c);
                rects[path] = Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
            }
            return rects;
        }
        finally { EngineHost.Shutdown(); }
    }

    [Fact]
    public void Controls_are_drawn_where_the_layout_puts_them()
    {
        var file = Path.Combine(Dir.FullName, "gallery.png");
        var (code, output) = RunVantoro("--scene", GalleryScene.Name, "--screenshot", file, "--at-frame", "5");
        Assert.True(code == 0, output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        var shot = new ScreenCapture(img.Width, img.Height, img.Data);

        var swatches = Enumerable.Range(0, GalleryScene.Swatches.Length).Select(i => $"Swatch Grid/Swatch {i}").ToArray();
        var r = LayOut(img.Width, img.Height, [.. swatches, "Button", "Slider/Fill Area/Fill", "Toggle group/Toggle A/Background/Checkmark", "Chinese Line"]);
        Color At(Vector2 p) => shot.GetPixel((int)p.X, img.Height - 1 - (int)p.Y);
        static void Near(Color expected, Color actual, string what)
        {
            Assert.True(Math.Abs(expected.R8 - actual.R8) <= 3 && Math.Abs(expected.G8 - actual.G8) <= 3 && Math.Abs(expected.B8 - actual.B8) <= 3,
                $"{what}: expected {expected}, drawn {actual}");
        }

        for (int i = 0; i < swatches.Length; i++) Near(GalleryScene.Swatches[i], At(r[swatches[i]].Center), swatches[i]);
        Near(DefaultControls.FillColor, At(r["Slider/Fill Area/Fill"].Center), "slider fill");
        Near(DefaultControls.CheckColor, At(r["Toggle group/Toggle A/Background/Checkmark"].Center), "toggle check mark");
        // The button's face left of its centred label.
        var button = r["Button"];
        Near(DefaultControls.ControlColor, At(new Vector2(button.XMin + 8, button.Center.Y)), "button face");

        // The Chinese line: real glyphs leave a lot of dark ink in many separate columns; missing glyphs would not.
        var line = r["Chinese Line"];
        int dark = 0, columns = 0;
        for (int x = (int)line.XMin; x < (int)line.XMax; x++)
        {
            bool ink = false;
            for (int y = (int)line.YMin; y < (int)line.YMax; y++)
                if (At(new Vector2(x, y)) is var p && p.R8 < 90 && p.G8 < 90 && p.B8 < 90) { dark++; ink = true; }
            if (ink) columns++;
        }
        Assert.True(dark > 800, $"dark pixels in the Chinese line: {dark}");
        Assert.True(columns > 150, $"columns with ink: {columns}");
    }
}
