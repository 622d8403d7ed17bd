namespace Morvane.Engine;

/// <summary>
/// A ground of cells drawn in the world under the cameras, below every sprite: either one image stretched over the
/// whole grid, or per cell the sprite given for the cell's value. The grid is centred on the object, row 0 at the
/// top, on its local XY plane; only the cells a camera can see are drawn, so a ground of hundreds of cells a side
/// costs what the screen shows.
/// </summary>
public class TileGround : Component
{
    static readonly List<TileGround> s_enabled = new();

    short[] _cells = [];
    readonly Dictionary<int, Sprite> _sprites = new();
    Sprite?[] _lookup = [];
    int _lookupMin;

    public int Cols { get; private set; }
    public int Rows { get; private set; }
    /// <summary>Size of a cell in local units.</summary>
    public float CellWidth { get; private set; }
    public float CellHeight { get; private set; }
    /// <summary>Drawn over the whole grid instead of the cells' sprites when set.</summary>
    public Sprite? Image { get; set; }
    public Color Color { get; set; } = Color.White;

    internal static List<TileGround> EnabledList => s_enabled;

    public float Width => Cols * CellWidth;
    public float Height => Rows * CellHeight;

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    public override void OnDisable() => s_enabled.Remove(this);
    public override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Sizes the grid; every cell takes the value 0.</summary>
    public void SetGrid(int cols, int rows, float cellWidth, float cellHeight)
    {
        if (cols <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(cols), "A ground has at least one row and one column.");
        if (!(cellWidth > 0) || !(cellHeight > 0)) throw new ArgumentOutOfRangeException(nameof(cellWidth), "Cells must have a positive size.");
        Cols = cols;
        Rows = rows;
        CellWidth = cellWidth;
        CellHeight = cellHeight;
        _cells = new short[checked(cols * rows)];
    }

    /// <summary>
    /// Takes every cell's value from 16-bit little-endian numbers, row by row, starting at <paramref name="offset"/>
    /// (a map file's masks, for instance). False, and nothing changed, when the bytes are too few.
    /// </summary>
    public bool SetCells(byte[] data, int offset)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || (long)offset + 2L * _cells.Length > data.Length) return false;
        for (int i = 0; i < _cells.Length; i++) _cells[i] = (short)(data[offset + 2 * i] | data[offset + 2 * i + 1] << 8);
        return true;
    }

    public void SetCell(int x, int y, int value)
    {
        if ((uint)x < (uint)Cols && (uint)y < (uint)Rows) _cells[y * Cols + x] = (short)value;
    }

    public int GetCell(int x, int y) => (uint)x < (uint)Cols && (uint)y < (uint)Rows ? _cells[y * Cols + x] : 0;

    /// <summary>The sprite drawn for cells of a value (null: those cells stay empty).</summary>
    public void SetSprite(int value, Sprite? sprite)
    {
        if (sprite is null) _sprites.Remove(value); else _sprites[value] = sprite;
        RebuildLookup();
    }

    void RebuildLookup()
    {
        if (_sprites.Count == 0) { _lookup = []; return; }
        int min = _sprites.Keys.Min(), max = _sprites.Keys.Max();
        _lookupMin = min;
        _lookup = new Sprite?[max - min + 1];
        foreach (var (k, s) in _sprites) _lookup[k - min] = s;
    }

    /// <summary>The sprite for a value, or null; no lookup structure is built per frame.</summary>
    internal Sprite? SpriteFor(int value)
    {
        int i = value - _lookupMin;
        return (uint)i < (uint)_lookup.Length ? _lookup[i] : null;
    }

    /// <summary>The cell range a camera sees, from the four corners of its view on the ground's plane; false when it sees none.</summary>
    internal bool VisibleCells(Camera cam, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = 0; x1 = Cols - 1; y1 = Rows - 1;
        if (Cols == 0) return false;
        var toLocal = Transform.WorldToLocalMatrix;
        var r = cam.PixelRect;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<Vector2> corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax)];
        foreach (var c in corners)
        {
            var ray = cam.ScreenPointToRay(new Vector3(c, 0));
            var o = Vector3.Transform(ray.Origin, toLocal);
            var d = Vector3.TransformNormal(ray.Direction, toLocal);
            // A corner that never meets the plane (looking along or away from it): draw everything rather than guess.
            if (MathF.Abs(d.Z) < 1e-6f) return true;
            float t = -o.Z / d.Z;
            if (t < 0) return true;
            var p = o + d * t;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        float left = -Width * 0.5f, top = Height * 0.5f;
        x0 = Math.Max(0, (int)MathF.Floor((minX - left) / CellWidth));
        x1 = Math.Min(Cols - 1, (int)MathF.Floor((maxX - left) / CellWidth));
        y0 = Math.Max(0, (int)MathF.Floor((top - maxY) / CellHeight));
        y1 = Math.Min(Rows - 1, (int)MathF.Floor((top - minY) / CellHeight));
        return x0 <= x1 && y0 <= y1;
    }
}
