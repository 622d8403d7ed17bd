namespace Morvane.Quillet;

/// <summary>
/// The walkable grid of a map: one <see cref="Node"/> per tile, each linked once to its passable neighbours
/// (eight directions, no cutting of blocked corners). The search state lives in one flat array of structs,
/// row after row; the nodes are views on it, so a search touches no objects.
/// </summary>
public sealed class Tiles
{
    /// <summary>Byte offset of the mask block in a map data file (the header comes before it).</summary>
    public const int MaskOffset = 12;

    // Link order: columns x-1, x, x+1 and, inside each, rows y-1, y, y+1, the tile itself left out.
    static readonly int[] LinkDx = { -1, -1, -1, 0, 0, 1, 1, 1 };
    static readonly int[] LinkDy = { -1, 0, 1, -1, 1, -1, 0, 1 };

    readonly Node[] _nodes; // the node of column x, row y at y * _numCols + x
    readonly NodeState[] _state;
    readonly double[] _h;
    readonly int _numCols, _numRows;
    readonly double _straightCost = 1.0;
    readonly double _diagCost = 1.4142135623730951;
    readonly int[] _linkOffset = new int[8];
    readonly double[] _linkCost = new double[8];

    /// <summary>Builds the grid from the mask block of a map file (16-bit little-endian values from <see cref="MaskOffset"/>, row after row) and links it.</summary>
    public Tiles(byte[] maskData, int numCols, int numRows)
    {
        ArgumentNullException.ThrowIfNull(maskData);
        if (numCols < 0 || numRows < 0 || numCols > 0xFFFF || numRows > 0xFFFF)
            throw new ArgumentException($"Tiles: a grid of {numCols} × {numRows} tiles cannot be built");
        long needed = MaskOffset + 2L * numCols * numRows;
        if (needed > Array.MaxLength) throw new ArgumentException($"Tiles: a grid of {numCols} × {numRows} tiles is too large");
        if (maskData.Length < needed)
            throw new ArgumentException($"Tiles: the map data holds {maskData.Length} bytes, the masks of {numCols} × {numRows} tiles need {needed}");
        _numCols = numCols;
        _numRows = numRows;
        int count = numCols * numRows;
        _state = new NodeState[count];
        _nodes = new Node[count];
        _h = new double[count];
        for (int i = 0; i < 8; i++)
        {
            _linkOffset[i] = LinkDx[i] + LinkDy[i] * numCols;
            _linkCost[i] = LinkDx[i] != 0 && LinkDy[i] != 0 ? _diagCost : _straightCost;
        }
        for (int y = 0, i = 0; y < numRows; y++)
            for (int x = 0; x < numCols; x++, i++)
            {
                int mask = Util.ReadShort(maskData, MaskOffset + 2 * i, true);
                _state[i] = new NodeState
                {
                    XY = x | y << 16, Parent = -1, Version = 1, Links = mask == TileMask.HINDER ? NodeState.Blocked : 0,
                };
                _nodes[i] = new Node(this, _state, i, mask);
            }
        CalculateLinks();
    }

    public int NumCols => _numCols;

    public int NumRows => _numRows;

    /// <summary>The node of column x, row y, or null outside the grid.</summary>
    public Node? GetNode(int x, int y) =>
        (uint)x < (uint)_numCols && (uint)y < (uint)_numRows ? _nodes[y * _numCols + x] : null;

    /// <summary>Links every node, rows in increasing order, columns in increasing order within a row.</summary>
    public void CalculateLinks()
    {
        foreach (var node in _nodes) InitNodeLink(node);
    }

    /// <summary>Rebuilds a node's links from the masks as they are now.</summary>
    public void InitNodeLink(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Grid != this) throw new ArgumentException("Tiles.InitNodeLink: the node belongs to another grid", nameof(node));
        int i = node.Index, nx = i % _numCols, ny = i / _numCols, bits = 0;
        for (int k = 0; k < 8; k++)
        {
            int x = nx + LinkDx[k], y = ny + LinkDy[k];
            if ((uint)x >= (uint)_numCols || (uint)y >= (uint)_numRows || Blocked(x, y)) continue;
            // a diagonal step needs both tiles that share the corner
            if (x != nx && y != ny && (Blocked(nx, y) || Blocked(x, ny))) continue;
            bits |= 1 << k;
        }
        _state[i].Links = (_state[i].Links & NodeState.Blocked) | bits;
    }

    bool Blocked(int x, int y) => (_state[y * _numCols + x].Links & NodeState.Blocked) != 0;

    // ---- for the path finder ---------------------------------------------------------------------------

    internal int Count => _state.Length;

    internal NodeState[] State => _state;

    /// <summary>Each node's estimate H, apart from the state the search reads.</summary>
    internal double[] H => _h;

    internal Node[] Nodes => _nodes;

    /// <summary>Index step from a node to its neighbour of link slot k.</summary>
    internal int[] LinkOffset => _linkOffset;

    /// <summary>Step cost of link slot k.</summary>
    internal double[] LinkCost => _linkCost;

    /// <summary>The highest version stamp any search has put on this grid; a path finder numbers its next search above it.</summary>
    internal int LastVersion { get; set; } = 1;

    internal Node? NodeAt(int index) => index < 0 ? null : _nodes[index];

    internal Link LinkOf(int index, int slot) => new(_nodes[index + _linkOffset[slot]], _linkCost[slot]);

    /// <summary>Puts every node back to version 1, for when the search counter has run out.</summary>
    internal void ResetVersions()
    {
        for (int i = 0; i < _state.Length; i++) _state[i].Version = 1;
        LastVersion = 1;
    }
}
