using System.Reflection;

namespace Morvane.Engine;

/// <summary>Where scene files are found by name. Sources may be asked from a worker thread.</summary>
public interface ISceneSource
{
    /// <summary>Where this source looks, for the message when no source has a scene.</summary>
    string Description { get; }

    /// <summary>
    /// The text of the scene <paramref name="name"/> and where it came from (a path or a resource name); false when
    /// this source has no such scene. Throws when the scene is there but cannot be read.
    /// </summary>
    bool TryRead(string name, out string text, out string origin);
}

/// <summary>Scene files "&lt;name&gt;.scene.json" in a folder; a folder that is not there (or is an archive file) has no scenes.</summary>
public sealed class FolderSceneSource : ISceneSource
{
    readonly Func<string> _folder;

    public FolderSceneSource(string folder) : this(() => folder) { }

    /// <summary>The folder is asked for on every read, so it can follow a setting such as the data path.</summary>
    public FolderSceneSource(Func<string> folder) { _folder = folder; }

    public string Folder => _folder();

    public string Description
    {
        get
        {
            var f = Folder;
            return Directory.Exists(f) ? Path.Combine(f, "<name>" + Scenes.FileSuffix) : $"{f} (not a folder, skipped)";
        }
    }

    public bool TryRead(string name, out string text, out string origin)
    {
        text = origin = "";
        var folder = Folder;
        if (!Directory.Exists(folder)) return false;
        var path = Path.Combine(folder, name + Scenes.FileSuffix);
        if (!File.Exists(path)) return false;
        text = File.ReadAllText(path);
        origin = path;
        return true;
    }
}

/// <summary>Scene files embedded in an assembly as resources named &lt;prefix&gt;&lt;name&gt;.scene.json.</summary>
public sealed class EmbeddedSceneSource : ISceneSource
{
    readonly Assembly _assembly;
    readonly string _prefix;
    readonly Dictionary<string, string> _byName = new(StringComparer.Ordinal);

    public EmbeddedSceneSource(Assembly assembly, string prefix)
    {
        _assembly = assembly;
        _prefix = prefix;
        // The build may put the folder into the resource name with '/' or '\' rather than '.'; accept all three.
        foreach (var res in assembly.GetManifestResourceNames())
        {
            var normal = res.Replace('/', '.').Replace('\\', '.');
            if (normal.StartsWith(prefix, StringComparison.Ordinal) && normal.EndsWith(Scenes.FileSuffix, StringComparison.Ordinal))
                _byName[normal[prefix.Length..^Scenes.FileSuffix.Length]] = res;
        }
    }

    /// <summary>The engine's own scenes (Builtin/Scenes in the engine's source).</summary>
    public static EmbeddedSceneSource Builtin { get; } = new(typeof(EmbeddedSceneSource).Assembly, "Morvane.Engine.Builtin.Scenes.");

    public IEnumerable<string> Names => _byName.Keys;

    public string Description => $"built-in scenes ({(_byName.Count == 0 ? "none" : string.Join(", ", _byName.Keys.Order(StringComparer.Ordinal)))})";

    public bool TryRead(string name, out string text, out string origin)
    {
        text = origin = "";
        if (!_byName.TryGetValue(name, out var res)) return false;
        using var stream = _assembly.GetManifestResourceStream(res) ?? throw new IOException($"the resource {res} cannot be opened");
        using var reader = new StreamReader(stream);
        text = reader.ReadToEnd();
        origin = "builtin:" + name + Scenes.FileSuffix;
        return true;
    }
}

/// <summary>Scene texts held in memory (scenes made by tools or tests, or taken from a download).</summary>
public sealed class MemorySceneSource : ISceneSource
{
    readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);

    public string Description { get { lock (_scenes) return $"scenes in memory ({(_scenes.Count == 0 ? "none" : string.Join(", ", _scenes.Keys.Order(StringComparer.Ordinal)))})"; } }

    public void Set(string name, string text) { lock (_scenes) _scenes[name] = text; }

    public bool Remove(string name) { lock (_scenes) return _scenes.Remove(name); }

    public bool TryRead(string name, out string text, out string origin)
    {
        origin = "memory:" + name + Scenes.FileSuffix;
        lock (_scenes)
        {
            if (_scenes.TryGetValue(name, out var t)) { text = t; return true; }
        }
        text = "";
        return false;
    }
}
