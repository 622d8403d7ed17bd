/*
 * Packs a game source folder into an application package (Build) or a signed content-server
 * release (Publish). Both call Make, which loads package.json's settings, fills an in-memory Tree
 * with bundles, scripts, protocols and configuration, and lists them last. Each then adds its own
 * files, which therefore stay out of that list, and hands the tree to Commit, which alone writes
 * the output folder. The font scan and the listing of src are kept between calls on one
 * PackBuilder.
 */
using System.Text;
using Morvane.Engine;
using Morvane.Lua;
using Morvane.Quillet;
using Vantoro.Pack.Media;
using Vantoro.Pack.Output;
using Vantoro.Pack.Recipes;

namespace Vantoro.Pack;

/// <summary>What a build or publish made.</summary>
public sealed record PackResult(string Output, string Version, string Channel, int Files, long Bytes, int Bundles);

/// <summary>
/// Builds the application package (or a content-server release) from a game source folder. The whole tree is made
/// in memory, written to a folder beside the output and moved into place at the end, so a failed build leaves the
/// previous output as it was.
/// </summary>
public sealed class PackBuilder
{
    readonly string _game;
    readonly SourceTree _sources;
    readonly Progress _progress;
    readonly SystemFonts _fonts;

    public PackBuilder(string gameDir, TextWriter log, IEnumerable<string>? fontFolders = null)
    {
        // Made absolute once, so a later change of the current directory does not move the
        // sources.
        _game = Path.GetFullPath(gameDir);
        _sources = new SourceTree(_game);
        _progress = new Progress(log);
        // The font files are read here, so constructing a PackBuilder has a cost even if nothing
        // is built.
        _fonts = new SystemFonts(fontFolders ?? SystemFonts.DefaultFolders());
    }

    /// <summary>The package tree: path with "/" separators → bytes, sorted.</summary>
    internal sealed class Tree : SortedDictionary<string, byte[]>
    {
        /// <summary>
        /// Ordinal order does not depend on the machine's culture, so the file list and archives
        /// come out in the same order everywhere. Paths differing only in case are separate keys.
        /// </summary>
        public Tree() : base(StringComparer.Ordinal) { }
        /// <summary>
        /// Lengths are widened before summing, so a tree above 2 GB does not overflow an int.
        /// </summary>
        public long Bytes => Values.Sum(v => (long)v.Length);
    }

    /// <summary>
    /// The application package. <paramref name="configUrl"/> and <paramref name="switchDate"/> ("Y,M,D"), when given,
    /// replace config.t's service address and switch date from package.json.
    /// </summary>
    public PackResult Build(string outDir, string? version, string? channel, string? configUrl = null, string? switchDate = null)
    {
        _sources.CheckOutput(outDir);
        // From here on the file list is fixed: the channel, config and key files added below are
        // not in it.
        var (tree, info, bundles) = Make(version, channel, configUrl, switchDate);
        tree[PackageFiles.Channel] = PackageFiles.TextBytes(info.Channel);
        tree[PackageFiles.Config] = Encoding.UTF8.GetBytes(info.ConfigText());
        // At the root and not in files.t: no update can replace the key it is checked with.
        if (ReleaseKeys.PublicKey(_game, _progress.Log) is { } key) tree[PackageFiles.ReleaseKey] = Encoding.ASCII.GetBytes(ReleaseSignature.FormatKey(key));
        _progress.Step("start-up files", "ver.t, channel.t, config.t, files.t" + (tree.ContainsKey(PackageFiles.ReleaseKey) ? ", " + PackageFiles.ReleaseKey : ""));
        // Zipped from the tree while it holds no archive, each path moved under the Android
        // prefix. Folder entries are left out here, unlike in the configuration zips.
        var apk = PackZip.Create(tree.Select(kv => KeyValuePair.Create(PackLayout.AndroidPrefix + kv.Key, kv.Value)), folderEntries: false);
        // A second tree takes the archive, so the tree that was zipped stays as it was and its
        // count is still the number of entries reported below.
        var all = new Tree();
        foreach (var (k, v) in tree) all[k] = v;
        all[PackLayout.AndroidArchive] = apk;
        _progress.Step("android archive", $"{PackLayout.AndroidArchive}: {tree.Count} entries, {Kb(apk.Length)}");
        Commit(all, outDir);
        var result = new PackResult(Path.GetFullPath(outDir), info.Version, info.Channel, all.Count, all.Bytes, bundles);
        _progress.Line($"Built package {info.Version} (channel {info.Channel}): {result.Files} files, {Kb(result.Bytes)}, {bundles} bundles → {result.Output}");
        return result;
    }

    /// <summary>
    /// A content-server release, signed with the private key in <paramref name="keyFile"/> (else the one
    /// <see cref="ReleaseKeys"/> finds), which must belong to the game's release.pub.
    /// </summary>
    public PackResult Publish(string contentDir, string? version, string? keyFile = null)
    {
        _sources.CheckOutput(contentDir);
        // A null channel leaves the one from package.json, and the service address and switch date
        // are not overridden either.
        var (tree, info, bundles) = Make(version, null);
        var privateKey = ReleaseKeys.PrivateKey(_game, info, keyFile, _progress.Log);
        // The plain list is held back before it leaves the tree, since both the zip and the
        // signature are made from these same bytes.
        var filesT = tree[PackageFiles.Files];
        tree.Remove(PackageFiles.Files);
        tree[PackageFiles.FilesZip] = PackZip.Create(new[] { KeyValuePair.Create(PackageFiles.Files, filesT) });
        // The signature covers the version file and the unzipped list, not files.zip. A change to
        // either after this point would make it wrong, so sign only once both are final.
        tree[PackageFiles.Signature] = ReleaseSignature.Sign(privateKey, tree[PackageFiles.Ver], filesT);
        _progress.Step("release files", "ver.t, files.zip (files.t), " + PackageFiles.Signature);
        // Added after the list and the signature, so these files are covered by neither, though
        // they do count in the result's file and byte totals.
        int served = AddServedFiles(tree);
        if (served > 0) _progress.Step("served files", $"{served} from content/, outside the file list");
        Commit(tree, contentDir);
        var result = new PackResult(Path.GetFullPath(contentDir), info.Version, info.Channel, tree.Count, tree.Bytes, bundles);
        _progress.Line($"Published release {info.Version}: {result.Files} files, {Kb(result.Bytes)}, {bundles} bundles → {result.Output}");
        return result;
    }

    /// <summary>
    /// game/content/: files the content server carries beside a release (a notice, say) that the game fetches itself.
    /// They are in no package and no file list, so the update never brings them; they may not stand in for a file
    /// of the release.
    /// </summary>
    int AddServedFiles(Tree tree)
    {
        var folder = Path.Combine(_game, "content");
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var rel in _sources.Files(folder, "game/content"))
        {
            var file = Path.Combine(folder, rel);
            // A leading dot on any part of the path leaves the file out: both ".cache/a.txt" and
            // "news/.draft/a.txt" are skipped.
            if (rel.Split('/').Any(p => p.StartsWith('.'))) continue;
            // Three clashes are refused: the same path, a served file named like a release folder
            // ("src" against "src/x"), and a served file below a release file ("a/b" against "a").
            // The last two could not exist together on disk.
            if (tree.ContainsKey(rel) || tree.Keys.Any(k => k.StartsWith(rel + "/", StringComparison.Ordinal) || rel.StartsWith(k + "/", StringComparison.Ordinal)))
                throw new PackException("game/content/" + rel, "has the path of a file of the release itself");
            tree[rel] = File.ReadAllBytes(file);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Below 10,000 the exact count is shown, then whole units of 1024 rounded down: 9,999 gives
    /// "9999 B" and 10,000 gives "9 KB".
    /// </summary>
    static string Kb(long bytes) => bytes < 10_000 ? $"{bytes} B" : $"{bytes / 1024} KB";

    (Tree Tree, GameInfo Info, int Bundles) Make(string? version, string? channel, string? configUrl = null, string? switchDate = null)
    {
        if (!Directory.Exists(_game)) throw new PackException("", $"the game folder {_game} does not exist");
        _sources.CheckFile(Path.Combine(_game, GameInfo.FileName), "game/" + GameInfo.FileName);
        var info = GameInfo.Load(_game);
        // The caller's values replace those of package.json before the checks below, so the checks
        // see the final values wherever they came from.
        if (version is not null) info.Version = version;
        if (channel is not null) info.Channel = channel;
        info.Override(configUrl, switchDate);
        if (!GameInfo.IsVersion(info.Version)) throw new PackException("", $"the version \"{info.Version}\" is not three numbers joined by \".\" (such as 1.0.3)");
        if (info.Channel.Length == 0 || info.Channel.Any(c => char.IsWhiteSpace(c) || c is '&' or '?' or '#' or '/'))
            throw new PackException("", $"the channel \"{info.Channel}\" must be a non-empty word (no spaces, '&', '?', '#' or '/')");
        _progress.Line($"Packing {_game} as {info.Version}, channel {info.Channel}");

        // The four Make steps only add to this tree; nothing reaches the output folder until
        // Commit, so any of them may throw freely.
        var tree = new Tree();
        int bundles = MakeResources(tree, info.Version);
        MakeScripts(tree);
        MakeProtocols(tree);
        MakeConfig(tree);
        tree[PackageFiles.Ver] = PackageFiles.TextBytes(info.Version);
        // Must come last: the list is made from the paths and bytes already in the tree, so a file
        // added or changed later would be missing or wrongly described. Only paths with a "/" are
        // listed, which leaves out files at the root.
        tree[PackageFiles.Files] = FileList(tree, info);
        return (tree, info, bundles);
    }

    /// <summary>
    /// Returns the number of bundles with the manifest counted as one: 12 recipe bundles give 13.
    /// </summary>
    int MakeResources(Tree tree, string version)
    {
        // The font library is new for each build, over the installed fonts found by the
        // constructor.
        var recipes = new ResRecipes(Path.Combine(_game, "res"), _sources, new FontLibrary(_fonts), version);
        // Bundles and Files are read from the recipes below, so this has to run first.
        recipes.ReadAll();
        var built = new List<AssetBundleBuilder>();
        foreach (var b in recipes.Bundles)
        {
            var builder = Bundles.Builder(b);
            tree[PackLayout.ResPrefix + b.FileName] = builder.Build();
            // Kept until all bundles are built, because the manifest is made from the whole set.
            built.Add(builder);
        }
        int assets = recipes.Bundles.Sum(b => b.Assets.Count);
        _progress.Step("bundles", $"{recipes.Bundles.Count} bundles, {assets} assets");
        tree[PackLayout.ResPrefix + PackLayout.ManifestName] = Bundles.Manifest(built);
        _progress.Step("manifest", $"{PackLayout.ResPrefix}{PackLayout.ManifestName}: {built.Count} entries");
        foreach (var (path, bytes) in recipes.Files) tree[PackLayout.ResPrefix + path] = bytes;
        _progress.Step("sounds and videos",
            $"{recipes.Files.Keys.Count(k => k.EndsWith(".ogg", StringComparison.Ordinal))} sounds, {recipes.Files.Keys.Count(k => k.EndsWith(".avi", StringComparison.Ordinal))} videos");
        return built.Count + 1;
    }

    string SrcRoot => Path.Combine(_game, "src");

    /// <summary>
    /// Null until first asked for. MakeScripts and MakeConfig then work from one listing, so they
    /// agree on which files exist. A later build with the same PackBuilder reuses it too: contents
    /// are read again, but files added to src need a new PackBuilder.
    /// </summary>
    List<string>? _sourceFiles;

    List<string> SourceFiles() => _sourceFiles ??=
        _sources.Files(SrcRoot, "game/src").Where(f => !f.Split('/').Any(p => p.StartsWith('.'))).ToList();

    void MakeScripts(Tree tree)
    {
        // Archive name, then asset name, to the script's bytes and source path. Sorting both
        // levels makes the archives independent of the order of the listing; the path is kept for
        // the duplicate message.
        var archives = new SortedDictionary<string, SortedDictionary<string, (byte[] Data, string Source)>>(StringComparer.Ordinal);
        int scripts = 0;
        // MakeConfig skips scripts with this same test, ignoring case. Change both together, or a
        // file would be refused there or packed twice.
        foreach (var rel in SourceFiles().Where(f => f.EndsWith(ScriptArchive.ScriptSuffix, StringComparison.OrdinalIgnoreCase)))
        {
            var (archive, asset) = ScriptArchive.PackedAs(rel);
            if (!archives.TryGetValue(archive, out var list)) archives[archive] = list = new(StringComparer.Ordinal);
            // Two files that differ only in case can sit side by side on some disks yet pack to
            // one name. Without this check the second would silently replace the first.
            if (list.TryGetValue(asset, out var other))
                throw new PackException("game/src/" + rel, $"has the same archive name as game/src/{other.Source} ({archive}: {asset}); script names are not case-sensitive in archives");
            var bytes = File.ReadAllBytes(Path.Combine(SrcRoot, rel));
            // Compiled, never run, under the chunk name the loader gives it, so the message reads as at run time.
            if (LuaState.CompileError(bytes, "@" + rel) is { } error)
                throw new PackException("game/src/" + rel, "does not compile: " + error);
            list[asset] = (bytes, rel);
            scripts++;
        }
        foreach (var (archive, list) in archives)
            tree[ScriptArchive.PathOf(archive)] = Bundles.TextArchive(archive, list.Select(kv => KeyValuePair.Create(kv.Key, kv.Value.Data)));
        _progress.Step("script archives", $"{archives.Count} archives, {scripts} scripts");
    }

    void MakeProtocols(Tree tree)
    {
        // Only .proto files directly in this folder are compiled. Ones in subfolders can still be
        // imported by them, as the folder is on protoc's import path. With no folder at all, the
        // step still writes proto.config, holding just "^".
        var folder = Path.Combine(SrcRoot, "protobuf");
        var protos = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.proto").Select(Path.GetFileName).Select(f => f!).OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();
        var names = new List<string>();
        foreach (var file in protos)
        {
            var name = file[..^".proto".Length];
            // Both characters are separators in proto.config, so a name containing one would be
            // read as two.
            if (name.Contains(',') || name.Contains('^')) throw new PackException("game/src/protobuf/" + file, "a protocol file name may not contain ',' or '^'");
            tree[$"{PackageFiles.ProtoFolder}/{name}.pb"] = Protoc.Compile(folder, file, "game/src/protobuf/" + file);
            names.Add(name);
        }
        // By default every compiled name is loaded, in ordinal order. A "load" list in
        // protobuf.json replaces it and keeps its own order: load a, b with extra c gives "a,b^c".
        // Files left out of "load" are still compiled and packed.
        var load = names;
        var extra = new List<string>();
        var listFile = Path.Combine(folder, "protobuf.json");
        if (File.Exists(listFile))
        {
            var j = JsonIn.Load(listFile, "game/src/protobuf/protobuf.json");
            j.OnlyKeys("load", "extra");
            if (j.Has("load"))
            {
                load = j["load"].Items().Select(i => i.String()).ToList();
                // Names to load must match a compiled file exactly, including case. The "extra"
                // names are not matched against files, only checked for emptiness and separators.
                foreach (var n in load)
                    if (!names.Contains(n)) throw j["load"].Error($"\"{n}\" names no .proto file of game/src/protobuf");
            }
            if (j.Has("extra")) extra = j["extra"].Items().Select(i => i.String()).ToList();
            if (load.Concat(extra).Any(s => s.Length == 0 || s.Contains(',') || s.Contains('^')))
                throw j.Error("names may not be empty or contain ',' or '^'");
        }
        // Always both lists and the "^" between them, even when the second is empty.
        tree[PackageFiles.ProtoConfig] = Encoding.UTF8.GetBytes(string.Join(",", load) + "^" + string.Join(",", extra));
        _progress.Step("protocol descriptions", $"{names.Count} compiled, proto.config");
    }

    void MakeConfig(Tree tree)
    {
        // Top folder below src/config to the files of its zip, filled in the order of the listing;
        // PackZip sorts the entries itself.
        var groups = new SortedDictionary<string, List<KeyValuePair<string, byte[]>>>(StringComparer.Ordinal);
        int copied = 0;
        // Each listed file must be a script, a protocol file or configuration data. Whatever is
        // left reaches the throw at the end of the loop, so a misplaced file stops the build
        // instead of going missing from the package.
        foreach (var rel in SourceFiles())
        {
            if (rel.EndsWith(ScriptArchive.ScriptSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            var parts = rel.Split('/');
            if (parts[0] == "protobuf" && (rel.EndsWith(".proto", StringComparison.Ordinal) || rel == "protobuf/protobuf.json")) continue;
            // Three parts are the least that name a folder: "config/battleSkill/a.json" is
            // accepted, while "config/a.json" has no folder to be zipped with and is refused
            // below.
            if (parts[0] == "config" && parts.Length >= 3)
            {
                var bytes = File.ReadAllBytes(Path.Combine(SrcRoot, rel));
                var packed = PackageFiles.SrcFolder + "/" + rel;
                // Language files are packed loose under their own path; other configuration goes
                // into the zip of its folder.
                if (packed.StartsWith(PackageFiles.LanguageFolder + "/", StringComparison.Ordinal)) { tree[packed] = bytes; copied++; }
                else
                {
                    if (!groups.TryGetValue(parts[1], out var g)) groups[parts[1]] = g = new();
                    // Dropping only "config" leaves the folder name in the entry:
                    // "config/battleSkill/a.json" becomes "battleSkill/a.json". Unpacking relies
                    // on that prefix.
                    g.Add(KeyValuePair.Create(string.Join('/', parts.Skip(1)), bytes));
                }
                continue;
            }
            throw new PackException("game/src/" + rel, parts[0] == "config"
                ? "configuration files go in a folder below game/src/config (each folder is shipped as one zip archive)"
                : "is neither a script, a protocol file nor configuration data");
        }
        // Each folder unpacks beside its archive: src/config/battleSkill.zip → src/config/battleSkill/…
        foreach (var (folder, files) in groups)
            tree[$"{PackageFiles.ConfigFolder}/{folder}.zip"] = PackZip.Create(files);
        _progress.Step("configuration", $"{groups.Count} zip archives ({groups.Sum(g => g.Value.Count)} files), {copied} language files");
    }

    /// <summary>Every file below res/ and src/, by path, optional when package.json names a prefix of it.</summary>
    static byte[] FileList(Tree tree, GameInfo info) =>
        Encoding.UTF8.GetBytes(Morvane.Quillet.FileList.Format(tree.Where(kv => kv.Key.Contains('/')).Select(kv =>
            FileListLine.Of(kv.Key, kv.Value, info.Optional.Any(p => kv.Key.StartsWith(p, StringComparison.Ordinal))))));

    /// <summary>Writes the tree beside <paramref name="outDir"/> and swaps it in; on failure nothing of it remains.</summary>
    void Commit(Tree tree, string outDir)
    {
        // With a trailing separator left on, GetFileName would return an empty name and
        // GetDirectoryName the output folder itself, so staging would land inside it.
        var target = Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(target) ?? throw new PackException("", $"{outDir} has no parent folder");
        Directory.CreateDirectory(parent);
        var name = Path.GetFileName(target);
        // Staging and old are siblings of the target, so that moving them into place is a rename
        // and not a copy across volumes.
        var staging = Path.Combine(parent, $".{name}.partial-{Environment.ProcessId}");
        var old = Path.Combine(parent, $".{name}.old-{Environment.ProcessId}");
        try
        {
            // Left-overs of an interrupted earlier run.
            foreach (var stale in Directory.GetDirectories(parent, $".{name}.partial-*"))
                if (!_sources.Holds(stale)) Directory.Delete(stale, true);
            // The complete tree is written before the target is touched, so a full disk or a bad
            // path fails while the previous output is still in place.
            foreach (var (path, bytes) in tree)
            {
                var file = Path.Combine(staging, path.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
            if (File.Exists(target)) throw new PackException("", $"{target} is a file, not a folder");
            if (Directory.Exists(target))
            {
                // Two renames: the target becomes old, then staging becomes the target. If the
                // second fails, old is moved back and the error goes on to the caller.
                Directory.Move(target, old);
                try { Directory.Move(staging, target); }
                catch { Directory.Move(old, target); throw; }
                // The previous output is deleted only once the new one stands in its place.
                Directory.Delete(old, true);
            }
            else Directory.Move(staging, target);
        }
        finally
        {
            // After a successful move staging no longer exists, so this only clears up after a
            // failure.
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
        }
    }
}
