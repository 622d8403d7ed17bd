using LogCapture = Morvane.Engine.Tests.ScenesTests.LogCapture;

namespace Morvane.Engine.Tests.Clips;

/// <summary>Receives clip events by the usual method shapes and writes each call into a shared list.</summary>
public class EventReceiver : Component
{
    public List<string> Calls { get; set; } = new();
    public Action<EventReceiver>? OnHit;

    public void Plain() => Calls.Add("plain");
    public void Text(string s) => Calls.Add("text:" + s);
    public void Number(float f) => Calls.Add(FormattableString.Invariant($"number:{f}"));
    public void Count(int n) => Calls.Add("count:" + n);
    public void Whole(AnimationEvent e) => Calls.Add(FormattableString.Invariant($"event:{e.FunctionName}@{e.Time}:{e.StringParameter}"));
    public void Target(GameObject? go) => Calls.Add("target:" + (go?.Name ?? "null"));
    public void Mark(string s) { Calls.Add(s); OnHit?.Invoke(this); }

    // Overloads: the event itself is preferred over its string.
    public void Both(string s) => Calls.Add("both-string");
    public void Both(AnimationEvent e) => Calls.Add("both-event");

    public void Fails() => throw new InvalidOperationException("receiver broke");
}

/// <summary>A second receiver on the same object.</summary>
public class OtherReceiver : Component
{
    public List<string>? Calls;
    public void Fails() => Calls?.Add("other-still-called");
    public void Text(string s) => Calls?.Add("other:" + s);
}

public abstract class AnimationTest : EngineTest
{
    protected readonly LogCapture Log = new();

    protected List<string> Warnings => Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
    protected List<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public override void Dispose()
    {
        base.Dispose();
        Log.Dispose();
    }

    /// <summary>A clip of <paramref name="length"/> seconds with "Mark" events carrying their names.</summary>
    protected static AnimationClip MarkClip(float length, AnimationWrapMode wrap, params (float Time, string Name)[] events)
    {
        var clip = new AnimationClip("marks") { Length = length, WrapMode = wrap };
        foreach (var (t, n) in events) clip.AddEvent(new AnimationEvent { Time = t, FunctionName = "Mark", StringParameter = n });
        return clip;
    }

    /// <summary>An object with a receiver and an animation that does not start by itself.</summary>
    protected static (Animation Anim, EventReceiver Receiver) Player(string name = "Player")
    {
        var go = new GameObject(name);
        var receiver = go.AddComponent<EventReceiver>();
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        return (anim, receiver);
    }
}
