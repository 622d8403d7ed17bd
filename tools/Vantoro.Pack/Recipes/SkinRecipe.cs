using System.Text;
using Morvane.Engine;
using Vantoro.Pack.Media;

namespace Vantoro.Pack.Recipes;

/// <summary>
/// The asset type "skin" of a bundle recipe: a walking character from a few colours and styles. It makes two assets,
/// the atlas texture "NAME_atlas" with a sprite per part and the skeleton "NAME" that animates those parts.
/// </summary>
internal static class SkinRecipe
{
    public const string AtlasSuffix = "_atlas";

    public static IEnumerable<PackedAsset> Read(JsonIn a, string name)
    {
        a.OnlyKeys("type", "name", "colors", "hair", "sleeves");
        var c = a.Required("colors");
        c.OnlyKeys("skin", "hair", "shirt", "pants", "shoes", "outline", "hat");
        var look = new SkinLook(c.Required("skin").Color(), c.Required("hair").Color(), c.Required("shirt").Color(),
            c.Required("pants").Color(), c.Required("shoes").Color(), c.Color("outline", new Rgba(0.11f, 0.1f, 0.13f, 1)),
            c.Has("hat") ? c["hat"].Color() : null, Style(a, "hair", "short", "long"), Style(a, "sleeves", "long", "short"));

        var (w, h, canvas, parts) = SkinArt.Draw(look);
        var atlas = name + AtlasSuffix;
        var sprites = parts.Select(p => new SpriteCut(p.Name, new Rect(p.X, h - p.Y - p.H, p.W, p.H), new Vector2(0.5f), Vector4.Zero, 100f)).ToList();
        yield return new PackedAsset { Name = atlas, Kind = AssetKind.Texture, Data = ImageFiles.Png(w, h, canvas.ToRgba()), Sprites = sprites };
        yield return new PackedAsset
        {
            Name = name, Kind = AssetKind.Skeleton, Data = Encoding.UTF8.GetBytes(SkinRig.Build(name, atlas, parts)),
            SourceFile = a.File, SourcePart = $"{a.Path}: the skin \"{name}\"",
        };
    }

    /// <summary>True for the second of the two styles; the first is the default.</summary>
    static bool Style(JsonIn a, string key, string first, string second)
    {
        var v = a.String(key, first);
        if (v != first && v != second) throw a[key].Error($"\"{key}\" is \"{first}\" or \"{second}\"");
        return v == second;
    }
}
