using System.IO.Compression;
using Morvane.Engine.Tests.Render;
using StbImageWriteSharp;

namespace Morvane.Engine.Tests.Bundles;

/// <summary>Makes the inputs of bundle tests: PNG images with known pixels, sample templates, temporary folders.</summary>
public static class BundleFixture
{
    /// <summary>RGBA pixels where each pixel's bytes come from its position and <paramref name="seed"/>.</summary>
    public static byte[] Pixels(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(i * 7 + seed);
            px[i * 4 + 1] = (byte)(i * 13 + seed * 3);
            px[i * 4 + 2] = (byte)(seed * 29 + i / 3);
            px[i * 4 + 3] = (byte)(255 - (i % 5) * 40);
        }
        return px;
    }

    public static byte[] Png(int w, int h, int seed = 1) => Png(Pixels(w, h, seed), w, h);

    public static byte[] Png(byte[] rgba, int w, int h)
    {
        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Font => File.ReadAllBytes(FontTests.Wqy);

    /// <summary>A template with one object whose sprite renderer shows <paramref name="bundle"/>/<paramref name="asset"/>.</summary>
    public static string SpriteTemplate(string name, string bundle, string asset, string extraComponents = "") => $$"""
        { "version": 1, "objects": [ { "name": "{{name}}", "components": [
            { "type": "SpriteRenderer", "settings": { "Sprite": { "bundle": "{{bundle}}", "asset": "{{asset}}" } } }{{extraComponents}}
          ], "children": [ { "name": "Child" } ] } ] }
        """;

    /// <summary>Replaces (or removes, with null) one entry of a zip file, keeping the others as they are.</summary>
    public static byte[] Rezip(byte[] zipBytes, string entry, byte[]? replacement)
    {
        var input = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in input.Entries)
            {
                byte[] data;
                if (e.FullName == entry)
                {
                    if (replacement is null) continue;
                    data = replacement;
                }
                else
                {
                    using var s = e.Open();
                    var ms = new MemoryStream();
                    s.CopyTo(ms);
                    data = ms.ToArray();
                }
                using var o = zip.CreateEntry(e.FullName).Open();
                o.Write(data);
            }
        }
        return output.ToArray();
    }

    public static string EntryText(byte[] zipBytes, string entry)
    {
        using var zip = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
        using var r = new StreamReader(zip.GetEntry(entry)!.Open());
        return r.ReadToEnd();
    }
}

/// <summary>A folder under the temporary directory, deleted at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() { Path = Directory.CreateTempSubdirectory("bundles").FullName; }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, byte[] bytes)
    {
        var p = File(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Engine test base for bundles: captures the log and gives a temporary folder.</summary>
public abstract class BundleTest : EngineTest
{
    protected readonly LogCapture Log = new();
    protected readonly TempFolder Temp = new();

    protected List<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public override void Dispose()
    {
        base.Dispose();
        Log.Dispose();
        Temp.Dispose();
    }

    /// <summary>Steps frames until the operation is done (generous limit).</summary>
    protected static void Await(AsyncOperation op)
    {
        Assert.True(EngineHost.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(60)), "the operation did not finish");
    }
}
