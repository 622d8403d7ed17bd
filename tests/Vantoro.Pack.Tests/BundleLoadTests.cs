/*
 * Opens the bundles of one built sample package with the engine and compares them with the sample
 * game's sources and the files on disk. The package is built once and shared by the tests, which
 * only read it, whereas the engine is started and stopped around each test. Load turns a path
 * inside the package into an open bundle, and the tests then check manifest, sprites, prefab,
 * scripts, skeleton and sound.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Quillet;

namespace Vantoro.Pack.Tests;

/// <summary>A built package's bundles, manifest and script archives, opened with the engine's own bundle reader.</summary>
public sealed class BundleLoadTests : PackTest, IClassFixture<SamplePackage>
{
    readonly SamplePackage _pkg;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the engine starts afresh here while the
    /// package fixture is handed in again.
    /// </summary>
    public BundleLoadTests(SamplePackage pkg)
    {
        _pkg = pkg;
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
    }

    public override void Dispose()
    {
        // Bundles are unloaded while the engine still runs, and the base class then removes the
        // scratch folder.
        AssetBundle.UnloadAllAssetBundles(true);
        EngineHost.Shutdown();
        base.Dispose();
    }

    /// <summary>
    /// The path is relative to the package root. A null result becomes an exception carrying that
    /// path, so a test stops at the bundle that failed.
    /// </summary>
    AssetBundle Load(string rel) => AssetBundle.LoadFromFile(Path.Combine(_pkg.Out, rel)) ?? throw new InvalidOperationException(rel + " did not load");

    [Fact]
    public void Manifest_lists_every_bundle_with_its_hash_and_the_alert_template_dependencies()
    {
        var manifest = Load("res/res").LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.NotNull(manifest);
        // The manifest's own bundle, res/res, lacks the .bundle ending, so this search skips it
        // and the manifest is expected not to list itself.
        var onDisk = Directory.GetFiles(Path.Combine(_pkg.Out, "res"), "*.bundle", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(_pkg.Out, "res"), f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, manifest!.GetAllAssetBundles().Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "font/text.bundle", "ui/defaultalert.bundle" },
            manifest.GetAllDependencies("prefabs/defaultalert_update.bundle").Order(StringComparer.Ordinal));
        // The expected hash is computed afresh from the whole file as it lies on disk, which ties
        // the manifest entry to the final bytes.
        var bytes = File.ReadAllBytes(Path.Combine(_pkg.Out, "res/ui/defaultalert.bundle"));
        Assert.Equal(AssetBundleBuilder.HashOf(bytes), manifest.GetAssetBundleHash("ui/defaultalert.bundle"));
    }

    [Fact]
    public void Update_scene_bundles_hold_the_logo_sprite_the_font_and_the_alert_with_its_named_controls()
    {
        var logo = Load("res/dongtai/loadingscene/logo.bundle").LoadAsset<Sprite>("logo");
        Assert.NotNull(logo);
        Assert.Equal((512f, 256f), (logo!.Rect.Width, logo.Rect.Height));
        Assert.IsType<TrueTypeFont>(Load("res/font/text.bundle").LoadAsset<Font>("text"));
        var ui = Load("res/ui/defaultalert.bundle");
        var bg = ui.LoadAsset<Sprite>("defaultalert");
        Assert.NotNull(bg);
        var cut = ui.LoadAssetWithSubAssets("defaultalert").OfType<Sprite>().Single(s => s.Name == "btn_cancel");
        // Recipes measure from the top; the second button (y 64..120 of 128) sits 8 pixels above the bottom.
        Assert.Equal(new Rect(136, 8, 120, 56), cut.Rect);

        // The font and ui bundles, which the manifest gives as this prefab's dependencies, were
        // opened above. The checks below follow its references into them.
        var alert = Load("res/prefabs/defaultalert_update.bundle").LoadAsset<GameObject>("DefaultAlert_Update");
        Assert.NotNull(alert);
        // Walks down one child per path segment, so "Pnl_button/Btn_cancel/Text" takes three steps
        // from the prefab's root. Single throws when a name is missing or occurs twice among
        // siblings.
        GameObject Child(string path)
        {
            var t = alert!.Transform;
            foreach (var name in path.Split('/'))
                t = t.Children.Single(c => c.GameObject.Name == name);
            return t.GameObject;
        }
        Assert.NotNull(Child("Btn_yes").GetComponent<Button>());
        var content = Child("Txt_Fix_content").GetComponent<Text>();
        Assert.NotNull(content);
        Assert.IsType<TrueTypeFont>(content!.Font);
        Assert.NotNull(Child("Pnl_button/Btn_confrim").GetComponent<Button>());
        Assert.NotNull(Child("Pnl_button/Btn_cancel").GetComponent<Button>());
        Assert.Equal("取消", Child("Pnl_button/Btn_cancel/Text").GetComponent<Text>()!.Value);
        // Identity, not equality: the prefab must refer to the very sprite object that the ui
        // bundle returned, not to a second one with the same content.
        Assert.Same(cut, Child("Pnl_button/Btn_cancel").GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// A script directly in src goes into code.bytes, and one in src/ui into ui.bytes under its
    /// file name alone. The bytes are compared with the source, so packing may not alter line
    /// endings or encoding.
    /// </summary>
    [Theory]
    [InlineData("src/code/code.bytes", "main.bytes", "main.lua")]
    [InlineData("src/code/ui.bytes", "login.bytes", "ui/login.lua")]
    public void Script_archives_hold_each_script_as_a_text_asset_named_after_it(string archive, string asset, string source)
    {
        var bundle = Load(archive);
        var text = bundle.LoadAsset<TextAsset>(asset);
        Assert.NotNull(text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleGame, "src", source)), text!.Bytes);
        Assert.All(bundle.LoadAllAssets(), a => Assert.EndsWith(".bytes", a.Name));
    }

    [Fact]
    public void Every_script_of_the_game_is_in_the_archive_the_loader_reads_it_from()
    {
        // Archives are taken from the file list rather than from the folder, so one that is not
        // listed counts as missing. ToDictionary throws if two archives have the same name.
        var listed = Morvane.Quillet.FileList.Paths(File.ReadAllLines(Path.Combine(_pkg.Out, PackageFiles.Files)))
            .Where(ScriptArchive.IsArchive).ToDictionary(ScriptArchive.NameOf);
        var src = Path.Combine(SampleGame, "src");
        var scripts = Directory.GetFiles(src, "*.lua", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(src, f).Replace('\\', '/')).ToList();
        // Without a script the loop below would pass having checked nothing.
        Assert.NotEmpty(scripts);
        var loaded = new Dictionary<string, AssetBundle>();
        foreach (var script in scripts)
        {
            // As require names it: no ".lua"; one without a folder is read from the default archives.
            var (archive, asset) = ScriptArchive.Locate(script[..^ScriptArchive.ScriptSuffix.Length]);
            // For a script without a folder the archive from Locate is passed over in favour of
            // TopArchive; only the asset name is used. An archive absent from the list ends the
            // test with a KeyNotFoundException.
            var path = listed[script.Contains('/') ? archive : ScriptArchive.TopArchive];
            // Scripts of one folder share an archive, so each archive is opened once and then
            // reused.
            if (!loaded.TryGetValue(path, out var bundle)) loaded[path] = bundle = Load(path);
            Assert.True(bundle.Contains(asset), $"{script}: {asset} is not in {path}");
        }
    }

    [Fact]
    public void Skeleton_and_bundled_sound_load_as_their_asset_types()
    {
        // The skin recipe's two assets: the skeleton, read at load against the atlas texture beside it.
        var hero = Load("res/spine/hero.bundle");
        var skel = hero.LoadAsset<SkeletonDataAsset>("hero");
        Assert.NotNull(skel);
        Assert.StartsWith("{", skel!.Text);
        Assert.Same(hero.LoadAsset<Texture2D>("hero_atlas"), skel.GetSkeletonData()!.Atlas);
        var click = Load("res/ui/defaultalert.bundle").LoadAsset<AudioClip>("click");
        Assert.NotNull(click);
        Assert.Equal(0.12f, click!.Length, 0.001f);
    }
}
