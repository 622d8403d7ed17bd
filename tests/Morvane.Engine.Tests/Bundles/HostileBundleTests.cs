using System.Buffers.Binary;
using System.Text;
using Morvane.Engine.Tests.Platform;
using Morvane.Engine.Tests.Skeleton;
using static Morvane.Engine.Tests.Bundles.HostileBundles;

namespace Morvane.Engine.Tests.Bundles;

/// <summary>
/// Bundles and documents made to hurt: every load ends in its failure path (a log line, null or an empty result, a
/// finished request with an error), never in an exception or an asynchronous load that does not finish.
/// </summary>
public class HostileBundleTests : BundleTest
{
    const string Name = "hostile.bundle";

    const string Clip = """
        { "length": 1, "wrapMode": "loop",
          "curves": [ { "path": "Icon", "property": "color.a", "keys": [[0, 0], [1, 1]] } ],
          "events": [ { "time": 0.5, "function": "OnHit", "string": "left", "int": 2 } ] }
        """;

    static readonly string Template = BundleFixture.SpriteTemplate("Panel", Name, "icon_a");

    /// <summary>One bundle holding an asset of every kind the loaders read from JSON or images.</summary>
    static byte[] Seed() => new AssetBundleBuilder(Name)
        .AddTexture("atlas", BundleFixture.Png(32, 8),
            new SpriteDefinition("arm", new Rect(0, 0, 16, 8)),
            new SpriteDefinition("hand_open", new Rect(16, 0, 6, 7)),
            new SpriteDefinition("hand_fist", new Rect(24, 0, 5, 5)))
        .AddTexture("icon", BundleFixture.Png(4, 4), new SpriteDefinition("icon_a", new Rect(0, 0, 4, 4)))
        .AddText("note", "hello")
        .AddTemplate("Panel", Template)
        .AddSkeleton("arm", SkeletonFixture.Arm)
        .AddAnimationClip("pulse", Clip)
        .AddAudio("tone", OggFixture.Tone(0.05f, channels: 1, rate: 8000))
        .Build();

    // ---- the faults one by one ----

    /// <summary>Each fault and a part of the line that reports it.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "hugeText", "declares 2147483632 bytes" },
        { "hugeTemplate", "declares 2147483632 bytes" },
        { "hugeImage", "declares 2147483632 bytes" },
        { "hugeIndex", "declares 2147483632 bytes" },
        { "indexBadUtf8Name", "index.json" },
        { "indexBadUtf8Key", "index.json" },
        { "indexLoneSurrogate", "index.json is damaged: a key or string is not text" },
        { "templateLoneSurrogateName", "a key or string is not text" },
        { "templateLoneSurrogateKey", "a key or string is not text" },
        { "templateLoneSurrogateSetting", "a key or string is not text" },
        { "skeletonLoneSurrogate", "a key or string is not text" },
        { "clipLoneSurrogate", "cannot be played: a key or string is not text" },
        { "imageHugeHeader", "announces 16000 x 16000 pixels" },
    };

    static byte[] Fault(string kind)
    {
        var good = Seed();
        string Entry(string asset) => EntryOf(good, asset);
        return kind switch
        {
            "hugeText" => DeclareSize(good, Entry("note"), HugeSize),
            "hugeTemplate" => DeclareSize(good, Entry("Panel"), HugeSize),
            "hugeImage" => DeclareSize(good, Entry("icon"), HugeSize),
            "hugeIndex" => DeclareSize(good, IndexEntry, HugeSize),
            // The index's own bytes: a name and a key that are not UTF-8.
            "indexBadUtf8Name" => SwapLatin1(good, IndexEntry, "\"note\"", "\"n\u00ff\u00feote\""),
            "indexBadUtf8Key" => SwapLatin1(good, IndexEntry, "\"format\"", "\"for\u00c3mat\""),
            "indexLoneSurrogate" => Swap(good, IndexEntry, "\"note\"", "\"\\ud800\""),
            "templateLoneSurrogateName" => Swap(good, Entry("Panel"), "\"Panel\"", "\"\\ud800\""),
            "templateLoneSurrogateKey" => Swap(good, Entry("Panel"), "\"name\": \"Child\"", "\"\\udc00x\": \"Child\", \"name\": \"Child\""),
            "templateLoneSurrogateSetting" => Swap(good, Entry("Panel"), "\"icon_a\"", "\"icon\\ud800\""),
            "skeletonLoneSurrogate" => Swap(good, Entry("arm"), "\"hand_open\"", "\"hand\\ud800\""),
            "clipLoneSurrogate" => Swap(good, Entry("pulse"), "\"OnHit\"", "\"On\\udfffHit\""),
            "imageHugeHeader" => ReplaceEntry(good, Entry("icon"), _ => HugePng()),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>A PNG whose header announces 16000 x 16000 pixels but which holds almost nothing.</summary>
    static byte[] HugePng()
    {
        var png = BundleFixture.Png(4, 4);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 16000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 16000);
        return png;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_hostile_bundle_fails_without_an_exception_and_its_async_forms_finish(string kind, string reported)
    {
        var bytes = Fault(kind);
        var file = Temp.Write(kind + ".bundle", bytes);
        long before = GC.GetTotalAllocatedBytes(precise: false);
        Exercise(bytes, kind, file);
        // Nothing near the declared 2 GiB was ever asked for.
        Assert.True(GC.GetTotalAllocatedBytes(precise: false) - before < 256L << 20, "a declared size was allocated");
        Assert.True(Log.Lines.Any(l => l.Level is LogLevel.Error or LogLevel.Warning && l.Message.Contains(reported, StringComparison.Ordinal)), string.Join("\n", Log.Lines.Select(l => l.Message)));
        // Nothing stays registered or locked: the good bundle of the same name loads and unloads now.
        var good = AssetBundle.LoadFromMemory(Seed())!;
        Assert.Equal("hello", good.LoadAsset<TextAsset>("note")!.Text);
        good.Unload(true);
    }

    /// <summary>Every load form on the bytes; returns how many assets came out. Unloads whatever loaded.</summary>
    static int Exercise(byte[] bytes, string label, string? file = null)
    {
        int made = 0;
        var sync = file is null ? AssetBundle.LoadFromMemory(bytes, label) : AssetBundle.LoadFromFile(file);
        if (sync is not null)
        {
            foreach (var name in sync.GetAllAssetNames()) made += sync.LoadAssetWithSubAssets(name).Length;
            sync.Unload(true);
        }

        var request = file is null ? AssetBundle.LoadFromMemoryAsync(bytes, label) : AssetBundle.LoadFromFileAsync(file);
        AwaitOrFail(request, label);
        if (request.AssetBundle is { } bundle)
        {
            var names = bundle.GetAllAssetNames();
            var one = names.Length > 0 ? bundle.LoadAssetWithSubAssetsAsync(names[^1]) : null;
            var all = bundle.LoadAllAssetsAsync();
            if (one is not null) AwaitOrFail(one, label);
            AwaitOrFail(all, label);
            made += all.AllAssets.Length;
            bundle.Unload(true);
        }
        else Assert.NotNull(request.Error);
        return made;
    }

    static void AwaitOrFail(AsyncOperation op, string label) =>
        Assert.True(EngineHost.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(60)), $"{label}: the load did not finish");

    [Fact]
    public void An_unload_while_an_asset_load_of_a_hostile_bundle_runs_does_not_block()
    {
        var bundle = AssetBundle.LoadFromMemory(Fault("hugeTemplate"), "huge")!;
        var request = bundle.LoadAllAssetsAsync();
        bundle.Unload(true);
        AwaitOrFail(request, "huge");
        Assert.NotNull(AssetBundle.LoadFromMemory(Seed()));
    }

    [Theory]
    [InlineData("template", "{ \"version\": 1, \"objects\": [\n  { \"name\": \"a\\ud800\" } ] }")]
    [InlineData("template", "{ \"version\": 1, \"objects\": [\n  { \"\\udc00\": 1, \"name\": \"a\" } ] }")]
    [InlineData("skeleton", "{ \"bones\": [\n  { \"name\": \"\\ud800\" } ] }")]
    [InlineData("clip", "{ \"curves\": [],\n  \"events\": [ { \"time\": 0, \"function\": \"\\ud800\" } ] }")]
    [InlineData("manifest", "{ \"bundles\": [\n  { \"name\": \"\\ud800\", \"hash\": \"\" } ] }")]
    public void A_lone_surrogate_escape_is_refused_by_each_reader_with_its_place(string reader, string json)
    {
        Exception e = reader switch
        {
            "template" => Assert.Throws<SceneFileException>(() => SceneDocument.Parse(json, "t.json")),
            "skeleton" => Assert.Throws<SkeletonDataException>(() => SkeletonData.Parse(json, "s.json")),
            "clip" => Assert.Throws<InvalidDataException>(() => AnimationClip.Parse(json, "c")),
            _ => Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Read(Encoding.UTF8.GetBytes(json))),
        };
        Assert.Contains("not text", e.Message);
        Assert.Contains("line 2, position", e.Message);
    }

    /// <summary>The font with every Unicode character map of its first face pointing far outside the file.</summary>
    static byte[] FontWithLyingMap()
    {
        var font = BundleFixture.Font;
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        int face = (int)U32(12), tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(face + 4));
        int cmap = Enumerable.Range(0, tables).Select(i => face + 12 + 16 * i).Where(r => U32(r) == 0x636D6170).Select(r => (int)U32(r + 8)).Single();
        int maps = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < maps; i++) BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * i + 4), 0x7FFFFFF0);
        return font;
    }

    [Fact]
    public void A_font_whose_tables_point_outside_the_file_fails_its_own_load()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder(Name).AddFont("face", FontWithLyingMap()).AddText("note", "hello").Build(), "fonts")!;
        Assert.Empty(bundle.LoadAssetWithSubAssets("face"));
        Assert.Contains(Errors, e => e.Contains("\"face\"") && e.Contains("the font is damaged: a character map lies outside the file"));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("note")!.Text);
    }

    /// <summary>
    /// The font reader trusts every offset it follows, and a bad one reads outside memory, which no handler can catch:
    /// damaged fonts must be refused, or read and drawn without harm. Bytes changed in the tables' first 64 KiB (the
    /// directory, maps, metrics, kerning) and anywhere in the file, fixed seed.
    /// </summary>
    [Fact]
    public void Mutated_fonts_are_refused_or_read_and_drawn_safely()
    {
        var good = BundleFixture.Font;
        var rng = new Random(6);
        int read = 0;
        for (int i = 0; i < 500; i++)
        {
            var bytes = (byte[])good.Clone();
            for (int k = 1 + rng.Next(20); k > 0; k--)
            {
                int at = rng.Next(i % 3 == 0 ? 2000 : i % 3 == 1 ? 65536 : bytes.Length - 4);
                if (rng.Next(2) == 0) bytes[at] = (byte)rng.Next(256);
                else { bytes[at] = 0xFF; bytes[at + 1] = (byte)rng.Next(256); bytes[at + 2] = (byte)rng.Next(256); }
            }
            TrueTypeFont font;
            try { font = new TrueTypeFont(bytes, i % 2); }
            catch (InvalidDataException) { continue; }
            for (int c = 32; c < 0x11000; c += 1 + c / 4)
            {
                font.GetGlyph(c, 20);
                font.TryGetGlyphImage(c, 20, out _);
                font.Kerning(c, c + 1, 20);
            }
            read++;
        }
        Assert.True(read > 100, $"only {read} fonts were read");
    }

    // ---- mutations ----

    /// <summary>
    /// Thousands of damaged copies of the seed bundle, fixed seeds: bytes flipped, cut off or inserted anywhere in the
    /// file or in one payload (images, sound), entries whose JSON is cut, spliced or given bad strings, and entries
    /// declaring sizes they do not have. None may throw or leave a load unfinished.
    /// </summary>
    [Theory]
    [InlineData(11, 1200)]
    [InlineData(23, 1200)]
    public void Mutated_bundles_never_throw_and_every_async_load_finishes(int seed, int count)
    {
        var rng = new Random(seed);
        var good = Seed();
        var documents = new[] { IndexEntry, EntryOf(good, "Panel"), EntryOf(good, "arm"), EntryOf(good, "pulse") };
        var entries = documents.Concat(new[] { "icon", "atlas", "tone" }.Select(a => EntryOf(good, a))).ToArray();
        int made = 0;
        for (int i = 0; i < count; i++)
        {
            var label = $"mutant {seed}/{i}";
            byte[] bytes = (i % 4) switch
            {
                0 => MutateBytes(good, rng),
                1 => ReplaceEntry(good, documents[rng.Next(documents.Length)], t => MutateJson(t, rng)),
                2 => ReplaceEntryBytes(good, entries[rng.Next(entries.Length)], payload => MutateBytes(payload, rng)),
                _ => DeclareSize(good, entries[rng.Next(entries.Length)], (uint)rng.Next(0, int.MaxValue)),
            };
            try { made += Exercise(bytes, label); }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{label} threw {e}");
            }
            Assert.Empty(AssetBundle.AllLoaded);
        }
        // The damage is partial often enough that the readers past the zip layer are reached too.
        Assert.True(made > count, $"only {made} assets came out of {count} mutants");
    }

    /// <summary>Mutated documents straight into each reader: only the reader's own refusal may come out.</summary>
    [Theory]
    [InlineData(5, 4000)]
    public void Mutated_documents_are_refused_with_the_readers_own_errors(int seed, int count)
    {
        var rng = new Random(seed);
        var manifest = BundleFixture.EntryText(new AssetBundleManifestBuilder().Add("a.bundle", new string('a', 64), ["b.bundle"]).Add("b.bundle", new string('b', 64), []).Build(), "assets/00000.json");
        for (int i = 0; i < count; i++)
        {
            int which = i % 4;
            var text = MutateJsonText(which switch { 0 => Template, 1 => SkeletonFixture.Arm, 2 => Clip, _ => manifest }, rng);
            try
            {
                switch (which)
                {
                    case 0: SceneDocument.Parse(text, "mutant"); break;
                    case 1: SkeletonData.Parse(text, "mutant"); break;
                    case 2: AnimationClip.Parse(text, "mutant", strict: (i & 4) != 0); break;
                    default: AssetBundleManifest.Read((i & 4) != 0 ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text)); break;
                }
            }
            catch (Exception e) when (e is SceneFileException or SkeletonDataException or InvalidDataException) { }
            catch (Exception e) { Assert.Fail($"document {seed}/{i} ({which}) threw {e.GetType().Name}: {e.Message}\n{text}"); }
        }
    }

    static byte[] MutateBytes(byte[] good, Random rng)
    {
        var list = new List<byte>(good);
        int edits = 1 + rng.Next(6);
        for (int e = 0; e < edits; e++)
        {
            switch (rng.Next(4))
            {
                case 0: list[rng.Next(list.Count)] = (byte)rng.Next(256); break;
                case 1: list[rng.Next(list.Count)] ^= (byte)(1 << rng.Next(8)); break;
                case 2: list.Insert(rng.Next(list.Count), (byte)rng.Next(256)); break;
                default: list.RemoveRange(rng.Next(list.Count / 2, list.Count), 1); break;
            }
        }
        if (rng.Next(10) == 0)
        {
            int cut = rng.Next(list.Count);
            list.RemoveRange(cut, list.Count - cut);
        }
        return list.ToArray();
    }

    static readonly string[] Nasty =
    [
        "\"\\ud800\"", "\"\\udc00\"", "\"a\\ud83dz\"", "\u00ff\u00fe", "1e999", "-1e999", "2147483648", "-0", "null", "[]", "{}",
        "\"\"", "[[[[[[[[", "]]]]", "\"\\u0000\"", "99999999999999999999", "true", "\"\\uZZZZ\"", "0.5", "-7",
    ];

    /// <summary>A JSON text with a few edits, as UTF-8 or as Latin-1 bytes (so stray high characters become invalid UTF-8).</summary>
    static byte[] MutateJson(string text, Random rng)
    {
        var s = MutateJsonText(text, rng);
        return rng.Next(2) == 0 ? Encoding.UTF8.GetBytes(s) : Encoding.Latin1.GetBytes(s);
    }

    static string MutateJsonText(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(6))
            {
                case 0: sb.Remove(at, Math.Min(sb.Length - at, 1 + rng.Next(8))); break;
                case 1: sb.Insert(at, Nasty[rng.Next(Nasty.Length)]); break;
                case 2: sb[at] = (char)rng.Next(0x20, 0x100); break;
                case 3:
                {
                    // A value replaced: from a ':' or ',' up to the next ',' or '}'.
                    int start = text.IndexOfAny([':', ','], Math.Min(at, text.Length - 1));
                    if (start < 0 || start + 1 >= sb.Length) break;
                    int end = sb.ToString().IndexOfAny([',', '}', ']'], start + 1);
                    if (end < 0) break;
                    sb.Remove(start + 1, end - start - 1).Insert(start + 1, " " + Nasty[rng.Next(Nasty.Length)] + " ");
                    break;
                }
                case 4: sb.Length = at; break;
                default:
                {
                    int from = rng.Next(sb.Length), len = Math.Min(sb.Length - from, rng.Next(40));
                    sb.Insert(at, sb.ToString(from, len));
                    break;
                }
            }
        }
        return sb.ToString();
    }
}
