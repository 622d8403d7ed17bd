namespace Morvane.Engine;

/// <summary>How a tween with several loops plays each one after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start to the end again.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// A running interpolation, made by <see cref="Tweens"/>. It advances once per frame in the frame's tween phase on
/// game time (or unscaled time), starting with the frame after the one it was made in, so it lasts exactly its
/// duration. Settings are chained (<c>Tweens.To(…).SetEase(Ease.Linear).OnComplete(…)</c>) and may be changed
/// until it ends. A tween whose target is an engine object that gets destroyed stops silently: no completion.
/// </summary>
public abstract class Tween
{
    internal int _createdFrame;
    double _time;
    float _delay;
    int _loops = 1;
    LoopType _loopType;
    Ease _ease;
    bool _ignoreTimeScale;
    bool _paused;
    bool _started;
    bool _ending;
    object? _target;
    Action? _onUpdate, _onComplete, _onKill;

    private protected Tween(float duration, object? target, Ease ease)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
        Duration = duration;
        _target = target;
        _ease = ease;
        IsActive = true;
        Tweens.Add(this);
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; }

    public float Delay => _delay;

    /// <summary>Number of loops; -1 repeats until killed.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    /// <summary>Advances on unscaled time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    public bool IgnoreTimeScale => _ignoreTimeScale;

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> finds it by; an engine object here stops it when destroyed.</summary>
    public object? Target => _target;

    /// <summary>Until it completes or is killed, paused or not.</summary>
    public bool IsActive { get; private set; }

    public bool IsPlaying => IsActive && !_paused;

    /// <summary>True once it reached its end (by time or by <see cref="Complete"/>), false when it was killed before.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)Math.Max(0, _time - _delay);

    public Tween SetEase(Ease ease)
    {
        if (!Easing.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "No such easing curve.");
        _ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before it starts; start values (a move's origin) are taken when the wait is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite number of seconds, 0 or more.");
        _delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (at least once); -1 repeats until killed.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        _ignoreTimeScale = ignore;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        _target = target;
        return this;
    }

    /// <summary>Called after every change of the value, the last one included.</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Called once when it reaches its end, after the last update.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Called once when it stops for any reason (after the completion, if it completed).</summary>
    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>
    /// Stops it. With <paramref name="complete"/> it first jumps to its end and completes, unless its target was
    /// destroyed: then it only stops.
    /// </summary>
    public void Kill(bool complete = false)
    {
        // Also when a callback of the tween's own end asks again.
        if (!IsActive || _ending) return;
        _ending = true;
        if (!complete || TargetGone)
        {
            End(false);
            return;
        }
        try
        {
            StartOnce();
            Apply(FinalProgress());
        }
        catch (Exception e)
        {
            Report(e);
            End(false);
            return;
        }
        Invoke(_onUpdate);
        End(true);
    }

    /// <summary>Jumps to the end and completes (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Takes the start values; runs when the delay is over.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value at an eased progress (0 the start, 1 the end; Elastic and Back go beyond).</summary>
    private protected abstract void Apply(float progress);

    void StartOnce()
    {
        if (_started) return;
        _started = true;
        Begin();
    }

    /// <summary>True when the target is an engine object that was destroyed.</summary>
    internal bool TargetGone => _target is EngineObject o && o.IsDestroyed;

    /// <summary>One frame of <paramref name="delta"/> seconds.</summary>
    internal void Step(float delta)
    {
        if (!IsActive) return;
        if (TargetGone)
        {
            End(false);
            return;
        }
        if (_paused) return;
        _time += delta;
        double t = _time - _delay;
        if (t < -Time.Epsilon) return;
        bool done;
        try
        {
            StartOnce();
            done = _loops >= 0 && (Duration <= 0 || t >= (double)Duration * _loops - Time.Epsilon);
            Apply(done ? FinalProgress() : Progress(t));
        }
        catch (Exception e)
        {
            Report(e);
            End(false);
            return;
        }
        Invoke(_onUpdate);
        // The update may have killed it already.
        if (done && IsActive && !_ending) End(true);
    }

    // Progress inside the current loop, eased; odd loops of a yoyo run backwards.
    float Progress(double t)
    {
        if (Duration <= 0) return 1f;
        // A frame on a loop's border shows the next loop's start, whichever way the clock's sum rounded.
        double loop = Math.Floor((t + Time.Epsilon) / Duration);
        float p = (float)((t - loop * Duration) / Duration);
        if (_loopType == LoopType.Yoyo && loop % 2 == 1) p = 1f - p;
        return Easing.Evaluate(_ease, p);
    }

    // The end of the last loop: the start again after an even number of yoyo loops.
    float FinalProgress() => _loopType == LoopType.Yoyo && _loops > 0 && _loops % 2 == 0 ? 0f : 1f;

    void End(bool completed)
    {
        _ending = true;
        IsActive = false;
        IsComplete = completed;
        Tweens.Ended();
        if (completed) Invoke(_onComplete);
        Invoke(_onKill);
        _onUpdate = _onComplete = _onKill = null;
    }

    void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Report(e); }
    }

    void Report(Exception e) => EngineLog.Exception(e, _target as EngineObject);

    internal void Abandon()
    {
        IsActive = false;
        _onUpdate = _onComplete = _onKill = null;
    }
}
