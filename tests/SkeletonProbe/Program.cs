/*
 * Starts the engine in a small window, places three copies of one skeleton where their body bones
 * land on known pixels, and prints the colours read back there. Main sets the scene up once, then
 * changes only one skeleton's material properties between calls to Read, which draws, captures and
 * prints. The prefix tells the passes apart, so a full run prints seven lines.
 */
using System.Globalization;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Rendering;

namespace SkeletonProbe;

/// <summary>
/// Draws skeletons in a real 400 × 300 window over a known background and prints the colours read back from the
/// screen, one line each: "name r g b". The parent test judges them.
/// </summary>
public static class Program
{
    /// <summary>
    /// The camera shows 100 pixels a unit with its centre at pixel (200, 150), and the body sits 40
    /// pixels above the root. A root at (-1, 0) therefore puts the body at (200 - 100, 150 - 40) =
    /// (100, 110).
    /// </summary>
    public const int Width = 400, Height = 300;
    public static readonly (byte R, byte G, byte B) Background = (0, 100, 200);
    public static readonly (byte R, byte G, byte B) Paint = (200, 100, 0);

    /// <summary>Where each skeleton's body centre lands (pixels, rows from the top): solid, half transparent, half transparent straight.</summary>
    public static readonly (string Name, int X, int Y) Solid = ("solid", 100, 110), Half = ("half", 300, 110), Straight = ("straight", 200, 210),
        Empty = ("background", 200, 20);

    public static int Main()
    {
        EngineLog.WriteToConsole = false;
        EngineHost.Start(new EngineOptions { Width = Width, Height = Height, Title = "SkeletonProbe" });
        try
        {
            var cam = Doll.Camera(screenHeight: Height);
            cam.BackgroundColor = new Color(Background.R / 255f, Background.G / 255f, Background.B / 255f);
            var asset = Doll.Asset(out _, Paint, Paint);
            SkeletonAnimation Place(float x, float y)
            {
                var go = new GameObject("doll");
                go.Transform.Position = new Vector3(x, y, 0);
                return SkeletonAnimation.AddTo(go, asset);
            }
            // Changing these positions means changing the sample points too.
            var solid = Place(-1, 0);
            Place(1, 0).Skeleton!.A = 0.5f;
            var straight = Place(0, -1);
            straight.Skeleton!.A = 0.5f;
            straight.SharedMaterial = new Material(Shader.Find("Skeleton/Straight")!);

            Read("", Solid, Half, Straight, Empty);

            // Only the solid skeleton gets the block; reading Half as well shows whether the grey
            // reaches a neighbour built from the same asset.
            var block = new MaterialPropertyBlock();
            block.SetFloat("_IsGray", 1);
            block.SetFloat("_GrayScale", 1);
            solid.SetPropertyBlock(block);
            Read("grey ", Solid, Half);

            var halfway = new MaterialPropertyBlock();
            halfway.SetFloat("_IsGray", 1);
            halfway.SetFloat("_GrayScale", 0.5f);
            solid.SetPropertyBlock(halfway);
            Read("half grey ", Solid);
            return 0;
        }
        finally { EngineHost.Shutdown(); }
    }

    static void Read(string prefix, params (string Name, int X, int Y)[] points)
    {
        ScreenCapture? shot = null;
        bool done = false;
        // These frames draw the latest changes before the capture is requested; the callback must
        // have run by the end of the following step, or the read fails.
        EngineHost.Step(2);
        Renderer.RequestCapture(c => { shot = c; done = true; });
        EngineHost.Step();
        if (!done || shot is null) throw new InvalidOperationException("The screen could not be read.");
        foreach (var (name, x, y) in points)
        {
            var c = shot.GetPixel(x, y);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{prefix}{name} {c.R8} {c.G8} {c.B8}"));
        }
    }
}
