using Morvane.Engine.Rendering;
using StbImageSharp;

namespace Morvane.Engine.Tests.Render;

/// <summary>The diagnostic scene in a real window: the screenshot's pixels are checked.</summary>
public class WindowTests : WindowTest
{
    string Data
    {
        get
        {
            var data = Path.Combine(Dir.FullName, "Data");
            if (!Directory.Exists(data)) DiagnosticScene.WriteTo(data);
            return data;
        }
    }

    [Fact]
    public void ScreenshotShowsImagesAndRealChineseGlyphs()
    {
        var file = Path.Combine(Dir.FullName, "shots", "frame.png");
        var (code, output) = RunVantoro("--data", Data, "--scene", DiagnosticScene.Name, "--screenshot", file, "--at-frame", "3");
        Assert.True(code == 0, output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(933, img.Width);
        Assert.Equal(525, img.Height);
        var cap = new ScreenCapture(img.Width, img.Height, img.Data);

        // Swatch centres (scene rectangles are from the lower left; the image's rows from the top).
        foreach (var (rect, color) in DiagnosticScene.Swatches)
        {
            var c = cap.GetPixel((int)rect.Center.X, img.Height - 1 - (int)rect.Center.Y);
            Assert.Equal(color.R8, c.R8);
            Assert.Equal(color.G8, c.G8);
            Assert.Equal(color.B8, c.B8);
        }

        // The white panel with black text: a real font leaves many dark pixels in several separate shapes,
        // where missing glyphs would leave nothing (or a few boxes).
        var panel = DiagnosticScene.TextPanel;
        int dark = 0, light = 0, columnsWithInk = 0;
        for (int x = (int)panel.XMin + 2; x < panel.XMax - 2; x++)
        {
            bool ink = false;
            for (int y = img.Height - (int)panel.YMax + 2; y < img.Height - (int)panel.YMin - 2; y++)
            {
                var p = cap.GetPixel(x, y);
                if (p.R8 < 80 && p.G8 < 80 && p.B8 < 80) { dark++; ink = true; }
                else if (p.R8 > 230 && p.G8 > 230 && p.B8 > 230) light++;
            }
            if (ink) columnsWithInk++;
        }
        Assert.True(dark > 1500, $"dark pixels: {dark}");
        Assert.True(light > dark * 5, $"light {light} dark {dark}");
        Assert.True(columnsWithInk > 150, $"columns with ink: {columnsWithInk}");

        // The sprite in the world: 3.2 units right and 0.6 up of the centre at 100 pixels a unit.
        var s = cap.GetPixel(466 + 320, img.Height - 1 - (262 + 60));
        Assert.Equal((255, 0, 255), (s.R8, s.G8, s.B8));
    }

    [Fact]
    public void ScreenshotToAnUnwritablePathFailsWithAnError()
    {
        var blocker = Path.Combine(Dir.FullName, "file");
        File.WriteAllText(blocker, "x");
        var (code, output) = RunVantoro("--data", Data, "--scene", DiagnosticScene.Name, "--screenshot", Path.Combine(blocker, "shot.png"), "--at-frame", "2");
        Assert.Equal(1, code);
        Assert.Contains("screenshot", output);
    }
}
