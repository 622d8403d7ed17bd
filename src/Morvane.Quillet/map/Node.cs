using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Morvane.Quillet;

/// <summary>
/// The search state of one tile, kept in the grid's flat array so that a search walks plain memory. The fields
/// a node's neighbour test, its heuristic and its update touch share one cache line or two.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NodeState
{
    public double F, G, H;
    /// <summary>Index of the predecessor in the grid, or -1.</summary>
    public int Parent;
    public int Version;
    public int X, Y, Mask;
    /// <summary>One bit per linked neighbour, in link order (see <see cref="Tiles.LinkOffset"/>).</summary>
    public int Links;
}

/// <summary>
/// A tile of the path grid. A node made by a <see cref="Tiles"/> reads and writes its state in the grid's flat
/// arrays, so the grid stays the one owner of the search state and a node handed out is always current; a node
/// made with the public constructor (a scratch cell) has a state of its own.
/// </summary>
public sealed class Node
{
    readonly NodeState[] _store;
    readonly int _index;
    readonly Tiles? _tiles;
    Node? _ownParent; // a scratch node's predecessor; grid nodes keep theirs as an index

    /// <summary>Second mask value; 0 at construction and after <see cref="Dispose"/>.</summary>
    public int pMask;

    public Node(int x, int y, int mask)
    {
        _store = new NodeState[1];
        _store[0] = new NodeState { X = x, Y = y, Mask = mask, Parent = -1, Version = 1 };
    }

    internal Node(Tiles tiles, NodeState[] store, int index)
    {
        _tiles = tiles;
        _store = store;
        _index = index;
    }

    ref NodeState S => ref _store[_index];

    /// <summary>The grid the node belongs to, or null for a scratch node.</summary>
    internal Tiles? Grid => _tiles;

    /// <summary>The node's position in its grid's arrays.</summary>
    internal int Index => _index;

    /// <summary>Column of the tile, 0 at the left.</summary>
    public int x { get => S.X; set => S.X = value; }

    /// <summary>Row of the tile, 0 at the first row of the map file.</summary>
    public int y { get => S.Y; set => S.Y = value; }

    /// <summary>The tile's mask value as read from the map file (see <see cref="TileMask"/>).</summary>
    public int mask { get => S.Mask; set => S.Mask = value; }

    /// <summary>G + H of the node's last evaluation.</summary>
    public double F { get => S.F; set => S.F = value; }

    /// <summary>Cost of the best known route from the start.</summary>
    public double G { get => S.G; set => S.G = value; }

    /// <summary>Heuristic estimate of the remaining cost.</summary>
    public double H { get => S.H; set => S.H = value; }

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
    public NodeLinks links => new(_tiles, _index, _tiles is null ? 0 : S.Links);

    /// <summary>Forgets the tile: position, masks, costs and predecessor become 0 or null and the links go; the version stays.</summary>
    public void Dispose()
    {
        ref var s = ref S;
        s.X = s.Y = s.Mask = 0;
        s.F = s.G = s.H = 0;
        s.Parent = -1;
        s.Links = 0;
        pMask = 0;
        _ownParent = null;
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
