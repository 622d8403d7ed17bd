/*
 * Measures what a frame costs with animated skeletons on screen compared with plain sprites. Main
 * makes sure there is a display and hands over to Run, which puts both sets at the same grid
 * points under two roots and activates one root at a time, so Measure steps the same engine for
 * each. The model is made in memory: MakeAtlas paints the regions, and SkeletonJson writes bones,
 * slots and an animation that refer to them by name. The display must be ready before the engine
 * starts and must outlast its shutdown.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Morvane.Engine;
using Morvane.Engine.Rendering;
using Morvane.Engine.Tests.Render;

namespace Skeleton.Bench;

/// <summary>
/// 200 animated skeletons of 20 bones each (20 slots, every bone keyed) in a real window, against 200 static
/// sprites of the same atlas at the same places, in one run: mean frame time of <see cref="EngineHost.Step()"/> and
/// the managed bytes allocated per frame once warm. Starts a virtual display when DISPLAY is empty.
/// Run: dotnet run -c Release --project bench/Skeleton.Bench [frames]
/// </summary>
public static class Program
{
    const int Width = 1280, Height = 800, Count = 200, Bones = 20, Columns = 20;

    /// <summary>
    /// Main passes 1 for overwrite because DISPLAY may be present but empty, and with 0 libc would
    /// keep that empty value.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    public static int Main(string[] args)
    {
        int warm = 120, frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 600;
        VirtualDisplay? display = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = new VirtualDisplay(Width, Height);
            // The window library reads the process's own environment, which Environment.SetEnvironmentVariable leaves alone on Unix.
            setenv("DISPLAY", display.Display, 1);
            // The runtime keeps its own copy of the environment, which setenv does not update, so
            // managed readers need the value set here too.
            Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        }
        // Run shuts the engine down before it returns, so on a normal exit the window is gone
        // before its display is disposed.
        try { return Run(warm, frames); }
        finally { display?.Dispose(); }
    }

    static int Run(int warm, int frames)
    {
        EngineLog.WriteToConsole = false;
        EngineHost.Start(new EngineOptions { Width = Width, Height = Height, Title = "Skeleton.Bench" });
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = Height / 200f;

        var atlas = MakeAtlas(out var regions);
        // Attachment names are resolved through the regions dictionary; a name it does not hold
        // gives null instead of throwing.
        var asset = new SkeletonDataAsset(SkeletonJson(), "dancer", n => regions.GetValueOrDefault(n));
        var skeletonRoot = new GameObject("skeletons");
        var spriteRoot = new GameObject("sprites");
        // The handlers are attached before the time offset and stay on during warm-up, so this
        // total is not limited to the measured frames.
        int events = 0;
        for (int i = 0; i < Count; i++)
        {
            // Fills rows of 20 from the bottom left: i = 45 is column 5, row 2, at x = -5.9 + 3.1
            // = -2.8 and y = -3.3 + 1.5 = -1.8.
            var at = new Vector3(-5.9f + (i % Columns) * 0.62f, -3.3f + (i / Columns) * 0.75f, 0);
            var go = new GameObject($"dancer {i}");
            go.Transform.SetParent(skeletonRoot.Transform, false);
            go.Transform.LocalPosition = at;
            var sa = SkeletonAnimation.AddTo(go, asset);
            var entry = sa.AnimationState!.SetAnimation(0, "dance", true);
            sa.AnimationState.Event += (_, _) => events++;
            // Out of step with each other, so poses differ.
            sa.AnimationState.Update(i * 0.013f);

            var s = new GameObject($"sprite {i}");
            s.Transform.SetParent(spriteRoot.Transform, false);
            s.Transform.LocalPosition = at;
            s.AddComponent<SpriteRenderer>().Sprite = regions["r0"];
        }

        // Only one root is active during each measurement, otherwise each figure would include the
        // other set's work.
        spriteRoot.SetActive(false);
        var skel = Measure(warm, frames);
        skeletonRoot.SetActive(false);
        spriteRoot.SetActive(true);
        var sprites = Measure(warm, frames);
        EngineHost.Shutdown();
        _ = atlas;

        Console.WriteLine($"{Count} skeletons of {Bones} bones ({skel.Quads} quads a frame) vs {Count} sprites ({sprites.Quads} quads), {frames} frames each after {warm} warm-up, {Width}x{Height} window");
        Console.WriteLine($"skeletons: {skel.Ms:0.000} ms/frame, {skel.Bytes / (double)frames:0.0} bytes/frame allocated ({skel.Bytes} in all, {skel.Gcs} gen0 collections), {events} events fired");
        Console.WriteLine($"sprites:   {sprites.Ms:0.000} ms/frame, {sprites.Bytes / (double)frames:0.0} bytes/frame allocated ({sprites.Bytes} in all, {sprites.Gcs} gen0 collections)");
        Console.WriteLine($"ratio skeletons/sprites: {skel.Ms / sprites.Ms:0.00}");
        return 0;
    }

    /// <summary>
    /// Allocated bytes are counted for the calling thread only, while the gen0 count covers the
    /// whole process. Quads come from the last measured frame and are not an average.
    /// </summary>
    static (double Ms, long Bytes, int Gcs, int Quads) Measure(int warm, int frames)
    {
        EngineHost.Step(warm);
        // Made before the count starts: the stopwatch itself is an allocation.
        var sw = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        sw.Start();
        EngineHost.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMilliseconds / frames, bytes, GC.CollectionCount(0) - gc0, Renderer.QuadsLastFrame);
    }

    /// <summary>An atlas of 20 regions of 16 × 16 pixels (5 × 4), each a colour of its own.</summary>
    static Texture2D MakeAtlas(out Dictionary<string, Sprite> regions)
    {
        // The 5 × 4 cells must cover Bones: a region 20 would fall in row 4 and index past the end
        // of the pixel array.
        const int cell = 16, cols = 5, rows = 4;
        var px = new byte[cols * cell * rows * cell * 4];
        var tex = new Texture2D(cols * cell, rows * cell, px) { Name = "dancer_atlas" };
        regions = new Dictionary<string, Sprite>();
        for (int r = 0; r < Bones; r++)
        {
            int cx = r % cols, cy = r / cols;
            // The factors keep each channel within a byte: the last region, r = 19, gets 231, 67
            // and 228.
            byte red = (byte)(60 + r * 9), green = (byte)(200 - r * 7), blue = (byte)(r * 12);
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    // Four bytes a pixel, 80 pixels a row: region 7 sits at cx = 2, cy = 1, so its
                    // first pixel starts at (16 * 80 + 32) * 4 = 5248.
                    int i = (((cy * cell) + y) * cols * cell + cx * cell + x) * 4;
                    px[i] = red; px[i + 1] = green; px[i + 2] = blue; px[i + 3] = 255;
                }
            // Sprite rectangles count rows from the bottom.
            regions[$"r{r}"] = new Sprite(tex, new Rect(cx * cell, (rows - 1 - cy) * cell, cell, cell)) { Name = $"r{r}" };
        }
        // The texture was constructed while px was still blank, so this has to follow the loop
        // that fills it.
        tex.Apply();
        return tex;
    }

    /// <summary>A tree of 20 bones, one slot and region each, and a looping "dance" that keys every bone and fires an event.</summary>
    static string SkeletonJson()
    {
        // Some cultures write the minus sign with another character, which would make the negative
        // numbers invalid JSON.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("""{ "skeleton": { "name": "dancer", "atlas": "dancer_atlas" }, "bones": [ { "name": "b0" }""");
        // Parents follow the layout of a binary heap: b5 hangs from b2, and b1 and b2 from b0. A
        // parent's index is always lower than its child's, so it is declared first.
        for (int i = 1; i < Bones; i++)
            sb.Append(inv, $$""", { "name": "b{{i}}", "parent": "b{{(i - 1) / 2}}", "length": 10, "x": {{(i % 2 == 0 ? 9 : -9)}}, "y": 8 }""");
        sb.Append("""], "slots": [""");
        // Slot, bone and region share an index, and the attachments below repeat the same slot and
        // region names; renaming one means renaming all.
        for (int i = 0; i < Bones; i++)
            sb.Append(inv, $$"""{{(i > 0 ? "," : "")}} { "name": "s{{i}}", "bone": "b{{i}}", "attachment": "r{{i}}" }""");
        sb.Append("""], "attachments": {""");
        for (int i = 0; i < Bones; i++)
            sb.Append(inv, $$"""{{(i > 0 ? "," : "")}} "s{{i}}": { "r{{i}}": { "rotation": {{i * 7}} } }""");
        sb.Append("""}, "events": { "step": { "int": 0 } }, "animations": { "dance": { "bones": {""");
        for (int i = 0; i < Bones; i++)
        {
            // Swings of 10, 14, 18, 22 or 26 degrees; bone 7 gets 10 + 2 * 4 = 18. The first and
            // last keys are equal, so the loop restarts without a jump.
            int a = 10 + i % 5 * 4;
            sb.Append(inv, $$"""{{(i > 0 ? "," : "")}} "b{{i}}": { "rotate": [ { "time": 0, "angle": {{-a}}, "curve": [0.25, 0, 0.75, 1] }, { "time": 0.5, "angle": {{a}} }, { "time": 1, "angle": {{-a}} } ]""");
            if (i % 3 == 0) sb.Append(""", "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.5, "x": 1.2, "y": 0.9 }, { "time": 1, "x": 1, "y": 1 } ]""");
            if (i == 0) sb.Append(""", "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 0, "y": 6 }, { "time": 1, "x": 0, "y": 0 } ]""");
            sb.Append('}');
        }
        sb.Append("""}, "slots": { "s1": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 0.5, "color": "ff8080c0" }, { "time": 1, "color": "ffffffff" } ] } },""");
        // The single key at 0.5 lies inside the one-second loop, so each full pass crosses it
        // once.
        sb.Append(""" "events": [ { "time": 0.5, "name": "step" } ] } } }""");
        return sb.ToString();
    }
}
