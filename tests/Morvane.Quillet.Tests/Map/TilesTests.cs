/*
 * Checks how a tile grid is built from map bytes and how its nodes link to neighbours, take
 * predecessors and are disposed. The first class calls Tiles directly, with small grids from the
 * Grids helper where the bytes themselves don't matter. The second goes through the Lua host, so
 * that a script builds the grid and C# then reads the same object back from a script global. Links
 * are computed from the masks at one moment, so a test that changes a mask must relink before it
 * looks for the effect.
 */
using System.Buffers.Binary;
using Morvane.Quillet.Tests.Lua;

namespace Morvane.Quillet.Tests.Map;

public class TilesTests
{
    [Fact]
    public void Masks_are_read_row_by_row_from_offset_12_as_signed_16_bit_values()
    {
        short[] masks = { 1, 2, 3, 0, -1, 7 }; // 3 columns, 2 rows
        var bytes = new byte[12 + 2 * masks.Length + 5]; // a building block may follow
        // The first 12 bytes hold a non-zero filler, so a mask read from too low an offset would
        // come out wrong.
        bytes.AsSpan(0, 12).Fill(0xEE);
        for (int i = 0; i < masks.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(12 + 2 * i), masks[i]);
        var tiles = new Tiles(bytes, 3, 2);
        Assert.Equal((3, 2), (tiles.NumCols, tiles.NumRows));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                var node = tiles.GetNode(x, y)!;
                // Masks lie row by row: node (2, 1) takes masks[1 * 3 + 2] = 7, stored at byte 12
                // + 2 * 5 = 22.
                Assert.Equal((x, y, (int)masks[y * 3 + x], 0, 1), (node.x, node.y, node.mask, node.pMask, node.version));
                Assert.Null(node.parent);
            }
        Assert.Null(tiles.GetNode(3, 0));
        Assert.Null(tiles.GetNode(0, 2));
        Assert.Null(tiles.GetNode(-1, 0));
    }

    /// <summary>
    /// A grid needs 12 + 2 * cols * rows bytes. 11 ends inside the leading bytes, 13 is one short
    /// of the 14 for a single tile, and 35 is one short of the 36 for 4 by 3.
    /// </summary>
    [Theory]
    [InlineData(11, 1, 1)]
    [InlineData(13, 1, 1)]
    [InlineData(12 + 2 * 12 - 1, 4, 3)]
    public void Data_too_short_for_the_grid_is_refused(int length, int cols, int rows)
    {
        var e = Assert.Throws<ArgumentException>(() => new Tiles(new byte[length], cols, rows));
        Assert.Contains("Tiles:", e.Message);
    }

    [Fact]
    public void A_relinked_node_follows_the_masks_as_they_are_now()
    {
        var tiles = Grids.Open(3, 3);
        var centre = tiles.GetNode(1, 1)!;
        Assert.Equal(8, centre.links.Count);
        tiles.GetNode(0, 1)!.mask = TileMask.HINDER;
        Assert.Equal(8, centre.links.Count); // links are built once
        tiles.InitNodeLink(centre);
        // Blocking (0,1) removes three links, not one: the diagonals (0,0) and (0,2) touch the
        // blocked tile and go with it.
        Assert.Equal("1,0 1,2 2,0 2,1 2,2", Grids.Cells(centre.links.Select(l => l.node)));
        // InitNodeLink rebuilt the centre only; this call renews the corner's links too.
        tiles.CalculateLinks();
        Assert.Equal("1,0", Grids.Cells(tiles.GetNode(0, 0)!.links.Select(l => l.node)));
    }

    [Fact]
    public void A_node_forgets_its_tile_when_disposed_but_keeps_its_version()
    {
        var tiles = Grids.Of("r.", "..");
        var finder = Grids.Finder(tiles);
        // The search runs first so that the node has been used by a finder before it is disposed.
        Assert.True(finder.FindPath(0, 0, 1, 1));
        var node = tiles.GetNode(1, 1)!;
        node.pMask = 4;
        int version = node.version;
        node.Dispose();
        Assert.Equal((0, 0, 0, 0, 0.0, 0.0, 0.0, 0), (node.x, node.y, node.mask, node.pMask, node.F, node.G, node.H, node.links.Count));
        Assert.Null(node.parent);
        Assert.Equal(version, node.version);
    }

    [Fact]
    public void A_grid_node_takes_only_a_predecessor_of_its_own_grid()
    {
        var tiles = Grids.Open(2, 1);
        var node = tiles.GetNode(0, 0)!;
        node.parent = tiles.GetNode(1, 0);
        Assert.Same(tiles.GetNode(1, 0), node.parent);
        // The coordinates match a real tile, yet a node created outside the grid is refused.
        Assert.Throws<ArgumentException>(() => node.parent = new Node(1, 0, 0));
        Assert.Throws<ArgumentException>(() => Grids.Open(2, 1).InitNodeLink(node));
        // The rule binds grid nodes only: a free-standing node may point into a grid.
        var scratch = new Node(4, 5, 1) { parent = node };
        Assert.Same(node, scratch.parent);
        Assert.Empty(scratch.links);
    }
}

public class TilesScriptTests : LuaHostTest
{
    public TilesScriptTests() => WriteSource("GameApp/Lua/code/main.lua", "function Main() end");

    [Fact]
    public void Scripts_build_a_grid_from_map_bytes_and_read_its_nodes()
    {
        CreateHost(editor: true).Startup();
        // The format "<i2" packs little-endian 16-bit values, matching the C# test. pcall returns
        // false and then the message, so select(2, ...) keeps the message.
        State.DoString("""
            local bytes = string.rep("\0", 12) .. string.pack("<i2i2i2i2i2i2", 1, 2, 3, 0, 2, 1)
            tiles = Tiles.New(bytes, 3, 2)
            cols, rows = tiles.NumCols, tiles.NumRows
            same = rawequal(tiles:GetNode(2, 1), tiles:GetNode(2, 1))
            outside = tiles:GetNode(3, 0) == nil
            short = select(2, pcall(Tiles.New, "abc", 3, 2))
            """);
        Assert.Equal("3|2|true|true", State.DoString("return cols .. '|' .. rows .. '|' .. tostring(same) .. '|' .. tostring(outside)")[0]);
        Assert.Contains("Tiles:", (string)State.DoString("return short")[0]!);
        var tiles = Global<Tiles>("tiles");
        Assert.Equal(TileMask.HINDER, tiles.GetNode(1, 0)!.mask);
    }
}
