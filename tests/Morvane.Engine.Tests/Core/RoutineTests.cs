/*
 * Pins down the frame, and the place within it, in which a routine resumes after each kind of
 * wait, and when it stops for good. Each test starts an iterator on a Tracer component, steps the
 * engine by whole frames and reads what the iterator left behind: marks with frame numbers, lines
 * in the shared Tracer log, or the frame number at which it went on. The expected numbers count
 * from frame 0 of the engine started for that test, at 60 frames a second unless the test sets
 * another rate.
 */
using System.Collections;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Core;

public class RoutineTests : CoreTest
{
    /// <summary>
    /// Makes Finish callable from a test, so the test picks the moment between two frames at which
    /// the operation ends.
    /// </summary>
    sealed class ManualOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    readonly List<string> _marks = new();

    Tracer Host(string name = "Host") => new GameObject(name).AddComponent<Tracer>();

    /// <summary>
    /// The frame number is taken when the mark is made, so one list shows both the order and the
    /// frame.
    /// </summary>
    void Mark(string what) => _marks.Add($"{what}@{Time.FrameCount}");

    [Fact]
    public void YieldNull_ResumesNextFrame_AfterTheUpdates()
    {
        var host = Host();
        host.OnUpdate = _ => Mark("update");
        IEnumerator Body()
        {
            Mark("start");
            yield return null;
            Mark("one");
            yield return null;
            Mark("two");
        }
        // Moves the count to frame 1 and lets the host have its first update, whose mark is then
        // cleared so that the list begins with the routine.
        Frames(1);
        _marks.Clear();
        var r = host.StartRoutine(Body());
        Assert.Equal(["start@1"], _marks); // runs to its first wait inside the call
        Frames(2);
        Assert.Equal(["start@1", "update@2", "one@2", "update@3", "two@3"], _marks);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterTheLateUpdatesOfTheSameFrame()
    {
        // Of the per-frame hooks this leaves LateUpdate in the log. The set is static, and the
        // CoreTest constructor empties it for the next test.
        Tracer.Quiet.UnionWith(["FixedUpdate", "Update", "Awake", "OnEnable", "Start"]);
        var host = Host();
        IEnumerator Body()
        {
            yield return null;
            Tracer.Log.Add("before");
            yield return new WaitForEndOfFrame();
            Tracer.Log.Add("end of frame");
        }
        host.StartRoutine(Body());
        TakeLog();
        Frames(1);
        Assert.Equal(["before", "Host.LateUpdate", "end of frame"], TakeLog());
    }

    [Fact]
    public void WaitForSeconds_CountsGameTime_AndATimeScaleOfZeroHoldsIt()
    {
        var host = Host();
        int resumed = -1;
        IEnumerator Body() { yield return new WaitForSeconds(2f); resumed = Time.FrameCount; }
        host.StartRoutine(Body());
        Frames(119);
        Assert.Equal(-1, resumed);
        Frames(1);
        Assert.Equal(120, resumed); // 2 s at 60 frames a second

        // Second run: 60 frames of waiting, 300 frames held at scale zero, then the remaining 60,
        // which makes 420 after the start.
        resumed = -1;
        var start = Time.FrameCount;
        host.StartRoutine(Body());
        Frames(60);
        Time.TimeScale = 0;
        Frames(300);
        Assert.Equal(-1, resumed);
        Time.TimeScale = 1;
        Frames(60);
        Assert.Equal(start + 420, resumed);
    }

    [Theory]
    [InlineData(60, 2f, 120)]
    [InlineData(50, 1f, 50)]
    [InlineData(30, 0.5f, 15)]
    public void WaitForSeconds_EndsOnTheFrameThatCompletesTheTime(int fps, float seconds, int frames)
    {
        Time.TargetFrameRate = fps;
        try
        {
            var host = Host();
            int resumed = -1;
            IEnumerator Body() { yield return new WaitForSeconds(seconds); resumed = Time.FrameCount; }
            host.StartRoutine(Body());
            // Two frames more than needed, so that a late resume shows up as a wrong frame number
            // and not just as -1.
            Frames(frames + 2);
            Assert.Equal(frames, resumed);
        }
        finally { Time.TargetFrameRate = 60; }
    }

    [Fact]
    public void GameTime_DoesNotDriftInALongSession()
    {
        // 60,000 frames at 60 a second are 1000 s. The tolerance of 0.01 s is shorter than one
        // frame, so being off by a single frame fails.
        Frames(60_000);
        Assert.Equal(1000.0, Time.TimeSinceStart, 0.01);
        Assert.Equal(1000.0, Time.UnscaledTime, 0.01);
    }

    [Fact]
    public void WaitForSecondsRealtime_IgnoresTheTimeScale()
    {
        var host = Host();
        int resumed = -1;
        IEnumerator Body() { yield return new WaitForSecondsRealtime(1f); resumed = Time.FrameCount; }
        Time.TimeScale = 0;
        host.StartRoutine(Body());
        Frames(59);
        Assert.Equal(-1, resumed);
        Frames(1);
        Assert.Equal(60, resumed);
    }

    [Fact]
    public void WaitingOnAnOperation_ResumesInTheFrameAfterItFinishes()
    {
        var host = Host();
        var op = new ManualOperation();
        int resumed = -1;
        IEnumerator Body() { yield return op; resumed = Time.FrameCount; }
        host.StartRoutine(Body());
        Frames(5);
        Assert.Equal(-1, resumed);
        // Finished between frames 5 and 6, so the routine notices it in frame 6.
        op.Done();
        Frames(1);
        Assert.Equal(6, resumed);
    }

    /// <summary>A routine waiting on another resumes in the frame that one ends.</summary>
    [Fact]
    public void NestedRoutines_RunToTheEnd_BeforeTheOuterGoesOn()
    {
        var host = Host();
        IEnumerator Inner(string name)
        {
            Mark(name + " in");
            yield return null;
            Mark(name + " out");
        }
        IEnumerator Outer()
        {
            // A yielded iterator is started by the wait itself, while "b" below is already running
            // when its handle is yielded. Both ways, the outer routine goes on in the frame in
            // which the inner one ends.
            yield return Inner("a");
            Mark("between");
            var other = host.StartRoutine(Inner("b"));
            yield return other;
            Mark("after b");
        }
        host.StartRoutine(Outer());
        Frames(4);
        Assert.Equal(["a in@0", "a out@1", "between@1", "b in@1", "b out@2", "after b@2"], _marks);
    }

    [Fact]
    public void Routines_StopWithTheirHost_DestroyedOrDeactivated()
    {
        // One counter serves all the routines here, so a stopped one that came back to life would
        // also upset the later checks.
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var destroyed = Host("D");
        var r1 = destroyed.StartRoutine(Forever());
        Frames(2);
        EngineObject.Destroy(destroyed.GameObject);
        Frames(1);
        // Read after the frame that follows Destroy, so a last tick within that frame would be
        // allowed.
        var at = ticks;
        Frames(3);
        Assert.Equal(at, ticks);
        Assert.True(r1.IsDone);

        var deactivated = Host("A");
        var r2 = deactivated.StartRoutine(Forever());
        Frames(1);
        deactivated.GameObject.SetActive(false);
        at = ticks;
        Frames(3);
        Assert.True(r2.IsDone);
        deactivated.GameObject.SetActive(true);
        Frames(3);
        Assert.Equal(at, ticks); // reactivation does not bring it back

        var stopped = Host("S");
        var r3 = stopped.StartRoutine(Forever());
        stopped.StopRoutine(r3);
        // Starting the routine already ran it to its first yield, so the count is taken after that
        // tick.
        at = ticks;
        Frames(2);
        Assert.Equal(at, ticks);

        var inactive = new GameObject("Off");
        inactive.SetActive(false);
        var t = inactive.AddComponent<Tracer>();
        Assert.Throws<InvalidOperationException>(() => t.StartRoutine(Forever()));
    }
}
