using System.Numerics;
using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// The map camera of a scene ("Main Camera" gets one when the scene is entered): the map's <see cref="ICamera"/>,
/// with a shake and a zoom combined with a move, each telling a script function when it ends. A second shake or
/// zoom move while one runs completes the first at once (its function is called), so the camera never drifts
/// from where a shake began and no old move ends a newer zoom.
/// </summary>
public class SceneCamera : BaseCamera, ICamera
{
    Tween? _shake;
    Tween? _zoomMove;

    /// <summary>
    /// Shakes the camera's position in x and y by up to <paramref name="strength"/> world units (see
    /// <see cref="Tweens.ShakePosition(Transform, float, float, int, float, bool, bool)"/>), then puts it back where
    /// it was and calls <paramref name="callback"/>.
    /// </summary>
    public void Shake(float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut, LuaFunction? callback)
    {
        _shake?.Complete();
        var start = Transform.Position;
        Tween? shake = null;
        shake = _shake = Tweens.ShakePosition(Transform, Seconds(duration), strength, vibrato, randomness, snapping, fadeOut)
            .OnComplete(() =>
            {
                Transform.Position = start;
                LuaCallbacks.Call(callback, "SceneCamera Shake");
            })
            .OnKill(() => Ended(ref _shake, shake, callback));
    }

    /// <summary>The zoom without a move, as on every map camera.</summary>
    public new void ZoomTo(float ratio, float duration) => base.ZoomTo(ratio, duration);

    /// <summary>
    /// Zooms as <see cref="BaseCamera.ZoomTo(float, float)"/> and meanwhile moves the camera to x and y of
    /// <paramref name="moveTarget"/> at its depth; when the move ends the zoom ends on its target too and
    /// <paramref name="callback"/> is called.
    /// </summary>
    public void ZoomTo(float ratio, float duration, Vector3 moveTarget, LuaFunction? callback)
    {
        _zoomMove?.Complete();
        base.ZoomTo(ratio, duration);
        var to = new Vector3(moveTarget.X, moveTarget.Y, Transform.LocalPosition.Z);
        Tween? move = null;
        move = _zoomMove = Tweens.LocalMove(Transform, to, Seconds(duration))
            .OnComplete(() =>
            {
                ZoomSize = ZoomTarget;
                IsInZoom = false;
                LuaCallbacks.Call(callback, "SceneCamera ZoomTo");
            })
            .OnKill(() => Ended(ref _zoomMove, move, callback));
    }

    // The tweens refuse what is not a time; a script's bad number ends at once instead.
    static float Seconds(float duration) => float.IsFinite(duration) && duration > 0 ? duration : 0f;

    // The function is used up once its tween has ended, whether it completed or its camera went away.
    static void Ended(ref Tween? slot, Tween? tween, LuaFunction? callback)
    {
        if (ReferenceEquals(slot, tween)) slot = null;
        callback?.Dispose();
    }
}
