using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morvane.Quillet;

/// <summary>
/// The open list of a search: a binary heap of a grid's nodes in an array whose position 0 is a placeholder, so the
/// children of position i are 2i and 2i + 1 and its parent i / 2. A node rises only above a parent that is
/// strictly later in the order and sinks only below a strictly earlier child; of two equal children the one at 2i
/// comes up. Nodes are compared on their current values: a node whose F drops while it waits keeps its place.
/// </summary>
/// <remarks>
/// Each entry carries a copy of its node's F beside the node's index, and the heap knows each node's position,
/// so the path finder's comparisons read the heap's own array instead of nodes all over the grid; the path finder
/// refreshes the copy whenever it lowers a waiting node's F (<see cref="Refresh"/>). Outside the path finder
/// (<see cref="Ins"/>, <see cref="Pop"/>) the nodes' values are read afresh at every comparison.
/// </remarks>
public sealed class BinaryHeap
{
    readonly Tiles _tiles;
    readonly Func<Node, Node, bool>? _fun;
    Entry[] _a;
    readonly int[] _pos; // a node's position in _a; stale for nodes not in the heap (Refresh checks)
    int _count = 1;      // the length of the list including the placeholder

    struct Entry
    {
        public double F;
        public int Node;
    }

    /// <param name="fun">True when x belongs nearer the top than y; null for the usual x.F &lt; y.F.</param>
    public BinaryHeap(Tiles tiles, Func<Node, Node, bool>? fun = null)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        _tiles = tiles;
        _fun = fun;
        // every node enters at most once per search, so this never grows in a search
        _a = new Entry[tiles.Count + 1];
        _a[0].Node = -1;
        _pos = new int[tiles.Count];
    }

    /// <summary>The comparison: true when x belongs nearer the top than y.</summary>
    public Func<Node, Node, bool> justMinFun => _fun ?? DefaultOrder;

    static readonly Func<Node, Node, bool> DefaultOrder = (x, y) => x.F < y.F;

    /// <summary>The length of the underlying list, placeholder included: 1 when the heap is empty.</summary>
    public int Count => _count;

    public void Ins(Node value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Grid != _tiles) throw new ArgumentException("BinaryHeap.Ins: the node belongs to another grid", nameof(value));
        if (_count == _a.Length) Array.Resize(ref _a, _a.Length * 2);
        if (_fun is null) Up(new ByLiveF(_tiles.State), value.Index, value.F);
        else Up(new ByFun(_tiles.Nodes, _fun), value.Index, value.F);
    }

    /// <summary>Removes and returns the top node; the heap must not be empty.</summary>
    public Node Pop()
    {
        if (_count <= 1) throw new InvalidOperationException("BinaryHeap.Pop: the heap is empty");
        return _tiles.Nodes[_fun is null ? Down(new ByLiveF(_tiles.State)) : Down(new ByFun(_tiles.Nodes, _fun))];
    }

    internal void Reset() => _count = 1;

    internal bool IsEmpty => _count == 1;

    /// <summary>Adds a node by index with its F under the usual order; room is there (see the constructor).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(int index, double f) => Up(new ByCopiedF(), index, f);

    /// <summary>Takes the top node's index under the usual order; the heap must not be empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PopIndex() => Down(new ByCopiedF());

    /// <summary>A node's F was lowered: when it waits in the heap, its entry's copy follows (it keeps its place).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Refresh(int index, double f)
    {
        int p = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_pos), index);
        ref var e = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_a), p);
        if (p < _count && e.Node == index) e.F = f;
    }

    interface IOrder
    {
        bool Before(in Entry x, in Entry y);
    }

    readonly struct ByCopiedF : IOrder
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Before(in Entry x, in Entry y) => x.F < y.F;
    }

    readonly struct ByLiveF(NodeState[] state) : IOrder
    {
        public bool Before(in Entry x, in Entry y) => state[x.Node].F < state[y.Node].F;
    }

    readonly struct ByFun(Node[] nodes, Func<Node, Node, bool> fun) : IOrder
    {
        public bool Before(in Entry x, in Entry y) => fun(nodes[x.Node], nodes[y.Node]);
    }

    // Both walks move a hole instead of swapping at every level; the final placement is the swaps' placement.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Up<T>(T order, int node, double f) where T : struct, IOrder
    {
        ref Entry a = ref MemoryMarshal.GetArrayDataReference(_a);
        ref int pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        var value = new Entry { F = f, Node = node };
        int p = _count++;
        while (p > 1)
        {
            int q = p >> 1;
            ref Entry up = ref Unsafe.Add(ref a, q);
            if (!order.Before(value, up)) break;
            Unsafe.Add(ref a, p) = up;
            Unsafe.Add(ref pos, up.Node) = p;
            p = q;
        }
        Unsafe.Add(ref a, p) = value;
        Unsafe.Add(ref pos, node) = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Down<T>(T order) where T : struct, IOrder
    {
        ref Entry a = ref MemoryMarshal.GetArrayDataReference(_a);
        ref int pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        int top = Unsafe.Add(ref a, 1).Node;
        int n = --_count; // the last element moves to position 1 and its position goes
        if (n == 1) return top;
        var value = Unsafe.Add(ref a, n);
        int c = 1;
        while (2 * c < n)
        {
            int child = 2 * c;
            if (child + 1 < n && order.Before(Unsafe.Add(ref a, child + 1), Unsafe.Add(ref a, child))) child++;
            ref Entry down = ref Unsafe.Add(ref a, child);
            if (!order.Before(down, value)) break;
            Unsafe.Add(ref a, c) = down;
            Unsafe.Add(ref pos, down.Node) = c;
            c = child;
        }
        Unsafe.Add(ref a, c) = value;
        Unsafe.Add(ref pos, value.Node) = c;
        return top;
    }
}
