namespace Morvane.Engine;

/// <summary>
/// What both skeleton components hold: the skeleton and animation state made from one asset, and the pose last
/// computed (region corners in skeleton pixels and their bounds), which the renderer computes at most once a frame
/// and only for a skeleton it is about to draw.
/// </summary>
internal sealed class SkeletonInstance
{
    Vector2[] _corners = [];
    bool[] _shown = [];
    int _posedFrame = -1;
    bool _failed;

    public SkeletonDataAsset? Asset { get; private set; }
    public Skeleton? Skeleton { get; private set; }
    public AnimationState? State { get; private set; }
    public MaterialPropertyBlock? Block { get; set; }

    /// <summary>The bounds of the last pose's regions, in skeleton pixels.</summary>
    public Rect Bounds { get; private set; }

    /// <summary>Poses computed for drawing so far (tests watch it).</summary>
    public int PoseCount { get; private set; }

    /// <summary>Region corners of the last pose, four per slot of the draw order; see <see cref="IsShown"/>.</summary>
    public ReadOnlySpan<Vector2> Corners => _corners;

    /// <summary>Whether the slot at this place of the draw order had a region to draw at the last pose.</summary>
    public bool IsShown(int drawIndex) => (uint)drawIndex < (uint)_shown.Length && _shown[drawIndex];

    public bool CanDraw => Skeleton is not null && !_failed;

    public void Initialize(SkeletonDataAsset asset, Component owner)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var data = asset.GetSkeletonData()
            ?? throw new ArgumentException($"{owner.GetType().Name}: the asset \"{asset.Name}\" holds no skeleton read with its atlas (load it from its bundle).", nameof(asset));
        Asset = asset;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        int slots = data.Slots.Count;
        _corners = new Vector2[slots * 4];
        _shown = new bool[slots];
        _posedFrame = -1;
        _failed = false;
        // The setup pose gives the first bounds, so a skeleton out of sight is culled before it was ever posed.
        Skeleton.UpdateWorldTransform();
        ComputeCorners();
    }

    /// <summary>A clone's start: the same asset and property block, a skeleton and state of its own.</summary>
    public void CopyFrom(SkeletonInstance original, Component owner)
    {
        Block = original.Block;
        if (original.Asset is { } asset) Initialize(asset, owner);
    }

    public void Advance(float delta, Component owner)
    {
        if (State is null || _failed || delta == 0) return;
        try { State.Update(delta); }
        catch (Exception e) { Fail(e, owner); }
    }

    /// <summary>Applies the animation state and computes the bones and region corners, once per frame.</summary>
    public bool EnsurePosed(Component owner)
    {
        if (Skeleton is null || _failed) return false;
        return _posedFrame == Time.FrameCount || Pose(owner);
    }

    /// <summary>Applies the animation state and computes the bones and region corners now.</summary>
    public bool Pose(Component owner)
    {
        if (Skeleton is null || _failed) return false;
        _posedFrame = Time.FrameCount;
        try
        {
            State!.Apply(Skeleton);
            Skeleton.UpdateWorldTransform();
            ComputeCorners();
            PoseCount++;
            return true;
        }
        catch (Exception e) { Fail(e, owner); return false; }
    }

    // A skeleton whose data or state throws would throw every frame: it is logged once and no longer drawn or
    // advanced until it is initialised again.
    void Fail(Exception e, Component owner)
    {
        _failed = true;
        EngineLog.Exception(e, owner);
    }

    void ComputeCorners()
    {
        var order = Skeleton!.DrawOrder;
        var corners = _corners.AsSpan();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int n = Math.Min(order.Count, _shown.Length);
        for (int i = 0; i < n; i++)
        {
            var slot = order[i];
            var att = slot.Attachment;
            _shown[i] = att?.Region is not null;
            if (!_shown[i]) continue;
            var four = corners.Slice(i * 4, 4);
            att!.ComputeCorners(slot.Bone, four);
            for (int k = 0; k < 4; k++)
            {
                x0 = MathF.Min(x0, four[k].X); x1 = MathF.Max(x1, four[k].X);
                y0 = MathF.Min(y0, four[k].Y); y1 = MathF.Max(y1, four[k].Y);
            }
        }
        Bounds = x0 <= x1 ? Rect.MinMax(x0, y0, x1, y1) : default;
    }

    /// <summary>The tint of a slot: the skeleton's colour times the slot's times <paramref name="extra"/>, as bytes.</summary>
    public static Rendering.Rgba32 Tint(Skeleton sk, Slot slot, Color extra) =>
        Rendering.Rgba32.From(new Color(sk.R * slot.R * extra.R, sk.G * slot.G * extra.G, sk.B * slot.B * extra.B, sk.A * slot.A * extra.A));

    /// <summary>The material every skeleton draws with unless given its own; shared, so a change shows on all of them.</summary>
    public static Material DefaultMaterial => s_default ??= new Material(Shader.SkeletonPremultiplied) { Name = "Skeleton Default" };

    static Material? s_default;

    static SkeletonInstance() => EngineContext.Register("skeleton default material", StateLifetime.Run, static () => s_default = null);
}
