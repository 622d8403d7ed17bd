/*
 * Feeds the interface scripted touches, then hit-tests a canvas seen through a camera. TouchInput
 * is handed to the engine as its input backend and gives up one queued array of touches per poll,
 * so a test queues the frames first and then steps the engine to consume them. The fingers' state
 * is read from EventSystem and from click counters on the buttons. The camera tests use
 * InputSimulator instead and need no scripted backend.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.UI;

/// <summary>Platform input whose touches are scripted frame by frame.</summary>
sealed class TouchInput : IInputBackend
{
    public readonly Queue<Touch[]> Frames = new();

    /// <summary>
    /// Takes one entry per call; once the queue is empty the frame gets no touches, so extra frames
    /// after a script are idle.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        if (Frames.Count > 0) frame.Touches.AddRange(Frames.Dequeue());
    }

    /// <summary>
    /// Queues holdFrames + 2 frames: Began, the Stationary ones, then Ended. With holdFrames 2 that
    /// is four frames.
    /// </summary>
    public void Tap(int finger, Vector2 at, int holdFrames = 1)
    {
        Frames.Enqueue(new[] { new Touch { FingerId = finger, Position = at, Phase = TouchPhase.Began } });
        for (int i = 0; i < holdFrames; i++) Frames.Enqueue(new[] { new Touch { FingerId = finger, Position = at, Phase = TouchPhase.Stationary } });
        Frames.Enqueue(new[] { new Touch { FingerId = finger, Position = at, Phase = TouchPhase.Ended } });
    }
}

public class TouchTests : UITest
{
    readonly TouchInput _touch = new();

    public TouchTests()
    {
        // The 1334 x 750 size makes canvas units equal touch pixels, as the positions in these
        // tests assume.
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750, Input = _touch });
    }

    [Fact]
    public void A_tap_clicks_and_the_finger_counts_as_over_the_interface_while_down()
    {
        var c = MakeCanvas();
        var go = DefaultControls.CreateButton();
        go.Transform.SetParent(c.Transform, false);
        Place(go, 100, 100, 160, 30);
        int clicks = 0;
        go.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        Frames(1);

        _touch.Tap(3, new Vector2(150, 110), holdFrames: 2);
        // Plays Began and the first Stationary, so finger 3 is still down for the checks below.
        Frames(2);
        Assert.True(EventSystem.IsPointerOverUIElement(3));
        Assert.True(EventSystem.IsPointerOverUIElement());
        Assert.False(EventSystem.IsPointerOverUIElement(4));
        // Plays the second Stationary, Ended and one idle frame; the click arrives with the
        // release.
        Frames(3);
        Assert.Equal(1, clicks);
        Assert.False(EventSystem.IsPointerOverUIElement(3));
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        var c = MakeCanvas();
        int a = 0, b = 0;
        foreach (var (x, act) in new (float, Action)[] { (100, () => a++), (600, () => b++) })
        {
            var go = DefaultControls.CreateButton();
            go.Transform.SetParent(c.Transform, false);
            Place(go, x, 100, 160, 30);
            go.GetComponent<Button>()!.OnClick.AddListener(act);
        }
        Frames(1);
        // The buttons span x 100 to 260 and 600 to 760, both y 100 to 130, so each finger starts
        // inside its own.
        var p1 = new Vector2(150, 110); var p2 = new Vector2(650, 110);
        _touch.Frames.Enqueue(new[] { new Touch { FingerId = 0, Position = p1, Phase = TouchPhase.Began } });
        _touch.Frames.Enqueue(new[] { new Touch { FingerId = 0, Position = p1, Phase = TouchPhase.Stationary }, new Touch { FingerId = 1, Position = p2, Phase = TouchPhase.Began } });
        _touch.Frames.Enqueue(new[] { new Touch { FingerId = 0, Position = p1, Phase = TouchPhase.Ended }, new Touch { FingerId = 1, Position = p2, Phase = TouchPhase.Stationary } });
        // Lifts finger 1 at y 150, above the button's top edge at 130.
        _touch.Frames.Enqueue(new[] { new Touch { FingerId = 1, Position = p2 + new Vector2(0, 40), Phase = TouchPhase.Ended } });
        Frames(6);
        Assert.Equal(1, a);
        Assert.Equal(0, b);   // finger 1 was released away from its button
    }
}

public class CameraCanvasTests : UITest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_canvas_is_hit_through_the_cameras_projection(bool orthographic)
    {
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Half of 750, so the orthographic view is as high as the canvas too and one set of pixel
        // positions serves both cases.
        cam.OrthographicSize = 375;
        cam.FieldOfView = 60;
        // At this distance a 750 high plane exactly fills a 60 degree view.
        camGo.Transform.Position = new Vector3(0, 0, -375 / MathF.Tan(30 * MathX.Deg2Rad));

        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        ((RectTransform)canvas.Transform).AnchoredPosition = Vector2.Zero;   // centred on the camera's axis
        var box = Box("Box", canvas, 100, 100, 100, 50);
        var button = box.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The box covers x 100 to 200 and y 100 to 150, so x 150 hits and x 250 misses.
        Assert.Equal("Box", TopName(150, 120));
        Assert.Null(TopName(250, 120));
        // Close to the box's top right corner, where a small error in scale or offset would
        // already miss.
        InputSimulator.Click(new Vector2(190, 140));
        Play();
        Assert.Equal(1, clicks);
    }
}
