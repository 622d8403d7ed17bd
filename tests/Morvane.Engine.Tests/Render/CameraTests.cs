/*
 * Checks how Camera converts points between world, viewport, screen and clip space, where its view
 * planes lie and which camera counts as the main one. Most conversion tests build a camera with
 * MakeCamera, compare a converted point with a hand-worked value through Near, and often convert
 * it back to prove the inverse. The numbers rest on a 1334 × 750 screen with its centre at (667,
 * 375) and its origin at the lower left. The Z of a screen or viewport point is the distance along
 * the camera's forward axis, and the way back to world space needs it.
 */
using System.Numerics;
namespace Morvane.Engine.Tests.Render;

public class CameraTests : EngineTest
{
    // Screen 1334 × 750: a perspective camera at z = -10 whose field of view makes 750 pixels (7.5 units) fill the height.
    static readonly float MapFov = 2 * MathF.Atan(3.75f / 10f) * MathX.Rad2Deg;

    /// <summary>
    /// The rotation is left alone, so the camera looks along +Z. The field of view has no effect on
    /// an orthographic camera, whose tests set OrthographicSize themselves.
    /// </summary>
    static Camera MakeCamera(Vector3 position, bool ortho = false, string name = "Cam")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = MapFov;
        return cam;
    }

    /// <summary>
    /// Compares the straight-line distance over X, Y and Z together, so an error in depth fails as
    /// well. Checks in pixels pass a looser 0.01.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// 2 * atan(0.375) is 2 * 20.556°, or about 41.11°.
    /// </summary>
    [Fact]
    public void MapCameraFieldOfViewIsAbout41Degrees() => Assert.Equal(41.11f, MapFov, 2);

    /// <summary>
    /// Expected pixels are 667 + 100 * wx and 375 + 100 * wy; for (2.5, -1.25) that gives (917,
    /// 250).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 667f, 375f)]
    [InlineData(1f, 1f, 767f, 475f)]
    [InlineData(-6.67f, -3.75f, 0f, 0f)]
    [InlineData(6.67f, 3.75f, 1334f, 750f)]
    [InlineData(2.5f, -1.25f, 917f, 250f)]
    public void PerspectiveMapPlaneIsOneHundredPixelsPerUnit(float wx, float wy, float sx, float sy)
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Near(new Vector3(sx, sy, 10), s, 0.01f);
        Near(new Vector3(wx, wy, 0), cam.ScreenToWorldPoint(new Vector3(sx, sy, 10)), 1e-3f);
    }

    [Fact]
    public void PerspectivePointsCloserToTheCameraSpreadFurther()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        // Halfway to the plane the same offset covers twice the pixels.
        var s = cam.WorldToScreenPoint(new Vector3(1, 0, -5));
        // At distance 5 a unit covers 100 * 10 / 5 = 200 pixels, so x is 667 + 200 = 867.
        Near(new Vector3(867, 375, 5), s, 0.01f);
        Near(new Vector3(1, 0, -5), cam.ScreenToWorldPoint(s));
    }

    [Theory]
    [InlineData(1f, 0f, 742f, 375f)]
    [InlineData(0f, 1f, 667f, 450f)]
    [InlineData(-8.8933f, -5f, 0f, 0f)]
    public void OrthographicMapsHalfHeightToHalfTheScreen(float wx, float wy, float sx, float sy)
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), ortho: true);
        // Size 5 is half the view height, so a unit covers 375 / 5 = 75 pixels and x = 1 lands on
        // 667 + 75 = 742.
        cam.OrthographicSize = 5;
        // Depth does not change an orthographic projection.
        foreach (var z in new[] { 0f, 40f })
        {
            var s = cam.WorldToScreenPoint(new Vector3(wx, wy, z));
            Near(new Vector3(sx, sy, z + 10), s, 0.01f);
            Near(new Vector3(wx, wy, z), cam.ScreenToWorldPoint(s));
        }
    }

    [Fact]
    public void TurnedCameraLooksAlongItsOwnZ()
    {
        var cam = MakeCamera(Vector3.Zero);
        // A 90° turn about Y points the camera along world +X, so (5, 0, 0) lies straight ahead at
        // depth 5.
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        var s = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        Near(new Vector3(667, 375, 5), s, 0.01f);
        // +Z of the world is now to the camera's left.
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, 1)).X < 667);
        var ray = cam.ScreenPointToRay(new Vector3(667, 375, 0));
        Near(Vector3.UnitX, ray.Direction);
        // The ray starts on the near plane, not at the camera's position.
        Near(new Vector3(cam.NearClipPlane, 0, 0), ray.Origin);
    }

    [Fact]
    public void ViewportRectOffsetsScreenPoints()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        // The right half of the screen runs from 667 to 1334, so its centre is 1000.5. Viewport
        // coordinates count within that half, which is why the same point is (0.5, 0.5) there.
        Near(new Vector3(1000.5f, 375, 10), cam.WorldToScreenPoint(Vector3.Zero), 0.01f);
        Near(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(Vector3.Zero));
        Near(new Vector3(667, 0, 3), cam.ViewportToScreenPoint(new Vector3(0, 0, 3)));
        Near(new Vector3(1, 1, 3), cam.ScreenToViewportPoint(new Vector3(1334, 750, 3)));
        Near(new Vector3(3, -2, 0), cam.ViewportToWorldPoint(cam.WorldToViewportPoint(new Vector3(3, -2, 0))));
    }

    [Fact]
    public void MatricesAgreeWithThePointConversions()
    {
        var cam = MakeCamera(new Vector3(1, 2, -10));
        // Turning about all three axes makes a swapped axis or wrong sign show up, which a
        // straight camera could hide.
        cam.Transform.Rotation = MathX.Euler(10, -20, 5);
        var world = new Vector3(0.5f, -1, 3);
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        // Dividing by W gives -1..1 coordinates; (n + 1) / 2 brings them to the viewport's 0..1.
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var vp = cam.WorldToViewportPoint(world);
        Assert.Equal((ndc.X + 1) / 2, vp.X, 4);
        Assert.Equal((ndc.Y + 1) / 2, vp.Y, 4);
        // Camera space looks along -Z.
        var camSpace = Vector3.Transform(world, cam.WorldToCameraMatrix);
        // Viewport depth is positive in front of the camera while camera-space Z is negative
        // there, hence the minus sign.
        Assert.Equal(-vp.Z, camSpace.Z, 3);
        Near(world, Vector3.Transform(camSpace, cam.CameraToWorldMatrix));
    }

    [Fact]
    public void PlaneCornersSpanTheView()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        Span<Vector3> c = stackalloc Vector3[4];
        // Corners come in the order lower left, upper left, upper right, lower right.
        cam.GetPlaneCorners(10, c);
        Near(new Vector3(-6.67f, -3.75f, 0), c[0], 2e-3f);
        Near(new Vector3(-6.67f, 3.75f, 0), c[1], 2e-3f);
        Near(new Vector3(6.67f, 3.75f, 0), c[2], 2e-3f);
        Near(new Vector3(6.67f, -3.75f, 0), c[3], 2e-3f);
        cam.GetNearPlaneCorners(c);
        Assert.All(c.ToArray(), p => Assert.Equal(-10 + cam.NearClipPlane, p.Z, 4));
        cam.GetFarPlaneCorners(c);
        // Half the height at distance d is d * 0.375, and the aspect 1334 / 750 turns that into
        // half the width: 6.67 at distance 10.
        Assert.Equal(cam.FarClipPlane * 0.375f * 1334f / 750f, c[2].X, 1);
    }

    [Fact]
    public void MainCameraPrefersTheTagThenTheName()
    {
        Assert.Null(Camera.Main);
        var named = MakeCamera(Vector3.Zero, name: "Main Camera");
        Assert.Same(named, Camera.Main);
        var tagged = MakeCamera(Vector3.Zero, name: "Other");
        tagged.GameObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);
        // A disabled component and an inactive object both drop a camera from the choice, so the
        // result falls back from tag to name and then to null.
        tagged.Enabled = false;
        Assert.Same(named, Camera.Main);
        named.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);
        tagged.Enabled = true;
        Assert.Equal(new[] { tagged }, Camera.AllCameras);
    }
}
