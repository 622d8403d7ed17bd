using System.Diagnostics;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

/// <summary>A fresh folder per test, removed afterwards; also collects what the engine logs.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        EngineLog.MessageLogged += OnLog;
    }

    public string Path { get; }
    public List<(LogLevel Level, string Text)> Log { get; } = new();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    void OnLog(LogLevel level, string text) { lock (Log) Log.Add((level, text)); }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public sealed class StoredSettingsTests : IDisposable
{
    readonly TempFolder _dir = new();

    public StoredSettingsTests() { StoredSettings.Location = _dir.File("settings.dat"); }

    public void Dispose()
    {
        StoredSettings.Reload();
        _dir.Dispose();
    }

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
        Assert.Equal(0.1f, StoredSettings.GetFloat("f"));
        Assert.Equal(7, StoredSettings.GetInt("s", 7));
        Assert.Equal(3, StoredSettings.GetInt("absent", 3));
        Assert.Equal("dflt", StoredSettings.GetString("absent", "dflt"));
        Assert.Equal(new[] { "f", "i", "s" }, StoredSettings.Keys.Order());

        StoredSettings.DeleteKey("i");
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
        StoredSettings.SetString("b", new string('b', 500));
        var path = StoredSettings.Location;
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "flip": bytes[bytes.Length / 2] ^= 0x10; break;
            case "truncate": bytes = bytes[..(bytes.Length - 40)]; break;
            case "garbage": bytes = "just some text\n"u8.ToArray(); break;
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
        Assert.Equal(bytes, File.ReadAllBytes(aside[0]));

        // The store goes on working after the damaged file was moved away.
        StoredSettings.SetString("c", "gamma");
        StoredSettings.Reload();
        Assert.Equal("gamma", StoredSettings.GetString("c"));
        Assert.Single(Directory.GetFiles(_dir.Path, "settings.dat.damaged-*"));
    }

    [Fact]
    public void LeftoverTempFilesAreIgnoredAndRemoved()
    {
        StoredSettings.SetString("a", "kept");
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
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 25; i++) StoredSettings.SetString($"t{t}-{i}", $"{t}:{i}");
        });
        StoredSettings.Reload();
        Assert.Equal(200, StoredSettings.Keys.Count);
        Assert.Equal("7:24", StoredSettings.GetString("t7-24"));
    }

    [Fact]
    public void KillingAWriterAtRandomMomentsNeverLosesACommittedValue()
    {
        var path = StoredSettings.Location;
        var killer = Path.Combine(AppContext.BaseDirectory, "StoreKiller.dll");
        Assert.True(File.Exists(killer), killer);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var random = new Random(1234);
        int committed = 0;
        for (int round = 0; round < 12; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(killer);
            psi.ArgumentList.Add(path);
            using var child = Process.Start(psi)!;
            int last = -1;
            var firstLine = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && int.TryParse(line, out var n)) { Volatile.Write(ref last, n); firstLine.Set(); }
            };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            Assert.True(firstLine.Wait(TimeSpan.FromSeconds(120)), "the writer never committed anything");
            Thread.Sleep(random.Next(0, 120));
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(60_000));
            child.WaitForExit();
            int printed = Volatile.Read(ref last);

            StoredSettings.Reload();
            int count = StoredSettings.GetInt("count", -1);
            Assert.True(count >= printed && count <= printed + 1, $"round {round}: count {count}, last committed {printed}");
            Assert.True(count >= committed);
            for (int i = 0; i < count; i++)
                Assert.Equal(StoreKiller.Program.Value(i), StoredSettings.GetString("k" + i, "<missing>"));
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
            Assert.DoesNotContain(_dir.Log, l => l.Level == LogLevel.Error);
            committed = count;
        }
        Assert.True(committed > 12);
    }
}
