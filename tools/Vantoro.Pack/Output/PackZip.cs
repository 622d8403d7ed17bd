using ICSharpCode.SharpZipLib.Zip;

namespace Vantoro.Pack.Output;

/// <summary>
/// Deflate zip archives in the form the runtime's zip unpacker reads (folder entries before the files inside them),
/// made reproducible: entries sorted by name, one fixed time stamp, no extra fields.
/// </summary>
internal static class PackZip
{
    /// <summary>1980-01-01, the earliest time a zip entry can carry.</summary>
    static readonly DateTime s_stamp = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Writes the given entries (name with "/" separators → bytes); folder entries are added for every folder.</summary>
    public static byte[] Create(IEnumerable<KeyValuePair<string, byte[]>> files, bool folderEntries = true, int level = 6)
    {
        var list = files.OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in list)
        {
            if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Split('/').Contains(".."))
                throw new ArgumentException($"\"{name}\" is not a relative entry name.", nameof(files));
            names.Add(name);
            if (!folderEntries) continue;
            for (int i = name.IndexOf('/'); i > 0; i = name.IndexOf('/', i + 1)) names.Add(name[..(i + 1)]);
        }
        var data = list.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(level);
            zip.UseZip64 = UseZip64.Off;
            // "a/" sorts before "a/b", so each folder entry comes before its contents.
            foreach (var name in names)
            {
                var entry = new ZipEntry(name) { DateTime = s_stamp, HostSystem = 0 };
                if (name.EndsWith('/'))
                {
                    entry.Size = 0;
                    zip.PutNextEntry(entry);
                    zip.CloseEntry();
                    continue;
                }
                var bytes = data[name];
                entry.Size = bytes.Length;
                zip.PutNextEntry(entry);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }
}
