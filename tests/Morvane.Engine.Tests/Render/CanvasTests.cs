/*
 * Checks how a Canvas sizes and places itself in its three render modes, and how pointer hits find
 * graphics inside it. A test builds a canvas with the UiBuilder helpers and, except in world
 * space, runs a frame so that the canvas fits the screen or camera before its corners are read.
 * Overlay canvases use screen pixels as world units; camera canvases lie on a plane in front of
 * their camera; world-space ones keep their own transform. Hit tests take screen points counted
 * from the lower left and a camera, which is null for an overlay.
 */
using System.Numerics;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Render.UiBuilder;

namespace Morvane.Engine.Tests.Render;

public class CanvasTests : EngineTest
{
    /// <summary>
    /// Index 0 is the lower-left corner and index 2 the upper-right one; the tests below rely on
    /// that order.
    /// </summary>
    static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    static void Near(Vector3 e, Vector3 a, float tol = 1e-3f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    /// <summary>
    /// Both projections show 7.5 units of height: the perspective one at distance 10, the
    /// orthographic one at any depth. With 750 pixels that is 100 pixels a unit, so half the width
    /// is 6.67.
    /// </summary>
    static Camera MapCamera(bool ortho = false)
    {
        var go = new GameObject("UI Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 2 * MathF.Atan(3.75f / 10f) * MathX.Rad2Deg;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 3.75f;
        return cam;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void OverlayCanvasUnitsAreScreenPixelsTimesScale(float scale)
    {
        var canvas = Canvas();
        canvas.ScaleFactor = scale;
        Frames(1);
        var rt = (RectTransform)canvas.Transform;
        // At scale 2 the canvas is 667 × 375 units, yet its world corners still span 1334 × 750
        // because the scale is part of its transform.
        Assert.Equal(new Vector2(1334 / scale, 750 / scale), rt.Rect.Size);
        var c = Corners(rt);
        Near(new Vector3(0, 0, 0), c[0]);
        Near(new Vector3(1334, 750, 0), c[2]);
        // A child 10 units from the lower left sits 10 × scale pixels in.
        var child = Rect(canvas, 10, 20, 30, 40);
        Near(new Vector3(10 * scale, 20 * scale, 0), Corners(child)[0]);
        Assert.Equal(new Vector2(10 * scale, 20 * scale), canvas.WorldToScreen(Corners(child)[0]));
    }

    [Fact]
    public void OverlayFollowsTheScreenBeforeLayoutRuns()
    {
        var canvas = Canvas();
        Frames(1);
        Vector2 seen = default;
        // The probe records the canvas size during the frame, one step before layout. Reading it
        // after the frame could not tell whether layout had worked with the old size.
        void Probe() => seen = ((RectTransform)canvas.Transform).Rect.Size;
        using (FrameLoop.Add(FramePhase.Layout, Probe, LayoutRebuilder.LayoutOrder - 1))
        {
            Screen.SetResolution(800, 600, false);
            Frames(1);
            // The value starts at zero, so a probe that never ran fails here too.
            Assert.Equal(new Vector2(800, 600), seen);
        }
    }

    [Fact]
    public void PerspectiveCameraCanvasFillsTheViewAtItsPlane()
    {
        var cam = MapCamera();
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The camera stands at z = -10, so a distance of 10 puts the canvas on z = 0.
        canvas.PlaneDistance = 10;
        Frames(1);
        var c = Corners((RectTransform)canvas.Transform);
        Near(new Vector3(-6.67f, -3.75f, 0), c[0], 2e-3f);
        Near(new Vector3(6.67f, 3.75f, 0), c[2], 2e-3f);
        // Canvas units still map to screen pixels.
        var child = Rect(canvas, 100, 50, 10, 10);
        var p = canvas.WorldToScreen(Corners(child)[0]);
        Assert.Equal(100, p.X, 2);
        Assert.Equal(50, p.Y, 2);
        Assert.Same(cam, canvas.EventCamera);
        // The new image finds its canvas through its parents and so reports the same event camera.
        Assert.Same(cam, child.GameObject.AddComponent<Image>().Canvas!.EventCamera);
    }

    [Fact]
    public void OrthographicCameraCanvasSitsAtThePlaneDistance()
    {
        var cam = MapCamera(ortho: true);
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.ScaleFactor = 2;
        Frames(1);
        var rt = (RectTransform)canvas.Transform;
        Assert.Equal(new Vector2(667, 375), rt.Rect.Size);
        var c = Corners(rt);
        // PlaneDistance is not set here; z = 90 is 100 units in front of the camera at z = -10,
        // which pins down the default distance.
        Near(new Vector3(-6.67f, -3.75f, 90), c[0], 2e-3f);
        Near(new Vector3(6.67f, 3.75f, 90), c[2], 2e-3f);
    }

    [Fact]
    public void ScreenPointsRoundTripThroughTheCanvasPlane()
    {
        var cam = MapCamera();
        // A tilted camera makes the plane slant in world space, so the round trip cannot succeed
        // by just copying X and Y.
        cam.Transform.Rotation = MathX.Euler(15, 10, 0);
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 20;
        Frames(1);
        var screen = new Vector2(300, 600);
        Assert.True(canvas.TryScreenToCanvasPlane(screen, out var world));
        var back = canvas.WorldToScreen(world);
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
        // The point lies on the plane: 20 in front of the camera along its forward axis.
        Assert.Equal(20, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 2);
    }

    [Fact]
    public void WorldSpaceCanvasIsLeftWhereItWas()
    {
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)canvas.Transform;
        rt.SizeDelta = new Vector2(4, 2);
        rt.Position = new Vector3(1, 2, 3);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        // Two frames give the canvas update a chance to overwrite size or position, which it must
        // not do in world space.
        Frames(2);
        Assert.Equal(new Vector2(4, 2), rt.Rect.Size);
        Near(new Vector3(1, 2, 3), rt.Position);
        Assert.Null(canvas.EventCamera);
        var main = MapCamera();
        // With no WorldCamera set, the event camera falls back to the main camera, and this name
        // is what makes the new camera qualify.
        main.GameObject.Name = "Main Camera";
        Assert.Same(main, canvas.EventCamera);
    }

    [Fact]
    public void RaycastHitsFollowTheDrawnRectangle()
    {
        var canvas = Canvas();
        Frames(1);
        var img = Image(canvas, 100, 100, 200, 50, Color.White);
        // The image covers x 100..300 and y 100..150. Its lower-left corner counts as a hit, while
        // one pixel outside on the left or top misses.
        Assert.True(img.IsRaycastHit(new Vector2(150, 120), null));
        Assert.True(img.IsRaycastHit(new Vector2(100, 100), null));
        Assert.False(img.IsRaycastHit(new Vector2(99, 120), null));
        Assert.False(img.IsRaycastHit(new Vector2(150, 151), null));
        // Rotated 90° about its lower-left corner it covers x 50..100, y 100..300.
        img.RectTransform.LocalRotation = MathX.Euler(0, 0, 90);
        Assert.True(img.IsRaycastHit(new Vector2(75, 250), null));
        // This point hit before the turn, so a test against the unrotated rectangle would fail
        // here.
        Assert.False(img.IsRaycastHit(new Vector2(150, 120), null));
    }

    [Fact]
    public void RaycastThroughACameraCanvas()
    {
        var cam = MapCamera();
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        Frames(1);
        var img = Image(canvas, 100, 100, 200, 50, Color.White);
        // Plane units match screen pixels, so the image covers the same x 100..300 as it would on
        // an overlay, and 350 lies outside.
        Assert.True(img.IsRaycastHit(new Vector2(150, 120), cam));
        Assert.False(img.IsRaycastHit(new Vector2(350, 120), cam));
    }

    [Fact]
    public void MasksClipPointerHitsOfDescendants()
    {
        var canvas = Canvas();
        Frames(1);
        var outer = Rect(canvas, 0, 0, 400, 400);
        outer.GameObject.AddComponent<RectMask2D>();
        var inner = Rect(outer.GameObject.Transform.GetComponent<RectTransform>()!, 100, 100, 100, 100);
        var innerMask = inner.GameObject.AddComponent<RectMask2D>();
        // Offsets add up along the parents: the outer mask covers 0..400, the inner one 100..200
        // and the image 50..550 on both axes.
        var img = Image(inner, -50, -50, 500, 500, Color.White);
        // IsRaycastHit looks at the image's own rectangle and ignores masks, so a caller needs
        // PassesMasks as well.
        Assert.True(img.IsRaycastHit(new Vector2(450, 450), null));
        Assert.False(RectMask2D.PassesMasks(img, new Vector2(450, 450)));
        // (50, 50) is inside the outer mask but outside the inner one, and a point has to lie
        // within both.
        Assert.False(RectMask2D.PassesMasks(img, new Vector2(50, 50)));
        Assert.True(RectMask2D.PassesMasks(img, new Vector2(150, 150)));
        Assert.True(innerMask.IsVisibleAt(new Vector2(199, 199)));
        innerMask.Enabled = false;
        // A disabled mask no longer clips, which leaves the outer one, and that contains the
        // point.
        Assert.True(RectMask2D.PassesMasks(img, new Vector2(50, 50)));
    }
}
