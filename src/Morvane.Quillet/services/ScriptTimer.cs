namespace Morvane.Quillet;

/// <summary>A named repeating timer on the timer manager's clock (milliseconds of game time).</summary>
public class ScriptTimer
{
    readonly string _id;
    readonly float _interval;
    double _nextTime;
    readonly int _totalNum;
    int _currNum;
    Action<int>? _updateCallback;
    Action? _endCallback;

    public ScriptTimer(string id, float interval, double nextTime, int totalNum, Action<int>? updateCallback, Action? endCallback)
    {
        _id = id;
        _interval = interval;
        _nextTime = nextTime;
        _totalNum = totalNum;
        _currNum = 0;
        _updateCallback = updateCallback;
        _endCallback = endCallback;
    }

    public string Id => _id;

    /// <summary>Firings after which the timer ends; 0 or less: it never ends by itself.</summary>
    public int TotalNum => _totalNum;

    /// <summary>Period in seconds.</summary>
    public float Interval => _interval;

    public double NextTime { get => _nextTime; set => _nextTime = value; }

    public int CurrNum { get => _currNum; set => _currNum = value; }

    public Action<int>? UpdateCallback { get => _updateCallback; set => _updateCallback = value; }

    public Action? EndCallback { get => _endCallback; set => _endCallback = value; }

    /// <summary>False once the timer has left the manager's list (ended or removed).</summary>
    internal bool IsRunning { get; set; }

    /// <summary>Drops both callbacks, releasing any script functions they hold.</summary>
    public void Dispose()
    {
        _updateCallback = null;
        _endCallback = null;
    }
}
