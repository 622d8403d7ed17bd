using Morvane.Engine;

namespace Morvane.Lua;

/// <summary>
/// Drives the scripts each frame: on its first frame it looks up the tables UpdateBeat, LateUpdateBeat and
/// FixedUpdateBeat (defined by the bootstrap script) and then raises them from Update, LateUpdate and FixedUpdate.
/// It also hosts script routines and runs the releases of dropped references once per frame.
/// </summary>
public sealed class LuaDriver : Component
{
    LuaState? _state;
    LuaFunction? _update, _late, _fixed;
    bool _looked;
    int _frames;

    /// <summary>The state it drives; setting it makes this the state's routine host when it has none.</summary>
    public LuaState? State
    {
        get => _state;
        set
        {
            _state = value;
            if (value is not null && (value.RoutineHost is null || value.RoutineHost.IsDestroyed)) value.RoutineHost = this;
            _looked = false;
        }
    }

    public override void Start() => LookUp();

    void LookUp()
    {
        if (_looked || _state is null || _state.IsDisposed) return;
        _looked = true;
        ReleaseBeats();
        _update = Dispatcher("UpdateBeat");
        _late = Dispatcher("LateUpdateBeat");
        _fixed = Dispatcher("FixedUpdateBeat");
    }

    LuaFunction? Dispatcher(string beat)
    {
        using var t = _state!.GetTable(beat);
        var f = t?.RawGet<LuaFunction>("Dispatch");
        if (f is null) _state.ReportError($"LuaDriver: {beat} is not defined; was LuaState.Start called?");
        return f;
    }

    bool Ready => _state is { IsDisposed: false } && _looked;

    public override void Update()
    {
        if (_state is { IsDisposed: false })
        {
            _state.ReleasePending();
            if (++_frames % 30 == 0) _state.ReleaseCollectedObjects();
        }
        if (!_looked) LookUp();
        if (Ready) _update?.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    public override void LateUpdate() { if (Ready) _late?.Call(Time.DeltaTime, Time.UnscaledDeltaTime); }

    public override void FixedUpdate() { if (Ready) _fixed?.Call(Time.FixedDeltaTime); }

    void ReleaseBeats()
    {
        _update?.Dispose(); _late?.Dispose(); _fixed?.Dispose();
        _update = _late = _fixed = null;
    }

    public override void OnDestroy()
    {
        if (_state is { IsDisposed: false } s && s.RoutineHost == this) s.RoutineHost = null;
        if (_state is { IsDisposed: false }) ReleaseBeats();
        _state = null;
    }
}
