using System.Runtime.ExceptionServices;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Named repeating timers on game time. The clock is in milliseconds: Unix time at <see cref="Init"/>, then
/// advanced only by scaled frame time, so it stops with the time scale and is never re-synchronised.
/// </summary>
public class TimerManager : ComponentSingleton<TimerManager>, IManager
{
    readonly List<ScriptTimer> _timerList = new();
    double _currTime;
    // The timers visited by the current pass; reused between frames.
    readonly List<ScriptTimer> _pass = new();

    /// <summary>Starts the clock at the current Unix time in milliseconds.</summary>
    public void Init() => _currTime = Util.ToUnixTime();

    /// <summary>The timer clock in milliseconds.</summary>
    public double CurrTime => _currTime;

    /// <summary>
    /// Starts a timer firing every <paramref name="interval"/> seconds, <paramref name="totalNum"/> times (0 or less:
    /// until removed). A running id is refused and keeps its settings. <paramref name="isGlobal"/> has no effect.
    /// </summary>
    public void AddTimer(string tid, float interval, int totalNum, Action<int>? updateCallback, Action? endCallback, bool isGlobal = false)
    {
        _ = isGlobal;
        if (GetTimer(tid) is not null)
        {
            DebugManager.Instance.LogError("AddTimer Error:添加重复的ID" + tid);
            return;
        }
        float delay = interval * 1000f;
        var timer = new ScriptTimer(tid, interval, _currTime + delay, totalNum, updateCallback, endCallback) { IsRunning = true };
        _timerList.Add(timer);
    }

    /// <summary>The first running timer with exactly this id, or null.</summary>
    public ScriptTimer? GetTimer(string tid)
    {
        foreach (var t in _timerList)
            if (string.Equals(t.Id, tid, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>Stops a timer without calling its end callback. An unknown id is ignored.</summary>
    public void RemoveTimer(string tid)
    {
        var timer = GetTimer(tid);
        if (timer is null) return;
        timer.Dispose();
        Detach(timer);
    }

    /// <summary>Does nothing: running timers stay.</summary>
    public void Dispose() { }

    /// <summary>Number of running timers.</summary>
    internal int Count => _timerList.Count;

    public override void Update()
    {
        float step = Time.DeltaTime * 1000f;
        _currTime += step;

        // The pass walks a copy, newest first, so callbacks that add or remove timers cannot make it skip,
        // repeat or wrongly remove another one: added timers wait for the next frame, removed ones are passed over.
        _pass.Clear();
        _pass.AddRange(_timerList);
        for (int i = _pass.Count - 1; i >= 0; i--)
        {
            var timer = _pass[i];
            if (!timer.IsRunning || timer.NextTime > _currTime) continue;
            Fire(timer);
        }
        _pass.Clear();
    }

    void Fire(ScriptTimer timer)
    {
        int n = ++timer.CurrNum;
        // A failing update callback still counts as the firing, so the timer keeps its period and still ends
        // at its count; the failure then ends the pass.
        ExceptionDispatchInfo? failure = null;
        try { timer.UpdateCallback?.Invoke(n); }
        catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }

        if (n == timer.TotalNum)
        {
            // By reference: if the callback already removed this timer (or replaced it under the same id),
            // nothing else goes; its end callback was dropped with it.
            Detach(timer);
            try { timer.EndCallback?.Invoke(); }
            finally { timer.Dispose(); }
        }
        float delay = timer.Interval * 1000f;
        timer.NextTime = _currTime + delay;
        failure?.Throw();
    }

    void Detach(ScriptTimer timer)
    {
        if (!timer.IsRunning) return;
        timer.IsRunning = false;
        _timerList.Remove(timer);
    }
}
