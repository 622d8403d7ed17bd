using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Morvane.Engine.Tests.Bundles;

/// <summary>Damages a built bundle the way a hostile file would: lying sizes, replaced entries. Shared with the runtime's tests.</summary>
public static class HostileBundles
{
    public const string IndexEntry = "index.json";

    /// <summary>A size no payload of a small file can have: just under 2 GiB.</summary>
    public const uint HugeSize = 0x7FFFFFF0;

    /// <summary>Sets the size an entry declares for its uncompressed bytes, in its local and its central header.</summary>
    public static byte[] DeclareSize(byte[] zip, string entry, uint size)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        bool found = false;
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            bool local = sig == 0x04034b50;
            if (!local && sig != 0x02014b50) continue;
            int nameAt = local ? i + 30 : i + 46, sizeAt = local ? i + 22 : i + 24;
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(local ? i + 26 : i + 28));
            if (nameLength != name.Length || nameAt + nameLength > bytes.Length || !bytes.AsSpan(nameAt, nameLength).SequenceEqual(name)) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(sizeAt), size);
            found = true;
        }
        if (!found) throw new ArgumentException($"no entry {entry}", nameof(entry));
        return bytes;
    }

    /// <summary>The zip entry that holds an asset, as the bundle's index names it.</summary>
    public static string EntryOf(byte[] bundle, string asset)
    {
        var index = JsonNode.Parse(EntryText(bundle, IndexEntry))!;
        return index["assets"]!.AsArray().Single(a => (string)a!["name"]! == asset)!["entry"]!.GetValue<string>();
    }

    public static string EntryText(byte[] bundle, string entry)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        using var r = new StreamReader(zip.GetEntry(entry)!.Open());
        return r.ReadToEnd();
    }

    /// <summary>The bundle with one entry's text turned into other bytes.</summary>
    public static byte[] ReplaceEntry(byte[] bundle, string entry, Func<string, byte[]> change) =>
        ReplaceEntryBytes(bundle, entry, bytes => change(Encoding.UTF8.GetString(bytes)));

    /// <summary>The bundle with one entry's bytes turned into others.</summary>
    public static byte[] ReplaceEntryBytes(byte[] bundle, string entry, Func<byte[], byte[]> change)
    {
        byte[] old;
        using (var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        using (var s = zip.GetEntry(entry)!.Open())
        {
            var buffer = new MemoryStream();
            s.CopyTo(buffer);
            old = buffer.ToArray();
        }
        var replacement = change(old);
        var ms = new MemoryStream();
        ms.Write(bundle);
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            zip.GetEntry(entry)!.Delete();
            using var s = zip.CreateEntry(entry).Open();
            s.Write(replacement);
        }
        return ms.ToArray();
    }

    /// <summary>The entry's text with one piece replaced, written back as UTF-8.</summary>
    public static byte[] Swap(byte[] bundle, string entry, string from, string to) =>
        ReplaceEntry(bundle, entry, t => t.Contains(from, StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes(t.Replace(from, to, StringComparison.Ordinal))
            : throw new ArgumentException($"{entry} has no {from}", nameof(from)));

    /// <summary>The entry's text with one piece replaced, written back as Latin-1, so characters above 0x7F are not UTF-8.</summary>
    public static byte[] SwapLatin1(byte[] bundle, string entry, string from, string to) =>
        ReplaceEntry(bundle, entry, t => t.Contains(from, StringComparison.Ordinal)
            ? Encoding.Latin1.GetBytes(t.Replace(from, to, StringComparison.Ordinal))
            : throw new ArgumentException($"{entry} has no {from}", nameof(from)));
}
