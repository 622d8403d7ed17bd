namespace Morvane.Engine.Rendering;

// Videos on a camera's planes: a far-plane picture is drawn before anything the camera shows, a near-plane one
// after it, both fitted to the camera's rectangle by the player's aspect rule and centred in it.
public static partial class Renderer
{
    static void DrawVideos(IRenderBackend b, Camera cam, VideoRenderMode plane, PixelRect rect)
    {
        var players = VideoPlayer.EnabledList;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.RenderMode != plane || !ReferenceEquals(p.TargetCamera, cam) || !p.IsActiveAndEnabled) continue;
            if (p.ShownPicture is not { IsDestroyed: false } tex) continue;
            var (x, y, w, h) = VideoPlacement(p.AspectRatio, tex.Width, tex.Height, rect);
            Quad q;
            q.P0 = new Vector2(x, y); q.P1 = new Vector2(x, y + h); q.P2 = new Vector2(x + w, y + h); q.P3 = new Vector2(x + w, y);
            q.T0 = new Vector2(0, 0); q.T1 = new Vector2(0, 1); q.T2 = new Vector2(1, 1); q.T3 = new Vector2(1, 0);
            q.Tint = Rgba32.White;
            b.DrawQuad(GetTexture(b, tex), in q);
            s_quads++;
        }
    }

    /// <summary>Where a picture of <paramref name="w"/> × <paramref name="h"/> pixels lands in a camera's rectangle (screen pixels, rows from the top).</summary>
    internal static (float X, float Y, float W, float H) VideoPlacement(VideoAspectRatio fit, int w, int h, PixelRect rect)
    {
        float cw = rect.Width, ch = rect.Height;
        float sx = cw / Math.Max(1, w), sy = ch / Math.Max(1, h);
        var (dw, dh) = fit switch
        {
            VideoAspectRatio.FitVertically => (w * sy, ch),
            VideoAspectRatio.FitHorizontally => (cw, h * sx),
            VideoAspectRatio.FitInside => (w * Math.Min(sx, sy), h * Math.Min(sx, sy)),
            VideoAspectRatio.FitOutside => (w * Math.Max(sx, sy), h * Math.Max(sx, sy)),
            _ => (cw, ch),
        };
        return (rect.X + (cw - dw) * 0.5f, rect.Y + (ch - dh) * 0.5f, dw, dh);
    }
}
