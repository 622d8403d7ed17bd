/*
 * Measures what the engine adds on top of plain Raylib drawing. Layout makes one set of random
 * rectangles, texts and tints; BuildScene turns it into engine objects, and the local DirectFrame
 * draws the same arrays with Raylib calls. Each side runs its warm-up frames and then the timed
 * ones, the engine first. Both need the window that EngineHost.Start opens, so Shutdown comes
 * after the last direct frame and the figures are printed after that.
 */
using System.Diagnostics;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Rendering;
using Morvane.Engine.UI;
using RL = Raylib_cs;

namespace Engine.Bench;

/// <summary>
/// Draws one scene of 2,000 textured images and 500 text labels through the engine (EngineHost.Step with the
/// Raylib backend) and then the same quads directly through Raylib, in one window, and prints the mean frame
/// times, their ratio and the managed bytes the engine allocates per frame once warm.
/// Run under a display, e.g. xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Engine.Bench
/// </summary>
public static class Program
{
    const int Width = 1280, Height = 800, Images = 2000, Labels = 500, FontSize = 16;

    public static int Main(string[] args)
    {
        // A first argument that is not a whole number is ignored and leaves 400 frames.
        int warm = 60, frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 400;
        // Looked up before the engine starts, so a machine without a font gets exit code 1 and no
        // window.
        var fontPath = FindLatinFont();
        if (fontPath is null) { Console.Error.WriteLine("No DejaVuSans.ttf or other .ttf font found."); return 1; }

        EngineHost.Start(new EngineOptions { Width = Width, Height = Height, Title = "Engine.Bench" });
        var engineFont = TrueTypeFont.Load(fontPath);
        var texture = MakeTexture();
        var (imageRects, labelPos, labelText, tints) = Layout();
        // Built once; nothing in this program changes the scene between frames, so the timed steps
        // measure a static scene.
        BuildScene(engineFont, texture, imageRects, labelPos, labelText, tints);

        // (a) The engine.
        for (int i = 0; i < warm; i++) EngineHost.Step();
        var sw = new Stopwatch();
        // Counts the calling thread only, so allocations by other threads are not in the figure.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        sw.Start();
        for (int i = 0; i < frames; i++) EngineHost.Step();
        sw.Stop();
        long engineBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int engineGcs = GC.CollectionCount(0) - gc0;
        double engineMs = sw.Elapsed.TotalMilliseconds / frames;
        // Taken here because it describes the last engine frame, before any direct drawing.
        int quads = Renderer.QuadsLastFrame;

        // (b) Raylib directly, same window: the same texture for images, a Raylib font of the same file and size for labels.
        var rlTex = RL.Raylib.LoadTextureFromImage(RL.Raylib.GenImageColor(32, 32, RL.Color.White));
        var rlFont = RL.Raylib.LoadFontEx(fontPath, FontSize, null, 0);
        RL.Raylib.SetTextureFilter(rlFont.Texture, RL.TextureFilter.Bilinear);
        // Converted ahead of the loop so that the direct side does not pay for it in each frame.
        var rlTints = tints.Select(c => new RL.Color(c.R8, c.G8, c.B8, c.A8)).ToArray();
        void DirectFrame()
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(48, 76, 120, 255));
            var src = new RL.Rectangle(0, 0, 32, 32);
            for (int i = 0; i < Images; i++)
            {
                var r = imageRects[i];
                // The layout counts y upwards from the bottom and Raylib downwards from the top,
                // so the top edge is Height - YMax: a rectangle at y 100 with height 20 starts at
                // 800 - 120 = 680.
                RL.Raylib.DrawTexturePro(rlTex, src, new RL.Rectangle(r.X, Height - r.YMax, r.Width, r.Height), Vector2.Zero, 0, rlTints[i]);
            }
            // Labels come after all the images, as in BuildScene. Text is placed by its top edge,
            // so a label at y 100 is drawn at 800 - 100 - 16 = 684.
            for (int i = 0; i < Labels; i++)
                RL.Raylib.DrawTextEx(rlFont, labelText[i], new Vector2(labelPos[i].X, Height - labelPos[i].Y - FontSize), FontSize, 0, RL.Color.White);
            RL.Raylib.EndDrawing();
        }
        for (int i = 0; i < warm; i++) DirectFrame();
        // Restart also clears the time left over from the engine's frames.
        sw.Restart();
        for (int i = 0; i < frames; i++) DirectFrame();
        sw.Stop();
        double directMs = sw.Elapsed.TotalMilliseconds / frames;

        // Font and texture live in the window's graphics context, so they are released before the
        // engine shuts down.
        RL.Raylib.UnloadFont(rlFont);
        RL.Raylib.UnloadTexture(rlTex);
        EngineHost.Shutdown();

        Console.WriteLine($"scene: {Images} images + {Labels} labels ({quads} quads a frame through the engine), {frames} frames each after {warm} warm-up");
        Console.WriteLine($"engine  (EngineHost.Step): {engineMs:0.000} ms/frame");
        Console.WriteLine($"direct  (Raylib calls):    {directMs:0.000} ms/frame");
        Console.WriteLine($"ratio engine/direct:       {engineMs / directMs:0.000}");
        Console.WriteLine($"engine managed allocation: {engineBytes / (double)frames:0.0} bytes/frame ({engineGcs} gen0 collections)");
        return 0;
    }

    /// <summary>
    /// Tries known places first, then takes the first .ttf found anywhere below /usr/share/fonts,
    /// and returns null if there is none. Label widths, and so the pixels drawn, depend on which
    /// font it finds.
    /// </summary>
    static string? FindLatinFont()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", @"C:\Windows\Fonts\arial.ttf", "/Library/Fonts/Arial.ttf" })
            if (File.Exists(p)) return p;
        return Directory.Exists("/usr/share/fonts") ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).FirstOrDefault() : null;
    }

    static Texture2D MakeTexture()
    {
        // Four bytes per pixel, all 255: opaque white, so a tint multiplied with it comes out as
        // the tint itself.
        var px = new byte[32 * 32 * 4];
        Array.Fill(px, (byte)255);
        return new Texture2D(32, 32, px);
    }

    static (Rect[] images, Vector2[] labels, string[] text, Color[] tints) Layout()
    {
        // The fixed seed gives the same layout in every run, so results from different runs can be
        // compared.
        var rng = new Random(7);
        var images = new Rect[Images];
        var tints = new Color[Images];
        for (int i = 0; i < Images; i++)
        {
            // The ranges keep each image on screen: x is at most 1239 and the width at most 39,
            // which ends at 1278 of 1280; y ends at 769 + 29 = 798 of 800.
            images[i] = new Rect(rng.Next(0, Width - 40), rng.Next(0, Height - 30), 20 + rng.Next(20), 10 + rng.Next(20));
            tints[i] = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1);
        }
        var labels = new Vector2[Labels];
        var text = new string[Labels];
        for (int i = 0; i < Labels; i++)
        {
            labels[i] = new Vector2(rng.Next(0, Width - 160), rng.Next(0, Height - 20));
            text[i] = $"Label {i:0000}: {rng.Next(100000)}";
        }
        return (images, labels, text, tints);
    }

    static void BuildScene(Font font, Texture2D texture, Rect[] images, Vector2[] labels, string[] text, Color[] tints)
    {
        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        // All images share this sprite, just as the direct side uses a single texture throughout.
        var sprite = Sprite.FromTexture(texture);
        RectTransform Node(float x, float y, float w, float h)
        {
            var go = new GameObject("N", ui: true);
            go.Transform.SetParent(canvasGo.Transform, false);
            var rt = (RectTransform)go.Transform;
            // With anchors and pivot at zero, the position is the offset of the node's lower left
            // corner from that of the canvas, which is how Layout's coordinates are meant.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(w, h);
            return rt;
        }
        for (int i = 0; i < images.Length; i++)
        {
            var img = Node(images[i].X, images[i].Y, images[i].Width, images[i].Height).GameObject.AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = tints[i];
        }
        for (int i = 0; i < labels.Length; i++)
        {
            var t = Node(labels[i].X, labels[i].Y, 200, FontSize * 1.5f).GameObject.AddComponent<Text>();
            t.Font = font;
            t.FontSize = FontSize;
            // Keeps a label on one line even if its text is wider than the 200 units of its box,
            // as DrawTextEx does.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Alignment = TextAnchor.LowerLeft;
            t.Value = text[i];
        }
    }
}
