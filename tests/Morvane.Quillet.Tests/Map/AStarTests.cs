/*
 * Checks the grid path finder by running FindPath on small grids drawn as text and comparing the
 * cells, costs and search number it leaves behind. Of and Open build the tiles, Finder ties a path
 * finder to them and Cells turns nodes into text such as "0,0 1,0". Search results such as parent,
 * G, H and F stand on the nodes of the shared Tiles and outlive a search, so an earlier route can
 * change a later one. Comparisons with a fresh grid therefore go through FreshLike, which first
 * carries over the start's predecessor.
 */
using static Morvane.Quillet.Tests.Map.Grids;

namespace Morvane.Quillet.Tests.Map;

public class AStarTests
{
    [Fact]
    public void A_start_that_is_the_end_is_a_path_of_that_one_node()
    {
        var tiles = Open(4, 4);
        var finder = Finder(tiles);
        Assert.True(finder.FindPath(2, 1, 2, 1));
        Assert.Same(tiles.GetNode(2, 1), Assert.Single(finder.Path));
        Assert.Same(tiles.GetNode(2, 1), finder.GetLastNode());
    }

    // start (2, 2), end (6, 3): the end steps toward the start, one row and one column at a time, while it is blocked
    [Theory]
    [InlineData(new[] { "6,3" }, "5,2")]
    [InlineData(new[] { "6,3", "5,2" }, "4,2")]
    [InlineData(new[] { "6,3", "5,2", "4,2" }, "3,2")]
    public void A_blocked_end_is_walked_toward_the_start(string[] blocked, string reached)
    {
        var rows = Enumerable.Repeat("........", 6).Select(r => r.ToCharArray()).ToArray();
        // Each entry is column, comma, row with a one-digit column, while rows are indexed row
        // first: "5,2" sets rows[2][5].
        foreach (var b in blocked) rows[int.Parse(b[2..])][int.Parse(b[..1])] = '#';
        var finder = Finder(Of(rows.Select(r => new string(r)).ToArray()));
        Assert.True(finder.FindPath(2, 2, 6, 3));
        Assert.Equal(reached, Cells(new[] { finder.GetLastNode() }));
        Assert.Equal("2,2", Cells(finder.Path.Take(1)));
    }

    [Fact]
    public void A_blocked_walk_that_reaches_the_start_fails_and_changes_nothing()
    {
        var finder = Finder(Of(
            "........",
            "........",
            "...###..",
            "......#.",
            "........"));
        Assert.True(finder.FindPath(0, 0, 1, 0));
        // Path is a list the finder reuses, so only a copy can show that the failed search left it
        // alone.
        var before = finder.Path.ToList();
        int version = finder.NowVersion;
        Assert.False(finder.FindPath(2, 2, 6, 3)); // (6,3) → (5,2) → (4,2) → (3,2), then the start
        Assert.Equal(before, finder.Path);
        Assert.Equal(version, finder.NowVersion);
        // a blocked end next to the start fails too, although the start itself is free
        Assert.False(finder.FindPath(2, 2, 3, 2));
    }

    /// <summary>
    /// The cases step out on one side at a time and then on both: column -1, row 5 where 4 is the
    /// last, and (9, 9). Each point is tried as the end and as the start.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 5)]
    [InlineData(9, 9)]
    public void An_end_or_a_start_outside_the_grid_fails_and_changes_nothing(int x, int y)
    {
        var finder = Finder(Open(5, 5));
        Assert.True(finder.FindPath(0, 0, 2, 0));
        int version = finder.NowVersion;
        Assert.False(finder.FindPath(0, 0, x, y));
        Assert.False(finder.FindPath(x, y, 1, 1));
        Assert.Equal("0,0 1,0 2,0", Cells(finder.Path));
        Assert.Equal(version, finder.NowVersion);
    }

    /// <summary>
    /// Column 2 is walled from top to bottom, but both ends are free and inside the grid, so the
    /// search really runs. That is why it empties the results and takes a number, while a request
    /// refused beforehand leaves both as they were.
    /// </summary>
    [Fact]
    public void No_route_fails_with_empty_results_and_a_new_version()
    {
        var finder = Finder(Of(
            "..#..",
            "..#..",
            "..#.."));
        Assert.True(finder.FindPath(0, 0, 1, 2));
        finder.Floyd();
        // The list is held from before the failing search, so the assertion below sees this very
        // list emptied and not a new one put in its place.
        var floyd = finder.FloydPath!;
        int version = finder.NowVersion;
        Assert.False(finder.FindPath(0, 0, 4, 2));
        Assert.Empty(finder.Path);
        Assert.Empty(floyd);
        Assert.Equal(version + 1, finder.NowVersion);
    }

    [Fact]
    public void A_diagonal_step_never_cuts_a_blocked_corner()
    {
        var tiles = Of(
            ".#.",
            "...",
            "...");
        // (0,0) → (1,1) would pass the blocked (1,0): no such link, so the way goes round
        Assert.Equal("0,1", Cells(tiles.GetNode(0, 0)!.links.Select(l => l.node)));
        var finder = Finder(tiles);
        Assert.True(finder.FindPath(0, 0, 2, 0));
        AssertWalkable(tiles, finder.Path);
        Assert.Equal("0,0 0,1 1,1 2,1 2,0", Cells(finder.Path));
    }

    [Fact]
    public void Links_stand_in_column_then_row_order_with_straight_and_diagonal_costs()
    {
        var tiles = Of(
            "...",
            "...",
            "..#");
        var links = tiles.GetNode(1, 1)!.links;
        Assert.Equal("0,0 0,1 0,2 1,0 1,2 2,0 2,1", Cells(links.Select(l => l.node)));
        Assert.Equal(new[] { Math.Sqrt(2), 1, Math.Sqrt(2), 1, 1, Math.Sqrt(2), 1 }, links.Select(l => l.cost));
        Assert.Equal(0x3FF6A09E667F3BCDL, BitConverter.DoubleToInt64Bits(links[0].cost));
        // a blocked tile still leads out to its free neighbours, but nothing leads in
        Assert.Equal("1,1 1,2 2,1", Cells(tiles.GetNode(2, 2)!.links.Select(l => l.node)));
        Assert.DoesNotContain(tiles.GetNode(2, 2), tiles.GetNode(2, 1)!.links.Select(l => l.node));
    }

    [Fact]
    public void A_start_on_a_blocked_tile_can_leave_it()
    {
        var finder = Finder(Of(
            "#...",
            "...."));
        Assert.True(finder.FindPath(0, 0, 3, 0));
        Assert.Equal("0,0", Cells(finder.Path.Take(1)));
        Assert.Equal("3,0", Cells(new[] { finder.GetLastNode() }));
    }

    // every change of direction adds 5
    [Theory]
    [InlineData(new[] { "....." }, 0, 0, 4, 0, 4.0)]
    [InlineData(new[] { "...", "##.", "##." }, 0, 0, 2, 2, 9.0)]
    public void Turns_cost_five(string[] rows, int sx, int sy, int ex, int ey, double g)
    {
        var finder = Finder(Of(rows));
        Assert.True(finder.FindPath(sx, sy, ex, ey));
        // Four straight steps cost 4, and the first step from a fresh start is no turn. In the
        // second grid two steps right and two down cost 4, and the one turn at (2,0) makes it 9;
        // the diagonal from (1,0) to (2,1) is not there because (1,1) is blocked.
        Assert.Equal(g, finder.GetLastNode().G);
    }

    [Fact]
    public void The_first_step_is_measured_against_the_way_an_earlier_route_entered_the_start()
    {
        string[] rows = { "...", "##.", "##." };
        var finder = Finder(Of(rows));
        Assert.True(finder.FindPath(0, 0, 2, 0)); // enters (2,0) moving right
        Assert.True(finder.FindPath(2, 0, 2, 2)); // so going down turns
        // The two steps down cost 2 and the turn 5, because (2,0) still has (1,0) as its parent
        // from the first search. On the fresh grid the start has no parent, so the same route
        // costs 2.
        Assert.Equal(7.0, finder.GetLastNode().G);
        var fresh = Finder(Of(rows));
        Assert.True(fresh.FindPath(2, 0, 2, 2));
        Assert.Equal(2.0, fresh.GetLastNode().G);
    }

    [Fact]
    public void The_default_estimate_adds_a_thousandth_of_the_axis_difference()
    {
        var tiles = Open(10, 10);
        var finder = Finder(tiles);
        // The estimates take only a node and measure to the end of the finder's latest search, so
        // a search has to come first.
        Assert.True(finder.FindPath(0, 0, 7, 3));
        var node = tiles.GetNode(2, 1)!;
        // 5 + 2 is the plain distance 7, and the difference between 5 and 2 adds 3 / 1000, giving
        // 7.003.
        Assert.Equal(5 + 2 + 3 / 1000.0, finder.Manhattan2(node)); // dx -5, dy -2
        Assert.Equal(7.0, finder.Manhattan(node));
        Assert.Equal(Math.Sqrt(29), finder.Euclidian(node));
        Assert.Equal(29.0, finder.Euclidian2(node));
        Assert.Equal(2 * 1.4142135623730951 + 3, finder.Diagonal(node));
        Assert.Equal(node.F, node.G + node.H);
        Assert.Equal(finder.Manhattan2(node), node.H);
    }

    [Fact]
    public void An_exchanged_estimate_is_used_by_the_search()
    {
        var tiles = Open(12, 12);
        var finder = Finder(tiles);
        int calls = 0;
        finder.heuristic = n => { calls++; return finder.Euclidian(n); };
        Assert.True(finder.FindPath(0, 0, 9, 4));
        Assert.True(calls > 0);
        Assert.Equal(finder.Euclidian(tiles.GetNode(0, 1)!), tiles.GetNode(0, 1)!.H);
        // the same delegate under another instance still takes the default's own loop, with the same result
        var again = Finder(Open(12, 12));
        var defaultPath = again.FindPath(0, 0, 9, 4) ? Cells(again.Path) : "";
        again.heuristic = again.Manhattan2;
        Assert.True(again.FindPath(0, 0, 9, 4));
        Assert.Equal(defaultPath, Cells(again.Path));
    }

    // a search on a used grid gives what a fresh grid gives, once the start carries the same predecessor
    [Fact]
    public void A_search_after_searches_finds_what_a_fresh_grid_finds()
    {
        var rows = RandomRows(40, 30, 0.25, seed: 7);
        var tiles = Of(rows);
        var finder = Finder(tiles);
        var rng = new Random(11);
        int found = 0;
        for (int i = 0; i < 60; i++)
        {
            var (sx, sy, ex, ey) = (rng.Next(40), rng.Next(30), rng.Next(40), rng.Next(30));
            // Only a blocked start is skipped; blocked ends and unreachable ones stay in, so
            // failures are compared too.
            if (rows[sy][sx] == '#') continue;
            // Has to be built before the used grid is searched again, since that search may give
            // the start another parent.
            var freshFinder = FreshLike(rows, tiles, sx, sy);
            bool expected = freshFinder.FindPath(sx, sy, ex, ey);
            Assert.Equal(expected, finder.FindPath(sx, sy, ex, ey));
            if (expected)
            {
                Assert.Equal(Cells(freshFinder.Path), Cells(finder.Path));
                AssertWalkable(tiles, finder.Path);
                found++;
                Assert.Equal(freshFinder.GetLastNode().G, finder.GetLastNode().G);
            }
        }
        // Keeps the test from passing on failures alone.
        Assert.True(found > 10);
    }

    [Fact]
    public void Two_path_finders_on_one_grid_do_not_take_each_others_stamps()
    {
        var rows = RandomRows(30, 30, 0.2, seed: 3);
        var tiles = Of(rows);
        var a = Finder(tiles);
        var b = Finder(tiles);
        var (sx, sy) = FreeCell(rows, 5, 5);
        // Leaves the nodes stamped with the numbers of a's searches. Counting from its own first
        // number, b could meet those stamps and take a's values for its own.
        for (int i = 0; i < 3; i++) a.FindPath(sx, sy, 29 - i, 29);
        var (bx, by) = FreeCell(rows, 20, 3);
        var fresh = FreshLike(rows, tiles, bx, by);
        Assert.True(fresh.FindPath(bx, by, 8, 25));
        Assert.True(b.FindPath(bx, by, 8, 25));
        Assert.Equal(Cells(fresh.Path), Cells(b.Path));
        // b has searched once and still stands above a, so the numbers are not counted per finder.
        Assert.True(b.NowVersion > a.NowVersion);
    }

    [Fact]
    public void When_the_search_numbers_run_out_they_start_again_and_old_stamps_do_not_count()
    {
        var rows = RandomRows(20, 20, 0.2, seed: 5);
        var tiles = Of(rows);
        var finder = Finder(tiles);
        // One below the largest int, so the next search takes int.MaxValue and the one after it
        // has to start over, here at 2, among nodes that still carry large stamps.
        finder.NowVersion = int.MaxValue - 1;
        var (sx, sy) = FreeCell(rows, 3, 3);
        finder.FindPath(sx, sy, 18, 1);
        Assert.Equal(int.MaxValue, finder.NowVersion);
        var fresh = FreshLike(rows, tiles, sx, sy);
        Assert.True(fresh.FindPath(sx, sy, 16, 15));
        Assert.True(finder.FindPath(sx, sy, 16, 15));
        Assert.Equal(2, finder.NowVersion);
        Assert.Equal(Cells(fresh.Path), Cells(finder.Path));
    }

    [Fact]
    public void The_path_list_is_one_object_emptied_by_the_next_search()
    {
        var finder = Finder(Open(6, 6));
        var path = finder.Path;
        Assert.True(finder.FindPath(0, 0, 5, 5));
        Assert.Same(path, finder.Path);
        Assert.Equal(6, path.Count);
        Assert.True(finder.FindPath(0, 0, 1, 0));
        Assert.Same(path, finder.Path);
        Assert.Equal("0,0 1,0", Cells(path));
        finder.Clear();
        Assert.Empty(path);
    }

    [Fact]
    public void A_search_allocates_nothing()
    {
        var rows = RandomRows(128, 128, 0.2, seed: 9);
        var finder = Finder(Of(rows));
        var pairs = new List<(int, int, int, int)>();
        var rng = new Random(2);
        while (pairs.Count < 20)
        {
            var (sx, sy, ex, ey) = (rng.Next(128), rng.Next(128), rng.Next(128), rng.Next(128));
            if (rows[sy][sx] != '#') pairs.Add((sx, sy, ex, ey));
        }
        // the path list grows to its longest once; after that a search only walks memory it has
        foreach (var (sx, sy, ex, ey) in pairs) finder.FindPath(sx, sy, ex, ey);
        // The smallest of five readings counts: something else may allocate on this thread during
        // one window, but a search that allocated would show up in each of them. The counter
        // covers this thread only, so tests running beside it do not matter.
        long quietest = long.MaxValue;
        for (int window = 0; window < 5; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var (sx, sy, ex, ey) in pairs) finder.FindPath(sx, sy, ex, ey);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }

    /// <summary>A path finder on a fresh grid whose start tile has the predecessor the used grid's start has.</summary>
    static AStar FreshLike(string[] rows, Tiles used, int sx, int sy)
    {
        var fresh = Of(rows);
        // Nodes belong to their grid, so the predecessor is looked up by its coordinates in the
        // fresh one rather than shared.
        if (used.GetNode(sx, sy)!.parent is { } p) fresh.GetNode(sx, sy)!.parent = fresh.GetNode(p.x, p.y);
        return Finder(fresh);
    }

    /// <summary>
    /// Looks to the right of (x, y) and wraps within the same row, so that row needs at least one
    /// free tile or the loop does not end.
    /// </summary>
    static (int X, int Y) FreeCell(string[] rows, int x, int y)
    {
        while (rows[y][x] == '#') x = (x + 1) % rows[0].Length;
        return (x, y);
    }

    /// <summary>Each step goes to a free neighbour, and a diagonal step only past two free corner tiles.</summary>
    static void AssertWalkable(Tiles tiles, List<Node> path)
    {
        bool Blocked(int x, int y) => tiles.GetNode(x, y)!.mask == TileMask.HINDER;
        // Pairs each node with its successor. Only the second of a pair is checked for being
        // blocked, so a blocked start is accepted, and a path of one node has nothing to check.
        foreach (var (a, b) in path.Zip(path.Skip(1)))
        {
            Assert.True(Math.Abs(a.x - b.x) <= 1 && Math.Abs(a.y - b.y) <= 1 && a != b, $"{a} → {b} is no step");
            Assert.False(Blocked(b.x, b.y), $"{b} is blocked");
            Assert.False(a.x != b.x && a.y != b.y && (Blocked(a.x, b.y) || Blocked(b.x, a.y)), $"{a} → {b} cuts a corner");
        }
    }

    internal static string[] RandomRows(int cols, int rows, double walls, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, rows)
            .Select(_ => new string(Enumerable.Range(0, cols).Select(_ => rng.NextDouble() < walls ? '#' : '.').ToArray()))
            .ToArray();
    }
}
