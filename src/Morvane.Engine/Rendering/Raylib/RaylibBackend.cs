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
    bool _open;
    bool _inFrame;
    RL.Shader _quadShader;
    bool _quadShaderLoaded;
    int _locIsGray = -1, _locGrayScale = -1, _locPremultiply = -1;
    bool _quadMode;
    QuadEffect _quadEffect;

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
        LoadQuadShader();
    }

    // Batches of DrawQuads: the tint multiplies the texel, grey mode mixes towards the luminance, and the output is
    // premultiplied when the blend is (the blend state then adds it over one minus alpha of the destination).
    const string QuadVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string QuadFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _IsGray;
        uniform float _GrayScale;
        uniform float _Premultiply;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (_IsGray > 0.5)
            {
                float luminance = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = mix(c.rgb, vec3(luminance), clamp(_GrayScale, 0.0, 1.0));
            }
            finalColor = _Premultiply > 0.5 ? vec4(c.rgb * c.a, c.a) : c;
        }
        """;

    void LoadQuadShader()
    {
        _quadShader = RL.Raylib.LoadShaderFromMemory(QuadVertexShader, QuadFragmentShader);
        // A driver that refuses the program leaves Raylib's default one: quads still draw, without grey mode.
        _quadShaderLoaded = _quadShader.Id != 0 && _quadShader.Id != RL.Rlgl.GetShaderIdDefault();
        if (!_quadShaderLoaded)
        {
            EngineLog.Warning("RaylibBackend: the quad shader did not compile; skeletons draw without grey mode.");
            return;
        }
        _locIsGray = RL.Raylib.GetShaderLocation(_quadShader, "_IsGray");
        _locGrayScale = RL.Raylib.GetShaderLocation(_quadShader, "_GrayScale");
        _locPremultiply = RL.Raylib.GetShaderLocation(_quadShader, "_Premultiply");
    }

    public void Resize(int width, int height, bool fullScreen)
    {
        if (!_open) return;
        if (RL.Raylib.IsWindowFullscreen() != fullScreen) RL.Raylib.ToggleFullscreen();
        if (!fullScreen) RL.Raylib.SetWindowSize(width, height);
    }

    public void BeginFrame(Color clear)
    {
        LeaveQuadMode();
        if (_inFrame) RL.Rlgl.DrawRenderBatchActive();
        _inFrame = true;
        _clips.Clear();
        RL.Raylib.BeginDrawing();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.ClearBackground(new RL.Color(clear.R8, clear.G8, clear.B8, (byte)255));
    }

    public void EndFrame()
    {
        LeaveQuadMode();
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
        LeaveQuadMode();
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
        Emit(texture, new ReadOnlySpan<Quad>(in q));
    }

    /// <summary>Quads of one texture into Raylib's batch with whatever program and blend are current.</summary>
    static void Emit(TextureHandle texture, ReadOnlySpan<Quad> quads)
    {
        RL.Rlgl.SetTexture((uint)texture.Id);
        RL.Rlgl.Begin(7 /* quads */);
        RL.Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
            RL.Rlgl.TexCoord2f(q.T0.X, q.T0.Y); RL.Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            RL.Rlgl.TexCoord2f(q.T1.X, q.T1.Y); RL.Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            RL.Rlgl.TexCoord2f(q.T2.X, q.T2.Y); RL.Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            RL.Rlgl.TexCoord2f(q.T3.X, q.T3.Y); RL.Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    public void DrawQuads(TextureHandle texture, ReadOnlySpan<Quad> quads, in QuadEffect effect)
    {
        if (quads.IsEmpty) return;
        EnterQuadMode(effect);
        Emit(texture, quads);
    }

    // Batches of one effect in a row share the program, its uniforms and the blend, so they go to the GPU together;
    // the mode ends with the first other kind of drawing (and with the frame).
    void EnterQuadMode(in QuadEffect effect)
    {
        if (_quadMode && _quadEffect == effect) return;
        bool premultiplied = effect.Blend == QuadBlend.PremultipliedAlpha;
        if (_quadShaderLoaded)
        {
            // Entering the program flushes what was batched before it; within the mode, quads batched with the old
            // uniforms must be drawn before the new ones are set.
            if (_quadMode) RL.Rlgl.DrawRenderBatchActive();
            else RL.Raylib.BeginShaderMode(_quadShader);
            SetUniform(_locIsGray, effect.IsGray ? 1f : 0f);
            SetUniform(_locGrayScale, effect.GrayScale);
            SetUniform(_locPremultiply, premultiplied ? 1f : 0f);
        }
        // Without the program nothing premultiplies, so the usual blend is the right one. A change of blend flushes.
        RL.Raylib.BeginBlendMode(premultiplied && _quadShaderLoaded ? RL.BlendMode.AlphaPremultiply : RL.BlendMode.Alpha);
        _quadMode = true;
        _quadEffect = effect;
    }

    void LeaveQuadMode()
    {
        if (!_quadMode) return;
        _quadMode = false;
        RL.Raylib.EndBlendMode();
        if (_quadShaderLoaded) RL.Raylib.EndShaderMode();
    }

    void SetUniform(int location, float value)
    {
        if (location >= 0) RL.Raylib.SetShaderValue(_quadShader, location, &value, RL.ShaderUniformDataType.Float);
    }

    public void FillRect(float x, float y, float width, float height, Rgba32 c)
    {
        LeaveQuadMode();
        RL.Raylib.DrawRectangleRec(new RL.Rectangle(x, y, width, height), new RL.Color(c.R, c.G, c.B, c.A));
    }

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
        LeaveQuadMode();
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

    /// <summary>Raylib's default font (Latin only, 10 pixels high), read back from its texture.</summary>
    public BitmapFontData? ReadBuiltinFont()
    {
        if (!_open) return null;
        try
        {
            var font = RL.Raylib.GetFontDefault();
            if (font.Texture.Id == 0 || font.GlyphCount == 0) return null;
            var glyphs = new BitmapGlyph[font.GlyphCount];
            for (int i = 0; i < glyphs.Length; i++)
            {
                var r = font.Recs[i];
                var g = font.Glyphs[i];
                glyphs[i] = new BitmapGlyph(g.Value, r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? r.Width : g.AdvanceX);
            }
            var img = RL.Raylib.LoadImageFromTexture(font.Texture);
            try
            {
                int w = img.Width, h = img.Height;
                var alpha = new byte[w * h];
                var colors = RL.Raylib.LoadImageColors(img);
                for (int i = 0; i < alpha.Length; i++) alpha[i] = colors[i].A;
                RL.Raylib.UnloadImageColors(colors);
                return new BitmapFontData { BaseSize = font.BaseSize > 0 ? font.BaseSize : 10, Width = w, Height = h, Alpha = alpha, Glyphs = glyphs };
            }
            finally { RL.Raylib.UnloadImage(img); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public void Dispose()
    {
        if (!_open) return;
        LeaveQuadMode();
        _open = false;
        s_windowOpen = false;
        if (_quadShaderLoaded) RL.Raylib.UnloadShader(_quadShader);
        _quadShaderLoaded = false;
        RL.Raylib.CloseWindow();
    }
}
