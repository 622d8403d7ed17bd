using System.Collections;

namespace Morvane.Engine;

/// <summary>A running routine; also a wait instruction for another routine.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    internal object? _wait;
    internal double _resumeAt;
    internal bool _realtime;

    internal Routine(Component host, IEnumerator body) { Host = host; _stack.Push(body); }

    public Component Host { get; }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Host.ForgetRoutine(this);
    }

    /// <summary>Advances to the next wait. Returns false when the routine has ended.</summary>
    internal bool Step()
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, Host);
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            SetWait(y);
            return true;
        }
        Stop();
        return false;
    }

    void SetWait(object? y)
    {
        _wait = y;
        switch (y)
        {
            case WaitForSeconds w: _resumeAt = Time.s_time + w.Seconds; _realtime = false; break;
            case WaitForSecondsRealtime w: _resumeAt = Time.s_unscaledTime + w.Seconds; _realtime = true; break;
        }
    }

    // Frame times are floats (1/50 s is a hair under 0.02): a wait of whole frames must not miss its frame by that hair.
    const double TimeSlack = 1e-6;

    internal bool Ready
    {
        get
        {
            switch (_wait)
            {
                case null: return true;
                case WaitForEndOfFrame: return false;
                case WaitForSeconds: return Time.s_time >= _resumeAt - TimeSlack;
                case WaitForSecondsRealtime: return Time.s_unscaledTime >= _resumeAt - TimeSlack;
                case AsyncOperation op: return op.IsDone;
                case Routine r: return r.IsDone;
                case WaitUntil u: return u.Check();
                case Task t: return t.IsCompleted;
                default: return true;
            }
        }
    }
}

/// <summary>Resumes after the given seconds of scaled game time (a time scale of 0 holds it).</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Resumes after the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal bool Check() => condition();
}

internal sealed class RoutineScheduler
{
    readonly List<Routine> _running = new();
    readonly List<Routine> _endOfFrame = new();
    readonly List<Routine> _batch = new();

    public void Clear() { _running.Clear(); _endOfFrame.Clear(); }

    public int Count => _running.Count + _endOfFrame.Count;

    /// <summary>A new routine runs to its first wait at once, inside the call that started it.</summary>
    public void Start(Routine r)
    {
        if (!r.Step()) return;
        Park(r);
    }

    void Park(Routine r)
    {
        if (r._wait is WaitForEndOfFrame) _endOfFrame.Add(r);
        else _running.Add(r);
    }

    /// <summary>Resumes every routine whose wait is over; each advances at most once per frame.</summary>
    public void RunFrame()
    {
        _batch.Clear();
        _batch.AddRange(_running);
        _running.Clear();
        foreach (var r in _batch)
        {
            if (r.IsDone) continue;
            if (!r.Host.IsActiveAndEnabled && !r.Host.GameObject.ActiveInHierarchy) { r.Stop(); continue; }
            if (!r.Ready) { _running.Add(r); continue; }
            if (r.Step()) Park(r);
        }
    }

    public void RunEndOfFrame()
    {
        _batch.Clear();
        _batch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var r in _batch)
        {
            if (r.IsDone) continue;
            if (r.Step()) Park(r);
        }
    }
}
