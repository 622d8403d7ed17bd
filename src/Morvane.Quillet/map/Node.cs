using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Morvane.Quillet;

/// <summary>
/// The search state of one tile, kept in the grid's flat array so that a search walks plain memory: 32 bytes, two
/// tiles to a cache line. The estimate H is written by a search but never read by it, so it lives apart
/// (<see cref="Tiles.H"/>), and so does the full mask value; a bit here says whether the tile is blocked.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NodeState
{
    /// <summary>Set in <see cref="Links"/> when the tile's mask is <see cref="TileMask.HINDER"/>.</summary>
    public const int Blocked = 1 << 8;

    public double F, G;
    /// <summary>Index of the predecessor in the grid, or -1.</summary>
    public int Parent;
    public int Version;
    /// <summary>Bits 0-7: one per linked neighbour, in link order (see <see cref="Tiles.LinkOffset"/>); bit 8: <see cref="Blocked"/>.</summary>
    public int Links;
    /// <summary>Column in the low 16 bits, row in the high 16 bits.</summary>
    public int XY;

    public readonly int X => XY & 0xFFFF;
    public readonly int Y => (int)((uint)XY >> 16);
}

/// <summary>
/// A tile of the path grid. A node made by a <see cref="Tiles"/> reads and writes its search state in the grid's
/// flat arrays, so the grid stays the one owner of that state and a node handed out is always current; a node
/// made with the public constructor (a scratch cell) keeps a state of its own.
/// </summary>
public sealed class Node
{
    readonly NodeState[] _store;
    readonly int _index;
    readonly Tiles? _tiles;
    int _x, _y;       // a scratch node's position; a grid node's is in its state
    double _h;        // a scratch node's estimate; a grid node's is in the grid's H array
    Node? _ownParent; // a scratch node's predecessor; a grid node's is an index
    int _mask;

    /// <summary>Second mask value; 0 at construction and after <see cref="Dispose"/>.</summary>
    public int pMask;

    public Node(int x, int y, int mask)
    {
        _store = new NodeState[1];
        _store[0] = new NodeState { Parent = -1, Version = 1 };
        _x = x;
        _y = y;
        this.mask = mask;
    }

    internal Node(Tiles tiles, NodeState[] store, int index, int mask)
    {
        _tiles = tiles;
        _store = store;
        _index = index;
        _mask = mask;
    }

    ref NodeState S => ref _store[_index];

    /// <summary>The grid the node belongs to, or null for a scratch node.</summary>
    internal Tiles? Grid => _tiles;

    /// <summary>The node's position in its grid's arrays.</summary>
    internal int Index => _index;

    /// <summary>Column of the tile, 0 at the left. A grid node's position is kept in 16 bits (0 to 65535).</summary>
    public int x
    {
        get => _tiles is null ? _x : S.X;
        set
        {
            if (_tiles is null) { _x = value; return; }
            S.XY = (S.XY & ~0xFFFF) | GridCoordinate(value);
        }
    }

    /// <summary>Row of the tile, 0 at the first row of the map file.</summary>
    public int y
    {
        get => _tiles is null ? _y : S.Y;
        set
        {
            if (_tiles is null) { _y = value; return; }
            S.XY = (S.XY & 0xFFFF) | GridCoordinate(value) << 16;
        }
    }

    static int GridCoordinate(int value) => (uint)value <= 0xFFFF ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "Node: a grid node's coordinates lie between 0 and 65535");

    /// <summary>The tile's mask value as read from the map file (see <see cref="TileMask"/>).</summary>
    public int mask
    {
        get => _mask;
        set
        {
            _mask = value;
            ref var s = ref S;
            s.Links = value == TileMask.HINDER ? s.Links | NodeState.Blocked : s.Links & ~NodeState.Blocked;
        }
    }

    /// <summary>G + H of the node's last evaluation.</summary>
    public double F { get => S.F; set => S.F = value; }

    /// <summary>Cost of the best known route from the start.</summary>
    public double G { get => S.G; set => S.G = value; }

    /// <summary>Heuristic estimate of the remaining cost.</summary>
    public double H
    {
        get => _tiles is null ? _h : _tiles.H[_index];
        set
        {
            if (_tiles is null) _h = value;
            else _tiles.H[_index] = value;
        }
    }

    /// <summary>Number of the search that last reached the node; 1 at construction.</summary>
    public int version { get => S.Version; set => S.Version = value; }

    /// <summary>Predecessor on the best known route; null until first set. A grid node's predecessor is a node of the same grid.</summary>
    public Node? parent
    {
        get => _tiles is null ? _ownParent : _tiles.NodeAt(S.Parent);
        set
        {
            if (_tiles is null) { _ownParent = value; return; }
            if (value is not null && value._tiles != _tiles)
                throw new ArgumentException("Node.parent: the predecessor of a grid node must be a node of the same grid", nameof(value));
            S.Parent = value?._index ?? -1;
        }
    }

    /// <summary>The outgoing edges built by the grid, in link order; a scratch node has none.</summary>
    public NodeLinks links => new(_tiles, _index, _tiles is null ? 0 : S.Links & 0xFF);

    /// <summary>Forgets the tile: position, masks, costs and predecessor become 0 or null and the links go; the version stays.</summary>
    public void Dispose()
    {
        x = y = 0;
        mask = pMask = 0;
        F = G = H = 0;
        parent = null;
        S.Links = 0;
    }

    public override string ToString() => $"Node({x}, {y}, mask {mask})";
}

/// <summary>An edge of the grid: the neighbour it leads to and the step cost.</summary>
public readonly struct Link
{
    public readonly Node node;
    public readonly double cost;

    public Link(Node node, double cost)
    {
        this.node = node;
        this.cost = cost;
    }
}

/// <summary>A node's links as a list, read from the grid's link bits without copying them.</summary>
public readonly struct NodeLinks : IReadOnlyList<Link>
{
    readonly Tiles? _tiles;
    readonly int _index, _bits;

    internal NodeLinks(Tiles? tiles, int index, int bits)
    {
        _tiles = tiles;
        _index = index;
        _bits = bits;
    }

    public int Count => BitOperations.PopCount((uint)_bits);

    public Link this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            int bits = _bits;
            for (; i > 0; i--) bits &= bits - 1;
            return _tiles!.LinkOf(_index, BitOperations.TrailingZeroCount(bits));
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Link> IEnumerable<Link>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Link>
    {
        readonly NodeLinks _links;
        int _rest, _current;

        internal Enumerator(NodeLinks links)
        {
            _links = links;
            _rest = links._bits;
            _current = -1;
        }

        public bool MoveNext()
        {
            if (_rest == 0) return false;
            _current = BitOperations.TrailingZeroCount(_rest);
            _rest &= _rest - 1;
            return true;
        }

        public readonly Link Current => _links._tiles!.LinkOf(_links._index, _current);

        readonly object IEnumerator.Current => Current;

        public void Reset()
        {
            _rest = _links._bits;
            _current = -1;
        }

        public readonly void Dispose() { }
    }
}
