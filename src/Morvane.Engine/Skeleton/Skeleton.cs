namespace Morvane.Engine;

/// <summary>
/// A posable instance of a <see cref="SkeletonData"/>: bones with local and world transforms, slots with their colour
/// and attachment. Positions are skeleton pixels, y up; the root's parent is the skeleton's own transform
/// (<see cref="X"/>, <see cref="Y"/> and the flips).
/// </summary>
public sealed class Skeleton
{
    readonly Bone[] _bones;
    readonly Slot[] _slots;
    readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bd = data.BoneArray;
        _bones = new Bone[bd.Length];
        for (int i = 0; i < bd.Length; i++)
            _bones[i] = new Bone(bd[i], bd[i].Parent is { } p ? _bones[p.Index] : null);
        var sd = data.SlotArray;
        _slots = new Slot[sd.Length];
        for (int i = 0; i < sd.Length; i++) _slots[i] = new Slot(sd[i], _bones[sd[i].Bone.Index]);
        _drawOrder = (Slot[])_slots.Clone();
        SetToSetupPose();
    }

    public SkeletonData Data { get; }

    /// <summary>Bones in the data's order (parents first).</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>Slots in the order they are drawn (first drawn first). Index it in a for loop on hot paths.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;

    /// <summary>Slots in the data's order.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Where the root's origin lies, in skeleton pixels (usually 0: the component's transform places the skeleton).</summary>
    public float X, Y;

    /// <summary>Overall tint; <see cref="A"/> is the overall alpha.</summary>
    public float R = 1, G = 1, B = 1, A = 1;

    internal Bone[] BoneArray => _bones;
    internal Slot[] SlotArray => _slots;

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        var bones = _bones;
        for (int i = 0; i < bones.Length; i++) bones[i].SetToSetupPose();
    }

    /// <summary>Slot colours and attachments as set up, and the setup draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        var slots = _slots;
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].SetToSetupPose();
            _drawOrder[i] = slots[i];
        }
    }

    /// <summary>Computes every bone's world matrix from the local transforms, parents first (skeleton space, pixels).</summary>
    public void UpdateWorldTransform()
    {
        float fx = FlipX ? -1 : 1, fy = FlipY ? -1 : 1;
        var bones = _bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            float rad = b.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(rad);
            float la = cos * b.ScaleX, lb = -sin * b.ScaleY, lc = sin * b.ScaleX, ld = cos * b.ScaleY;
            if (b.Parent is not { } p)
            {
                b.A = fx * la; b.B = fx * lb; b.WorldX = X + fx * b.X;
                b.C = fy * lc; b.D = fy * ld; b.WorldY = Y + fy * b.Y;
                continue;
            }
            b.A = p.A * la + p.B * lc;
            b.B = p.A * lb + p.B * ld;
            b.C = p.C * la + p.D * lc;
            b.D = p.C * lb + p.D * ld;
            b.WorldX = p.A * b.X + p.B * b.Y + p.WorldX;
            b.WorldY = p.C * b.X + p.D * b.Y + p.WorldY;
        }
    }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } d ? _bones[d.Index] : null;

    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } d ? _slots[d.Index] : null;
}

/// <summary>
/// A bone of a <see cref="Skeleton"/>: the local transform (set by animations) and the world matrix
/// (<see cref="Skeleton.UpdateWorldTransform"/>): x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY.
/// </summary>
public sealed class Bone
{
    public BoneData Data;
    public Bone? Parent;
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A, B, C, D, WorldX, WorldY;

    public Bone(BoneData data, Bone? parent)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Parent = parent;
        SetToSetupPose();
        A = D = 1;
    }

    /// <summary>The world rotation of the bone's x axis, degrees counter-clockwise.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * (180f / MathF.PI);

    /// <summary>The world length of the bone's unit x axis.</summary>
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);

    /// <summary>The world length of the bone's unit y axis, negative when the world matrix mirrors (one flip).</summary>
    public float WorldScaleY
    {
        get
        {
            float s = MathF.Sqrt(B * B + D * D);
            return A * D - B * C < 0 ? -s : s;
        }
    }

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
    }

    /// <summary>A point in the bone's space to skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a <see cref="Skeleton"/>: the bone it follows, its colour (0..1) and what it shows (null: nothing).</summary>
public sealed class Slot
{
    public SlotData Data;
    public Bone Bone;
    public float R, G, B, A;
    public RegionAttachment? Attachment;

    public Slot(SlotData data, Bone bone)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(bone);
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public void SetToSetupPose()
    {
        SetColorToSetup();
        Attachment = Data.SetupAttachment;
    }

    internal void SetColorToSetup()
    {
        var c = Data.Color;
        R = c.R; G = c.G; B = c.B; A = c.A;
    }

    public override string ToString() => Data.Name;
}

/// <summary>
/// An atlas region placed on a bone: its centre at (<see cref="X"/>, <see cref="Y"/>) in the bone's space, turned
/// by <see cref="Rotation"/> and scaled; <see cref="Width"/> and <see cref="Height"/> in pixels. Shared by every
/// skeleton of one data.
/// </summary>
public sealed class RegionAttachment
{
    public string Name;

    /// <summary>The atlas sprite drawn; null only in data read without a region lookup (such data is checked, not drawn).</summary>
    public Sprite Region;

    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Width, Height;

    public RegionAttachment(string name, Sprite region)
    {
        Name = name;
        Region = region;
    }

    /// <summary>The region's corners in skeleton space: upper left, lower left, lower right, upper right.</summary>
    public void ComputeCorners(Bone bone, Span<Vector2> four)
    {
        ArgumentNullException.ThrowIfNull(bone);
        if (four.Length < 4) throw new ArgumentException("Four corners need a span of at least four.", nameof(four));
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        float hw = Width * 0.5f * ScaleX, hh = Height * 0.5f * ScaleY;
        // The region's half axes in the bone's space.
        float ux = cos * hw, uy = sin * hw, vx = -sin * hh, vy = cos * hh;
        float a = bone.A, b = bone.B, c = bone.C, d = bone.D;
        float cx = a * X + b * Y + bone.WorldX, cy = c * X + d * Y + bone.WorldY;
        float wux = a * ux + b * uy, wuy = c * ux + d * uy;
        float wvx = a * vx + b * vy, wvy = c * vx + d * vy;
        four[0] = new Vector2(cx - wux + wvx, cy - wuy + wvy);
        four[1] = new Vector2(cx - wux - wvx, cy - wuy - wvy);
        four[2] = new Vector2(cx + wux - wvx, cy + wuy - wvy);
        four[3] = new Vector2(cx + wux + wvx, cy + wuy + wvy);
    }

    public override string ToString() => Name;
}
