/*
 * Compiles a readable map recipe and its text grid into the bytes of a map file. Build checks the
 * recipe, turns each grid character into a mask through the legend, collects the buildings and
 * serialises a MapFile, which it then reads back as a test. The caller supplies readBeside to
 * fetch the grid, and gets the buildings' bundle and asset names through the out list as well as
 * inside the map data.
 */
using Morvane.Quillet;

namespace Vantoro.Pack.Recipes;

/// <summary>
/// A map data file from a readable recipe: a JSON file with the tile size, the layer's scale, the name of a text grid
/// (one character a tile, a legend giving each character's mask value) and the buildings with their tile and
/// template. The result is read back with the runtime's reader before it is packed, so a map the game would refuse
/// fails the build.
/// </summary>
internal static class MapRecipe
{
    public static byte[] Build(byte[] recipe, string display, Func<JsonIn, byte[]> readBeside, out List<(int Id, string Bundle, string Asset)> buildings)
    {
        var doc = JsonIn.Parse(System.Text.Encoding.UTF8.GetString(recipe), display);
        doc.OnlyKeys("tileWidth", "tileHeight", "scale", "grid", "legend", "buildings");
        int tw = doc.Required("tileWidth").Int(), th = doc.Required("tileHeight").Int();
        if (tw <= 0 || th <= 0 || tw > 1024 || th > 1024) throw doc.Error("tiles are from 1 to 1024 pixels a side");
        var legend = new Dictionary<char, short>();
        foreach (var (key, value) in doc.Required("legend").Object)
        {
            // Length counts UTF-16 units, so a character that needs a surrogate pair is refused;
            // the grid is likewise indexed by single chars.
            if (key.Length != 1) throw doc["legend"].Error($"a legend key is one character, not \"{key}\"");
            // Read through the indexer, not from the loop's value, so that an error carries the
            // path of this legend entry.
            int mask = doc["legend"][key].Int();
            if (mask is < short.MinValue or > short.MaxValue) throw doc["legend"][key].Error("a mask value fits 16 bits");
            legend[key[0]] = (short)mask;
        }
        var gridNode = doc.Required("grid");
        // Line ends are unified and trailing empty lines dropped, so a final newline adds no row.
        // Split returns at least one element, so lines[0] exists even for an empty grid, which the
        // test of cols then refuses.
        var lines = System.Text.Encoding.UTF8.GetString(readBeside(gridNode)).Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        int rows = lines.Length, cols = lines[0].Length;
        if (cols == 0) throw gridNode.Error("the grid's first line is empty");
        var masks = new short[rows * cols];
        for (int y = 0; y < rows; y++)
        {
            if (lines[y].Length != cols) throw gridNode.Error($"line {y + 1} of the grid has {lines[y].Length} tiles; the first has {cols}");
            for (int x = 0; x < cols; x++)
            {
                if (!legend.TryGetValue(lines[y][x], out var m))
                    throw gridNode.Error($"line {y + 1}, column {x + 1} of the grid: '{lines[y][x]}' is not in the legend");
                // Masks are stored row by row: with 10 columns, tile (3, 2) is at 2 * 10 + 3 = 23.
                masks[y * cols + x] = m;
            }
        }
        // Each side in pixels must fit a short. With 64-pixel tiles, 511 columns make 32704 and
        // pass; 512 make 32768 and fail.
        if (cols * tw > short.MaxValue || rows * th > short.MaxValue) throw doc.Error($"the map is {cols * tw} × {rows * th} pixels; at most {short.MaxValue} a side");
        buildings = new();
        var records = new List<MapBuilding>();
        if (doc.Has("buildings"))
            foreach (var b in doc["buildings"].Items())
            {
                b.OnlyKeys("id", "tile", "bundle", "template");
                int id = b.Required("id").Int();
                var tile = b.Required("tile").Numbers(2);
                int x = (int)tile[0], y = (int)tile[1];
                // Comparing with the truncated value rejects fractions such as 1.5. Tiles count
                // from 0, so the last column is cols - 1.
                if (x != tile[0] || y != tile[1] || x < 0 || y < 0 || x >= cols || y >= rows)
                    throw b["tile"].Error($"building {id} stands on tile ({tile[0]}, {tile[1]}), outside the {cols} × {rows} grid");
                if (records.Any(r => r.Id == id)) throw b["id"].Error($"the building id {id} is used twice");
                string bundle = b.Required("bundle").String(), template = b.Required("template").String();
                // Both lists get the same buildings in the same order; the map record joins the
                // two names as "bundle:template".
                buildings.Add((id, bundle, template));
                records.Add(new MapBuilding(id, x, y, bundle + ":" + template));
            }
        var file = new MapFile
        {
            Width = cols * tw, Height = rows * th, Rows = rows, Cols = cols, Scale = (float)doc.Number("scale", 1),
            Masks = masks, Buildings = records,
        };
        var data = file.ToBytes();
        // Only the reader's refusal matters here; the map it returns is dropped.
        try { MapFile.Read(data); }
        catch (InvalidDataException e) { throw new PackException(display, "makes a map the game would refuse: " + e.Message); }
        return data;
    }
}
