namespace Morvane.Quillet;

/// <summary>Answers true once each time a running count passes the next step; missed steps are not made up.</summary>
public sealed class Regulator
{
    int _dUpdatePeriod;
    int _dwNextUpdateTime;
    readonly int _diff;

    /// <param name="numUpdatesPerSecond">The starting count.</param>
    /// <param name="diff">The step between two true answers.</param>
    public Regulator(int numUpdatesPerSecond, int diff)
    {
        _dUpdatePeriod = numUpdatesPerSecond;
        _dwNextUpdateTime = numUpdatesPerSecond + diff;
        _diff = diff;
    }

    public bool IsReady(int add)
    {
        _dUpdatePeriod += add;
        if (_dUpdatePeriod < _dwNextUpdateTime) return false;
        _dwNextUpdateTime = _dUpdatePeriod + _diff;
        return true;
    }
}
