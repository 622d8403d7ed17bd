/*
 * Checks how bundles built in memory describe themselves and each other: stable bytes and hashes,
 * dependencies derived from templates, and the manifest that answers dependency questions for a
 * whole build. BuildSet supplies a small set in which ui.bundle draws on atlas.bundle and
 * sound.bundle stands alone. Tests feed builders, or bare names with dependency lists, to an
 * AssetBundleManifestBuilder, then query it directly or load its output back as a bundle and query
 * the manifest inside. Bundles must be built before their hashes are compared.
 */
namespace Morvane.Engine.Tests.Bundles;

public class ManifestTests : BundleTest
{
    /// <summary>
    /// Builds the set afresh on each call, so two calls share no builder. changedSeed reaches only
    /// the icon's pixels, which lets a test alter atlas.bundle and leave the other two as they
    /// were.
    /// </summary>
    static Dictionary<string, (byte[] Bytes, AssetBundleBuilder Builder)> BuildSet(int changedSeed = 0)
    {
        var set = new[]
        {
            new AssetBundleBuilder("atlas.bundle").AddTexture("icon", BundleFixture.Png(8, 8, 1 + changedSeed), new SpriteDefinition("icon", new Rect(0, 0, 8, 8))),
            new AssetBundleBuilder("ui.bundle").AddTemplate("panel", BundleFixture.SpriteTemplate("Panel", "atlas", "icon")).AddText("strings", "a=b"),
            new AssetBundleBuilder("sound.bundle").AddText("list", "none"),
        };
        // Tuple elements evaluate left to right, so Build has run on each builder before a test
        // reads its ContentHash or adds it to a manifest.
        return set.ToDictionary(b => b.Name, b => (b.Build(), b));
    }

    [Fact]
    public void BuildsAreByteIdenticalAndOnlyAChangedBundleChangesItsHash()
    {
        var first = BuildSet();
        var again = BuildSet();
        foreach (var (name, (bytes, builder)) in first)
        {
            Assert.Equal(bytes, again[name].Bytes);
            Assert.Equal(builder.ContentHash, again[name].Builder.ContentHash);
            Assert.Matches("^[0-9a-f]{64}$", builder.ContentHash);
            Assert.Equal(AssetBundleBuilder.HashOf(bytes), builder.ContentHash);
        }
        // The icon's seed goes from 1 to 2. The hash of ui.bundle must stay the same although it
        // depends on atlas.bundle, because a hash covers a bundle's own bytes and not those of its
        // dependencies.
        var changed = BuildSet(changedSeed: 1);
        Assert.NotEqual(first["atlas.bundle"].Builder.ContentHash, changed["atlas.bundle"].Builder.ContentHash);
        Assert.Equal(first["ui.bundle"].Builder.ContentHash, changed["ui.bundle"].Builder.ContentHash);
        Assert.Equal(first["sound.bundle"].Builder.ContentHash, changed["sound.bundle"].Builder.ContentHash);

        // The order assets are added in does not matter.
        var ab = new AssetBundleBuilder("x").AddText("a", "1").AddText("b", "2").Build();
        var ba = new AssetBundleBuilder("x").AddText("b", "2").AddText("a", "1").Build();
        Assert.Equal(ab, ba);

        // Manifests of equal sets are equal too.
        var m1 = new AssetBundleManifestBuilder();
        var m2 = new AssetBundleManifestBuilder();
        foreach (var (_, (_, b)) in first) m1.Add(b);
        // Added in the opposite order to m1, so equal bytes also show that the order of Add calls
        // leaves no trace in the manifest.
        foreach (var (_, (_, b)) in again.Reverse()) m2.Add(b);
        Assert.Equal(m1.Build(), m2.Build());
    }

    [Fact]
    public void TemplateReferencesBecomeDependencies()
    {
        var b = new AssetBundleBuilder("ui/bag.bundle")
            .AddTemplate("a", BundleFixture.SpriteTemplate("A", "Atlas", "icon"))
            .AddTemplate("b", BundleFixture.SpriteTemplate("B", "common/fonts.bundle", "x"))
            .AddTemplate("self", BundleFixture.SpriteTemplate("S", "ui/bag", "x"))
            .AddTemplate("builtin", BundleFixture.SpriteTemplate("W", BuiltinAssets.Bundle, BuiltinAssets.WhiteSpriteName))
            .AddDependency("shaders.bundle");
        // "Atlas" is normalised to atlas.bundle, while "ui/bag" names the bundle itself and the
        // built-in bundle needs no file, so both drop out. The explicitly added shaders.bundle
        // joins the same sorted list.
        Assert.Equal(["atlas.bundle", "common/fonts.bundle", "shaders.bundle"], b.Dependencies);
    }

    /// <summary>
    /// A bundle comes after what it needs, and the one asked about is left out. For "top", left is
    /// visited first and pulls in base, giving base, left; right then finds base already listed and
    /// adds only itself. In the cycle a, b, c the walk from a stops when c leads back to a, leaving
    /// c,b.
    /// </summary>
    public static TheoryData<string, string, string> Graphs => new()
    {
        // graph (bundle:deps;...), bundle asked, its full list
        { "a:b;b:c;c:", "a", "c,b" },
        { "top:left,right;left:base;right:base;base:", "top", "base,left,right" },
        { "a:b;b:c;c:a", "a", "c,b" },
        { "a:b;b:c;c:a", "b", "a,c" },
        { "a:a", "a", "" },
        { "x:y,z;y:z;z:", "x", "z,y" },
        { "lone:", "lone", "" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void FullDependencyListsAreTransitiveOrderedAndCycleSafe(string graph, string bundle, string expected)
    {
        var mb = new AssetBundleManifestBuilder();
        foreach (var node in graph.Split(';'))
        {
            // A leaf such as "c:" splits into "c" and an empty string; dropping empty entries
            // turns that into no dependencies instead of one with an empty name.
            var (name, deps) = (node.Split(':')[0], node.Split(':')[1]);
            mb.Add(name, new string('0', 64), deps.Split(',', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.Equal(expected, string.Join(",", mb.GetAllDependencies(bundle)));

        // The same question goes to the manifest after a round trip through its bytes, so the
        // stored form must keep both the order and the cycles.
        var manifestBundle = AssetBundle.LoadFromMemory(mb.Build())!;
        Assert.Equal("res", manifestBundle.Name);
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(expected, string.Join(",", manifest.GetAllDependencies(bundle)));
    }

    [Fact]
    public void TheManifestBundleAnswersForEveryBundleOfTheBuild()
    {
        var set = BuildSet();
        var mb = new AssetBundleManifestBuilder();
        foreach (var (_, (_, b)) in set) mb.Add(b);
        var file = Temp.Write("res", mb.Build());

        var res = AssetBundle.LoadFromFile(file)!;
        Assert.Equal(["AssetBundleManifest"], res.GetAllAssetNames());
        var manifest = Assert.IsType<AssetBundleManifest>(res.LoadAsset("AssetBundleManifest"));
        Assert.Equal(["atlas.bundle", "sound.bundle", "ui.bundle"], manifest.GetAllAssetBundles());
        Assert.Equal(["atlas.bundle"], manifest.GetAllDependencies("ui.bundle"));
        Assert.Equal(["atlas.bundle"], manifest.GetDirectDependencies("ui.bundle"));
        Assert.Empty(manifest.GetAllDependencies("atlas.bundle"));
        Assert.Equal(set["ui.bundle"].Builder.ContentHash, manifest.GetAssetBundleHash("ui.bundle"));
        // A bundle the manifest does not know yields an empty hash and an empty list, not an
        // exception, so callers cannot tell it from a bundle without dependencies by the list
        // alone.
        Assert.Equal("", manifest.GetAssetBundleHash("nope.bundle"));
        Assert.Empty(manifest.GetAllDependencies("nope.bundle"));
    }

    [Fact]
    public void ADependencyOutsideTheBuildIsRefused()
    {
        // Add accepts the unknown name, since the bundle it refers to might still be added later;
        // only Build can tell that it is missing.
        var mb = new AssetBundleManifestBuilder().Add("a", new string('1', 64), ["ghost"]);
        var e = Assert.Throws<InvalidOperationException>(() => mb.Build());
        Assert.Contains("\"a\"", e.Message);
        Assert.Contains("\"ghost\"", e.Message);
    }

    /// <summary>
    /// Names are lowercased and get ".bundle" when they have no extension, so "Map.Data" only
    /// changes case. The exact name "res" is kept for the manifest bundle; that match is
    /// case-sensitive, which is why "RES" becomes "res.bundle".
    /// </summary>
    [Theory]
    [InlineData("UI/Bag", "ui/bag.bundle")]
    [InlineData("ui/bag", "ui/bag.bundle")]
    [InlineData("res", "res")]
    [InlineData("RES", "res.bundle")]
    [InlineData("Map.Data", "map.data")]
    [InlineData("a.bundle", "a.bundle")]
    public void NamesNormaliseLikeTheBundleFiles(string name, string expected) =>
        Assert.Equal(expected, AssetBundle.NormaliseName(name));
}
