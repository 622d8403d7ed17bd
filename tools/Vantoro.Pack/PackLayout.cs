namespace Vantoro.Pack;

/// <summary>Names of the package tree that the runtime relies on.</summary>
internal static class PackLayout
{
    public const string BundleSuffix = Morvane.Engine.AssetBundle.FileSuffix;
    /// <summary>The manifest bundle: file "res/res", asset "AssetBundleManifest".</summary>
    public const string ManifestName = Morvane.Engine.AssetBundleManifest.BundleName;
    public const string ScriptFolder = "src/code";
    /// <summary>Scripts at the top of game/src go into this archive; those of folder F into "F.bytes".</summary>
    public const string TopScriptArchive = "code";
    public const string ProtoFolder = "src/protobuf";
    public const string ConfigFolder = "src/config";
    public const string LanguageFolder = "language";
    public const string AndroidArchive = "Vantoro.apk";
    public const string AndroidPrefix = "assets/";
}
