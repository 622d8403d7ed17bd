namespace Vantoro.DevServer;

/// <summary>
/// Maps request paths to files of the release folder. Only files below the folder are served: no "..", no rooted
/// or drive paths, no back-slashes, and no symbolic link that leads out of the folder.
/// </summary>
sealed class ContentFiles
{
    readonly string _root;

    public ContentFiles(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new ArgumentException($"content folder {full} does not exist");
        _root = RealPath(full) ?? full;
    }

    public string Root => _root;

    public enum Lookup { Found, NotFound, Refused }

    /// <summary>Finds the file for a normalized request path ("/res/ui/a.bundle").</summary>
    public Lookup Find(string requestPath, out string file)
    {
        file = "";
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return Lookup.NotFound;
        foreach (var segment in segments)
        {
            if (segment is "." or ".." || segment.IndexOfAny(['\\', ':', '\0']) >= 0) return Lookup.Refused;
        }

        var current = _root;
        foreach (var segment in segments)
        {
            var next = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists) return Lookup.NotFound;
            if (info.LinkTarget is not null)
            {
                var target = RealPath(next);
                if (target is null) return Lookup.NotFound;
                if (!IsBelow(target)) return Lookup.Refused;
                next = target;
            }
            current = next;
        }
        if (!File.Exists(current)) return Lookup.NotFound;
        file = current;
        return Lookup.Found;
    }

    bool IsBelow(string path) =>
        path.StartsWith(_root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar,
            StringComparison.Ordinal);

    /// <summary>The path with every symbolic link on it resolved; null when a link leads nowhere.</summary>
    static string? RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath)!;
        var current = root;
        foreach (var segment in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is not null)
            {
                FileSystemInfo? target;
                try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException) { return null; } // a loop of links
                if (target is null || !target.Exists) return null;
                // the final target of a link may itself sit below linked folders
                next = target.FullName == next ? next : RealPath(target.FullName);
                if (next is null) return null;
            }
            current = next;
        }
        return current;
    }
}
