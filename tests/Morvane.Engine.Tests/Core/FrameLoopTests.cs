/*
 * Checks FrameLoop, which runs registered callbacks by phase on each frame: the order of phases
 * and entries, failures, changes made while a phase runs, and allocation. Tests register callbacks
 * through Add, step the engine with Frames, and compare what the callbacks recorded.
 */
using System.Numerics;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Render.UiBuilder;

namespace Morvane.Engine.Tests.Core;

public sealed class FrameLoopTests : CoreTest
{
    /// <summary>
    /// Handles returned by FrameLoop.Add. The loop is static, so entries left registered would go
    /// on running in later tests.
    /// </summary>
    readonly List<IDisposable> _entries = new();

    public override void Dispose()
    {
        foreach (var e in _entries) e.Dispose();
        base.Dispose();
    }

    void Add(FramePhase phase, Action run, int order = 0) => _entries.Add(FrameLoop.Add(phase, run, order));

    [Fact]
    public void A_frame_runs_every_phase_in_order_and_the_fixed_phase_once_per_fixed_step()
    {
        var seen = new List<string>();
        // Each entry records its phase name, with a star when it ran inside a fixed step.
        foreach (var phase in Enum.GetValues<FramePhase>())
            Add(phase, () => seen.Add(phase + (Time.InFixedStep ? "*" : "")));
        // 1/60 s frames against a 0.02 s fixed step: the first frame has no fixed step yet; 0.05 s of frames have two.
        Time.FixedDeltaTime = 0.02f;
        Frames(1);
        Assert.Equal(Enum.GetValues<FramePhase>().Where(p => p != FramePhase.FixedUpdate).Select(p => p.ToString()), seen);
        seen.Clear();
        // Three frames make 0.05 s, which covers the steps at 0.02 and 0.04.
        Frames(2);
        Assert.Equal(2, seen.Count(s => s == "FixedUpdate*"));
        Assert.All(seen.Where(s => s != "FixedUpdate*"), s => Assert.DoesNotContain("*", s));
    }

    [Fact]
    public void Entries_run_by_order_key_then_as_added_and_one_that_throws_leaves_the_rest_running()
    {
        var seen = new List<string>();
        var logged = new List<string>();
        void OnLog(LogLevel level, string text) => logged.Add(text);
        EngineLog.MessageLogged += OnLog;
        var console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        try
        {
            Add(FramePhase.LateUpdate, () => seen.Add("b"));
            // Sits between "b" and "c", so "c" appears only if the loop carries on after the
            // exception.
            Add(FramePhase.LateUpdate, () => throw new InvalidOperationException("entry failed"));
            Add(FramePhase.LateUpdate, () => seen.Add("c"));
            Add(FramePhase.LateUpdate, () => seen.Add("a"), order: -1);
            Frames(1);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            EngineLog.WriteToConsole = console;
        }
        Assert.Equal(["a", "b", "c"], seen);
        Assert.Contains(logged, l => l.Contains("entry failed"));
    }

    [Fact]
    public void An_entry_added_or_removed_while_its_phase_runs_changes_the_next_frame_only()
    {
        int added = 0, removable = 0;
        IDisposable? second = null;
        Add(FramePhase.Update, () =>
        {
            // Registers the second entry once; without the check another would be added every
            // frame.
            if (second is not null) return;
            second = FrameLoop.Add(FramePhase.Update, () => added++);
        });
        var gone = FrameLoop.Add(FramePhase.Update, () => removable++);
        // Runs after the entry it removes, which has by then counted to 1 and must not count
        // again.
        Add(FramePhase.Update, () => { if (removable == 1) gone.Dispose(); });
        Frames(1);
        // The entry added during this frame has not run yet. Two more frames bring it to 2, while
        // the removed one stays at 1.
        Assert.Equal((0, 1), (added, removable));
        Frames(2);
        Assert.Equal((2, 1), (added, removable));
        second!.Dispose();
        // Disposing a handle twice must do no harm.
        second.Dispose();
        Frames(1);
        Assert.Equal(2, added);
    }

    [Fact]
    public void Steady_frames_of_an_interface_allocate_nothing_in_the_loop()
    {
        var canvas = Canvas();
        canvas.GameObject.AddComponent<CanvasScaler>();
        var group = Rect(canvas, 0, 0, 400, 300).GameObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 10; i++)
        {
            var row = Image(group, 0, 0, 100, 20, Color.White);
            row.GameObject.AddComponent<Button>();
        }
        new GameObject("Spinner").AddComponent<Tracer>();
        // Keeps the tracer from logging these messages in each frame, since the log entries would
        // themselves allocate.
        Tracer.Quiet.UnionWith(["Update", "LateUpdate", "FixedUpdate"]);
        InputSimulator.MoveTo(new Vector2(50, 50));
        // Lets first-time work such as Start and the initial layout finish before allocation is
        // measured.
        Frames(10);
        Assert.Equal(0, AllocatedPerWindow());
    }
}
