namespace Morvane.Engine;

/// <summary>
/// Finds the default font: an explicit path, the program's font variable, then a system font with Chinese glyphs.
/// Tools that pick installed fonts by name search the same folders and files.
/// </summary>
public static class FontLocator
{
    // Checked in this order by file name before any other file is opened.
    static readonly string[] s_preferred =
    {
        "wqy-microhei", "wqy-zenhei", "notosanscjk", "notosanssc", "notoserifcjk", "sourcehansans", "msyh", "pingfang",
        "simhei", "simsun", "hiragino sans gb", "stheiti", "droidsansfallback", "arialuni",
    };

    const int TestCodepoint = 0x4F60; // 你

    /// <summary>The usual font folders of Linux, Windows and macOS, whether or not they exist here.</summary>
    public static IEnumerable<string> FontFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        var windir = Environment.GetEnvironmentVariable("WINDIR");
        yield return Path.Combine(string.IsNullOrEmpty(windir) ? @"C:\Windows" : windir, "Fonts");
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
    }

    internal static Font ResolveDefault()
    {
        if (TryExplicit(Font.DefaultFontPath, "the default font setting") is { } set) return set;
        if (Font.PathVariable is { Length: > 0 } variable && TryExplicit(Environment.GetEnvironmentVariable(variable), variable) is { } env) return env;
        if (FindSystemFont() is { } sys) return sys;
        var fb = Font.Fallback;
        EngineLog.Warning(fb is FixedMetricsFont
            ? "No TrueType font could be read; text is laid out with fixed metrics."
            : "No TrueType font could be read; text uses the window's built-in font (no Chinese glyphs).");
        return fb;
    }

    static Font? TryExplicit(string? path, string source)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try { return TrueTypeFont.Load(path, Font.DefaultFontIndex); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"Font {path} (from {source}) cannot be read ({e.Message}); looking for a system font.");
            return null;
        }
    }

    /// <summary>
    /// The font files (.ttf, .ttc, .otf, .otc) in and below <paramref name="folders"/>, sorted by path so the same
    /// machine always lists them in the same order. Missing or unreadable folders are passed over.
    /// </summary>
    public static List<string> FontFiles(IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var files = new List<string>();
        foreach (var dir in folders)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8 }))
                {
                    var ext = Path.GetExtension(f).ToLowerInvariant();
                    if (ext is ".ttf" or ".ttc" or ".otf" or ".otc") files.Add(f);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Font files under the usual folders, preferred Chinese fonts first.</summary>
    internal static List<string> Candidates()
    {
        var files = FontFiles(FontFolders());
        int Rank(string f)
        {
            var n = Path.GetFileName(f).ToLowerInvariant().Replace("_", "-");
            for (int i = 0; i < s_preferred.Length; i++)
                if (n.Contains(s_preferred[i]) || n.Replace("-", " ").Contains(s_preferred[i])) return i;
            return s_preferred.Length;
        }
        return files.Select(f => (f, r: Rank(f))).OrderBy(x => x.r).ThenBy(x => x.f, StringComparer.Ordinal).Select(x => x.f).ToList();
    }

    static TrueTypeFont? FindSystemFont()
    {
        TrueTypeFont? latin = null;
        foreach (var file in Candidates())
        {
            TrueTypeFont font;
            try { font = TrueTypeFont.Load(file, 0); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException) { continue; }
            if (font.HasGlyph(TestCodepoint)) return font;
            if (latin is null && font.HasGlyph('A')) latin = font;
        }
        if (latin is not null) EngineLog.Warning($"No system font with Chinese glyphs was found; using {latin.SourcePath}.");
        return latin;
    }
}
