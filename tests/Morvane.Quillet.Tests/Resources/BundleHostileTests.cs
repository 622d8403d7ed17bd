using Morvane.Engine;
using static Morvane.Engine.Tests.Bundles.HostileBundles;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>
/// Hostile bundle files under res/: every path of the manager ends in its failure callback, and nothing it holds
/// (the request list, a file read in flight) stays behind to block a later load or unload.
/// </summary>
public sealed class BundleHostileTests : BundleManagerTest
{
    const string Bundle = "ui/evil.bundle";

    static byte[] Good() => new AssetBundleBuilder(Bundle).AddText("notes", "evil notes").AddTemplate("Panel", Template("Panel")).Build();

    /// <summary>Damage that spoils the whole file, and damage that spoils only the asset "Panel".</summary>
    public static TheoryData<string, bool> Kinds => new()
    {
        { "hugeEntry", false },
        { "hugeIndex", true },
        { "badUtf8Index", true },
        { "loneSurrogateTemplate", false },
    };

    static byte[] Hostile(string kind)
    {
        var good = Good();
        return kind switch
        {
            "hugeEntry" => DeclareSize(good, EntryOf(good, "Panel"), HugeSize),
            "hugeIndex" => DeclareSize(good, IndexEntry, HugeSize),
            "badUtf8Index" => SwapLatin1(good, IndexEntry, "\"notes\"", "\"n\u00ffotes\""),
            "loneSurrogateTemplate" => Swap(good, EntryOf(good, "Panel"), "\"Panel\"", "\"\\ud800\""),
            _ => throw new ArgumentException(kind),
        };
    }

    void WriteBundle(byte[] bytes)
    {
        var path = Path.Combine(ResDir, Bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hostile_bundle_reaches_the_failure_callbacks_and_leaves_nothing_held(string kind, bool wholeFile)
    {
        WriteBundle(Hostile(kind));

        var prefab = Prefab("v1", "ui/evil", "Panel");
        Await(() => prefab.Done);
        Assert.Equal(1, prefab.Calls);
        if (wholeFile) Assert.Null(prefab.Assets);
        else Assert.Empty(prefab.Assets!);
        Assert.False(Res.IsLoading(Bundle));
        Assert.NotEmpty(Errors);

        int errors = 0, completes = 0;
        Res.LoadTask("task", ["ui/evil"], null, () => completes++, () => errors++);
        Await(() => errors + completes > 0);
        Assert.Equal(wholeFile ? (1, 0) : (0, 1), (errors, completes));
        Assert.Null(Res.CurrentTask);

        var sync = Res.LoadAssetBundle("v2", "ui/evil");
        Assert.Equal(wholeFile, sync is null);
        Assert.Null(Res.GetAsset("ui/evil", "Panel", null));

        // Letting go and unloading do not wait for anything; a good file of the same name loads afterwards.
        Res.RemoveReference("v1", true);
        Res.RemoveReference("v2", true);
        Res.RemoveReference("task", true);
        Res.UnloadUnusedAssets(true);
        Assert.Empty(Res.LoadedBundles);
        WriteBundle(Good());
        var again = Prefab("v3", "ui/evil", "Panel");
        Await(() => again.Done);
        Assert.IsType<GameObject>(Assert.Single(again.Assets!));
    }

    [Fact]
    public void A_hostile_manifest_calls_the_failure_path_and_not_the_init_callback()
    {
        Directory.CreateDirectory(ResDir);
        var manifest = new AssetBundleManifestBuilder().Add("a.bundle", new string('a', 64), []).Build();
        File.WriteAllBytes(Path.Combine(ResDir, "res"), DeclareSize(manifest, EntryOf(manifest, "AssetBundleManifest"), HugeSize));
        bool init = false, failed = false;
        Res.LoadManifest("res", () => init = true, () => failed = true);
        Await(() => failed);
        Assert.False(init);
        Assert.Null(Res.Manifest);
    }
}
