namespace Morvane.Engine;

/// <summary>
/// A key of a curve: a value at a time and the slopes on either side. An infinite slope holds the previous value
/// until the next key (a step).
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0, 0) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) => Time == o.Time && Value == o.Value && InTangent == o.InTangent && OutTangent == o.OutTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"Keyframe({Time}, {Value}, {InTangent}, {OutTangent})");
}

/// <summary>How the slopes of a curve's keys are chosen when they are not given.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Each key's value holds until the next key.</summary>
    Constant,
    /// <summary>Smooth through every key, flat at the first and the last.</summary>
    Smooth,
}

/// <summary>
/// A value over time: keys sorted by time, cubic Hermite segments between them, the first and last values held
/// before and after. Two keys at one time make a jump.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Count;

    public float StartTime => _keys.Count == 0 ? 0 : _keys[0].Time;

    public float EndTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>Inserts a key after any others at the same time; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException("A key needs a finite time.", nameof(key));
        if (!float.IsFinite(key.Value)) throw new ArgumentException("A key needs a finite value.", nameof(key));
        if (float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent)) throw new ArgumentException("A key's tangents cannot be NaN.", nameof(key));
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > key.Time) i--;
        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>Gives the key at <paramref name="index"/> its own slopes (infinite for a step).</summary>
    public void SetKeyTangents(int index, float inTangent, float outTangent)
    {
        if (float.IsNaN(inTangent) || float.IsNaN(outTangent)) throw new ArgumentException("A key's tangents cannot be NaN.");
        var k = _keys[index];
        k.InTangent = inTangent;
        k.OutTangent = outTangent;
        _keys[index] = k;
    }

    /// <summary>Recomputes every key's slopes for <paramref name="mode"/>.</summary>
    public void SetTangents(CurveInterpolation mode)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            float inSlope = i > 0 ? Slope(_keys[i - 1], k) : 0f;
            float outSlope = i < _keys.Count - 1 ? Slope(k, _keys[i + 1]) : 0f;
            switch (mode)
            {
                case CurveInterpolation.Linear:
                    k.InTangent = inSlope; k.OutTangent = outSlope; break;
                case CurveInterpolation.Constant:
                    k.InTangent = k.OutTangent = float.PositiveInfinity; break;
                default:
                    // The mean of the neighbouring slopes; the ends stay flat.
                    float s = i == 0 || i == _keys.Count - 1 ? 0f : (inSlope + outSlope) * 0.5f;
                    k.InTangent = k.OutTangent = s;
                    break;
            }
            _keys[i] = k;
        }
    }

    static float Slope(Keyframe a, Keyframe b)
    {
        float dt = b.Time - a.Time;
        return dt > 0 ? (b.Value - a.Value) / dt : 0f;
    }

    /// <summary>A curve through points (x = time, y = value) with slopes chosen by <paramref name="mode"/>.</summary>
    public static AnimationCurve FromPoints(IEnumerable<Vector2> points, CurveInterpolation mode = CurveInterpolation.Linear)
    {
        var c = new AnimationCurve();
        foreach (var p in points) c.AddKey(p.X, p.Y);
        c.SetTangents(mode);
        return c;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        FromPoints([new Vector2(timeStart, valueStart), new Vector2(timeEnd, valueEnd)]);

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        FromPoints([new Vector2(timeStart, value), new Vector2(timeEnd, value)], CurveInterpolation.Constant);

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (time <= _keys[0].Time || n == 1) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        // The last key at or before the time: with two keys at one time the later one rules from then on.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
