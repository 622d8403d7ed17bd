using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// Lets a script put one timed event into an animation clip and hear of it: the clip calls "OnEvent" on the object
/// that plays it, which must carry this component.
/// </summary>
public class AnimationEventEx : Component
{
    LuaFunction? _callback;

    /// <summary>
    /// Takes <paramref name="callback"/> (letting go of the one held before) and makes the clip's events exactly one:
    /// "OnEvent" at <paramref name="time"/> seconds with <paramref name="param"/> as its text and
    /// <paramref name="target"/> as its object.
    /// </summary>
    [LuaExpose]
    public void AddEvent(GameObject? target, AnimationClip? clip, float time, string? param, LuaFunction? callback)
    {
        LuaCallbacks.ReleaseReplaced([_callback], [callback]);
        _callback = callback;
        if (clip is null || clip.IsDestroyed)
        {
            DebugManager.Instance.LogError("AnimationEventEx AddEvent Error: no animation clip");
            return;
        }
        var e = new AnimationEvent { Time = time, FunctionName = nameof(OnEvent), StringParameter = param ?? "", ObjectReferenceParameter = target };
        try { clip.Events = [e]; }
        catch (ArgumentException x) { DebugManager.Instance.LogError($"AnimationEventEx AddEvent Error: {x.Message} {clip.Name}"); }
    }

    /// <summary>Called by the clip as its playback passes the event: callback(param).</summary>
    [LuaExpose]
    public void OnEvent(string param) => LuaCallbacks.Call(_callback, "AnimationEventEx OnEvent", param);

    public override void OnDestroy() => LuaCallbacks.Dispose(ref _callback);

    internal bool HoldsCallback => _callback is not null;
}
