using System.Text;
using Morvane.Engine;

namespace Vantoro.Pack.Recipes;

/// <summary>
/// Reads every skeleton of a bundle with the engine's reader against the sprites of the atlas it names, so a skin the
/// game would refuse at load (an unknown bone, a missing region, a bad timeline) fails the build instead.
/// </summary>
internal static class SkeletonCheck
{
    public static void Check(PackedAsset skeleton, PackedBundle bundle)
    {
        var json = Encoding.UTF8.GetString(skeleton.Data);
        var source = skeleton.SourceFile.Length == 0 ? bundle.Source : skeleton.SourceFile;
        PackException Refused(string problem) =>
            new(source, (skeleton.SourcePart.Length == 0 ? "" : skeleton.SourcePart + ": ") + "is not a usable skeleton: " + problem);
        try
        {
            // First without regions, for the atlas name; then against that atlas's sprites. As in the game, a skeleton
            // without attachments needs no atlas.
            var data = SkeletonData.Parse(json, source);
            if (data.Slots.All(s => s.Attachments.Count == 0)) return;
            var atlasName = data.AtlasName;
            var atlas = bundle.Assets.FirstOrDefault(x => x.Kind == AssetKind.Texture && x.Name == atlasName)
                ?? throw Refused($"its atlas \"{atlasName}\" is not a texture of the bundle {bundle.Name}");
            var texture = Texture2D.FromPng(atlas.Data, atlas.Name);
            try
            {
                var sprites = atlas.Sprites.ToDictionary(s => s.Name, s => new Sprite(texture, s.Rect, s.Pivot, s.PixelsPerUnit) { Name = s.Name }, StringComparer.Ordinal);
                SkeletonData.Parse(json, source, sprites.GetValueOrDefault);
            }
            finally { EngineObject.DestroyImmediate(texture); }
        }
        catch (SkeletonDataException e)
        {
            throw Refused(e.Part.Length == 0 ? e.Problem : $"{e.Part}: {e.Problem}");
        }
    }
}
