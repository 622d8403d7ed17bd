/*
 * Checks how a found tile path is shortened and expanded again, on small grids drawn as text where
 * '#' is a blocked cell. Two ways of shortening are covered: Floyd drops nodes whose neighbours
 * see each other along a free line, and the line-path methods keep only the corners of straight
 * runs. The first rests on the cells a line crosses, the second on stepping tile by tile between
 * corners, and both helpers are tested on their own too. FindPath has to succeed before Floyd or
 * MakeLinePath has a path to work on. Cells writes nodes as "x,y" in list order, so the expected
 * strings also fix the order.
 */
using static Morvane.Quillet.Tests.Map.Grids;

namespace Morvane.Quillet.Tests.Map;

public class PathLineTests
{
    [Fact]
    public void Floyd_of_two_nodes_is_a_copy_of_them()
    {
        var finder = Finder(Open(3, 3));
        Assert.True(finder.FindPath(0, 0, 1, 1));
        finder.Floyd();
        Assert.NotSame(finder.Path, finder.FloydPath);
        Assert.Equal(finder.Path, finder.FloydPath);
        var first = finder.FloydPath;
        finder.Floyd();
        Assert.NotSame(first, finder.FloydPath); // a new list every time
    }

    [Fact]
    public void Floyd_without_a_path_leaves_the_smoothed_path_as_it_was()
    {
        // The blocked middle cell cuts the single row in two, so the search fails. Floyd is called
        // both before any search and after the failed one, and must not throw in either case.
        var finder = Finder(Of("..#.."));
        finder.Floyd();
        Assert.Null(finder.FloydPath);
        Assert.False(finder.FindPath(0, 0, 4, 0));
        finder.Floyd();
        Assert.Null(finder.FloydPath);
    }

    [Fact]
    public void Floyd_cuts_a_corner_that_its_line_crosses_freely()
    {
        // The line rises by 1/3 per column, so it touches (1, 0), (1, 1), (2, 0) and (2, 1), which
        // are all open. The blocked (0, 1) is not on it.
        var finder = Finder(Of(
            "....",
            "#..."));
        Assert.True(finder.FindPath(0, 0, 3, 1));
        // Makes sure there is a node between the ends to remove; otherwise the result below would
        // prove nothing.
        Assert.True(finder.Path.Count > 2);
        finder.Floyd();
        Assert.Equal("0,0 3,1", Cells(finder.FloydPath!));
    }

    [Fact]
    public void Floyd_keeps_corners_whose_shortcut_crosses_a_blocked_cell()
    {
        // The direct line from (0, 0) to (2, 2) runs through the blocked (1, 1), so the corner at
        // (2, 0) has to stay while (1, 0) and (2, 1) can go.
        var finder = Finder(Of(
            "...",
            "##.",
            "##."));
        Assert.True(finder.FindPath(0, 0, 2, 2));
        Assert.Equal("0,0 1,0 2,0 2,1 2,2", Cells(finder.Path));
        finder.Floyd();
        Assert.Equal("0,0 2,0 2,2", Cells(finder.FloydPath!)); // the straight runs thinned, the corner kept
    }

    // the line passes between two cells of a column: both count, so a block in the ceiling cell stops the shortcut
    [Theory]
    [InlineData(new[] { "....", "...." }, true)]
    [InlineData(new[] { "....", ".#.." }, false)]
    [InlineData(new[] { "..#.", "...." }, false)]
    [InlineData(new[] { "#...", "...#" }, true)] // the ends themselves are not looked at
    public void A_line_of_sight_is_blocked_by_its_floor_and_ceiling_cells(string[] rows, bool open)
    {
        // Between the ends the line is at y = 1/3 in column 1 and 2/3 in column 2, so rows 0 and 1
        // both count in each. The second case blocks a ceiling cell and the third a floor cell.
        // Asking from both ends shows that the order of the nodes does not matter.
        var tiles = Of(rows);
        var finder = Finder(tiles);
        Assert.Equal(open, finder.FloydCrossAble(tiles.GetNode(0, 0)!, tiles.GetNode(3, 1)!));
        Assert.Equal(open, finder.FloydCrossAble(tiles.GetNode(3, 1)!, tiles.GetNode(0, 0)!));
    }

    [Theory]
    [InlineData(0, 0, 3, 1, "0,0 1,0 1,1 2,0 2,1 3,1")]
    [InlineData(0, 0, 1, 3, "0,0 0,1 1,1 0,2 1,2 1,3")] // steep: stepped by rows
    [InlineData(3, 1, 0, 0, "3,1 2,0 2,1 1,0 1,1 0,0")]
    [InlineData(0, 0, 3, 3, "0,0 1,1 2,2 3,3")]
    [InlineData(0, 2, 4, 2, "0,2 1,2 2,2 3,2 4,2")]
    public void Line_cells_are_the_floor_and_ceiling_of_each_column(int x1, int y1, int x2, int y2, string cells)
    {
        // No grid is given to this finder: the line is computed from the coordinates alone, and
        // its nodes are new ones with mask 0 although both ends carry 5.
        var finder = new AStar();
        var p1 = new Node(x1, y1, 5);
        var p2 = new Node(x2, y2, 5);
        var line = finder.BresenhamNodes(p1, p2);
        Assert.Equal(cells, Cells(line));
        Assert.All(line, n => Assert.Equal(0, n.mask));
        // Steep and reversed lines must not swap or change the coordinates of the nodes passed in.
        Assert.Equal((x1, y1, x2, y2), (p1.x, p1.y, p2.x, p2.y));
    }

    /// <summary>
    /// Computing the height as 10 × 0.1 instead of adding up would give exactly 1 and only the cell
    /// 10,1, so such a change to the line code would fail here.
    /// </summary>
    [Fact]
    public void Line_cells_follow_the_running_sum_of_the_slope()
    {
        // ten steps of 0.1 sum to 0.9999999999999999, so column 10 has two cells where exact arithmetic has one
        var line = new AStar().BresenhamNodes(new Node(0, 0, 0), new Node(20, 2, 0));
        Assert.Equal("10,0 10,1", Cells(line.Where(n => n.x == 10)));
        Assert.Equal("20,2", Cells(line.Where(n => n.x == 20)));
    }

    [Fact]
    public void Line_paths_keep_the_corners_and_expand_back_to_the_tiles()
    {
        // The wall closes columns 0 to 3 of row 1, so the path has to turn round its right end and
        // come back, which gives several corners.
        var finder = Finder(Of(
            "......",
            "####..",
            "......",
            "......"));
        Assert.True(finder.FindPath(0, 0, 0, 3));
        var full = finder.Path.ToList();
        var corners = finder.MakeLinePath2(finder.Path);
        Assert.Equal(full, finder.Path); // the given list is left alone
        Assert.True(corners.Count >= 3 && corners.Count < full.Count);
        // Each pair of neighbouring corners shares a row, a column or a diagonal. Expansion relies
        // on this, as it can only step straight or diagonally from one corner to the next.
        Assert.All(corners.Zip(corners.Skip(1)), s => Assert.True(
            s.First.x == s.Second.x || s.First.y == s.Second.y || Math.Abs(s.First.x - s.Second.x) == Math.Abs(s.First.y - s.Second.y)));
        var expanded = finder.DecomLinePath(corners);
        // Expanding uses up the list it is given, so a caller that still needs the corners has to
        // copy them first.
        Assert.Empty(corners);
        Assert.Equal(full, expanded);

        finder.MakeLinePath();
        Assert.Equal(full, finder.Path);
    }

    [Fact]
    public void Expanding_a_single_node_returns_the_same_list()
    {
        // Lists of one or no node have no run to expand. They come back as the same object with
        // their content, unlike longer lists, which are emptied.
        var finder = Finder(Open(2, 2));
        var one = new List<Node> { new(0, 0, 0) };
        Assert.Same(one, finder.DecomLinePath(one));
        Assert.Single(one);
        var none = new List<Node>();
        Assert.Same(none, finder.DecomLinePath(none));
    }

    /// <summary>
    /// The start is left out and the end included, so runs can be joined without repeating a
    /// corner, and two equal ends give nothing. In the last case both coordinates move by one each
    /// step: after (5, 1) comes (6, 0), outside the six columns, so the end (5, 0) is not reached.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4, 1, "2,1 3,1 4,1")]
    [InlineData(1, 1, 1, 4, "1,2 1,3 1,4")]
    [InlineData(4, 4, 1, 1, "3,3 2,2 1,1")]
    [InlineData(2, 2, 2, 2, "")]
    [InlineData(3, 3, 5, 0, "4,2 5,1")] // not on a line: steps by columns, and the grid's edge ends it
    public void Line_nodes_step_from_one_corner_to_the_next(int x1, int y1, int x2, int y2, string cells)
    {
        var tiles = Open(6, 6);
        var finder = Finder(tiles);
        var line = finder.GetLineNodes(tiles.GetNode(x1, y1)!, tiles.GetNode(x2, y2)!);
        Assert.Equal(cells, Cells(line));
        // The nodes are the grid's own objects, not copies with the same coordinates.
        Assert.All(line, n => Assert.Same(tiles.GetNode(n.x, n.y), n));
    }

    [Fact]
    public void Straight_runs_thin_to_their_end_points()
    {
        var finder = Finder(Open(6, 6));
        var tiles = Open(6, 6);
        // Two steps right, two diagonal and three down: the direction changes at (2, 0) and (4,
        // 2), so eight nodes thin to those two and the ends. A path of two nodes keeps both.
        var path = new[] { (0, 0), (1, 0), (2, 0), (3, 1), (4, 2), (4, 3), (4, 4), (4, 5) }.Select(p => tiles.GetNode(p.Item1, p.Item2)!).ToList();
        Assert.Equal("0,0 2,0 4,2 4,5", Cells(finder.MakeLinePath2(path)));
        Assert.Equal("0,0 1,0", Cells(finder.MakeLinePath2(path.Take(2).ToList())));
    }
}
