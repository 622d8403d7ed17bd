using System.Text;
using Morvane.Engine;
using StbImageWriteSharp;

namespace Bench.Shared;

/// <summary>
/// Writes the benchmark bundles: each holds <see cref="TexturesPerBundle"/> noise textures (PNG, which does not
/// compress them away) named "tex0"… and a text asset "text". Every payload is also written on its own, so a direct
/// read-and-decode path can be timed against the same bytes.
/// </summary>
public static class NoiseBundles
{
    public const int TexturesPerBundle = 4, TextureSize = 128, TextBytes = 20_000;

    /// <param name="Manifest">The manifest bundle ("res") listing every bundle written.</param>
    public sealed record Result(string[] Bundles, string[] Payloads, long Bytes, byte[] Manifest);

    /// <param name="bundleDir">Where the bundle files go, each as "b000.bundle"….</param>
    /// <param name="payloadDir">Where the loose payload copies go.</param>
    /// <param name="sprites">The sprites cut from a texture, given its name.</param>
    public static Result Generate(string bundleDir, string payloadDir, int count, Func<string, SpriteDefinition[]> sprites)
    {
        Directory.CreateDirectory(bundleDir);
        Directory.CreateDirectory(payloadDir);
        var rng = new Random(1234);
        var manifest = new AssetBundleManifestBuilder();
        var bundles = new string[count];
        var payloads = new List<string>();
        long total = 0;
        var words = "engine bundle texture sprite font audio template skeleton clip manifest 你好 世界".Split(' ');
        for (int i = 0; i < count; i++)
        {
            var b = new AssetBundleBuilder($"b{i:D3}.bundle");
            for (int t = 0; t < TexturesPerBundle; t++)
            {
                var px = new byte[TextureSize * TextureSize * 4];
                rng.NextBytes(px);
                var ms = new MemoryStream();
                new ImageWriter().WritePng(px, TextureSize, TextureSize, ColorComponents.RedGreenBlueAlpha, ms);
                var png = ms.ToArray();
                b.AddTexture($"tex{t}", png, sprites($"tex{t}"));
                var p = Path.Combine(payloadDir, $"{i:D3}_{t}.png");
                File.WriteAllBytes(p, png);
                payloads.Add(p);
            }
            var sb = new StringBuilder();
            while (sb.Length < TextBytes) sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(100000)).Append(' ');
            var text = sb.ToString();
            b.AddText("text", text);
            var tp = Path.Combine(payloadDir, $"{i:D3}.txt");
            File.WriteAllText(tp, text);
            payloads.Add(tp);
            bundles[i] = Path.Combine(bundleDir, b.Name);
            b.BuildToFile(bundles[i]);
            manifest.Add(b);
            total += new FileInfo(bundles[i]).Length;
        }
        return new Result(bundles, payloads.ToArray(), total, manifest.Build());
    }

    /// <summary>Reads and decodes every payload, keeping the results alive until all are done, as a loader would.</summary>
    public static long ReadDirect(string[] files, bool parallel)
    {
        var kept = new byte[files.Length][];
        void One(int i)
        {
            var f = files[i];
            var bytes = File.ReadAllBytes(f);
            kept[i] = f.EndsWith(".png", StringComparison.Ordinal)
                ? StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data
                : bytes;
        }
        if (parallel) Parallel.For(0, files.Length, One);
        else for (int i = 0; i < files.Length; i++) One(i);
        return kept.Sum(k => k.LongLength);
    }
}
