/*
 * Exercises loading, unloading and downloading of asset bundles, with good input and with damaged
 * input. Most tests build a tiny bundle with Small, hand it to AssetBundle as a file, a byte array
 * or a URL, and check both the synchronous form, which returns null and logs, and the asynchronous
 * form, whose request must be awaited before its result or Error is read. Loaded bundles sit in a
 * registry keyed by the name stored inside them, so a test that loads the same bundle twice has to
 * unload the first one in between. Damage derives broken variants from a good bundle for the
 * failure tests.
 */
using System.IO.Compression;
using Morvane.Engine.Tests.Platform;

namespace Morvane.Engine.Tests.Bundles;

public class BundleLoadingTests : BundleTest
{
    /// <summary>
    /// Yields three objects from two assets: a texture, a sprite that shares the name "icon", and a
    /// text. The seed changes the pixels but not the stored bundle name, so two seeds give
    /// different bytes that still compete for one registry slot.
    /// </summary>
    static byte[] Small(string name = "small.bundle", int seed = 1) => new AssetBundleBuilder(name)
        .AddTexture("icon", BundleFixture.Png(4, 4, seed), new SpriteDefinition("icon", new Rect(0, 0, 4, 4)))
        .AddText("note", "hello").Build();

    /// <summary>
    /// Completion is delivered by frame stepping and not inside the call that starts the load. That
    /// is why IsDone is still false right after each start, and why a Completed handler attached
    /// afterwards still gets its call.
    /// </summary>
    [Fact]
    public void AsyncLoadsFinishInALaterFrameOnTheMainThread()
    {
        var file = Temp.Write("small.bundle", Small());
        var request = AssetBundle.LoadFromFileAsync(file);
        Assert.False(request.IsDone);
        int completedOn = -1;
        bool onMain = false;
        request.Completed += _ => { completedOn = Time.FrameCount; onMain = MainThread.IsMainThread; };
        // Taken before any frame is stepped, so a completion inside the starting call or in the
        // current frame would fail the strict comparison below.
        int started = Time.FrameCount;
        Await(request);
        Assert.True(onMain);
        Assert.True(completedOn > started);
        var bundle = request.AssetBundle!;
        Assert.Contains(bundle, AssetBundle.AllLoaded);

        var assetRequest = bundle.LoadAssetWithSubAssetsAsync("icon");
        Assert.False(assetRequest.IsDone);
        Await(assetRequest);
        Assert.Null(assetRequest.Error);
        Assert.IsType<Texture2D>(assetRequest.Asset);
        Assert.Equal([typeof(Texture2D), typeof(Sprite)], assetRequest.AllAssets.Select(a => a.GetType()));
        Assert.Same(assetRequest.Asset, bundle.LoadAsset("icon"));

        // Both requests are started before either is awaited, so two loads on one bundle overlap
        // here. The typed one must still return the sprite object already made by the earlier
        // load.
        var typed = bundle.LoadAssetAsync("icon", typeof(Sprite));
        var all = bundle.LoadAllAssetsAsync();
        Await(typed);
        Await(all);
        Assert.Same(assetRequest.AllAssets[1], typed.Asset);
        // One texture, one sprite and one text: sprites count as objects of their own although
        // GetAllAssetNames lists only "icon" and "note".
        Assert.Equal(3, all.AllAssets.Length);
    }

    [Fact]
    public void ARoutineCanWaitForABundleAndItsAssets()
    {
        var bytes = Small();
        EngineObject? loaded = null;
        var host = new GameObject("host").AddComponent<Host>();
        host.StartRoutine(Load());
        // An iterator body does not run until the host advances it, and each yielded request
        // suspends it until that load is done. The result leaves through the captured variable
        // "loaded", which the stepping loop below watches with a limit of 60 seconds.
        System.Collections.IEnumerator Load()
        {
            var r = AssetBundle.LoadFromMemoryAsync(bytes, "small in memory");
            yield return r;
            var a = r.AssetBundle!.LoadAssetAsync("note");
            yield return a;
            loaded = a.Asset;
        }
        Assert.True(EngineHost.StepUntil(() => loaded is not null, TimeSpan.FromSeconds(60)));
        Assert.Equal("hello", ((TextAsset)loaded!).Text);
    }

    /// <summary>
    /// Needs no behaviour of its own; it only gives StartRoutine a component to run on.
    /// </summary>
    sealed class Host : Component { }

    /// <summary>
    /// The clash is decided by the name inside the bundle. The label "second copy", the file name
    /// "copy.bundle" and the different pixels of seed 2 make no difference, and the error quotes
    /// the stored name.
    /// </summary>
    [Fact]
    public void ABundleNameCanBeLoadedOnlyOnceAtATime()
    {
        var first = AssetBundle.LoadFromMemory(Small())!;
        Assert.Null(AssetBundle.LoadFromMemory(Small(seed: 2), "second copy"));
        Assert.Contains(Errors, e => e.Contains("second copy") && e.Contains("\"small.bundle\"") && e.Contains("already loaded"));

        var request = AssetBundle.LoadFromFileAsync(Temp.Write("copy.bundle", Small()));
        Await(request);
        Assert.Null(request.AssetBundle);
        Assert.Contains("already loaded", request.Error);

        // Unload(false) is enough to free the name, even though objects taken from the bundle
        // would live on.
        first.Unload(false);
        Assert.DoesNotContain(first, AssetBundle.AllLoaded);
        Assert.NotNull(AssetBundle.LoadFromMemory(Small(seed: 2)));
    }

    /// <summary>
    /// Unload(false) ends the bundle but leaves the objects it handed out to their users, while
    /// Unload(true) destroys them too. A bundle object that has been unloaded still answers calls,
    /// with null or an empty array.
    /// </summary>
    [Fact]
    public void UnloadFalseKeepsTakenObjectsAndUnloadTrueDestroysThem()
    {
        var bundle = AssetBundle.LoadFromMemory(Small())!;
        var tex = bundle.LoadAsset<Texture2D>("icon")!;
        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        bundle.Unload(false);
        Assert.True(bundle.IsDestroyed);
        Assert.False(tex.IsDestroyed || sprite.IsDestroyed);
        Assert.Equal(BundleFixture.Pixels(4, 4, 1), tex.Pixels);
        Assert.Null(bundle.LoadAsset("icon"));
        Assert.Contains(Errors, e => e.Contains("small.bundle") && e.Contains("unloaded"));

        var again = AssetBundle.LoadFromMemory(Small())!;
        var tex2 = again.LoadAsset<Texture2D>("icon")!;
        var note = again.LoadAsset<TextAsset>("note")!;
        // The new load makes its own texture and does not pick up the one still alive from the
        // first load, so two copies exist from here on.
        Assert.NotSame(tex, tex2);
        // Measured once tex2 exists, so the drop below is one texture alone: 4 x 4 pixels at 4
        // bytes each, 64 bytes. The surviving first texture stays in the total.
        long before = Texture2D.TotalTextureMemory;
        again.Unload(true);
        Assert.True(tex2.IsDestroyed && note.IsDestroyed);
        Assert.True(again.LoadAssetWithSubAssets("icon").Length == 0);
        Assert.Equal(before - 4 * 4 * 4, Texture2D.TotalTextureMemory);
        Assert.False(tex.IsDestroyed); // from the first load, which was let go without destroying
    }

    /// <summary>
    /// A bundle hands out the same object on repeated loads, so it has to notice that the
    /// remembered one was destroyed and build a new one from the stored payload.
    /// </summary>
    [Fact]
    public void AnObjectDestroyedByItsUserIsMadeAgainOnTheNextLoad()
    {
        var bundle = AssetBundle.LoadFromMemory(Small())!;
        var note = bundle.LoadAsset<TextAsset>("note")!;
        EngineObject.DestroyImmediate(note);
        var again = bundle.LoadAsset<TextAsset>("note")!;
        Assert.NotSame(note, again);
        Assert.Equal("hello", again.Text);
    }

    // ---- URLs ----

    [Fact]
    public void LoadsFromAFileUrlAndFromAnEntryOfAPackageArchive()
    {
        var file = Temp.Write("small.bundle", Small());
        var fromFile = AssetBundle.LoadFromUrlAsync("file://" + file);
        Await(fromFile);
        Assert.Null(fromFile.Error);
        Assert.Equal("hello", fromFile.AssetBundle!.LoadAsset<TextAsset>("note")!.Text);
        // The archive entry below holds a bundle of the same name, which would be refused while
        // this one is loaded.
        fromFile.AssetBundle.Unload(true);

        var apk = Temp.File("game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            // The stream is disposed at the end of this block and before the archive, whose own
            // disposal writes the directory. Both must happen before the load opens the file.
            using var s = zip.CreateEntry("assets/res/small.bundle", CompressionLevel.NoCompression).Open();
            s.Write(Small());
        }
        // The part before "!/" is the archive's path and the part after it the entry's name within
        // the archive.
        var url = $"jar:file://{apk}!/assets/res/small.bundle";
        var fromJar = AssetBundle.LoadFromUrlAsync(url);
        Await(fromJar);
        Assert.Null(fromJar.Error);
        Assert.Equal(["icon", "note"], fromJar.AssetBundle!.GetAllAssetNames());
        fromJar.AssetBundle.Unload(false);

        // The synchronous form reads archive entries too.
        Assert.NotNull(AssetBundle.LoadFromFile(url));
    }

    [Fact]
    public void DownloadsGoThroughACacheKeyedByContentHash()
    {
        using var server = new MiniHttpServer();
        var bytes = Small();
        var hash = AssetBundleBuilder.HashOf(bytes);
        server.Files["small.bundle"] = bytes;
        // The folder is static state shared by all loads, so the finally block puts it back to
        // null even when an assertion fails.
        AssetBundle.DownloadCacheFolder = Temp.File("cache");
        try
        {
            var url = server.Url("/files/small.bundle");
            var first = AssetBundle.LoadFromUrlAsync(url, hash);
            Await(first);
            Assert.Null(first.Error);
            // The cache file is named after the hash and not after the URL, which lets the test
            // damage or delete it directly.
            var cached = Path.Combine(Temp.File("cache"), hash + ".bundle");
            Assert.Equal(bytes, File.ReadAllBytes(cached));
            first.AssetBundle!.Unload(true);
            // Baseline for the next two loads: the second must leave this count as it is, the
            // third must raise it by exactly one.
            int requests = server.Requests.Count;

            // A good cached copy answers without the network.
            var second = AssetBundle.LoadFromUrlAsync(url, hash.ToUpperInvariant());
            Await(second);
            Assert.Null(second.Error);
            // The hash was passed in upper case, so this also shows that letter case does not
            // cause a cache miss.
            Assert.Equal(requests, server.Requests.Count);
            second.AssetBundle!.Unload(true);

            // A damaged copy is not used: it is fetched again and replaced.
            File.WriteAllBytes(cached, Small(seed: 9));
            var third = AssetBundle.LoadFromUrlAsync(url, hash);
            Await(third);
            Assert.Null(third.Error);
            Assert.Equal(requests + 1, server.Requests.Count);
            Assert.Equal(bytes, File.ReadAllBytes(cached));
            third.AssetBundle!.Unload(true);

            // A download whose bytes do not have the expected hash fails and is not cached.
            server.Files["small.bundle"] = Small(seed: 3);
            // The third load put a good copy back. Left in place, it would answer this request and
            // the wrong bytes on the server would never be fetched.
            File.Delete(cached);
            var wrong = AssetBundle.LoadFromUrlAsync(url, hash);
            Await(wrong);
            Assert.Null(wrong.AssetBundle);
            Assert.Contains("small.bundle", wrong.Error);
            Assert.Contains("does not match", wrong.Error);
            Assert.False(File.Exists(cached));
            Assert.Contains(Errors, e => e.Contains("small.bundle") && e.Contains("does not match"));
        }
        finally { AssetBundle.DownloadCacheFolder = null; }
    }

    [Theory]
    [InlineData("/files/missing.bundle", "404")]
    [InlineData("/files/small.bundle?hash=bad", "not a SHA-256")]
    public void FailedDownloadsNameTheBundle(string path, string reason)
    {
        using var server = new MiniHttpServer();
        // The query text only selects the case. The hash then passed is a relative path, and
        // because a hash becomes a file name in the cache, anything that is not a SHA-256 is
        // refused. The other case has no hash and asks an empty server, hence the 404.
        var request = AssetBundle.LoadFromUrlAsync(server.Url(path), path.Contains("hash=bad") ? "../../etc/passwd" : null);
        Await(request);
        Assert.Null(request.AssetBundle);
        Assert.Contains(reason, request.Error);
        Assert.Contains(".bundle", request.Error);
    }

    // ---- damaged files ----

    public static TheoryData<string> Damages => new() { "notZip", "truncated", "empty", "noIndex", "indexNotJson", "indexWrongVersion", "missingEntry", "unknownType" };

    /// <summary>
    /// Each kind changes one thing in an otherwise good bundle, so a failure can be put down to
    /// that change. A null payload passed to Rezip drops the entry. "truncated" keeps two thirds of
    /// the bytes, 600 of 900 for example, which cuts off the zip directory at the end of the file.
    /// </summary>
    static byte[] Damage(string kind)
    {
        var good = Small();
        // The index kinds edit this text with Replace, which does nothing when the pattern is
        // absent. If the builder's spacing or type names change, the patterns must change with
        // them, or the bundle stays good and the test fails.
        var index = BundleFixture.EntryText(good, "index.json");
        return kind switch
        {
            "notZip" => "this is not a zip file at all"u8.ToArray(),
            "truncated" => good[..(good.Length * 2 / 3)],
            "empty" => [],
            "noIndex" => BundleFixture.Rezip(good, "index.json", null),
            "indexNotJson" => BundleFixture.Rezip(good, "index.json", "{ \"format\": "u8.ToArray()),
            "indexWrongVersion" => BundleFixture.Rezip(good, "index.json", System.Text.Encoding.UTF8.GetBytes(index.Replace("\"format\": 1", "\"format\": 7"))),
            "missingEntry" => BundleFixture.Rezip(good, "assets/00000.png", null),
            "unknownType" => BundleFixture.Rezip(good, "index.json", System.Text.Encoding.UTF8.GetBytes(index.Replace("\"text\"", "\"hologram\""))),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFilesFailWithAnErrorNamingTheFile(string kind)
    {
        var file = Temp.Write($"{kind}.bundle", Damage(kind));
        Assert.Null(AssetBundle.LoadFromFile(file));
        Assert.Contains(Errors, e => e.Contains(file));

        var request = AssetBundle.LoadFromFileAsync(file);
        Await(request);
        Assert.Null(request.AssetBundle);
        Assert.Contains(file, request.Error);
        // Neither failed form may leave a half-opened bundle in the registry, where it would block
        // its name.
        Assert.Empty(AssetBundle.AllLoaded);

        // Nothing is left registered: a good bundle of the same name loads afterwards.
        Assert.NotNull(AssetBundle.LoadFromMemory(Small()));
    }

    [Fact]
    public void AMissingFileFailsWithItsPath()
    {
        // Only a path is made here, in contrast to Temp.Write, so nothing exists at it.
        var file = Temp.File("nowhere.bundle");
        Assert.Null(AssetBundle.LoadFromFile(file));
        var request = AssetBundle.LoadFromFileAsync(file);
        Await(request);
        Assert.Contains(file, request.Error);
    }

    /// <summary>
    /// Payloads are decoded when an asset is asked for, so a bad image does not stop the bundle
    /// from opening. A payload entry that is absent altogether, the "missingEntry" damage, does
    /// fail the whole load.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABadImageFailsOnlyItsOwnAssetNamingBundleAndAsset(bool async)
    {
        var bytes = BundleFixture.Rezip(Small(), "assets/00000.png", "\x89PNG but broken"u8.ToArray());
        AssetBundle bundle;
        if (async)
        {
            var r = AssetBundle.LoadFromMemoryAsync(bytes, "broken.bundle file");
            Await(r);
            bundle = r.AssetBundle!;
        }
        else bundle = AssetBundle.LoadFromMemory(bytes, "broken.bundle file")!;

        Assert.Empty(bundle.LoadAssetWithSubAssets("icon"));
        // Three names are expected: the asset, the bundle name from the index, and the label given
        // by the caller, which tells where the bytes came from.
        Assert.Contains(Errors, e => e.Contains("\"icon\"") && e.Contains("small.bundle") && e.Contains("broken.bundle file"));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("note")!.Text);

        // The asynchronous form has to carry the failure on the request itself, since its caller
        // cannot tell from the log which load went wrong.
        var request = bundle.LoadAssetWithSubAssetsAsync("icon");
        Await(request);
        Assert.NotNull(request.Error);
        Assert.Contains("icon", request.Error);
        Assert.Null(request.Asset);
    }
}
