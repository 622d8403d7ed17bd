namespace Morvane.Engine;

/// <summary>
/// Straight lines on the object's local XY plane (where sprites and grounds lie too), drawn in the world over the
/// ground and sprites, a pixel or two wide whatever the distance: for development aids such as a tile grid.
/// </summary>
public class WorldLines : Component
{
    static readonly List<WorldLines> s_enabled = new();
    readonly List<(Vector2 From, Vector2 To)> _lines = new();

    public Color Color { get; set; } = new(1, 0, 0, 1);
    /// <summary>Width on screen, pixels.</summary>
    public float Width { get; set; } = 1.5f;

    public int Count => _lines.Count;

    internal static List<WorldLines> EnabledList => s_enabled;
    internal List<(Vector2 From, Vector2 To)> Lines => _lines;

    public void Add(Vector2 from, Vector2 to) => _lines.Add((from, to));

    public void Clear() => _lines.Clear();

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    public override void OnDisable() => s_enabled.Remove(this);
    public override void OnDestroy() => s_enabled.Remove(this);
}
