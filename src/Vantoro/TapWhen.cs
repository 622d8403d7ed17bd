using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Vantoro;

/// <summary>
/// The test switch "--tap-when NAME": as soon as an active object of that name (or path from a root) with a
/// rectangle on a canvas is shown and has stayed in place for a frame, a pointer press and release at the centre of
/// its rectangle go through the engine's input simulation, so the event system finds the control a player's finger
/// would. One tap per run.
/// </summary>
public static class TapWhen
{
    /// <summary>Watches for <paramref name="name"/> at the end of every frame until it has been tapped.</summary>
    public static void Arm(string name)
    {
        Vector2? last = null;
        IDisposable? entry = null;
        // After the frame's destroys, so an object removed this frame is not tapped.
        entry = FrameLoop.Add(FramePhase.Destroys, () =>
        {
            if (Centre(name) is not { } at) { last = null; return; }
            // Shown this frame, or still moving into place: tap where it comes to rest.
            if (last != at) { last = at; return; }
            entry?.Dispose();
            Console.WriteLine($"Tap: {name} at ({at.X:0.#}, {at.Y:0.#})");
            InputSimulator.Click(at);
        });
    }

    /// <summary>
    /// Where the centre of the active object's rectangle is drawn, in screen pixels, or for an object of the world
    /// (no rectangle) where the main camera shows its position; null while there is none or it is off screen.
    /// </summary>
    static Vector2? Centre(string name)
    {
        if (GameObject.Find(name) is not { } found) return null;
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
}
