using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Vantoro;

/// <summary>
/// The test switch "--tap-when NAME": as soon as an active object of that name (or path from a root) with a
/// rectangle on a canvas is shown and has stayed in place for a frame, a pointer press and release at the centre of
/// its rectangle go through the engine's input simulation, so the event system finds the control a player's finger
/// would. One tap per run. A plain name also finds a control the runtime renamed when binding it ("Btn_claim" under
/// "Parent_login" becomes "login_Btn_claim"): an object of exactly that name comes first.
/// </summary>
public sealed class TapWhen
{
    readonly string _name;

    TapWhen(string name) => _name = name;

    /// <summary>Whether the tap was made; a run that ends before it is a failure of the switch.</summary>
    public bool Tapped => TappedFrame is not null;

    /// <summary>The frame at whose end the tap was queued (the press arrives with the next frame's input); null before.</summary>
    public int? TappedFrame { get; private set; }

    /// <summary>Watches for <paramref name="name"/> at the end of every frame until it has been tapped.</summary>
    public static TapWhen Arm(string name)
    {
        var tap = new TapWhen(name);
        Vector2? last = null;
        IDisposable? entry = null;
        // After the frame's destroys, so an object removed this frame is not tapped.
        entry = FrameLoop.Add(FramePhase.Destroys, () =>
        {
            if (tap.Target() is not { } target || Centre(target) is not { } at) { last = null; return; }
            // Shown this frame, or still moving into place: tap where it comes to rest.
            if (last != at) { last = at; return; }
            entry?.Dispose();
            tap.TappedFrame = Time.FrameCount;
            // The engine counts y from the bottom; the line gives it from the top, as a screenshot's pixels are.
            var shown = target.Name == name || name.Contains('/') ? name : target.Name;
            Console.WriteLine($"Tap: {shown} at ({at.X:0.#}, {Screen.Height - at.Y:0.#})");
            InputSimulator.Click(at);
        });
        return tap;
    }

    /// <summary>What to say when the run ended without the tap.</summary>
    public string MissedMessage =>
        $"warning: --tap-when {_name}: no active object named \"{_name}\"" +
        (_name.Contains('/') ? "" : $" (or \"<parent>_{_name}\")") + " came to rest on screen during the run; nothing was tapped";

    /// <summary>The active object of the name or path; else, for a plain name, the first whose name ends in "_" + name.</summary>
    GameObject? Target()
    {
        if (GameObject.Find(_name) is { } exact) return exact;
        if (_name.Contains('/')) return null;
        var suffix = "_" + _name;
        foreach (var t in GameObject.FindAll<Transform>())
            if (t.GameObject.Name.EndsWith(suffix, StringComparison.Ordinal)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// Where the centre of the active object's rectangle is drawn, in screen pixels (y from the bottom), or for an
    /// object of the world (no rectangle) where the main camera shows its position; null while it is off screen.
    /// </summary>
    static Vector2? Centre(GameObject found)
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
}
