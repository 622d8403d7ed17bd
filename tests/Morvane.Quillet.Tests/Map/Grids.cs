/*
 * Builds map bytes, tiles and path finders from text rows, one character per tile, and turns nodes
 * back into text for comparison.
 */
using System.Buffers.Binary;

namespace Morvane.Quillet.Tests.Map;

/// <summary>Grids drawn as text: '#' a blocked tile, 'r' a road, 's' a shadow, anything else mask 0.</summary>
static class Grids
{
    public static byte[] MapBytes(params string[] rows)
    {
        int numRows = rows.Length, numCols = rows[0].Length;
        var bytes = new byte[Tiles.MaskOffset + 2 * numRows * numCols];
        for (int y = 0; y < numRows; y++)
            for (int x = 0; x < numCols; x++)
            {
                short mask = rows[y][x] switch { '#' => TileMask.HINDER, 'r' => TileMask.ROAD, 's' => TileMask.SHADOW, _ => 0 };
                // Masks are 16-bit and stored row by row after the first MaskOffset bytes, which
                // stay zero: on a map 3 wide, tile (1, 2) lies 2 * (2 * 3 + 1) = 14 bytes past the
                // offset.
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(Tiles.MaskOffset + 2 * (y * numCols + x)), mask);
            }
        return bytes;
    }

    public static Tiles Of(params string[] rows) => new(MapBytes(rows), rows[0].Length, rows.Length);

    public static Tiles Open(int cols, int rows) => Of(Enumerable.Repeat(new string('.', cols), rows).ToArray());

    public static AStar Finder(Tiles tiles)
    {
        var finder = new AStar();
        finder.SetTiles(tiles);
        return finder;
    }

    public static string Cells(IEnumerable<Node> nodes) => string.Join(" ", nodes.Select(n => $"{n.x},{n.y}"));
}
