namespace Morvane.Engine;

/// <summary>
/// Turns the asset references of scene and template files ({ "bundle": ..., "asset": ... }) into loaded assets,
/// and tells the writer which bundle and name a loaded asset goes by.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset named <paramref name="asset"/> of <paramref name="bundle"/> as a <paramref name="type"/>, or null when there is none.</summary>
    EngineObject? Resolve(Type type, string bundle, string asset);

    /// <summary>The bundle and name <paramref name="obj"/> was loaded as; false for an object this resolver does not know.</summary>
    bool TryDescribe(EngineObject obj, out string bundle, out string asset);
}

/// <summary>
/// The resolvers scene files use by default: the built-in assets first, then those registered (the asset-bundle layer
/// registers its own), asked in order.
/// </summary>
public static class AssetResolvers
{
    static readonly object s_lock = new();
    static readonly List<IAssetResolver> s_list = new() { BuiltinAssets.Resolver };

    /// <summary>Asks every registered resolver in turn.</summary>
    public static IAssetResolver Default { get; } = new Chain(() => Snapshot());

    public static void Register(IAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (s_lock) if (!s_list.Contains(resolver)) s_list.Add(resolver);
    }

    public static bool Unregister(IAssetResolver resolver)
    {
        if (resolver == BuiltinAssets.Resolver) return false;
        lock (s_lock) return s_list.Remove(resolver);
    }

    /// <summary>A resolver that asks <paramref name="resolvers"/> in order.</summary>
    public static IAssetResolver Combine(params IAssetResolver[] resolvers) => new Chain(() => resolvers);

    static IAssetResolver[] Snapshot() { lock (s_lock) return s_list.ToArray(); }

    sealed class Chain(Func<IReadOnlyList<IAssetResolver>> list) : IAssetResolver
    {
        public EngineObject? Resolve(Type type, string bundle, string asset)
        {
            foreach (var r in list())
                if (r.Resolve(type, bundle, asset) is { IsDestroyed: false } found) return found;
            return null;
        }

        public bool TryDescribe(EngineObject obj, out string bundle, out string asset)
        {
            foreach (var r in list())
                if (r.TryDescribe(obj, out bundle, out asset)) return true;
            bundle = asset = "";
            return false;
        }
    }
}

/// <summary>Assets every build has, in the bundle "builtin": the default font and a plain white sprite and texture.</summary>
public static class BuiltinAssets
{
    public const string Bundle = "builtin";
    public const string DefaultFontName = "DefaultFont";
    public const string WhiteSpriteName = "WhiteSprite";
    public const string WhiteTextureName = "WhiteTexture";

    static readonly object s_lock = new();
    static Sprite? s_white;

    internal static IAssetResolver Resolver { get; } = new BuiltinResolver();

    /// <summary>A 4x4 white sprite: a tinted image without art.</summary>
    public static Sprite WhiteSprite
    {
        get
        {
            lock (s_lock)
            {
                if (s_white is null || s_white.IsDestroyed || s_white.Texture.IsDestroyed)
                {
                    var pixels = new byte[4 * 4 * 4];
                    Array.Fill(pixels, (byte)255);
                    var tex = new Texture2D(4, 4, pixels) { Name = WhiteTextureName };
                    s_white = Sprite.FromTexture(tex, WhiteSpriteName);
                }
                return s_white;
            }
        }
    }

    public static Texture2D WhiteTexture => WhiteSprite.Texture;

    sealed class BuiltinResolver : IAssetResolver
    {
        public EngineObject? Resolve(Type type, string bundle, string asset)
        {
            if (bundle != Bundle) return null;
            EngineObject? found = asset switch
            {
                DefaultFontName => Font.s_default,
                WhiteSpriteName => WhiteSprite,
                WhiteTextureName => WhiteTexture,
                _ => null,
            };
            return found is not null && type.IsInstanceOfType(found) ? found : null;
        }

        public bool TryDescribe(EngineObject obj, out string bundle, out string asset)
        {
            bundle = Bundle;
            lock (s_lock)
            {
                if (obj == Font.s_default) { asset = DefaultFontName; return true; }
                if (s_white is not null && obj == s_white) { asset = WhiteSpriteName; return true; }
                if (s_white is not null && obj == s_white.Texture) { asset = WhiteTextureName; return true; }
            }
            bundle = asset = "";
            return false;
        }
    }
}
