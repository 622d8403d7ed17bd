/*
 * Checks tasks that load a list of bundles in sequence, with one task running and later ones
 * waiting in a queue. The Task helper turns the progress, completion and error callbacks into
 * strings in the shared _events list, so a single comparison covers which callbacks ran and in
 * what order across tasks. Tests start tasks, step frames with Await until a closing event
 * appears, then compare the list and look at which bundles were loaded and who holds them.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>Load tasks: lists of bundles loaded one after the other for one holder.</summary>
public sealed class BundleTaskTests : BundleManagerTest
{
    readonly List<string> _events = new();

    public BundleTaskTests() => WriteStandardBundles();

    /// <summary>
    /// Each event starts with the task's id, so events of overlapping tasks stay apart: a task
    /// "scene" of three bundles first yields "scene (1,3)". Called without bundles, it passes an
    /// empty array.
    /// </summary>
    void Task(string id, params string[] bundles) =>
        Res.LoadTask(id, bundles,
            (done, total) => _events.Add($"{id} ({done},{total})"),
            () => _events.Add(id + " complete"),
            () => _events.Add(id + " error"));

    [Fact]
    public void Three_bundles_report_progress_one_by_one_then_complete_and_keep_the_task_as_holder()
    {
        Task("scene", "A", "b", "c");
        Assert.Empty(_events);
        Await(() => _events.Contains("scene complete"));
        Assert.Equal(new[] { "scene (1,3)", "scene (2,3)", "scene (3,3)", "scene complete" }, _events);
        Assert.Null(Res.CurrentTask);
        foreach (var n in new[] { "a.bundle", "b.bundle", "c.bundle" })
            Assert.Equal(new[] { "scene" }, Info(n).referencedList);
    }

    [Fact]
    public void A_task_of_loaded_bundles_runs_through_inside_the_call()
    {
        Task("first", "a", "b");
        Await(() => _events.Contains("first complete"));
        // Dropping the first task's events leaves only what the second call adds, and no frame is
        // stepped before the comparison.
        _events.Clear();
        Task("second", "b", "a");
        Assert.Equal(new[] { "second (1,2)", "second (2,2)", "second complete" }, _events);
        Assert.Null(Res.CurrentTask);
    }

    [Fact]
    public void A_failing_middle_bundle_ends_the_task_once_with_its_error_and_the_third_is_not_loaded()
    {
        // Four bytes that are no bundle replace the good file, so b fails on load: a reports
        // (1,3), b ends the task, and c is not started.
        File.WriteAllBytes(Path.Combine(ResDir, "b.bundle"), [1, 2, 3, 4]);
        Task("scene", "a", "b", "c");
        Task("next", "common");
        Await(() => _events.Contains("next complete"));
        Assert.Equal(new[] { "scene (1,3)", "scene error", "next (1,1)", "next complete" }, _events);
        Assert.False(IsLoaded("b.bundle"));
        Assert.False(IsLoaded("c.bundle"));
        Assert.Equal(0, Count(LogLevel.Info, "Load New AssetBundle IOS:c.bundle"));
        Assert.Equal(1, Errors.Count(e => e.Contains("Load AssetBundle b.bundle Error:", StringComparison.Ordinal)));
        // The failure queued the unheld bundles for removal; a is still held by the task.
        Assert.Equal(new[] { "scene" }, Info("a.bundle").referencedList);
    }

    [Fact]
    public void Remove_task_abandons_the_task_the_bundle_in_flight_still_loads_for_it_and_the_next_task_starts_at_once()
    {
        Task("old", "a", "b");
        Task("waiting", "c");
        Assert.True(Res.IsLoading("a.bundle"));
        // This drops the running task and the waiting one together, but not the file read already
        // under way for a.
        Res.RemoveTask();
        Assert.Null(Res.CurrentTask);
        Assert.Equal(0, Res.WaitingTaskCount);

        Task("new", "common");
        Assert.Equal("new", Res.CurrentTask!.taskId);
        Assert.True(Res.IsLoading("common.bundle"));
        // Waiting for a as well makes sure its late result has arrived, since that result is what
        // logs the warning checked below.
        Await(() => _events.Contains("new complete") && !Res.IsLoading("a.bundle"));
        // The extra frames give a wrongly continued "old" or "waiting" task time to show itself in
        // the events.
        Frames(10);

        Assert.Equal(new[] { "new (1,1)", "new complete" }, _events);
        Assert.Equal(new[] { "old" }, Info("a.bundle").referencedList);
        Assert.Equal(1, Count(LogLevel.Warning, "LoadTaskItemCallback:加载任务已变更或被取消！old"));
        Assert.False(IsLoaded("b.bundle"));
        Assert.False(IsLoaded("c.bundle"));
    }

    [Fact]
    public void A_late_result_of_an_abandoned_task_does_not_displace_the_task_that_runs_now()
    {
        // The result for a arrives while "running" is current. Were it credited to that task,
        // progress would be reported twice or "queued" would start too early.
        Task("old", "a");
        Res.RemoveTask();
        Task("running", "b");
        Task("queued", "c");
        Await(() => _events.Contains("queued complete"));
        Assert.Equal(new[] { "running (1,1)", "running complete", "queued (1,1)", "queued complete" }, _events);
    }

    [Fact]
    public void An_empty_or_absent_list_completes_at_once_without_a_task()
    {
        Task("empty");
        // A null list counts as empty, and the progress and error callbacks may be null too.
        Res.LoadTask("none", null, null, () => _events.Add("none complete"), null);
        Assert.Equal(new[] { "empty complete", "none complete" }, _events);
        Assert.Null(Res.CurrentTask);
    }

    [Fact]
    public void A_second_task_with_a_current_or_waiting_id_is_refused_with_its_error_callback()
    {
        Task("t", "a");
        Task("w", "b");
        // Here t is running and w is waiting, so both repeats are refused inside the call. Their
        // bundles, c and common, are not loaded, and the waiting count stays at 1.
        Task("t", "c");
        Task("w", "common");
        Assert.Equal(new[] { "t error", "w error" }, _events);
        Assert.Equal(1, Count(LogLevel.Error, "LoadTask Error.已存在相同的加载任务.t"));
        Assert.Equal(1, Count(LogLevel.Error, "LoadTask Error.已存在相同的加载任务.w"));
        Assert.Equal(1, Res.WaitingTaskCount);
        Await(() => _events.Contains("w complete"));
        Assert.False(IsLoaded("c.bundle"));
        Assert.False(IsLoaded("common.bundle"));
        Assert.Equal(new[] { "t error", "w error", "t (1,1)", "t complete", "w (1,1)", "w complete" }, _events);
    }

    [Fact]
    public void Throwing_task_callbacks_do_not_stop_the_task_or_the_queue()
    {
        // The progress callback throws after a, yet b must still load; the completion callback
        // throws too, yet "after" must still start.
        Res.LoadTask("t", ["a", "b"], (_, _) => throw new InvalidOperationException("progress"),
            () => throw new InvalidOperationException("complete"), null);
        Task("after", "c");
        Await(() => _events.Contains("after complete"));
        Assert.True(IsLoaded("b.bundle"));
        Assert.Null(Res.CurrentTask);
    }
}
