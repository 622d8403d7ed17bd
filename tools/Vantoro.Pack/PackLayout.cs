namespace Vantoro.Pack;

/// <summary>Names of the package tree that the runtime relies on, beside the start-up files and folders of <see cref="Morvane.Quillet.PackageFiles"/>.</summary>
internal static class PackLayout
{
    public const string BundleSuffix = Morvane.Engine.AssetBundle.FileSuffix;
    /// <summary>The manifest bundle: file "res/res", asset "AssetBundleManifest".</summary>
    public const string ManifestName = Morvane.Engine.AssetBundleManifest.BundleName;
    /// <summary>Bundles, sounds and videos go below this.</summary>
    public const string ResPrefix = Morvane.Quillet.PackageFiles.ResFolder + "/";
    public const string AndroidArchive = "Vantoro.apk";
    public const string AndroidPrefix = "assets/";
}
