/*
 * Checks how the resource manager turns a bundle request into loaded entries, holder lists, log
 * lines and callbacks. Tests write real bundle files, request them through Prefab or LoadManifest,
 * wait with Await until the answer is in, and then compare the entries, their referencedList and
 * the captured log. Dependencies are followed only after a manifest is loaded, so tests that rely
 * on them load it before requesting a bundle. The first class reads loose files under ResDir,
 * while the second switches the platform and packs its files into one archive, where the
 * manifest's hash decides whether a copy is accepted.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>The manifest, dependencies, damaged input, and the Android form with its hash-keyed download cache.</summary>
public sealed class BundleDependencyTests : BundleManagerTest
{
    /// <summary>
    /// Runs before each test, since xUnit creates a new instance per test. It writes bundle files
    /// but no manifest, so a test that needs dependencies must bring the manifest in itself.
    /// </summary>
    public BundleDependencyTests() => WriteStandardBundles();

    /// <summary>No error reached the frame loop as an exception.</summary>
    void AssertNothingThrown() =>
        Assert.DoesNotContain(Errors, e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("   at ", StringComparison.Ordinal));

    [Fact]
    public void The_manifest_loads_for_the_empty_holder_says_so_on_the_console_and_calls_back()
    {
        WriteManifest();
        int calls = 0;
        Res.LoadManifest("res", () => calls++);
        Await(() => calls > 0);
        Assert.Equal("res", Res.ManifestName);
        Assert.NotNull(Res.Manifest);
        Assert.Contains("AssetBundleManifest loaded.", Infos);
        Assert.Equal(new[] { "" }, Info("res").referencedList);
        Assert.Equal(new[] { "common.bundle" }, Res.GetAssetBundleDepencies("ui/shop.bundle"));
        Assert.Empty(Res.GetAssetBundleDepencies("ui/bag.bundle"));
        // Five more frames give a wrongly repeated callback the chance to show up before the count
        // is checked.
        Frames(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_a_manifest_bundles_load_without_their_dependencies()
    {
        // With no manifest the lookup gives an empty list rather than failing, so the shop loads
        // alone although a manifest would list common.bundle for it.
        Assert.Empty(Res.GetAssetBundleDepencies("ui/shop.bundle"));
        var shop = Prefab("v", "ui/shop", "price");
        Await(() => shop.Done);
        Assert.NotNull(shop.Assets![0]);
        Assert.False(IsLoaded("common.bundle"));
    }

    [Fact]
    public void A_missing_manifest_changes_nothing_and_does_not_call_back()
    {
        bool called = false;
        Res.LoadManifest("res", () => called = true);
        // No callback will come to wait for, so the wait is on the request leaving the loading
        // state; the frames after it would expose a late callback.
        Await(() => !Res.IsLoading("res"));
        Frames(5);
        Assert.False(called);
        Assert.Null(Res.Manifest);
        Assert.DoesNotContain("AssetBundleManifest loaded.", Infos);
        Assert.Contains(Errors, e => e.Contains("Load AssetBundle res Error:", StringComparison.Ordinal));
        AssertNothingThrown();
    }

    [Fact]
    public void Dependencies_load_first_and_take_the_holder()
    {
        LoadManifest();
        var shop = Prefab("v", "ui/shop", "price");
        Await(() => shop.Done);
        Assert.Equal("ui/shop.bundle:price", ((TextAsset)shop.Assets![0]!).Text);
        Assert.Equal(new[] { "v" }, Info("common.bundle").referencedList);
        // Log order stands in for load order. Counting from the end, the last line must be the
        // shop and the one before it the dependency, whatever was logged earlier.
        var lines = Infos.Where(l => l.Contains("Load New AssetBundle IOS:", StringComparison.Ordinal)).ToList();
        Assert.EndsWith("common.bundle", lines[^2], StringComparison.Ordinal);
        Assert.EndsWith("ui/shop.bundle", lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The first request puts common.bundle in the load queue, and the shop then needs the same
    /// bundle. The error is counted before any frame runs, so it must be logged inside the second
    /// Prefab call itself.
    /// </summary>
    [Fact]
    public void A_dependency_loading_for_its_own_request_is_not_waited_for_and_is_reported()
    {
        LoadManifest();
        var common = Prefab("v1", "common", "readme");
        var shop = Prefab("v2", "ui/shop", "price");
        Assert.Equal(1, Count(LogLevel.Error, "_DownloadAssetBundle Error:相同的ab资源存在于加载队列：common.bundle"));
        Await(() => common.Done && shop.Done);
        Assert.NotNull(common.Assets![0]);
        // Only the number of calls is checked for the shop, because whether it gets its asset
        // depends on which of the two loads finishes first.
        Assert.Equal(1, shop.Calls);
        // Whichever finished first, a request made now finds both.
        var again = Prefab("v3", "ui/shop", "price");
        Await(() => again.Done);
        Assert.NotNull(again.Assets![0]);
        AssertNothingThrown();
    }

    /// <summary>
    /// Unlike the test above, common.bundle is queued here only as a dependency, never by a request
    /// of its own. The second dependant then shares the running load, with one log line, no error,
    /// and both views as holders.
    /// </summary>
    [Fact]
    public void Two_dependants_of_one_dependency_read_its_file_once()
    {
        Write(TextBundle("ui/mall.bundle", ["price"], "common.bundle"));
        LoadManifest();
        var shop = Prefab("v1", "ui/shop", "price");
        var mall = Prefab("v2", "ui/mall", "price");
        Await(() => shop.Done && mall.Done);
        Assert.NotNull(shop.Assets![0]);
        Assert.NotNull(mall.Assets![0]);
        Assert.Equal(1, Count(LogLevel.Info, "Load New AssetBundle IOS:common.bundle"));
        // Sorted before comparing, so the test does not depend on which view was added as a holder
        // first.
        Assert.Equal(new[] { "v1", "v2" }, Info("common.bundle").referencedList.Order());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// z needs x, x needs y, and y needs x again. A loader that waited for each dependency without
    /// noticing the loop would never answer the request for z.
    /// </summary>
    [Fact]
    public void Bundles_that_need_each_other_load_once_each()
    {
        Write(TextBundle("x.bundle", ["item"], "y.bundle"));
        Write(TextBundle("y.bundle", ["item"], "x.bundle"));
        Write(TextBundle("z.bundle", ["item"], "x.bundle"));
        LoadManifest();
        var z = Prefab("v", "z", "item");
        Await(() => z.Done, 30);
        Assert.NotNull(z.Assets![0]);
        foreach (var n in new[] { "x.bundle", "y.bundle", "z.bundle" })
        {
            Assert.Equal(1, Count(LogLevel.Info, "Load New AssetBundle IOS:" + n));
            // The holder must travel the whole chain: y.bundle is reached only through x.bundle,
            // yet it is held by v as well.
            Assert.Contains("v", Info(n).referencedList);
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both requests name one bundle in different letter case, so they must share one load: each
    /// gets its own callback with null assets, but the error is logged once. The later synchronous
    /// attempt reads the file again and raises the error count to two.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_damaged_bundle_is_reported_by_name_and_its_requests_get_nothing(string damage)
    {
        var good = File.ReadAllBytes(Path.Combine(ResDir, "b.bundle"));
        // Truncation keeps the first half, rounded down, so a file of 1001 bytes would leave 500;
        // the default arm writes a file of zero bytes.
        byte[] bad = damage switch
        {
            "garbage" => "not a bundle at all"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            _ => [],
        };
        File.WriteAllBytes(Path.Combine(ResDir, "ui/broken.bundle"), bad);
        var first = Prefab("v1", "ui/broken", "item");
        var second = Prefab("v2", "UI/Broken", "item");
        Await(() => first.Done && second.Done);
        Assert.Equal(("v1", 1), (first.ViewId, first.Calls));
        Assert.Null(first.Assets);
        Assert.Null(second.Assets);
        Assert.False(IsLoaded("ui/broken.bundle"));
        Assert.False(Res.IsLoading("ui/broken.bundle"));
        Assert.Equal(1, Errors.Count(e => e.Contains("Load AssetBundle ui/broken.bundle Error:", StringComparison.Ordinal)));

        // The synchronous form refuses it too and leaves no entry behind.
        Assert.Null(Res.LoadAssetBundle("v3", "ui/broken"));
        Assert.False(IsLoaded("ui/broken.bundle"));
        Assert.Equal(2, Errors.Count(e => e.Contains("Load AssetBundle ui/broken.bundle Error:", StringComparison.Ordinal)));
        AssertNothingThrown();
        Frames(3);
    }

    /// <summary>
    /// A failure must not be remembered: the same request, made again after the file is written,
    /// has to start a new load instead of repeating the null answer.
    /// </summary>
    [Fact]
    public void A_missing_bundle_gets_nothing_and_can_be_loaded_once_it_exists()
    {
        var answer = Prefab("v", "ui/later", "item");
        Await(() => answer.Done);
        Assert.Null(answer.Assets);
        Assert.Equal(1, Errors.Count(e => e.Contains("Load AssetBundle ui/later.bundle Error:", StringComparison.Ordinal)));

        Write(TextBundle("ui/later.bundle", ["item"]));
        var retry = Prefab("v", "ui/later", "item");
        Await(() => retry.Done);
        Assert.NotNull(retry.Assets![0]);
    }

    [Fact]
    public void A_manifest_naming_a_missing_bundle_fails_the_dependant_and_queues_what_loaded_for_removal()
    {
        LoadManifest();
        // Deleted only after the manifest is loaded, so the manifest still lists the file as a
        // dependency of the shop.
        File.Delete(Path.Combine(ResDir, "common.bundle"));
        var shop = Prefab("v", "ui/shop", "price");
        Await(() => shop.Done);
        Assert.Null(shop.Assets);
        Assert.Equal(1, Errors.Count(e => e.Contains("Load AssetBundle common.bundle Error:", StringComparison.Ordinal)));
        // The shop itself loaded but has no holder: it waits for removal.
        Assert.Empty(Info("ui/shop.bundle").referencedList);
        Assert.Contains(Res.RemoveList, i => i.abName == "ui/shop.bundle");
        // Accepts either no entry at all or an entry holding null for the failed dependency.
        Assert.Null(Res.LoadedBundles.GetValueOrDefault("common.bundle"));
        AssertNothingThrown();

        // The shop's own bundle is still in memory, but a task asking for it must fail too,
        // because its dependency remains missing.
        bool failed = false;
        Res.LoadTask("scene", ["ui/shop"], null, null, () => failed = true);
        Await(() => failed);
    }

    /// <summary>
    /// The retry is made while the manager is still inside the failure callback. If the failed
    /// request were still registered then, the retry could join a load that is already over and
    /// never get an answer.
    /// </summary>
    [Fact]
    public void A_request_made_again_from_a_failure_callback_starts_a_fresh_load()
    {
        Answer? retry = null;
        Res.LoadPrefab("v", "ui/later", "item", (_, objs) =>
        {
            if (objs is null) retry = Prefab("v", "ui/later", "item");
        });
        Await(() => retry is not null);
        // Proves that the retry is a load of its own, still running after the first has failed.
        // The file never appears, so it ends with null assets as well.
        Assert.True(Res.IsLoading("ui/later.bundle"));
        Await(() => retry!.Done);
        Assert.Null(retry!.Assets);
        Assert.False(Res.IsLoading("ui/later.bundle"));
    }
}

/// <summary>The Android form: the package is an archive read through the URL loader, bundles checked against the manifest's hash.</summary>
public sealed class AndroidBundleTests : BundleManagerTest
{
    /// <summary>
    /// Path of the archive; it also serves as Application.DataPath, which is a file here and not a
    /// folder.
    /// </summary>
    readonly string _package;

    /// <summary>
    /// Runs after the base constructors, so it overrides the host platform set there, and the base
    /// Dispose puts the platform back. No archive exists until a test calls WritePackage.
    /// </summary>
    public AndroidBundleTests()
    {
        _package = Path.Combine(Root, "vantoro.apk");
        Application.Platform = RuntimePlatform.Android;
        Application.DataPath = _package;
    }

    /// <summary>The package holds the manifest of <paramref name="listed"/> and the bundle files of <paramref name="packaged"/>.</summary>
    void WritePackage(IEnumerable<AssetBundleBuilder> listed, IEnumerable<AssetBundleBuilder> packaged)
    {
        // The two lists are independent, so a test can list one build of a bundle and ship
        // another. Names keep their folders: ui/shop.bundle becomes the entry
        // assets/res/ui/shop.bundle.
        var m = new AssetBundleManifestBuilder();
        foreach (var b in listed) m.Add(b);
        var entries = new List<(string, byte[])> { ("assets/res/res", m.Build()) };
        foreach (var b in packaged) entries.Add(("assets/res/" + b.Name, b.Build()));
        WriteArchive(_package, entries);
    }

    void LoadManifestFromPackage()
    {
        // No failure callback is passed, so a manifest that cannot be loaded shows up as done
        // never turning true.
        bool done = false;
        Res.LoadManifest("res", () => done = true);
        Await(() => done);
    }

    [Fact]
    public void Bundles_come_out_of_the_package_archive_with_their_dependencies()
    {
        var common = TextBundle("common.bundle", ["readme"]);
        var shop = TextBundle("ui/shop.bundle", ["price"], "common.bundle");
        // The builders are built before they are listed or asked for their ContentHash; keep that
        // order in new tests.
        common.Build();
        shop.Build();
        WritePackage([common, shop], [common, shop]);
        LoadManifestFromPackage();
        Assert.StartsWith("jar:file://", FileUtil.Instance.GetWWWFilePath("res/ui/shop.bundle", true), StringComparison.Ordinal);

        var answer = Prefab("v", "ui/shop", "price");
        Await(() => answer.Done);
        Assert.Equal("ui/shop.bundle:price", ((TextAsset)answer.Assets![0]!).Text);
        Assert.Equal(1, Count(LogLevel.Info, "Load New AssetBundle:common.bundle"));
        Assert.Equal(1, Count(LogLevel.Info, "Load New AssetBundle:ui/shop.bundle"));
        Assert.Contains("v", Info("common.bundle").referencedList);
        // The cache keeps the checked copies under their hash.
        Assert.True(File.Exists(Path.Combine(AssetBundle.DownloadCacheFolder!, shop.ContentHash + AssetBundle.FileSuffix)));

        // The synchronous form reads the archive too.
        Res.UnloadUnusedAssets(true);
        Res.RemoveReference("v", true);
        Assert.NotNull(Res.LoadAssetBundle("sync", "ui/shop"));
        Assert.True(IsLoaded("common.bundle"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bundle_whose_content_does_not_match_the_manifest_hash_is_refused()
    {
        var listed = TextBundle("ui/bag.bundle", ["notes"]);
        listed.Build();
        var shipped = TextBundle("ui/bag.bundle", ["notes", "changed"]);
        shipped.Build();
        // Guards the test itself: with equal hashes the refusal below would prove nothing.
        Assert.NotEqual(listed.ContentHash, shipped.ContentHash);
        WritePackage([listed], [shipped]);
        LoadManifestFromPackage();

        var answer = Prefab("v", "ui/bag", "notes");
        Await(() => answer.Done);
        Assert.Null(answer.Assets);
        Assert.False(IsLoaded("ui/bag.bundle"));
        Assert.Equal(0, Count(LogLevel.Info, "Load New AssetBundle:ui/bag.bundle"));
        // The message must mention the hash, so that a failure for another reason, such as an
        // entry not found in the archive, does not pass.
        Assert.Equal(1, Errors.Count(e => e.Contains("Load AssetBundle ui/bag.bundle Error:", StringComparison.Ordinal) && e.Contains("hash", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The package's old file has neither the listed hash nor an asset called new, so a non-null
    /// answer can only come from the writable copy.
    /// </summary>
    [Fact]
    public void An_updated_copy_in_the_writable_folder_is_used_when_it_matches_and_refused_when_it_does_not()
    {
        var old = TextBundle("ui/bag.bundle", ["notes"]);
        old.Build();
        var updated = TextBundle("ui/bag.bundle", ["notes", "new"]);
        updated.Build();
        // The manifest of the update lists the new bundle; the package still has the old file.
        WritePackage([updated], [old]);
        var writable = Path.Combine(FileUtil.Instance.SavePath, "res", "ui", "bag.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(writable)!);
        File.WriteAllBytes(writable, updated.Build());
        LoadManifestFromPackage();

        var answer = Prefab("v", "ui/bag", "new");
        Await(() => answer.Done);
        Assert.NotNull(answer.Assets![0]);

        // A damaged writable copy (the cache emptied) is refused by its hash, not loaded.
        Res.RemoveReference("v", true);
        // A checked copy is kept under its hash, and that copy could answer the second request
        // without the writable file being read.
        Directory.Delete(AssetBundle.DownloadCacheFolder!, true);
        // These bytes are a well-formed bundle, just not the listed one, so only the hash
        // comparison can reject them. The package holds the same old build and cannot help either.
        File.WriteAllBytes(writable, old.Build());
        var again = Prefab("w", "ui/bag", "new");
        Await(() => again.Done);
        Assert.Null(again.Assets);
        Assert.Equal(1, Errors.Count(e => e.Contains("Load AssetBundle ui/bag.bundle Error:", StringComparison.Ordinal)));
    }
}
