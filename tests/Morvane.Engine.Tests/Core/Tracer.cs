/*
 * Records life-cycle calls in a static log that tests compare with the order they expect, and
 * gives those tests their base class. The log and the set of muted hooks outlive a test, so the
 * CoreTest constructor clears both after the base constructor has started the engine.
 */
using Morvane.Engine;

namespace Morvane.Engine.Tests.Core;

/// <summary>Writes each life-cycle call to a shared log as "name.Hook".</summary>
public class Tracer : Component
{
    public static readonly List<string> Log = new();

    /// <summary>Hooks left out of the log (per-frame ones flood it).</summary>
    public static readonly HashSet<string> Quiet = new();

    /// <summary>
    /// These properties are plain data; none of the hooks below reads them.
    /// </summary>
    public GameObject? Friend { get; set; }
    public Tracer? Partner { get; set; }
    public List<Component> Links { get; set; } = new();
    public Morvane.Engine.Tests.ScenesTests.Stats? Stats { get; set; }
    public int Level { get; set; }

    [NotSetting] public int Updates { get; set; }
    [NotSetting] public int FixedUpdates { get; set; }
    [NotSetting] public Action<Tracer>? OnUpdate { get; set; }
    [NotSetting] public Action<Tracer>? OnStart { get; set; }

    void Add(string hook)
    {
        if (!Quiet.Contains(hook)) Log.Add(Name + "." + hook);
    }

    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() { Add("Start"); OnStart?.Invoke(this); }
    /// <summary>
    /// The counter and the callback work even when the hook is muted; the callback runs after the
    /// log line is written.
    /// </summary>
    public override void Update() { Updates++; Add("Update"); OnUpdate?.Invoke(this); }
    public override void LateUpdate() => Add("LateUpdate");
    public override void FixedUpdate() { FixedUpdates++; Add("FixedUpdate"); }
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
}

/// <summary>
/// Its log lines look like those of a Tracer, since they carry the object's name and not the type.
/// </summary>
public sealed class SubTracer : Tracer { }

public abstract class CoreTest : EngineTest
{
    protected CoreTest()
    {
        Tracer.Log.Clear();
        Tracer.Quiet.Clear();
    }

    protected static GameObject Child(GameObject parent, string name, bool ui = false)
    {
        var go = new GameObject(name, ui);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    protected static List<string> TakeLog()
    {
        // Copied before clearing, or the caller would get the emptied list.
        var l = Tracer.Log.ToList();
        Tracer.Log.Clear();
        return l;
    }
}
