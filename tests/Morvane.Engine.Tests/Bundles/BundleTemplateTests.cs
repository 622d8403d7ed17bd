/*
 * Covers templates whose components refer to sprites in another bundle, and what becomes of those
 * sprites and their GPU textures on unload. References are resolved when the template asset is
 * loaded, against the bundles loaded at that moment, so the tests load the "atlas.bundle" made by
 * Atlas before asking for "hero". A reference that cannot be resolved is logged and leaves the
 * property null while the rest of the template loads. The last class repeats the unload rules
 * against a recording backend.
 */
using Morvane.Engine.Tests.Render;

namespace Morvane.Engine.Tests.Bundles;

public class BundleTemplateTests : BundleTest
{
    /// <summary>
    /// "sword" comes first on the sheet, which matters because a reference to the texture name
    /// alone picks the first sprite. "icon" names both a texture and its sprite.
    /// </summary>
    static byte[] Atlas() => new AssetBundleBuilder("atlas.bundle")
        .AddTexture("sheet", BundleFixture.Png(16, 8, 4),
            new SpriteDefinition("sword", new Rect(0, 0, 8, 8)), new SpriteDefinition("shield", new Rect(8, 0, 8, 8)))
        .AddTexture("icon", BundleFixture.Png(4, 4, 2), new SpriteDefinition("icon", new Rect(0, 0, 4, 4)))
        .Build();

    /// <summary>
    /// The forms a reference may take: a sprite name alone, texture and sprite joined by a slash, a
    /// texture name standing for its first sprite, and a name shared by both.
    /// </summary>
    [Theory]
    [InlineData("shield", "shield")]
    [InlineData("sheet/shield", "shield")]
    [InlineData("sheet", "sword")]
    [InlineData("icon", "icon")]
    public void TemplatesReferToSpritesOfOtherBundles(string asset, string expectedSprite)
    {
        var builder = new AssetBundleBuilder("ui.bundle").AddTemplate("hero", BundleFixture.SpriteTemplate("Hero", "atlas", asset));
        // The template says "atlas"; the builder records the dependency under the full bundle
        // name.
        Assert.Equal(["atlas.bundle"], builder.Dependencies);
        var atlas = AssetBundle.LoadFromMemory(Atlas())!;
        var ui = AssetBundle.LoadFromMemory(builder.Build())!;

        var template = ui.LoadAsset<GameObject>("hero")!;
        var sprite = template.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(expectedSprite, sprite.Name);
        Assert.Contains(sprite, atlas.LoadAllAssets(typeof(Sprite)));

        var clone = EngineObject.Instantiate(template);
        Frames();
        Assert.Same(Scenes.ActiveScene, clone.Scene);
        // Instantiating copies the objects but shares the asset, so the clone points at the
        // bundle's own sprite.
        Assert.Same(sprite, clone.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Empty(Errors);

        // Writing the clone names the asset the way a reference finds it again.
        var text = SceneSerializer.Write([clone]);
        Assert.Contains("\"bundle\": \"atlas.bundle\"", text);
        // The sprite's own name is written whichever form was read: a template that said "sheet"
        // comes out as "sword".
        Assert.Contains($"\"asset\": \"{expectedSprite}\"", text);
    }

    [Fact]
    public void MissingAssetsAndUnknownComponentsAreReportedAndTheRestLoads()
    {
        // The extra components come after the one with the bad reference, and the usable renderer
        // after the unknown type, so the checks below show that loading goes on past both
        // problems.
        var json = BundleFixture.SpriteTemplate("Hero", "atlas", "nothing", """, { "type": "NoSuchComponent" }, { "type": "SpriteRenderer", "settings": { "SortingOrder": 3 } }""");
        var ui = AssetBundle.LoadFromMemory(new AssetBundleBuilder("ui.bundle").AddTemplate("hero", json).Build())!;
        // Loaded so that the reference fails on the missing asset and not on a missing bundle,
        // which is the next test's case.
        AssetBundle.LoadFromMemory(Atlas());

        var hero = ui.LoadAsset<GameObject>("hero")!;
        var renderers = hero.GetComponents<SpriteRenderer>();
        Assert.Equal(2, renderers.Count);
        Assert.Null(renderers[0].Sprite);
        Assert.Equal(3, renderers[1].SortingOrder);
        Assert.Single(hero.Transform.Children);
        Assert.Contains(Errors, e => e.Contains("bundle \"ui.bundle\" asset \"hero\"") && e.Contains("missing asset \"nothing\" in bundle \"atlas\""));
        Assert.Contains(Errors, e => e.Contains("bundle \"ui.bundle\" asset \"hero\"") && e.Contains("NoSuchComponent"));
    }

    [Fact]
    public void AReferenceToABundleNotLoadedLeavesThePropertyUnset()
    {
        var ui = AssetBundle.LoadFromMemory(new AssetBundleBuilder("ui.bundle").AddTemplate("hero", BundleFixture.SpriteTemplate("Hero", "atlas", "icon")).Build())!;
        var hero = ui.LoadAsset<GameObject>("hero")!;
        Assert.Null(hero.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Contains(Errors, e => e.Contains("\"icon\"") && e.Contains("\"atlas\""));
    }

    [Fact]
    public void ATemplateThatIsNotATemplateFileFailsWithBundleAndAsset()
    {
        // The text is well-formed JSON, so the builder takes it. That "objects" is a number and
        // not a list only comes out when the asset is loaded, and then only that asset fails.
        var ui = AssetBundle.LoadFromMemory(new AssetBundleBuilder("ui.bundle").AddTemplate("broken", """{ "objects": 5 }""").AddText("ok", "fine").Build())!;
        Assert.Null(ui.LoadAsset("broken"));
        Assert.Contains(Errors, e => e.Contains("\"broken\"") && e.Contains("ui.bundle"));
        Assert.NotNull(ui.LoadAsset("ok"));
    }

    [Fact]
    public void UnloadingTheSpriteBundleWithObjectsTakesTheSpritesAwayFromClones()
    {
        var atlas = AssetBundle.LoadFromMemory(Atlas())!;
        var ui = AssetBundle.LoadFromMemory(new AssetBundleBuilder("ui.bundle").AddTemplate("hero", BundleFixture.SpriteTemplate("Hero", "atlas", "sword")).Build())!;
        var clone = EngineObject.Instantiate(ui.LoadAsset<GameObject>("hero")!);
        ui.Unload(true);
        Assert.False(clone.IsDestroyed); // clones belong to the scene, not to the bundle
        atlas.Unload(true);
        // The renderer keeps its reference to the destroyed sprite instead of being set to null.
        // The frames run afterwards check that such a leftover does no harm.
        Assert.True(clone.GetComponent<SpriteRenderer>()!.Sprite!.IsDestroyed);
        Frames(2);
    }
}

public class BundleGpuTests : RecordingTest
{
    [Fact]
    public void UnloadWithObjectsDeletesTheirGpuTexturesAtTheNextFrame()
    {
        var bytes = new AssetBundleBuilder("atlas.bundle")
            .AddTexture("icon", BundleFixture.Png(4, 4), new SpriteDefinition("icon", new Rect(0, 0, 4, 4))).Build();
        // A camera and a visible renderer are needed for the texture to reach the backend, since
        // the assertions read what was created and drawn during frames.
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var shown = new GameObject("Shown").AddComponent<SpriteRenderer>();
        shown.Sprite = bundle.LoadAsset<Sprite>("icon");
        Frames();
        var id = Assert.Single(Backend.Created);
        Assert.Contains(Backend.Quads, q => q.Texture == id);

        bundle.Unload(false);
        Frames(2);
        Assert.Empty(Backend.Deleted); // still in use

        var again = AssetBundle.LoadFromMemory(bytes)!;
        shown.Sprite = again.LoadAsset<Sprite>("icon");
        Frames();
        // The second load makes a new texture object, so the backend creates a second texture; the
        // newest is last in the list.
        var id2 = Backend.Created[^1];
        Assert.NotEqual(id, id2);
        again.Unload(true);
        Frames();
        // Only the second texture goes. The first was released by Unload(false) and never
        // destroyed, so it stays on the backend although nothing shows it any more.
        Assert.Equal([id2], Backend.Deleted);
        Assert.DoesNotContain(Backend.Quads, q => q.Texture == id2);
    }
}
