namespace Morvane.Engine;

/// <summary>A named animation of a skeleton: its timelines, its user events (in time order) and its duration.</summary>
public sealed class SkeletonAnimationData
{
    readonly SkeletonTimeline[] _timelines;
    readonly SkeletonEvent[] _events;

    internal SkeletonAnimationData(string name, SkeletonTimeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        _timelines = timelines;
        _events = events;
        float d = 0;
        foreach (var t in timelines) d = Math.Max(d, t.LastTime);
        foreach (var e in events) d = Math.Max(d, e.Time);
        Duration = d;
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the last key or event.</summary>
    public float Duration { get; }

    public IReadOnlyList<SkeletonTimeline> Timelines => _timelines;

    /// <summary>The animation's user events, in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => _events;

    internal SkeletonEvent[] EventArray => _events;

    /// <summary>Poses what this animation keys at <paramref name="time"/> (seconds, not wrapped); leaves the rest as it is.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var timelines = _timelines;
        for (int i = 0; i < timelines.Length; i++) timelines[i].Apply(skeleton, time);
    }

    public override string ToString() => Name;
}
