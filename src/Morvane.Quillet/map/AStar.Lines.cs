namespace Morvane.Quillet;

// Thinning, smoothing and expanding of paths. These make new lists (the results are kept or handed out), but
// the line-of-sight tests inside Floyd walk their cells without making any.
public sealed partial class AStar
{
    readonly Node _runV = new(0, 0, 0), _runW = new(0, 0, 0);

    /// <summary>Smooths <see cref="Path"/> by line of sight into a new <see cref="FloydPath"/>; with no path, nothing changes.</summary>
    public void Floyd()
    {
        if (_path.Count == 0) return;
        var list = new List<Node>(_path);
        if (list.Count > 2) RemoveStraightRuns(list);
        for (int i = list.Count - 1; i >= 0;)
        {
            int j = 0;
            for (; j <= i - 2; j++)
                if (FloydCrossAble(list[i], list[j])) break;
            if (j <= i - 2)
            {
                list.RemoveRange(j + 1, i - j - 1);
                i = j - 1;
            }
            else i--;
        }
        _floydPath = list;
    }

    /// <summary>A new copy of <see cref="Path"/> with only the corner points, kept as the line path.</summary>
    public void MakeLinePath()
    {
        var list = new List<Node>(_path);
        if (list.Count >= 3) RemoveStraightRuns(list);
        _linePath = list;
    }

    /// <summary>A new copy of <paramref name="paths"/> with only the end points of each straight or diagonal run.</summary>
    public List<Node> MakeLinePath2(List<Node> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var list = new List<Node>(paths);
        if (list.Count >= 3) RemoveStraightRuns(list);
        return list;
    }

    /// <summary>
    /// Expands a corner list back into single tiles: a new list, with the given one emptied. A list of one node
    /// or none is returned as it is.
    /// </summary>
    public List<Node> DecomLinePath(List<Node> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count <= 1) return paths;
        var result = new List<Node> { paths[0] };
        for (int k = 1; k < paths.Count; k++) result.AddRange(GetLineNodes(paths[k - 1], paths[k]));
        paths.Clear();
        return result;
    }

    /// <summary>
    /// The grid's nodes stepping from node1 (left out) toward node2, one column (or row) per step; the last step
    /// reaches node2 when the two share a row, a column or a 45° diagonal. Steps that would leave the grid end the
    /// list, so it never holds a missing node.
    /// </summary>
    public List<Node> GetLineNodes(Node node1, Node node2)
    {
        ArgumentNullException.ThrowIfNull(node1);
        ArgumentNullException.ThrowIfNull(node2);
        var tiles = _tiles ?? throw new InvalidOperationException("AStar.GetLineNodes: no grid was set (SetTiles)");
        int steps = node1.x != node2.x ? Math.Abs(node1.x - node2.x) : Math.Abs(node1.y - node2.y);
        int sx = Math.Sign(node2.x - node1.x), sy = Math.Sign(node2.y - node1.y);
        var result = new List<Node>(steps);
        for (int i = 1; i <= steps && tiles.GetNode(node1.x + i * sx, node1.y + i * sy) is { } node; i++) result.Add(node);
        return result;
    }

    /// <summary>Sets target to n1 − n2.</summary>
    public void FloydVector(Node target, Node n1, Node n2)
    {
        target.x = n1.x - n2.x;
        target.y = n1.y - n2.y;
    }

    // Keeps only the end points of each straight or diagonal run, walking from the end back to the start.
    void RemoveStraightRuns(List<Node> list)
    {
        var v = _runV;
        var w = _runW;
        FloydVector(v, list[^1], list[^2]);
        for (int i = list.Count - 3; i >= 0; i--)
        {
            FloydVector(w, list[i + 1], list[i]);
            if (w.x == v.x && w.y == v.y) list.RemoveAt(i + 1);
            else (v, w) = (w, v);
        }
    }

    /// <summary>True when no cell the line from n1 to n2 crosses, both ends left out, is a blocked tile.</summary>
    public bool FloydCrossAble(Node n1, Node n2)
    {
        ArgumentNullException.ThrowIfNull(n1);
        ArgumentNullException.ThrowIfNull(n2);
        var open = new SightCheck(_tiles ?? throw new InvalidOperationException("AStar.FloydCrossAble: no grid was set (SetTiles)"));
        LineInterior(n1.x, n1.y, n2.x, n2.y, ref open);
        return open.Clear;
    }

    /// <summary>
    /// The cells of the line from p1 to p2, both ends included, as new scratch nodes (mask 0): in each column
    /// (each row when the line is steep) the floor cell and, when the line passes between two, the ceiling cell.
    /// p1 and p2 are only read.
    /// </summary>
    public List<Node> BresenhamNodes(Node p1, Node p2)
    {
        ArgumentNullException.ThrowIfNull(p1);
        ArgumentNullException.ThrowIfNull(p2);
        var cells = new CellList(new List<Node> { new(p1.x, p1.y, 0) });
        LineInterior(p1.x, p1.y, p2.x, p2.y, ref cells);
        cells.List.Add(new Node(p2.x, p2.y, 0));
        return cells.List;
    }

    interface ICellSink
    {
        /// <summary>Takes a cell; false stops the walk.</summary>
        bool Cell(int x, int y);
    }

    struct SightCheck(Tiles tiles) : ICellSink
    {
        public bool Clear = true;

        public bool Cell(int x, int y)
        {
            var node = tiles.GetNode(x, y);
            Clear = node is not null && node.mask != TileMask.HINDER;
            return Clear;
        }
    }

    readonly struct CellList(List<Node> list) : ICellSink
    {
        public List<Node> List => list;

        public bool Cell(int x, int y)
        {
            list.Add(new Node(x, y, 0));
            return true;
        }
    }

    // The cells strictly between the two ends: the line steps one column at a time (one row when steep) and adds
    // the slope to a running real row, so the rounding is that of the running sum.
    static void LineInterior<T>(int x1, int y1, int x2, int y2, ref T sink) where T : struct, ICellSink
    {
        bool steep = Math.Abs(y2 - y1) > Math.Abs(x2 - x1);
        if (steep)
        {
            (x1, y1) = (y1, x1);
            (x2, y2) = (y2, x2);
        }
        int step = Math.Sign(x2 - x1);
        double slope = (double)(y2 - y1) / Math.Abs(x2 - x1);
        double y = y1;
        for (int x = x1 + step; x != x2; x += step)
        {
            y += slope;
            int floor = (int)Math.Floor(y), ceil = (int)Math.Ceiling(y);
            if (!(steep ? sink.Cell(floor, x) : sink.Cell(x, floor))) return;
            if (ceil != floor && !(steep ? sink.Cell(ceil, x) : sink.Cell(x, ceil))) return;
        }
    }
}
