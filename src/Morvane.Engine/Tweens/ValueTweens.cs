namespace Morvane.Engine;

sealed class FloatTween(Action<float> setter, float from, float to, float duration)
    : Tween(duration, null, Easing.Default)
{
    private protected override void Begin() { }

    private protected override void Apply(float progress) => setter(from + (to - from) * progress);
}

sealed class MoveTween(Transform transform, bool local, Vector3 to, float duration, bool snapping)
    : Tween(duration, transform, Easing.Default)
{
    Vector3 _from;

    private protected override void Begin() => _from = local ? transform.LocalPosition : transform.Position;

    private protected override void Apply(float progress)
    {
        var v = _from + (to - _from) * progress;
        if (snapping) v = ShakeTween.Snap(v);
        if (local) transform.LocalPosition = v;
        else transform.Position = v;
    }
}

/// <summary>
/// Swings through waypoints around an origin and back to it: each waypoint lies in the box of the strength, turned
/// from straight back by up to the randomness, and with fade-out shrinks towards the end. The path between two
/// waypoints is straight, so the value never leaves the box.
/// </summary>
sealed class ShakeTween : Tween
{
    readonly Transform? _transform;
    readonly Action<Vector3>? _setter;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _snapping, _fadeOut;
    Vector3 _origin;
    Vector3[] _offsets = [];

    public ShakeTween(Transform? transform, Vector3 origin, Action<Vector3>? setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool snapping, bool fadeOut) : base(duration, transform, Ease.Linear)
    {
        _transform = transform;
        _origin = origin;
        _setter = setter;
        _strength = Vector3.Abs(strength);
        _vibrato = vibrato;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
    }

    internal static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    private protected override void Begin()
    {
        if (_transform is not null) _origin = _transform.Position;
        int swings = Math.Max(1, (int)MathF.Round(_vibrato * Duration));
        // The last offset is zero: the way back to the origin.
        _offsets = new Vector3[swings + 1];
        var mask = new Vector3(_strength.X > 0 ? 1 : 0, _strength.Y > 0 ? 1 : 0, _strength.Z > 0 ? 1 : 0);
        if (mask == Vector3.Zero) return;
        var random = Tweens.Random;
        var dir = RandomDirection(random, mask);
        for (int i = 0; i < swings; i++)
        {
            if (i > 0) dir = Turn(random, -dir, _randomness, mask);
            float size = _fadeOut ? (swings - i) / (float)swings : 1f;
            _offsets[i] = dir * _strength * size;
        }
    }

    private protected override void Apply(float progress)
    {
        Vector3 v;
        if (progress >= 1f) v = _origin;
        else
        {
            float p = Math.Max(0f, progress) * _offsets.Length;
            int seg = Math.Min((int)p, _offsets.Length - 1);
            var from = seg == 0 ? Vector3.Zero : _offsets[seg - 1];
            v = _origin + Vector3.Lerp(from, _offsets[seg], p - seg);
            if (_snapping) v = Snap(v);
        }
        if (_transform is not null) _transform.Position = v;
        else _setter!(v);
    }

    // A unit vector in the axes of the mask.
    static Vector3 RandomDirection(Random random, Vector3 mask)
    {
        while (true)
        {
            var v = new Vector3(Signed(random), Signed(random), Signed(random)) * mask;
            float len = v.LengthSquared();
            if (len is > 1e-4f and <= 1f) return v / MathF.Sqrt(len);
        }
    }

    static float Signed(Random random) => (float)(random.NextDouble() * 2 - 1);

    // The direction turned by a random angle of up to maxDegrees, staying in the axes of the mask.
    static Vector3 Turn(Random random, Vector3 dir, float maxDegrees, Vector3 mask)
    {
        int axes = (int)(mask.X + mask.Y + mask.Z);
        if (axes < 2 || maxDegrees == 0) return dir;
        float angle = Signed(random) * maxDegrees * MathX.Deg2Rad;
        Vector3 axis;
        if (axes == 2) axis = Vector3.One - mask;
        else
        {
            do axis = Vector3.Cross(dir, RandomDirection(random, mask));
            while (axis.LengthSquared() < 1e-4f);
            axis = Vector3.Normalize(axis);
        }
        var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle)) * mask;
        return turned.LengthSquared() > 1e-8f ? Vector3.Normalize(turned) : dir;
    }
}
