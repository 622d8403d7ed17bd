using Morvane.Engine.UI;

namespace Morvane.Engine;

/// <summary>
/// An animated skeleton in an interface: drawn in its canvas's order with its object, the skeleton's origin at the
/// rectangle's pivot, one skeleton pixel to a canvas unit at 100 pixels a unit (as images), so canvas scaling
/// scales it. It takes pointer hits over its rectangle as any graphic does. Its colour multiplies the skeleton's.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    internal readonly SkeletonInstance Instance = new();
    Material? _material;

    /// <summary>Adds a skeleton made from <paramref name="asset"/> to an interface object.</summary>
    public static SkeletonGraphic AddTo(GameObject go, SkeletonDataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(asset);
        if (go.Transform is not Morvane.Engine.RectTransform) throw new ArgumentException($"SkeletonGraphic: \"{go.Name}\" is not an interface object (it has no rectangle).", nameof(go));
        var g = go.AddComponent<SkeletonGraphic>();
        g.Initialize(asset);
        return g;
    }

    public SkeletonDataAsset? SkeletonDataAsset => Instance.Asset;
    public Skeleton? Skeleton => Instance.Skeleton;
    public AnimationState? AnimationState => Instance.State;

    /// <summary>Multiplies the frame's delta time for this skeleton's animation state.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The material drawn with: the one shared by skeletons given none, until one is set.</summary>
    [NotSetting]
    public Material? Material
    {
        get => _material is { IsDestroyed: false } m ? m : SkeletonInstance.DefaultMaterial;
        set => _material = value;
    }

    /// <summary>
    /// Makes the skeleton and its animation state from <paramref name="asset"/>, replacing the current ones; with
    /// <paramref name="overwrite"/> false a skeleton already made from this same asset is kept.
    /// </summary>
    public void Initialize(SkeletonDataAsset asset, bool overwrite = true)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!overwrite && Instance.Skeleton is not null && ReferenceEquals(Instance.Asset, asset)) return;
        Instance.Initialize(asset, this);
    }

    /// <summary>
    /// Poses the skeleton from its animation state now (bones, slot attachments and colours), as drawing does once a
    /// frame for a skeleton in sight: for code that reads the pose of one that is not drawn (headless, or out of view).
    /// </summary>
    public void UpdatePose() => Instance.Pose(this);

    /// <summary>Values that take the place of the material's for this skeleton only; replaces the block set before.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => Instance.Block = block;

    public MaterialPropertyBlock? GetPropertyBlock() => Instance.Block;

    public override void Update() => Instance.Advance(Time.DeltaTime * TimeScale, this);

    public override void OnCloned(Component original)
    {
        var o = (SkeletonGraphic)original;
        _material = o._material;
        Instance.CopyFrom(o.Instance, this);
    }

    /// <summary>Skeleton pixels to the rectangle's local units.</summary>
    internal float PixelScale => Skeleton is { } s && s.Data.PixelsPerUnit > 0 ? 100f / s.Data.PixelsPerUnit : 1f;
}
