using System.Text;

namespace Vantoro.Pack;

/// <summary>
/// The game folder as the packer may read it: every file below a folder, walked by hand so that a symbolic link is
/// followed only when it stays inside the game folder and never round a loop, and every name is one that files.t
/// can carry. Also the rule that keeps the output away from the sources.
/// </summary>
internal sealed class SourceTree
{
    // Like the system's limit on links met while resolving one path.
    const int MaxLinkDepth = 40;

    static readonly StringComparison s_paths = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    readonly string _game;

    /// <param name="gameDir">The game folder; links are measured against where it really is.</param>
    public SourceTree(string gameDir) { _game = RealPath(gameDir); }

    /// <summary>
    /// Every file below <paramref name="root"/> (a folder of the game), relative with "/", sorted; none when the
    /// folder does not exist. <paramref name="display"/> names the folder in messages ("game/res").
    /// </summary>
    public List<string> Files(string root, string display)
    {
        var files = new List<string>();
        if (!Directory.Exists(root)) return files;
        var real = Inside(root, display);
        Walk(real, "", display, new List<string> { real }, files);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Refuses a single file of the game (such as package.json) that is a link out of it.</summary>
    public void CheckFile(string path, string display)
    {
        if (File.Exists(path)) Inside(path, display);
    }

    void Walk(string dir, string rel, string display, List<string> walking, List<string> files)
    {
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, RecurseSubdirectories = false }))
        {
            var name = entry.Name;
            var path = rel.Length == 0 ? name : rel + "/" + name;
            var shown = display + "/" + Shown(path);
            CheckName(name, shown);
            var target = Followed(entry, shown);
            if (Directory.Exists(target))
            {
                // A link back to a folder being walked would walk it again and again.
                if (walking.Any(w => string.Equals(w, target, s_paths)))
                    throw new PackException(shown, $"is a symbolic link to {target}, a folder it lies in (a loop)");
                walking.Add(target);
                Walk(target, path, display, walking, files);
                walking.RemoveAt(walking.Count - 1);
            }
            else if (File.Exists(target)) files.Add(path);
        }
    }

    /// <summary>Where an entry of a real folder really is; a link is refused when it leaves the game folder.</summary>
    string Followed(FileSystemInfo entry, string shown) => entry.LinkTarget is null ? entry.FullName : Inside(entry.FullName, shown);

    /// <summary>The real path of a path of the game, refused when its links lead out of the game folder.</summary>
    string Inside(string path, string shown)
    {
        string target;
        try { target = RealPath(path); }
        catch (IOException e) { throw new PackException(shown, "is a symbolic link that cannot be followed: " + e.Message); }
        if (!Within(target, _game))
            throw new PackException(shown, $"is a symbolic link to {target}, outside the game folder {_game}");
        return target;
    }

    /// <summary>A name that files.t and the package can carry: no control characters, no '|', valid UTF-8.</summary>
    static void CheckName(string name, string shown)
    {
        // Names that are not UTF-8 come back from the system with U+FFFD in place of the bad bytes.
        if (name.Contains('\uFFFD')) throw new PackException(shown, "the name is not valid UTF-8; rename it");
        if (name.Any(char.IsControl)) throw new PackException(shown, "the name holds a control character (such as a line break); rename it");
        if (name.Contains('|')) throw new PackException(shown, "the name holds '|', which separates the fields of files.t; rename it");
    }

    /// <summary>A path fit for a one-line message: control characters as \xNN.</summary>
    static string Shown(string path)
    {
        var b = new StringBuilder(path.Length);
        foreach (var c in path)
            if (char.IsControl(c)) b.Append($"\\x{(int)c:X2}");
            else b.Append(c);
        return b.ToString();
    }

    /// <summary>
    /// Refuses an output folder that is the game folder, lies inside it or holds it: the output is replaced whole,
    /// so any of these would delete the sources.
    /// </summary>
    public void CheckOutput(string outDir)
    {
        var output = RealPath(outDir);
        if (string.Equals(output, _game, s_paths))
            throw new PackException("", $"the output folder {output} is the game folder; choose a folder outside it");
        if (Within(output, _game))
            throw new PackException("", $"the output folder {output} lies inside the game folder {_game}; choose a folder outside it");
        if (Holds(output))
            throw new PackException("", $"the output folder {output} holds the game folder {_game} and would replace it; choose a folder outside it");
    }

    /// <summary>Whether the folder is the game folder or holds it.</summary>
    public bool Holds(string folder) => Within(_game, RealPath(folder));

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies below it (both real, full paths).</summary>
    public static bool Within(string path, string folder)
    {
        if (string.Equals(path, folder, s_paths)) return true;
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, s_paths);
    }

    /// <summary>The full path with every symbolic link along it resolved; the part that does not exist yet is kept as written.</summary>
    public static string RealPath(string path) => RealPath(path, 0);

    static string RealPath(string path, int depth)
    {
        if (depth > MaxLinkDepth) throw new IOException($"too many symbolic links along {path}");
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is { } link)
                next = RealPath(Path.IsPathRooted(link) ? link : Path.Combine(current, link), depth + 1);
            current = next;
        }
        return current.Length > root.Length ? current.TrimEnd(Path.DirectorySeparatorChar) : current;
    }
}
