namespace Morvane.Engine;

/// <summary>What a timeline keys: a bone's rotation, translation or scale, or a slot's attachment or colour.</summary>
public enum SkeletonTimelineKind { Rotate, Translate, Scale, Attachment, Color }

/// <summary>How a key's value goes over to the next key's.</summary>
public enum SkeletonCurveType : byte { Linear, Stepped, Bezier }

/// <summary>The shape of the span from one key to the next; the Bézier runs from (0,0) to (1,1) through its two control points.</summary>
public readonly record struct SkeletonCurve(SkeletonCurveType Type, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    public static SkeletonCurve Linear => default;
    public static SkeletonCurve Stepped => new(SkeletonCurveType.Stepped);

    /// <summary>The value fraction at <paramref name="x"/>, the time fraction of the span (0..1).</summary>
    public float Evaluate(float x) => Type switch
    {
        SkeletonCurveType.Stepped => 0,
        SkeletonCurveType.Bezier => Bezier(x),
        _ => x,
    };

    // The x of the curve rises monotonically (control xs lie in 0..1), so t for x is found by Newton steps, with
    // bisection as the fallback where the slope flattens; then y is read at t.
    float Bezier(float x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        float t = x;
        bool found = false;
        for (int i = 0; i < 8; i++)
        {
            float err = Cubic(Cx1, Cx2, t) - x;
            if (MathF.Abs(err) < 1e-6f) { found = true; break; }
            float slope = Slope(Cx1, Cx2, t);
            if (MathF.Abs(slope) < 1e-6f) break;
            t -= err / slope;
            if (t < 0 || t > 1) break;
        }
        if (!found)
        {
            float lo = 0, hi = 1;
            t = x;
            for (int i = 0; i < 30; i++)
            {
                t = (lo + hi) * 0.5f;
                if (Cubic(Cx1, Cx2, t) < x) lo = t; else hi = t;
            }
        }
        return Cubic(Cy1, Cy2, t);
    }

    // One coordinate of the cubic from 0 to 1 with control values p1 and p2.
    static float Cubic(float p1, float p2, float t)
    {
        float u = 1 - t;
        return 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t;
    }

    static float Slope(float p1, float p2, float t)
    {
        float u = 1 - t;
        return 3 * u * u * p1 + 6 * u * t * (p2 - p1) + 3 * t * t * (1 - p2);
    }
}

/// <summary>
/// Keys of one property of one bone or slot, sorted by time. Before the first key the first key's value holds, after
/// the last the last one's.
/// </summary>
public abstract class SkeletonTimeline
{
    private protected readonly float[] _times;

    private protected SkeletonTimeline(SkeletonTimelineKind kind, int targetIndex, float[] times)
    {
        Kind = kind;
        TargetIndex = targetIndex;
        _times = times;
    }

    public SkeletonTimelineKind Kind { get; }

    /// <summary>The bone index (rotate, translate, scale) or slot index (attachment, colour) the timeline poses.</summary>
    public int TargetIndex { get; }

    public int KeyCount => _times.Length;

    public float GetKeyTime(int key) => _times[key];

    internal float LastTime => _times[^1];

    /// <summary>Poses its bone or slot of <paramref name="skeleton"/> at <paramref name="time"/> seconds.</summary>
    public abstract void Apply(Skeleton skeleton, float time);

    /// <summary>The last key at or before <paramref name="time"/>; 0 before the first key.</summary>
    private protected int KeyAt(float time)
    {
        var times = _times;
        int lo = 0, hi = times.Length - 1;
        if (time >= times[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>Keys of 1 (rotate), 2 (translate, scale) or 4 (colour) numbers with a curve on each key.</summary>
internal sealed class CurveTimeline : SkeletonTimeline
{
    readonly float[] _values;
    readonly SkeletonCurve[] _curves;
    readonly int _stride;

    public CurveTimeline(SkeletonTimelineKind kind, int targetIndex, float[] times, float[] values, SkeletonCurve[] curves)
        : base(kind, targetIndex, times)
    {
        _stride = values.Length / times.Length;
        _values = values;
        _curves = curves;
    }

    public override void Apply(Skeleton skeleton, float time)
    {
        int key = KeyAt(time);
        int s = _stride, at = key * s;
        float f = 0;
        var times = _times;
        if (key < times.Length - 1 && time > times[key])
            f = _curves[key].Evaluate((time - times[key]) / (times[key + 1] - times[key]));
        var v = _values;
        float v0 = v[at] + (f == 0 ? 0 : (v[at + s] - v[at]) * f);
        switch (Kind)
        {
            case SkeletonTimelineKind.Rotate:
            {
                var bone = skeleton.BoneArray[TargetIndex];
                bone.Rotation = bone.Data.Rotation + v0;
                break;
            }
            case SkeletonTimelineKind.Translate:
            {
                var bone = skeleton.BoneArray[TargetIndex];
                bone.X = bone.Data.X + v0;
                bone.Y = bone.Data.Y + Lerp(v, at + 1, s, f);
                break;
            }
            case SkeletonTimelineKind.Scale:
            {
                var bone = skeleton.BoneArray[TargetIndex];
                bone.ScaleX = bone.Data.ScaleX * v0;
                bone.ScaleY = bone.Data.ScaleY * Lerp(v, at + 1, s, f);
                break;
            }
            case SkeletonTimelineKind.Color:
            {
                var slot = skeleton.SlotArray[TargetIndex];
                slot.R = v0;
                slot.G = Lerp(v, at + 1, s, f);
                slot.B = Lerp(v, at + 2, s, f);
                slot.A = Lerp(v, at + 3, s, f);
                break;
            }
        }
    }

    static float Lerp(float[] v, int at, int stride, float f) => f == 0 ? v[at] : v[at] + (v[at + stride] - v[at]) * f;
}

/// <summary>A slot's attachment keys: each switches to an attachment, or hides the slot (null).</summary>
internal sealed class AttachmentTimeline : SkeletonTimeline
{
    readonly RegionAttachment?[] _attachments;

    public AttachmentTimeline(int slotIndex, float[] times, RegionAttachment?[] attachments)
        : base(SkeletonTimelineKind.Attachment, slotIndex, times) => _attachments = attachments;

    public override void Apply(Skeleton skeleton, float time) =>
        skeleton.SlotArray[TargetIndex].Attachment = _attachments[KeyAt(time)];
}
