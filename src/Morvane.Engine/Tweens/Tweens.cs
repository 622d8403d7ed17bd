namespace Morvane.Engine;

/// <summary>
/// Makes tweens and runs them: every frame, in <see cref="FramePhase.Tweens"/>, each running tween advances by the
/// frame's game time (or unscaled time). Main thread only. Stepping allocates nothing; a tween allocates when made.
/// </summary>
public static class Tweens
{
    // Shakes draw their waypoints from one generator, reseeded every run, so headless runs repeat exactly.
    const int Seed = 20_140_101;

    static readonly List<Tween> s_running = new();
    static readonly Predicate<Tween> s_inactive = static t => !t.IsActive;
    static Random s_random = new(Seed);
    static bool s_anyEnded;

    static Tweens()
    {
        FrameLoop.Add(FramePhase.Tweens, Step);
        EngineContext.Register("tweens", StateLifetime.Run, Reset);
    }

    /// <summary>Tweens made and not yet ended (paused ones included).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_running) if (t.IsActive) n++;
            return n;
        }
    }

    internal static Random Random => s_random;

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> every frame.</summary>
    public static Tween To(Action<float> setter, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTween(setter, from, to, duration);
    }

    /// <summary>Moves the transform's world position to <paramref name="to"/>; <paramref name="snapping"/> rounds to whole units.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new MoveTween(transform, local: false, to, duration, snapping);
    }

    /// <summary>Moves the transform's local position to <paramref name="to"/>; <paramref name="snapping"/> rounds to whole units.</summary>
    public static Tween LocalMove(Transform transform, Vector3 to, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new MoveTween(transform, local: true, to, duration, snapping);
    }

    /// <summary>
    /// Shakes the transform's world position around where it is when the shake starts, and puts it back there at the
    /// end. <paramref name="strength"/> is the largest offset per axis (0 leaves an axis alone); <paramref name="vibrato"/>
    /// the number of swings per second; <paramref name="randomness"/> (0 to 180 degrees) how far each swing may turn
    /// away from straight back; <paramref name="fadeOut"/> makes the swings shrink to nothing; <paramref name="snapping"/>
    /// rounds to whole units on the way.
    /// </summary>
    public static Tween ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ShakeTween(transform, default, null, duration, strength, vibrato, randomness, snapping, fadeOut);
    }

    /// <summary>A shake of the position in x and y by up to <paramref name="strength"/> each; z stays.</summary>
    public static Tween ShakePosition(Transform transform, float duration, float strength, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        ShakePosition(transform, duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// A shake of a 3D value around the fixed <paramref name="origin"/>, handed to <paramref name="setter"/> every
    /// frame and ending on <paramref name="origin"/>; the parameters are those of <see cref="ShakePosition(Transform, float, Vector3, int, float, bool, bool)"/>.
    /// </summary>
    public static Tween Shake(Vector3 origin, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new ShakeTween(null, origin, setter, duration, strength, vibrato, randomness, snapping, fadeOut);
    }

    /// <summary>Kills every tween of <paramref name="target"/> (completing each first when asked); the number killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // By index: a completion may start new tweens, which are not this call's.
        for (int i = 0, count = s_running.Count; i < count; i++)
        {
            var t = s_running[i];
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every running tween; the number killed.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0, count = s_running.Count; i < count; i++)
        {
            var t = s_running[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether <paramref name="target"/> has a tween that has not ended.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in s_running) if (t.IsActive && Equals(t.Target, target)) return true;
        return false;
    }

    internal static void Add(Tween tween)
    {
        tween._createdFrame = Time.FrameCount;
        s_running.Add(tween);
    }

    internal static void Ended() => s_anyEnded = true;

    static void Step()
    {
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        int frame = Time.FrameCount;
        // Tweens made during this phase (by a callback) start next frame, like those made earlier in the frame.
        for (int i = 0, count = s_running.Count; i < count; i++)
        {
            var t = s_running[i];
            if (t._createdFrame == frame) continue;
            t.Step(t.IgnoreTimeScale ? unscaled : scaled);
        }
        if (!s_anyEnded) return;
        s_anyEnded = false;
        s_running.RemoveAll(s_inactive);
    }

    static void Reset()
    {
        foreach (var t in s_running) t.Abandon();
        s_running.Clear();
        s_anyEnded = false;
        s_random = new Random(Seed);
    }
}
