/*
 * Tests the log: a call prints its line to the console and, plain lines on mobile aside, queues it
 * for the day's file. The queue is written by a background writer, by an error or by Dispose, and
 * it is kept while the file cannot be written. StartLog sets the pass interval and then calls
 * Init; an interval of 1 ms makes the writer's work visible quickly, and WaitFor polls for it.
 * FileLines and Message read back what reached the disk. The last tests take Regulator and
 * BaseThread on their own.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Core;

public sealed partial class DebugLogTests : QuilletTest
{
    const string Stamp = @"\d{4}-\d{2}-\d{2}\u00A0\d{2}:\d{2}:\d{2}:\d{3}";

    /// <summary>
    /// No entry scene is loaded here, so the names it would set are given by hand before a test
    /// first touches the log or its paths.
    /// </summary>
    public DebugLogTests()
    {
        AppConst.AppName = "Vantoro";
        AppConst.AssetDir = "StreamingAssets";
    }

    static DebugManager Log => DebugManager.Instance;

    /// <summary>
    /// The parts are joined without a separator, so SavePath has to end with one.
    /// </summary>
    static string LogDir => FileUtil.Instance.SavePath + "log";

    /// <summary>
    /// The invariant culture keeps the Gregorian year and plain digits whatever the machine's
    /// settings are.
    /// </summary>
    static string DayFile(DateTime day) => Path.Combine(LogDir, day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".log");

    /// <summary>The day's files of today and tomorrow, so a run across midnight still finds its lines.</summary>
    static string[] DayFiles() => [DayFile(DateTime.Now), DayFile(DateTime.Now.AddDays(1))];

    /// <summary>
    /// The interval is set before Init starts the writer, so it holds from the first pass. The log
    /// does not create its folder, so withFolder: false gives a test the case where lines have
    /// nowhere to go.
    /// </summary>
    static void StartLog(bool withFolder = true, int passMilliseconds = 100)
    {
        if (withFolder) Directory.CreateDirectory(LogDir);
        Log.PassMilliseconds = passMilliseconds;
        Log.Init();
    }

    /// <summary>
    /// Names of the form yyyyMMdd sort by day in ordinal order, so lines stay in sequence across
    /// midnight. A missing folder gives an empty array, which lets WaitFor poll this method early.
    /// </summary>
    static string[] FileLines()
    {
        var files = Directory.Exists(LogDir) ? Directory.GetFiles(LogDir, "*.log") : [];
        return files.Order(StringComparer.Ordinal).SelectMany(f => File.ReadAllText(f).Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToArray();
    }

    /// <summary>
    /// Fields are padded to full width: 89 milliseconds end the stamp as 089.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 4, 5, 6, 7, 89, "2026-03-04\u00A005:06:07:089")]
    [InlineData(2025, 12, 31, 23, 59, 59, 999, "2025-12-31\u00A023:59:59:999")]
    [InlineData(2027, 1, 1, 0, 0, 0, 0, "2027-01-01\u00A000:00:00:000")]
    public void Time_stamps_have_a_no_break_space_and_a_colon_before_the_milliseconds(int y, int mo, int d, int h, int mi, int s, int ms, string expected)
    {
        Assert.Equal(expected, DebugManager.Format(new DateTime(y, mo, d, h, mi, s, ms)));
    }

    [Fact]
    public void Lines_reach_the_console_and_the_days_file_in_their_formats()
    {
        using var console = new ConsoleCapture();
        StartLog();
        Log.Log("plain");
        Log.LogWarning("careful");
        Log.LogError("broken 错误：中文");
        // LogError has written the queue by the time it returns, so the file is read without
        // waiting.
        var file = Assert.Single(Directory.GetFiles(LogDir));
        Assert.Matches(@"^\d{8}\.log$", Path.GetFileName(file));
        // Yesterday's name is accepted too, since midnight may pass between the write and this
        // check.
        Assert.Contains(file, DayFiles().Prepend(DayFile(DateTime.Now.AddDays(-1))));
        var bytes = File.ReadAllBytes(file);
        Assert.Equal((byte)'[', bytes[0]); // no byte-order mark
        var lines = Encoding.UTF8.GetString(bytes).Split(Environment.NewLine);
        // Three lines, each closed by a line break, split into four parts, the last one empty.
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]);
        Assert.Matches($"^\\[Log\\]\\[{Stamp}\\]:plain$", lines[0]);
        Assert.Matches($"^\\[Warning\\]\\[{Stamp}\\]:careful$", lines[1]);
        Assert.Matches($"^\\[Error\\]\\[{Stamp}\\]:broken 错误：中文$", lines[2]);
        // Lines that name GameApp are left out, so only the three calls are compared. The console
        // text has no level tag, as the level is recorded beside it.
        var ours = console.Lines.Where(l => !l.Text.Contains("GameApp")).ToArray();
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], ours.Select(l => l.Level));
        Assert.Matches($"^{Stamp}   plain$", ours[0].Text);
        Assert.Matches($"^{Stamp}   careful$", ours[1].Text);
        Assert.Matches($"^{Stamp}   broken 错误：中文$", ours[2].Text);
    }

    [Fact]
    public void An_error_writes_the_whole_queue_at_once_in_order()
    {
        StartLog();
        for (int i = 0; i < 3; i++) Log.LogWarning("w" + i);
        Log.Log("l");
        // The folder is still empty: warnings and plain lines are only queued until the error
        // below writes them.
        Assert.Empty(Directory.GetFiles(LogDir));
        Log.LogError("e");
        Assert.Equal(["w0", "w1", "w2", "l", "e"], FileLines().Select(Message));
        // The queue was emptied: a second error adds only itself.
        Log.LogError("e2");
        Assert.Equal(["w0", "w1", "w2", "l", "e", "e2"], FileLines().Select(Message));
    }

    /// <summary>
    /// Cuts behind the first "]:", which closes the stamp; colons inside the stamp have no bracket
    /// before them. "[Log][...]:plain" gives "plain". Without a match the index is -1, and the cut
    /// would start at 1 and drop one character.
    /// </summary>
    static string Message(string line) => line[(line.IndexOf("]:", StringComparison.Ordinal) + 2)..];

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void On_mobile_plain_lines_go_to_the_console_only(RuntimePlatform platform)
    {
        Application.Platform = platform;
        using var console = new ConsoleCapture();
        StartLog();
        Log.Log("console only");
        // Dispose writes whatever is queued, so an empty folder afterwards shows that the plain
        // line was never queued.
        Log.Dispose();
        Assert.Empty(Directory.GetFiles(LogDir));
        Assert.Contains(console.Lines, l => l.Level == LogLevel.Info && l.Text.EndsWith("   console only", StringComparison.Ordinal));

        // Init starts the log again after Dispose. The error then writes the queued warning ahead
        // of itself, and the plain line must be missing from the file.
        Log.Init();
        Log.Log("again console only");
        Log.LogWarning("kept");
        Log.LogError("written");
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(LogDir)));
        // Mobile files end their lines with a line feed alone.
        Assert.Matches($"^\\[Warning\\]\\[{Stamp}\\]:kept\n\\[Error\\]\\[{Stamp}\\]:written\n$", text);
    }

    [Fact]
    public void Nothing_queued_makes_no_file_even_on_Dispose()
    {
        StartLog(passMilliseconds: 1);
        var passes = Log.WriterPasses;
        // Counting passes rather than sleeping ties the wait to what the writer has done, however
        // slow the machine is. WriteLog and Dispose then cover the direct ways to write.
        Assert.True(WaitFor(() => Log.WriterPasses >= passes + 250));
        Log.WriteLog();
        Log.Dispose();
        Assert.Empty(Directory.GetFileSystemEntries(LogDir));
    }

    [Fact]
    public void An_existing_days_file_is_appended_to()
    {
        StartLog();
        var earlier = "[Log][earlier]:已有的行" + Environment.NewLine;
        foreach (var f in DayFiles()) File.WriteAllText(f, earlier, new UTF8Encoding(false));
        Log.LogError("new");
        // Both files begin with the same text, so the longer one is the one that took the new
        // line.
        var written = DayFiles().Select(File.ReadAllText).MaxBy(t => t.Length)!;
        Assert.StartsWith(earlier, written);
        Assert.Matches($"^\\[Error\\]\\[{Stamp}\\]:new{Environment.NewLine}$", written[earlier.Length..]);
    }

    [Fact]
    public void Without_the_folder_lines_stay_queued_until_it_exists()
    {
        StartLog(withFolder: false, passMilliseconds: 1);
        Log.LogWarning("one");
        // Even an error, which writes at once, has to leave both lines in the queue while there is
        // no folder.
        Log.LogError("two");
        var passes = Log.WriterPasses;
        Assert.True(WaitFor(() => Log.WriterPasses >= passes + 250));
        Assert.False(Directory.Exists(LogDir));
        Directory.CreateDirectory(LogDir);
        // One error with the folder in place writes the two older lines first, so the order of the
        // calls is kept.
        Log.LogError("three");
        Assert.Equal(["one", "two", "three"], FileLines().Select(Message));
    }

    [Fact]
    public void The_writer_writes_periodically_without_an_error()
    {
        StartLog(passMilliseconds: 1);
        Log.LogWarning("periodic");
        Log.Log("plain");
        // Neither line is an error and Dispose is not called, so only the writer's own passes can
        // bring them to the file.
        Assert.True(WaitFor(() => FileLines().Length == 2));
        Assert.Equal(["periodic", "plain"], FileLines().Select(Message));
        Assert.Equal(0, Log.FailedWrites);
    }

    [Fact]
    public void Lines_from_many_threads_are_written_once_each_in_each_threads_order()
    {
        const int threads = 8, perThread = 20_000;
        using var console = new ConsoleCapture(quiet: true);
        StartLog(passMilliseconds: 1);
        // Each thread gets its number through the lambda's own parameter, so the threads do not
        // share a changing loop variable.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) Log.Log($"t{t} {i}");
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromMinutes(5)));
        // Dispose writes the rest of the queue, so the file is complete before it is read.
        Log.Dispose();
        var next = new int[threads];
        foreach (var line in FileLines())
        {
            var m = ThreadLine().Match(Message(line.TrimEnd('\r')));
            Assert.True(m.Success, line);
            int t = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), i = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // next[t] holds the number expected from thread t. A lost, doubled or swapped line
            // breaks the equality, while lines of different threads may mix freely.
            Assert.Equal(next[t], i);
            next[t]++;
        }
        Assert.All(next, n => Assert.Equal(perThread, n));
        Assert.Equal(threads * perThread, console.Lines.Count);
    }

    [GeneratedRegex(@"^t(\d+) (\d+)$")]
    private static partial Regex ThreadLine();

    [Fact]
    public void A_failing_write_keeps_the_writer_and_the_lines_for_a_later_pass()
    {
        StartLog(passMilliseconds: 1);
        // A folder where the day's file should be makes every open fail.
        foreach (var f in DayFiles()) Directory.CreateDirectory(f);
        Log.LogWarning("first");
        // A second failure shows that the writer went on after the first one.
        Assert.True(WaitFor(() => Log.FailedWrites >= 2));
        Log.LogError("second"); // does not throw at the caller
        Assert.True(Log.IsWriterAlive);
        // With the way clear, no further call is needed: a later pass writes both kept lines in
        // order.
        foreach (var f in DayFiles()) Directory.Delete(f);
        Assert.True(WaitFor(() => FileLines().Length >= 2));
        Assert.Equal(["first", "second"], FileLines().Select(Message));
        Assert.True(Log.IsWriterAlive);
    }

    [Fact]
    public void A_file_in_place_of_the_log_folder_keeps_the_lines_until_the_folder_is_there()
    {
        Directory.CreateDirectory(FileUtil.Instance.SavePath);
        // A plain file holds the folder's name, so the folder cannot exist until that file is
        // deleted.
        File.WriteAllText(LogDir, "not a folder");
        StartLog(withFolder: false, passMilliseconds: 1);
        Log.LogWarning("kept");
        var passes = Log.WriterPasses;
        Assert.True(WaitFor(() => Log.WriterPasses >= passes + 250));
        File.Delete(LogDir);
        Directory.CreateDirectory(LogDir);
        Assert.True(WaitFor(() => FileLines().Length == 1));
        Assert.Equal(["kept"], FileLines().Select(Message));
        Assert.True(Log.IsWriterAlive);
    }

    [Fact]
    public void Dispose_writes_the_last_lines_and_stops_the_writer()
    {
        StartLog();
        Log.LogWarning("last");
        Assert.True(Log.IsWriterAlive);
        Log.Dispose();
        Assert.Equal(["last"], FileLines().Select(Message));
        // The lines are on disk when Dispose returns, but the thread may end a little later, so it
        // is joined before IsWriterAlive is read.
        Assert.True(Log.JoinWriter(TimeSpan.FromSeconds(30)));
        Assert.False(Log.IsWriterAlive);
    }

    [Fact]
    public void Dispose_says_on_the_console_when_the_last_lines_cannot_be_written()
    {
        StartLog();
        // Folders under the day's file names make the final write fail.
        foreach (var f in DayFiles()) Directory.CreateDirectory(f);
        Log.LogWarning("lost");
        using var console = new ConsoleCapture();
        Log.Dispose();
        // The number in the message is the count of lines left over, here the single warning.
        Assert.Contains(console.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("DebugManager Dispose Error: 1 log lines", StringComparison.Ordinal));
    }

    [Fact]
    public void Logging_before_Init_reaches_the_console_and_fails_nothing()
    {
        using var console = new ConsoleCapture();
        Log.Log("early");
        // An error and WriteLog are the calls that write at once, so they are the ones tried with
        // no Init before them.
        Log.LogError("early error");
        Log.WriteLog();
        Assert.Equal([LogLevel.Info, LogLevel.Error], console.Lines.Select(l => l.Level));
    }

    [Fact]
    public void Regulator_answers_on_the_100th_and_200th_pass()
    {
        var r = new Regulator(0, 10000);
        // Each call adds 100, so the total reaches 10000 on the 100th call and 20000 on the 200th;
        // the third answer would come on the 300th, past the 250 made here.
        var ready = Enumerable.Range(1, 250).Where(_ => r.IsReady(100)).ToArray();
        Assert.Equal([100, 200], ready);
    }

    [Fact]
    public void Regulator_starts_from_its_first_argument_and_does_not_make_up_missed_steps()
    {
        // The first limit is 5 + 10 = 15. After an answer, the next limit counts from the total
        // reached and not from the limit passed, so a long jump gives one answer only.
        var r = new Regulator(5, 10);
        Assert.False(r.IsReady(9));   // 14 < 15
        Assert.True(r.IsReady(1));    // 15: next at 25
        Assert.True(r.IsReady(100));  // 115, far past: one answer, next at 125
        Assert.False(r.IsReady(9));   // 124
        Assert.True(r.IsReady(1));    // 125
    }

    [Fact]
    public void BaseThread_runs_its_callback_once_and_survives_an_exception()
    {
        int runs = 0;
        var t = new BaseThread(() => Interlocked.Increment(ref runs), ThreadPriority.Normal);
        Assert.False(t.IsAlive());
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, runs);
        Assert.False(t.IsAlive());

        using var console = new ConsoleCapture(quiet: true);
        // An exception that left the thread would end the whole process; the wrapper has to turn
        // it into an error line on the console.
        var failing = new BaseThread(() => throw new InvalidOperationException("worker failed"), ThreadPriority.BelowNormal, "failing");
        failing.Start();
        Assert.True(failing.Join(TimeSpan.FromSeconds(30)));
        Assert.Contains(console.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("worker failed"));
    }
}
