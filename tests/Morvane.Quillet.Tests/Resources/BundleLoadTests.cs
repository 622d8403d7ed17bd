/*
 * Exercises the loads a caller asks for directly, from a spelled bundle name to the extracted
 * asset and back to unload. The constructor writes the standard bundles for every test, and tests
 * about dependencies call LoadManifest after any extra Write, because the manifest is built from
 * the bundles written so far. Prefab sends a request and records its callback, and Await steps
 * frames until that callback has run. Results are then checked in two places: the assets handed to
 * the callback, and the manager's table of loaded bundles, which is keyed by the full lower-case
 * name.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>Request-driven loads: names, synchronous answers, queued requests, asset keys, the synchronous forms.</summary>
public sealed class BundleLoadTests : BundleManagerTest
{
    public BundleLoadTests() => WriteStandardBundles();

    /// <summary>
    /// The two res rows pin the order of the steps: the manifest name is matched with its case,
    /// before lower-casing, so "RES" misses the exception, gets the suffix and ends as
    /// "res.bundle". A dot anywhere in the name blocks the suffix, as "a.b.c" shows.
    /// </summary>
    [Theory]
    [InlineData("ui/bag", "ui/bag.bundle")]
    [InlineData("UI/Bag", "ui/bag.bundle")]
    [InlineData("Ui/Bag.Bundle", "ui/bag.bundle")]
    [InlineData("res", "res")]
    [InlineData("RES", "res.bundle")]
    [InlineData("config.txt", "config.txt")]
    [InlineData("a.b.c", "a.b.c")]
    public void Names_get_the_suffix_unless_dotted_or_the_manifest_and_are_lower_cased(string name, string expected) =>
        Assert.Equal(expected, ResourceManager.GetFullAssetPath(name));

    [Fact]
    public void Both_spellings_of_a_name_reach_one_entry_and_the_second_answers_within_the_call()
    {
        var first = Prefab("v1", "ui/bag", "notes");
        // The first request has to wait for a file read, so its callback cannot have run yet; it
        // arrives during the frames that Await steps.
        Assert.False(first.Done);
        Await(() => first.Done);
        var bundle = Info("ui/bag.bundle").assetBundle;

        var second = Prefab("v2", "UI/Bag", "notes");
        // No frame was stepped since the request, so one call here means the callback ran inside
        // LoadPrefab.
        Assert.Equal(1, second.Calls);
        Assert.Equal("v2", second.ViewId);
        Assert.Same(first.Assets![0], second.Assets![0]);
        Assert.Equal("bag notes", ((TextAsset)second.Assets[0]!).Text);
        Assert.Single(Res.LoadedBundles);
        Assert.Same(bundle, Info("ui/bag.bundle").assetBundle);
        // Sorting the holders makes this a check of who holds the bundle, not of the order they
        // were recorded in.
        Assert.Equal(new[] { "v1", "v2" }, Info("ui/bag.bundle").referencedList.Order());
        Assert.Equal(1, Count(LogLevel.Info, "Load New AssetBundle IOS:ui/bag.bundle"));
    }

    [Fact]
    public void Requests_for_a_loading_bundle_share_its_load_and_are_answered_in_order_holders_after_callbacks()
    {
        var order = new List<string>();
        var holdersSeen = new List<int>();
        void Ask(string id) => Res.LoadPrefab(id, "ui/bag", "notes", (v, objs) =>
        {
            order.Add(v + ":" + (objs?.Length ?? -1));
            // The count is taken before the nested request, so v1 sees 0. The nested v4 then
            // records itself and sees 1, and v2 and v3 also see 1, which is v4 alone.
            holdersSeen.Add(Info("ui/bag.bundle").referencedList.Count);
            // Once the bundle is in the table, a new request is answered at once, ahead of the queued ones.
            if (v == "v1") Ask("v4");
        });
        Ask("v1");
        Ask("v2");
        Ask("v3");
        Assert.True(Res.IsLoading("ui/bag.bundle"));
        Assert.Empty(order);
        Await(() => order.Count == 4);
        Assert.Equal(new[] { "v1:1", "v4:1", "v2:1", "v3:1" }, order);
        // Queued holders are recorded after all callbacks; the synchronous answer records its holder first.
        Assert.Equal(new[] { 0, 1, 1, 1 }, holdersSeen);
        Assert.False(Res.IsLoading("ui/bag.bundle"));
        Assert.Equal(new[] { "v1", "v2", "v3", "v4" }, Info("ui/bag.bundle").referencedList.Order());
        Assert.Equal(1, Count(LogLevel.Info, "Load New AssetBundle IOS:ui/bag.bundle"));
    }

    /// <summary>
    /// Both orders are run because whichever name comes first triggers the extraction, and the
    /// other must then be served from the same result.
    /// </summary>
    [Theory]
    [InlineData("icon_sprite", "icon")]
    [InlineData("icon", "icon_sprite")]
    public void A_sprite_and_its_texture_in_one_request_take_one_extraction_and_both_keys(string first, string second)
    {
        var answer = Prefab("v", "ui/bag", first, second);
        Await(() => answer.Done);
        // Indexing the answers by requested name lets the same assertions serve both orders.
        var byName = new Dictionary<string, EngineObject?> { [first] = answer.Assets![0], [second] = answer.Assets[1] };
        Assert.IsType<Sprite>(byName["icon_sprite"]);
        Assert.IsType<Texture2D>(byName["icon"]);
        Assert.Same(((Sprite)byName["icon_sprite"]!).Texture, byName["icon"]);
        Assert.Equal(new[] { "icon", "icon_sprite" }, Info("ui/bag.bundle").assetList!.Keys.Order());
        // A second extraction of icon would have met the keys already taken.
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_font_is_kept_under_its_font_key_and_an_unfound_name_adds_nothing_to_a_loaded_result()
    {
        // The font bytes come from a fixed system path, so this test needs that font installed on
        // the machine.
        Write(new AssetBundleBuilder("fonts.bundle").AddFont("title", File.ReadAllBytes(FontFile)));
        var answer = Prefab("v", "fonts", "title_font", "missing", "title");
        Await(() => answer.Done);
        // The font object answers "title_font" only; "title" and "missing" find nothing and leave no slot.
        Assert.IsAssignableFrom<Font>(Assert.Single(answer.Assets!));
        Assert.Equal(new[] { "title_font" }, Info("fonts.bundle").assetList!.Keys);

        // Once loaded, the synchronous answer keeps one slot per name.
        var again = Prefab("v", "fonts", "missing", "title_font");
        // The same missing name that shortened the first answer to one element now holds a null at
        // its own position, so callers can match assets to names by index only on this path.
        Assert.Equal(2, again.Assets!.Length);
        Assert.Null(again.Assets[0]);
        Assert.Same(answer.Assets![0], again.Assets[1]);
    }

    [Fact]
    public void Two_objects_under_one_key_keep_the_first_and_warn_on_the_routine_path()
    {
        // An 8x8 texture is cut into two 4x8 halves. Their key comes from the texture's name and
        // not from their own, so both halves compete for "pair_sprite" and "left", defined first,
        // wins.
        Write(new AssetBundleBuilder("ui/dup.bundle").AddTexture("pair", Png(),
            new SpriteDefinition("left", new Rect(0, 0, 4, 8)), new SpriteDefinition("right", new Rect(4, 0, 4, 8))));
        var answer = Prefab("v", "ui/dup", "pair_sprite");
        Await(() => answer.Done);
        var sprite = Assert.IsType<Sprite>(Assert.Single(answer.Assets!));
        Assert.Equal("left", sprite.Name);
        Assert.Equal(1, Count(LogLevel.Warning, "assetList.Add Warning:重复的key!ui/dup.bundle,pair_sprite"));
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_requests_behind_it()
    {
        Res.LoadPrefab("v1", "ui/bag", "notes", (_, _) => throw new InvalidOperationException("script failed"));
        var second = Prefab("v2", "ui/bag", "notes");
        Await(() => second.Done);
        Assert.NotNull(second.Assets![0]);
        // v1 is recorded as a holder although its callback threw, so it still has to be released
        // like any other.
        Assert.Equal(new[] { "v1", "v2" }, Info("ui/bag.bundle").referencedList.Order());

        // Also on the synchronous path.
        Res.LoadPrefab("v3", "ui/bag", "notes", (_, _) => throw new InvalidOperationException("script failed"));
        // There is no Await here: the bundle is already loaded, so the exception is caught and the
        // holder recorded before LoadPrefab returns.
        Assert.Contains("v3", Info("ui/bag.bundle").referencedList);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_synchronous_load_reads_the_bundle_and_its_dependencies_and_get_asset_extracts_at_once()
    {
        // The manifest is what tells the manager that ui/shop needs common, so it has to be loaded
        // first.
        LoadManifest();
        var bundle = Res.LoadAssetBundle("v", "UI/Shop");
        Assert.NotNull(bundle);
        Assert.Equal("ui/shop.bundle", bundle!.Name);
        Assert.Contains("v", Info("ui/shop.bundle").referencedList);
        Assert.Contains("v", Info("common.bundle").referencedList);
        // The synchronous load puts the holder on the dependency but leaves its count at 0, unlike
        // the request-driven load, which counts it once per dependant.
        Assert.Equal(0, Info("common.bundle").referencedCount);

        // A bundle that is already loaded comes back as the same object, yet the new holder is
        // still passed on to its dependency.
        Assert.Same(bundle, Res.LoadAssetBundle("w", "ui/shop"));
        Assert.Contains("w", Info("common.bundle").referencedList);

        var price = Res.GetAsset("ui/shop", "price", null);
        Assert.Equal("ui/shop.bundle:price", ((TextAsset)price!).Text);
        Assert.Same(price, Res.GetAsset("UI/SHOP", "price", null));
        // An unknown asset in a loaded bundle and any asset of an unloaded bundle both give null
        // without logging an error.
        Assert.Null(Res.GetAsset("ui/shop", "nothing", null));
        Assert.Null(Res.GetAsset("ui/never", "price", null));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Count_based_unload_keeps_a_dependency_still_counted_and_logs_no_removal()
    {
        // This has to be written before LoadManifest, or the manifest would not list ui/mall and
        // its dependency on common.
        Write(TextBundle("ui/mall.bundle", ["price"], "common.bundle"));
        LoadManifest();
        // Loading common for its own sake adds nothing to its count, so the 2 below comes from
        // shop and mall alone.
        var common = Prefab("v1", "common", "readme");
        Await(() => common.Done);
        var shop = Prefab("v2", "ui/shop", "price");
        Await(() => shop.Done);
        var mall = Prefab("v3", "ui/mall", "price");
        Await(() => mall.Done);
        // Each dependant's load counted the dependency once.
        Assert.Equal(2, Info("common.bundle").referencedCount);
        // The bundle object is kept now because its table entry is gone by the time its
        // destruction is checked.
        var commonBundle = Info("common.bundle").assetBundle!;

        Res.UnloadAssetBundle("UI/Shop", false);
        Assert.False(IsLoaded("ui/shop.bundle"));
        Assert.Equal(1, Info("common.bundle").referencedCount);
        // A text asset taken out stays usable after an unload without objects.
        Assert.False(shop.Assets![0]!.IsDestroyed);

        // The count drops from 1 to 0, so common goes too, even though v1 asked for it and never
        // released it. Passing true also destroys the assets already taken out.
        Res.UnloadAssetBundle("ui/mall", true);
        Assert.False(IsLoaded("ui/mall.bundle"));
        Assert.False(IsLoaded("common.bundle"));
        Assert.True(commonBundle.IsDestroyed);
        Assert.True(mall.Assets![0]!.IsDestroyed);
        Assert.Equal(0, Count(LogLevel.Info, "Remove AssetBundle:common.bundle"));
        Assert.Empty(Errors);

        // Unloading what is not loaded does nothing.
        Res.UnloadAssetBundle("ui/mall", true);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Package_files_are_read_on_a_phone_only()
    {
        AppConst.AppName = "Vantoro";
        var save = FileUtil.Instance.SavePath;
        Directory.CreateDirectory(save);
        File.WriteAllText(save + "packagefiles.t", "res/ui/bag.bundle\nres/common.bundle\n");
        Res.InitPackgeFiles();
        // The list exists and names this file, so false shows that it was not read on the desktop.
        Assert.False(Res.FileExistsInPackage("res/ui/bag.bundle"));

        Application.Platform = RuntimePlatform.Android;
        // The save path is asked for again after the platform switch, so that the list lies where
        // the manager looks for it now.
        var mobileSave = FileUtil.Instance.SavePath;
        Directory.CreateDirectory(mobileSave);
        File.WriteAllText(mobileSave + "packagefiles.t", "res/ui/bag.bundle\nres/common.bundle\n");
        Res.InitPackgeFiles();
        Assert.True(Res.FileExistsInPackage("res/ui/bag.bundle"));
        Assert.True(Res.FileExistsInPackage("res/common.bundle"));
        // Package paths are matched with their case, unlike bundle names, which are lower-cased
        // first.
        Assert.False(Res.FileExistsInPackage("res/UI/bag.bundle"));
        Assert.False(Res.FileExistsInPackage("res/shop.bundle"));
    }

    [Fact]
    public void A_missing_package_file_list_is_reported_not_thrown()
    {
        // No list is written for this platform, so the read fails; the error is logged once and
        // later queries answer false.
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Res.InitPackgeFiles();
        Assert.Equal(1, Errors.Count(e => e.Contains("InitPackgeFiles Error:", StringComparison.Ordinal)));
        Assert.False(Res.FileExistsInPackage("res/a.bundle"));
    }
}
