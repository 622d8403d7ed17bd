namespace Morvane.Engine;

/// <summary>
/// A loaded bundle file: a zip container with an index of named assets (textures with their sprites, fonts, text,
/// sounds, object templates, skeleton and clip data) written by <see cref="AssetBundleBuilder"/>.
/// </summary>
/// <remarks>
/// One bundle name can be loaded only once at a time: a second load of the same name fails until the first is
/// unloaded. Assets are made into engine objects when first taken out (<see cref="LoadAsset(string, Type?)"/> and
/// friends) and the same objects are handed out again afterwards. The asynchronous loads read and decode every payload
/// (PNG decoding included) on worker threads; engine objects are always made on the main thread.
/// Main thread only, except where a member says otherwise.
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The file extension of every bundle file.</summary>
    public const string FileSuffix = ".bundle";

    static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);
    static readonly List<AssetBundle> s_order = new();

    readonly BundleData _data;
    readonly Dictionary<string, EngineObject[]> _objects = new(StringComparer.Ordinal);
    readonly Dictionary<EngineObject, string> _names = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, (IndexAsset Texture, int Index)> _spriteNames = new(StringComparer.Ordinal);
    readonly HashSet<string> _building = new(StringComparer.Ordinal);

    static AssetBundle()
    {
        AssetResolvers.Register(BundleAssetResolver.Instance);
        EngineContext.Register("asset bundles", StateLifetime.Run, ResetAll, order: 70);
    }

    AssetBundle(BundleData data)
    {
        _data = data;
        base.Name = data.Index.Name;
        foreach (var a in data.Index.Assets)
            for (int i = 0; i < a.Sprites.Count; i++)
                _spriteNames.TryAdd(a.Sprites[i].Name, (a, i));
    }

    /// <summary>The bundle's name as written in its index (for a build: the normalised name, such as "ui/bag.bundle").</summary>
    public override string Name
    {
        get => base.Name;
        set => throw new InvalidOperationException("A bundle's name comes from its file and cannot be changed.");
    }

    /// <summary>Where the bundle was loaded from (a path, URL, or the label given for memory), for messages.</summary>
    public string Source => _data.Label;

    /// <summary>The bundles this one names as dependencies in its own index.</summary>
    public IReadOnlyList<string> Dependencies => _data.Index.Dependencies;

    /// <summary>The bundles loaded now, in the order they were loaded.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => s_order.ToArray();

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? GetLoaded(string name) => s_loaded.TryGetValue(name, out var b) ? b : null;

    /// <summary>
    /// The name a bundle file goes by: a name without a "." that is not "res" gets <see cref="FileSuffix"/>; the result
    /// is lower-cased ("UI/Bag" → "ui/bag.bundle", "res" → "res", "a.txt" → "a.txt").
    /// </summary>
    public static string NormaliseName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!name.Contains('.') && name != AssetBundleManifest.BundleName) name += FileSuffix;
        return name.ToLowerInvariant();
    }

    // ---- opening ----

    /// <summary>Loads a bundle file now. Null, with the reason logged, when it cannot be read or its name is taken.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Stream stream;
        try { stream = OpenSource(path); }
        catch (Exception e)
        {
            EngineLog.Error($"Asset bundle {path} cannot be read: {e.Message}");
            return null;
        }
        return OpenNow(stream, path);
    }

    /// <summary>
    /// A plain file is read through a file stream, payload by payload, so no whole-file buffer is made; other local
    /// sources (file:// and jar:file:// URLs) are read into memory.
    /// </summary>
    static Stream OpenSource(string path)
    {
        if (!path.Contains("://", StringComparison.Ordinal) && !path.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            if (!File.Exists(path)) throw new FileNotFoundException($"No such file: {path}", path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        }
        return new MemoryStream(UrlRequest.ReadAllBytes(path), writable: false);
    }

    /// <summary>Loads a bundle held in memory now; <paramref name="label"/> names it in messages.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return OpenNow(bytes, label ?? "(memory)");
    }

    static AssetBundle? OpenNow(byte[] bytes, string label) => OpenNow(new MemoryStream(bytes, writable: false), label);

    static AssetBundle? OpenNow(Stream stream, string label)
    {
        BundleData data;
        try { data = BundleData.Open(stream, label); }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
        var bundle = Register(data, out var error);
        if (error is not null) EngineLog.Error(error);
        return bundle;
    }

    /// <summary>Reads, checks and decodes a bundle file on a worker thread; the request finishes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new AssetBundleCreateRequest(path);
        Task.Run(() =>
        {
            Stream stream;
            try { stream = OpenSource(path); }
            catch (Exception e)
            {
                request.Fail($"Asset bundle {path} cannot be read: {e.Message}");
                return;
            }
            OpenPrepared(stream, path, request);
        });
        return request;
    }

    /// <summary>Checks and decodes a bundle held in memory on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var request = new AssetBundleCreateRequest(label ?? "(memory)");
        Task.Run(() => OpenPrepared(bytes, request.Source, request));
        return request;
    }

    /// <summary>Any thread: opens and decodes everything, then registers on the main thread.</summary>
    internal static void OpenPrepared(byte[] bytes, string label, AssetBundleCreateRequest request) =>
        OpenPrepared(new MemoryStream(bytes, writable: false), label, request);

    static void OpenPrepared(Stream stream, string label, AssetBundleCreateRequest request)
    {
        BundleData data;
        try
        {
            data = BundleData.Open(stream, label);
            request.SetProgress(0.3f);
            data.PrepareAll();
        }
        catch (InvalidDataException e)
        {
            request.Fail(e.Message);
            return;
        }
        catch (Exception e)
        {
            // Whatever the bytes do to a decoder, the request still finishes.
            request.Fail($"Asset bundle {label} cannot be read: {e.GetType().Name}: {e.Message}");
            return;
        }
        MainThread.Post(() =>
        {
            if (request.IsDone) { data.Release(); return; }
            var bundle = Register(data, out var error);
            if (error is not null) { EngineLog.Error(error); request.Finish(error); return; }
            request.Complete(bundle!);
        });
    }

    static AssetBundle? Register(BundleData data, out string? error)
    {
        error = null;
        var name = data.Index.Name;
        if (s_loaded.TryGetValue(name, out var existing) && !existing.IsDestroyed)
        {
            data.Release();
            error = $"Asset bundle {data.Label} cannot be loaded because another bundle named \"{name}\" is already loaded (from {existing.Source}); unload it first.";
            return null;
        }
        var bundle = new AssetBundle(data);
        s_loaded[name] = bundle;
        s_order.Add(bundle);
        return bundle;
    }

    // ---- assets ----

    /// <summary>Names of the bundle's assets, sorted; empty once unloaded.</summary>
    public string[] GetAllAssetNames() => IsDestroyed ? [] : _data.Index.Assets.Select(a => a.Name).ToArray();

    /// <summary>Whether the bundle has an asset of that name (sprites are found through their texture).</summary>
    public bool Contains(string name) => !IsDestroyed && _data.Assets.ContainsKey(name);

    /// <summary>What kind of asset a name is, or null when the bundle has none of that name.</summary>
    public BundleAssetKind? GetAssetKind(string name) => !IsDestroyed && _data.Assets.TryGetValue(name, out var a) ? a.Kind : null;

    /// <summary>
    /// The asset named <paramref name="name"/>: its main object, or, with a <paramref name="type"/> the main object is
    /// not, its first sub-asset of that type (LoadAsset("icon", typeof(Sprite)) gives the first sprite of the texture icon).
    /// Null when there is none or it cannot be loaded (logged).
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type = null) => Pick(LoadAssetWithSubAssets(name), type);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset's objects, main object first: a texture then its sprites in their order; a template's root objects;
    /// one object for every other kind. Empty when there is no such asset or it cannot be loaded (logged).
    /// </summary>
    public EngineObject[] LoadAssetWithSubAssets(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CheckUsable()) return [];
        if (Loaded(name) is { } objs) return (EngineObject[])objs.Clone();
        if (!_data.Assets.TryGetValue(name, out var a)) return [];
        return (EngineObject[])Make(_data.Take(a)).Clone();
    }

    /// <summary>Every object of every asset, assets in name order, each main object before its sub-assets.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CheckUsable()) return [];
        var list = new List<EngineObject>();
        foreach (var a in _data.Index.Assets)
            foreach (var o in LoadAssetWithSubAssets(a.Name))
                if (type is null || type.IsInstanceOfType(o)) list.Add(o);
        return list.ToArray();
    }

    /// <summary>Like <see cref="LoadAssetWithSubAssets"/>, decoding on a worker thread; finishes on the main thread.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name) => LoadAsync([name], null);

    /// <summary>Like <see cref="LoadAsset(string, Type?)"/>, decoding on a worker thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null) => LoadAsync([name], type);

    /// <summary>Like <see cref="LoadAllAssets"/>, decoding on worker threads.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) =>
        LoadAsync(IsDestroyed ? [] : _data.Index.Assets.Select(a => a.Name).ToArray(), type, all: true);

    AssetBundleRequest LoadAsync(string[] names, Type? type, bool all = false)
    {
        foreach (var n in names) ArgumentNullException.ThrowIfNull(n, "name");
        var request = new AssetBundleRequest();
        if (IsDestroyed)
        {
            MainThread.Post(() => request.Complete([], null, $"Asset bundle \"{Name}\" has been unloaded."));
            return request;
        }
        var work = names.Where(n => Loaded(n) is null && _data.Assets.ContainsKey(n) && !_data.IsPrepared(n)).Select(n => _data.Assets[n]).ToArray();
        void Finish(DecodedAsset[] decoded)
        {
            if (IsDestroyed) { request.Complete([], null, $"Asset bundle \"{Name}\" was unloaded before the load finished."); return; }
            var result = new List<EngineObject>();
            string? error = null;
            // An asset whose making failed here has logged why once; it is not made (and logged) a second time.
            var failed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var d in decoded)
                if (Loaded(d.Asset.Name) is null && Make(d).Length == 0) failed.Add(d.Asset.Name);
            foreach (var n in names)
            {
                var objs = Loaded(n) ?? (!failed.Contains(n) && _data.Assets.TryGetValue(n, out var a) ? Make(_data.Take(a)) : []);
                if (objs.Length == 0 && _data.Assets.ContainsKey(n)) error ??= $"Asset \"{n}\" of bundle \"{Name}\" could not be loaded.";
                result.AddRange(objs);
            }
            var main = all ? null : Pick(result.ToArray(), type);
            var every = type is null ? result.ToArray() : result.Where(type.IsInstanceOfType).ToArray();
            request.Complete(every, main ?? (all ? every.FirstOrDefault() : null), error);
        }
        if (work.Length == 0) MainThread.Post(() => Finish([]));
        else
            Task.Run(() =>
            {
                var decoded = new DecodedAsset[work.Length];
                // Decode reports its own failures; a slot left empty by anything else is a failed asset, and the
                // request finishes either way.
                try { Parallel.For(0, work.Length, i => decoded[i] = _data.Decode(work[i])); }
                catch (AggregateException) { }
                for (int i = 0; i < decoded.Length; i++)
                    decoded[i] ??= new DecodedAsset { Asset = work[i], Error = "it could not be decoded" };
                MainThread.Post(() => Finish(decoded));
            });
        return request;
    }

    static EngineObject? Pick(EngineObject[] objs, Type? type)
    {
        if (objs.Length == 0) return null;
        if (type is null) return objs[0];
        foreach (var o in objs) if (type.IsInstanceOfType(o)) return o;
        return null;
    }

    bool CheckUsable()
    {
        if (!IsDestroyed) return true;
        EngineLog.Error($"Asset bundle \"{Name}\" has been unloaded; load it again to take assets out of it.");
        return false;
    }

    /// <summary>The objects already made for an asset, unless one of them has been destroyed since.</summary>
    EngineObject[]? Loaded(string name)
    {
        if (!_objects.TryGetValue(name, out var objs)) return null;
        foreach (var o in objs) if (o.IsDestroyed) { Forget(name); return null; }
        return objs;
    }

    void Forget(string name)
    {
        if (_objects.Remove(name, out var objs))
            foreach (var o in objs) _names.Remove(o);
    }

    /// <summary>Main thread: turns a decoded payload into engine objects and remembers them.</summary>
    EngineObject[] Make(DecodedAsset d)
    {
        var a = d.Asset;
        if (Loaded(a.Name) is { } done) return done;
        if (d.Error is not null) return Failed(a, d.Error);
        if (!_building.Add(a.Name)) return Failed(a, "it refers to itself");
        EngineObject[] objs;
        try { objs = Create(d); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or SceneFileException or SkeletonDataException)
        {
            return Failed(a, e.Message);
        }
        catch (Exception e)
        {
            // A payload from outside must not take its caller down with a reader's own fault.
            return Failed(a, $"{e.GetType().Name}: {e.Message}");
        }
        finally { _building.Remove(a.Name); }
        if (objs.Length == 0) return Failed(a, "it holds no objects");
        _objects[a.Name] = objs;
        _names[objs[0]] = a.Name;
        if (a.Kind == BundleAssetKind.Texture)
            for (int i = 1; i < objs.Length; i++)
            {
                // The shortest name that finds this sprite again.
                var sn = a.Sprites[i - 1].Name;
                bool own = _spriteNames.TryGetValue(sn, out var owner) && owner.Texture == a && owner.Index == i - 1 && !_data.Assets.ContainsKey(sn);
                _names[objs[i]] = own ? sn : i == 1 && sn == a.Name ? a.Name : a.Name + "/" + sn;
            }
        else
            for (int i = 1; i < objs.Length; i++) _names.TryAdd(objs[i], a.Name);
        return objs;
    }

    EngineObject[] Failed(IndexAsset a, string why)
    {
        EngineLog.Error($"Asset \"{a.Name}\" of bundle \"{Name}\" ({Source}) cannot be loaded: {why}");
        return [];
    }

    EngineObject[] Create(DecodedAsset d)
    {
        var a = d.Asset;
        switch (a.Kind)
        {
            case BundleAssetKind.Texture:
            {
                var tex = new Texture2D(d.Width, d.Height, d.Rgba) { Name = a.Name };
                var objs = new EngineObject[1 + a.Sprites.Count];
                objs[0] = tex;
                for (int i = 0; i < a.Sprites.Count; i++)
                {
                    var s = a.Sprites[i];
                    var r = s.Rect;
                    if (!(r.Width > 0 && r.Height > 0 && r.X >= 0 && r.Y >= 0 && r.XMax <= tex.Width && r.YMax <= tex.Height && s.PixelsPerUnit > 0))
                    {
                        EngineObject.DestroyImmediate(tex);
                        throw new InvalidDataException($"sprite \"{s.Name}\" does not lie inside the {tex.Width} x {tex.Height} image");
                    }
                    objs[i + 1] = new Sprite(tex, r, s.Pivot, s.PixelsPerUnit) { Name = s.Name, Border = s.Border };
                }
                return objs;
            }
            case BundleAssetKind.Font:
                return [new TrueTypeFont(d.Bytes!, a.FaceIndex, a.Name) { Name = a.Name }];
            case BundleAssetKind.Audio:
                return [AudioClip.LoadOgg(d.Bytes!, a.Name)];
            case BundleAssetKind.Text:
                return [new TextAsset(d.Bytes!, a.Name)];
            case BundleAssetKind.Skeleton:
            {
                // Read now, with the regions of this bundle's atlas, so a broken skin fails its load here.
                var asset = new SkeletonDataAsset(d.Bytes!, a.Name);
                asset.SetSkeletonData(SkeletonData.Parse(asset.Text, a.Name, atlas => Atlas(a.Name, atlas)));
                return [asset];
            }
            case BundleAssetKind.AnimationClip:
            {
                // The stored JSON stays readable as it is; the playable clip comes along as a second object.
                var raw = new AnimationClipAsset(d.Bytes!, a.Name);
                try { return [raw, AnimationClip.FromAsset(raw)]; }
                catch (InvalidDataException e)
                {
                    EngineLog.Warning($"Animation clip \"{a.Name}\" of bundle \"{Name}\" ({Source}) cannot be played: {e.Message}");
                    return [raw];
                }
            }
            case BundleAssetKind.Manifest:
                return [AssetBundleManifest.Read(d.Bytes!)];
            case BundleAssetKind.Template:
            {
                var result = SceneSerializer.Build(d.Template!, null, AssetResolvers.Default);
                var roots = result.Roots.ToArray<EngineObject>();
                if (roots.Length > 0) roots[0].Name = roots[0].Name.Length == 0 ? a.Name : roots[0].Name;
                return roots;
            }
            default:
                throw new InvalidDataException($"unknown asset type {a.Kind}");
        }
    }

    /// <summary>The texture asset <paramref name="atlas"/> of this bundle and a lookup of its sprites by name, for a skeleton.</summary>
    (Texture2D? Texture, Func<string, Sprite?> Regions) Atlas(string skeleton, string atlas)
    {
        if (atlas.Length == 0) throw new SkeletonDataException(skeleton, "skeleton", "names no \"atlas\" for its attachments' regions");
        if (!_data.Assets.TryGetValue(atlas, out var t) || t.Kind != BundleAssetKind.Texture)
            throw new SkeletonDataException(skeleton, "skeleton", $"atlas \"{atlas}\" is not a texture of this bundle");
        var objs = LoadAssetWithSubAssets(atlas);
        if (objs.Length == 0 || objs[0] is not Texture2D texture)
            throw new SkeletonDataException(skeleton, "skeleton", $"atlas \"{atlas}\" cannot be loaded");
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (int i = 1; i < objs.Length; i++)
            if (objs[i] is Sprite s) sprites.TryAdd(s.Name, s);
        return (texture, name => sprites.GetValueOrDefault(name));
    }

    /// <summary>The name an object taken out of this bundle goes by in asset references, or null.</summary>
    internal string? NameOf(EngineObject o) => _names.TryGetValue(o, out var n) ? n : null;

    /// <summary>For references: an asset's object of a type, a sprite by its own name, or "texture/sprite".</summary>
    internal EngineObject? Find(Type type, string asset)
    {
        if (IsDestroyed) return null;
        if (_data.Assets.ContainsKey(asset)) return Pick(LoadAssetWithSubAssets(asset), type);
        if (_spriteNames.TryGetValue(asset, out var s))
        {
            var objs = LoadAssetWithSubAssets(s.Texture.Name);
            return objs.Length > s.Index + 1 && type.IsInstanceOfType(objs[s.Index + 1]) ? objs[s.Index + 1] : null;
        }
        int slash = asset.LastIndexOf('/');
        if (slash > 0 && _data.Assets.TryGetValue(asset[..slash], out var tex) && tex.Kind == BundleAssetKind.Texture)
        {
            int i = tex.Sprites.FindIndex(x => x.Name == asset[(slash + 1)..]);
            if (i < 0) return null;
            var objs = LoadAssetWithSubAssets(tex.Name);
            return objs.Length > i + 1 && type.IsInstanceOfType(objs[i + 1]) ? objs[i + 1] : null;
        }
        return null;
    }

    // ---- unloading ----

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every object taken out of it is destroyed
    /// now (textures leave the GPU after the next frame); without, those objects stay alive and usable, and only the
    /// bundle's data goes. Either way the name is free for a new load.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (s_loaded.TryGetValue(Name, out var b) && b == this) s_loaded.Remove(Name);
        s_order.Remove(this);
        var objects = _objects.Values.ToArray();
        _objects.Clear();
        _names.Clear();
        _data.Release();
        if (!unloadAllLoadedObjects) return;
        foreach (var objs in objects)
            foreach (var o in objs) EngineObject.DestroyImmediate(o);
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_order.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>An engine restart forgets the bundles of the previous run.</summary>
    internal static void ResetAll()
    {
        foreach (var b in s_order.ToArray()) b.Unload(false);
        s_loaded.Clear();
        s_order.Clear();
    }

    internal override void DestroyNow() => Unload(false);

    // ---- URLs and the download cache ----

    /// <summary>
    /// Folder of the download cache used by <see cref="LoadFromUrlAsync"/> when a hash is expected: files are named by
    /// their content hash. Null turns the cache off. Defaults to "bundle-cache" in the persistent data folder.
    /// </summary>
    public static string? DownloadCacheFolder
    {
        get => BundleDownloadCache.Folder;
        set => BundleDownloadCache.Folder = value;
    }

    /// <summary>
    /// Loads a bundle from a path, file:// or jar:file:// URL or http(s):// address through <see cref="UrlRequest"/>.
    /// With <paramref name="expectedHash"/> (a content hash from the manifest) the bytes must have that hash, or the
    /// request fails with an error naming the bundle; and a copy kept in <see cref="DownloadCacheFolder"/> under that
    /// hash is used instead of fetching, unless its own hash differs (then it is deleted and fetched again).
    /// </summary>
    public static AssetBundleCreateRequest LoadFromUrlAsync(string url, string? expectedHash = null) =>
        BundleWebLoader.Load(url, expectedHash);
}

/// <summary>A bundle being loaded; <see cref="AssetBundle"/> is set when it finished without error.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string source) { Source = source; }

    /// <summary>The path, URL or label being loaded.</summary>
    public string Source { get; }

    public AssetBundle? AssetBundle { get; private set; }

    internal UrlRequest? Web { get; set; }

    internal void SetProgress(float p) => Progress = Math.Max(Progress, p);

    /// <summary>Any thread: logs the reason and finishes with it on the main thread.</summary>
    internal void Fail(string error)
    {
        EngineLog.Error(error);
        MainThread.Post(() => Finish(error));
    }

    internal void Complete(AssetBundle bundle)
    {
        AssetBundle = bundle;
        Finish();
    }
}

/// <summary>Assets being taken out of a bundle: <see cref="Asset"/> is the one asked for, <see cref="AllAssets"/> every object loaded.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Complete(EngineObject[] all, EngineObject? asset, string? error)
    {
        AllAssets = all;
        Asset = asset;
        Finish(error);
    }
}
