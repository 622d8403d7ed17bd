using Morvane.Engine;
using StbImageWriteSharp;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>What the start-up sequence needs in a desktop package folder before the scripts can start.</summary>
public static class StartupFiles
{
    /// <summary>
    /// Below <paramref name="dataDir"/>/StreamingAssets: a config.t that selects the local configuration (its switch
    /// date is far off), the start-up screen's logo and the bundle manifest "res".
    /// </summary>
    public static void WriteDesktop(string dataDir, byte[]? manifest = null)
    {
        var folder = Path.Combine(dataDir, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(folder, "res"));
        File.WriteAllText(Path.Combine(folder, "config.t"), "http://127.0.0.1:9/config\n2099,1,1\n127.0.0.1\n8091\nhttp://127.0.0.1:9\n\n");
        File.WriteAllBytes(Path.Combine(folder, "res", AssetBundleManifest.BundleName), manifest ?? new AssetBundleManifestBuilder().Build());
        new AssetBundleBuilder("dongtai/loadingscene/logo.bundle")
            .AddTexture("logo", Png(16, 8), new SpriteDefinition("logo", new Rect(0, 0, 16, 8)))
            .BuildToFile(Path.Combine(folder, "res", "dongtai", "loadingscene", "logo.bundle"));
    }

    /// <summary>A PNG of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public static byte[] Png(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 13 + 7);
        var ms = new MemoryStream();
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
