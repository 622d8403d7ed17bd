using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// The plain payload a script dispatches: an id and any value. Scripts make it with <c>GameEventArgs.New(id, data)</c>.
/// </summary>
[LuaExpose]
public sealed class ScriptEventArgs : GameEventArgs
{
    public ScriptEventArgs(string id, object? data = null)
    {
        Id = id;
        Data = data;
    }

    public override string Id { get; set; }

    /// <summary>What the event carries; a Lua table or function stays reachable only until delivery.</summary>
    public object? Data { get; set; }

    public override void Clear()
    {
        // A script value is let go at once rather than when the collector gets to it.
        if (Data is LuaRef r) r.Dispose();
        Data = null;
    }
}
