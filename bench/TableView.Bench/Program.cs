/*
 * Measures the frame cost of scrolling a long recycled list and checks that recycling keeps the
 * row count bounded. Build sets up the canvas, the list and the row skin; Main then drives the
 * scroll position, and Measure times one engine step per position. Two comparisons follow each
 * other: a full run from top to bottom against standing frames, then small movements within one
 * row against standing frames. Row counts and the last row reached decide the exit code, while the
 * timings are only printed.
 */
using System.Diagnostics;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Quillet;

namespace TableView.Bench;

/// <summary>
/// A loop-mode table view of 10,000 rows (an image and two labels each) in a 1334 x 750 window, scrolled from the
/// top to the bottom at a steady speed, one position per frame. Prints the number of row objects (which must stay
/// at c + viewItemCount * c + count mod c) and the frame times while scrolling against frames of the same list
/// standing still. Run under a display, e.g. xvfb-run -a dotnet run -c Release --project bench/TableView.Bench;
/// "--headless" runs the same frames without a window.
/// </summary>
public static class Program
{
    const int Width = 1334, Height = 750, Count = 10_000, ListHeight = 700;
    const int Block = 50;
    const float ItemHeight = 90, Spacing = 10, PixelsPerFrame = 120;

    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        EngineHost.Start(new EngineOptions { Width = Width, Height = Height, Title = "TableView.Bench", Headless = headless });
        AppConst.DesignWidth = Width;
        AppConst.DesignHeight = Height;

        var (view, content) = Build();
        // One row pitch is 90 + 10 = 100 px, so 700 px need 7 rows. With one column the bound is 1
        // + 7 + 0 = 8 row objects.
        int viewItems = (int)Math.Ceiling(ListHeight / (ItemHeight + Spacing));
        int bound = 1 + viewItems + Count % 1;
        for (int i = 0; i < 120; i++) EngineHost.Step();

        // Top to bottom, one step per frame, in blocks; after each block the list stands still for as many
        // frames, so both kinds of frame see the same machine load and the same rows on screen.
        view.verticalPos = 1;
        for (int i = 0; i < 10; i++) EngineHost.Step();
        // Read after the frames above, once layout has run. For a content height of 999,990 px
        // (10,000 rows and 9,999 gaps) this is 999,290 px, which takes 8,328 frames at 120 px.
        float scrollable = content.Rect.Height - ListHeight;
        int scrollFrames = (int)Math.Ceiling(scrollable / PixelsPerFrame);
        int maxRows = 0, minRows = int.MaxValue;
        var scrolling = new List<double>(scrollFrames);
        var standing = new List<double>(scrollFrames);
        long scrollBytes = 0;
        int scrollGcs = 0;
        for (int from = 0; from < scrollFrames; from += Block)
        {
            // The last block is cut to what remains: 8,328 frames make 166 full blocks and one of
            // 28.
            int frames = Math.Min(Block, scrollFrames - from);
            // The span covers the whole Measure call, so its times array and stopwatch count once
            // per block; the standing frames stay outside.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            scrolling.AddRange(Measure(frames, i =>
            {
                // Position 1 is the top and 0 the bottom. The i + 1 makes the very first frame
                // move already. The frame count is rounded up, so the last step can overshoot, and
                // the clamp makes it land exactly on the bottom.
                view.verticalPos = Math.Max(0, 1 - (from + i + 1) * PixelsPerFrame / scrollable);
            }, () =>
            {
                maxRows = Math.Max(maxRows, content.ChildCount);
                minRows = Math.Min(minRows, content.ChildCount);
            }));
            scrollBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            scrollGcs += GC.CollectionCount(0) - gc0;
            standing.AddRange(Measure(frames, _ => { }));
        }
        // Has to be read while the list still rests at the bottom, before the next part moves it
        // to the middle.
        int lastShown = LastIndex(content);

        // The content moving every frame but within one row pitch, so no row is recycled: what the scroll view and
        // drawing cost by themselves.
        float middle = 0.5f * scrollable;
        // Rounds down to a whole row pitch: a middle of 499,645 px gives 499,600.
        float rowTop = MathF.Floor(middle / (ItemHeight + Spacing)) * (ItemHeight + Spacing);
        view.verticalPos = 1 - (rowTop + 10) / scrollable;
        for (int i = 0; i < 10; i++) EngineHost.Step();
        var moving = new List<double>();
        var still = new List<double>();
        for (int b = 0; b < 20; b++)
        {
            // Offsets run from 10 to 79 px past the row's top and then jump back to 10, staying
            // inside the 100 px pitch. Counting with b * Block + i carries the movement on across
            // blocks.
            moving.AddRange(Measure(Block, i => view.verticalPos = 1 - (rowTop + 10 + (b * Block + i) % 70) / scrollable));
            still.AddRange(Measure(Block, _ => { }));
        }
        EngineHost.Shutdown();

        Console.WriteLine($"table view: {Count} rows of {ItemHeight}+{Spacing} px in a {ListHeight} px list ({(headless ? "headless" : "window")}), loop mode");
        Console.WriteLine($"row objects while scrolling: {minRows}..{maxRows} (bound c + viewItemCount*c + count mod c = 1 + {viewItems} + 0 = {bound}); last row shown: {lastShown}");
        Console.WriteLine($"scrolling: {scrollFrames} frames, {PixelsPerFrame} px a frame, top to bottom, in blocks of {Block} with as many frames standing still after each");
        Report("static   ", standing);
        Report("scrolling", scrolling);
        Console.WriteLine($"ratio scrolling/static: mean {scrolling.Average() / standing.Average():0.000}, median {Median(scrolling) / Median(standing):0.000}");
        Report("moving   ", moving, " (content moving within one row, nothing recycled)");
        Report("static   ", still, " (interleaved with the moving frames)");
        Console.WriteLine($"ratio moving/static:    mean {moving.Average() / still.Average():0.000}, median {Median(moving) / Median(still):0.000}");
        Console.WriteLine($"scrolling managed allocation: {scrollBytes / (double)scrollFrames:0.0} bytes/frame ({scrollGcs} gen0 collections)");
        return maxRows <= bound && lastShown == Count - 1 ? 0 : 1;
    }

    static void Report(string what, List<double> times, string note = "") =>
        Console.WriteLine($"{what} frame: mean {times.Average():0.000} ms, median {Median(times):0.000} ms, p95 {Percentile(times, 0.95):0.000} ms ({times.Count} frames){note}");
    static (UITableView View, RectTransform Content) Build()
    {
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var crt = (RectTransform)canvas.Transform;
        crt.SizeDelta = new Vector2(Width, Height);
        crt.AnchoredPosition = new Vector2(Width / 2f, Height / 2f);

        var list = DefaultControls.CreateScrollView();
        list.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)list.Transform;
        // With anchors and pivot at the lower left, the position below is the list's corner: 25 px
        // up plus 700 px of height leaves 25 px above it.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 25);
        rt.SizeDelta = new Vector2(500, ListHeight);
        var scroll = list.GetComponent<ScrollRect>()!;
        scroll.Horizontal = false;
        var content = scroll.Content!;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = Spacing;
        // Rows keep the height their skin gives them, which must equal the ItemHeight passed to
        // the table view and used in the scroll arithmetic.
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var view = UITableView.CreateTableView(list, ItemHeight, 50, true)!;
        // Skin, delegate and count are all set before UpdateView asks for the first rows.
        view.SetItemSkin(Skin());
        // A recycled cell still shows its former row, so both labels are written whatever isNew
        // says. The child names must match what Skin builds; "Info_Count" stands for the "Count"
        // label under "Parent_Info".
        view.setTableCellWithShowedDelegate((cell, index, isNew) =>
        {
            cell.GetChild("Title")!.GetComponent<Text>()!.Value = "Item " + index;
            cell.GetChild("Info_Count")!.GetComponent<Text>()!.Value = "x" + (index * 7 % 100);
        });
        view.SetItemCount(Count);
        view.UpdateView(true, 0);
        return (view, content);
    }

    static GameObject Skin()
    {
        var skin = GameObject.CreateTemplate("Item", ui: true);
        ((RectTransform)skin.Transform).SizeDelta = new Vector2(500, ItemHeight);
        skin.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.4f, 1);
        Label(skin, "Title", 20, 40);
        // Label returns the new label and not its parent, so the step up through Transform.Parent
        // reaches "Parent_Info", which is then attached to the skin.
        Label(GameObject.CreateTemplate("Parent_Info", ui: true), "Count", 360, 40).Transform.Parent!.SetParent(skin.Transform, false);
        return skin;
    }

    static GameObject Label(GameObject parent, string name, float x, float y)
    {
        var go = GameObject.CreateTemplate(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(200, 30);
        var t = go.AddComponent<Text>();
        t.FontSize = 22;
        t.Value = name;
        return go;
    }

    /// <summary>
    /// The before callback is timed together with the step, so work triggered by setting the scroll
    /// position is counted. The after callback runs once the watch has stopped, which keeps the row
    /// counting out of the times.
    /// </summary>
    static double[] Measure(int frames, Action<int> before, Action? after = null)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            before(i);
            EngineHost.Step();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            after?.Invoke();
        }
        return times;
    }

    /// <summary>
    /// Children without a cell component are passed over. With no cells at all the result is -1,
    /// which fails the check in Main.
    /// </summary>
    static int LastIndex(RectTransform content)
    {
        int last = -1;
        foreach (var t in content.Children)
            if (t.GameObject.GetComponent<UITableViewCell>() is { } cell) last = Math.Max(last, cell.CellIndex);
        return last;
    }

    static double Median(IReadOnlyCollection<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Picks an existing sample without interpolating: of 1,000 values, 0.95 takes sorted index
    /// 950, and the median of four is the third. The Min keeps q = 1 in range. The collection must
    /// not be empty, as the index would be -1.
    /// </summary>
    static double Percentile(IReadOnlyCollection<double> xs, double q)
    {
        var sorted = xs.OrderBy(x => x).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
