/*
 * Exercises ZipUtil.Zip and the UnzipFile overloads on real files below the test's own folder. A
 * test either packs the tree from MakeTree and reads the archive back, or unpacks an archive built
 * by SystemZip, HandMadeZip or a command-line tool and inspects the output folder. The two
 * recorders note the callbacks, so a test can check order, refusals and the closing OnFinished
 * result. Logged failures are read from Errors, and several tests match the beginning of the
 * logged text exactly.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Morvane.Quillet.Tests.Crypto;

/// <summary>Packing and unpacking zip archives, checked against an independent zip implementation and standard tools.</summary>
public sealed class ZipUtilTests : CryptoTest
{
    /// <summary>
    /// Notes each name before asking Accept, so a refused entry still shows in Pre. A name missing
    /// from Pre therefore means that the walk never offered it.
    /// </summary>
    sealed class ZipRecorder : ZipUtil.ZipCallback
    {
        public Func<ICSharpCode.SharpZipLib.Zip.ZipEntry, bool> Accept { get; init; } = _ => true;
        public List<string> Pre { get; } = new();
        public List<string> Post { get; } = new();
        /// <summary>
        /// A list rather than a flag, so comparing it with a one-element list also catches a second
        /// OnFinished call.
        /// </summary>
        public List<bool> Finished { get; } = new();
        public override bool OnPreZip(ICSharpCode.SharpZipLib.Zip.ZipEntry _entry) { Pre.Add(_entry.Name); return Accept(_entry); }
        public override void OnPostZip(ICSharpCode.SharpZipLib.Zip.ZipEntry _entry) => Post.Add(_entry.Name);
        public override void OnFinished(bool _result) => Finished.Add(_result);
    }

    /// <summary>
    /// Keeps no list of offered names; a refused entry shows by its absence from Post.
    /// </summary>
    sealed class UnzipRecorder : ZipUtil.UnzipCallback
    {
        public Func<ICSharpCode.SharpZipLib.Zip.ZipEntry, bool> Accept { get; init; } = _ => true;
        public List<string> Post { get; } = new();
        public List<bool> Finished { get; } = new();
        public override bool OnPreUnzip(ICSharpCode.SharpZipLib.Zip.ZipEntry _entry) => Accept(_entry);
        public override void OnPostUnzip(ICSharpCode.SharpZipLib.Zip.ZipEntry _entry) => Post.Add(_entry.Name);
        public override void OnFinished(bool _result) => Finished.Add(_result);
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, and the fixed seed gives the same bytes
    /// each time, so packed and unpacked content can be compared across the helpers.
    /// </summary>
    readonly byte[] _binary = MakeBinary();

    static byte[] MakeBinary()
    {
        // Random bytes hardly shrink under deflate, so this file covers the opposite case to the
        // repetitive a.txt.
        var b = new byte[70_000];
        new Random(7).NextBytes(b);
        return b;
    }

    /// <summary>root/a.txt, root/sub/b.bin, root/sub/deeper/c.txt, root/empty/ and a loose file.</summary>
    (string Root, string Loose) MakeTree()
    {
        var root = PathIn("src", "root");
        // CreateDirectory also makes the missing parents, so root and sub exist before the files
        // below are written.
        Directory.CreateDirectory(Path.Combine(root, "sub", "deeper"));
        Directory.CreateDirectory(Path.Combine(root, "empty"));
        // The Chinese line checks that the bytes survive, and the 5000 equal letters give deflate
        // something to shrink: 5016 bytes in UTF-8, which the packing test expects to fall below
        // 1000.
        File.WriteAllText(Path.Combine(root, "a.txt"), "第一个文件\n" + new string('x', 5000));
        File.WriteAllBytes(Path.Combine(root, "sub", "b.bin"), _binary);
        // A file of zero length must still get an entry and come back as a file.
        File.WriteAllText(Path.Combine(root, "sub", "deeper", "c.txt"), "");
        var loose = PathIn("src", "loose.t");
        File.WriteAllText(loose, "1.0.3");
        return (root, loose);
    }

    void AssertTreeUnpacked(string output)
    {
        Assert.Equal("第一个文件\n" + new string('x', 5000), File.ReadAllText(Path.Combine(output, "root", "a.txt")));
        Assert.Equal(_binary, File.ReadAllBytes(Path.Combine(output, "root", "sub", "b.bin")));
        Assert.Equal("", File.ReadAllText(Path.Combine(output, "root", "sub", "deeper", "c.txt")));
        // No file lies in this folder, so it can come back only through a folder entry of its own.
        Assert.True(Directory.Exists(Path.Combine(output, "root", "empty")));
        Assert.Equal("1.0.3", File.ReadAllText(Path.Combine(output, "loose.t")));
    }

    /// <summary>
    /// The entries belong to the open archive, so the caller gets it through the out parameter and
    /// must dispose it after the last use of them; that also closes the file.
    /// </summary>
    static List<ZipArchiveEntry> ReadWithSystemZip(string archive, out ZipArchive zip)
    {
        zip = new ZipArchive(File.OpenRead(archive), ZipArchiveMode.Read);
        return zip.Entries.ToList();
    }

    /// <summary>
    /// A null text makes an entry without content, used with a name ending in "/" for a folder; any
    /// other text becomes the entry's UTF-8 content.
    /// </summary>
    static byte[] SystemZip(params (string Name, string? Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The inner block must end before ToArray, because ZipArchive writes its central directory
        // on disposal; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                if (text is null) continue;
                // The encoding adds no byte-order mark. The writer closes at the end of each turn
                // of the loop, as ZipArchive in Create mode allows one open entry at a time.
                using var w = new StreamWriter(e.Open(), new UTF8Encoding(false));
                w.Write(text);
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void PackedArchiveHasTheNamesOrderDatesAndMethodAStandardReaderExpects()
    {
        var (root, loose) = MakeTree();
        var archive = PathIn("out.zip");
        // Zip entries store local time in steps of two seconds, so a stamp can lie a little before
        // or after the clock; four seconds on each side absorb that.
        var before = DateTime.Now.AddSeconds(-4);
        var cb = new ZipRecorder();
        Assert.True(ZipUtil.Zip([root, loose], archive, null, cb));
        var after = DateTime.Now.AddSeconds(4);
        Assert.Equal([true], cb.Finished);

        var entries = ReadWithSystemZip(archive, out var zip);
        using (zip)
        {
            var names = entries.Select(e => e.FullName).ToList();
            // Sorting takes sibling order out of this comparison, which checks just the set of
            // names; false sorts before true, so loose.t ends up last.
            Assert.Equal(["root/", "root/a.txt", "root/empty/", "root/sub/", "root/sub/b.bin", "root/sub/deeper/", "root/sub/deeper/c.txt", "loose.t"],
                names.OrderBy(n => n == "loose.t").ThenBy(n => n, StringComparer.Ordinal).ToList());
            // A folder comes before what it holds, the files of a folder before its sub-folders, the paths in given order.
            Assert.Equal("root/", names[0]);
            Assert.Equal("root/a.txt", names[1]);
            Assert.Equal("loose.t", names[^1]);
            // IndexOf gives -1 for a missing name, which would satisfy this comparison, but the
            // full list above has already shown that the names are there.
            Assert.True(names.IndexOf("root/sub/") < names.IndexOf("root/sub/b.bin"));
            Assert.True(names.IndexOf("root/sub/b.bin") < names.IndexOf("root/sub/deeper/"));
            foreach (var e in entries)
            {
                // DateTime drops the offset and leaves the local clock time, which matches the
                // limits taken from DateTime.Now.
                Assert.InRange(e.LastWriteTime.DateTime, before, after);
                if (e.FullName.EndsWith('/')) Assert.Equal(0, e.Length);
            }
            var bin = entries.Single(e => e.FullName == "root/sub/b.bin");
            Assert.Equal(_binary.Length, bin.Length);
            using var s = bin.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            Assert.Equal(_binary, copy.ToArray());
            // Deflate: the repetitive text shrinks.
            Assert.True(entries.Single(e => e.FullName == "root/a.txt").CompressedLength < 1000);
        }
        // Each file offered must also be reported as done. Sorting leaves the order of the calls
        // open, and folders are filtered out here and checked apart for root/.
        Assert.Equal(cb.Pre.Where(n => !n.EndsWith('/')).Order(), cb.Post.Where(n => !n.EndsWith('/')).Order());
        Assert.Contains("root/", cb.Post);
        Assert.DoesNotContain(Errors, _ => true);
    }

    [Fact]
    public void ATrailingSeparatorDoesNotLoseTheFolderName()
    {
        var (root, _) = MakeTree();
        var archive = PathIn("out.zip");
        // Path.GetFileName gives an empty string for a path ending in a separator, so the folder's
        // name has to be taken without it. An empty password and a null callback must be accepted
        // too.
        Assert.True(ZipUtil.Zip([root + Path.DirectorySeparatorChar], archive, "", null));
        var entries = ReadWithSystemZip(archive, out var zip);
        using (zip) Assert.Equal("root/", entries[0].FullName);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("pass word 密码")]
    public void RoundTripWithAndWithoutPassword(string? password)
    {
        var (root, loose) = MakeTree();
        var archive = PathIn("out.zip");
        // Null and the empty string both mean an archive without a password. The third case has a
        // space and Chinese letters, so packing and unpacking must turn the password into the same
        // bytes.
        Assert.True(ZipUtil.Zip([root, loose], archive, password, null));
        var cb = new UnzipRecorder();
        Assert.True(ZipUtil.UnzipFile(archive, PathIn("unpacked"), password, cb));
        AssertTreeUnpacked(PathIn("unpacked"));
        Assert.Equal([true], cb.Finished);
        // a.txt, b.bin, c.txt and loose.t make four; the four folders root, sub, deeper and empty
        // are not reported.
        Assert.Equal(4, cb.Post.Count); // file entries only
        // Bytes and stream overloads give the same.
        Assert.True(ZipUtil.UnzipFile(File.ReadAllBytes(archive), PathIn("from-bytes"), password, null));
        AssertTreeUnpacked(PathIn("from-bytes"));
        // No using here, since UnzipFile takes the stream over and closes it, as the CanRead check
        // below shows.
        var stream = new MemoryStream(File.ReadAllBytes(archive));
        Assert.True(ZipUtil.UnzipFile(stream, PathIn("from-stream"), password, null));
        AssertTreeUnpacked(PathIn("from-stream"));
        Assert.False(stream.CanRead); // closed at the end
        Assert.Empty(Errors);
    }

    [Fact]
    public void APasswordReallyEncryptsAndAWrongOneFails()
    {
        var (root, _) = MakeTree();
        var archive = PathIn("out.zip");
        Assert.True(ZipUtil.Zip([root], archive, "secret", null));
        var bytes = File.ReadAllBytes(archive);
        Assert.DoesNotContain("第一个文件", Encoding.UTF8.GetString(bytes));
        var cb = new UnzipRecorder();
        Assert.False(ZipUtil.UnzipFile(archive, PathIn("wrong"), "not the secret", cb));
        Assert.Equal([false], cb.Finished);
        // Giving no password for an encrypted archive must fail like a wrong one, also without a
        // callback.
        Assert.False(ZipUtil.UnzipFile(archive, PathIn("none"), null, null));
        // The logged prefix reads ZipUtility, not the class name ZipUtil; a change to the log text
        // breaks the tests that match it.
        Assert.Contains(Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(PathIn("wrong"), "root", "a.txt")));
    }

    [Fact]
    public void UnpacksAnArchiveMadeByAnotherImplementation()
    {
        // Folder entries and Chinese names come from System.IO.Compression here, so reading does
        // not depend on how ZipUtil itself writes them. Post must then list the three files in
        // archive order.
        var bytes = SystemZip(("cfg/", null), ("cfg/items.json", "{\"id\": 1}"), ("cfg/sub/", null), ("cfg/sub/名字.txt", "中文内容"), ("files.t", "a|1\nb|2"));
        var cb = new UnzipRecorder();
        Assert.True(ZipUtil.UnzipFile(bytes, PathIn("out"), null, cb));
        Assert.Equal("{\"id\": 1}", File.ReadAllText(PathIn("out", "cfg", "items.json")));
        Assert.Equal("中文内容", File.ReadAllText(PathIn("out", "cfg", "sub", "名字.txt")));
        Assert.Equal("a|1\nb|2", File.ReadAllText(PathIn("out", "files.t")));
        Assert.Equal(["cfg/items.json", "cfg/sub/名字.txt", "files.t"], cb.Post);
        Assert.Equal([true], cb.Finished);
    }

    [Fact]
    public void FileEntriesWithoutFolderEntriesGetTheirFolders()
    {
        // Three depths: a file at the top, one below a folder that exists, and one below three
        // folders that do not.
        var bytes = SystemZip(("files.t", "root file"), ("temp/inner.t", "inner"), ("cfg/deep/er/名字.json", "{}"));
        // "temp" exists already; the others are made as most zip tools leave them out.
        Directory.CreateDirectory(PathIn("out", "temp"));
        Assert.True(ZipUtil.UnzipFile(bytes, PathIn("out"), null, null));
        Assert.Equal("inner", File.ReadAllText(PathIn("out", "temp", "inner.t")));
        Assert.Equal("{}", File.ReadAllText(PathIn("out", "cfg", "deep", "er", "名字.json")));

        // The second run starts without even the output folder, so temp has to be made as well.
        var cb = new UnzipRecorder();
        Assert.True(ZipUtil.UnzipFile(bytes, PathIn("fresh"), null, cb));
        Assert.Equal([true], cb.Finished);
        Assert.Equal("root file", File.ReadAllText(PathIn("fresh", "files.t")));
        Assert.Equal("inner", File.ReadAllText(PathIn("fresh", "temp", "inner.t")));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("{absolute}")]
    public void EntriesThatWouldLandOutsideTheFolderAreRefused(string evilName)
    {
        // An absolute name that points into this test's folder, next to the output folder.
        var absolute = PathIn("absolute-evil.txt");
        // Attribute arguments must be constants, so the absolute path, known only at run time, is
        // put in here.
        evilName = evilName.Replace("{absolute}", absolute, StringComparison.Ordinal);
        var bytes = SystemZip(("first.txt", "first"), (evilName, "evil"), ("after.txt", "after"));
        var cb = new UnzipRecorder();
        Assert.False(ZipUtil.UnzipFile(bytes, PathIn("out"), null, cb));
        Assert.Equal([false], cb.Finished);
        // Unpacking stops at the refused entry: the file before it stays on disk, and the one
        // after it is never reached.
        Assert.True(File.Exists(PathIn("out", "first.txt")));
        Assert.False(File.Exists(PathIn("out", "after.txt")));
        // Both relative names resolve to this path: out/ok/../../evil.txt climbs from ok to out
        // and then out of it.
        Assert.False(File.Exists(PathIn("evil.txt")));
        Assert.False(File.Exists(absolute));
        Assert.Contains(Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal) && e.Contains(evilName, StringComparison.Ordinal));
    }

    [Fact]
    public void ClimbingThatStaysInsideIsAllowed()
    {
        // a/../b.txt resolves to b.txt inside the output folder, so the check must judge the
        // resolved path; refusing every ".." would fail here.
        var bytes = SystemZip(("a/", null), ("a/../b.txt", "b"));
        Assert.True(ZipUtil.UnzipFile(bytes, PathIn("out"), null, null));
        Assert.Equal("b", File.ReadAllText(PathIn("out", "b.txt")));
    }

    /// <summary>A stored-entry archive written byte by byte, for names that zip writers refuse to produce.</summary>
    static byte[] HandMadeZip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The central directory comes after all entries and repeats their facts, so name, CRC,
        // size and offset are kept while the entries are written.
        var central = new List<(byte[] Name, uint Crc, int Size, int Offset)>();
        foreach (var (name, data) in entries)
        {
            var n = Encoding.UTF8.GetBytes(name);
            uint crc = Crc32(data);
            // The position must be taken before the signature is written, as the directory points
            // to the start of the entry's header.
            central.Add((n, crc, data.Length, (int)ms.Position));
            // BinaryWriter writes little-endian, as zip requires, and the casts set the field
            // widths: a literal without its (short) would take four bytes and shift all that
            // follows.
            w.Write(0x04034b50); w.Write((short)20); w.Write((short)0x0800); w.Write((short)0); // stored, UTF-8 names
            // The size is written twice, as packed and unpacked size, which are equal for stored
            // data.
            w.Write((short)0); w.Write((short)0x21); w.Write(crc); w.Write(data.Length); w.Write(data.Length);
            w.Write((short)n.Length); w.Write((short)0); w.Write(n); w.Write(data);
        }
        int cdStart = (int)ms.Position;
        foreach (var (n, crc, size, offset) in central)
        {
            w.Write(0x02014b50); w.Write((short)20); w.Write((short)20); w.Write((short)0x0800); w.Write((short)0);
            w.Write((short)0); w.Write((short)0x21); w.Write(crc); w.Write(size); w.Write(size);
            // After the name length come empty fields for extra data, comment, disk number and
            // internal attributes; the next line starts with the external ones, four bytes wide.
            w.Write((short)n.Length); w.Write((short)0); w.Write((short)0); w.Write((short)0); w.Write((short)0);
            w.Write(0); w.Write(offset); w.Write(n);
        }
        // Taken before the end record is written, which would move the position and make the
        // directory seem longer.
        int cdSize = (int)ms.Position - cdStart;
        // The entry count appears twice, for this disk and for the whole archive; both are equal
        // in an archive of one piece.
        w.Write(0x06054b50); w.Write((short)0); w.Write((short)0); w.Write((short)central.Count); w.Write((short)central.Count);
        w.Write(cdSize); w.Write(cdStart); w.Write((short)0);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that zip uses, computed bit by bit without a table. It starts from all ones and
    /// is inverted at the end, so empty data gives 0.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void AnEntryWithAnEmptyNameIsSkipped()
    {
        // The nameless entry sits in the middle, so its data must be passed over correctly for
        // after.txt to be read.
        var bytes = HandMadeZip(("before.txt", "b"u8.ToArray()), ("", "nameless"u8.ToArray()), ("after.txt", "a"u8.ToArray()));
        // The fixture is a sound archive to an independent reader.
        using (var check = new ZipArchive(new MemoryStream(bytes))) Assert.Equal(3, check.Entries.Count);
        var cb = new UnzipRecorder();
        Assert.True(ZipUtil.UnzipFile(bytes, PathIn("out"), null, cb));
        Assert.Equal(["before.txt", "after.txt"], cb.Post);
        // The full listing shows that the nameless data was not written under some other name.
        Assert.Equal(["after.txt", "before.txt"], Directory.GetFileSystemEntries(PathIn("out")).Select(p => Path.GetFileName(p)!).Order().ToArray());
        Assert.Equal("a", File.ReadAllText(PathIn("out", "after.txt")));
    }

    [Fact]
    public void TheCallbackCanSkipEntriesWhenUnpacking()
    {
        var bytes = SystemZip(("keep.txt", "k"), ("skip.txt", "s"), ("dir/", null), ("dir/x.txt", "x"));
        // A refusal is a choice and not an error, so the result below stays true.
        var cb = new UnzipRecorder { Accept = e => !e.Name.StartsWith("skip", StringComparison.Ordinal) };
        Assert.True(ZipUtil.UnzipFile(bytes, PathIn("out"), null, cb));
        Assert.False(File.Exists(PathIn("out", "skip.txt")));
        Assert.Equal(["keep.txt", "dir/x.txt"], cb.Post);
    }

    [Fact]
    public void AMissingPathStopsPackingWithTheEarlierPathsInTheArchive()
    {
        var (root, loose) = MakeTree();
        var archive = PathIn("out.zip");
        var cb = new ZipRecorder();
        // The missing path stands between two good ones: loose.t is already packed when it is met,
        // and root is never reached.
        Assert.False(ZipUtil.Zip([loose, PathIn("no such thing"), root], archive, null, cb));
        Assert.Equal([false], cb.Finished);
        // Opening the archive also shows that it was completed properly despite the failure, as a
        // reader needs the directory at its end.
        var entries = ReadWithSystemZip(archive, out var zip);
        using (zip) Assert.Equal(["loose.t"], entries.Select(e => e.FullName));
    }

    [Fact]
    public void RefusingAFolderSkipsItAndEverythingBelow()
    {
        var (root, loose) = MakeTree();
        var archive = PathIn("out.zip");
        // Folder names carry a closing slash in the callback, so the comparison must include it.
        var cb = new ZipRecorder { Accept = e => e.Name != "root/sub/" };
        Assert.True(ZipUtil.Zip([root, loose], archive, null, cb));
        Assert.Equal([true], cb.Finished);
        var entries = ReadWithSystemZip(archive, out var zip);
        using (zip)
        {
            var names = entries.Select(e => e.FullName).ToList();
            Assert.DoesNotContain(names, n => n.StartsWith("root/sub/", StringComparison.Ordinal));
            Assert.Contains("root/a.txt", names);
            Assert.Contains("loose.t", names);
        }
        // The recorder notes refused names too, so this shows that the walk did not go down into
        // root/sub/ at all, and did not merely refuse its files one by one.
        Assert.DoesNotContain("root/sub/b.bin", cb.Pre);

        // Refusing the top folder writes nothing for it, and still succeeds.
        var cb2 = new ZipRecorder { Accept = _ => false };
        // With no entry accepted the archive must still be a valid empty one, which the reader can
        // open.
        Assert.True(ZipUtil.Zip([root], PathIn("empty.zip"), null, cb2));
        var none = ReadWithSystemZip(PathIn("empty.zip"), out var zip2);
        using (zip2) Assert.Empty(none);
    }

    [Fact]
    public void AFileThatCannotBeReadIsSkippedAndTheWalkGoesOn()
    {
        if (OperatingSystem.IsWindows()) return; // making links needs rights there
        var (root, loose) = MakeTree();
        // A link to nothing is listed as a file but cannot be read.
        File.CreateSymbolicLink(Path.Combine(root, "dangling.txt"), PathIn("nowhere"));
        var archive = PathIn("out.zip");
        // An unreadable file inside a folder is logged and the result stays true, unlike a missing
        // path in the list given to Zip, which ends the packing with false.
        Assert.True(ZipUtil.Zip([root, loose], archive, null, null));
        Assert.Contains(Errors, e => e.StartsWith("[ZipUtility.ZipFile]: System.IO.FileNotFoundException", StringComparison.Ordinal));
        Assert.True(ZipUtil.UnzipFile(archive, PathIn("unpacked"), null, null));
        AssertTreeUnpacked(PathIn("unpacked"));
        Assert.False(File.Exists(PathIn("unpacked", "root", "dangling.txt")));
    }

    [Theory]
    [InlineData("plain text, not an archive at all")]
    [InlineData("")]
    [InlineData("PK\u0003\u0004 broken header")]
    public void NotAZipReturnsFalseAndLeavesNothing(string content)
    {
        var file = PathIn("fake.zip");
        File.WriteAllText(file, content);
        var cb = new UnzipRecorder();
        Assert.False(ZipUtil.UnzipFile(file, PathIn("out"), null, cb));
        Assert.Equal([false], cb.Finished);
        Assert.Contains(Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
        // The listing throws if the folder is missing, so this also shows that the output folder
        // is made even when the archive turns out to be bad.
        Assert.Empty(Directory.GetFileSystemEntries(PathIn("out")));
        // Listing the test's folder shows that no temporary file was left beside the archive.
        Assert.Equal(["fake.zip", "out"], Directory.GetFileSystemEntries(Folder).Select(p => Path.GetFileName(p)!).Order().ToArray());
    }

    [Fact]
    public void ADamagedEntryLeavesNoHalfFileAndKeepsTheFileItWouldReplace()
    {
        var big = new byte[200_000];
        new Random(3).NextBytes(big);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Without compression the 200,000 bytes lie in the archive as they are, after a short
            // header, so index 100,000 falls inside them and not in a zip structure.
            using var s = zip.CreateEntry("data.bin", CompressionLevel.NoCompression).Open();
            s.Write(big);
        }
        // ToArray returns a copy, so the flipped byte leaves the sound archive in ms for the
        // truncation case below.
        var bytes = ms.ToArray();
        // Flip a byte in the middle of the stored data: the CRC check fails at the end of the entry.
        bytes[100_000] ^= 0xFF;
        Directory.CreateDirectory(PathIn("out"));
        File.WriteAllText(PathIn("out", "data.bin"), "the old content");
        Assert.False(ZipUtil.UnzipFile(bytes, PathIn("out"), null, null));
        // The CRC is known to be wrong only after the last byte, so the old file can survive only
        // if the new data does not replace it before the check.
        Assert.Equal("the old content", File.ReadAllText(PathIn("out", "data.bin")));
        Assert.Equal(["data.bin"], Directory.GetFileSystemEntries(PathIn("out")).Select(p => Path.GetFileName(p)!).ToArray());
        // A truncated archive fails the same way.
        Assert.False(ZipUtil.UnzipFile(ms.ToArray()[..150_000], PathIn("out2"), null, null));
        // The cut at 150,000 bytes also removes the directory at the archive's end; the output
        // folder must exist and stay empty.
        Assert.Empty(Directory.GetFileSystemEntries(PathIn("out2")).Select(p => Path.GetFileName(p)!));
    }

    [Fact]
    public void AbsentArgumentsFailWithOneFinishedCall()
    {
        // The casts on null choose the overload. Each case gets its own recorder, so the single
        // false belongs to that call.
        var cases = new Func<UnzipRecorder, bool>[]
        {
            cb => ZipUtil.UnzipFile((string?)null, PathIn("o"), null, cb),
            cb => ZipUtil.UnzipFile(PathIn("x.zip"), "", null, cb),
            cb => ZipUtil.UnzipFile(PathIn("missing.zip"), PathIn("o"), null, cb),
            cb => ZipUtil.UnzipFile((byte[]?)null, PathIn("o"), null, cb),
            cb => ZipUtil.UnzipFile(new byte[] { 1, 2, 3 }, PathIn("o"), null, cb),
            cb => ZipUtil.UnzipFile((Stream?)null, PathIn("o"), null, cb),
            cb => ZipUtil.UnzipFile(new MemoryStream(), null, null, cb),
        };
        foreach (var call in cases)
        {
            var cb = new UnzipRecorder();
            Assert.False(call(cb));
            Assert.Equal([false], cb.Finished);
        }
        // One recorder serves all three calls, so its list must end with three results, one for
        // each call.
        var zcb = new ZipRecorder();
        Assert.False(ZipUtil.Zip(null, PathIn("a.zip"), null, zcb));
        Assert.False(ZipUtil.Zip([Folder], "", null, zcb));
        // Zip does not make the missing folder of the archive but fails.
        Assert.False(ZipUtil.Zip([Folder], PathIn("no folder", "a.zip"), null, zcb));
        Assert.Equal([false, false, false], zcb.Finished);
        Assert.Contains(Errors, e => e.StartsWith("[ZipUtility.UnzipFile]: System.IO.FileNotFoundException", StringComparison.Ordinal));
    }

    // ---- standard command-line tools, when the machine has them ----

    static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static (int Code, string Output) Run(string tool, string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each item as one argument, so a password with a space needs no
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the tool runs; if one filled up unread, the tool would block
        // and the wait below would run out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // The limit of two minutes turns a hanging tool, such as one asking for input, into a
        // failed test.
        Assert.True(p.WaitForExit(120_000));
        return (p.ExitCode, output.Result + error.Result);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("tool password")]
    public void InfoZipUnzipReadsOurArchives(string? password)
    {
        if (Tool("unzip") is not { } unzip) return; // tool not installed: the System.IO.Compression checks above stand
        var (root, loose) = MakeTree();
        var archive = PathIn("out.zip");
        Assert.True(ZipUtil.Zip([root, loose], archive, password, null));
        // The options mean quiet output, -P for the password and -d for the target folder; without
        // -P, unzip would ask for the password of an encrypted archive.
        var args = new List<string> { "-q" };
        if (password is not null) args.AddRange(["-P", password]);
        args.AddRange([archive, "-d", PathIn("by-tool")]);
        var (code, output) = Run(unzip, Folder, [.. args]);
        Assert.True(code == 0, output);
        AssertTreeUnpacked(PathIn("by-tool"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("tool password")]
    public void WeReadArchivesOfInfoZipZip(string? password)
    {
        if (Tool("zip") is not { } zip) return; // tool not installed
        var (root, loose) = MakeTree();
        var archive = PathIn("by-tool.zip");
        var args = new List<string> { "-q", "-r" };
        if (password is not null) args.AddRange(["-P", password]);
        args.AddRange([archive, "root", "loose.t"]);
        // Run from src, so the relative arguments give entry names beginning with root/ and
        // loose.t, the layout AssertTreeUnpacked looks for.
        var (code, output) = Run(zip, PathIn("src"), [.. args]);
        Assert.True(code == 0, output);
        // The logged errors serve as the failure message, since UnzipFile itself returns just
        // false.
        Assert.True(ZipUtil.UnzipFile(archive, PathIn("unpacked"), password, null), string.Join("\n", Errors));
        AssertTreeUnpacked(PathIn("unpacked"));
    }
}
