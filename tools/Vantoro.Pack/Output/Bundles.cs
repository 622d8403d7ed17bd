/*
 * Turns packed recipe output and scripts into asset bundle bytes through the engine's bundle
 * builders. Builder fills one builder per packed bundle and hands it back unbuilt, because the
 * caller needs both its bytes and, later, the builder itself for Manifest. TextArchive has no such
 * second use and goes straight to bytes.
 */
using System.Text;
using Morvane.Engine;
using Vantoro.Pack.Recipes;

namespace Vantoro.Pack.Output;

/// <summary>Writes packed bundles and the manifest with the engine's bundle writer.</summary>
internal static class Bundles
{
    public static AssetBundleBuilder Builder(PackedBundle b)
    {
        var builder = new AssetBundleBuilder(b.FileName);
        try
        {
            foreach (var a in b.Assets)
            {
                // The kind picks the builder call. Templates, skeletons and clips are handed over
                // as strings, so their bytes must be UTF-8.
                switch (a.Kind)
                {
                    case AssetKind.Texture:
                        builder.AddTexture(a.Name, a.Data, a.Sprites.Select(s => new SpriteDefinition(s.Name, s.Rect, s.Pivot, s.Border, s.PixelsPerUnit)).ToArray());
                        break;
                    case AssetKind.Font: builder.AddFont(a.Name, a.Data, a.FaceIndex); break;
                    case AssetKind.Text: builder.AddText(a.Name, a.Data); break;
                    case AssetKind.Audio: builder.AddAudio(a.Name, a.Data); break;
                    case AssetKind.Template: builder.AddTemplate(a.Name, Encoding.UTF8.GetString(a.Data)); break;
                    case AssetKind.Skeleton: builder.AddSkeleton(a.Name, Encoding.UTF8.GetString(a.Data)); break;
                    case AssetKind.AnimationClip: builder.AddAnimationClip(a.Name, Encoding.UTF8.GetString(a.Data)); break;
                }
            }
            // Dependencies pass through the engine's own name rule first, whatever spelling the
            // recipe used.
            foreach (var d in b.Dependencies) builder.AddDependency(AssetBundle.NormaliseName(d));
        }
        catch (ArgumentException e) { throw new PackException(b.Source, e.Message); }
        return builder;
    }

    /// <summary>A script archive: one text asset per script.</summary>
    public static byte[] TextArchive(string name, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var builder = new AssetBundleBuilder(name);
        foreach (var (asset, bytes) in assets) builder.AddText(asset, bytes);
        return builder.Build();
    }

    /// <summary>
    /// Takes the builders rather than their bytes; MakeResources has called Build on each by then.
    /// </summary>
    public static byte[] Manifest(IEnumerable<AssetBundleBuilder> built)
    {
        var m = new AssetBundleManifestBuilder();
        foreach (var b in built) m.Add(b);
        return m.Build();
    }
}
