namespace Morvane.Engine;

/// <summary>
/// An animated skeleton in the world, drawn by the cameras that see its object's layer on the object's local XY
/// plane (<see cref="SkeletonData.PixelsPerUnit"/> skeleton pixels to a unit), sorted with sprites: higher
/// <see cref="SortingOrder"/> on top, equal orders far to near. The animation state advances in the update; the
/// pose is computed when a camera draws it, at most once a frame.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    static readonly List<SkeletonAnimation> s_enabled = new();

    internal readonly SkeletonInstance Instance = new();
    Material? _material;

    /// <summary>Adds a skeleton made from <paramref name="asset"/> to <paramref name="go"/>.</summary>
    public static SkeletonAnimation AddTo(GameObject go, SkeletonDataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(asset);
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.Initialize(asset);
        return sa;
    }

    public SkeletonDataAsset? SkeletonDataAsset => Instance.Asset;
    public Skeleton? Skeleton => Instance.Skeleton;
    public AnimationState? AnimationState => Instance.State;

    public int SortingOrder { get; set; }

    /// <summary>Multiplies the frame's delta time for this skeleton's animation state.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The material drawn with: shared by every skeleton that was given none (setting null returns to it).</summary>
    [NotSetting]
    public Material? SharedMaterial
    {
        get => _material is { IsDestroyed: false } m ? m : SkeletonInstance.DefaultMaterial;
        set => _material = value;
    }

    /// <summary>Builds the skeleton and its animation state afresh from <paramref name="asset"/> (handlers on the old state stay with it).</summary>
    public void Initialize(SkeletonDataAsset asset) => Instance.Initialize(asset, this);

    /// <summary>
    /// Poses the skeleton from its animation state now (bones, slot attachments and colours), as drawing does once a
    /// frame for a skeleton in sight: for code that reads the pose of one that is not drawn (headless, or out of view).
    /// </summary>
    public void UpdatePose() => Instance.Pose(this);

    /// <summary>Values that take the place of the material's for this skeleton only; replaces the block set before.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => Instance.Block = block;

    public MaterialPropertyBlock? GetPropertyBlock() => Instance.Block;

    internal static List<SkeletonAnimation> EnabledList => s_enabled;

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    public override void OnDisable() => s_enabled.Remove(this);
    public override void OnDestroy() => s_enabled.Remove(this);

    public override void Update() => Instance.Advance(Time.DeltaTime * TimeScale, this);

    public override void OnCloned(Component original)
    {
        var o = (SkeletonAnimation)original;
        _material = o._material;
        Instance.CopyFrom(o.Instance, this);
    }
}
