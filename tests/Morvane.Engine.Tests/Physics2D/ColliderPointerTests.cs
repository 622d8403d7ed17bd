/*
 * Checks that pointer presses and touches reach 2D box colliders through a camera, and that a
 * box's own hit test follows its transform. A test sets up a camera and named boxes, runs a frame,
 * queues simulated input, runs more frames and compares the text in the shared log. The boxes
 * write to that log through their recorders, so it shows both who was notified and in which order.
 * Queued input is spent over later frames, so an assertion holds only once enough frames have run.
 * The touch tests use the same scene helpers but start the engine again with a scripted touch
 * source.
 */
using System.Numerics;
using Morvane.Engine.Tests.UI;

namespace Morvane.Engine.Tests.Physics2D;

/// <summary>Writes "name:Down" and "name:Up" to a shared log.</summary>
public sealed class ColliderRecorder : Component, IColliderPointerHandler
{
    public List<string>? Log;
    public void OnColliderPointerDown() => Log?.Add($"{Name}:Down");
    public void OnColliderPointerUp() => Log?.Add($"{Name}:Up");
}

/// <summary>
/// A camera 10 units in front of the world plane that shows 100 screen pixels a unit at z = 0, so world (x, y)
/// lies at screen (667 + 100x, 375 + 100y).
/// </summary>
public abstract class ColliderTest : EngineTest
{
    /// <summary>
    /// One list serves every box of a test, so the order across objects can be checked. The test
    /// runner makes a new instance for each test, so it starts empty.
    /// </summary>
    protected readonly List<string> Log = new();

    protected static Camera MakeCamera(bool orthographic = true, int cullingMask = -1)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Half the visible height in units: 7.5 units over a screen 750 pixels high give 100
        // pixels a unit.
        cam.OrthographicSize = 3.75f;
        // tan(fov / 2) = 3.75 / 10 gives the same scale at z = 0.
        cam.FieldOfView = 2 * MathF.Atan(0.375f) * MathX.Rad2Deg;
        // The default of -1 has all bits set, so the camera draws every layer unless a test
        // narrows the mask.
        cam.CullingMask = cullingMask;
        return cam;
    }

    protected GameObject Box(string name, float x, float y, float z = 0, Vector2? size = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(x, y, z);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size ?? Vector2.One;
        // The recorder sits on the same object as the collider, and without a log its handlers do
        // nothing.
        go.AddComponent<ColliderRecorder>().Log = Log;
        return go;
    }

    /// <summary>
    /// Inverse of the camera set-up for points at z = 0: world (0.3, -0.2) becomes pixel (697,
    /// 355).
    /// </summary>
    protected static Vector2 Screen(float x, float y) => new(667 + 100 * x, 375 + 100 * y);
}

public class ColliderPointerTests : ColliderTest
{
    [Theory]
    [InlineData(true, 0.2f, 0.1f, "a:Down a:Up")]       // released where it was pressed
    [InlineData(true, 4f, -2f, "a:Down a:Up")]          // released far away: the same object hears it
    [InlineData(false, 0.2f, 0.1f, "a:Down a:Up")]      // through a perspective camera
    public void A_press_over_a_collider_notifies_it_and_its_release_goes_to_the_same_object(bool ortho, float upX, float upY, string expected)
    {
        MakeCamera(ortho);
        Box("a", 0, 0);
        Frames(1);
        InputSimulator.PointerDown(Screen(0.3f, -0.2f));
        InputSimulator.PointerUp(Screen(upX, upY));
        // Both events are already queued, but one frame delivers only the press, which is why the
        // log holds no release yet.
        Frames(1);
        Assert.Equal(["a:Down"], Log);
        Frames(3);
        Assert.Equal(expected, string.Join(' ', Log));
    }

    [Fact]
    public void A_press_on_empty_space_notifies_nothing_even_when_released_over_a_collider()
    {
        MakeCamera();
        Box("a", 0, 0);
        Frames(1);
        // The box reaches 0.5 from the origin, so (2, 2) misses it. The release over it must not
        // count without a press that began there.
        InputSimulator.PointerDown(Screen(2, 2));
        InputSimulator.PointerUp(Screen(0, 0));
        Frames(4);
        Assert.Empty(Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_overlapping_colliders_the_nearer_to_the_camera_takes_the_press(bool ortho)
    {
        MakeCamera(ortho);
        // All three boxes cover the origin, so only depth decides: from z = -10 they lie 11, 9 and
        // 10 units away. The nearest is created second, so picking the first or the last one made
        // would fail.
        Box("far", 0, 0, z: 1, size: new Vector2(4, 4));
        Box("near", 0.2f, 0, z: -1, size: new Vector2(4, 4));
        Box("middle", -0.2f, 0, z: 0, size: new Vector2(4, 4));
        Frames(1);
        InputSimulator.Click(Screen(0, 0));
        Frames(4);
        Assert.Equal("near:Down near:Up", string.Join(' ', Log));
    }

    [Fact]
    public void At_equal_distance_the_later_sibling_takes_the_press()
    {
        MakeCamera();
        var parent = new GameObject("parent").Transform;
        Box("first", 0, 0, parent: parent);
        var second = Box("second", 0.1f, 0, parent: parent);
        Box("third", 0.2f, 0, parent: parent);
        // Sibling order becomes first, third, second. At x = 0.15 all three boxes are hit, and
        // creation order would have chosen "third".
        second.Transform.SetAsLastSibling();
        Frames(1);
        InputSimulator.Click(Screen(0.15f, 0));
        Frames(4);
        Assert.Equal("second:Down second:Up", string.Join(' ', Log));
    }

    [Fact]
    public void Only_cameras_that_draw_the_collider_layer_pick_it()
    {
        // The mask holds only the bit of layer 5, and the box starts on another layer, so the
        // first click finds nothing.
        MakeCamera(cullingMask: 1 << 5);
        var a = Box("a", 0, 0);
        Frames(1);
        InputSimulator.Click(Screen(0, 0));
        Frames(4);
        Assert.Empty(Log);

        a.Layer = 5;
        InputSimulator.Click(Screen(0, 0));
        Frames(4);
        Assert.Equal("a:Down a:Up", string.Join(' ', Log));
    }

    [Fact]
    public void A_collider_destroyed_while_pressed_hears_nothing_more_and_the_next_press_works()
    {
        MakeCamera();
        var a = Box("a", 0, 0);
        Box("b", 2, 0);
        Frames(1);
        InputSimulator.PointerDown(Screen(0, 0));
        // Lets the press arrive before the object goes; otherwise "a:Down" would be missing from
        // the log.
        Frames(2);
        GameObject.Destroy(a);
        Frames(1);
        // This release belongs to the press on the destroyed box and has no one left to hear it.
        // It must still end that press, so that the click on "b" starts a new one.
        InputSimulator.PointerUp(Screen(0, 0));
        InputSimulator.Click(Screen(2, 0));
        Frames(5);
        Assert.Equal("a:Down b:Down b:Up", string.Join(' ', Log));
    }

    /// <summary>
    /// The default box is one unit wide, so 0.49 is inside and 0.51 is not. An offset of 1 makes it
    /// span 0.5 to 1.5, and a scale of 2 makes it reach 1 each way. Scaled by 3 and turned by 90
    /// degrees it reaches 1.5 along y but only 0.5 along x, so (0, 1.4) hits and (1.4, 0) misses.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0.49f, 0.49f, true)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0.51f, 0f, false)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 1.4f, 0f, true)]       // the offset moves the box
    [InlineData(0f, 0f, 0f, 2f, 1f, 0.9f, 0f, true)]       // the object's scale widens it
    [InlineData(0f, 0f, 90f, 3f, 1f, 0f, 1.4f, true)]      // turned a quarter: the long side stands up
    [InlineData(0f, 0f, 90f, 3f, 1f, 1.4f, 0f, false)]
    public void OverlapPoint_follows_offset_scale_and_rotation(float offX, float offY, float rotZ, float scaleX, float scaleY, float px, float py, bool inside)
    {
        var go = new GameObject("box");
        go.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, rotZ);
        var box = go.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(offX, offY);
        Assert.Equal(inside, box.OverlapPoint(new Vector2(px, py)));
    }
}

public class ColliderTouchTests : ColliderTest
{
    readonly TouchInput _touch = new();

    /// <summary>
    /// Runs after the base constructor and starts a run that reads the scripted touches. The size
    /// must stay 1334 by 750, because the screen helper takes (667, 375) as the centre.
    /// </summary>
    public ColliderTouchTests()
    {
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750, Input = _touch });
    }

    [Fact]
    public void The_first_touch_presses_and_its_end_releases_while_other_fingers_do_nothing()
    {
        MakeCamera();
        Box("a", 0, 0);
        Box("b", 2, 0);
        Frames(1);
        var onA = Screen(0, 0); var onB = Screen(2, 0);
        // Each queued array holds the touches of one frame. The pressing finger has id 4, so what
        // counts is that it came first, not that its id is zero.
        _touch.Frames.Enqueue([new Touch { FingerId = 4, Position = onA, Phase = TouchPhase.Began }]);
        _touch.Frames.Enqueue([new Touch { FingerId = 4, Position = onA, Phase = TouchPhase.Stationary }, new Touch { FingerId = 5, Position = onB, Phase = TouchPhase.Began }]);
        // Finger 4 lifts at x = -3, away from both boxes, and "a" still gets the release. Finger 5
        // stays on "b" and later ends there without any notice.
        _touch.Frames.Enqueue([new Touch { FingerId = 4, Position = Screen(-3, 0), Phase = TouchPhase.Ended }, new Touch { FingerId = 5, Position = onB, Phase = TouchPhase.Stationary }]);
        _touch.Frames.Enqueue([new Touch { FingerId = 5, Position = onB, Phase = TouchPhase.Ended }]);
        Frames(6);
        Assert.Equal("a:Down a:Up", string.Join(' ', Log));
    }
}
