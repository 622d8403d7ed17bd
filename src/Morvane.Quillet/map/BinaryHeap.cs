using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morvane.Quillet;

/// <summary>
/// The open list of a search: a binary heap of a grid's nodes, held as node indices in an array whose position 0
/// is a placeholder, so the children of position i are 2i and 2i + 1 and its parent i / 2. A node rises only
/// above a parent that is strictly later in the order and sinks only below a strictly earlier child; of two
/// equal children the one at 2i comes up. Nodes are compared on their current values: a node whose F drops
/// while it waits keeps its place.
/// </summary>
public sealed class BinaryHeap
{
    readonly Tiles _tiles;
    readonly Func<Node, Node, bool>? _fun;
    int[] _a;
    int _count = 1; // the length of the list including the placeholder

    /// <param name="fun">True when x belongs nearer the top than y; null for the usual x.F &lt; y.F.</param>
    public BinaryHeap(Tiles tiles, Func<Node, Node, bool>? fun = null)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        _tiles = tiles;
        _fun = fun;
        // every node enters at most once per search, so this never grows in a search
        _a = new int[tiles.Count + 1];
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
        if (_fun is null) Push(value.Index);
        else Up(new ByFun(_tiles.Nodes, _fun), value.Index);
    }

    /// <summary>Removes and returns the top node; the heap must not be empty.</summary>
    public Node Pop()
    {
        if (_count <= 1) throw new InvalidOperationException("BinaryHeap.Pop: the heap is empty");
        return _tiles.Nodes[_fun is null ? PopIndex() : Down(new ByFun(_tiles.Nodes, _fun))];
    }

    internal void Reset() => _count = 1;

    internal bool IsEmpty => _count == 1;

    /// <summary>Adds a node by index under the usual order; room is there (see the constructor).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(int index) => Up(new ByF(_tiles.State), index);

    /// <summary>Takes the top node's index under the usual order; the heap must not be empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PopIndex() => Down(new ByF(_tiles.State));

    interface IOrder
    {
        bool Before(int x, int y);
    }

    readonly struct ByF(NodeState[] state) : IOrder
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Before(int x, int y)
        {
            ref var s = ref MemoryMarshal.GetArrayDataReference(state);
            return Unsafe.Add(ref s, x).F < Unsafe.Add(ref s, y).F;
        }
    }

    readonly struct ByFun(Node[] nodes, Func<Node, Node, bool> fun) : IOrder
    {
        public bool Before(int x, int y) => fun(nodes[x], nodes[y]);
    }

    // Both walks move a hole instead of swapping at every level; the final placement is the swaps' placement.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Up<T>(T order, int value) where T : struct, IOrder
    {
        ref int a = ref MemoryMarshal.GetArrayDataReference(_a);
        int p = _count++;
        while (p > 1)
        {
            int q = p >> 1, up = Unsafe.Add(ref a, q);
            if (!order.Before(value, up)) break;
            Unsafe.Add(ref a, p) = up;
            p = q;
        }
        Unsafe.Add(ref a, p) = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Down<T>(T order) where T : struct, IOrder
    {
        ref int a = ref MemoryMarshal.GetArrayDataReference(_a);
        int top = Unsafe.Add(ref a, 1);
        int n = --_count; // the last element moves to position 1 and its position goes
        if (n == 1) return top;
        int value = Unsafe.Add(ref a, n), c = 1;
        while (2 * c < n)
        {
            int child = 2 * c;
            if (child + 1 < n && order.Before(Unsafe.Add(ref a, child + 1), Unsafe.Add(ref a, child))) child++;
            int down = Unsafe.Add(ref a, child);
            if (!order.Before(down, value)) break;
            Unsafe.Add(ref a, c) = down;
            c = child;
        }
        Unsafe.Add(ref a, c) = value;
        return top;
    }
}
