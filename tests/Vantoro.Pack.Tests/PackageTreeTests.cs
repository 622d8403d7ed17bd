/*
 * Checks a built package outside its bundles: start-up files, file list, protocol descriptions,
 * zip and Android archives, sounds, video and the build log. The tests share one read-only package
 * built as version 1.2.3 for channel sample, and write only to their own scratch folder. Where the
 * runtime has a reader, such as its file list parser or unzipper, the test uses that one. A second
 * class needs no package and sends generated sound through the encoder and back.
 */
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Morvane.Engine;
using Morvane.Quillet;

namespace Vantoro.Pack.Tests;

/// <summary>The small files, lists and archives of a built package, read the way the runtime reads them.</summary>
public sealed class PackageTreeTests(SamplePackage pkg) : PackTest, IClassFixture<SamplePackage>
{
    string P(string rel) => Path.Combine(pkg.Out, rel);

    [Fact]
    public void Start_up_files_hold_exactly_what_the_runtime_reads()
    {
        // The whole text is compared, so a line break after the version or channel would fail.
        Assert.Equal("1.2.3", Text(P("ver.t")));
        Assert.Equal("sample", Text(P("channel.t")));
        var config = Text(P("config.t")).Split('\n');
        Assert.Equal("http://127.0.0.1:8090/config", config[0]);
        Assert.Matches("^[0-9]{4},[0-9]{1,2},[0-9]{1,2}$", config[1]);
        // No byte-order mark anywhere: whole-file reads use the text as it stands.
        foreach (var f in new[] { "ver.t", "channel.t", "config.t", "files.t", "src/protobuf/proto.config" })
            Assert.False(File.ReadAllBytes(P(f)).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), f);
    }

    [Fact]
    public void Files_list_gives_path_digest_size_and_flag_of_every_file_below_res_and_src()
    {
        var rows = FileList(Text(P("files.t")));
        // Only paths with a slash count, which leaves out root files such as ver.t and the Android
        // archive. The keys come in ordinal order, and the list must have the same order.
        var tree = ReadTree(pkg.Out).Keys.Where(k => k.Contains('/')).ToList();
        Assert.Equal(tree, rows.Select(r => r[0]).ToList());          // every file, sorted, once
        foreach (var r in rows)
        {
            Assert.Equal(4, r.Length);
            Assert.DoesNotContain('\\', r[0]);
            var bytes = File.ReadAllBytes(P(r[0]));
            // The digest is lower-case hexadecimal, and the comparison is case-sensitive.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), r[1]);
            Assert.Equal(bytes.Length.ToString(), r[2]);
            // The flag is 1 for files below res/avi/, such as res/avi/intro.avi, and 0 for the
            // rest.
            Assert.Equal(r[0].StartsWith("res/avi/", StringComparison.Ordinal) ? "1" : "0", r[3]);
        }
        Assert.DoesNotContain(rows, r => r[0] is "ver.t" or "files.t" or "channel.t" or "config.t" || r[0].EndsWith(".apk"));
        Assert.Contains(rows, r => r[0] == "res/res");
        Assert.Contains(rows, r => r[0] == "src/config/language/update_cn.txt");
    }

    [Fact]
    public void Files_list_is_read_by_the_runtime_line_for_line_and_written_back_byte_for_byte()
    {
        var bytes = File.ReadAllBytes(P(PackageFiles.Files));
        var lines = Text(P(PackageFiles.Files)).Split('\n');
        var entries = Morvane.Quillet.FileList.Parse(lines, out var bad);
        Assert.True(entries is not null, bad);
        // The text ends with a line break, so splitting leaves one empty piece at the end: three
        // rows would give four pieces and three entries.
        Assert.Equal(lines.Length - 1, entries.Count);
        Assert.Equal(bytes, Encoding.UTF8.GetBytes(Morvane.Quillet.FileList.Format(entries)));
    }

    [Fact]
    public void Proto_config_names_the_compiled_descriptions_and_always_has_the_separator()
    {
        var text = Text(P("src/protobuf/proto.config"));
        // Exactly one separator makes the split below yield two parts: the description names and
        // the full message names, each joined by commas.
        Assert.Equal(1, text.Count(c => c == '^'));
        var parts = text.Split('^');
        Assert.Equal(new[] { "login", "chat", "system" }, parts[0].Split(','));
        Assert.Equal(new[] { "vantoro.LoginRequest", "vantoro.LoginResult", "vantoro.ChatSend", "vantoro.ChatMessage",
            "vantoro.Ping", "vantoro.Pong", "vantoro.ServerPush" }, parts[1].Split(','));
        // The first byte of a protobuf message is a tag, the field number shifted left by three
        // plus the wire type: 1 * 8 + 2 = 0x0A.
        var pb = File.ReadAllBytes(P("src/protobuf/login.pb"));
        // A descriptor set: field 1 (file), length-delimited, naming the source file and its messages.
        Assert.Equal(0x0A, pb[0]);
        // Latin-1 turns every byte into one character, so plain names can be searched for in
        // binary data without decoding errors.
        var latin = Encoding.Latin1.GetString(pb);
        Assert.Contains("login.proto", latin);
        Assert.Contains("LoginRequest", latin);
    }

    [Fact]
    public void Android_archive_holds_every_package_file_below_assets()
    {
        var tree = ReadTree(pkg.Out);
        // The archive cannot contain itself.
        tree.Remove("Vantoro.apk");
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using (var zip = new ZipFile(P("Vantoro.apk")))
            foreach (ZipEntry e in zip)
            {
                using var s = zip.GetInputStream(e);
                var ms = new MemoryStream();
                s.CopyTo(ms);
                entries[e.Name] = ms.ToArray();
            }
        // Both sides are sorted ordinally, and the same prefix on every key keeps that order, so
        // the sequences can be compared directly.
        Assert.Equal(tree.Keys.Select(k => "assets/" + k), entries.Keys);
        foreach (var (k, v) in tree) Assert.Equal(v, entries["assets/" + k]);
    }

    [Theory]
    [InlineData("src/config/battleSkill.zip", "battleSkill/skill_1001.json")]
    [InlineData("src/config/battleSkill.zip", "battleSkill/skill_1002.json")]
    [InlineData("src/config/item.zip", "item/items.json")]
    public void Configuration_archives_unpack_with_the_runtime_zip_reader_beside_themselves(string archive, string file)
    {
        // This folder does not exist yet, so the unzipper has to create it. The entries carry
        // their own top folder: item.zip yields item/items.json below it.
        var dir = Path.Combine(Root, "unzipped");
        Assert.True(ZipUtil.UnzipFile(P(archive), dir, null, null));
        var source = Path.Combine(SampleGame, "src/config", file);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(dir, file)));
    }

    [Fact]
    public void Start_up_screen_texts_are_ten_lines()
    {
        // Closing line breaks are trimmed first, otherwise the last one would count as an eleventh
        // line.
        var lines = Text(P("src/config/language/update_cn.txt")).TrimEnd('\n').Split('\n');
        Assert.Equal(10, lines.Length);
        Assert.Contains("()", lines[4]);   // text 5 takes the download size
    }

    [Fact]
    public void Sounds_and_video_decode_with_the_engines_readers()
    {
        using (var vorbis = new NVorbis.VorbisReader(P("res/music/bgm_login.ogg")))
        {
            Assert.Equal(2, vorbis.Channels);
            Assert.Equal(44100, vorbis.SampleRate);
            // Room for five seconds of stereo although four are expected, so a sound that is too
            // long shows up. The reader counts values over both channels, hence n / 2 = 176400
            // samples per channel.
            var buf = new float[44100 * 2 * 5];
            int n = vorbis.ReadSamples(buf, 0, buf.Length);
            Assert.Equal(44100 * 4, n / 2);
            Assert.Contains(buf.Take(n), s => Math.Abs(s) > 0.05f);
        }
        var avi = AviFile.Parse(File.ReadAllBytes(P("res/avi/intro.avi")));
        Assert.Equal((640, 360, 47), (avi.Width, avi.Height, avi.FrameCount));
        Assert.Equal(12f, avi.FrameRate);
        // Frames count from zero, so 46 is the last of the 47. It must decode as an image by
        // itself.
        var frame = StbImageSharp.ImageResult.FromMemory(avi.Frame(46).ToArray());
        Assert.Equal((640, 360), (frame.Width, frame.Height));
        // The sound recipe without a duration of its own lasts as long as the pictures, in 16-bit stereo.
        Assert.Equal((2, 22050, 16), (avi.AudioChannels, avi.AudioRate, avi.AudioBits));
        // The samples are interleaved stereo, so halving and dividing by the rate gives seconds.
        // 47 frames at 12 per second last about 3.92 seconds, and the two lengths must agree to
        // two decimals.
        Assert.Equal(avi.Length, avi.AudioSamples.Length / 2 / 22050f, 2);
        Assert.Contains(avi.AudioSamples, s => Math.Abs(s) > 0.05f);
        Assert.False(avi.Truncated);
    }

    [Fact]
    public void Progress_shows_one_line_per_step_and_a_summary()
    {
        // Each step's pattern must match exactly one line, so a missing step and a repeated one
        // both fail. The summary has to be the last line.
        var lines = pkg.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var step in new[] { @"bundles\s+\d+ bundles, \d+ assets", @"manifest\s+res/res: \d+ entries", @"script archives\s+\d+ archives, \d+ scripts",
                     @"protocol descriptions\s+\d+ compiled", @"configuration\s+\d+ zip archives", @"android archive\s+Vantoro.apk: \d+ entries" })
            Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\s+\[\s*\d+\] " + step));
        Assert.StartsWith("Built package 1.2.3 (channel sample)", lines[^1]);
    }
}

/// <summary>Generated sounds keep their exact length through encoding, at every rate and channel count recipes allow.</summary>
public sealed class SoundEncodingTests
{
    /// <summary>
    /// The length goes in as seconds and must come back as the same number of samples: 2646 at
    /// 22050 Hz is 0.12 seconds. The last case has just 7 samples, far shorter than a usual Vorbis
    /// block.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 800)]
    [InlineData(11025, 2, 3000)]
    [InlineData(16000, 1, 1600)]
    [InlineData(22050, 1, 2646)]
    [InlineData(32000, 2, 3200)]
    [InlineData(44100, 1, 1000)]
    [InlineData(44100, 2, 44100)]
    [InlineData(48000, 2, 7)]
    public void Decoded_length_equals_the_generated_length(int rate, int channels, int samples)
    {
        var pcm = Media.Synth.Render(rate, channels, samples / (double)rate, 1,
            new[] { new Media.Voice(Media.Wave.Sine, new[] { 440.0 }, 0, samples / (double)rate, 0.5, 0, 0, 0, 1) });
        var ogg = Media.OggWriter.Encode(pcm, rate, 1);
        using var r = new NVorbis.VorbisReader(new MemoryStream(ogg), true);
        // The spare 10000 samples per channel let a decoder that returns too much be noticed
        // instead of being cut off at the expected length.
        var buf = new float[(samples + 10000) * channels];
        int got = 0, k;
        while ((k = r.ReadSamples(buf, got, buf.Length - got)) > 0) got += k;
        Assert.Equal((rate, channels, samples), (r.SampleRate, r.Channels, got / channels));
        // Encoding the same samples twice must give the same bytes; otherwise an unchanged sound
        // would get a new digest in files.t with each build.
        Assert.Equal(ogg, Media.OggWriter.Encode(pcm, rate, 1));
    }
}
