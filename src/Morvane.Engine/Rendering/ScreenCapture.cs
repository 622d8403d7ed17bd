using StbImageWriteSharp;

namespace Morvane.Engine.Rendering;

/// <summary>Pixels read back from the screen: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed class ScreenCapture
{
    public ScreenCapture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        Width = width; Height = height; Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The colour at a pixel, x from the left and y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Writes the capture as a PNG file (the folder is created if needed; an existing file is replaced).</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        // Written beside the target and moved over it, so a failed write never leaves half a file.
        var tmp = full + ".tmp";
        using (var fs = File.Create(tmp))
            new ImageWriter().WritePng(Rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, fs);
        File.Move(tmp, full, overwrite: true);
    }
}
