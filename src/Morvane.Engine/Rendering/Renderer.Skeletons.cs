namespace Morvane.Engine.Rendering;

// Skeletons: each draws as one batch of quads per run of slots on one atlas texture (one batch in all for a
// skeleton on one atlas), with the effect its material and property block give.
public static partial class Renderer
{
    static Quad[] s_skeletonQuads = new Quad[64];

    /// <summary>How far beyond the last pose's bounds a skeleton may have moved since and still be drawn (a fraction of its size).</summary>
    const float CullMargin = 0.25f;

    static void DrawSkeleton(IRenderBackend b, SkeletonAnimation sa, PixelRect clip, in Matrix4x4 view, bool persp)
    {
        var inst = sa.Instance;
        float ppu = inst.Skeleton!.Data.PixelsPerUnit;
        float k = ppu > 0 ? 1f / ppu : 0.01f;
        var m = Matrix4x4.CreateScale(k, k, 1) * sa.Transform.LocalToWorldMatrix * view;
        if (!MayShow(inst.Bounds, m, persp, clip) || !inst.EnsurePosed(sa)) return;
        var material = sa.SharedMaterial!;
        EmitSkeleton(b, inst, m, persp, Color.White, material.EffectWith(inst.Block));
    }

    static void DrawSkeletonGraphic(IRenderBackend b, SkeletonGraphic sg, in Matrix4x4 rectToScreen, bool persp)
    {
        var inst = sg.Instance;
        if (!inst.CanDraw) return;
        var tint = sg.EffectiveColor;
        if (tint.A <= 0) return;
        float k = sg.PixelScale;
        var m = Matrix4x4.CreateScale(k, k, 1) * rectToScreen;
        if (!MayShow(inst.Bounds, m, persp, new PixelRect(0, 0, b.Width, s_screenH)) || !inst.EnsurePosed(sg)) return;
        EmitSkeleton(b, inst, m, persp, tint, sg.Material!.EffectWith(inst.Block));
    }

    /// <summary>Whether the bounds (skeleton pixels), widened by the margin, may fall inside the screen rectangle.</summary>
    static bool MayShow(Rect bounds, in Matrix4x4 m, bool persp, PixelRect clip)
    {
        float mx = bounds.Width * CullMargin + 4, my = bounds.Height * CullMargin + 4;
        float x0 = bounds.XMin - mx, x1 = bounds.XMax + mx, y0 = bounds.YMin - my, y1 = bounds.YMax + my;
        // A corner at or behind a perspective camera: the projection says nothing, so draw.
        if (!Project(m, persp, x0, y0, out var a) || !Project(m, persp, x1, y0, out var c)
            || !Project(m, persp, x0, y1, out var d) || !Project(m, persp, x1, y1, out var e)) return true;
        float sx0 = MathF.Min(MathF.Min(a.X, c.X), MathF.Min(d.X, e.X)), sx1 = MathF.Max(MathF.Max(a.X, c.X), MathF.Max(d.X, e.X));
        float sy0 = MathF.Min(MathF.Min(a.Y, c.Y), MathF.Min(d.Y, e.Y)), sy1 = MathF.Max(MathF.Max(a.Y, c.Y), MathF.Max(d.Y, e.Y));
        return sx1 >= clip.X && sx0 <= clip.X + clip.Width && sy1 >= clip.Y && sy0 <= clip.Y + clip.Height;
    }

    static void EmitSkeleton(IRenderBackend b, SkeletonInstance inst, in Matrix4x4 m, bool persp, Color extra, in QuadEffect effect)
    {
        var sk = inst.Skeleton!;
        var order = sk.DrawOrder;
        var corners = inst.Corners;
        if (s_skeletonQuads.Length < order.Count) s_skeletonQuads = new Quad[Math.Max(order.Count, s_skeletonQuads.Length * 2)];
        var quads = s_skeletonQuads;
        Texture2D? batchTexture = null;
        TextureHandle handle = default;
        int n = 0;
        for (int i = 0; i < order.Count; i++)
        {
            if (!inst.IsShown(i)) continue;
            var slot = order[i];
            var region = slot.Attachment?.Region;
            if (region is null || region.Texture.IsDestroyed) continue;
            var tint = SkeletonInstance.Tint(sk, slot, extra);
            if (tint.A == 0) continue;
            Quad q;
            int c = i * 4;
            if (!Project(m, persp, corners[c].X, corners[c].Y, out q.P0) || !Project(m, persp, corners[c + 1].X, corners[c + 1].Y, out q.P1)
                || !Project(m, persp, corners[c + 2].X, corners[c + 2].Y, out q.P2) || !Project(m, persp, corners[c + 3].X, corners[c + 3].Y, out q.P3))
                continue;
            if (!ReferenceEquals(region.Texture, batchTexture))
            {
                if (n > 0) Flush(b, handle, n, effect);
                n = 0;
                batchTexture = region.Texture;
                handle = GetTexture(b, batchTexture);
            }
            SpriteUv(region, out float u0, out float vTop, out float u1, out float vBottom);
            q.T0 = new Vector2(u0, vTop); q.T1 = new Vector2(u0, vBottom); q.T2 = new Vector2(u1, vBottom); q.T3 = new Vector2(u1, vTop);
            q.Tint = tint;
            quads[n++] = q;
        }
        if (n > 0) Flush(b, handle, n, effect);
    }

    static void Flush(IRenderBackend b, TextureHandle texture, int count, in QuadEffect effect)
    {
        b.DrawQuads(texture, s_skeletonQuads.AsSpan(0, count), effect);
        s_quads += count;
    }
}
