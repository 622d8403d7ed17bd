using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Morvane.Quillet;

/// <summary>
/// One line of files.t: "path|md5|size|flag". The path is relative with "/" separators, the digest 32 lowercase
/// hexadecimal digits, the size decimal bytes; flag "1" marks an optional file, which the update leaves out while
/// no copy of it exists.
/// </summary>
public readonly record struct FileListLine(string Path, string Md5, int Size, string Flag)
{
    public const char Separator = '|';
    public const string Optional = "1";
    public const string Required = "0";

    public bool IsOptional => Flag == Optional;

    /// <summary>The line of a file of these bytes.</summary>
    public static FileListLine Of(string path, byte[] bytes, bool optional) =>
        new(path, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, optional ? Optional : Required);

    /// <summary>
    /// The line, or null when it has fewer than four fields, an empty path or one that would leave the folder it is
    /// written to, or a size that is not a non-negative 32-bit number. Fields after the fourth are ignored.
    /// </summary>
    public static FileListLine? Parse(string line)
    {
        var f = line.Split(Separator);
        if (f.Length < 4 || f[0].Length == 0 || UnsafeReason(f[0]) is not null
            || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size < 0)
            return null;
        return new FileListLine(f[0], f[1], size, f[3]);
    }

    /// <summary>
    /// Why a listed path would reach outside the folder it is written to (absolute, a drive, a scheme, a step up
    /// with "..") or would not name one place on every system (a back-slash, an empty segment, a control
    /// character); null when it is sound. A list comes from the content server, so this is where its paths
    /// are judged: the update appends them to its folders as they are.
    /// </summary>
    internal static string? UnsafeReason(string? path)
    {
        if (path is null) return "no path";
        if (path.Contains('\0')) return "a NUL character";
        if (path.Any(char.IsControl)) return "a control character";
        if (path.StartsWith('/') || path.StartsWith('\\') || System.IO.Path.IsPathRooted(path)) return "an absolute path";
        if (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])) return "a drive";
        if (path.Contains("://", StringComparison.Ordinal)) return "a URL";
        if (path.Split('/', '\\').Any(static s => s == "..")) return "\"..\"";
        // Only "/" separates folders: elsewhere a back-slash is part of a name, and the file would land beside
        // where the list says; an empty segment names no folder at all.
        if (path.Contains('\\')) return "a back-slash";
        if (path.Split('/').Any(static s => s.Length == 0)) return "an empty segment";
        return null;
    }

    /// <summary>The line as the packer writes it, without its line end.</summary>
    public string Format() =>
        string.Concat(Path, "|", Md5, "|", Size.ToString(CultureInfo.InvariantCulture), "|", Flag);

    /// <summary>Field 1 of a line, whatever the rest holds: all the extraction and the script host read.</summary>
    public static string PathOf(string line)
    {
        int end = line.IndexOf(Separator);
        return end < 0 ? line : line[..end];
    }
}

/// <summary>A whole files.t (or packagefiles.t) read from its lines or written as text.</summary>
public static class FileList
{
    /// <summary>
    /// Every line of a list the update fetches; blank lines are skipped. Null, with <paramref name="badLine"/>, at
    /// the first line <see cref="FileListLine.Parse"/> refuses.
    /// </summary>
    public static List<FileListLine>? Parse(IEnumerable<string> lines, out string badLine)
    {
        var entries = new List<FileListLine>();
        badLine = "";
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (FileListLine.Parse(line) is not { } entry)
            {
                badLine = line;
                return null;
            }
            entries.Add(entry);
        }
        return entries;
    }

    /// <summary>Path → digest of the writable list: a line needs only its first two fields, and the first line of a path counts.</summary>
    public static Dictionary<string, string> Digests(IEnumerable<string> lines)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var fields = line.Split(FileListLine.Separator);
            if (fields.Length >= 2) digests.TryAdd(fields[0], fields[1]);
        }
        return digests;
    }

    /// <summary>Field 1 of every line, in order (blank lines give empty paths).</summary>
    public static IEnumerable<string> Paths(IEnumerable<string> lines) => lines.Select(FileListLine.PathOf);

    /// <summary>files.t: each line followed by "\n".</summary>
    public static string Format(IEnumerable<FileListLine> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries) sb.Append(e.Format()).Append('\n');
        return sb.ToString();
    }

    /// <summary>packagefiles.t: each path followed by the platform's line end.</summary>
    public static string FormatPaths(IEnumerable<string> paths) => string.Concat(paths.Select(static p => p + Environment.NewLine));
}
