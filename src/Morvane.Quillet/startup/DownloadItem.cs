using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>One file to fetch from the content server.</summary>
[LuaExpose]
public class DownloadItem
{
    /// <summary>Path of the file relative to the content server's base URL.</summary>
    public string url;

    /// <summary>Full path of the target file.</summary>
    public string localPath;

    /// <summary>Expected size in bytes; 0 when unknown.</summary>
    public long fileSize;

    /// <summary>Failed attempts so far.</summary>
    public int errorTime;

    /// <summary>
    /// Lowercase MD5 the file must have, or null/empty for none. A file that arrives with another digest is a failed
    /// attempt and is not kept, so a damaged or tampered download never reaches its target.
    /// </summary>
    public string? md5;

    /// <summary>Why the last attempt failed; <see cref="DownloadFault.None"/> while none has.</summary>
    internal DownloadFault fault;

    /// <summary>
    /// For an archive: the one root entry it may yield (at most <see cref="entryLimit"/> bytes of it); every other
    /// entry is ignored with a warning. Null unpacks the whole archive.
    /// </summary>
    internal string? onlyEntry;

    internal long entryLimit = long.MaxValue;

    /// <summary>Set when the last attempt failed because the archive's entry was longer than <see cref="entryLimit"/>.</summary>
    internal bool entryTooLarge;

    /// <summary>The most bytes the body may have: a longer one is cut there (nothing beyond reaches the disk) and the attempt fails.</summary>
    internal long sizeLimit = long.MaxValue;

    /// <summary>Set when the transfer has given up on the item: no attempt follows the error it reported last.</summary>
    internal bool gaveUp;

    /// <summary>A file to fetch to <paramref name="localPath"/>, or, when that is null, to the writable folder + <paramref name="url"/>.</summary>
    public DownloadItem(string url, long fileSize, string? localPath)
    {
        this.url = url;
        this.fileSize = fileSize;
        // FileUtil refuses a path that would leave the writable folder; the empty target then fails the download.
        this.localPath = localPath ?? (string.IsNullOrEmpty(url) ? "" : FileUtil.Instance.GetFilePath(url, false));
    }

    public override string ToString() => $"DownloadItem({url} -> {localPath}, {fileSize} bytes, {errorTime} errors)";
}

/// <summary>What made a download attempt fail; the server's faults are not cured by asking again and again.</summary>
public enum DownloadFault
{
    None,
    /// <summary>No answer, a refused, reset or cut connection, a time-out, a 5xx status: asking again may work.</summary>
    Network,
    /// <summary>The server answered 4xx: it has no such file.</summary>
    Missing,
    /// <summary>The file arrived whole but not as its list says (digest, size) or could not be unpacked.</summary>
    Mismatch,
    /// <summary>The body (or the archive's entry) is longer than the item allows; it was cut there.</summary>
    TooLarge,
}
