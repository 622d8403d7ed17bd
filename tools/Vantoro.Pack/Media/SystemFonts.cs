using Morvane.Engine;
using System.Buffers.Binary;
using System.Text;

namespace Vantoro.Pack.Media;

/// <summary>A face of an installed font file.</summary>
internal sealed record FontFile(string Path, int Index, string Family, string Style);

/// <summary>
/// Finds installed fonts by family name (and style), reading the names from the fonts' own name tables so the
/// recipes say "WenQuanYi Micro Hei" rather than a machine's file path.
/// </summary>
internal sealed class SystemFonts
{
    readonly List<FontFile> _faces = new();

    public SystemFonts(IEnumerable<string> folders)
    {
        var files = new List<string>();
        foreach (var dir in folders)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8 }))
                    if (Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".ttc" or ".otf" or ".otc") files.Add(f);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Sorted so the same machine always picks the same file for a family.
        files.Sort(StringComparer.Ordinal);
        foreach (var f in files)
        {
            try { _faces.AddRange(ReadFaces(f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or InvalidDataException) { }
        }
    }

    /// <summary>The usual font folders of Linux, Windows and macOS.</summary>
    public static IEnumerable<string> DefaultFolders()
    {
        var extra = Environment.GetEnvironmentVariable("VANTORO_PACK_FONT_DIRS");
        if (!string.IsNullOrEmpty(extra))
            foreach (var d in extra.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)) yield return d;
        foreach (var d in Font.SystemFontFolders) yield return d;
    }

    public IReadOnlyList<FontFile> Faces => _faces;

    static readonly string[] s_regular = { "regular", "book", "normal", "roman", "medium" };

    /// <summary>The face of <paramref name="family"/> with <paramref name="style"/> (default: the regular one); null when not installed.</summary>
    public FontFile? Find(string family, string? style = null)
    {
        var all = _faces.Where(f => string.Equals(f.Family, family, StringComparison.OrdinalIgnoreCase)).ToList();
        if (all.Count == 0) return null;
        if (style is not null) return all.FirstOrDefault(f => string.Equals(f.Style, style, StringComparison.OrdinalIgnoreCase));
        foreach (var s in s_regular)
            if (all.FirstOrDefault(f => string.Equals(f.Style, s, StringComparison.OrdinalIgnoreCase)) is { } r) return r;
        return all[0];
    }

    internal static IEnumerable<FontFile> ReadFaces(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 12) yield break;
        var offsets = new List<int>();
        if (U32(data, 0) == 0x74746366)
        {
            uint n = U32(data, 8);
            if (n > 1000 || 12 + 4 * n > data.Length) yield break;
            for (int i = 0; i < n; i++) offsets.Add((int)U32(data, 12 + 4 * i));
        }
        else offsets.Add(0);
        for (int i = 0; i < offsets.Count; i++)
        {
            var (family, style) = ReadNames(data, offsets[i]);
            if (family is not null) yield return new FontFile(path, i, family, style ?? "");
        }
    }

    /// <summary>Family and style from the name table: the typographic names (16, 17) win over the legacy ones (1, 2).</summary>
    static (string? Family, string? Style) ReadNames(byte[] d, int face)
    {
        if (face < 0 || face + 12 > d.Length) return (null, null);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(face + 4));
        for (int t = 0; t < tables; t++)
        {
            int rec = face + 12 + 16 * t;
            if (rec + 16 > d.Length) return (null, null);
            if (U32(d, rec) != 0x6E616D65) continue; // 'name'
            int at = (int)U32(d, rec + 8);
            if (at + 6 > d.Length) return (null, null);
            int count = U16(d, at + 2), strings = at + U16(d, at + 4);
            var found = new Dictionary<int, string>();
            for (int i = 0; i < count; i++)
            {
                int r = at + 6 + 12 * i;
                if (r + 12 > d.Length) break;
                int platform = U16(d, r), encoding = U16(d, r + 2), language = U16(d, r + 4), id = U16(d, r + 6);
                int len = U16(d, r + 8), off = U16(d, r + 10);
                if (id is not (1 or 2 or 16 or 17) || strings + off + len > d.Length) continue;
                string? text = platform switch
                {
                    3 when encoding is 0 or 1 or 10 => Encoding.BigEndianUnicode.GetString(d, strings + off, len),
                    0 => Encoding.BigEndianUnicode.GetString(d, strings + off, len),
                    1 when encoding == 0 => Encoding.Latin1.GetString(d, strings + off, len),
                    _ => null,
                };
                if (text is null) continue;
                // English names first: recipes are written with them.
                bool english = platform == 3 ? language == 0x409 : platform == 1 ? language == 0 : true;
                if (!found.ContainsKey(id) || english && !found.ContainsKey(id + 100)) { found[id] = text; if (english) found[id + 100] = text; }
            }
            string? fam = found.GetValueOrDefault(116) ?? found.GetValueOrDefault(16) ?? found.GetValueOrDefault(101) ?? found.GetValueOrDefault(1);
            string? sty = found.GetValueOrDefault(117) ?? found.GetValueOrDefault(17) ?? found.GetValueOrDefault(102) ?? found.GetValueOrDefault(2);
            return (fam, sty);
        }
        return (null, null);
    }

    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
}
