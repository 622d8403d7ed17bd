namespace Morvane.Engine;

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    KeypadEnter = 271,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>What the platform reports for one frame: pointer, buttons, keys held, typed text, touches.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public readonly bool[] Buttons = new bool[3];
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys that went down during the frame even if already released again (fast taps).</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly System.Text.StringBuilder Typed = new();
    public Vector2 Scroll;
    public readonly List<Touch> Touches = new();

    public void BeginFrame()
    {
        KeysPressed.Clear();
        Typed.Clear();
        Scroll = Vector2.Zero;
        Touches.Clear();
    }
}

/// <summary>Pointer, keyboard and touch state of the current frame. Screen coordinates: pixels, origin at the lower left.</summary>
public static class Input
{
    static Input() => EngineContext.Register("input", StateLifetime.Run, Reset, order: 30);

    static readonly InputFrame s_frame = new();
    static readonly bool[] s_prevButtons = new bool[3];
    static readonly bool[] s_down = new bool[3], s_up = new bool[3];
    static readonly HashSet<KeyCode> s_prevKeys = new(), s_keysDown = new(), s_keysUp = new();
    static readonly List<Touch> s_touches = new();
    static Vector2 s_prevPointer;
    static string s_typed = "";

    public static Vector3 MousePosition => new(s_frame.PointerPosition, 0);
    public static Vector2 PointerPosition => s_frame.PointerPosition;
    public static Vector2 PointerDelta { get; private set; }
    public static Vector2 MouseScrollDelta => s_frame.Scroll;

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_frame.Buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && s_up[button];

    public static bool GetKey(KeyCode key) => s_frame.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_keysUp.Contains(key);
    public static bool AnyKeyDown => s_keysDown.Count > 0 || s_down[0] || s_down[1] || s_down[2];

    /// <summary>Characters typed this frame (Unicode, any script).</summary>
    public static string InputString => s_typed;

    public static int TouchCount => s_touches.Count;
    public static Touch GetTouch(int index) => s_touches[index];

    /// <summary>Set while a text field has the keyboard, so platforms can show their text input.</summary>
    public static bool TextInputActive { get; set; }

    internal static void Reset()
    {
        Array.Clear(s_prevButtons); Array.Clear(s_down); Array.Clear(s_up); Array.Clear(s_frame.Buttons);
        s_prevKeys.Clear(); s_keysDown.Clear(); s_keysUp.Clear(); s_frame.KeysHeld.Clear();
        s_frame.BeginFrame(); s_touches.Clear(); s_typed = "";
        s_frame.PointerPosition = s_prevPointer = Vector2.Zero;
        InputSimulator.Clear();
    }

    /// <summary>The platform's input of the run (the window's); null when only the simulator gives input (headless).</summary>
    internal static IInputBackend? Backend { get; set; }

    /// <summary>Reads the platform and the simulator into this frame's state.</summary>
    internal static void Poll()
    {
        s_frame.BeginFrame();
        // Buttons are reported afresh each frame; otherwise a simulated press (merged in below) would never end.
        Array.Clear(s_frame.Buttons);
        Backend?.Poll(s_frame);
        InputSimulator.Apply(s_frame);

        for (int i = 0; i < 3; i++)
        {
            s_down[i] = s_frame.Buttons[i] && !s_prevButtons[i];
            s_up[i] = !s_frame.Buttons[i] && s_prevButtons[i];
            s_prevButtons[i] = s_frame.Buttons[i];
        }
        s_keysDown.Clear(); s_keysUp.Clear();
        foreach (var k in s_frame.KeysHeld) if (!s_prevKeys.Contains(k)) s_keysDown.Add(k);
        foreach (var k in s_frame.KeysPressed) s_keysDown.Add(k);
        foreach (var k in s_prevKeys) if (!s_frame.KeysHeld.Contains(k)) s_keysUp.Add(k);
        foreach (var k in s_frame.KeysPressed) if (!s_frame.KeysHeld.Contains(k)) s_keysUp.Add(k);
        s_prevKeys.Clear(); s_prevKeys.UnionWith(s_frame.KeysHeld);
        s_typed = s_frame.Typed.Length == 0 ? "" : s_frame.Typed.ToString();
        PointerDelta = s_frame.PointerPosition - s_prevPointer;
        s_prevPointer = s_frame.PointerPosition;

        s_touches.Clear();
        if (s_frame.Touches.Count > 0) s_touches.AddRange(s_frame.Touches);
    }
}

/// <summary>Where input comes from: the platform reports its pointer, keys and touches once per frame.</summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);
}

/// <summary>
/// Feeds pointer and keyboard input as if a player gave it; each queued step applies to one frame,
/// so a press and a release queued together arrive in consecutive frames.
/// </summary>
public static class InputSimulator
{
    static readonly Queue<Action<InputFrame>> s_steps = new();
    static Vector2? s_pointer;
    static readonly bool[] s_buttons = new bool[3];
    static readonly HashSet<KeyCode> s_held = new();
    static bool s_engaged;

    public static bool HasPending { get { lock (s_steps) return s_steps.Count > 0; } }

    public static void MoveTo(Vector2 screen) => Enqueue(f => { s_pointer = screen; });

    public static void PointerDown(Vector2 screen, int button = 0) => Enqueue(f => { s_pointer = screen; s_buttons[button] = true; });

    public static void PointerUp(Vector2 screen, int button = 0) => Enqueue(f => { s_pointer = screen; s_buttons[button] = false; });

    /// <summary>A press and a release at one point over two frames.</summary>
    public static void Click(Vector2 screen) { PointerDown(screen); PointerUp(screen); }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public static void Key(KeyCode key) => Enqueue(f => f.KeysPressed.Add(key));

    /// <summary>Holds a key down (a modifier for the keys queued after it) until <see cref="Release"/>.</summary>
    public static void Hold(KeyCode key) => Enqueue(f => { lock (s_held) s_held.Add(key); });

    public static void Release(KeyCode key) => Enqueue(f => { lock (s_held) s_held.Remove(key); f.KeysHeld.Remove(key); });

    public static void Type(string text) => Enqueue(f => f.Typed.Append(text));

    public static void Scroll(Vector2 screen, Vector2 delta) => Enqueue(f => { s_pointer = screen; f.Scroll += delta; });

    public static void Wait() => Enqueue(_ => { });

    static void Enqueue(Action<InputFrame> step)
    {
        lock (s_steps) { s_steps.Enqueue(step); s_engaged = true; }
    }

    internal static void Apply(InputFrame frame)
    {
        Action<InputFrame>? step = null;
        lock (s_steps)
        {
            if (!s_engaged) return;
            if (s_steps.Count > 0) step = s_steps.Dequeue();
        }
        step?.Invoke(frame);
        if (s_pointer is { } p) frame.PointerPosition = p;
        for (int i = 0; i < 3; i++) frame.Buttons[i] |= s_buttons[i];
        lock (s_held) if (s_held.Count > 0) frame.KeysHeld.UnionWith(s_held);
    }

    internal static void Clear()
    {
        lock (s_steps) { s_steps.Clear(); s_engaged = false; }
        s_pointer = null;
        Array.Clear(s_buttons);
        lock (s_held) s_held.Clear();
    }
}
