using System.Buffers.Binary;
using System.Text;

namespace Morvane.Quillet;

/// <summary>A building record of a map data file; the scripts give its fields their meaning.</summary>
public sealed class MapBuilding
{
    public MapBuilding() { }

    public MapBuilding(int id, int x, int y, string resPath)
    {
        Id = id;
        X = x;
        Y = y;
        ResPath = resPath;
    }

    public int Id { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
    public string ResPath { get; set; } = "";
}

/// <summary>
/// The map data file: a 12-byte header (width and height in pixels, rows, columns as signed 16-bit values, the map
/// layer's scale as a 32-bit float), the tile masks row by row as signed 16-bit values, then, when the file goes on,
/// a count of building records and the records (id, x, y, path length, UTF-8 path). Every number is least
/// significant byte first. The packer writes it and the map reads it through this one class.
/// </summary>
public sealed class MapFile
{
    public const int HeaderSize = 12;

    public int Width { get; init; }
    public int Height { get; init; }
    public int Rows { get; init; }
    public int Cols { get; init; }
    public float Scale { get; init; } = 1f;
    /// <summary>The masks, row by row: column x of row y at y × <see cref="Cols"/> + x.</summary>
    public short[] Masks { get; init; } = [];
    public List<MapBuilding> Buildings { get; init; } = new();

    /// <summary>The offset of the building block: right after the masks.</summary>
    public static int MaskEnd(int rows, int cols) => HeaderSize + 2 * rows * cols;

    /// <summary>
    /// Reads and checks a whole file. A file shorter than its header, its mask block or its announced building
    /// records, or with sizes that are not positive, is refused with <see cref="InvalidDataException"/> saying what
    /// is short.
    /// </summary>
    public static MapFile Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < HeaderSize)
            throw new InvalidDataException($"the map data has {data.Length} bytes, fewer than its {HeaderSize}-byte header");
        var d = data.AsSpan();
        int width = BinaryPrimitives.ReadInt16LittleEndian(d), height = BinaryPrimitives.ReadInt16LittleEndian(d[2..]);
        int rows = BinaryPrimitives.ReadInt16LittleEndian(d[4..]), cols = BinaryPrimitives.ReadInt16LittleEndian(d[6..]);
        float scale = BinaryPrimitives.ReadSingleLittleEndian(d[8..]);
        if (rows <= 0 || cols <= 0)
            throw new InvalidDataException($"the map data announces {rows} rows and {cols} columns; both must be positive");
        int maskEnd = MaskEnd(rows, cols);
        if (data.Length < maskEnd)
            throw new InvalidDataException($"the map data has {data.Length} bytes; its {rows} × {cols} tile masks need {maskEnd}");
        var masks = new short[rows * cols];
        for (int i = 0; i < masks.Length; i++) masks[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(HeaderSize + 2 * i)..]);
        var buildings = new List<MapBuilding>();
        if (data.Length > maskEnd)
        {
            if (data.Length < maskEnd + 2)
                throw new InvalidDataException($"the map data ends one byte into its building count (byte {maskEnd})");
            int count = BinaryPrimitives.ReadInt16LittleEndian(d[maskEnd..]);
            if (count < 0) throw new InvalidDataException($"the map data announces {count} buildings");
            int p = maskEnd + 2;
            for (int i = 0; i < count; i++)
            {
                if (data.Length < p + 8)
                    throw new InvalidDataException($"the map data announces {count} buildings but ends inside record {i + 1} (byte {p})");
                int id = BinaryPrimitives.ReadInt16LittleEndian(d[p..]), x = BinaryPrimitives.ReadInt16LittleEndian(d[(p + 2)..]);
                int y = BinaryPrimitives.ReadInt16LittleEndian(d[(p + 4)..]), len = BinaryPrimitives.ReadInt16LittleEndian(d[(p + 6)..]);
                if (len < 0 || data.Length < p + 8 + len)
                    throw new InvalidDataException($"building record {i + 1} announces a {len}-byte path the map data does not hold");
                buildings.Add(new MapBuilding(id, x, y, Encoding.UTF8.GetString(d.Slice(p + 8, len))));
                p += 8 + len;
            }
        }
        return new MapFile { Width = width, Height = height, Rows = rows, Cols = cols, Scale = scale, Masks = masks, Buildings = buildings };
    }

    /// <summary>Writes the file; with no buildings the building block is left out, as the format allows.</summary>
    public byte[] ToBytes()
    {
        if (Rows <= 0 || Cols <= 0 || Rows > short.MaxValue || Cols > short.MaxValue)
            throw new ArgumentException($"a map has 1 to {short.MaxValue} rows and columns, not {Rows} × {Cols}");
        if (Masks.Length != Rows * Cols) throw new ArgumentException($"{Masks.Length} masks for {Rows} × {Cols} tiles");
        if (Width is < short.MinValue or > short.MaxValue || Height is < short.MinValue or > short.MaxValue)
            throw new ArgumentException($"a map's pixel size must fit 16 bits, not {Width} × {Height}");
        if (Buildings.Count > short.MaxValue) throw new ArgumentException($"at most {short.MaxValue} buildings");
        var paths = Buildings.Select(b => Encoding.UTF8.GetBytes(b.ResPath)).ToArray();
        foreach (var (b, path) in Buildings.Zip(paths))
            if (path.Length > short.MaxValue || b.Id is < short.MinValue or > short.MaxValue
                || b.X is < short.MinValue or > short.MaxValue || b.Y is < short.MinValue or > short.MaxValue)
                throw new ArgumentException($"building {b.Id}: its id, tile and path length must fit 16 bits");
        int size = MaskEnd(Rows, Cols) + (Buildings.Count > 0 ? 2 + paths.Sum(p => 8 + p.Length) : 0);
        var data = new byte[size];
        var d = data.AsSpan();
        BinaryPrimitives.WriteInt16LittleEndian(d, (short)Width);
        BinaryPrimitives.WriteInt16LittleEndian(d[2..], (short)Height);
        BinaryPrimitives.WriteInt16LittleEndian(d[4..], (short)Rows);
        BinaryPrimitives.WriteInt16LittleEndian(d[6..], (short)Cols);
        BinaryPrimitives.WriteSingleLittleEndian(d[8..], Scale);
        for (int i = 0; i < Masks.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(d[(HeaderSize + 2 * i)..], Masks[i]);
        if (Buildings.Count == 0) return data;
        int p = MaskEnd(Rows, Cols);
        BinaryPrimitives.WriteInt16LittleEndian(d[p..], (short)Buildings.Count);
        p += 2;
        for (int i = 0; i < Buildings.Count; i++)
        {
            var b = Buildings[i];
            BinaryPrimitives.WriteInt16LittleEndian(d[p..], (short)b.Id);
            BinaryPrimitives.WriteInt16LittleEndian(d[(p + 2)..], (short)b.X);
            BinaryPrimitives.WriteInt16LittleEndian(d[(p + 4)..], (short)b.Y);
            BinaryPrimitives.WriteInt16LittleEndian(d[(p + 6)..], (short)paths[i].Length);
            paths[i].CopyTo(d[(p + 8)..]);
            p += 8 + paths[i].Length;
        }
        return data;
    }
}
