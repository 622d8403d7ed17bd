/*
 * Tests loading scenes by name, both at once through Scenes.Load and over several frames through
 * Scenes.LoadAsync. Each test gets its own data folder and starts in a scene named "Old";
 * WriteScene and OneObject supply the files to load. The load and unload handlers write to _events
 * and the probes to Probe.Calls, and from these two logs the tests read the order of things. Tests
 * of failing loads create OldObject first and end with AssertStillRunning, to show that the
 * running scene was left alone. Application.DataPath and the scene events are global state, so
 * Dispose has to put them back.
 */
using System.Collections;
using Morvane.Engine;

namespace Morvane.Engine.Tests.ScenesTests;

/// <summary>Watches a load from the persistent scene: what each frame's update saw.</summary>
public sealed class LoadWatcher : Component
{
    /// <summary>
    /// While this is null, Update records nothing, so Seen starts with the first update after a
    /// test assigns the operation.
    /// </summary>
    [NotSetting] public SceneLoadOperation? Op { get; set; }
    [NotSetting] public List<(int Frame, float Progress, bool Done)> Seen { get; } = new();
    /// <summary>
    /// Stays at -1 until the routine has resumed, a value that no frame recorded by Completed can
    /// match.
    /// </summary>
    [NotSetting] public int ResumedAtFrame { get; set; } = -1;

    public override void Update()
    {
        if (Op is not null) Seen.Add((Time.FrameCount, Op.Progress, Op.IsDone));
    }

    public void WaitFor(SceneLoadOperation op) => StartRoutine(Wait(op));

    IEnumerator Wait(SceneLoadOperation op)
    {
        // Yielding the operation itself parks the routine until the load has ended, so the next
        // line records the frame in which waiting code gets control back.
        yield return op;
        ResumedAtFrame = Time.FrameCount;
    }
}

public class SceneLoadingTests : SceneFileTest
{
    readonly string _dataPath;
    /// <summary>
    /// A field initializer runs before any constructor body, so this holds the path from before the
    /// constructor redirects it.
    /// </summary>
    readonly string _oldDataPath = Application.DataPath;
    readonly List<string> _events = new();

    public SceneLoadingTests()
    {
        // The GUID keeps the folders of different tests apart, so leftovers or parallel runs
        // cannot supply each other's scenes.
        _dataPath = Path.Combine(Path.GetTempPath(), "morvane-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dataPath, "Scenes"));
        Application.DataPath = _dataPath;
        Scenes.SceneLoaded += OnLoaded;
        Scenes.SceneUnloaded += OnUnloaded;
        Scenes.CreateEmpty("Old");
        // The handlers are already attached when "Old" is created, so whatever that step logged is
        // dropped and each test starts with an empty list.
        _events.Clear();
    }

    /// <summary>
    /// The handlers are detached before the base class tears down, so its scene changes are no
    /// longer logged and the static events do not hold on to this instance. A folder that cannot be
    /// deleted because of an IOException is left behind rather than failing the test.
    /// </summary>
    public override void Dispose()
    {
        Scenes.SceneLoaded -= OnLoaded;
        Scenes.SceneUnloaded -= OnUnloaded;
        base.Dispose();
        Application.DataPath = _oldDataPath;
        try { Directory.Delete(_dataPath, true); } catch (IOException) { }
    }

    void OnLoaded(Scene s, LoadSceneMode mode)
    {
        // The counts are taken at the moment of the event. "awake 1, started 0" thus means that
        // Awake had run and Start had not; a scene with no root, or whose first root has no Probe,
        // logs only its name.
        var hall = s.Roots.FirstOrDefault()?.GetComponent<Probe>();
        _events.Add($"loaded:{s.Name}" + (hall is null ? "" : $" (first root awake {hall.Awakes}, started {hall.Starts})"));
    }

    void OnUnloaded(Scene s) => _events.Add($"unloaded:{s.Name}");

    /// <summary>
    /// Returns the full path, which tests compare with Scene.Path and with the file named in
    /// errors.
    /// </summary>
    string WriteScene(string name, string text)
    {
        var path = Path.Combine(_dataPath, "Scenes", name + Scenes.FileSuffix);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces are plain
    /// JSON. Name and note go in as they are and must not contain characters that JSON would need
    /// escaped.
    /// </summary>
    static string OneObject(string name, string note = "") =>
        $$"""{ "version": 1, "objects": [ { "name": "{{name}}", "components": [ { "type": "Probe", "settings": { "Note": "{{note}}" } } ] } ] }""";

    /// <summary>An object of the current scene that should keep running through failed loads.</summary>
    Probe OldObject()
    {
        var p = new GameObject("OldThing").AddComponent<Probe>();
        // The frames let the object start and update before the load is tried, so a test
        // interrupts something that is really running.
        Frames(2);
        return p;
    }

    /// <summary>
    /// Expects the object from OldObject and an active scene named "Old". The update count must
    /// rise by exactly three in three frames: a frozen object would add none, one registered twice
    /// would add six.
    /// </summary>
    void AssertStillRunning(Probe old)
    {
        Assert.Equal("Old", Scenes.ActiveScene.Name);
        Assert.True(EngineObject.IsAlive(old.GameObject));
        Assert.Same(old.GameObject, GameObject.Find("OldThing"));
        var before = old.Updates;
        Frames(3);
        Assert.Equal(before + 3, old.Updates);
        Assert.Equal(0, old.Destroys);
    }

    [Fact]
    public void Load_ReplacesTheScene_NotifiesInOrder_AndKeepsSurvivorsAsTheyAre()
    {
        var old = OldObject();
        var keeper = new GameObject("Keeper").AddComponent<Probe>();
        Scenes.DontDestroyOnLoad(keeper.GameObject);
        // Keeper goes through Start before the load, so the later count of 1 shows that the load
        // did not start it again.
        Frames(1);
        var path = WriteScene("Town", OneObject("Hall", "from file"));
        Probe.Calls.Clear();

        Assert.True(Scenes.Load("Town", out var errors));

        Assert.Empty(errors);
        Assert.Equal(["unloaded:Old", "loaded:Town (first root awake 1, started 0)"], _events);
        Assert.Equal(("Town", path), (Scenes.ActiveScene.Name, Scenes.ActiveScene.Path));
        // The old scene is fully taken down before the new objects wake. Keeper is missing from
        // the list because the load must not touch it at all.
        Assert.Equal(["OldThing.OnDisable", "OldThing.OnDestroy", "Hall.Awake", "Hall.OnEnable"], Probe.Calls);
        Assert.False(EngineObject.IsAlive(old.GameObject));
        Assert.Null(GameObject.Find("OldThing"));
        var hall = GameObject.Find("Hall")!.GetComponent<Probe>()!;
        Assert.Equal("from file", hall.Note);
        // Start was still pending after Load returned; this one frame brings both Start and the
        // first Update.
        Frames(1);
        Assert.Equal((1, 1), (hall.Starts, hall.Updates));

        Assert.True(EngineObject.IsAlive(keeper.GameObject));
        Assert.True(Scenes.IsPersistent(keeper.GameObject));
        Assert.Equal((1, 1, 1, 0, 0), (keeper.Awakes, keeper.Enables, keeper.Starts, keeper.Disables, keeper.Destroys));
        var updates = keeper.Updates;
        Frames(2);
        Assert.Equal(updates + 2, keeper.Updates);
    }

    [Fact]
    public void BuiltinEmptyScene_LoadsFromTheEngine()
    {
        // Gives the old scene a root, so that the count of 0 after the load shows it was really
        // replaced.
        new GameObject("Gone");
        Assert.Contains("Empty", EmbeddedSceneSource.Builtin.Names);
        Assert.True(Scenes.Load("Empty"));
        Assert.Equal(("Empty", 0, "builtin:Empty.scene.json"), (Scenes.ActiveScene.Name, Scenes.ActiveScene.RootCount, Scenes.ActiveScene.Path));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void DataFolder_IsSearchedBeforeTheBuiltins()
    {
        // Takes the name of a built-in scene on purpose: finding "Override" shows that the file in
        // the folder won.
        WriteScene("Empty", OneObject("Override"));
        Assert.True(Scenes.Load("Empty"));
        Assert.Equal("Override", Assert.Single(Scenes.ActiveScene.Roots).Name);
    }

    [Fact]
    public void DataPathThatIsAnArchive_IsSkipped_AndTheBuiltinsStillLoad()
    {
        var archive = Path.Combine(_dataPath, "base.apk");
        File.WriteAllBytes(archive, [0x50, 0x4B, 3, 4]);
        // The data path now names an existing file, so there can be no Scenes folder beneath it.
        Application.DataPath = archive;
        Assert.True(Scenes.Load("Empty"));
        Assert.False(Scenes.Load("Town"));
        // Exactly one error is expected, and it belongs to the failed "Town". The successful load
        // of "Empty" before it must therefore have logged nothing about the skipped folder.
        Assert.Contains($"{Path.Combine(archive, "Scenes")} (not a folder, skipped)", Assert.Single(Log.Errors));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {folder} stands in for the path known only at run
    /// time. The case " Town" fails although Town exists, which shows that names are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("Nope", "scene \"Nope\" not found (looked in: {folder}; built-in scenes (Empty, ")]
    [InlineData("../secret", "\"../secret\" is not a scene name")]
    [InlineData("Scenes/../../secret", "is not a scene name")]
    [InlineData("a\\b", "is not a scene name")]
    [InlineData("", "is not a scene name")]
    [InlineData(" Town", "is not a scene name")]
    public void MissingOrUnsafeName_Fails_AndTheSceneGoesOn(string name, string message)
    {
        WriteScene("Town", OneObject("Hall"));
        // This file sits one level above Scenes, just where "../secret" and "Scenes/../../secret"
        // would lead from there. A loader that followed the path would find it and return true, so
        // the test does not pass merely because the file is missing.
        File.WriteAllText(Path.Combine(_dataPath, "secret" + Scenes.FileSuffix), OneObject("Secret"));
        var old = OldObject();

        Assert.False(Scenes.Load(name, out var errors));

        var expected = message.Replace("{folder}", Path.Combine(_dataPath, "Scenes", "<name>" + Scenes.FileSuffix));
        Assert.Contains(expected, Assert.Single(Log.Errors));
        Assert.Contains(expected, Assert.Single(errors).Message);
        Assert.Empty(_events);
        AssertStillRunning(old);
    }

    [Fact]
    public void MalformedFile_NamesFileAndPlace_AndTheSceneGoesOn()
    {
        var path = WriteScene("Broken", "{ \"objects\": [\n  { \"name\": \"A\", \"components\": [ { \"type\": \"Probe\" } }\n] }");
        var old = OldObject();

        Assert.False(Scenes.Load("Broken", out var errors));

        var error = Assert.Single(errors);
        Assert.Equal((path, 2), (error.File, error.Line));
        Assert.True(error.Position > 0);
        var line = Assert.Single(Log.Errors);
        Assert.StartsWith($"scene \"Broken\" not loaded: {path} line 2, position {error.Position}: malformed JSON", line);
        Assert.Empty(_events);
        AssertStillRunning(old);
    }

    /// <summary>
    /// An unknown type costs only that one component: the load succeeds, the error names the object
    /// and the type, and the Probe after it is still created.
    /// </summary>
    [Fact]
    public void FileWithUnknownComponent_Loads_WithTheErrorReported()
    {
        WriteScene("Town", """{ "objects": [ { "name": "Hall", "components": [ { "type": "Ghost" }, { "type": "Probe" } ] } ] }""");
        Assert.True(Scenes.Load("Town", out var errors));
        var error = Assert.Single(errors);
        Assert.Equal(("Hall", "Ghost"), (error.ObjectPath, error.Component));
        Assert.Contains("Ghost", Assert.Single(Log.Errors));
        Assert.NotNull(GameObject.Find("Hall")!.GetComponent<Probe>());
    }

    sealed class BrokenSource : ISceneSource
    {
        public string Description => "a broken disk";
        /// <summary>
        /// Throws instead of returning false, so the load meets a source that fails rather than one
        /// that lacks the scene.
        /// </summary>
        public bool TryRead(string name, out string text, out string origin) => throw new IOException("read error");
    }

    [Fact]
    public void Sources_AreAskedInOrder_AndAFailingSourceStopsTheLoad()
    {
        var memory = new MemorySceneSource();
        memory.Set("Town", OneObject("FromMemory"));
        WriteScene("Town", OneObject("FromDisk"));
        // Index 0 puts the memory source ahead of the data folder, which holds a "Town" as well.
        Scenes.Sources.Insert(0, memory);
        Assert.True(Scenes.Load("Town"));
        Assert.Equal("FromMemory", Scenes.ActiveScene.GetRootGameObjects().Single().Name);
        Assert.Equal("memory:Town.scene.json", Scenes.ActiveScene.Path);

        // AssertStillRunning looks for a scene of this name, so it is set up anew after the
        // successful load.
        Scenes.CreateEmpty("Old");
        var old = OldObject();
        // The sources behind this one both have "Town", so a failing load shows that a read error
        // is not skipped in favour of the next source.
        Scenes.Sources.Insert(0, new BrokenSource());
        _events.Clear();
        Assert.False(Scenes.Load("Town"));
        Assert.Contains("scene \"Town\" could not be read from a broken disk: read error", Assert.Single(Log.Errors));
        AssertStillRunning(old);
    }

    LoadWatcher Watcher()
    {
        var w = new GameObject("Watcher").AddComponent<LoadWatcher>();
        // Without this the watcher would be destroyed along with "Old" and could not see the end
        // of the load.
        Scenes.DontDestroyOnLoad(w.GameObject);
        return w;
    }

    [Fact]
    public void LoadAsync_ReportsProgressAcrossFrames_ThenSwapsAndCompletes()
    {
        WriteScene("Town", OneObject("Hall"));
        var old = OldObject();
        var watcher = Watcher();
        int completed = 0, completedAtFrame = -1;

        var op = Scenes.LoadAsync("Town");
        watcher.Op = op;
        watcher.WaitFor(op);
        op.Completed += o => { completed++; completedAtFrame = Time.FrameCount; Assert.Same(op, o); };
        // None of this has needed a frame yet: the operation is registered at once, while the old
        // scene stays active.
        Assert.Same(op, Scenes.PendingLoad);
        Assert.False(op.IsDone);
        Assert.True(op.Progress < 0.9f);
        Assert.Equal("Old", Scenes.ActiveScene.Name);

        // How many frames the load takes is not fixed, so the test steps until the operation
        // reports its end.
        Assert.True(StepUntilReal(() => op.IsDone));

        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Town", Scenes.ActiveScene.Name);
        Assert.Equal(["unloaded:Old", "loaded:Town (first root awake 1, started 0)"], _events);
        Assert.Null(Scenes.PendingLoad);
        Assert.Equal(1, old.Destroys);
        // Some frame saw the read finished (0.9) before the frame in which the scene was swapped in.
        var seen = watcher.Seen;
        Assert.Contains(seen, s => s.Progress == 0.9f && !s.Done && s.Frame < completedAtFrame);
        // Pairs each sample with the one after it, so 0, 0.9, 1 gives (0, 0.9) and (0.9, 1);
        // progress may stand still but must not fall.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.First.Progress <= pair.Second.Progress));
        Assert.All(seen.Where(s => s.Frame < completedAtFrame), s => Assert.False(s.Done));
        Frames(1);
        // One more frame has passed, yet the routine must have resumed in the same frame in which
        // Completed was raised.
        Assert.Equal(completedAtFrame, watcher.ResumedAtFrame);
        Assert.Equal(1, GameObject.Find("Hall")!.GetComponent<Probe>()!.Starts);
    }

    [Theory]
    [InlineData("Nope", "scene \"Nope\" not found")]
    [InlineData("Broken", "line 1, position")]
    public void LoadAsync_Failure_EndsWithError_AndTheSceneGoesOn(string name, string message)
    {
        WriteScene("Broken", "{ \"objects\": [ }");
        var old = OldObject();
        var op = Scenes.LoadAsync(name);
        Assert.True(StepUntilReal(() => op.IsDone));
        Assert.Contains(message, op.Error);
        // The operation's error and the single log entry are the same text, so a failure is
        // reported once and not again by the log.
        Assert.Equal(op.Error, Assert.Single(Log.Errors));
        Assert.Empty(_events);
        Assert.Null(Scenes.PendingLoad);
        AssertStillRunning(old);
    }

    /// <summary>
    /// Requests queue up instead of replacing each other: A is loaded and made active in full
    /// before B begins, even though B was asked for in the same frame.
    /// </summary>
    [Fact]
    public void SecondLoadAsync_WaitsForTheFirst_AndBothArriveInOrder()
    {
        WriteScene("A", OneObject("InA"));
        WriteScene("B", OneObject("InB"));
        var order = new List<string>();
        var a = Scenes.LoadAsync("A");
        var b = Scenes.LoadAsync("B");
        // Reads B's state from inside A's callback; no progress and not done means that B had not
        // begun by then.
        a.Completed += _ => order.Add($"A done, B started {b.Progress > 0 || b.IsDone}, active {Scenes.ActiveScene.Name}");
        b.Completed += _ => order.Add($"B done, active {Scenes.ActiveScene.Name}");
        Assert.Same(a, Scenes.PendingLoad);

        // Waiting for B is enough, because B can only finish after A.
        Assert.True(StepUntilReal(() => b.IsDone));

        Assert.Equal(["A done, B started False, active A", "B done, active B"], order);
        Assert.Equal(["unloaded:Old", "loaded:A (first root awake 1, started 0)", "unloaded:A", "loaded:B (first root awake 1, started 0)"], _events);
        Assert.Null(a.Error);
        Assert.Null(b.Error);
        Assert.Null(GameObject.Find("InA"));
        Assert.NotNull(GameObject.Find("InB"));
    }

    [Fact]
    public void LoadAsync_AskedFromACompletedCallback_RunsNext()
    {
        WriteScene("A", OneObject("InA"));
        SceneLoadOperation? next = null;
        var a = Scenes.LoadAsync("A");
        a.Completed += _ => next = Scenes.LoadAsync("Empty");
        // The pattern is false while next is still null, so stepping goes on until the callback
        // has asked for the second load and that load has ended.
        Assert.True(StepUntilReal(() => next is { IsDone: true }));
        Assert.Equal("Empty", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void EngineRestart_DropsALoadInFlight_AndRestoresTheSources()
    {
        WriteScene("Town", OneObject("Hall"));
        // Adds a source that the restart has to drop again; afterwards the list must hold two
        // entries.
        Scenes.Sources.Add(new MemorySceneSource());
        var op = Scenes.LoadAsync("Town");
        EngineHost.Start(new EngineOptions { Headless = true });
        Scenes.CreateEmpty("Fresh");
        _events.Clear();
        Assert.Equal(2, Scenes.Sources.Count);
        Assert.Null(Scenes.PendingLoad);
        // Fifty frames with a pause of 2 ms leave about 100 ms of real time, in which a late
        // result of the dropped read could still arrive and swap the scene.
        for (int i = 0; i < 50; i++) { Frames(1); Thread.Sleep(2); }
        // The dropped operation does not report completion, so code that waits on IsDone across a
        // restart would go on waiting.
        Assert.False(op.IsDone);
        Assert.Equal("Fresh", Scenes.ActiveScene.Name);
        Assert.Empty(_events);
    }
}
