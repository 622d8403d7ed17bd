using StbImageWriteSharp;

namespace Vantoro.Pack.Media;

/// <summary>PNG and JPEG encoding with stb_image_write: managed code with no clock or machine data in the output.</summary>
internal static class ImageFiles
{
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(int width, int height, byte[] rgb, int quality = 85)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }
}
