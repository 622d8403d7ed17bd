/*
 * Supplies scene tests with components to load, an in-memory asset lookup and a log collector. A
 * test class derives from SceneFileTest, whose constructor registers this assembly's component
 * types and empties the static Probe.Calls list, so the call record starts empty for every test.
 * The LogCapture it holds hooks the static engine log from construction until Dispose, which has
 * to run to unhook it and restore the console switch. TestAssets works in both directions: from
 * bundle and name to asset, and from asset back to its names.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.ScenesTests;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Powers { None = 0, Fly = 1, Swim = 2, Climb = 4 }

[Serializable]
public class Stats
{
    public int Level { get; set; }
    public string Title { get; set; } = "";
    public List<float> Scores { get; set; } = new();
    public Vector2 Offset { get; set; }
}

/// <summary>
/// Fits wherever Stats is declared, such as Everything.Stats or an item of History, so a value's
/// runtime type can carry a setting (Rage) that its declared type lacks.
/// </summary>
[Serializable]
public class BossStats : Stats
{
    public float Rage { get; set; }
}

/// <summary>A component with a setting of every kind a scene file stores.</summary>
public sealed class Everything : Component
{
    public int Count { get; set; }
    public long Big { get; set; }
    public byte Small { get; set; }
    public float Speed { get; set; }
    public double Precise { get; set; }
    public bool Flag { get; set; }
    public string? Label { get; set; } = "default";
    public char Letter { get; set; } = 'a';
    public Mood Mood { get; set; }
    public Powers Powers { get; set; }
    public Vector2 V2 { get; set; }
    public Vector3 V3 { get; set; }
    public Vector4 V4 { get; set; }
    public Quaternion Q { get; set; } = Quaternion.Identity;
    public Color Tint { get; set; } = Color.White;
    public Rect Area { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public List<int> Numbers { get; set; } = new();
    public string[] Names { get; set; } = [];
    public List<Vector3> Path { get; set; } = new();
    public Stats? Stats { get; set; }
    public List<Stats> History { get; set; } = new();
    public GameObject? Target { get; set; }
    public Everything? Peer { get; set; }
    public Transform? Anchor { get; set; }
    public RectTransform? Frame { get; set; }
    public List<Component> Links { get; set; } = new();
    public Sprite? Icon { get; set; }
    public Texture2D? Picture { get; set; }
    public List<Sprite?> Frames { get; set; } = new();
    /// <summary>
    /// Internal, so only the attribute marks it as a setting; Scratch is the reverse case, public
    /// but marked out.
    /// </summary>
    [Setting] internal int Secret { get; set; }
    [NotSetting] public int Scratch { get; set; }
    /// <summary>
    /// Computed and without a setter, so it follows Speed (1.5 gives 3) and cannot be assigned.
    /// </summary>
    public float Derived => Speed * 2;
}

/// <summary>Counts its life-cycle calls.</summary>
public class Probe : Component
{
    [NotSetting] public int Awakes { get; set; }
    [NotSetting] public int Enables { get; set; }
    [NotSetting] public int Disables { get; set; }
    [NotSetting] public int Starts { get; set; }
    [NotSetting] public int Updates { get; set; }
    [NotSetting] public int Destroys { get; set; }
    public string Note { get; set; } = "";

    /// <summary>Every call of every probe, in order: "name.Hook".</summary>
    public static readonly List<string> Calls = new();

    public override void Awake() { Awakes++; Calls.Add(Name + ".Awake"); }
    public override void OnEnable() { Enables++; Calls.Add(Name + ".OnEnable"); }
    public override void OnDisable() { Disables++; Calls.Add(Name + ".OnDisable"); }
    public override void Start() { Starts++; Calls.Add(Name + ".Start"); }
    /// <summary>
    /// Counts without adding to Calls, so the number of frames stepped does not change the recorded
    /// sequence.
    /// </summary>
    public override void Update() { Updates++; }
    public override void OnDestroy() { Destroys++; Calls.Add(Name + ".OnDestroy"); }
}

public sealed class SubProbe : Probe { }

/// <summary>Assets by bundle and name, for the reader and writer.</summary>
public sealed class TestAssets : IAssetResolver
{
    readonly Dictionary<(string, string), EngineObject> _assets = new();

    /// <summary>
    /// Adding the same bundle and name again replaces the earlier asset. The asset itself is
    /// renamed to the given name.
    /// </summary>
    public TestAssets Add(string bundle, string name, EngineObject asset) { _assets[(bundle, name)] = asset; asset.Name = name; return this; }

    /// <summary>
    /// An asset of the wrong type gives null, just like a missing one.
    /// </summary>
    public EngineObject? Resolve(Type type, string bundle, string asset) =>
        _assets.TryGetValue((bundle, asset), out var a) && type.IsInstanceOfType(a) ? a : null;

    public bool TryDescribe(EngineObject obj, out string bundle, out string asset)
    {
        // Searches linearly by asset, the reverse of Resolve; when nothing matches, both names
        // come back empty.
        foreach (var ((b, n), a) in _assets)
            if (a == obj) { bundle = b; asset = n; return true; }
        bundle = asset = "";
        return false;
    }
}

/// <summary>Collects what the engine logs while alive, and keeps it off the console.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body switches the console off, so it keeps the earlier
    /// setting for Dispose.
    /// </summary>
    readonly bool _console = EngineLog.WriteToConsole;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLine;
    }

    /// <summary>
    /// The lock lets messages arrive from several threads; Errors takes the same lock and returns a
    /// copy.
    /// </summary>
    void OnLine(LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    public List<string> Errors { get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); } }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLine;
        EngineLog.WriteToConsole = _console;
    }
}

/// <summary>Engine tests that read scene files: registers the test components and captures the log.</summary>
public abstract class SceneFileTest : EngineTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so messages logged while EngineTest sets
    /// itself up are captured too.
    /// </summary>
    protected readonly LogCapture Log = new();

    protected SceneFileTest()
    {
        ComponentTypes.Register(typeof(SceneFileTest).Assembly);
        Probe.Calls.Clear();
    }

    public override void Dispose()
    {
        // Released before the base class cleans up, so messages logged during that clean-up are
        // not collected.
        Log.Dispose();
        base.Dispose();
    }

    /// <summary>Steps frames until the condition holds, pausing between frames so worker threads get time; 20 s at most.</summary>
    protected static bool StepUntilReal(Func<bool> condition) => EngineHost.StepUntil(condition, TimeSpan.FromSeconds(20));

    protected static Texture2D Pixel() => new(1, 1, [255, 0, 0, 255]);
}
