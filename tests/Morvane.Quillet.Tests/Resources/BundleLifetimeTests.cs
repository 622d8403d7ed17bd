/*
 * Checks when a bundle leaves memory after its holders let go. A release without the immediate
 * flag stamps the entry with delTime and puts it on RemoveList; a timer check later unloads it
 * once the grace period on the test clock has passed. The immediate forms skip that wait but still
 * respect remaining holders. Tests take a holder through Hold, release it, and then move time with
 * Advance, or move Now and Frames separately where clock and timer must be told apart.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>Holders letting go, the grace period on the local clock, and the immediate forms.</summary>
public sealed class BundleLifetimeTests : BundleManagerTest
{
    public BundleLifetimeTests() => WriteStandardBundles();

    /// <summary>
    /// Loads an asset for a view, waits for success and returns the bundle's entry. The entry is
    /// looked up by full name, so ui/bag becomes ui/bag.bundle.
    /// </summary>
    AssetBundleInfo Hold(string viewId, string abName, string asset)
    {
        var answer = Prefab(viewId, abName, asset);
        Await(() => answer.Done);
        Assert.NotNull(answer.Assets);
        return Info(ResourceManager.GetFullAssetPath(abName));
    }

    /// <summary>
    /// The frame counts shift the release to different points between two timer checks, which are
    /// five seconds apart. Released one second after a check, a bundle meets checks at 4, 9 and so
    /// on up to 29 and 34 seconds, and goes at 34.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(250)]
    public void A_released_bundle_goes_between_30_and_35_seconds_later_at_a_timer_tick(int phaseFrames)
    {
        var info = Hold("v", "ui/bag", "icon");
        var icon = info.assetList!["icon"]!;
        Frames(phaseFrames);
        Res.RemoveReference("v", false);
        Assert.Same(info, Assert.Single(Res.RemoveList));
        var released = Now;

        double waited = 0;
        while (IsLoaded("ui/bag.bundle"))
        {
            Assert.True(waited < 60, "the bundle was never removed");
            Advance(0.5);
            waited += 0.5;
        }
        // Time is sampled in half seconds and the grace period must be exceeded, so 30.5 is the
        // earliest possible reading; the upper bound allows one extra sample.
        Assert.InRange((Now - released).TotalSeconds, 30.5, 35.5);
        Assert.Empty(Res.RemoveList);
        Assert.True(icon.IsDestroyed);
        Assert.Null(info.assetBundle);
        Assert.Empty(info.assetList);
        Assert.Equal(1, Count(LogLevel.Info, "Remove AssetBundle:ui/bag.bundle"));
    }

    [Fact]
    public void A_new_holder_within_the_grace_period_keeps_the_same_bundle()
    {
        var info = Hold("v1", "ui/bag", "notes");
        var bundle = info.assetBundle;
        Res.RemoveReference("v1", false);
        Advance(10);
        var again = Prefab("v2", "ui/bag", "notes");
        // No frame runs between request and answer: a bundle still in memory answers at once, and
        // the new holder takes it off RemoveList.
        Assert.True(again.Done);
        Assert.Empty(Res.RemoveList);
        Advance(60);
        Assert.Same(bundle, Info("ui/bag.bundle").assetBundle);
        Assert.Equal(1, Count(LogLevel.Info, "Load New AssetBundle IOS:ui/bag.bundle"));
        Assert.Equal(0, Count(LogLevel.Info, "Remove AssetBundle:ui/bag.bundle"));
    }

    [Fact]
    public void Removal_waits_for_a_tick_and_needs_strictly_more_than_the_grace_period()
    {
        Hold("v", "ui/bag", "notes");
        // Shortens the grace period to three seconds.
        Res.SetUpdateTick(3);
        Res.RemoveReference("v", false);
        // The clock alone removes nothing: the check runs on the timer.
        Now = Now.AddSeconds(3);
        // 302 frames cover one full timer interval of 300, so a check does run, but exactly three
        // seconds have passed and that is not enough. After another 0.25 seconds the bundle still
        // stays until the next check.
        Frames(5 * 60 + 2);
        Assert.True(IsLoaded("ui/bag.bundle"));
        Now = Now.AddSeconds(0.25);
        Frames(1);
        Assert.True(IsLoaded("ui/bag.bundle"));
        Frames(5 * 60 + 2);
        Assert.False(IsLoaded("ui/bag.bundle"));
    }

    [Fact]
    public void Unload_unused_assets_stamps_every_unheld_bundle_again_and_a_second_release_changes_nothing()
    {
        Hold("v", "ui/bag", "notes");
        Hold("w", "common", "readme");
        Res.RemoveReference("v", false);
        var first = Info("ui/bag.bundle").delTime;
        Advance(20);
        // A holder that no longer holds the bundle lets go again: no new stamp.
        Res.RemoveReference("v", false);
        Assert.Equal(first, Info("ui/bag.bundle").delTime);

        // Restamps at 20 seconds. At 35 seconds only 15 have passed since the new stamp, so the
        // bundle stays; at 60 it is 40, beyond grace period and timer interval together.
        Res.UnloadUnusedAssets(false);
        Assert.Equal(Now, Info("ui/bag.bundle").delTime);
        Assert.Single(Res.RemoveList);
        Advance(15);
        Assert.True(IsLoaded("ui/bag.bundle"));
        Advance(25);
        Assert.False(IsLoaded("ui/bag.bundle"));
        Assert.True(IsLoaded("common.bundle"));
    }

    [Fact]
    public void Releasing_one_bundle_leaves_its_dependencies_held()
    {
        LoadManifest();
        Hold("v", "ui/shop", "price");
        Assert.Contains("v", Info("common.bundle").referencedList);
        // The form that names a bundle releases just that one, in any letter case, and does not
        // follow the manifest to common.bundle.
        Res.RemoveReference("v", "UI/Shop", false);
        Assert.DoesNotContain("v", Info("ui/shop.bundle").referencedList);
        Assert.Contains("v", Info("common.bundle").referencedList);
        Assert.Equal(new[] { "ui/shop.bundle" }, Res.RemoveList.Select(i => i.abName));
    }

    [Fact]
    public void Remove_now_unloads_every_bundle_the_holder_was_last_to_hold()
    {
        LoadManifest();
        var shop = Hold("v", "ui/shop", "price");
        Hold("other", "common", "readme");
        var price = shop.assetList!["price"]!;
        // v holds the shop and, through the manifest, common.bundle. The shop has no holder left
        // and goes at once, while common.bundle only loses v because other still holds it.
        Res.RemoveReference("v", true);
        Assert.False(IsLoaded("ui/shop.bundle"));
        Assert.True(price.IsDestroyed);
        Assert.True(IsLoaded("common.bundle"));
        Assert.Equal(new[] { "other" }, Info("common.bundle").referencedList);
        Assert.Equal(1, Count(LogLevel.Info, "Remove AssetBundle:ui/shop.bundle"));
        Assert.Empty(Res.RemoveList);
    }

    [Fact]
    public void Unload_unused_assets_now_unloads_the_unheld_bundles_but_never_the_manifest()
    {
        LoadManifest();
        Hold("v", "ui/bag", "notes");
        Hold("w", "common", "readme");
        Res.RemoveReference("v", false);
        Res.UnloadUnusedAssets(true);
        Assert.False(IsLoaded("ui/bag.bundle"));
        Assert.True(IsLoaded("common.bundle"));
        Assert.True(IsLoaded("res"));
        Assert.Empty(Res.RemoveList);
        Assert.NotNull(Res.Manifest);

        // The facade's memory clean-up goes through the same path.
        Res.RemoveReference("w", false);
        Util.ClearMemory();
        Assert.False(IsLoaded("common.bundle"));
        Assert.True(IsLoaded("res"));
    }

    [Fact]
    public void A_bundle_held_again_by_a_synchronous_load_survives_an_immediate_unload_of_unused_assets()
    {
        LoadManifest();
        Hold("v", "ui/shop", "price");
        Res.RemoveReference("v", false);
        // The dependency goes by the count, so the shop's entry is there but not complete.
        Res.UnloadAssetBundle("common", false);
        Assert.False(IsLoaded("common.bundle"));

        // That path adds the holder to the entry it finds without taking it off the removal list.
        Assert.NotNull(Res.LoadAssetBundle("sync", "ui/shop"));
        Assert.Contains(Res.RemoveList, i => i.abName == "ui/shop.bundle");
        // RemoveList still names the shop although sync holds it now, so the unload must look at
        // the holders and not trust the list alone.
        Res.UnloadUnusedAssets(true);
        Assert.NotNull(Info("ui/shop.bundle").assetBundle);
        Assert.NotNull(Info("common.bundle").assetBundle);
        Assert.Empty(Res.RemoveList);
        // Runs well past the grace period to show that the old stamp does not remove the bundle
        // later.
        Advance(60);
        Assert.True(IsLoaded("ui/shop.bundle"));
        Assert.Equal(new[] { "sync" }, Info("ui/shop.bundle").referencedList);
    }
}
