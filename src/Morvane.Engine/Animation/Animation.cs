namespace Morvane.Engine;

/// <summary>
/// Plays clips on its object on game time: each frame the playback advances by the scaled frame time times
/// <see cref="Speed"/>, the clip's curves are applied and then the events it passed are sent to the components of
/// this object (<see cref="AnimationEvent"/>), in the order of their times, once per pass.
/// <para>
/// A pass covers the clip from 0 up to its end: an event at 0 fires as the pass begins, one at the end as it ends
/// (for a looping clip before the next pass starts at 0). A frame that spans several passes fires each of them, up
/// to <see cref="MaxPassesPerFrame"/>. A clip of length 0 fires its events once and stops.
/// </para>
/// </summary>
public class Animation : Component
{
    /// <summary>Passes of a looping clip one frame fires at most; a longer frame skips the rest.</summary>
    public const int MaxPassesPerFrame = 16;

    float _speed = 1f;
    AnimationClip? _current;
    double _time;
    // Bumped by every Play and Stop, so an event handler that restarts or stops the playback ends the old pass.
    int _generation;
    HashSet<string>? _warned;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Further clips <see cref="Play(string)"/> finds by name.</summary>
    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>Plays <see cref="Clip"/> when the component starts.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Multiplies the playback rate; 0 holds the current pose.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The speed is a finite number, 0 or more.");
    }

    public bool IsPlaying => _current is not null;

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>Seconds into the current pass of the playing clip.</summary>
    [NotSetting]
    public float PlaybackTime
    {
        get => (float)_time;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A playback time is a finite number of seconds, 0 or more.");
            _time = _current is null ? 0 : Math.Min(value, _current.Length);
        }
    }

    /// <summary>Whether the named clip is the one playing.</summary>
    public bool IsPlayingClip(string name) => _current is not null && _current.Name == name;

    /// <summary>The clip called <paramref name="name"/>: <see cref="Clip"/> or one of <see cref="Clips"/>.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (Clip is { IsDestroyed: false } c && c.Name == name) return c;
        foreach (var x in Clips) if (x is { IsDestroyed: false } && x.Name == name) return x;
        return null;
    }

    public override void Start()
    {
        if (PlayAutomatically && !IsPlaying && Clip is not null) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from its start; false when there is none.</summary>
    public bool Play() => Play(Clip);

    /// <summary>Plays the clip called <paramref name="name"/> from its start; false (with a warning) when there is none.</summary>
    public bool Play(string name)
    {
        if (GetClip(name) is { } clip) return Play(clip);
        EngineLog.Warning($"Animation on \"{GameObject.Name}\" has no clip named \"{name}\"");
        return false;
    }

    /// <summary>Plays <paramref name="clip"/> from its start, showing its first pose at once.</summary>
    public bool Play(AnimationClip? clip)
    {
        if (clip is null || clip.IsDestroyed || IsDestroyed) return false;
        _generation++;
        _current = clip;
        _time = 0;
        clip.SampleAnimation(GameObject, 0);
        return true;
    }

    /// <summary>Stops the playback; the pose stays as it is.</summary>
    public void Stop()
    {
        _generation++;
        _current = null;
        _time = 0;
    }

    /// <summary>Applies the playing clip's pose at the current time.</summary>
    public void Sample()
    {
        if (_current is { IsDestroyed: false } c) c.SampleAnimation(GameObject, (float)_time);
    }

    public override void Update() => Advance(Morvane.Engine.Time.DeltaTime * _speed);

    /// <summary>Moves the playback on by <paramref name="seconds"/>: the pose, then the events passed.</summary>
    internal void Advance(float seconds)
    {
        var clip = _current;
        if (clip is null) return;
        if (clip.IsDestroyed) { Stop(); return; }
        if (!(seconds > 0)) return;
        double length = clip.Length;
        int generation = _generation;
        double from = _time, to = from + seconds;

        if (length <= 0)
        {
            clip.SampleAnimation(GameObject, 0);
            Fire(clip, 0, 0, 0, generation);
            if (generation == _generation) Stop();
            return;
        }
        if (!clip.IsLooping)
        {
            bool ended = to >= length;
            _time = Math.Min(to, length);
            clip.SampleAnimation(GameObject, (float)_time);
            if (!Fire(clip, length, from, _time, generation, includeEnd: ended)) return;
            if (ended && generation == _generation) Stop();
            return;
        }

        // Looping: the passes this frame finishes, then the part of the one it ends in.
        double wraps = Math.Floor(to / length);
        double rest = to - wraps * length;
        _time = rest;
        clip.SampleAnimation(GameObject, (float)rest);
        if (wraps == 0) { Fire(clip, length, from, rest, generation); return; }
        if (!Fire(clip, length, from, length, generation, includeEnd: true)) return;
        int whole = (int)Math.Min(wraps - 1, MaxPassesPerFrame - 1);
        for (int i = 0; i < whole; i++)
            if (!Fire(clip, length, 0, length, generation, includeEnd: true)) return;
        Fire(clip, length, 0, rest, generation);
    }

    /// <summary>
    /// Sends the events in [from, to) (or [from, to] at a pass's end); false when a handler stopped or restarted
    /// the playback or destroyed this component.
    /// </summary>
    bool Fire(AnimationClip clip, double length, double from, double to, int generation, bool includeEnd = false)
    {
        if (length <= 0) includeEnd = true;
        foreach (var e in clip.SortedEvents)
        {
            double t = Math.Clamp((double)e.Time, 0, length);
            if (t < from || t > to || (t == to && !includeEnd)) continue;
            if (!AnimationEventReceivers.Send(GameObject, e) && (_warned ??= new()).Add(e.FunctionName))
                EngineLog.Warning($"AnimationEvent \"{e.FunctionName}\" of clip \"{clip.Name}\" on \"{GameObject.Name}\" has no receiver");
            if (generation != _generation || IsDestroyed || GameObject.IsDestroyed) return false;
        }
        return true;
    }

    public override void OnDestroy() => Stop();
}
