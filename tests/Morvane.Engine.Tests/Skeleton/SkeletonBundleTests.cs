/*
 * Packs a skeleton document, an atlas texture with its sprites and a text into a bundle in memory,
 * then loads the skeleton from it. Good documents must end up with the very sprites the bundle
 * hands out; bad ones must load as null and leave one error line. LoadSkeleton hides the choice
 * between direct and asynchronous loading, so the same checks cover both. The last test builds the
 * asset without a bundle, from a lookup function.
 */
using Morvane.Engine.Tests.Bundles;
using static Morvane.Engine.Tests.Skeleton.SkeletonFixture;

namespace Morvane.Engine.Tests.Skeleton;

public class SkeletonBundleTests : BundleTest
{
    /// <summary>
    /// The order matters: Sprites[..2] is used to leave out "hand_fist". The 6 x 7 of "hand_open"
    /// also serves as an expected attachment size.
    /// </summary>
    static readonly SpriteDefinition[] Sprites =
    [
        new("arm", new Rect(0, 0, 16, 8)),
        new("hand_open", new Rect(16, 0, 6, 7)),
        new("hand_fist", new Rect(24, 0, 5, 5)),
    ];

    /// <summary>
    /// "notes" exists so that a document can name an atlas that is present but is not a texture.
    /// </summary>
    static byte[] Bundle(string skeleton, params SpriteDefinition[] sprites) => new AssetBundleBuilder("skin.bundle")
        .AddTexture("atlas", BundleFixture.Png(32, 8), sprites)
        .AddSkeleton("arm", skeleton)
        .AddText("notes", "not an atlas")
        .Build();

    SkeletonDataAsset? LoadSkeleton(AssetBundle bundle, bool async)
    {
        if (!async) return bundle.LoadAsset<SkeletonDataAsset>("arm");
        var request = bundle.LoadAssetAsync("arm", typeof(SkeletonDataAsset));
        Await(request);
        return request.Asset as SkeletonDataAsset;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundled_skeleton_comes_with_its_regions_from_the_bundles_atlas(bool async)
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle(Arm, Sprites), "skin")!;
        var data = LoadSkeleton(bundle, async)!.GetSkeletonData()!;
        var atlas = bundle.LoadAssetWithSubAssets("atlas");
        Assert.Same(atlas[0], data.Atlas);
        var hand = data.FindSlot("hand")!;
        Assert.Same(atlas.OfType<Sprite>().Single(s => s.Name == "hand_open"), hand.GetAttachment("open")!.Region);
        Assert.Same(atlas.OfType<Sprite>().Single(s => s.Name == "hand_fist"), hand.GetAttachment("fist")!.Region);
        // "open" gives no width or height in the document, so it takes the size of its sprite.
        Assert.Equal((6f, 7f), (hand.GetAttachment("open")!.Width, hand.GetAttachment("open")!.Height));
        // Loading again must give the same data object, not a second parse.
        Assert.Same(data, bundle.LoadAsset<SkeletonDataAsset>("arm")!.GetSkeletonData());
        Assert.Empty(Errors);

        // what a world component does with it: pose, then place the regions
        var skeleton = new Engine.Skeleton(data);
        var state = new AnimationState(data);
        // No animation has been set, so Apply leaves the setup pose.
        state.Update(0.1f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        skeleton.FindSlot("arm")!.Attachment!.ComputeCorners(skeleton.FindBone("arm")!, corners);
        // The corner (-8, 5) on the arm becomes x = 110 - 5 and y = 50 + 2 × -8.
        Assert.Equal(new System.Numerics.Vector2(105, 34), corners[0]);
    }

    [Theory]
    [InlineData(false, "attachment \"fist\" of slot \"hand\": region \"hand_fist\" is not a sprite of atlas \"atlas\"")]
    [InlineData(true, "attachment \"fist\" of slot \"hand\": region \"hand_fist\" is not a sprite of atlas \"atlas\"")]
    public void A_skeleton_naming_a_region_the_atlas_lacks_fails_its_own_load(bool async, string why)
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle(Arm, Sprites[..2]), "skin")!;
        Assert.Null(LoadSkeleton(bundle, async));
        Assert.Equal([$"Asset \"arm\" of bundle \"skin.bundle\" (skin) cannot be loaded: arm: {why}"], Errors);
        // the rest of the bundle is unharmed
        Assert.NotNull(bundle.LoadAsset<Texture2D>("atlas"));
    }

    [Theory]
    [InlineData("\"atlas\": \"atlas\"", "\"atlas\": \"notes\"", "skeleton: atlas \"notes\" is not a texture of this bundle")]
    [InlineData("\"atlas\": \"atlas\"", "\"atlas\": \"gone\"", "skeleton: atlas \"gone\" is not a texture of this bundle")]
    [InlineData(", \"atlas\": \"atlas\"", "", "skeleton: names no \"atlas\" for its attachments' regions")]
    [InlineData("\"scaleY\": 3", "\"scaleY\": \"3\"", "bone \"hand\": \"scaleY\" is a number, not a text")]
    public void A_refused_skeleton_is_a_failed_load_with_the_bundles_error_line(string from, string to, string why)
    {
        // Each row changes one piece of Arm. Replace does nothing when the text is not found, so
        // edits to Arm must keep these pieces word for word or the skeleton loads and the test
        // fails.
        var bundle = AssetBundle.LoadFromMemory(Bundle(Arm.Replace(from, to), Sprites), "skin")!;
        Assert.Null(bundle.LoadAsset<SkeletonDataAsset>("arm"));
        Assert.Equal([$"Asset \"arm\" of bundle \"skin.bundle\" (skin) cannot be loaded: arm: {why}"], Errors);
    }

    [Fact]
    public void An_asset_made_outside_a_bundle_reads_its_regions_from_the_lookup()
    {
        var texture = new Texture2D(8, 8);
        var sprite = new Sprite(texture, new Rect(0, 0, 8, 8)) { Name = "one" };
        // The attachments name no region, so the lookup is asked for their own names, "one" and
        // "two". The atlas is then the texture of the sprite found.
        var asset = new SkeletonDataAsset(WithAnimations("{}"), "loose", n => n == "one" || n == "two" ? sprite : null);
        Assert.Same(texture, asset.GetSkeletonData()!.Atlas);
        // Without a lookup, the unusable document "{}" gives null data; with one, the constructor
        // throws.
        Assert.Null(new SkeletonDataAsset([(byte)'{', (byte)'}'], "bytes").GetSkeletonData());
        Assert.Throws<SkeletonDataException>(() => new SkeletonDataAsset("{}", "bad", _ => sprite));
    }
}
