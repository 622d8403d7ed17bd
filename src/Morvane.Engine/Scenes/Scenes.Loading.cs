namespace Morvane.Engine;

public static partial class Scenes
{
    /// <summary>The file name of a scene is its name plus this.</summary>
    public const string FileSuffix = ".scene.json";

    static readonly List<ISceneSource> s_sources = DefaultSources();
    static readonly Queue<SceneLoadOperation> s_waiting = new();
    static SceneLoadOperation? s_running;
    static int s_generation;

    /// <summary>
    /// Where scenes are looked for by name, in order. By default: &lt;data path&gt;/Scenes/&lt;name&gt;.scene.json
    /// (skipped where the data path is an archive, not a folder), then the engine's built-in scenes. Restored to these
    /// when the engine starts.
    /// </summary>
    public static IList<ISceneSource> Sources => s_sources;

    static List<ISceneSource> DefaultSources() =>
        [new FolderSceneSource(() => Path.Combine(Application.DataPath, "Scenes")), EmbeddedSceneSource.Builtin];

    static void ResetLoading()
    {
        s_generation++; // work still running for the previous engine run finds this changed and drops its result
        s_running = null;
        s_waiting.Clear();
        s_sources.Clear();
        s_sources.AddRange(DefaultSources());
    }

    /// <summary>
    /// Loads the scene <paramref name="name"/> now, replacing the active one (objects in the persistent scene stay).
    /// When the scene is missing or its file cannot be used, the error is logged, false is returned and the current
    /// scene goes on untouched. Parts of the file that are at fault are skipped and logged; the rest loads.
    /// </summary>
    public static bool Load(string name) => Load(name, out _);

    /// <inheritdoc cref="Load(string)"/>
    public static bool Load(string name, out IReadOnlyList<SceneFileError> errors)
    {
        ArgumentNullException.ThrowIfNull(name);
        RequireMainThread();
        var error = ReadAndParse(name, s_sources.ToArray(), null, out var doc, out var origin);
        if (error is not null)
        {
            EngineLog.Error(FailureText(name, error));
            errors = [error];
            return false;
        }
        var failure = Swap(name, origin, doc!, out errors);
        if (failure is null) return true;
        EngineLog.Error(failure);
        return false;
    }

    /// <summary>
    /// Loads the scene <paramref name="name"/> over the next frames: the file is read and parsed off the main thread
    /// (progress up to 0.9), then, at least one frame later, the scene is built and replaces the active one at the
    /// start of a frame (progress 1, done). On failure the operation ends with <see cref="AsyncOperation.Error"/> set and
    /// the current scene goes on. A load asked for while another runs waits for it and starts after it finishes.
    /// </summary>
    public static SceneLoadOperation LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        RequireMainThread();
        var op = new SceneLoadOperation(name);
        if (s_running is null && s_waiting.Count == 0) Begin(op);
        else s_waiting.Enqueue(op);
        return op;
    }

    /// <summary>Whether a source has the scene <paramref name="name"/>.</summary>
    public static bool Exists(string name)
    {
        if (!IsValidName(name)) return false;
        foreach (var s in s_sources.ToArray())
        {
            try { if (s.TryRead(name, out _, out _)) return true; }
            catch (Exception) { return true; } // it is there, only unreadable: Load will say why
        }
        return false;
    }

    static void RequireMainThread()
    {
        if (!MainThread.IsMainThread) throw new InvalidOperationException("Scenes are loaded from the main thread.");
    }

    static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Trim() == name && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    static string FailureText(string name, SceneFileError error) =>
        error.File.Length == 0 ? error.Message : $"scene \"{name}\" not loaded: {error}";

    /// <summary>Finds and parses a scene; touches no engine state, so it runs on a worker for asynchronous loads.</summary>
    static SceneFileError? ReadAndParse(string name, ISceneSource[] sources, SceneLoadOperation? progress, out SceneDocument? doc, out string origin)
    {
        doc = null;
        origin = "";
        if (!IsValidName(name))
            return new SceneFileError("", $"\"{name}\" is not a scene name (scene names have no folders, path separators or surrounding spaces)");
        string? text = null;
        foreach (var s in sources)
        {
            try
            {
                if (s.TryRead(name, out var t, out origin)) { text = t; break; }
            }
            catch (Exception e)
            {
                return new SceneFileError("", $"scene \"{name}\" could not be read from {SafeDescription(s)}: {e.Message}");
            }
        }
        if (text is null)
            return new SceneFileError("", $"scene \"{name}\" not found (looked in: {string.Join("; ", sources.Select(SafeDescription))})");
        progress?.SetProgress(0.5f);
        try { doc = SceneDocument.Parse(text, origin); }
        catch (SceneFileException e) { return e.Error; }
        return null;
    }

    static string SafeDescription(ISceneSource s)
    {
        try { return s.Description; }
        catch (Exception) { return s.GetType().Name; }
    }

    /// <summary>Builds the scene as dormant templates (so a failure leaves the current scene alone), then swaps it in.</summary>
    static string? Swap(string name, string origin, SceneDocument doc, out IReadOnlyList<SceneFileError> errors)
    {
        var result = SceneSerializer.BuildQuiet(doc, null, null, out var fatal);
        if (fatal is not null)
        {
            errors = [fatal.Error];
            return FailureText(name, fatal.Error);
        }
        Replace(name, origin, scene => SceneBuilder.Activate(result!.Roots, scene));
        errors = result!.Errors;
        return null;
    }

    static void Begin(SceneLoadOperation op)
    {
        s_running = op;
        SetPending(op);
        var generation = s_generation;
        var sources = s_sources.ToArray();
        Task.Run(() =>
        {
            SceneFileError? error;
            SceneDocument? doc;
            string origin;
            try { error = ReadAndParse(op.SceneName, sources, op, out doc, out origin); }
            catch (Exception e)
            {
                error = new SceneFileError("", $"scene \"{op.SceneName}\" could not be read: {e.Message}");
                doc = null;
                origin = "";
            }
            MainThread.Post(() =>
            {
                if (generation != s_generation) return;
                op.SetProgress(0.9f);
                // Swap one frame later, so whoever watches the progress each frame sees the read finish.
                MainThread.Post(() =>
                {
                    if (generation == s_generation) FinishAsync(op, doc, origin, error);
                });
            });
        });
    }

    static void FinishAsync(SceneLoadOperation op, SceneDocument? doc, string origin, SceneFileError? error)
    {
        string? failure;
        if (error is not null) failure = FailureText(op.SceneName, error);
        else
        {
            try { failure = Swap(op.SceneName, origin, doc!, out _); }
            catch (Exception e) { failure = $"scene \"{op.SceneName}\" not loaded: {e.GetType().Name}: {e.Message}"; }
        }
        if (failure is not null) EngineLog.Error(failure);
        s_running = null;
        SetPending(null);
        op.Complete(failure);
        if (s_running is null && s_waiting.Count > 0) Begin(s_waiting.Dequeue());
    }
}
