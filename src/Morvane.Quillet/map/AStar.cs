using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morvane.Quillet;

/// <summary>
/// A* over a <see cref="Tiles"/> grid. Every change of direction costs 5 more, the default heuristic
/// (<see cref="Manhattan2"/>) overestimates diagonal routes on purpose, and equal F values keep their heap order:
/// games depend on exactly these paths, so none of it is "improved". A search never clears the grid: each node
/// carries the number of the search that last reached it, and state with an older number does not count. A search
/// allocates nothing but the growth of its result list.
/// </summary>
public sealed partial class AStar
{
    const int CornerCost = 5;

    /// <summary>Estimate of the remaining cost from a node to the end of the current search.</summary>
    public Func<Node, double> heuristic;

    readonly Func<Node, double> _manhattan2;
    BinaryHeap? _open;
    Tiles? _tiles;
    int _startNode = -1, _endNode = -1; // grid indices: a search touches no node objects until it builds the path
    readonly List<Node> _path = new();
    List<Node>? _floydPath, _linePath;
    readonly double _straightCost = 1.0;
    readonly double _diagCost = 1.4142135623730951;
    readonly double _twoOneTwoZero = 1.0000000000000002;
    int _nowversion = 1;

    public AStar()
    {
        _manhattan2 = Manhattan2;
        heuristic = _manhattan2;
    }

    /// <summary>The grid to search. Its nodes keep their search state; only the open list is made here.</summary>
    public void SetTiles(Tiles tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        if (_tiles == tiles) return;
        _tiles = tiles;
        _open = new BinaryHeap(tiles);
        _startNode = _endNode = -1;
    }

    /// <summary>The last path found, start first; the path finder's own list, emptied by the next search.</summary>
    public List<Node> Path => _path;

    /// <summary>The last smoothed path (<see cref="Floyd"/>); the path finder's own list.</summary>
    public List<Node>? FloydPath => _floydPath;

    /// <summary>Nodes expanded by the last search (for the benchmark).</summary>
    internal int LastExpanded { get; private set; }

    /// <summary>The number of the current search (raised before each one).</summary>
    internal int NowVersion { get => _nowversion; set => _nowversion = value; }

    /// <summary>The end node of the last path; the path must not be empty.</summary>
    public Node GetLastNode() => _path[^1];

    /// <summary>Empties the result lists in place.</summary>
    public void Clear()
    {
        _path.Clear();
        _floydPath?.Clear();
        _linePath?.Clear();
    }

    /// <summary>
    /// Searches from the start tile to the end tile; true when a path was found, which is then in <see cref="Path"/>.
    /// A blocked end tile is first walked toward the start until it is free. An end (or a start) outside the
    /// grid, or a walk that reaches the start, answers false and changes nothing.
    /// </summary>
    public bool FindPath(int startX, int startY, int endX, int endY)
    {
        var tiles = _tiles ?? throw new InvalidOperationException("AStar.FindPath: no grid was set (SetTiles)");
        LastExpanded = 0;
        int cols = tiles.NumCols, rows = tiles.NumRows;
        if ((uint)endX >= (uint)cols || (uint)endY >= (uint)rows) return false;
        if ((uint)startX >= (uint)cols || (uint)startY >= (uint)rows) return false;
        var state = tiles.State;
        // the walk stays inside the rectangle spanned by start and end
        while ((state[endY * cols + endX].Links & NodeState.Blocked) != 0)
        {
            endY += Math.Sign(startY - endY);
            endX += Math.Sign(startX - endX);
            if (endX == startX && endY == startY) return false;
        }
        Clear();
        NextVersion(tiles);
        _startNode = startY * cols + startX;
        _endNode = endY * cols + endX;
        _open!.Reset();
        state[_startNode].G = 0;
        return Search();
    }

    // Numbered above every stamp on the grid, so a second path finder on the same grid cannot mistake old state
    // for its own; when the numbers run out every stamp goes back to 1 and counting starts again.
    void NextVersion(Tiles tiles)
    {
        int v = Math.Max(_nowversion, tiles.LastVersion);
        if (v == int.MaxValue)
        {
            tiles.ResetVersions();
            v = 1;
        }
        _nowversion = v + 1;
        tiles.LastVersion = _nowversion;
    }

    /// <summary>Runs the search set up by <see cref="FindPath"/>; true when the end was reached.</summary>
    public bool Search()
    {
        if (_tiles is null || _startNode < 0) return false;
        ref var end = ref _tiles.State[_endNode];
        // the default estimate runs inline; another instance of the same method does too, after a slower check
        if (ReferenceEquals(heuristic, _manhattan2) || heuristic == _manhattan2) return Search(new Manhattan2Estimate(end.X, end.Y));
        return Search(new DelegateEstimate(heuristic, _tiles.Nodes));
    }

    interface IEstimate
    {
        double Of(int index, int x, int y);
    }

    readonly struct Manhattan2Estimate(int endX, int endY) : IEstimate
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Of(int index, int x, int y) => Manhattan2(x - endX, y - endY);
    }

    readonly struct DelegateEstimate(Func<Node, double> heuristic, Node[] nodes) : IEstimate
    {
        public double Of(int index, int x, int y) => heuristic(nodes[index]);
    }

    bool Search<T>(T estimate) where T : struct, IEstimate
    {
        var tiles = _tiles!;
        var open = _open!;
        ref NodeState state = ref MemoryMarshal.GetArrayDataReference(tiles.State);
        ref int offsets = ref MemoryMarshal.GetArrayDataReference(tiles.LinkOffset);
        ref double costs = ref MemoryMarshal.GetArrayDataReference(tiles.LinkCost);
        ref double hs = ref MemoryMarshal.GetArrayDataReference(tiles.H);
        int now = _nowversion, end = _endNode, c = _startNode, expanded = 0;
        Unsafe.Add(ref state, c).Version = now;
        while (c != end)
        {
            expanded++;
            ref NodeState C = ref Unsafe.Add(ref state, c);
            double cg = C.G;
            int cx = C.X, cy = C.Y, inX = 0, inY = 0;
            bool straightOn = C.Parent < 0; // no predecessor: no turn to pay for
            if (!straightOn)
            {
                ref NodeState P = ref Unsafe.Add(ref state, C.Parent);
                inX = cx - P.X;
                inY = cy - P.Y;
            }
            int links = C.Links & 0xFF;
            while (links != 0)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(links);
                links &= links - 1;
                int m = c + Unsafe.Add(ref offsets, k);
                ref NodeState M = ref Unsafe.Add(ref state, m);
                if ((M.Links & NodeState.Blocked) != 0) continue;
                int mx = M.X, my = M.Y;
                int corner = straightOn || (mx - cx == inX && my - cy == inY) ? 0 : CornerCost;
                double g = (Unsafe.Add(ref costs, k) + cg) + corner;
                double h = estimate.Of(m, mx, my);
                double f = g + h;
                if (M.Version != now)
                {
                    M.F = f;
                    M.G = g;
                    Unsafe.Add(ref hs, m) = h;
                    M.Parent = c;
                    open.Push(m, f);
                    M.Version = now;
                }
                else if (M.F > f)
                {
                    // a better route to a node already seen; it keeps its place in the heap
                    M.Parent = c;
                    M.F = f;
                    M.G = g;
                    Unsafe.Add(ref hs, m) = h;
                    open.Refresh(m, f);
                }
            }
            if (open.IsEmpty)
            {
                LastExpanded = expanded;
                return false;
            }
            c = open.PopIndex();
        }
        LastExpanded = expanded;
        BuildPath();
        return true;
    }

    /// <summary>The turn penalty of stepping from n2 (being expanded) to its neighbour n1: 0 straight on or without a predecessor, else 5.</summary>
    public int GetCornerCost(Node n1, Node n2)
    {
        var p = n2.parent;
        if (p is null) return 0;
        return n2.x - p.x == n1.x - n2.x && n2.y - p.y == n1.y - n2.y ? 0 : CornerCost;
    }

    /// <summary>Fills <see cref="Path"/> from the start to the end by following the predecessors back from the end.</summary>
    public void BuildPath()
    {
        _path.Clear();
        if (_tiles is null || _startNode < 0) return;
        var nodes = _tiles.Nodes;
        var state = _tiles.State;
        int start = _startNode, n = 1;
        for (int i = _endNode; i != start; i = state[i].Parent, n++)
            if (state[i].Parent < 0 || n > state.Length)
                throw new InvalidOperationException("AStar.BuildPath: the predecessors do not lead back to the start");
        CollectionsMarshal.SetCount(_path, n);
        var span = CollectionsMarshal.AsSpan(_path);
        for (int i = _endNode; n > 0; i = state[i].Parent) span[--n] = nodes[i];
    }

    /// <summary>x belongs nearer the top of the open list than y (the heap's usual order).</summary>
    public bool JustMin(Node x, Node y) => x.F < y.F;

    // ---- heuristics: dx, dy are the node's position minus the end's -----------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Manhattan2(int dx, int dy)
    {
        double ax = Math.Abs((double)dx), ay = Math.Abs((double)dy);
        return ax + ay + Math.Abs(ax - ay) / 1000.0;
    }

    /// <summary>|dx| + |dy|.</summary>
    public double Manhattan(Node node)
    {
        var (dx, dy) = ToEnd(node);
        return Math.Abs(dx) + Math.Abs(dy);
    }

    /// <summary>The default: the Manhattan distance plus a thousandth of the difference of the two axis distances, which favours tiles nearer a diagonal to the goal.</summary>
    public double Manhattan2(Node node)
    {
        var (dx, dy) = ToEnd(node);
        return Manhattan2(dx, dy);
    }

    /// <summary>Same as <see cref="Manhattan"/>.</summary>
    public double Manhattan3(Node node) => Manhattan(node);

    /// <summary>The straight-line distance.</summary>
    public double Euclidian(Node node) => Math.Sqrt(Euclidian2(node));

    /// <summary>The squared straight-line distance.</summary>
    public double Euclidian2(Node node)
    {
        var (dx, dy) = ToEnd(node);
        return (double)dx * dx + (double)dy * dy;
    }

    /// <summary>Diagonal steps as far as both axes allow, then straight steps.</summary>
    public double Diagonal1(Node node)
    {
        var (dx, dy) = ToEnd(node);
        int ax = Math.Abs(dx), ay = Math.Abs(dy), m = Math.Min(ax, ay);
        return m * _diagCost + _straightCost * ((ax + ay) - 2 * m);
    }

    /// <summary>Same as <see cref="Diagonal1"/>.</summary>
    public double Diagonal(Node node) => Diagonal1(node);

    /// <summary>Distance on a board whose rows are shifted by half a tile; the node's row term is truncated, the end's is not.</summary>
    public double ChineseCheckersEuclidian2(Node node)
    {
        var end = EndNode();
        double u = node.x + node.y / 2 - end.x - end.y / 2;
        double v = Math.Truncate(node.y / _twoOneTwoZero) - end.y / _twoOneTwoZero;
        return Math.Sqrt(u * u + v * v);
    }

    (int Dx, int Dy) ToEnd(Node node)
    {
        var end = EndNode();
        return (node.x - end.x, node.y - end.y);
    }

    Node EndNode() => _tiles is not null && _endNode >= 0 ? _tiles.Nodes[_endNode]
        : throw new InvalidOperationException("AStar: a heuristic needs the end of a search");
}
