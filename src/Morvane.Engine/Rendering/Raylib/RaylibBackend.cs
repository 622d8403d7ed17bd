using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Morvane.Engine.Rendering;

/// <summary>
/// A real window drawn through Raylib. Vertical sync is off: the engine host paces frames by the target frame rate.
/// Only one can be open per process (a limit of Raylib).
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    static bool s_windowOpen;

    readonly Stack<PixelRect> _clips = new();
    readonly List<int> _prevTouchIds = new(), _touchIds = new();
    readonly Dictionary<int, Vector2> _prevTouchPos = new();
    bool _open;
    bool _inFrame;

    /// <summary>True while some backend holds the process's window.</summary>
    public static bool IsWindowOpen => s_windowOpen;

    public bool IsHeadless => false;
    public int Width => _open ? RL.Raylib.GetScreenWidth() : 0;
    public int Height => _open ? RL.Raylib.GetScreenHeight() : 0;
    public bool CloseRequested => _open && RL.Raylib.WindowShouldClose();
    public TextureHandle WhiteTexture { get; private set; }

    public void Open(int width, int height, string title)
    {
        if (_open) return;
        if (s_windowOpen) throw new InvalidOperationException("Only one window can be open in a process.");
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        RL.Raylib.InitWindow(width, height, title);
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(0);
        s_windowOpen = _open = true;
        WhiteTexture = new TextureHandle((int)RL.Rlgl.GetTextureIdDefault(), 1, 1);
    }

    public void Resize(int width, int height, bool fullScreen)
    {
        if (!_open) return;
        if (RL.Raylib.IsWindowFullscreen() != fullScreen) RL.Raylib.ToggleFullscreen();
        if (!fullScreen) RL.Raylib.SetWindowSize(width, height);
    }

    public void BeginFrame(Color clear)
    {
        if (_inFrame) RL.Rlgl.DrawRenderBatchActive();
        _inFrame = true;
        _clips.Clear();
        RL.Raylib.BeginDrawing();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.ClearBackground(new RL.Color(clear.R8, clear.G8, clear.B8, (byte)255));
    }

    public void EndFrame()
    {
        if (_clips.Count > 0) { _clips.Clear(); RL.Raylib.EndScissorMode(); }
        _inFrame = false;
        RL.Raylib.EndDrawing();
    }

    static RL.Texture2D Tex(TextureHandle t) => new()
    {
        Id = (uint)t.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool filter)
    {
        uint id;
        if (rgba.IsEmpty)
        {
            var zero = new byte[width * height * 4];
            fixed (byte* p = zero) id = RL.Rlgl.LoadTexture(p, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        }
        else
        {
            if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the texture size.", nameof(rgba));
            fixed (byte* p = rgba) id = RL.Rlgl.LoadTexture(p, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        }
        var h = new TextureHandle((int)id, width, height);
        if (id == 0) return h;
        SetTextureFilter(h, filter);
        // Nothing draws a texture repeated; clamping keeps filtering at a sprite on the atlas edge from pulling in
        // the opposite edge's pixels.
        RL.Raylib.SetTextureWrap(Tex(h), RL.TextureWrap.Clamp);
        return h;
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!texture.IsValid || width <= 0 || height <= 0) return;
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the rectangle.", nameof(rgba));
        // Pending quads may use the old contents.
        RL.Rlgl.DrawRenderBatchActive();
        fixed (byte* p = rgba) RL.Rlgl.UpdateTexture((uint)texture.Id, x, y, width, height, RL.PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void SetTextureFilter(TextureHandle texture, bool filter) =>
        RL.Raylib.SetTextureFilter(Tex(texture), filter ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);

    public void DeleteTexture(TextureHandle texture)
    {
        if (!texture.IsValid || !_open) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.UnloadTexture((uint)texture.Id);
    }

    public void DrawQuad(TextureHandle texture, in Quad q)
    {
        // Axis-aligned and unflipped is by far the common case: one native call.
        if (q.P0.X == q.P1.X && q.P2.X == q.P3.X && q.P0.Y == q.P3.Y && q.P1.Y == q.P2.Y
            && q.P0.X < q.P3.X && q.P0.Y < q.P1.Y
            && q.T0.X == q.T1.X && q.T2.X == q.T3.X && q.T0.Y == q.T3.Y && q.T1.Y == q.T2.Y)
        {
            float tw = texture.Width, th = texture.Height;
            var src = new RL.Rectangle(q.T0.X * tw, q.T0.Y * th, (q.T3.X - q.T0.X) * tw, (q.T1.Y - q.T0.Y) * th);
            var dst = new RL.Rectangle(q.P0.X, q.P0.Y, q.P3.X - q.P0.X, q.P1.Y - q.P0.Y);
            RL.Raylib.DrawTexturePro(Tex(texture), src, dst, Vector2.Zero, 0f, new RL.Color(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A));
            return;
        }
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture((uint)texture.Id);
        RL.Rlgl.Begin(7 /* quads */);
        RL.Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
        RL.Rlgl.Normal3f(0, 0, 1);
        RL.Rlgl.TexCoord2f(q.T0.X, q.T0.Y); RL.Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        RL.Rlgl.TexCoord2f(q.T1.X, q.T1.Y); RL.Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        RL.Rlgl.TexCoord2f(q.T2.X, q.T2.Y); RL.Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        RL.Rlgl.TexCoord2f(q.T3.X, q.T3.Y); RL.Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    public void FillRect(float x, float y, float width, float height, Rgba32 c) =>
        RL.Raylib.DrawRectangleRec(new RL.Rectangle(x, y, width, height), new RL.Color(c.R, c.G, c.B, c.A));

    public void PushClip(PixelRect rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else RL.Raylib.EndScissorMode();
    }

    static void Apply(PixelRect r) => RL.Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));

    public byte[]? ReadScreen(out int width, out int height)
    {
        width = height = 0;
        if (!_open) return null;
        RL.Rlgl.DrawRenderBatchActive();
        // The render size follows window resizes (rlgl's framebuffer size keeps the size the window opened with)
        // and is larger than the logical screen on high-density displays.
        width = RL.Raylib.GetRenderWidth();
        height = RL.Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) { width = Width; height = Height; }
        // Reads the back buffer (rows already flipped to top-first, alpha forced opaque).
        byte* px = RL.Rlgl.ReadScreenPixels(width, height);
        if (px is null) return null;
        try
        {
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(px, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { RL.Raylib.MemFree(px); }
    }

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
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        if (!_open) return;
        float h = Height;
        var m = RL.Raylib.GetMousePosition();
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
        for (int c = RL.Raylib.GetCharPressed(); c > 0; c = RL.Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) frame.Typed.Append(new System.Text.Rune(c).ToString());

        PollTouches(frame, h);
    }

    // Desktop Raylib reports the pressed mouse as a touch too; real touches only count while no mouse button is down.
    void PollTouches(InputFrame frame, float h)
    {
        int count = RL.Raylib.GetTouchPointCount();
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
                if (i == 0) { frame.PointerPosition = pos; frame.Buttons[0] = true; }
            }
        }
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

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        s_windowOpen = false;
        RL.Raylib.CloseWindow();
    }
}
