namespace Morvane.Quillet.Tests.Map;

public class BinaryHeapTests
{
    // Nodes inserted in order with these F values come out in this order (by insertion number). Equal values never
    // pass each other: a node rises only above a strictly larger parent and of two equal children the one at the
    // lower position comes up, so the order among equals is the heap's, not the insertion's.
    [Theory]
    [InlineData(new[] { 2.0, 2.0 }, new[] { 0, 1 })]
    [InlineData(new[] { 2.0, 1.0 }, new[] { 1, 0 })]
    [InlineData(new[] { 1.0, 2.0, 2.0 }, new[] { 0, 2, 1 })]
    [InlineData(new[] { 1.0, 2.0, 2.0, 3.0 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3.0, 3.0, 3.0, 3.0, 3.0 }, new[] { 0, 4, 3, 2, 1 })]
    [InlineData(new[] { 5.0, 4.0, 3.0, 2.0, 1.0 }, new[] { 4, 3, 2, 1, 0 })]
    public void Equal_values_keep_the_heap_order(double[] f, int[] expected)
    {
        var tiles = Grids.Open(f.Length, 1);
        var heap = new BinaryHeap(tiles);
        for (int i = 0; i < f.Length; i++)
        {
            var node = tiles.GetNode(i, 0)!;
            node.F = f[i];
            heap.Ins(node);
        }
        Assert.Equal(f.Length + 1, heap.Count);
        var order = new List<int>();
        while (heap.Count > 1) order.Add(heap.Pop().x);
        Assert.Equal(expected, order);
    }

    [Fact]
    public void A_given_comparison_orders_the_heap()
    {
        var tiles = Grids.Open(4, 1);
        var heap = new BinaryHeap(tiles, (x, y) => x.F > y.F);
        foreach (var (x, f) in new[] { (0, 1.0), (1, 3.0), (2, 2.0), (3, 3.0) })
        {
            tiles.GetNode(x, 0)!.F = f;
            heap.Ins(tiles.GetNode(x, 0)!);
        }
        Assert.Equal(new[] { 1, 3, 2, 0 }, new[] { heap.Pop(), heap.Pop(), heap.Pop(), heap.Pop() }.Select(n => n.x));
        Assert.Throws<InvalidOperationException>(() => heap.Pop());
        Assert.False(heap.justMinFun(tiles.GetNode(0, 0)!, tiles.GetNode(1, 0)!));
    }

    [Fact]
    public void A_node_whose_value_drops_while_it_waits_keeps_its_place()
    {
        var tiles = Grids.Open(3, 1);
        var heap = new BinaryHeap(tiles);
        double[] f = { 1, 5, 6 };
        for (int i = 0; i < 3; i++)
        {
            tiles.GetNode(i, 0)!.F = f[i];
            heap.Ins(tiles.GetNode(i, 0)!);
        }
        tiles.GetNode(2, 0)!.F = 0; // at position 3, not moved up
        Assert.Equal(0, heap.Pop().x);
        Assert.Equal(2, heap.Pop().x); // the last element moved to the top and stays above 5
        Assert.Equal(1, heap.Pop().x);
    }
}
