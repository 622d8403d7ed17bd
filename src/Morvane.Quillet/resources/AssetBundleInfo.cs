using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>One loaded bundle: its extracted assets, its holders and the count-based use counter.</summary>
public class AssetBundleInfo
{
    public string abName;
    public AssetBundle? assetBundle;
    // Counter of the count-based unload; separate from the holders.
    public int referencedCount;
    public Dictionary<string, EngineObject?>? assetList = new();
    public HashSet<string> referencedList = new();
    public DateTime delTime;

    public AssetBundleInfo(string abName, AssetBundle? assetBundle)
    {
        this.abName = abName;
        this.assetBundle = assetBundle;
    }

    /// <summary>Drops the extracted assets and unloads the bundle; <paramref name="removeFlag"/> also destroys what was taken out of it.</summary>
    public void Dispose(bool removeFlag)
    {
        assetList?.Clear();
        assetList = null;
        assetBundle?.Unload(removeFlag);
        assetBundle = null;
    }
}
