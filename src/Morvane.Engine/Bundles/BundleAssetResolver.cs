namespace Morvane.Engine;

/// <summary>
/// Resolves the asset references of scene and template files ({"bundle": b, "asset": a}) against the bundles loaded
/// now. The bundle is found by its exact name, then by <see cref="AssetBundle.NormaliseName"/> of it ("ui" finds
/// "ui.bundle"). The asset is an asset name (for a sprite-typed property, a texture's first sprite), a sprite's own
/// name, or "texture/sprite". Nothing found gives null, and the file reader reports the bundle and asset it missed.
/// </summary>
internal sealed class BundleAssetResolver : IAssetResolver
{
    public static readonly BundleAssetResolver Instance = new();

    public EngineObject? Resolve(Type type, string bundle, string asset)
    {
        if (!MainThread.IsMainThread) return null;
        var b = AssetBundle.GetLoaded(bundle) ?? AssetBundle.GetLoaded(AssetBundle.NormaliseName(bundle));
        return b is null || b.IsDestroyed ? null : b.Find(type, asset);
    }

    public bool TryDescribe(EngineObject obj, out string bundle, out string asset)
    {
        foreach (var b in AssetBundle.AllLoaded)
        {
            if (b.NameOf(obj) is { } name)
            {
                bundle = b.Name;
                asset = name;
                return true;
            }
        }
        bundle = asset = "";
        return false;
    }
}
