namespace Morvane.Engine;

/// <summary>
/// Turns the primary pointer (mouse button 0, or the first touch) into collider presses: a press that begins over a
/// collider some camera draws goes to the topmost one there, and its release goes to the same object. Runs after
/// the event system in the interface phase, so <see cref="UI.EventSystem.IsPointerOverUIElement()"/> answers for
/// this frame's pointer when a handler asks.
/// </summary>
internal static class ColliderPointer
{
    /// <summary>After the event system (order 0) within the phase.</summary>
    internal const int Order = 100;

    static readonly List<Camera> s_cameras = new();
    static GameObject? s_pressed;
    static bool s_tracking;
    static int s_finger;
    static bool s_byTouch;

    static ColliderPointer()
    {
        FrameLoop.Add(FramePhase.InterfaceEvents, Process, Order);
        EngineContext.Register("collider pointer", StateLifetime.Run, Reset);
    }

    /// <summary>Runs the static constructor (once).</summary>
    internal static void EnsureRegistered() { }

    static void Reset()
    {
        s_pressed = null;
        s_tracking = false;
        s_cameras.Clear();
    }

    static void Process()
    {
        if (s_tracking)
        {
            if (!Released()) return;
            s_tracking = false;
            var go = s_pressed;
            s_pressed = null;
            if (go is { IsDestroyed: false }) Notify(go, down: false);
            return;
        }
        Vector2 at;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.Phase != TouchPhase.Began) return;
            at = t.Position;
            s_finger = t.FingerId;
            s_byTouch = true;
        }
        else if (Input.GetMouseButtonDown(0))
        {
            at = Input.PointerPosition;
            s_byTouch = false;
        }
        else return;
        if (Pick(at) is not { } hit) return;
        s_pressed = hit.GameObject;
        s_tracking = true;
        Notify(s_pressed, down: true);
    }

    static bool Released()
    {
        if (!s_byTouch) return Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0);
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == s_finger) return t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        // A finger that vanished without an end phase is released too.
        return true;
    }

    /// <summary>
    /// The topmost collider under a screen point: of the cameras that draw last first, the collider nearest the
    /// camera, then the one later in the hierarchy.
    /// </summary>
    internal static BoxCollider2D? Pick(Vector2 screen)
    {
        Rendering.Renderer.CamerasInDrawOrder(s_cameras);
        var colliders = BoxCollider2D.EnabledList;
        for (int ci = s_cameras.Count - 1; ci >= 0; ci--)
        {
            var cam = s_cameras[ci];
            if (!cam.PixelRect.Contains(screen)) continue;
            var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
            var camPos = cam.Transform.Position;
            var fwd = cam.Transform.Forward;
            BoxCollider2D? best = null;
            float bestDist = 0;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.IsActiveAndEnabled || !cam.Sees(c.GameObject.Layer)) continue;
                // The pointer's world point on the collider's plane (z = its depth).
                float z = c.Transform.Position.Z;
                if (MathF.Abs(ray.Direction.Z) < 1e-6f) continue;
                float along = (z - ray.Origin.Z) / ray.Direction.Z;
                if (along < 0) continue;
                var p = ray.GetPoint(along);
                float dist = Vector3.Dot(p - camPos, fwd);
                if (dist < cam.NearClipPlane || dist > cam.FarClipPlane) continue;
                if (!c.OverlapPoint(new Vector2(p.X, p.Y))) continue;
                if (best is null || dist < bestDist || (dist == bestDist && HierarchyOrder(c.Transform, best.Transform) > 0))
                {
                    best = c;
                    bestDist = dist;
                }
            }
            if (best is not null) { s_cameras.Clear(); return best; }
        }
        s_cameras.Clear();
        return null;
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a walk of the hierarchy (parents before children, siblings in order).</summary>
    internal static int HierarchyOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        // One is the other's ancestor: the ancestor comes first.
        if (x == y) return Depth(a) > Depth(b) ? 1 : -1;
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        if (x.Parent is null && x.GameObject.Scene != y.GameObject.Scene) return x.InstanceId.CompareTo(y.InstanceId);
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    static void Notify(GameObject go, bool down)
    {
        // A copy: a handler may add or remove components of its object.
        foreach (var c in go.Components.ToArray())
        {
            if (c is not IColliderPointerHandler h || !c.IsActiveAndEnabled) continue;
            try
            {
                if (down) h.OnColliderPointerDown();
                else h.OnColliderPointerUp();
            }
            catch (Exception e) { EngineLog.Exception(e, c); }
        }
    }
}
