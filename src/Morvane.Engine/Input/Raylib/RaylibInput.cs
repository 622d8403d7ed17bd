/*
 * Copies Raylib's current mouse, keyboard and touch state into the InputFrame handed to Poll.
 * Button and held-key state is overwritten on each poll, while scroll, key presses, typed text and
 * touches are added to what the frame already holds. Touch phases come from comparing this poll's
 * finger ids and positions with those kept from the poll before, so the fields carry state between
 * calls.
 */
using RL = Raylib_cs;

namespace Morvane.Engine;

/// <summary>The Raylib window's mouse, keyboard and touches; reports nothing while no window is open.</summary>
internal sealed class RaylibInput : IInputBackend
{
    readonly List<int> _prevTouchIds = new(), _touchIds = new();
    readonly Dictionary<int, Vector2> _prevTouchPos = new();

    // KeyCode → Raylib key, for every key the engine names.
    static readonly (KeyCode Code, RL.KeyboardKey Key)[] s_keys = BuildKeys();

    static (KeyCode, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>
        {
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Tab, RL.KeyboardKey.Tab), (KeyCode.Return, RL.KeyboardKey.Enter),
            (KeyCode.Escape, RL.KeyboardKey.Escape), (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Delete, RL.KeyboardKey.Delete),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down), (KeyCode.RightArrow, RL.KeyboardKey.Right),
            (KeyCode.LeftArrow, RL.KeyboardKey.Left), (KeyCode.Insert, RL.KeyboardKey.Insert), (KeyCode.Home, RL.KeyboardKey.Home),
            (KeyCode.End, RL.KeyboardKey.End), (KeyCode.PageUp, RL.KeyboardKey.PageUp), (KeyCode.PageDown, RL.KeyboardKey.PageDown),
            (KeyCode.RightShift, RL.KeyboardKey.RightShift), (KeyCode.LeftShift, RL.KeyboardKey.LeftShift),
            (KeyCode.RightControl, RL.KeyboardKey.RightControl), (KeyCode.LeftControl, RL.KeyboardKey.LeftControl),
            (KeyCode.RightAlt, RL.KeyboardKey.RightAlt), (KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt), (KeyCode.KeypadEnter, RL.KeyboardKey.KpEnter),
        };
        // Adding i to the first member relies on digits, letters and function keys having
        // consecutive values in both enums; for example i = 3 pairs Alpha3 with Three.
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        if (!Rendering.RaylibBackend.IsWindowOpen) return;
        float h = RL.Raylib.GetScreenHeight();
        var m = RL.Raylib.GetMousePosition();
        // Raylib measures y down from the top edge, the engine up from the bottom: in a window 600
        // high, a mouse y of 100 becomes 500.
        frame.PointerPosition = new Vector2(m.X, h - m.Y);
        frame.Buttons[0] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        frame.Buttons[1] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right);
        frame.Buttons[2] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle);
        frame.Scroll += RL.Raylib.GetMouseWheelMoveV();

        foreach (var (code, key) in s_keys)
        {
            if (RL.Raylib.IsKeyDown(key)) frame.KeysHeld.Add(code); else frame.KeysHeld.Remove(code);
            if (RL.Raylib.IsKeyPressed(key)) frame.KeysPressed.Add(code);
        }
        // Each call takes one code point off Raylib's queue and 0 means it is empty, so several
        // characters typed between polls all arrive in order.
        for (int c = RL.Raylib.GetCharPressed(); c > 0; c = RL.Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) frame.Typed.Append(new System.Text.Rune(c).ToString());

        PollTouches(frame, h);
    }

    // Desktop Raylib reports the pressed mouse as a touch too; real touches only count while no mouse button is down.
    void PollTouches(InputFrame frame, float h)
    {
        int count = RL.Raylib.GetTouchPointCount();
        // Read before the loop below sets Buttons[0] for a touch. Poll has just overwritten the
        // buttons from the real mouse, so a touch in the previous frame cannot count as a mouse
        // press here.
        bool mouse = frame.Buttons[0] || frame.Buttons[1] || frame.Buttons[2];
        _touchIds.Clear();
        if (!mouse)
        {
            for (int i = 0; i < count; i++)
            {
                int id = RL.Raylib.GetTouchPointId(i);
                var p = RL.Raylib.GetTouchPosition(i);
                var pos = new Vector2(p.X, h - p.Y);
                _touchIds.Add(id);
                bool had = _prevTouchPos.TryGetValue(id, out var prev);
                frame.Touches.Add(new Touch
                {
                    FingerId = id, Position = pos, DeltaPosition = had ? pos - prev : Vector2.Zero,
                    Phase = !had ? TouchPhase.Began : pos == prev ? TouchPhase.Stationary : TouchPhase.Moved,
                });
                _prevTouchPos[id] = pos;
                // The first touch also acts as the left mouse button, so code that reads only the
                // pointer works with fingers.
                if (i == 0) { frame.PointerPosition = pos; frame.Buttons[0] = true; }
            }
        }
        // Ids seen last time but absent now have ended, at their last known position. While a
        // mouse button is down _touchIds stays empty, which ends every earlier touch.
        foreach (var id in _prevTouchIds)
        {
            if (_touchIds.Contains(id)) continue;
            var last = _prevTouchPos[id];
            frame.Touches.Add(new Touch { FingerId = id, Position = last, Phase = TouchPhase.Ended });
            _prevTouchPos.Remove(id);
        }
        _prevTouchIds.Clear();
        _prevTouchIds.AddRange(_touchIds);
    }
}
