/*
 * Builds the C program once, then turns each wanted case into a Row: Grid makes the walls and the
 * start and end pairs, and Run searches them with one finder and hands the same data to
 * Native.Run. Both sides describe a search as one line of text, so comparing paths is comparing
 * strings. When Native.Build returns null the cases still run, and the C columns and C goals drop
 * out. The rows are gathered first and printed as a table at the end, followed by the goals.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Morvane.Quillet;

// The path finder against the same algorithm in C (astar.c, built here with the system's cc -O2): open grids,
// random walls and a maze, at 256², 512² and 1024² tiles, on the same random start and end pairs. Every path is
// checked against C's, tile by tile, with its expansion count and final cost. Each pair is timed as the best of
// three searches in a row (the grid as warm as a game's map that is searched again and again); a 2-step search,
// too short for one reading of the clock, is timed as 50 in a row at each of 300 random places.
// usage: AStar.Bench [TEXT]   (only the cases whose name contains TEXT)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// double.Parse on the C program's output and the ToString calls in Row use the current culture, so
// a machine with a decimal comma would misread the one and print the other differently.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int Rounds = 3, BatchRuns = 50;

// Holds the compiled C program and the exchange files case.bin and case.out, which each case
// overwrites.
var work = Directory.CreateTempSubdirectory("astar-bench-").FullName;
try
{
    var native = Native.Build(work);
    Console.WriteLine(native is null ? "C comparison skipped: " + Native.Why : "C program: " + Native.Why);
    Warm();

    var rows = new List<Row>();
    // No argument selects every case; "maze" selects the three mazes, and "512" the four grids of
    // that size.
    bool Wanted(string name) => args.Length == 0 || name.Contains(args[0], StringComparison.OrdinalIgnoreCase);
    foreach (int size in new[] { 256, 512, 1024 })
        foreach (var kind in new[] { "open", "walls 20%", "walls 30%", "maze" })
        {
            if (!Wanted($"{size}² {kind}")) continue;
            // Larger grids take longer per search, so they get fewer pairs.
            int count = size switch { 256 => 400, 512 => 200, _ => 100 };
            // Both wall kinds have names of nine characters and so share a seed: at 256 it is 7936
            // + 9 = 7945 for each. They draw the same numbers, so every wall of the 20% grid is
            // also a wall of the 30% grid.
            var masks = Grid.Make(kind, size, seed: size * 31 + kind.Length);
            var pairs = Grid.Pairs(masks, size, count, seed: size + kind.Length * 7);
            rows.Add(Run($"{size}² {kind}", masks, size, pairs, batch: false, native, work));
            // Clears the garbage of this case now, so that its collection is less likely to fall
            // into the next case's timings.
            GC.Collect();
        }
    if (Wanted("1024² open, 2 steps"))
    {
        GC.Collect();
        int size = 1024;
        var masks = Grid.Make("open", size, seed: 1);
        var rng = new Random(5);
        var pairs = new (int, int, int, int)[300];
        for (int i = 0; i < pairs.Length; i++)
        {
            // Next(size - 2) gives at most 1021, so the end tile two further on is at most 1023
            // and stays inside the grid.
            int x = rng.Next(size - 2), y = rng.Next(size - 2);
            pairs[i] = rng.Next(3) switch { 0 => (x, y, x + 2, y), 1 => (x, y, x, y + 2), _ => (x, y, x + 2, y + 2) };
        }
        rows.Add(Run("1024² open, 2 steps", masks, size, pairs, batch: true, native, work));
    }

    Console.WriteLine();
    Console.WriteLine("| case | searches | found | median µs | p99 µs | C median µs | C p99 µs | M expansions/s | C M expansions/s | ours/C median | ours/C total | bytes/search | paths |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
    foreach (var r in rows) Console.WriteLine(r.Line());
    Console.WriteLine();

    // A filter can leave only the 2-step case; Min on an empty list would throw, hence the count
    // check.
    var searches = rows.Where(r => !r.Batch).ToList();
    if (searches.Count > 0)
    {
        double slowest = searches.Min(r => r.ExpansionsPerSecond);
        Goal($"at least 5 million expansions per second (slowest case {slowest / 1e6:F1} M/s)", slowest >= 5e6);
    }
    if (native is not null)
    {
        // a whole case's time for the searches; the 2-step case by its median, which one stalled batch cannot move
        double worst = rows.Max(r => r.Batch ? r.MedianRatio : r.TotalRatio);
        Goal($"within 1.5× of C (worst ratio {worst:F2}×)", worst <= 1.5);
        Goal("the same paths as C", rows.All(r => r.Same == true));
    }
    // A limit of 1 byte instead of 0 tolerates a small one-off allocation, because the total is
    // spread over the pairs: 64 bytes over 400 pairs come to 0.16.
    Goal($"nothing allocated per search beyond the result (most: {rows.Max(r => r.BytesPerSearch):F1} B/search)", rows.All(r => r.BytesPerSearch < 1));
    // Run is called with batch set for one case at most, which SingleOrDefault relies on: it gives
    // null for none and throws for two.
    if (rows.SingleOrDefault(r => r.Batch) is { } twoStep) Goal($"a 2-step search under 1 µs (median {twoStep.Median:F3} µs)", twoStep.Median < 1);
}
finally
{
    // An IOException here only leaves the folder behind; letting it escape would hide the results
    // or the error that led here.
    try { Directory.Delete(work, recursive: true); }
    catch (IOException) { }
}

static void Goal(string what, bool met) => Console.WriteLine((met ? "met:    " : "MISSED: ") + what);

// Tiered compilation would time the first searches of the first case in its slow tier; warm the search up first.
static void Warm()
{
    var masks = Grid.Make("walls 20%", 128, seed: 99);
    var tiles = new Tiles(Grid.MapBytes(masks), 128, 128);
    var finder = new AStar();
    finder.SetTiles(tiles);
    var pairs = Grid.Pairs(masks, 128, 200, seed: 3);
    // Frequency is ticks per second, so this is two seconds from now. The deadline is checked
    // between whole passes over the 200 pairs, so the warm-up can run slightly longer.
    var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
    while (Stopwatch.GetTimestamp() < end)
        foreach (var (sx, sy, ex, ey) in pairs) finder.FindPath(sx, sy, ex, ey);
}

// Searches every pair once untimed to collect results, then again under the clock, and last runs
// the C program on the same masks and pairs. One finder serves all the passes, so buffers grown in
// the first are already there when allocation is measured.
static Row Run(string name, short[] masks, int size, (int, int, int, int)[] pairs, bool batch, Native? native, string work)
{
    var tiles = new Tiles(Grid.MapBytes(masks), size, size);
    var finder = new AStar();
    finder.SetTiles(tiles);

    // first round: the results to compare, and the path list at its longest
    var results = new string[pairs.Length];
    long expansions = 0;
    int found = 0;
    for (int i = 0; i < pairs.Length; i++)
    {
        var (sx, sy, ex, ey) = pairs[i];
        bool ok = finder.FindPath(sx, sy, ex, ey);
        found += ok ? 1 : 0;
        // Read straight after the search it belongs to, and summed once per pair. That matches
        // times, which also holds one search's time per pair, so the two can be divided.
        expansions += finder.LastExpanded;
        // G and Path are read only after a successful search; a failed one is written with cost 0
        // and no path.
        results[i] = Result.Format(ok, finder.LastExpanded, ok ? finder.GetLastNode().G : 0, ok ? finder.Path : null);
    }

    double[] times; // µs per search of each pair
    long allocated;
    if (batch)
    {
        times = new double[pairs.Length];
        // Read after the times array is created, so that array does not count as allocation by the
        // searches.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs.Length; i++)
        {
            var (sx, sy, ex, ey) = pairs[i];
            long t0 = Stopwatch.GetTimestamp();
            for (int r = 0; r < BatchRuns; r++) finder.FindPath(sx, sy, ex, ey);
            // The mean of the 50 runs: a batch of 20 µs gives 0.4 µs per search.
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / BatchRuns;
        }
        // Divided by the runs this is the allocation of one pass over the pairs; the Row
        // constructor call divides it by the number of pairs.
        allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / BatchRuns;
    }
    else
    {
        // Starting at the largest double lets the first round always replace it through Math.Min.
        times = Enumerable.Repeat(double.MaxValue, pairs.Length).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs.Length; i++)
            for (int r = 0; r < Rounds; r++)
            {
                var (sx, sy, ex, ey) = pairs[i];
                long t0 = Stopwatch.GetTimestamp();
                finder.FindPath(sx, sy, ex, ey);
                times[i] = Math.Min(times[i], Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
        allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / Rounds;
    }
    var row = new Row(name, pairs.Length, found, batch, times, expansions, (double)allocated / pairs.Length);
    Console.WriteLine($"{name}: {found}/{pairs.Length} found, median {row.Median:F2} µs");

    if (native is not null)
    {
        var c = native.Run(work, masks, size, pairs, batch ? BatchRuns : Rounds, batch);
        // Brings C's figures to the µs that times holds, so the ratios compare like with like.
        row.CTimes = c.Times.Select(t => t / 1000).ToArray();
        int differ = Enumerable.Range(0, pairs.Length).Count(i => c.Results[i] != results[i]);
        row.Same = differ == 0;
        if (differ > 0)
        {
            int first = Enumerable.Range(0, pairs.Length).First(i => c.Results[i] != results[i]);
            Console.WriteLine($"  paths differ from C in {differ} of {pairs.Length} searches; first {pairs[first]}:");
            Console.WriteLine("    ours: " + Trim(results[first]));
            Console.WriteLine("    C:    " + Trim(c.Results[first]));
        }
    }
    return row;
}

static string Trim(string s) => s.Length > 200 ? s[..200] + "…" : s;

/// <summary>
/// Run fills in CTimes and Same only when there is a C program. While they are null, Line prints
/// dashes and the ratios are 0, so nothing here throws.
/// </summary>
sealed class Row(string name, int searches, int found, bool batch, double[] times, long expansions, double bytesPerSearch)
{
    public bool Batch => batch;
    public double BytesPerSearch => bytesPerSearch;
    public double[]? CTimes;
    public bool? Same;

    public double Median => Pct(times, 50);
    double Total => times.Sum();
    double CTotal => CTimes is null ? double.NaN : CTimes.Sum();
    /// <summary>
    /// Total is in µs, so dividing by 1e6 gives seconds: 1,000,000 expansions in 200,000 µs are 5
    /// million per second.
    /// </summary>
    public double ExpansionsPerSecond => expansions / (Total / 1e6);
    public double TotalRatio => CTimes is null ? 0 : Total / CTotal;
    public double MedianRatio => CTimes is null ? 0 : Median / Pct(CTimes, 50);

    public string Line()
    {
        string C(Func<double[], string> f) => CTimes is null ? "–" : f(CTimes);
        // Uses our expansion count for C as well, which holds when the results agree, since the
        // count is part of the compared text.
        var cExp = CTimes is null ? "–" : (expansions / (CTotal / 1e6) / 1e6).ToString("F1");
        var median = CTimes is null ? "–" : MedianRatio.ToString("F2") + "×";
        var total = CTimes is null ? "–" : TotalRatio.ToString("F2") + "×";
        var paths = Same switch { true => "same as C", false => "DIFFER", null => "–" };
        return $"| {name} | {searches} | {found} | {Median:F3} | {Pct(times, 99):F3} | {C(t => Pct(t, 50).ToString("F3"))} | {C(t => Pct(t, 99).ToString("F3"))} | " +
               $"{ExpansionsPerSecond / 1e6:F1} | {cExp} | {median} | {total} | {bytesPerSearch:F1} | {paths} |";
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy: the median of 300 values is at index 150 - 1 =
    /// 149, the lower of the two middle ones. The clamp keeps p = 0 at the first value.
    /// </summary>
    static double Pct(double[] values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int i = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}

static class Result
{
    /// <summary>
    /// The text must match the C program's line character for character. The cost is written as its
    /// raw bits, so even a last-digit rounding difference shows. A path (1,0), (2,0) of cost 2
    /// after 3 expansions reads "1 3 4000000000000000 2 1,0 2,0".
    /// </summary>
    public static string Format(bool found, int expanded, double g, IEnumerable<Node>? path)
    {
        var sb = new StringBuilder();
        sb.Append(found ? 1 : 0).Append(' ').Append(expanded).Append(' ')
          .Append(BitConverter.DoubleToInt64Bits(g).ToString("x16")).Append(' ').Append(path?.Count() ?? 0);
        if (path is not null)
            foreach (var n in path) sb.Append(' ').Append(n.x).Append(',').Append(n.y);
        return sb.ToString();
    }
}

static class Grid
{
    /// <summary>
    /// "open" has no case of its own and returns the array as created, all zero. The same kind,
    /// size and seed give the same grid, which keeps runs comparable.
    /// </summary>
    public static short[] Make(string kind, int size, int seed)
    {
        var masks = new short[size * size];
        var rng = new Random(seed);
        switch (kind)
        {
            case "walls 20%":
            case "walls 30%":
                double p = kind == "walls 20%" ? 0.2 : 0.3;
                for (int i = 0; i < masks.Length; i++) masks[i] = rng.NextDouble() < p ? (short)TileMask.HINDER : (short)0;
                break;
            case "maze":
                Maze(masks, size, rng);
                break;
        }
        return masks;
    }

    // A perfect maze: rooms at odd coordinates, walls between, carved by a depth-first walk.
    static void Maze(short[] masks, int size, Random rng)
    {
        Array.Fill(masks, (short)TileMask.HINDER);
        // At size 256 there are 127 rooms a side, at tiles 1, 3 up to 253; the last two rows and
        // columns stay solid.
        int rooms = (size - 1) / 2;
        var seen = new bool[rooms * rooms];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        masks[1 * size + 1] = 0;
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns. A room has at most four neighbours.
        Span<int> next = stackalloc int[4];
        while (stack.Count > 0)
        {
            // The room is only peeked at and stays on the stack until it has no unseen neighbour,
            // so the walk can come back to it for another branch.
            int r = stack.Peek(), rx = r % rooms, ry = r / rooms, n = 0;
            if (rx > 0 && !seen[r - 1]) next[n++] = r - 1;
            if (rx < rooms - 1 && !seen[r + 1]) next[n++] = r + 1;
            if (ry > 0 && !seen[r - rooms]) next[n++] = r - rooms;
            if (ry < rooms - 1 && !seen[r + rooms]) next[n++] = r + rooms;
            if (n == 0) { stack.Pop(); continue; }
            int t = next[rng.Next(n)], tx = t % rooms, ty = t / rooms;
            seen[t] = true;
            masks[(2 * ty + 1) * size + 2 * tx + 1] = 0;
            // Room r sits at tile 2r + 1, so the tile halfway between two neighbours is their sum
            // plus 1: rooms 3 and 4 are at 7 and 9, the wall at 8.
            masks[(ry + ty + 1) * size + rx + tx + 1] = 0; // the wall between
            stack.Push(t);
        }
    }

    /// <summary>
    /// Draws tiles until one is not a wall, so the grid needs at least one free tile. A pair may be
    /// unreachable or have equal ends; Run counts how many were found.
    /// </summary>
    public static (int, int, int, int)[] Pairs(short[] masks, int size, int count, int seed)
    {
        var rng = new Random(seed);
        (int, int) Free()
        {
            while (true)
            {
                int x = rng.Next(size), y = rng.Next(size);
                if (masks[y * size + x] != TileMask.HINDER) return (x, y);
            }
        }
        var pairs = new (int, int, int, int)[count];
        for (int i = 0; i < count; i++)
        {
            var (sx, sy) = Free();
            var (ex, ey) = Free();
            pairs[i] = (sx, sy, ex, ey);
        }
        return pairs;
    }

    /// <summary>A map file's header (left empty) and mask block.</summary>
    public static byte[] MapBytes(short[] masks)
    {
        var bytes = new byte[Tiles.MaskOffset + 2 * masks.Length];
        // Two bytes per tile, row by row, with the byte order fixed whatever the machine uses.
        for (int i = 0; i < masks.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(Tiles.MaskOffset + 2 * i), masks[i]);
        return bytes;
    }
}

sealed class Native(string exe)
{
    public static string Why { get; private set; } = "";

    /// <summary>
    /// Returns null when the compiler is missing or fails, and sets Why in each case for the caller
    /// to print.
    /// </summary>
    public static Native? Build(string work)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "astar.c");
        var exe = Path.Combine(work, "astar");
        try
        {
            // The library flag follows the source because a linker may resolve symbols in
            // command-line order.
            var (code, output) = Exec("cc", $"-O2 -o \"{exe}\" \"{source}\" -lm");
            if (code != 0) { Why = "cc -O2 failed: " + output.Trim(); return null; }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Why = "no C compiler (cc) on this machine";
            return null;
        }
        Why = "built with cc -O2 (" + Exec("cc", "--version").Output.Split('\n')[0].Trim() + ")";
        return new Native(exe);
    }

    /// <summary>
    /// Writes five ints, the masks as 16-bit values and four ints per pair, in the order the C
    /// program reads them. Any change here has to be made in astar.c too.
    /// </summary>
    public (string[] Results, double[] Times) Run(string work, short[] masks, int size, (int, int, int, int)[] pairs, int rounds, bool batch)
    {
        var input = Path.Combine(work, "case.bin");
        var output = Path.Combine(work, "case.out");
        // The block closes the file before the program starts, so all buffered data is on disk by
        // then.
        using (var w = new BinaryWriter(File.Create(input)))
        {
            foreach (int v in new[] { size, size, pairs.Length, rounds, batch ? 1 : 0 }) w.Write(v);
            foreach (var m in masks) w.Write(m);
            foreach (var (sx, sy, ex, ey) in pairs) { w.Write(sx); w.Write(sy); w.Write(ex); w.Write(ey); }
        }
        var (code, text) = Exec(exe, $"\"{input}\" \"{output}\"");
        if (code != 0) throw new InvalidOperationException("the C program failed: " + text);
        var lines = File.ReadAllLines(output);
        // The line after the last result holds the times behind a leading word, which Skip(1)
        // drops.
        var times = lines[pairs.Length].Split(' ').Skip(1).Select(double.Parse).ToArray();
        return (lines[..pairs.Length], times);
    }

    static (int Code, string Output) Exec(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // One stream is drained in the background while the other is read here; reading them in
        // turn could hang once the child fills the pipe nobody is reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr);
    }
}
