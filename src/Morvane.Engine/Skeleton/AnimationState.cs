namespace Morvane.Engine;

/// <summary>An animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    // Seconds played, in double so long-running loops keep their event timing exact.
    internal double Time;
    // Events and play ends at track times after this have not fired yet; below 0 so that time 0 fires.
    internal double Fired = -1;
    internal int Plays;
    internal TrackEntry? QueuedNext;
    internal double StartsAt;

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

    /// <summary>Seconds since it started (0 while queued).</summary>
    public float TrackTime => (float)Time;

    /// <summary>Time within the animation: wrapped when looping, held at the end when not.</summary>
    public float AnimationTime
    {
        get
        {
            double d = Animation.Duration;
            if (d <= 0) return 0;
            return (float)(Loop ? Time % d : Math.Min(Time, d));
        }
    }

    /// <summary>At least one full play is done.</summary>
    public bool IsComplete => Plays > 0;

    /// <summary>How many plays have finished (each loop end counts).</summary>
    public int CompletedPlays => Plays;

    /// <summary>Speed of this entry relative to the state's; 0 holds it, time never runs backwards.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The entry queued to follow this one, or null.</summary>
    public TrackEntry? Next => QueuedNext;

    /// <summary>For a queued entry: the track time of the entry before it at which it starts.</summary>
    public float Delay => (float)StartsAt;

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations of one <see cref="SkeletonData"/> on numbered tracks and poses skeletons from them; a higher track
/// overrides what a lower one keys. Callbacks run inside <see cref="Update"/> (and Start/End inside the calls that
/// change a track); a callback may change the tracks, and the entry it replaced stops firing at once.
/// </summary>
/// <remarks>Update and Apply allocate nothing.</remarks>
public sealed class AnimationState
{
    TrackEntry?[] _tracks = [];

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Speed of every track; 0 pauses, time never runs backwards.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Each user event passed, exactly once per pass (looping too).</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Each time a track's animation finishes a play (every loop end), with that track's entry.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>An entry became the one playing on its track.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>A playing entry was replaced, followed by its queued successor, or cleared.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>Plays the animation on the track from its start, replacing what plays there and what is queued.</summary>
    /// <exception cref="ArgumentException">The data has no animation of that name.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var entry = new TrackEntry(trackIndex, Find(animationName), loop);
        Track(trackIndex);
        var old = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (old is not null) End?.Invoke(old);
        if (_tracks[trackIndex] == entry) Start?.Invoke(entry);
        return entry;
    }

    /// <summary>
    /// Queues the animation after the last entry of the track. With <paramref name="delay"/> above 0 it starts that
    /// many seconds after the entry before it started; otherwise when that entry finishes the play under way
    /// (plus <paramref name="delay"/>, so a negative delay starts it earlier). On an empty track it plays at once.
    /// </summary>
    /// <exception cref="ArgumentException">The data has no animation of that name.</exception>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var anim = Find(animationName);
        Track(trackIndex);
        var last = _tracks[trackIndex];
        if (last is null) return SetAnimation(trackIndex, animationName, loop);
        while (last.QueuedNext is not null) last = last.QueuedNext;
        var entry = new TrackEntry(trackIndex, anim, loop);
        if (delay > 0) entry.StartsAt = delay;
        else
        {
            double d = last.Animation.Duration;
            double playEnd = last.Loop && d > 0 ? d * (Math.Floor(last.Time / d) + 1) : Math.Max(d, last.Time);
            entry.StartsAt = Math.Max(0, playEnd + delay);
        }
        last.QueuedNext = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Length ? _tracks[trackIndex] : null;

    /// <summary>Stops the track (End fires for what played) and drops its queue.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } entry) return;
        _tracks[trackIndex] = null;
        End?.Invoke(entry);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the scales), firing events and play ends in time order.</summary>
    public void Update(float delta)
    {
        float scaled = delta * TimeScale;
        if (!(scaled > 0)) scaled = 0;
        for (int i = 0; i < _tracks.Length; i++)
            if (_tracks[i] is { } entry) Advance(i, entry, scaled * Math.Max(0, entry.TimeScale));
    }

    void Advance(int track, TrackEntry entry, double dt)
    {
        while (true)
        {
            double to = entry.Time + dt;
            var next = entry.QueuedNext;
            bool switches = next is not null && next.StartsAt <= to;
            double end = switches ? Math.Max(entry.Time, next!.StartsAt) : to;
            if (!Fire(track, entry, end)) return;
            if (entry.QueuedNext != next)
            {
                // A callback queued something new: go on with what is left of the step.
                dt = to - end;
                continue;
            }
            if (!switches) return;
            // The rest of the step, in real seconds, goes to the next entry at its own speed.
            double left = entry.TimeScale > 0 ? (to - end) / entry.TimeScale : 0;
            _tracks[track] = next;
            End?.Invoke(entry);
            if (_tracks[track] != next) return;
            Start?.Invoke(next!);
            if (_tracks[track] != next) return;
            entry = next!;
            dt = left * Math.Max(0, entry.TimeScale);
        }
    }

    /// <summary>
    /// Moves the entry to <paramref name="upto"/>, firing its events and play ends after its last fired time and at or
    /// before that; during each callback the entry's time is the moment that fired. False when a callback took the
    /// entry off its track (its time then stays at that moment).
    /// </summary>
    bool Fire(int track, TrackEntry entry, double upto)
    {
        double after = entry.Fired;
        entry.Fired = upto;
        var events = entry.Animation.EventArray;
        double d = entry.Animation.Duration;
        if (d <= 0)
        {
            // A timeless animation plays once, at its start, looping or not.
            if (after < 0)
            {
                for (int i = 0; i < events.Length; i++)
                    if (!Raise(track, entry, events[i], 0)) return false;
                if (!PlayEnded(track, entry, 0)) return false;
            }
            entry.Time = upto;
            return true;
        }
        long last = entry.Loop ? long.MaxValue : 0;
        for (long k = after < 0 ? 0 : (long)Math.Floor(after / d); k <= last; k++)
        {
            double start = k * d;
            if (start > upto) break;
            for (int i = 0; i < events.Length; i++)
            {
                double t = start + events[i].Time;
                if (t <= after) continue;
                if (t > upto) break;
                if (!Raise(track, entry, events[i], t)) return false;
            }
            double playEnd = start + d;
            if (playEnd > upto) break;
            if (playEnd > after && !PlayEnded(track, entry, playEnd)) return false;
        }
        entry.Time = upto;
        return true;
    }

    bool Raise(int track, TrackEntry entry, SkeletonEvent e, double at)
    {
        entry.Time = at;
        Event?.Invoke(entry, e);
        return _tracks[track] == entry;
    }

    bool PlayEnded(int track, TrackEntry entry, double at)
    {
        entry.Time = at;
        entry.Plays++;
        Complete?.Invoke(entry);
        return _tracks[track] == entry;
    }

    /// <summary>
    /// Poses the skeleton from the tracks, lowest first. Bone and slot properties that some animation of the data keys
    /// start from the setup pose, so what the playing animations leave unkeyed is at setup; properties no animation
    /// keys are left as the caller set them.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Data != Data) throw new ArgumentException($"The skeleton is made from \"{skeleton.Data.Name}\", not from this state's \"{Data.Name}\".", nameof(skeleton));
        Data.ResetKeyed(skeleton);
        var tracks = _tracks;
        for (int i = 0; i < tracks.Length; i++)
            if (tracks[i] is { } entry) entry.Animation.Apply(skeleton, entry.AnimationTime);
    }

    SkeletonAnimationData Find(string animationName)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        return Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"Skeleton \"{Data.Name}\" has no animation \"{animationName}\".", nameof(animationName));
    }

    void Track(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _tracks.Length) System.Array.Resize(ref _tracks, index + 1);
    }
}
