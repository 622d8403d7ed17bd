namespace Morvane.Engine;

/// <summary>An animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimationData animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonAnimationData Animation { get; }
    public string AnimationName => Animation.Name;
    public bool Loop { get; set; }

    /// <summary>Seconds since it started.</summary>
    public float TrackTime => throw new NotImplementedException();

    /// <summary>Time within the animation: wrapped when looping, held at the end when not.</summary>
    public float AnimationTime => throw new NotImplementedException();

    /// <summary>At least one full play is done.</summary>
    public bool IsComplete => throw new NotImplementedException();

    public float TimeScale { get; set; } = 1;

    public override string ToString() => Animation.Name;
}

/// <summary>Plays animations of one <see cref="SkeletonData"/> on numbered tracks and poses skeletons from them.</summary>
#pragma warning disable CS0067 // raised once the state is filled in
public sealed class AnimationState
{
    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Each user event passed, exactly once per pass (looping too).</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Each time a track's animation finishes a play (every loop end).</summary>
    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => throw new NotImplementedException();

    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay) => throw new NotImplementedException();

    public TrackEntry? GetCurrent(int trackIndex) => throw new NotImplementedException();

    public void ClearTrack(int trackIndex) => throw new NotImplementedException();

    public void ClearTracks() => throw new NotImplementedException();

    public void Update(float delta) => throw new NotImplementedException();

    public void Apply(Skeleton skeleton) => throw new NotImplementedException();
}
