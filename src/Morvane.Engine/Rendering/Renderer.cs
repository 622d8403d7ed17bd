/*
 * Turns cameras, sprites, tile grounds, lines, images and text into textured quads in screen
 * pixels and hands them to the render backend. RenderFrame is the per-frame path: it draws the
 * scene, answers pending captures, ends the backend's frame and then sweeps destroyed textures, in
 * that order. DrawScene checks who owns the cached textures and sets the screen height before
 * anything is projected, so the helpers rely on being reached through it. A drawable builds a
 * local-to-screen matrix, takes its handle from GetTexture or GetPage, and mostly ends in EmitRect
 * or EmitPoints. The lists, key array and quad counter are static and reused, so drawing must not
 * be re-entered.
 */
using Morvane.Engine.UI;

namespace Morvane.Engine.Rendering;

/// <summary>
/// Draws a frame of the loaded scenes through the current backend: world sprites through each enabled camera in
/// depth order, then the canvases by sorting order (equal orders in scene order); inside a canvas, depth first in
/// sibling order so later siblings cover earlier ones. Per-frame lists are kept between frames, so a steady
/// scene draws without managed allocation.
/// </summary>
public static partial class Renderer
{
    /// <summary>
    /// An explicit static constructor runs just before the class is first used, so Reset is
    /// registered by the time any state here can exist.
    /// </summary>
    static Renderer() => EngineContext.Register("renderer", StateLifetime.Run, Reset, order: 60);

    public static IRenderBackend? Backend { get; internal set; }

    public static Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Quads sent to the backend in the last frame drawn.</summary>
    public static int QuadsLastFrame { get; private set; }

    /// <summary>
    /// Running count for the draw in progress. DrawScene zeroes it and copies it to QuadsLastFrame
    /// at the end, so readers of the property do not see a half-counted frame.
    /// </summary>
    static int s_quads;

    // ---- textures ----

    sealed class GpuTexture { public TextureHandle Handle; public int Version; public bool Filter; }

    /// <summary>
    /// Handles in here mean something only to s_textureOwner. Code that removes an entry must also
    /// clear the one-entry cache below if it holds the same texture.
    /// </summary>
    static readonly Dictionary<Texture2D, GpuTexture> s_textures = new();
    static readonly List<Texture2D> s_sweep = new();
    static IRenderBackend? s_textureOwner;
    /// <summary>
    /// One-entry cache in front of the dictionary. The two fields are set and cleared together,
    /// because GetTexture dereferences s_lastGpu as soon as s_lastTexture matches.
    /// </summary>
    static Texture2D? s_lastTexture;
    static GpuTexture? s_lastGpu;
    static int s_frames;
    static volatile bool s_sweepSoon;

    /// <summary>A texture was destroyed: its GPU copy is deleted after the next frame drawn.</summary>
    internal static void NoteTextureDestroyed() => s_sweepSoon = true;

    /// <summary>The backend texture for an engine texture, uploaded on first use and again after <see cref="Texture2D.Apply"/>.</summary>
    internal static TextureHandle GetTexture(IRenderBackend b, Texture2D t)
    {
        // A run of sprites on one atlas returns here without a dictionary lookup. Version and
        // filter are compared too, so a changed texture falls through to the update below.
        if (ReferenceEquals(t, s_lastTexture) && s_lastGpu!.Version == t.Version && s_lastGpu.Filter == t.Filter) return s_lastGpu.Handle;
        if (!s_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture { Handle = b.CreateTexture(t.Width, t.Height, t.Pixels, t.Filter), Version = t.Version, Filter = t.Filter };
            s_textures[t] = g;
        }
        else if (g.Version != t.Version)
        {
            // The pixels go into the existing handle, which keeps the size it was created with, so
            // this relies on the texture's width and height staying the same between versions.
            b.UpdateTexture(g.Handle, 0, 0, t.Width, t.Height, t.Pixels);
            g.Version = t.Version;
        }
        if (g.Filter != t.Filter) { b.SetTextureFilter(g.Handle, t.Filter); g.Filter = t.Filter; }
        s_lastTexture = t; s_lastGpu = g;
        return g.Handle;
    }

    internal static TextureHandle GetPage(IRenderBackend b, AtlasPage p)
    {
        // Font pages keep their handle and owner on themselves, outside s_textures, so neither the
        // owner check nor the sweep touches them. A changed backend is noticed here and the whole
        // page is uploaded again.
        var t = p.Texture;
        if (p.Owner != b || !p.Handle.IsValid)
        {
            p.Handle = b.CreateTexture(t.Width, t.Height, t.Pixels, true);
            p.Owner = b;
            p.ClearDirty();
        }
        else if (p.IsDirty)
        {
            // Only the changed rows are sent, with DirtyBottom exclusive. On a page 256 wide, rows
            // 10 to 14 give a height of 4, an offset of 10 * 256 * 4 = 10240 bytes and a length of
            // 4096.
            int top = Math.Max(0, p.DirtyTop), bottom = Math.Min(t.Height, p.DirtyBottom);
            if (bottom > top) b.UpdateTexture(p.Handle, 0, top, t.Width, bottom - top, t.Pixels.AsSpan(top * t.Width * 4, (bottom - top) * t.Width * 4));
            p.ClearDirty();
        }
        return p.Handle;
    }

    static void CheckTextureOwner(IRenderBackend b)
    {
        if (s_textureOwner == b) return;
        // The handles are dropped without being deleted, since the new backend did not create them
        // and its ids could name other textures. Everything uploads again on first use.
        s_textures.Clear();
        s_lastTexture = null; s_lastGpu = null;
        s_textureOwner = b;
    }

    // Textures destroyed since the last sweep give their GPU memory back.
    static void SweepTextures(IRenderBackend b)
    {
        s_sweep.Clear();
        // Keys are gathered first so that the dictionary is not changed while it is being
        // enumerated.
        foreach (var kv in s_textures) if (kv.Key.IsDestroyed) s_sweep.Add(kv.Key);
        foreach (var t in s_sweep)
        {
            b.DeleteTexture(s_textures[t].Handle);
            s_textures.Remove(t);
            // Without this, GetTexture's shortcut could hand out the handle that was just deleted.
            if (ReferenceEquals(t, s_lastTexture)) { s_lastTexture = null; s_lastGpu = null; }
        }
        // Emptied again so that the static list does not keep the destroyed textures from being
        // collected.
        s_sweep.Clear();
    }

    // ---- captures ----

    static readonly List<Action<ScreenCapture?>> s_captures = new();
    static readonly List<Action<ScreenCapture?>> s_captureBatch = new();

    /// <summary>
    /// Reads the next frame drawn, after everything is drawn and before it is shown, and hands it to
    /// <paramref name="done"/> (null when the backend cannot read its surface, as when headless).
    /// </summary>
    public static void RequestCapture(Action<ScreenCapture?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        s_captures.Add(done);
    }

    /// <summary>Draws the current scene now and reads it back without showing it; null when headless.</summary>
    public static ScreenCapture? CaptureScreen()
    {
        var b = Backend;
        if (b is null || b.IsHeadless) return null;
        // DrawScene begins a backend frame and nothing here ends it, so the picture is not
        // presented. The next BeginFrame starts over within the open frame. Callbacks waiting from
        // RequestCapture are left for RenderFrame.
        DrawScene(b);
        var px = b.ReadScreen(out int w, out int h);
        return px is null ? null : new ScreenCapture(w, h, px);
    }

    /// <summary>Draws the current scene and writes it to a PNG file; false when the screen cannot be read.</summary>
    public static bool SaveScreenshot(string path)
    {
        var cap = CaptureScreen();
        if (cap is null) return false;
        cap.SavePng(path);
        return true;
    }

    static void DeliverCaptures(ScreenCapture? cap)
    {
        if (s_captures.Count == 0) return;
        // The requests move to a second list before any callback runs, so a callback may call
        // RequestCapture again: the new request lands in the emptied list and waits for the next
        // frame instead of changing the list being enumerated.
        s_captureBatch.AddRange(s_captures);
        s_captures.Clear();
        foreach (var c in s_captureBatch)
        {
            // An exception is logged per callback, so one that throws does not keep the rest from
            // getting their capture.
            try { c(cap); } catch (Exception e) { EngineLog.Exception(e, null); }
        }
        s_captureBatch.Clear();
    }

    internal static void Reset()
    {
        // Waiting callbacks are dropped without being called. GPU handles are forgotten, not
        // deleted, and the null owner makes the next DrawScene claim the cache afresh.
        s_captures.Clear();
        s_textures.Clear();
        s_textureOwner = null; s_lastTexture = null; s_lastGpu = null;
    }

    // ---- frame ----

    internal static void RenderFrame()
    {
        var b = Backend;
        if (b is null) return;
        if (b.IsHeadless)
        {
            // Headless runs draw nothing, but waiting requests are still answered, with null, so
            // that callers do not wait forever.
            if (s_captures.Count > 0) DeliverCaptures(null);
            return;
        }
        DrawScene(b);
        if (s_captures.Count > 0)
        {
            ScreenCapture? cap = null;
            // The read comes before EndFrame because the backend reads its back buffer, which
            // presenting the frame gives away. A failure is logged and becomes a null capture, so
            // the callbacks and EndFrame still run.
            try { var px = b.ReadScreen(out int w, out int h); if (px is not null) cap = new ScreenCapture(w, h, px); }
            catch (Exception e) { EngineLog.Exception(e, null); }
            DeliverCaptures(cap);
        }
        b.EndFrame();
        // Every 300th frame sweeps even if no destruction was noted. The sweep follows EndFrame,
        // when the frame's batched quads that may use a destroyed texture have already been drawn.
        bool periodic = ++s_frames % 300 == 0;
        if (periodic || s_sweepSoon)
        {
            // Cleared before the sweep, not after: a texture destroyed while the sweep runs sets
            // the flag again and is handled after the next frame.
            s_sweepSoon = false;
            SweepTextures(b);
        }
    }

    static readonly List<Camera> s_cameras = new();
    static readonly List<Canvas> s_canvases = new();
    static SpriteKey[] s_spriteKeys = new SpriteKey[64];
    static int s_screenH;

    static void DrawScene(IRenderBackend b)
    {
        // Must come before any GetTexture call, or a handle made by an earlier backend could be
        // passed to this one.
        CheckTextureOwner(b);
        s_quads = 0;
        s_screenH = b.Height;
        CamerasInDrawOrder(s_cameras);
        var clear = ClearColor;
        // Only the first camera's colour can replace ClearColor for the whole window; later
        // cameras fill just their own rectangle in DrawWorld.
        if (s_cameras.Count > 0 && s_cameras[0].ClearFlags == CameraClearFlags.SolidColor) clear = s_cameras[0].BackgroundColor;
        b.BeginFrame(clear);
        for (int i = 0; i < s_cameras.Count; i++) DrawWorld(b, s_cameras[i], i == 0);
        DrawCanvases(b);
        QuadsLastFrame = s_quads;
    }

    /// <summary>The active cameras in the order they draw: by depth, equal depths in the order they were enabled.</summary>
    internal static void CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        var all = Camera.EnabledList;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            // Stable insertion by depth.
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            // The strict comparison above stops at an equal depth, which keeps ties in enabled
            // order. Depths 1, 0, 1 build up as [1], then [0, 1], and the last one goes in at
            // index 2, behind the first 1.
            into.Insert(at, c);
        }
    }

    // ---- projection ----

    /// <summary>World to screen pixels with the origin at the upper left, for a camera (row vectors; divide by w in perspective).</summary>
    internal static Matrix4x4 WorldToScreenMatrix(Camera cam, int screenH)
    {
        // Maps clip space -1..1 onto the camera's rectangle and turns y over. For a full 800 x 600
        // rectangle, x = -1 gives -400 + 400 = 0 and y = 1 gives -300 + 300 = 0, the upper left.
        // The offsets sit in the fourth row, so they are scaled by w and survive the later
        // division.
        var r = cam.PixelRect;
        var vp = new Matrix4x4(
            r.Width * 0.5f, 0, 0, 0,
            0, -r.Height * 0.5f, 0, 0,
            0, 0, 1, 0,
            r.X + r.Width * 0.5f, screenH - r.Y - r.Height * 0.5f, 0, 1);
        return cam.ViewProjectionMatrix * vp;
    }

    /// <summary>For overlay canvases world units are screen pixels with the origin at the lower left.</summary>
    internal static Matrix4x4 OverlayMatrix(int screenH) => new(
        1, 0, 0, 0,
        0, -1, 0, 0,
        0, 0, 1, 0,
        0, screenH, 0, 1);

    /// <summary>
    /// Points are taken in the local plane z = 0. Only perspective can fail, for a point at or
    /// behind the camera; the emitting callers then drop the whole shape instead of cutting it,
    /// while MayShow takes failure to mean it may be visible.
    /// </summary>
    static bool Project(in Matrix4x4 m, bool persp, float x, float y, out Vector2 p)
    {
        float px = x * m.M11 + y * m.M21 + m.M41;
        float py = x * m.M12 + y * m.M22 + m.M42;
        if (persp)
        {
            float w = x * m.M14 + y * m.M24 + m.M44;
            if (w <= 1e-5f) { p = default; return false; }
            px /= w; py /= w;
        }
        p = new Vector2(px, py);
        return true;
    }

    /// <summary>Draws the local rectangle x0..x1 × y0..y1 (y up) with texture coordinates u0..u1 and v from vTop (at y1) to vBottom (at y0).</summary>
    static void EmitRect(IRenderBackend b, TextureHandle tex, in Matrix4x4 m, bool persp,
        float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, Rgba32 c)
    {
        Quad q;
        // Corners run upper left, lower left, lower right, upper right, and the texture
        // coordinates below follow the same order. The backend's single-call path in DrawQuad
        // tests for exactly this layout, so the order must hold wherever a Quad is filled.
        if (!Project(m, persp, x0, y1, out q.P0) || !Project(m, persp, x0, y0, out q.P1)
            || !Project(m, persp, x1, y0, out q.P2) || !Project(m, persp, x1, y1, out q.P3)) return;
        q.T0 = new Vector2(u0, vTop); q.T1 = new Vector2(u0, vBottom); q.T2 = new Vector2(u1, vBottom); q.T3 = new Vector2(u1, vTop);
        q.Tint = c;
        b.DrawQuad(tex, in q);
        s_quads++;
    }

    static void EmitPoints(IRenderBackend b, TextureHandle tex, in Matrix4x4 m, bool persp,
        Vector2 a, Vector2 ta, Vector2 bb, Vector2 tb, Vector2 cc, Vector2 tc, Vector2 d, Vector2 td, Rgba32 col)
    {
        Quad q;
        if (!Project(m, persp, a.X, a.Y, out q.P0) || !Project(m, persp, bb.X, bb.Y, out q.P1)
            || !Project(m, persp, cc.X, cc.Y, out q.P2) || !Project(m, persp, d.X, d.Y, out q.P3)) return;
        q.T0 = ta; q.T1 = tb; q.T2 = tc; q.T3 = td;
        q.Tint = col;
        b.DrawQuad(tex, in q);
        s_quads++;
    }

    // ---- world ----

    struct SpriteKey : IComparable<SpriteKey>
    {
        public int Order;
        public float Distance;
        public int Index;
        /// <summary>A <see cref="SpriteRenderer"/> or a <see cref="SkeletonAnimation"/>.</summary>
        public Component Drawable;

        // Low orders first; within an order far before near; then in registration order.
        public readonly int CompareTo(SpriteKey o)
        {
            if (Order != o.Order) return Order.CompareTo(o.Order);
            if (Distance != o.Distance) return o.Distance.CompareTo(Distance);
            // Span.Sort is not stable, so this tie-break is what keeps equal sprites from swapping
            // places between frames. Indexes are unique within a camera because skeletons are
            // numbered after all the sprites.
            return Index.CompareTo(o.Index);
        }
    }

    static void DrawWorld(IRenderBackend b, Camera cam, bool first)
    {
        var r = cam.PixelRect;
        bool full = r.X <= 0 && r.Y <= 0 && r.XMax >= b.Width && r.YMax >= s_screenH;
        // Camera rectangles count y from the bottom and clips from the top. On a screen 600 high,
        // a camera over the lower half has YMax = 300, so its clip starts at row 600 - 300 = 300.
        var clip = new PixelRect((int)MathF.Floor(r.X), (int)MathF.Floor(s_screenH - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        if (!full) b.PushClip(clip);
        // BeginFrame has already cleared for the first camera. Later ones paint over what is
        // beneath them, with alpha forced to 1 so that nothing shows through.
        if (!first && cam.ClearFlags == CameraClearFlags.SolidColor)
            b.FillRect(clip.X, clip.Y, clip.Width, clip.Height, Rgba32.From(cam.BackgroundColor.WithAlpha(1)));
        DrawVideos(b, cam, VideoRenderMode.CameraFarPlane, clip);

        var view = WorldToScreenMatrix(cam, s_screenH);
        bool persp = !cam.Orthographic;
        // Grounds draw before the sorted list, so no sorting order can put a sprite or skeleton
        // behind one.
        var grounds = TileGround.EnabledList;
        for (int i = 0; i < grounds.Count; i++)
            if (grounds[i].IsActiveAndEnabled && cam.Sees(grounds[i].GameObject.Layer)) DrawGround(b, grounds[i], cam, grounds[i].Transform.LocalToWorldMatrix * view, persp);

        var list = SpriteRenderer.EnabledList;
        var skeletons = SkeletonAnimation.EnabledList;
        int n = 0;
        int needed = list.Count + skeletons.Count;
        // The sum of both lists is an upper bound, since the loops below only skip entries; that
        // is why they can write without a bounds check of their own.
        if (s_spriteKeys.Length < needed) s_spriteKeys = new SpriteKey[Math.Max(needed, s_spriteKeys.Length * 2)];
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        for (int i = 0; i < list.Count; i++)
        {
            var sr = list[i];
            if (sr.Sprite is null || !sr.IsActiveAndEnabled || sr.Sprite.Texture.IsDestroyed || !cam.Sees(sr.GameObject.Layer)) continue;
            // Distance is measured along the camera's forward axis, not in a straight line, so
            // sprites on one plane facing the camera tie and fall back to Index. The near and far
            // tests use the transform's position, so a sprite is kept or dropped whole.
            float dist = Vector3.Dot(sr.Transform.Position - camPos, fwd);
            if (dist < cam.NearClipPlane || dist > cam.FarClipPlane) continue;
            s_spriteKeys[n++] = new SpriteKey { Order = sr.SortingOrder, Distance = dist, Index = i, Drawable = sr };
        }
        for (int i = 0; i < skeletons.Count; i++)
        {
            var sa = skeletons[i];
            // DrawSkeleton reads the skeleton and its material without null tests, so CanDraw has
            // to be checked before a key is added.
            if (!sa.Instance.CanDraw || !sa.IsActiveAndEnabled || !cam.Sees(sa.GameObject.Layer)) continue;
            float dist = Vector3.Dot(sa.Transform.Position - camPos, fwd);
            if (dist < cam.NearClipPlane || dist > cam.FarClipPlane) continue;
            s_spriteKeys[n++] = new SpriteKey { Order = sa.SortingOrder, Distance = dist, Index = list.Count + i, Drawable = sa };
        }
        var keys = s_spriteKeys.AsSpan(0, n);
        keys.Sort();
        for (int i = 0; i < n; i++)
        {
            var drawable = keys[i].Drawable;
            // The array outlives the frame, so the reference is released to let a destroyed
            // component be collected.
            keys[i].Drawable = null!;
            if (drawable is SpriteRenderer sr) DrawSprite(b, sr, sr.Transform.LocalToWorldMatrix * view, persp);
            else DrawSkeleton(b, (SkeletonAnimation)drawable, clip, view, persp);
        }
        var lines = WorldLines.EnabledList;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].IsActiveAndEnabled && cam.Sees(lines[i].GameObject.Layer)) DrawLines(b, lines[i], lines[i].Transform.LocalToWorldMatrix * view, persp);
        DrawVideos(b, cam, VideoRenderMode.CameraNearPlane, clip);
        if (!full) b.PopClip();
    }

    static void DrawGround(IRenderBackend b, TileGround g, Camera cam, in Matrix4x4 m, bool persp)
    {
        var c = Rgba32.From(g.Color);
        if (c.A == 0 || !g.VisibleCells(cam, out int x0, out int y0, out int x1, out int y1)) return;
        // The ground is centred on its origin and row 0 is at the top. With a height of 4 and
        // cells 1 high, top is 2, row 0 spans 2 down to 1 and row 3 spans -1 down to -2.
        float left = -g.Width * 0.5f, top = g.Height * 0.5f, cw = g.CellWidth, ch = g.CellHeight;
        if (g.Image is { Texture.IsDestroyed: false } image)
        {
            SpriteUv(image, out float u0, out float vTop, out float u1, out float vBottom);
            // One image covers the whole ground and the cells are ignored; the visible range only
            // decided whether to draw at all.
            EmitRect(b, GetTexture(b, image.Texture), m, persp, left, -top, -left, top, u0, vTop, u1, vBottom, c);
            return;
        }
        // Both ends of the visible range are inclusive.
        for (int y = y0; y <= y1; y++)
        {
            float yTop = top - y * ch;
            for (int x = x0; x <= x1; x++)
            {
                if (g.SpriteFor(g.GetCell(x, y)) is not { Texture.IsDestroyed: false } s) continue;
                SpriteUv(s, out float u0, out float vTop, out float u1, out float vBottom);
                float xl = left + x * cw;
                EmitRect(b, GetTexture(b, s.Texture), m, persp, xl, yTop - ch, xl + cw, yTop, u0, vTop, u1, vBottom, c);
            }
        }
    }

    static void DrawLines(IRenderBackend b, WorldLines w, in Matrix4x4 m, bool persp)
    {
        var c = Rgba32.From(w.Color);
        if (c.A == 0) return;
        // The width is applied after projection, so it is in screen pixels and a line keeps its
        // thickness at any zoom, never thinner than half a pixel.
        float half = MathF.Max(w.Width, 0.5f) * 0.5f;
        foreach (var (from, to) in w.Lines)
        {
            if (!Project(m, persp, from.X, from.Y, out var p) || !Project(m, persp, to.X, to.Y, out var q)) continue;
            var d = q - p;
            float len = d.Length();
            if (len < 1e-4f) continue;
            // The line's direction turned by 90 degrees and scaled to half the width. For d = (10,
            // 0) and half = 1 this is (0, 10) * 0.1 = (0, 1). The length test above keeps the
            // division away from zero.
            var n = new Vector2(-d.Y, d.X) * (half / len);
            Quad quad;
            quad.P0 = p + n; quad.P1 = p - n; quad.P2 = q - n; quad.P3 = q + n;
            quad.T0 = quad.T1 = quad.T2 = quad.T3 = new Vector2(0.5f, 0.5f);
            quad.Tint = c;
            b.DrawQuad(b.WhiteTexture, in quad);
            s_quads++;
        }
    }

    static void DrawSprite(IRenderBackend b, SpriteRenderer sr, in Matrix4x4 m, bool persp)
    {
        var s = sr.Sprite!;
        var c = Rgba32.From(sr.Color);
        if (c.A == 0) return;
        var tex = GetTexture(b, s.Texture);
        SpriteUv(s, out float u0, out float vTop, out float u1, out float vBottom);
        // Flipping swaps texture coordinates and leaves the corners alone, so a flipped sprite
        // still fits the backend's single-call path.
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (vTop, vBottom) = (vBottom, vTop);
        var r = sr.LocalBounds;
        EmitRect(b, tex, m, persp, r.XMin, r.YMin, r.XMax, r.YMax, u0, vTop, u1, vBottom, c);
    }

    static void SpriteUv(Sprite s, out float u0, out float vTop, out float u1, out float vBottom)
    {
        // In a texture 256 high, a sprite with Y = 0 and YMax = 64 gets vTop = 192 / 256 = 0.75
        // and vBottom = 1. Unflipped, vTop is the smaller, which the slicing and filling code
        // builds on.
        float w = s.Texture.Width, h = s.Texture.Height;
        var r = s.Rect;
        u0 = r.X / w; u1 = r.XMax / w;
        // Sprite rectangles count rows from the bottom; texture rows go from the top.
        vTop = (h - r.YMax) / h; vBottom = (h - r.Y) / h;
    }

    // ---- canvases ----

    static void DrawCanvases(IRenderBackend b)
    {
        Canvas.CollectInDrawOrder(s_canvases);
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var canvas = s_canvases[i];
            var cam = canvas.EventCamera;
            // A world-space canvas has no projection without a camera. Canvases in other modes
            // fall back to the overlay matrix.
            if (canvas.RenderMode == RenderMode.WorldSpace && cam is null) continue;
            var view = cam is null ? OverlayMatrix(s_screenH) : WorldToScreenMatrix(cam, s_screenH);
            bool persp = cam is not null && !cam.Orthographic;
            DrawNode(b, canvas.Transform, view, persp);
        }
        s_canvases.Clear();
    }

    static void DrawNode(IRenderBackend b, Transform t, in Matrix4x4 view, bool persp)
    {
        var go = t.GameObject;
        // An inactive node ends its whole subtree, whereas a disabled graphic further down skips
        // only itself and its children still draw.
        if (t.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        bool clipped = false;
        Matrix4x4 m = default;
        bool haveM = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Graphic g)
            {
                if (!g.Enabled || g.IsDestroyed || t is not RectTransform) continue;
                if (!haveM) { m = t.LocalToWorldMatrix * view; haveM = true; }
                if (g is Image img) DrawImage(b, img, m, persp);
                else if (g is Text txt) DrawText(b, txt, m, persp);
                else if (g is SkeletonGraphic sg) DrawSkeletonGraphic(b, sg, m, persp);
            }
            else if (comp is RectMask2D mask && mask.Enabled && !mask.IsDestroyed && !clipped && t is RectTransform rt)
            {
                // Components are handled in order, so a mask clips the graphics listed after it on
                // the same object, and all children. The clipped flag allows one push per node,
                // matching the single pop after the children.
                if (!haveM) { m = t.LocalToWorldMatrix * view; haveM = true; }
                b.PushClip(ScreenBounds(rt.Rect, m, persp));
                clipped = true;
            }
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) DrawNode(b, children[i], view, persp);
        if (clipped) b.PopClip();
    }

    static PixelRect ScreenBounds(Rect r, in Matrix4x4 m, bool persp)
    {
        // A corner behind the camera yields an empty rectangle, which hides everything under the
        // mask.
        if (!Project(m, persp, r.XMin, r.YMin, out var a) || !Project(m, persp, r.XMin, r.YMax, out var bb)
            || !Project(m, persp, r.XMax, r.YMax, out var c) || !Project(m, persp, r.XMax, r.YMin, out var d))
            return new PixelRect(0, 0, 0, 0);
        float x0 = MathF.Min(MathF.Min(a.X, bb.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, bb.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, bb.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, bb.Y), MathF.Max(c.Y, d.Y));
        // Edges are rounded, not the size, so rectangles that share an edge meet on the same
        // pixel: 10.4 to 20.6 becomes 10 to 21, a width of 11. A rotated mask clips to the upright
        // box around it.
        int ix = (int)MathF.Round(x0), iy = (int)MathF.Round(y0);
        return new PixelRect(ix, iy, Math.Max(0, (int)MathF.Round(x1) - ix), Math.Max(0, (int)MathF.Round(y1) - iy));
    }

    // ---- images ----

    static void DrawImage(IRenderBackend b, Image img, in Matrix4x4 m, bool persp)
    {
        var c = Rgba32.From(img.EffectiveColor);
        if (c.A == 0) return;
        // A destroyed sprite or texture counts as no sprite, and the image draws as a plain
        // rectangle in its colour.
        var sprite = img.Sprite is { IsDestroyed: false } sp && !sp.Texture.IsDestroyed ? sp : null;
        TextureHandle tex;
        float u0 = 0, vTop = 0, u1 = 1, vBottom = 1;
        if (sprite is null) tex = b.WhiteTexture;
        else { tex = GetTexture(b, sprite.Texture); SpriteUv(sprite, out u0, out vTop, out u1, out vBottom); }
        var r = img.DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        switch (img.Type)
        {
            // Without a sprite or a border, these types fall to the default case and draw as one
            // stretched rectangle.
            case ImageType.Sliced or ImageType.Tiled when sprite is not null && sprite.Border != Vector4.Zero:
                DrawSliced(b, tex, m, persp, r, sprite, u0, vTop, u1, vBottom, c);
                break;
            case ImageType.Filled:
                DrawFilled(b, img, tex, m, persp, r, u0, vTop, u1, vBottom, c);
                break;
            default:
                EmitRect(b, tex, m, persp, r.XMin, r.YMin, r.XMax, r.YMax, u0, vTop, u1, vBottom, c);
                break;
        }
    }

    static void DrawSliced(IRenderBackend b, TextureHandle tex, in Matrix4x4 m, bool persp, Rect r, Sprite s,
        float u0, float vTop, float u1, float vBottom, Rgba32 c)
    {
        float ps = Image.PixelScale(s);
        var border = s.Border;
        float l = border.X * ps, bo = border.Y * ps, rr = border.Z * ps, t = border.W * ps;
        // Borders wider than the rectangle shrink together.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        // With bottom 30 and top 10 in a height of 20, k is 0.5 and they become 15 and 5, leaving
        // a middle row of zero height that the loop skips.
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rr, r.XMax };
        // Texture cuts use the unscaled border, so shrunken borders still show their full artwork,
        // only smaller.
        Span<float> us = stackalloc float[] { u0, u0 + border.X / tw, u1 - border.Z / tw, u1 };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        Span<float> vs = stackalloc float[] { vBottom, vBottom - border.Y / th, vTop + border.W / th, vTop };
        for (int iy = 0; iy < 3; iy++)
        {
            if (ys[iy + 1] - ys[iy] <= 0) continue;
            for (int ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] - xs[ix] <= 0) continue;
                EmitRect(b, tex, m, persp, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy + 1], us[ix + 1], vs[iy], c);
            }
        }
    }

    static void DrawFilled(IRenderBackend b, Image img, TextureHandle tex, in Matrix4x4 m, bool persp, Rect r,
        float u0, float vTop, float u1, float vBottom, Rgba32 c)
    {
        float a = img.FillAmount;
        if (a <= 0) return;
        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                // The texture range is cut by the same fraction as the rectangle, so the picture
                // is uncovered, not squeezed. A quarter of a 100-wide image from origin 1 keeps
                // the right 25 units and, for u 0..1, starts at u = 0.75.
                if (img.FillOrigin == 1) { x0 = x1 - r.Width * a; u0 = u1 - (u1 - u0) * a; }
                else { x1 = x0 + r.Width * a; u1 = u0 + (u1 - u0) * a; }
                EmitRect(b, tex, m, persp, x0, y0, x1, y1, u0, vTop, u1, vBottom, c);
                return;
            case FillMethod.Vertical:
                if (img.FillOrigin == 1) { y0 = y1 - r.Height * a; vBottom = vTop + (vBottom - vTop) * a; }
                else { y1 = y0 + r.Height * a; vTop = vBottom + (vTop - vBottom) * a; }
                EmitRect(b, tex, m, persp, x0, y0, x1, y1, u0, vTop, u1, vBottom, c);
                return;
            default:
                DrawRadial(b, img, tex, m, persp, r, u0, vTop, u1, vBottom, c);
                return;
        }
    }

    // Radial fill as up to eight triangles, one per 45° octant: inside an octant the rectangle's edge is straight.
    static void DrawRadial(IRenderBackend b, Image img, TextureHandle tex, in Matrix4x4 m, bool persp, Rect r,
        float u0, float vTop, float u1, float vBottom, Rgba32 c)
    {
        // Angles run counterclockwise with y up, so origins 0 to 3 start at the bottom, right, top
        // and left.
        float start = (img.FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = img.FillClockwise ? -1f : 1f;
        float sweep = img.FillAmount * 360f;
        var center = new Vector2(0, 0);
        // A fill of 0.3 sweeps 108 degrees in steps of 45, 45 and 18: three triangles. The small
        // tolerance stops rounding from adding a sliver at the end.
        for (float done = 0; done < sweep - 1e-3f;)
        {
            // The next octant boundary from the start direction (start is on a boundary: a multiple of 90°).
            float step = MathF.Min(45f - done % 45f, sweep - done);
            var p = SquarePoint((start + dir * done) * MathX.Deg2Rad);
            var q = SquarePoint((start + dir * (done + step)) * MathX.Deg2Rad);
            done += step;
            Vector2 L(Vector2 s) => new(r.Center.X + s.X * r.Width * 0.5f, r.Center.Y + s.Y * r.Height * 0.5f);
            Vector2 T(Vector2 s) => new(u0 + (s.X + 1) * 0.5f * (u1 - u0), vBottom + (s.Y + 1) * 0.5f * (vTop - vBottom));
            // The centre is passed twice, which folds the quad into a triangle. Fill direction
            // reverses its winding; both show in the Raylib backend because BeginFrame turns
            // culling off.
            EmitPoints(b, tex, m, persp, L(center), T(center), L(center), T(center), L(p), T(p), L(q), T(q), c);
        }
    }

    static Vector2 SquarePoint(float rad)
    {
        // Pushes the point on the unit circle out to the edge of the -1..1 square: 45 degrees
        // gives (1, 1) and 30 degrees about (1, 0.577). Sine and cosine are never both zero, so k
        // is finite; the clamp removes rounding overshoot.
        float x = MathF.Cos(rad), y = MathF.Sin(rad);
        float k = 1f / MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(Math.Clamp(x * k, -1, 1), Math.Clamp(y * k, -1, 1));
    }

    // ---- text ----

    internal struct GlyphQuad
    {
        public AtlasPage Page;
        public float X0, Y0, X1, Y1, U0, V0, U1, V1;
        public Color Color;
        public bool HasColor;
    }

    static void DrawText(IRenderBackend b, Text text, in Matrix4x4 m, bool persp)
    {
        var baseColor = text.EffectiveColor;
        if (baseColor.A <= 0 || text.Value.Length == 0) return;
        var font = text.ResolvedFont;
        if (font is null) return;
        // Must run before the version test and the glyph list are read below, as both depend on
        // the current layout.
        text.EnsureLayout();

        // Rasterise at the size the text has on screen, so glyphs stay crisp under canvas scaling.
        var rect = text.RectTransform.Rect;
        Project(m, persp, rect.Center.X, rect.Center.Y, out var pc);
        Project(m, persp, rect.Center.X, rect.Center.Y + 1, out var pu);
        float pixelsPerUnit = Vector2.Distance(pc, pu);
        // Written as a negated comparison so that NaN is rejected too. If both projections failed,
        // both points are zero and the text is skipped here.
        if (!(pixelsPerUnit > 0.01f)) return;
        int size = text.Size;
        // A size of 20 at 1.5 pixels per unit rasterises at 30. Beyond 400 the glyphs are
        // stretched by the matrix instead.
        int raster = Math.Clamp((int)MathF.Round(size * pixelsPerUnit), 1, 400);

        // The quads are in the text's local units, so moving it or changing its colour through the
        // tint reuses them; a new layout, raster size or font rebuilds them.
        if (text._gqVersion != text.LayoutVersion || text._gqSize != raster || !ReferenceEquals(text._gqFont, font))
            BuildGlyphQuads(text, font, raster);

        var stateTint = text.StateTint;
        var plain = Rgba32.From(baseColor);
        var quads = text._gq;
        for (int i = 0; i < text._gqCount; i++)
        {
            ref var g = ref quads[i];
            // Asked for per glyph, since one text may span several pages, and after the rebuild,
            // so that rows marked dirty by then are uploaded before use.
            var tex = GetPage(b, g.Page);
            // A glyph with its own colour keeps it, but still fades with the text's alpha and
            // takes the state tint.
            var c = g.HasColor ? Rgba32.From(new Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A * text.Color.A) * stateTint) : plain;
            EmitRect(b, tex, m, persp, g.X0, g.Y0, g.X1, g.Y1, g.U0, g.V0, g.U1, g.V1, c);
        }
    }

    static void BuildGlyphQuads(Text text, Font font, int raster)
    {
        var glyphs = text._glyphs;
        if (text._gq.Length < glyphs.Count) text._gq = new GlyphQuad[Math.Max(glyphs.Count, text._gq.Length * 2)];
        // Turns raster pixels back into text units: for size 20 rasterised at 30, k is 0.667 and
        // an offset of 15 pixels becomes 10 units.
        float k = text.Size / (float)raster;
        int n = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!font.TryGetGlyphImage(g.Codepoint, raster, out var img) || img.Page is null) continue;
            text._gq[n++] = new GlyphQuad
            {
                Page = img.Page,
                X0 = g.X + img.X0 * k, X1 = g.X + img.X1 * k, Y0 = g.Baseline + img.Y0 * k, Y1 = g.Baseline + img.Y1 * k,
                U0 = img.U0, V0 = img.V0, U1 = img.U1, V1 = img.V1,
                Color = g.Color, HasColor = g.HasColor,
            };
        }
        // Glyphs without an image were skipped, so the count can be below the glyph total; entries
        // past it are left over and must not be drawn.
        text._gqCount = n;
        text._gqVersion = text.LayoutVersion;
        text._gqSize = raster;
        text._gqFont = font;
    }
}
