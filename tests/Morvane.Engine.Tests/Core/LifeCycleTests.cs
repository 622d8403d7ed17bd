/*
 * Checks the order of component messages, from Awake inside AddComponent to OnDestroy at the end
 * of a frame, the rate of fixed updates, and that one failing component does not stop the others.
 * Tracer components write "object.message" lines to a shared log; TakeLog returns and empties it,
 * so each comparison covers only what happened since the last call. Names in Tracer.Quiet are left
 * out of that log. Frames steps the engine by 1/60 s at a time.
 */
using Morvane.Engine;

namespace Morvane.Engine.Tests.Core;

public class LifeCycleTests : CoreTest
{
    [Fact]
    public void AwakeRunsInsideAddComponent_StartBeforeTheFirstUpdate_LateUpdateAfterUpdates()
    {
        Tracer.Quiet.Add("FixedUpdate");
        var a = new GameObject("A");
        a.AddComponent<Tracer>();
        Assert.Equal(["A.Awake", "A.OnEnable"], TakeLog());
        var b = new GameObject("B").AddComponent<Tracer>();
        TakeLog();

        Frames(1);
        // Both Starts come before the first Update, and both Updates before the first LateUpdate,
        // so the phases run across all objects rather than object by object.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], TakeLog());
        Frames(1);
        Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], TakeLog());
        Assert.Equal(2, b.Updates);
    }

    [Fact]
    public void ComponentsAddedDuringStart_StartInTheSameFrame()
    {
        Tracer.Quiet.UnionWith(["FixedUpdate", "Update", "LateUpdate"]);
        var a = new GameObject("A").AddComponent<Tracer>();
        // The count check adds the second tracer only once. Log lines carry the object's name, so
        // the last three "A" lines below belong to the added SubTracer.
        a.OnStart = t => { if (t.GameObject.GetComponents<Tracer>().Count == 1) t.GameObject.AddComponent<SubTracer>(); };
        TakeLog();
        Frames(1);
        Assert.Equal(["A.Start", "A.Awake", "A.OnEnable", "A.Start"], TakeLog());
    }

    [Fact]
    public void FixedUpdate_Steps002Seconds_FiveStepsEverySixFramesAt60()
    {
        var t = new GameObject("Physics").AddComponent<Tracer>();
        var perFrame = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            var before = t.FixedUpdates;
            Frames(1);
            perFrame.Add(t.FixedUpdates - before);
        }
        // Six frames make 0.1 s, and 0.1 / 0.02 = 5, so one of the six has no step.
        Assert.Equal(5, perFrame.Sum());
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        // Up to 60 frames in total, which is one second and 50 steps.
        Frames(54);
        Assert.Equal(50, t.FixedUpdates);
        Assert.Equal(60, Time.FrameCount);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame()
    {
        Tracer.Quiet.UnionWith(["FixedUpdate", "Start", "Awake", "OnEnable"]);
        var victim = new GameObject("Victim");
        var vt = victim.AddComponent<Tracer>();
        var killer = new GameObject("Killer").AddComponent<Tracer>();
        bool presentAfterDestroy = false;
        killer.OnUpdate = _ =>
        {
            // Acts in the second frame only, when both objects have already started.
            if (Time.FrameCount != 2) return;
            EngineObject.Destroy(victim);
            // Taken right after the call: the object can still be found and is alive, and is only
            // marked for destruction.
            presentAfterDestroy = GameObject.Find("Victim") == victim && EngineObject.IsAlive(victim) && victim.IsDestroyPending;
        };
        Frames(1);
        TakeLog();
        // The victim was walked before the killer, so both update in frame 2; the destroy comes after the late updates.
        Frames(1);
        Assert.True(presentAfterDestroy);
        // The victim still gets its LateUpdate in the frame in which it was destroyed.
        Assert.Equal(["Victim.Update", "Killer.Update", "Victim.LateUpdate", "Killer.LateUpdate", "Victim.OnDisable", "Victim.OnDestroy"], TakeLog());
        Assert.False(EngineObject.IsAlive(victim));
        Assert.True(vt.IsDestroyed);
        Assert.Null(GameObject.Find("Victim"));
        Frames(1);
        Assert.Equal(["Killer.Update", "Killer.LateUpdate"], TakeLog());
    }

    [Fact]
    public void DestroyingAComponent_LeavesItsObject()
    {
        var go = new GameObject("Host");
        var t = go.AddComponent<Tracer>();
        EngineObject.Destroy(t);
        // The component stays attached until the frame ends.
        Assert.Same(t, go.GetComponent<Tracer>());
        Frames(1);
        Assert.Null(go.GetComponent<Tracer>());
        Assert.True(EngineObject.IsAlive(go));
        Assert.Contains("Host.OnDestroy", Tracer.Log);
        // A transform cannot be destroyed apart from its object.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.Transform));
    }

    [Fact]
    public void AnUpdateThatThrows_IsLogged_AndTheOthersStillRun()
    {
        var lines = new List<string>();
        // Keeps error lines only, so other messages cannot disturb the count.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        EngineLog.MessageLogged += OnLog;
        var console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        try
        {
            var bad = new GameObject("Bad").AddComponent<Tracer>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            var good = new GameObject("Good").AddComponent<Tracer>();
            Frames(2);
            Assert.Equal(2, good.Updates);
            // One error for each of the two frames: the failing component is called again after
            // its first exception, and the message names its object.
            Assert.Equal(2, lines.Count(l => l.Contains("boom") && l.Contains("Bad")));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            EngineLog.WriteToConsole = console;
        }
    }
}
