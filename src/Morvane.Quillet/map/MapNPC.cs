using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>A hero the scripts send about: it tells its function when a walk ends (1) or cannot start (4).</summary>
public class MapNPC : MapHero
{
    /// <summary>The code passed when a walk reached its last tile.</summary>
    public const int Arrived = 1;

    /// <summary>The code passed when a walk could not start: no path, or the target is the tile it stands on.</summary>
    public const int CannotStart = 4;

    LuaFunction? _arrivedCallback;

    public void Init(string id, LuaFunction? arrivedCallback)
    {
        base.Init(id);
        LuaCallbacks.ReleaseReplaced([_arrivedCallback], [arrivedCallback]);
        _arrivedCallback = arrivedCallback;
    }

    public override void Dispose()
    {
        base.Dispose();
        LuaCallbacks.Dispose(ref _arrivedCallback);
    }

    /// <summary>Walks to a tile with the plain walk and stand animations.</summary>
    public void RandomRun(int targetTileX, int targetTileY)
    {
        ActionName = "";
        if (!MoveTo(targetTileX, targetTileY, true, false, "")) Report(CannotStart);
    }

    /// <summary>Walks to a tile playing <paramref name="actionName"/> on the way.</summary>
    public void StartRun(int targetTileX, int targetTileY, string actionName)
    {
        if (!MoveTo(targetTileX, targetTileY, true, false, actionName)) Report(CannotStart);
    }

    protected override void OnMoveArrived() => Report(Arrived);

    void Report(int code) => LuaCallbacks.Call(_arrivedCallback, "MapNPC", code);
}
