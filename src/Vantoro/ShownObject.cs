using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Vantoro;

/// <summary>
/// The object a test switch names, and where it rests on screen. A plain name also finds a control the runtime
/// renamed when binding it ("Btn_claim" under "Parent_login" becomes "login_Btn_claim"): an object of exactly that
/// name comes first.
/// </summary>
public static class ShownObject
{
    /// <summary>The active object of the name or path; else, for a plain name, the first whose name ends in "_" + name.</summary>
    public static GameObject? Find(string name)
    {
        if (GameObject.Find(name) is { } exact) return exact;
        if (name.Contains('/')) return null;
        var suffix = "_" + name;
        foreach (var t in GameObject.FindAll<Transform>())
            if (t.GameObject.Name.EndsWith(suffix, StringComparison.Ordinal)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// Where the centre of the active object's rectangle is drawn, in screen pixels (y from the bottom), or for an
    /// object of the world (no rectangle) where the main camera shows its position; null while it is off screen.
    /// </summary>
    public static Vector2? Centre(GameObject found)
    {
        if (found.RectTransform is null)
        {
            if (Camera.Main is not { } cam) return null;
            var p = cam.WorldToScreenPoint(found.Transform.Position);
            return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < Screen.Width && p.Y < Screen.Height ? new Vector2(p.X, p.Y) : null;
        }
        if (found is not { RectTransform: { } rt } go || go.GetComponentInParent<Canvas>() is not { } canvas) return null;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return canvas.WorldToScreen((c[0] + c[2]) / 2);
    }

    /// <summary>
    /// Calls <paramref name="shown"/> once, at the end of the first frame on which the named object is on screen
    /// and has not moved since the frame before (shown this frame, or still moving into place, it waits).
    /// </summary>
    public static void WhenAtRest(string name, Action<GameObject, Vector2> shown)
    {
        Vector2? last = null;
        IDisposable? entry = null;
        // After the frame's destroys, so an object removed this frame does not count.
        entry = FrameLoop.Add(FramePhase.Destroys, () =>
        {
            if (Find(name) is not { } target || Centre(target) is not { } at) { last = null; return; }
            if (last != at) { last = at; return; }
            entry?.Dispose();
            shown(target, at);
        });
    }

    /// <summary>The missed-switch warning's description of what was looked for.</summary>
    public static string Describe(string name) => $"no active object named \"{name}\"" + (name.Contains('/') ? "" : $" (or \"<parent>_{name}\")");
}
