using Morvane.Engine;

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
        // Sorted, so the same machine always picks the same file for a family.
        foreach (var f in FontLocator.FontFiles(folders))
        {
            try { _faces.AddRange(ReadFaces(f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The folders of VANTORO_PACK_FONT_DIRS (searched first), then the engine's font folders.</summary>
    public static IEnumerable<string> DefaultFolders()
    {
        var extra = Environment.GetEnvironmentVariable("VANTORO_PACK_FONT_DIRS");
        if (!string.IsNullOrEmpty(extra))
            foreach (var d in extra.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)) yield return d;
        foreach (var d in FontLocator.FontFolders()) yield return d;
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

    /// <summary>The named faces of a font file; faces that cannot be read, or name no family, are left out.</summary>
    internal static List<FontFile> ReadFaces(string path)
    {
        var data = File.ReadAllBytes(path);
        var faces = new List<FontFile>();
        for (int i = 0, n = TrueTypeFont.CountFaces(data); i < n; i++)
        {
            FontFace face;
            try { face = new FontFace(data, i, path); }
            catch (InvalidDataException) { continue; }
            if (face.Family is { } family) faces.Add(new FontFile(path, i, family, face.Style ?? ""));
        }
        return faces;
    }
}
