namespace Morvane.Engine;

/// <summary>
/// A rectangle on the world's XY plane that the pointer can press: centred at <see cref="Offset"/> on the object's
/// local plane, <see cref="Size"/> wide and high, turned and scaled with the object. Presses on it reach the
/// <see cref="IColliderPointerHandler"/> components of its object.
/// </summary>
public sealed class BoxCollider2D : Component
{
    static readonly List<BoxCollider2D> s_enabled = new();

    static BoxCollider2D() => ColliderPointer.EnsureRegistered();

    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    internal static List<BoxCollider2D> EnabledList => s_enabled;

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    public override void OnDisable() => s_enabled.Remove(this);
    public override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Whether a world point (x, y; the collider's own depth) lies inside the box, edges included.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var t = Transform;
        var local = t.InverseTransformPoint(new Vector3(world, t.Position.Z));
        var half = Vector2.Abs(Size) * 0.5f;
        return MathF.Abs(local.X - Offset.X) <= half.X && MathF.Abs(local.Y - Offset.Y) <= half.Y;
    }
}

/// <summary>
/// Told about presses on a collider of its object: down when a press begins over it (it being the topmost collider
/// there), up when that press is released, wherever the pointer then is.
/// </summary>
public interface IColliderPointerHandler
{
    void OnColliderPointerDown();
    void OnColliderPointerUp();
}
