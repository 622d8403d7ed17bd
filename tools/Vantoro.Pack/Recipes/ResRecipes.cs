/*
 * Reading happens in one call, ReadAll, which first reads the recipes and then checks what ties
 * them together. Each bundle recipe becomes a PackedBundle through ReadBundle, ReadAssets and
 * ReadAsset, while sound and video recipes put encoded bytes into Files. Along the way the readers
 * note the files they open and the templates that map buildings name, so that stray files, unknown
 * bundles and missing templates can be reported once the whole tree is known. Bad input ends the
 * run with an exception that names the recipe, so Bundles and Files are complete only after
 * ReadAll returns.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Morvane.Engine;
using Vantoro.Pack.Media;

namespace Vantoro.Pack.Recipes;

/// <summary>
/// A recipe's "type" does not map one to one onto these kinds: a map is packed as Text, and a skin
/// expands into whatever assets SkinRecipe returns.
/// </summary>
internal enum AssetKind { Texture, Font, Text, Audio, Template, Skeleton, AnimationClip }

/// <summary>A sprite cut from a generated image, in the engine's terms (rectangle origin at the lower left).</summary>
internal sealed record SpriteCut(string Name, Rect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit);

/// <summary>
/// Name, Kind and Data are set for each asset. The other fields keep their defaults unless the kind
/// needs them: FaceIndex for fonts, Sprites for textures, SourceFile and SourcePart for skeletons.
/// </summary>
internal sealed class PackedAsset
{
    public required string Name;
    public required AssetKind Kind;
    public required byte[] Data;
    public int FaceIndex;
    /// <summary>
    /// SkeletonCheck turns this list into a dictionary keyed by name, so names must be unique
    /// within one texture; ReadAsset refuses an image recipe that repeats one.
    /// </summary>
    public List<SpriteCut> Sprites = new();
    /// <summary>For a skeleton: the file its errors name and, inside a recipe, the place that made it.</summary>
    public string SourceFile = "", SourcePart = "";
}

/// <summary>A bundle ready to be written: its assets and the bundles its templates refer to.</summary>
internal sealed class PackedBundle
{
    public required string Name;
    /// <summary>
    /// The recipe's display path, such as "game/res/ui.bundle.json". It is used in error messages,
    /// not to open files.
    /// </summary>
    public required string Source;
    public List<PackedAsset> Assets = new();
    /// <summary>
    /// Filled from two places, the references found inside templates and the recipe's own
    /// "dependencies" list. The set drops repeats, and the ordinal order does not depend on which
    /// was added first or on the machine's culture.
    /// </summary>
    public SortedSet<string> Dependencies = new(StringComparer.Ordinal);
    public string FileName => Name + PackLayout.BundleSuffix;
}

/// <summary>
/// Turns the recipes below game/res into bundles, sounds and videos. Recipe kinds go by suffix:
/// "*.bundle.json" (a bundle of generated and copied assets), "*.sound.json" (an Ogg Vorbis file) and
/// "*.video.json" (a Motion-JPEG AVI). Files a bundle recipe refers to (templates, skeletons, texts, maps and their
/// grids) sit beside it.
/// </summary>
internal sealed class ResRecipes
{
    public const string BundleSuffix = ".bundle.json", SoundSuffix = ".sound.json", VideoSuffix = ".video.json";

    /// <summary>
    /// Each folder or file segment must start with a letter, digit or underscore. "ui/main-menu"
    /// passes; "UI/menu", "-menu" and "ui//menu" do not.
    /// </summary>
    static readonly Regex s_name = new("^[a-z0-9_][a-z0-9_\\-]*(/[a-z0-9_][a-z0-9_\\-]*)*$");

    readonly string _root;
    readonly SourceTree _sources;
    readonly FontLibrary _fonts;
    readonly Drawing _drawing;
    /// <summary>
    /// Paths below the root that some recipe has read. ReadAll compares them ordinally with the
    /// file listing, so a recipe must spell a path just as the listing does, including case.
    /// </summary>
    readonly HashSet<string> _referenced = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept until every bundle is read, because a map may name a template from a bundle that comes
    /// later in the order.
    /// </summary>
    readonly List<(string Source, List<(int Id, string Bundle, string Asset)> Buildings)> _mapBuildings = new();

    public ResRecipes(string resRoot, SourceTree sources, FontLibrary fonts, string version = "")
    {
        _root = resRoot;
        _sources = sources;
        _fonts = fonts;
        // One Drawing serves both the images and the video frames of this instance.
        _drawing = new Drawing(fonts, version);
    }

    public List<PackedBundle> Bundles { get; } = new();
    /// <summary>Generated plain files: path below "res/" → bytes.</summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Meant to run once per instance, since a second call would add the same bundles to the list
    /// again. The callback gets the path of each recipe after it has been read without error, and
    /// is not called for the files recipes refer to.
    /// </summary>
    public void ReadAll(Action<string>? onFile = null)
    {
        // Files whose names start with a dot are left out, so they are neither read nor reported
        // as strays. Ordinal sorting gives the same processing order, and the same first error, on
        // every machine.
        var all = _sources.Files(_root, "game/res")
            .Where(f => !Path.GetFileName(f).StartsWith('.')).OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (var rel in all)
        {
            var display = "game/res/" + rel;
            if (rel.EndsWith(BundleSuffix, StringComparison.Ordinal)) { Bundles.Add(ReadBundle(rel, display)); onFile?.Invoke(rel); }
            else if (rel.EndsWith(SoundSuffix, StringComparison.Ordinal)) { ReadSoundFile(rel, display); onFile?.Invoke(rel); }
            else if (rel.EndsWith(VideoSuffix, StringComparison.Ordinal)) { ReadVideoFile(rel, display); onFile?.Invoke(rel); }
        }
        // This needs a second pass: a referenced file may sort before the recipe that names it, so
        // _referenced is complete only when the loop above has ended.
        foreach (var rel in all)
        {
            if (rel.EndsWith(BundleSuffix, StringComparison.Ordinal) || rel.EndsWith(SoundSuffix, StringComparison.Ordinal)
                || rel.EndsWith(VideoSuffix, StringComparison.Ordinal) || _referenced.Contains(rel) || Path.GetFileName(rel) == "README.md") continue;
            throw new PackException("game/res/" + rel, "is not a recipe and no recipe refers to it (art is generated from recipes, not committed)");
        }
        // Names are collected after all recipes are read, so two bundles may refer to each other
        // and order does not matter.
        var names = Bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var b in Bundles)
            foreach (var d in b.Dependencies)
                if (!names.Contains(d)) throw new PackException(b.Source, $"refers to the bundle \"{d}\", which no recipe makes");
        // A map's buildings name templates that the game loads at run time: each must be a template some bundle makes.
        foreach (var (source, buildings) in _mapBuildings)
            foreach (var (id, bundleName, asset) in buildings)
                if (Bundles.FirstOrDefault(b => b.Name == bundleName) is not { } bundle
                    || !bundle.Assets.Any(x => x.Name == asset && x.Kind == AssetKind.Template))
                    throw new PackException(source, $"building {id} names the template \"{asset}\" of the bundle \"{bundleName}\", which no recipe makes");
    }

    /// <summary>
    /// Cuts the suffix off the relative path and keeps the folders: "ui/menu.bundle.json" becomes
    /// "ui/menu". The result names the bundle or the output file, so it has to pass s_name.
    /// </summary>
    static string NameOf(string rel, string suffix, string display)
    {
        var name = rel[..^suffix.Length];
        if (!s_name.IsMatch(name))
            throw new PackException(display, $"\"{name}\" is not a usable name: lower-case letters, digits, '_' and '-', folders separated by '/'");
        return name;
    }

    PackedBundle ReadBundle(string rel, string display)
    {
        var name = NameOf(rel, BundleSuffix, display);
        if (name == PackLayout.ManifestName) throw new PackException(display, "the bundle name \"res\" is taken by the manifest");
        var doc = JsonIn.Load(Path.Combine(_root, rel), display);
        doc.OnlyKeys("assets", "dependencies");
        var bundle = new PackedBundle { Name = name, Source = display };
        // Empty for a recipe directly in the root, which Combine allows for. GetDirectoryName may
        // return backslashes on Windows, and the paths in _referenced use '/'.
        var dir = Path.GetDirectoryName(rel)!.Replace('\\', '/');
        // Covers the assets a skin expands into as well, so a generated name that collides with a
        // hand-written one is refused too.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in doc.Required("assets").Items())
            foreach (var asset in ReadAssets(a, dir, bundle))
            {
                if (!seen.Add(asset.Name)) throw a["name"].Error($"the asset name \"{asset.Name}\" is used twice in this bundle");
                bundle.Assets.Add(asset);
            }
        // Has to wait until all assets are in the bundle: the check looks up the skeleton's atlas
        // among them, and the recipe may list the skeleton before its texture.
        foreach (var skeleton in bundle.Assets.Where(x => x.Kind == AssetKind.Skeleton)) SkeletonCheck.Check(skeleton, bundle);
        if (doc.Has("dependencies"))
            foreach (var d in doc["dependencies"].Items()) bundle.Dependencies.Add(d.String());
        // A template may refer to assets of its own bundle, and CollectBundleRefs records that
        // name like any other. A bundle must not depend on itself, so it is taken out last, after
        // both sources have been added.
        bundle.Dependencies.Remove(name);
        return bundle;
    }

    /// <summary>
    /// Only a skin can yield several assets from one entry; every other type goes to ReadAsset and
    /// comes back as a single element.
    /// </summary>
    IEnumerable<PackedAsset> ReadAssets(JsonIn a, string dir, PackedBundle bundle)
    {
        if (a.Required("type").String() != "skin") return new[] { ReadAsset(a, dir, bundle) };
        var name = a.Required("name").String();
        if (name.Length == 0) throw a["name"].Error("an asset needs a name");
        return SkinRecipe.Read(a, name).ToList();
    }

    /// <summary>
    /// Besides returning the asset, this can add to the bundle's dependencies, to _referenced and
    /// to _mapBuildings. Each case lists the keys it accepts, so a new option must be added to its
    /// OnlyKeys call as well.
    /// </summary>
    PackedAsset ReadAsset(JsonIn a, string dir, PackedBundle bundle)
    {
        var type = a.Required("type").String();
        var name = a.Required("name").String();
        if (name.Length == 0) throw a["name"].Error("an asset needs a name");
        switch (type)
        {
            case "image":
            {
                a.OnlyKeys("type", "name", "width", "height", "background", "draw", "sprites");
                var (w, h, canvas) = Image(a);
                var sprites = new List<SpriteCut>();
                // Without "sprites" the whole image becomes one sprite that carries the asset's
                // name, with a centred pivot, no border and 100 pixels per unit. An empty
                // "sprites" list yields a texture with no sprites.
                if (a.Has("sprites"))
                    foreach (var s in a["sprites"].Items()) sprites.Add(Sprite(s, w, h));
                else sprites.Add(new SpriteCut(name, new Rect(0, 0, w, h), new Vector2(0.5f), Vector4.Zero, 100f));
                if (sprites.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != sprites.Count)
                    throw a["sprites"].Error("two sprites have the same name");
                return new PackedAsset { Name = name, Kind = AssetKind.Texture, Data = ImageFiles.Png(w, h, canvas.ToRgba()), Sprites = sprites };
            }
            case "font":
            {
                a.OnlyKeys("type", "name", "family", "style");
                // The resolved file also carries a face index, which is packed beside the bytes
                // because one font file can hold several faces.
                var file = _fonts.Resolve(a.Required("family"), a.Has("style") ? a["style"].String() : null);
                var (data, _) = _fonts.Load(file);
                return new PackedAsset { Name = name, Kind = AssetKind.Font, Data = data, FaceIndex = file.Index };
            }
            case "sound":
            {
                a.OnlyKeys("type", "name", "rate", "channels", "duration", "volume", "voices");
                return new PackedAsset { Name = name, Kind = AssetKind.Audio, Data = Sound(a, bundle.Name + "/" + name) };
            }
            case "text":
            {
                a.OnlyKeys("type", "name", "file", "text");
                // Inline "text" wins over "file". When both are given the file is not read and so
                // not marked as referenced, which makes ReadAll refuse it unless another recipe
                // uses it.
                byte[] data = a.Has("text") ? Encoding.UTF8.GetBytes(a["text"].String()) : ReadBeside(a.Required("file"), dir);
                return new PackedAsset { Name = name, Kind = AssetKind.Text, Data = data };
            }
            case "template":
            {
                a.OnlyKeys("type", "name", "file");
                var fileNode = a.Required("file");
                var data = ReadBeside(fileNode, dir);
                var display = "game/res/" + Combine(dir, fileNode.String());
                var text = Encoding.UTF8.GetString(data);
                // Parsed only to find errors at build time; the packed data stays the file's own
                // bytes.
                try { Morvane.Engine.SceneSerializer.Parse(text, display); }
                catch (SceneFileException e) { throw new PackException(display, "is not a usable template: " + e.Message); }
                var roots = JsonIn.Parse(text, display)["objects"].Items().Select(o => o["name"].String()).ToList();
                // The asset's name has to match a root object in the file, so renaming that object
                // means renaming the asset too.
                if (!roots.Contains(name)) throw a["name"].Error($"{display} has no root object named \"{name}\" (roots: {string.Join(", ", roots)})");
                CollectBundleRefs(JsonNode.Parse(text), bundle.Dependencies);
                return new PackedAsset { Name = name, Kind = AssetKind.Template, Data = data };
            }
            case "skeleton":
            case "animationClip":
            {
                a.OnlyKeys("type", "name", "file");
                var fileNode = a.Required("file");
                var data = ReadBeside(fileNode, dir);
                var display = "game/res/" + Combine(dir, fileNode.String());
                var text = Encoding.UTF8.GetString(data);
                JsonIn.Parse(text, display).Object.ToString();
                // Returned without a check against its atlas, as the texture may not have been
                // read yet. ReadBundle does that once all assets are there.
                if (type == "skeleton") return new PackedAsset { Name = name, Kind = AssetKind.Skeleton, Data = data, SourceFile = display };
                // Strict, so a misspelt member fails the build instead of being passed over by the game.
                try { Morvane.Engine.AnimationClip.Parse(text, name, strict: true); }
                catch (InvalidDataException e) { throw new PackException(display, "is not a usable animation clip: " + e.Message); }
                return new PackedAsset { Name = name, Kind = AssetKind.AnimationClip, Data = data };
            }
            case "map":
            {
                a.OnlyKeys("type", "name", "file");
                var fileNode = a.Required("file");
                var rel = Combine(dir, fileNode.String());
                // Grids are looked up beside the map file, not beside the recipe. For a recipe in
                // "maps" with the file "town/a.json", a grid "g.png" is read from
                // "maps/town/g.png".
                var data = MapRecipe.Build(ReadBeside(fileNode, dir), "game/res/" + rel, grid => ReadBeside(grid, Path.GetDirectoryName(rel)!.Replace('\\', '/')),
                    out var buildings);
                _mapBuildings.Add(("game/res/" + rel, buildings));
                return new PackedAsset { Name = name, Kind = AssetKind.Text, Data = data };
            }
            default:
                throw a["type"].Error($"unknown asset type \"{type}\" (image, font, sound, text, template, skeleton, skin, animationClip, map)");
        }
    }

    static string Combine(string dir, string file) => dir.Length == 0 ? file : dir + "/" + file;

    /// <summary>
    /// Returns the raw bytes of a file named by a recipe and marks it as referenced. Recipes must
    /// read their files through here, or ReadAll would report those files as strays.
    /// </summary>
    byte[] ReadBeside(JsonIn fileNode, string dir)
    {
        var file = fileNode.String();
        // Only a whole ".." segment is refused, so "a/../b" fails while "a..b" is accepted.
        // Backslashes are refused so that a path reads the same on each platform.
        if (file.Length == 0 || file.Contains('\\') || Path.IsPathRooted(file) || file.Split('/').Contains(".."))
            throw fileNode.Error("a file is named relative to the recipe's folder, without \"..\"");
        var rel = Combine(dir, file);
        var full = Path.Combine(_root, rel);
        if (!File.Exists(full)) throw fileNode.Error($"the file game/res/{rel} does not exist");
        _referenced.Add(rel);
        return File.ReadAllBytes(full);
    }

    /// <summary>Every { "bundle": ..., "asset": ... } reference of a template, except the engine's built-in assets.</summary>
    static void CollectBundleRefs(JsonNode? node, SortedSet<string> into)
    {
        switch (node)
        {
            case JsonObject o:
                // Only an object with exactly these two members counts as a reference, and the
                // search does not go into it. One with a third member is walked like any other
                // object.
                if (o.Count == 2 && o["bundle"] is JsonValue b && o["asset"] is JsonValue && b.TryGetValue<string>(out var name))
                {
                    if (name != BuiltinAssets.Bundle) into.Add(name);
                    return;
                }
                foreach (var (_, v) in o) CollectBundleRefs(v, into);
                break;
            case JsonArray a:
                foreach (var v in a) CollectBundleRefs(v, into);
                break;
        }
    }

    (int W, int H, Canvas Canvas) Image(JsonIn a)
    {
        int w = a.Required("width").Int(), h = a.Required("height").Int();
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw a.Error("an image is from 1 x 1 to 4096 x 4096 pixels");
        var canvas = new Canvas(w, h);
        if (a.Has("background")) canvas.Fill(new SolidPaint(a["background"].Color()));
        if (a.Has("draw")) _drawing.Run(canvas, a["draw"]);
        return (w, h, canvas);
    }

    /// <summary>Recipes give sprite rectangles from the image's top left, as drawn; the engine counts from the lower left.</summary>
    static SpriteCut Sprite(JsonIn s, int w, int h)
    {
        s.OnlyKeys("name", "rect", "pivot", "border", "pixelsPerUnit");
        // The order is left, top, width, height. The vertical flip below is image height - top -
        // height: in an image 100 high, a top of 10 and a height of 30 give a lower edge of 60.
        var r = s.Required("rect").Numbers(4);
        if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > w || r[1] + r[3] > h)
            throw s["rect"].Error($"the rectangle must lie inside the {w} x {h} image");
        var pivot = s.Has("pivot") ? s["pivot"].Numbers(2) : new[] { 0.5, 0.5 };
        var border = s.Has("border") ? s["border"].Numbers(4) : new double[4];
        return new SpriteCut(s.Required("name").String(), new Rect((float)r[0], (float)(h - r[1] - r[3]), (float)r[2], (float)r[3]),
            new Vector2((float)pivot[0], (float)pivot[1]), new Vector4((float)border[0], (float)border[1], (float)border[2], (float)border[3]),
            (float)s.Number("pixelsPerUnit", 100));
    }

    byte[] Sound(JsonIn a, string id)
    {
        var samples = Synthesise(a, null, out int rate);
        // The id is hashed into the stream serial, so the same recipe under the same name keeps
        // its serial from build to build, while renaming the sound changes it.
        return OggWriter.Encode(samples, rate, StableHash(id));
    }

    /// <summary>The samples of a sound recipe, one array per channel; <paramref name="length"/> stands in for a missing duration.</summary>
    static float[][] Synthesise(JsonIn a, double? length, out int sampleRate)
    {
        int rate = sampleRate = a.Int("rate", 44100);
        int channels = a.Int("channels", 1);
        if (rate is not (8000 or 11025 or 16000 or 22050 or 32000 or 44100 or 48000)) throw a["rate"].Error("a sample rate is one of 8000, 11025, 16000, 22050, 32000, 44100, 48000");
        if (channels is not (1 or 2)) throw a["channels"].Error("a sound has 1 or 2 channels");
        // A "duration" in the recipe wins over the length passed in. With neither, Required
        // reports the missing key.
        double duration = length is { } l && !a.Has("duration") ? l : a.Required("duration").Number();
        // The limit also holds for a length taken from a video: 601 frames at 10 per second give
        // 60.1 seconds, which is refused unless the sound has its own duration.
        if (duration <= 0 || duration > 60) throw a["duration"].Error("a duration is from 0 to 60 seconds");
        var voices = new List<Voice>();
        foreach (var v in a.Required("voices").Items())
        {
            v.OnlyKeys("wave", "tone", "chord", "start", "length", "gain", "attack", "release", "pan", "seed");
            // The default depends on the other keys: a voice with a tone or chord is a sine, one
            // without either is noise.
            var wave = v.String("wave", v.Has("tone") || v.Has("chord") ? "sine" : "noise") switch
            {
                "sine" => Wave.Sine, "square" => Wave.Square, "triangle" => Wave.Triangle, "saw" => Wave.Saw, "noise" => Wave.Noise,
                var other => throw v["wave"].Error($"unknown wave \"{other}\" (sine, square, triangle, saw, noise)"),
            };
            // A chord takes precedence over a tone when both are present.
            double[] freqs = v.Has("chord") ? v["chord"].Items().Select(i => i.Number()).ToArray()
                : v.Has("tone") ? new[] { v["tone"].Number() } : Array.Empty<double>();
            if (wave != Wave.Noise && freqs.Length == 0) throw v.Error("a voice needs \"tone\" or \"chord\" (or \"wave\": \"noise\")");
            // Half the sample rate is the highest frequency samples can represent, and the limit
            // itself is excluded: at 44100 a tone must stay below 22050.
            if (freqs.Any(f => f <= 0 || f >= rate / 2.0)) throw v.Error($"frequencies lie between 0 and {rate / 2} Hz");
            double start = v.Number("start", 0);
            // A voice without a length runs to the end of the sound: with a duration of 2 and a
            // start of 0.5 it lasts 1.5 seconds. Pan is clamped to -1 to 1 instead of being
            // refused.
            voices.Add(new Voice(wave, freqs, start, v.Number("length", duration - start), v.Number("gain", 0.5),
                v.Number("attack", 0.005), v.Number("release", 0.02), Math.Clamp(v.Number("pan", 0), -1, 1), (uint)v.Int("seed", 1)));
        }
        return Synth.Render(rate, channels, duration, a.Number("volume", 1), voices);
    }

    void ReadSoundFile(string rel, string display)
    {
        var name = NameOf(rel, SoundSuffix, display);
        var doc = JsonIn.Load(Path.Combine(_root, rel), display);
        doc.OnlyKeys("rate", "channels", "duration", "volume", "voices");
        Files[name + ".ogg"] = Sound(doc, name);
    }

    void ReadVideoFile(string rel, string display)
    {
        var name = NameOf(rel, VideoSuffix, display);
        var doc = JsonIn.Load(Path.Combine(_root, rel), display);
        doc.OnlyKeys("width", "height", "fps", "background", "frames", "quality", "sound");
        int w = doc.Required("width").Int(), h = doc.Required("height").Int(), fps = doc.Int("fps", 10);
        if (w <= 0 || h <= 0 || w > 1920 || h > 1080 || w % 2 != 0 || h % 2 != 0) throw doc.Error("a video is an even size up to 1920 x 1080");
        if (fps is <= 0 or > 60) throw doc["fps"].Error("frames per second are from 1 to 60");
        var bg = doc.Color("background", new Rgba(0, 0, 0, 1));
        var jpegs = new List<byte[]>();
        foreach (var f in doc.Required("frames").Items())
        {
            f.OnlyKeys("draw", "hold");
            // Each frame starts on a new canvas, so a frame's drawing must be complete in itself;
            // nothing carries over from the one before.
            var canvas = new Canvas(w, h);
            if (f.Has("draw")) _drawing.Run(canvas, f["draw"]);
            var jpeg = ImageFiles.Jpeg(w, h, canvas.ToRgb(bg), doc.Int("quality", 85));
            int hold = f.Int("hold", 1);
            if (hold is < 1 or > 600) throw f["hold"].Error("a frame is held for 1 to 600 frames");
            // A held frame is encoded once and the same array is added again for each repeat. At
            // 10 frames per second, a hold of 5 shows it for half a second.
            for (int i = 0; i < hold; i++) jpegs.Add(jpeg);
        }
        if (jpegs.Count == 0) throw doc["frames"].Error("a video needs at least one frame");
        PcmTrack? sound = null;
        // The sound is made after all frames because its default length is their count, holds
        // included, divided by the frame rate: 30 frames at 10 per second give 3 seconds.
        if (doc.Has("sound"))
        {
            var recipe = doc["sound"];
            recipe.OnlyKeys("rate", "channels", "duration", "volume", "voices");
            // Without a duration of its own the sound lasts as long as the pictures.
            var samples = Synthesise(recipe, jpegs.Count / (double)fps, out int rate);
            sound = PcmTrack.FromChannels(samples, rate);
        }
        Files[name + ".avi"] = AviWriter.Write(w, h, fps, jpegs, sound);
    }

    /// <summary>FNV-1a: a stream serial that depends on the sound's name only.</summary>
    internal static int StableHash(string s)
    {
        uint h = 2166136261;
        // The multiplication relies on uint arithmetic wrapping at 32 bits. string.GetHashCode
        // could not replace this, as its result differs between runs on modern .NET.
        foreach (var b in Encoding.UTF8.GetBytes(s)) { h ^= b; h *= 16777619; }
        // Clearing the top bit keeps the result from being negative: 0xFFFFFFFF becomes
        // 0x7FFFFFFF.
        return (int)(h & 0x7FFFFFFF);
    }
}
