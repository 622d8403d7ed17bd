/*
 * Checks that what AssetBundleBuilder writes is what AssetBundle reads back, for each kind of
 * asset the builder calls in Everything add. That bundle is loaded from a file or from memory, in
 * both the direct and the asynchronous form, and its objects are compared with the constants they
 * were built from. Further tests look at the zip layout itself and at the builder's refusal of bad
 * input.
 */
using System.Numerics;
using System.IO.Compression;
using System.Text;
using Morvane.Engine.Tests.Platform;

namespace Morvane.Engine.Tests.Bundles;

public class BundleRoundTripTests : BundleTest
{
    const string Skeleton = """{"bones":[{"name":"root"}],"slots":[]}""";
    const string Clip = """{"length":1.5,"events":[{"time":0.5,"function":"hit"}]}""";
    /// <summary>
    /// 0xFF and 0xFE never occur in valid UTF-8, so these bytes come back unchanged only if the
    /// payload is kept as bytes and not passed through a string.
    /// </summary>
    static readonly byte[] Binary = [0, 1, 2, 0xFF, 0xFE, 10, 13];

    /// <summary>
    /// Left sets pivot, border and pixels per unit to unusual values so that a lost field shows up.
    /// Right leaves them out and must come back with pivot (0.5, 0.5) and 100 pixels per unit.
    /// Right spans x 4 to 8 and y 2 to 6, touching the edge of the 8 x 6 image exactly, which is
    /// allowed.
    /// </summary>
    static readonly SpriteDefinition Left = new("left", new Rect(0, 0, 4, 6), new Vector2(0, 1), new Vector4(1, 2, 0, 1), 32);
    static readonly SpriteDefinition Right = new("right", new Rect(4, 2, 4, 4));

    /// <summary>
    /// Assets are added out of alphabetical order, so the sorted name list expected later is the
    /// work of the code under test. The template refers to the bundle it lives in, by "everything"
    /// without the extension.
    /// </summary>
    static AssetBundleBuilder Everything(byte[] ogg) => new AssetBundleBuilder("everything.bundle")
        .AddTexture("atlas", BundleFixture.Png(8, 6, seed: 5), Left, Right)
        .AddFont("font", BundleFixture.Font, faceIndex: 1)
        .AddText("readme", "你好, bundles\n")
        .AddText("blob", Binary)
        .AddAudio("beep", ogg)
        .AddTemplate("panel", BundleFixture.SpriteTemplate("Panel", "everything", "left"))
        .AddSkeleton("hero", Skeleton)
        .AddAnimationClip("walk", Clip);

    /// <summary>
    /// The direct modes return from inside the switch; the asynchronous ones only set the request
    /// and share the wait below. The mode must be one of these four, because any other leaves the
    /// request null.
    /// </summary>
    AssetBundle Load(byte[] bytes, string mode)
    {
        AssetBundleCreateRequest? request = null;
        switch (mode)
        {
            case "file": return AssetBundle.LoadFromFile(Temp.Write("e.bundle", bytes))!;
            case "memory": return AssetBundle.LoadFromMemory(bytes)!;
            case "fileAsync": request = AssetBundle.LoadFromFileAsync(Temp.Write("e.bundle", bytes)); break;
            case "memoryAsync": request = AssetBundle.LoadFromMemoryAsync(bytes); break;
        }
        Await(request!);
        Assert.Null(request!.Error);
        return request.AssetBundle!;
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    [InlineData("fileAsync")]
    [InlineData("memoryAsync")]
    public void EveryAssetTypeComesBackAsItWentIn(string mode)
    {
        var ogg = OggFixture.Tone(0.5f, channels: 1);
        var bundle = Load(Everything(ogg).Build(), mode);

        // The name comes from the index: in the file modes the bundle was written as "e.bundle".
        Assert.Equal("everything.bundle", bundle.Name);
        Assert.Equal(["atlas", "beep", "blob", "font", "hero", "panel", "readme", "walk"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("font"));
        Assert.False(bundle.Contains("left")); // sprites are found through their texture

        var tex = Assert.IsType<Texture2D>(bundle.LoadAsset("atlas"));
        Assert.Equal((8, 6), (tex.Width, tex.Height));
        Assert.Equal(BundleFixture.Pixels(8, 6, 5), tex.Pixels);

        var font = Assert.IsType<TrueTypeFont>(bundle.LoadAsset("font"));
        Assert.Equal("font", font.Name);
        Assert.True(font.HasGlyph('界'));

        var readme = Assert.IsType<TextAsset>(bundle.LoadAsset("readme"));
        Assert.Equal("你好, bundles\n", readme.Text);
        Assert.Equal(Binary, Assert.IsType<TextAsset>(bundle.LoadAsset("blob")).Bytes);

        var clip = Assert.IsType<AudioClip>(bundle.LoadAsset("beep"));
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        // A range, because the decoded length need not match the requested half second exactly.
        Assert.InRange(clip.Length, 0.4f, 0.5f);

        Assert.Equal(Skeleton, Assert.IsType<SkeletonDataAsset>(bundle.LoadAsset("hero")).Text);
        Assert.Equal(Clip, Assert.IsType<AnimationClipAsset>(bundle.LoadAsset("walk")).Text);
        // The same asset name gives the stored text when no type is asked for, and the playable
        // clip parsed from it when AnimationClip is.
        var walk = bundle.LoadAsset<AnimationClip>("walk")!;
        Assert.Equal((1.5f, "hit"), (walk.Length, Assert.Single(walk.Events).FunctionName));

        var panel = Assert.IsType<GameObject>(bundle.LoadAsset("panel"));
        Assert.Equal("Panel", panel.Name);
        Assert.Null(panel.Scene); // a dormant template
        Assert.Equal("Child", Assert.Single(panel.Transform.Children).GameObject.Name);
        var left = panel.GetComponent<SpriteRenderer>()!.Sprite!;
        // The template's reference resolves to the very object the bundle hands out, not to a
        // copy. Asking for "atlas" as a Sprite gives its first sprite, "left".
        Assert.Same(bundle.LoadAsset("atlas", typeof(Sprite)), left);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SubAssetsComeMainFirstWithTheirExactTypesAndMetadata()
    {
        var bundle = AssetBundle.LoadFromMemory(Everything(OggFixture.Tone(0.2f)).Build())!;
        var objs = bundle.LoadAssetWithSubAssets("atlas");
        Assert.Equal([typeof(Texture2D), typeof(Sprite), typeof(Sprite)], objs.Select(o => o.GetType()));
        Assert.Equal(["atlas", "left", "right"], objs.Select(o => o.Name));
        var tex = (Texture2D)objs[0];
        var left = (Sprite)objs[1];
        var right = (Sprite)objs[2];
        Assert.Same(tex, left.Texture);
        Assert.Same(tex, right.Texture);
        Assert.Equal(Left.Rect, left.Rect);
        Assert.Equal(Left.Pivot, left.Pivot);
        Assert.Equal(Left.Border, left.Border);
        Assert.Equal(32f, left.PixelsPerUnit);
        Assert.Equal((new Rect(4, 2, 4, 4), new Vector2(0.5f, 0.5f), 100f), (right.Rect, right.Pivot, right.PixelsPerUnit));

        // The same objects come back however they are asked for.
        Assert.Same(right, bundle.LoadAssetWithSubAssets("atlas")[2]);
        Assert.Same(left, bundle.LoadAsset<Sprite>("atlas"));
        Assert.Same(tex, bundle.LoadAsset<Texture2D>("atlas"));
        // An asset that exists but has no object of the requested type gives null, just like an
        // unknown name.
        Assert.Null(bundle.LoadAsset<Font>("atlas"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Empty(bundle.LoadAssetWithSubAssets("nothing"));

        // Fonts answer an exact-type test on the engine's font base through "is Font".
        Assert.Single(bundle.LoadAssetWithSubAssets("font"), o => o is Font);

        // Objects follow the order of their asset names, each main object before its sub-assets.
        // The names compared are those of the objects, so the asset "panel" appears as "Panel",
        // its root object's name.
        var all = bundle.LoadAllAssets();
        // A clip comes as its stored text and the playable clip made from it.
        Assert.Equal(["atlas", "left", "right", "beep", "blob", "font", "hero", "Panel", "readme", "walk", "walk"], all.Select(o => o.Name));
        Assert.Single(bundle.LoadAllAssets(typeof(AnimationClip)));
        Assert.Equal(2, bundle.LoadAllAssets(typeof(Sprite)).Length);
        // The type filter accepts derived types: "readme" and "blob" are plain texts, while "hero"
        // and "walk" count through their skeleton and clip data classes.
        Assert.Equal(4, bundle.LoadAllAssets(typeof(TextAsset)).Length); // text, bytes, skeleton and clip data
    }

    [Fact]
    public void PayloadsAreStoredOrDeflatedByKindAndTheIndexDescribesThem()
    {
        var bytes = Everything(OggFixture.Tone(0.2f)).Build();
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        Assert.Equal("index.json", zip.Entries[0].FullName);
        Assert.Equal(zip.Entries.Skip(1).Select(e => e.FullName).Order(StringComparer.Ordinal), zip.Entries.Skip(1).Select(e => e.FullName));
        foreach (var e in zip.Entries)
        {
            // A constant time, the earliest a zip entry can hold, keeps the clock out of the file,
            // so equal input does not give different bytes or hashes because of when it was built.
            Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime);
            // PNG and Ogg data is compressed already, so it is stored as is. Other payloads must
            // shrink, but only above 200 bytes, since deflate may gain nothing on very short ones.
            bool stored = e.FullName.EndsWith(".png") || e.FullName.EndsWith(".ogg");
            if (stored) Assert.Equal(e.Length, e.CompressedLength);
            else if (e.Length > 200) Assert.True(e.CompressedLength < e.Length, e.FullName);
        }
        var index = BundleFixture.EntryText(bytes, "index.json");
        Assert.Contains("\"format\": 1", index);
        Assert.Contains("\"faceIndex\": 1", index);
        Assert.Contains("\"type\": \"animationClip\"", index);
    }

    [Theory]
    [InlineData("duplicate")]
    [InlineData("badPng")]
    [InlineData("spriteOutside")]
    [InlineData("duplicateSprite")]
    [InlineData("notFont")]
    [InlineData("badFace")]
    [InlineData("notOgg")]
    [InlineData("badTemplate")]
    [InlineData("badSkeleton")]
    public void TheBuilderRefusesBadInputAtOnce(string kind)
    {
        // The one good asset serves two purposes: the "duplicate" case collides with it, and the
        // final check sees that a refused add left the list of names untouched.
        var b = new AssetBundleBuilder("b").AddText("t", "x");
        var png = BundleFixture.Png(4, 4);
        // Each case is only wrapped here and runs inside the assertion, so an exception cannot
        // escape early. "spriteOutside", for example, places a 4 x 4 rectangle at (2, 2), reaching
        // 6 in an image 4 pixels wide.
        Action add = kind switch
        {
            "duplicate" => () => b.AddText("t", "y"),
            "badPng" => () => b.AddTexture("p", png[..20]),
            "spriteOutside" => () => b.AddTexture("p", png, new SpriteDefinition("s", new Rect(2, 2, 4, 4))),
            "duplicateSprite" => () => b.AddTexture("p", png, new SpriteDefinition("s", new Rect(0, 0, 1, 1)), new SpriteDefinition("s", new Rect(1, 1, 1, 1))),
            "notFont" => () => b.AddFont("f", Encoding.UTF8.GetBytes("not a font at all")),
            "badFace" => () => b.AddFont("f", BundleFixture.Font, 2),
            "notOgg" => () => b.AddAudio("a", png),
            "badTemplate" => () => b.AddTemplate("t2", "{ nope"),
            "badSkeleton" => () => b.AddSkeleton("s", "[1,"),
            _ => throw new ArgumentException(kind),
        };
        // ThrowsAny also accepts classes derived from ArgumentException, so the builder is free to
        // throw a more specific one.
        Assert.ThrowsAny<ArgumentException>(add);
        Assert.Equal(["t"], b.AssetNames);
    }
}
