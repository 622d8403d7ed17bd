/*
 * Tests that StoredSettings keeps its entries through odd values, damaged files, parallel threads
 * and competing or killed processes. Each test gets its own TempFolder and points the static
 * Location into it before doing anything else. Calling Reload makes the store read its file again,
 * so asserts after it judge what reached the disk and not what was in memory. The process tests
 * start StoreKiller through Writer, which follows the counts the child prints, and compare those
 * with what the file holds after a kill.
 */
using System.Diagnostics;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

/// <summary>A fresh folder per test, removed afterwards; also collects what the engine logs.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random name keeps parallel or earlier runs apart. The log event is static, so the
    /// subscription lasts until Dispose removes it.
    /// </summary>
    public TempFolder()
    {
        // The Path property hides the System.IO class of that name inside this type, hence the
        // full names.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        EngineLog.MessageLogged += OnLog;
    }

    public string Path { get; }
    public List<(LogLevel Level, string Text)> Log { get; } = new();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// The lock keeps the list intact when messages are logged from several threads.
    /// </summary>
    void OnLog(LogLevel level, string text) { lock (Log) Log.Add((level, text)); }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        // A file that is still held open should not fail a test that has passed; the folder then
        // stays behind.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when Location is
    /// set. xUnit creates a new instance per test case, which gives each case an empty store.
    /// </summary>
    readonly TempFolder _dir = new();

    public StoredSettingsTests() { StoredSettings.Location = _dir.File("settings.dat"); }

    public void Dispose()
    {
        // Reloads while the folder still exists; in the reverse order the store would look for its
        // file in a deleted folder.
        StoredSettings.Reload();
        _dir.Dispose();
    }

    /// <summary>
    /// The default "missing" tells a stored empty string from an absent key. The second key holds a
    /// line break and its value differs by "!", so entries that were split or mixed up would show.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("第一行\n第二行\r\n第三行")]
    [InlineData("nul\0inside")]
    [InlineData("emoji 😀 and 中文")]
    [InlineData("=====+/Base64ish==")]
    public void OddValuesComeBackExactlyAfterAReload(string value)
    {
        StoredSettings.SetString("k", value);
        StoredSettings.SetString("键\n名", value + "!");
        StoredSettings.Reload();
        Assert.Equal(value, StoredSettings.GetString("k", "missing"));
        Assert.Equal(value + "!", StoredSettings.GetString("键\n名", "missing"));
    }

    /// <summary>
    /// An unpaired surrogate has no valid UTF-8 form and .NET's default encoder replaces it with
    /// U+FFFD, so a store that saved text that way would fail here.
    /// </summary>
    [Fact]
    public void ALoneSurrogateSurvives()
    {
        // Kept out of the table above: test runners mangle such strings in case data.
        var value = "lone " + (char)0xD800 + " surrogate";
        StoredSettings.SetString("k", value);
        StoredSettings.Reload();
        Assert.Equal(value, StoredSettings.GetString("k"));
    }

    [Fact]
    public void NumbersDefaultsAndDeletion()
    {
        StoredSettings.SetInt("i", -42);
        StoredSettings.SetFloat("f", 0.1f);
        StoredSettings.SetString("s", "not a number");
        StoredSettings.Reload();
        Assert.Equal(-42, StoredSettings.GetInt("i"));
        // Compared without a tolerance: the float must come back as exactly the same value.
        Assert.Equal(0.1f, StoredSettings.GetFloat("f"));
        // Text that does not parse as a number yields the caller's default, just like an absent
        // key, and does not throw.
        Assert.Equal(7, StoredSettings.GetInt("s", 7));
        Assert.Equal(3, StoredSettings.GetInt("absent", 3));
        Assert.Equal("dflt", StoredSettings.GetString("absent", "dflt"));
        // Sorted first, so the test does not depend on the order in which Keys lists them.
        Assert.Equal(new[] { "f", "i", "s" }, StoredSettings.Keys.Order());

        StoredSettings.DeleteKey("i");
        // Without this reload the test would pass even if the deletion had never reached the file.
        StoredSettings.Reload();
        Assert.False(StoredSettings.HasKey("i"));
        Assert.True(StoredSettings.HasKey("s"));

        StoredSettings.DeleteAll();
        StoredSettings.Reload();
        Assert.Empty(StoredSettings.Keys);
        Assert.Throws<ArgumentNullException>(() => StoredSettings.SetString("x", null!));
    }

    [Theory]
    [InlineData("flip")]     // a bit changed in the middle of the content
    [InlineData("truncate")] // the end of the file missing
    [InlineData("garbage")]  // not a settings file at all
    [InlineData("empty")]
    public void ADamagedFileIsReportedAndSetAsideNotEmptied(string damage)
    {
        StoredSettings.SetString("a", "alpha");
        // The long value gives the file enough bulk for the cut of 40 bytes and the flipped bit in
        // the middle.
        StoredSettings.SetString("b", new string('b', 500));
        var path = StoredSettings.Location;
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // XOR changes the byte whatever it holds and keeps the file's length, so a length
            // check alone would not notice it.
            case "flip": bytes[bytes.Length / 2] ^= 0x10; break;
            case "truncate": bytes = bytes[..(bytes.Length - 40)]; break;
            case "garbage": bytes = "just some text\n"u8.ToArray(); break;
            // A file of zero length counts as damaged, while an absent one does not: other tests
            // start without a file and expect no error.
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);

        StoredSettings.Reload();
        Assert.False(StoredSettings.HasKey("a"));
        var errors = _dir.Log.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(path, errors[0].Text);
        var aside = Directory.GetFiles(_dir.Path, "settings.dat.damaged-*");
        Assert.Single(aside);
        // The copy set aside must hold the damaged bytes unchanged, so that whatever is left in
        // them can still be recovered.
        Assert.Equal(bytes, File.ReadAllBytes(aside[0]));

        // The store goes on working after the damaged file was moved away.
        StoredSettings.SetString("c", "gamma");
        StoredSettings.Reload();
        Assert.Equal("gamma", StoredSettings.GetString("c"));
        // Still one copy: the second reload found the newly written file sound.
        Assert.Single(Directory.GetFiles(_dir.Path, "settings.dat.damaged-*"));
    }

    [Fact]
    public void LeftoverTempFilesAreIgnoredAndRemoved()
    {
        StoredSettings.SetString("a", "kept");
        // The name starts with the settings file's own name and ends in .tmp, which marks it as a
        // leftover of this store. Reload is expected to delete it without reading the half-written
        // content.
        var stale = StoredSettings.Location + ".1234-deadbeef.tmp";
        File.WriteAllText(stale, "half a write");
        StoredSettings.Reload();
        Assert.Equal("kept", StoredSettings.GetString("a"));
        Assert.False(File.Exists(stale));
        Assert.DoesNotContain(_dir.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ConcurrentWritersLoseNothing()
    {
        // Eight threads write 25 distinct keys each, 200 in all. If one writer overwrote another's
        // change, the count would fall short.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 25; i++) StoredSettings.SetString($"t{t}-{i}", $"{t}:{i}");
        });
        StoredSettings.Reload();
        Assert.Equal(200, StoredSettings.Keys.Count);
        Assert.Equal("7:24", StoredSettings.GetString("t7-24"));
    }

    /// <summary>A StoreKiller child writing entries into the settings file; follows the counts it prints.</summary>
    sealed class Writer : IDisposable
    {
        readonly Process _child;
        readonly ManualResetEventSlim _firstLine = new();
        readonly System.Text.StringBuilder _errors = new();
        /// <summary>
        /// Stays -1 until the child prints its first count. It is written on the output reader's
        /// thread and read by the test, hence the Volatile calls.
        /// </summary>
        int _last = -1;

        public Writer(string path, int? max = null)
        {
            var killer = Path.Combine(AppContext.BaseDirectory, "StoreKiller.dll");
            Assert.True(File.Exists(killer), killer);
            // The dotnet command line sets this variable to its own executable; when it is unset
            // or empty, the dotnet found on the PATH is used.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(killer);
            psi.ArgumentList.Add(path);
            // Without max the child gets no limit, and the test ends it through Kill.
            if (max is { } m) psi.ArgumentList.Add(m.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _child = Process.Start(psi)!;
            _child.OutputDataReceived += (_, e) =>
            {
                // Lines that are not numbers are ignored, and null marks the end of the output.
                // The count is stored before the event is set, so a released waiter finds it
                // there.
                if (e.Data is { } line && int.TryParse(line, out var n)) { Volatile.Write(ref _last, n); _firstLine.Set(); }
            };
            _child.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (_errors) _errors.AppendLine(line); };
            // Both pipes are read all the time, as a child that fills an unread pipe would block.
            _child.BeginOutputReadLine();
            _child.BeginErrorReadLine();
        }

        /// <summary>The last count the child printed: every entry below it is committed.</summary>
        public int Committed => Volatile.Read(ref _last);

        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        public void WaitForFirstCommit() => Assert.True(_firstLine.Wait(TimeSpan.FromSeconds(120)), "the writer never committed anything: " + Errors);

        public int WaitForExit()
        {
            Assert.True(_child.WaitForExit(120_000), "the writer did not end");
            // The timed wait can return before the last output has been handled. This call without
            // a limit waits for the handlers too, so Committed and Errors are final afterwards.
            _child.WaitForExit();
            return _child.ExitCode;
        }

        public void Kill()
        {
            _child.Kill(entireProcessTree: true);
            WaitForExit();
        }

        public void Dispose()
        {
            // Covers a test that fails midway, so that no child goes on writing into a folder
            // about to be deleted.
            if (!_child.HasExited) _child.Kill(entireProcessTree: true);
            _child.Dispose();
        }
    }

    [Fact]
    public void KillingAWriterAtRandomMomentsNeverLosesACommittedValue()
    {
        var path = StoredSettings.Location;
        // The fixed seed repeats the same delays, though the exact point of each kill still varies
        // with process timing.
        var random = new Random(1234);
        int committed = 0;
        for (int round = 0; round < 12; round++)
        {
            using var child = new Writer(path);
            child.WaitForFirstCommit();
            Thread.Sleep(random.Next(0, 120));
            child.Kill();
            // Read after Kill, which has waited for the remaining output; read earlier, the number
            // could be too low.
            int printed = child.Committed;

            StoredSettings.Reload();
            int count = StoredSettings.GetInt("count", -1);
            // The child commits before it prints, so a kill between the two leaves the file one
            // ahead: after printing 57 it may hold 57 or 58, but never 56.
            Assert.True(count >= printed && count <= printed + 1, $"round {round}: count {count}, last committed {printed}");
            // A new child goes on from what the last one left, so the count must not fall from
            // round to round.
            Assert.True(count >= committed);
            for (int i = 0; i < count; i++)
                Assert.Equal(StoreKiller.Program.Value(i), StoredSettings.GetString("k" + i, "<missing>"));
            // Checked after Reload, which clears away temporary files. A kill in the middle of a
            // write must leave neither a damaged file nor a logged error.
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
            Assert.DoesNotContain(_dir.Log, l => l.Level == LogLevel.Error);
            committed = count;
        }
        // Guards against a run in which the children wrote next to nothing and the checks above
        // proved little.
        Assert.True(committed > 12);
    }

    [Fact]
    public void While_another_process_writes_this_one_reads_only_and_loses_none_of_its_entries()
    {
        var path = StoredSettings.Location;
        using (var writer = new Writer(path))
        {
            writer.WaitForFirstCommit();
            // The child holds the file: this process reads what it committed, and its own change stays in memory.
            StoredSettings.Reload();
            Assert.Equal(StoreKiller.Program.Value(0), StoredSettings.GetString("k0"));
            StoredSettings.SetString("intruder", "mine");
            Assert.Equal("mine", StoredSettings.GetString("intruder"));
            Assert.False(StoredSettings.IsWriter);
            Assert.Contains(_dir.Log, l => l.Level == LogLevel.Warning && l.Text.Contains("is held by another process") && l.Text.Contains("reads it only"));
            writer.Kill();

            // Drops the state in memory and reads the file again, which is why "intruder" is gone
            // below: it had never been written to disk.
            StoredSettings.Reload();
            int count = StoredSettings.GetInt("count", -1);
            Assert.True(count >= writer.Committed, $"count {count}, committed {writer.Committed}");
            for (int i = 0; i < count; i++)
                Assert.Equal(StoreKiller.Program.Value(i), StoredSettings.GetString("k" + i, "<missing>"));
            Assert.False(StoredSettings.HasKey("intruder"));
        }

        // The lock went with the killed process: this one writes now, on top of what the child left.
        StoredSettings.SetString("mine", "kept");
        Assert.True(StoredSettings.IsWriter);
        int left = StoredSettings.GetInt("count");

        // And while this one holds it, a second process runs through its writes without touching the file.
        using (var second = new Writer(path, max: left + 5))
        {
            Assert.Equal(0, second.WaitForExit());
            Assert.Contains("is held by another process", second.Errors);
            Assert.Equal(left + 5, second.Committed);
        }
        StoredSettings.Reload();
        Assert.Equal("kept", StoredSettings.GetString("mine"));
        // With left at 50, the second child counted up to 55 on its own, yet the file must still
        // say 50 and hold none of k51 to k54.
        Assert.Equal(left, StoredSettings.GetInt("count"));
        // (k{left} itself may be there: the killed child can have written the entry but not yet its count.)
        Assert.All(Enumerable.Range(left + 1, 4), i => Assert.False(StoredSettings.HasKey("k" + i)));
        Assert.DoesNotContain(_dir.Log, l => l.Level == LogLevel.Error);
    }
}
