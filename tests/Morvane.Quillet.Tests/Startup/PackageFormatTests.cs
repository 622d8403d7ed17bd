/*
 * Checks the pipe-separated file list, the whole-file texts and the naming rules that tie a script
 * to its archive, by calling FileListLine, FileList, PackageFiles and ScriptArchive directly. The
 * list tests come in two halves: some malformed lines must be refused and some odd ones must still
 * be read, so a parser change has to satisfy both. Parse, Digests and Paths read the same kind of
 * lines with different strictness, and each has its own test here. Just the whole-file text test
 * touches the disk, in a temporary folder it deletes itself.
 */
using System.Text;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>The package's small files as the packer writes them and the start-up, the update and the script host read them.</summary>
public sealed class PackageFormatTests
{
    /// <summary>
    /// Any 32 hex digits do, since nothing here compares this digest with file content. It is a
    /// const because InlineData arguments must be compile-time constants.
    /// </summary>
    const string Md5 = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("res/ui/bag.bundle|3f2a9c1be07d4e5f8a6b2c1d0e9f8a7b|48213|0")]
    [InlineData("res/avi/intro.avi|00000000000000000000000000000000|1048576|1")]
    [InlineData("src/config/language/update_cn.txt|ffffffffffffffffffffffffffffffff|0|0")]
    [InlineData("res/界面/背包.bundle|" + Md5 + "|2147483647|0")]
    public void A_line_the_packer_writes_parses_to_its_fields_and_formats_back_unchanged(string line)
    {
        var parsed = FileListLine.Parse(line);
        Assert.NotNull(parsed);
        // The expected fields come from a plain split, so the check does not lean on the parser
        // under test. int.Parse copes with the largest size used, 2147483647, which is the top of
        // the 32-bit range.
        var f = line.Split('|');
        Assert.Equal(new FileListLine(f[0], f[1], int.Parse(f[2]), f[3]), parsed);
        Assert.Equal(line, parsed.Value.Format());
        Assert.Equal(f[3] == "1", parsed.Value.IsOptional);
    }

    [Fact]
    public void A_list_formats_with_a_line_feed_after_every_line_and_parses_back()
    {
        // The sizes 6 and 0 in the expected text are the byte counts of these contents, and the
        // flags 0 and 1 come from the optional argument.
        FileListLine[] entries =
        [
            FileListLine.Of("src/protobuf/proto.config", "login^"u8.ToArray(), optional: false),
            FileListLine.Of("res/avi/intro.avi", [], optional: true),
        ];
        var text = FileList.Format(entries);
        Assert.Equal("src/protobuf/proto.config|2e936c539bdddef96e49bb87cb8ffe45|6|0\nres/avi/intro.avi|d41d8cd98f00b204e9800998ecf8427e|0|1\n", text);
        // The text ends in a line feed, so the split leaves an empty last element; Parse has to
        // pass over it instead of reporting it as bad.
        Assert.Equal(entries, FileList.Parse(text.Split('\n'), out var bad));
        Assert.Equal("", bad);
    }

    /// <summary>
    /// A size must be a whole number from 0 to 2147483647, so 2147483648 is refused while the first
    /// theory accepts one less. Paths must be relative with forward slashes: back-slashes are
    /// refused even without a step up.
    /// </summary>
    [Theory]
    [InlineData("res/a.bundle", "one field")]
    [InlineData("res/a.bundle|" + Md5 + "|1", "three fields")]
    [InlineData("|" + Md5 + "|1|0", "an empty path")]
    [InlineData("../outside.txt|" + Md5 + "|1|0", "a path that steps up")]
    [InlineData("res/../../outside.txt|" + Md5 + "|1|0", "a path that steps up inside")]
    [InlineData("res\\..\\..\\outside.txt|" + Md5 + "|1|0", "a path that steps up with back-slashes")]
    [InlineData("/etc/passwd|" + Md5 + "|1|0", "an absolute path")]
    [InlineData("/files.t|" + Md5 + "|1|0", "a path with a leading slash")]
    [InlineData("res/..|" + Md5 + "|1|0", "a path that ends by stepping up")]
    [InlineData("\\\\server\\share\\x|" + Md5 + "|1|0", "a network path")]
    [InlineData("C:\\Windows\\x|" + Md5 + "|1|0", "a drive with back-slashes")]
    [InlineData("c:x|" + Md5 + "|1|0", "a drive-relative path")]
    [InlineData("file:///etc/passwd|" + Md5 + "|1|0", "a file URL")]
    [InlineData("ver.t\0.png|" + Md5 + "|1|0", "a NUL character")]
    [InlineData("C:/Windows/x.dll|" + Md5 + "|1|0", "a drive")]
    [InlineData("http://example.com/x|" + Md5 + "|1|0", "a URL")]
    [InlineData("res\\bs\\y.bundle|" + Md5 + "|1|0", "back-slashes without a step up")]
    [InlineData("res//y.bundle|" + Md5 + "|1|0", "an empty segment")]
    [InlineData("res/ui/|" + Md5 + "|1|0", "an empty last segment")]
    [InlineData("res/a\tb.bundle|" + Md5 + "|1|0", "a tab")]
    [InlineData("res/a\u001bb.bundle|" + Md5 + "|1|0", "an escape character")]
    [InlineData("res/a\u0085b.bundle|" + Md5 + "|1|0", "a C1 control character")]
    [InlineData("res/a.bundle|" + Md5 + "|ten|0", "a size that is not a number")]
    [InlineData("res/a.bundle|" + Md5 + "||0", "an empty size")]
    [InlineData("res/a.bundle|" + Md5 + "|1.5|0", "a fractional size")]
    [InlineData("res/a.bundle|" + Md5 + "|-1|0", "a negative size")]
    [InlineData("res/a.bundle|" + Md5 + "|2147483648|0", "a size beyond 32 bits")]
    public void A_malformed_line_is_refused(string line, string why)
    {
        // The null test is wrapped in Assert.True so that a failure prints the reason given in the
        // row.
        Assert.True(FileListLine.Parse(line) is null, why);
        // One bad line discards the whole list, although the line before it is good, and the out
        // value hands back the offending line unchanged.
        Assert.Null(FileList.Parse(["res/ok.bundle|" + Md5 + "|1|0", line], out var bad));
        Assert.Equal(line, bad);
    }

    /// <summary>
    /// The last row still has four fields, two of them empty, which is why it is read while a line
    /// of three fields is refused.
    /// </summary>
    [Theory]
    [InlineData("res/a.bundle|" + Md5 + "| 12 |0", 12, "0")]     // the number parser takes surrounding white space
    [InlineData("res/a.bundle|" + Md5 + "|+12|0", 12, "0")]
    [InlineData("res/a.bundle|" + Md5 + "|12|0|later", 12, "0")] // fields after the fourth are ignored
    [InlineData("res/a.bundle||0|", 0, "")]                       // a digest and a flag are not checked: an empty one never matches
    public void Lines_that_are_odd_but_read_today_are_still_read(string line, int size, string flag)
    {
        var parsed = FileListLine.Parse(line);
        Assert.NotNull(parsed);
        Assert.Equal(("res/a.bundle", size, flag), (parsed.Value.Path, parsed.Value.Size, parsed.Value.Flag));
    }

    [Fact]
    public void Blank_lines_of_a_fetched_list_are_skipped()
    {
        // White space alone counts as blank too, so the two-space line is skipped and does not
        // make the list fail.
        var entries = FileList.Parse(["", "res/a.bundle|" + Md5 + "|1|0", "  ", "res/b.bundle|" + Md5 + "|2|1"], out _);
        Assert.Equal(["res/a.bundle", "res/b.bundle"], entries!.Select(e => e.Path));
    }

    [Fact]
    public void The_writable_list_needs_two_fields_and_its_first_line_of_a_path_counts()
    {
        // Unlike Parse, a short line does not sink the result: "res/b.bundle" has no digest and is
        // left out, while "res/c.bundle|c" is enough. For the repeated path "first" stays and
        // "second" is dropped.
        var digests = FileList.Digests(["res/a.bundle|first|1|0", "res/a.bundle|second|1|0", "res/b.bundle", "res/c.bundle|c", ""]);
        Assert.Equal(new Dictionary<string, string> { ["res/a.bundle"] = "first", ["res/c.bundle"] = "c" }, digests);
    }

    /// <summary>
    /// A blank line yields an empty path here, where Parse would skip it, so three lines in give
    /// three paths out.
    /// </summary>
    [Fact]
    public void Paths_are_the_first_field_of_every_line_whatever_the_rest_holds() =>
        Assert.Equal(["res/a.bundle", "src/code/code.bytes", ""], FileList.Paths(["res/a.bundle|" + Md5 + "|1|0", "src/code/code.bytes", ""]));

    [Fact]
    public void Whole_file_texts_are_written_without_a_mark_and_read_back_as_they_stand()
    {
        // Comparing raw bytes catches a byte order mark, which a comparison of decoded strings
        // could hide.
        Assert.Equal("1.0.3"u8.ToArray(), PackageFiles.TextBytes("1.0.3"));
        var file = Path.Combine(Directory.CreateTempSubdirectory("quillet-ver-").FullName, PackageFiles.Ver);
        try
        {
            // The trailing line feed must survive the round trip: ReadText does not trim, so a
            // caller that compares versions sees it.
            File.WriteAllBytes(file, PackageFiles.TextBytes("1.0.3\n"));
            Assert.Equal("1.0.3\n", PackageFiles.ReadText(file));
            File.WriteAllBytes(file, PackageFiles.TextBytes("渠道_官方"));
            Assert.Equal("渠道_官方", PackageFiles.ReadText(file));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Theory]
    // script,            looked up in,          as asset,       packed into
    [InlineData("main.lua", "main.bytes", "main.bytes", "code.bytes")]
    [InlineData("MAIN", "main.bytes", "main.bytes", "code.bytes")]
    [InlineData("ui/login.lua", "ui.bytes", "login.bytes", "ui.bytes")]
    [InlineData("UI/Login", "ui.bytes", "login.bytes", "ui.bytes")]
    [InlineData("channel/a/x", "channel/a.bytes", "x.bytes", "channel/a.bytes")]
    [InlineData("ui.lua/x.lua", "ui.bytes.bytes", "x.bytes", "ui.bytes.bytes")] // every ".lua" becomes ".bytes", on both sides
    public void A_script_is_packed_where_the_loader_looks_for_it(string script, string archive, string asset, string packedInto)
    {
        // Locate ignores case and splits at the last slash: "UI/Login" gives the archive
        // "ui.bytes" and the asset "login.bytes". A script without a folder is looked up under its
        // own name, "main.bytes", but packed into "code.bytes", hence the two ways of checking
        // below.
        Assert.Equal((archive, asset), ScriptArchive.Locate(script));
        var packed = ScriptArchive.PackedAs(script);
        Assert.Equal((packedInto, asset), packed);
        // The packed archive's listed path registers under the name the loader asks for, or among the default archives.
        var registered = ScriptArchive.NameOf(ScriptArchive.PathOf(packed.Archive));
        if (script.Contains('/')) Assert.Equal(archive, registered);
        else Assert.Contains(registered, ScriptArchive.DefaultArchives);
    }

    /// <summary>
    /// The prefix "src/code/" or "src/" is dropped, so "src/channel/a.bytes" keeps its folder as
    /// "channel/a.bytes". The binding archive loses its folder as well, and a path outside "src/"
    /// gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("src/code/code.bytes", "code.bytes")]
    [InlineData("src/code/ui.bytes", "ui.bytes")]
    [InlineData("src/config.bytes", "config.bytes")]
    [InlineData("src/channel/a.bytes", "channel/a.bytes")]
    [InlineData("src/" + LuaConst.BindingFolder + "/" + LuaConst.BindingArchive, LuaConst.BindingArchive)]
    [InlineData("other/x.bytes", "")]
    public void Archive_names_come_from_the_listed_path(string path, string name) => Assert.Equal(name, ScriptArchive.NameOf(path));
}
