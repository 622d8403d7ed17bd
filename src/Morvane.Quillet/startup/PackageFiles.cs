using System.Text;

namespace Morvane.Quillet;

/// <summary>
/// The names of a package's tree, shared by the packer that writes it and the client that reads it: the start-up
/// files at its root and the folders below it. All are relative, with "/" separators, as <see cref="FileUtil"/>
/// takes them.
/// </summary>
public static class PackageFiles
{
    /// <summary>The version of the resources (the package's, the writable folder's, the content server's).</summary>
    public const string Ver = "ver.t";

    /// <summary>A copy of the package's ver.t, made when the package was extracted.</summary>
    public const string PackageVer = "packagever.t";

    public const string Channel = "channel.t";

    /// <summary>The start-up configuration: service address, switch date, then the local values.</summary>
    public const string Config = "config.t";

    /// <summary>The file list (<see cref="FileList"/>).</summary>
    public const string Files = "files.t";

    /// <summary>The paths of the package's files.t, one a line, written by the extraction.</summary>
    public const string PackageList = "packagefiles.t";

    /// <summary>The content server's zip archive that holds its files.t at the root.</summary>
    public const string FilesZip = "files.zip";

    /// <summary>The content server's signature of its ver.t and files.t (<see cref="ReleaseSignature"/>), beside files.zip.</summary>
    public const string Signature = "files.sig";

    /// <summary>
    /// The public key releases are checked against: at the package's root, read from the package only (never from
    /// the writable folder, which the update writes), and never listed in files.t, so no update can replace it.
    /// </summary>
    public const string ReleaseKey = "release.pub";

    public const string ResFolder = "res";
    public const string SrcFolder = "src";
    /// <summary>The script archives (<see cref="ScriptArchive"/>).</summary>
    public const string ScriptFolder = SrcFolder + "/code";
    public const string ChannelFolder = SrcFolder + "/channel";
    /// <summary>The compiled protocol descriptions and <see cref="ProtoConfig"/>.</summary>
    public const string ProtoFolder = SrcFolder + "/protobuf";
    public const string ProtoConfig = ProtoFolder + "/proto.config";
    /// <summary>The scripts' data: each folder ships as one zip archive, unpacked beside itself.</summary>
    public const string ConfigFolder = SrcFolder + "/config";
    /// <summary>Texts, shipped as they are (not zipped).</summary>
    public const string LanguageFolder = ConfigFolder + "/language";
    public const string LogFolder = "log";
    /// <summary>The staging folder of an update, below the writable folder.</summary>
    public const string TempFolder = "temp";

    /// <summary>The start-up files a package carries, in the order the extraction copies them.</summary>
    public static readonly IReadOnlyList<string> StartupFiles = [Ver, Config, Channel, Files];

    /// <summary>The folders every extraction makes below the writable folder.</summary>
    public static readonly IReadOnlyList<string> Folders = [ResFolder, SrcFolder, ProtoFolder, ConfigFolder, ConfigFolder + "/battleSkill", LogFolder];

    /// <summary>The folders scripts are searched in outside archive mode, in order.</summary>
    public static readonly IReadOnlyList<string> ScriptFolders = [SrcFolder + "/" + LuaConst.BindingFolder, ScriptFolder, ChannelFolder, ConfigFolder];

    /// <summary>The text of a ver.t, packagever.t or channel.t: the whole file as it stands (a final line break stays part of it).</summary>
    public static string ReadText(string file) => Util.ReadTxtFile(file);

    /// <summary>The bytes of a ver.t (or channel.t) holding <paramref name="text"/>: UTF-8 without a byte-order mark or line break.</summary>
    public static byte[] TextBytes(string text) => Encoding.UTF8.GetBytes(text);
}
