using System.Text;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vantoro.Pack.Tests;

/// <summary>
/// Base of the packer's tests: a scratch folder of the test's own, a copy of the sample game that a test may edit,
/// and helpers that run the tool the way the command line does.
/// </summary>
public abstract class PackTest : IDisposable
{
    protected PackTest()
    {
        Root = Directory.CreateTempSubdirectory("vantoro-pack-test-").FullName;
    }

    protected string Root { get; }

    public virtual void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>The repository's game/ folder.</summary>
    public static string SampleGame
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vantoro.slnx"))) return Path.Combine(dir.FullName, "game");
            throw new InvalidOperationException("The repository root (Vantoro.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A copy of the sample game below <see cref="Root"/>.</summary>
    protected string CopyGame(string name = "game")
    {
        var target = Path.Combine(Root, name);
        foreach (var f in Directory.GetFiles(SampleGame, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(SampleGame, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return target;
    }

    /// <summary>A copy of the sample game with extra files below its res/ folder (path → text).</summary>
    protected string CopyGameWith(params (string Path, string Text)[] resFiles)
    {
        var game = CopyGame();
        foreach (var (path, text) in resFiles)
        {
            var full = Path.Combine(game, "res", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return game;
    }

    /// <summary>Runs the tool's command line in process.</summary>
    protected static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    protected static string Build(string game, string outDir, string version = "1.0.0", string channel = "test")
    {
        var (code, o, e) = Run("build", game, outDir, "--version", version, "--channel", channel);
        Assert.True(code == 0, $"build failed ({code}):\n{o}\n{e}");
        return outDir;
    }

    /// <summary>Every file of a folder: relative path with "/" → bytes.</summary>
    protected static SortedDictionary<string, byte[]> ReadTree(string dir)
    {
        var d = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            d[Path.GetRelativePath(dir, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        return d;
    }

    protected static string Text(string file) => File.ReadAllText(file, Encoding.UTF8);

    /// <summary>files.t as (path, md5, size, flag) rows.</summary>
    protected static List<string[]> FileList(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToList();
}

/// <summary>One package of the unchanged sample game, built once for the tests that only read it.</summary>
public sealed class SamplePackage : IDisposable
{
    public SamplePackage()
    {
        Root = Directory.CreateTempSubdirectory("vantoro-pack-sample-").FullName;
        Out = Path.Combine(Root, "out");
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(new[] { "build", PackTest.SampleGame, Out, "--version", "1.2.3", "--channel", "sample" }, o, e);
        if (code != 0) throw new InvalidOperationException($"The sample package did not build:\n{o}\n{e}");
        Log = o.ToString();
    }

    public string Root { get; }
    public string Out { get; }
    public string Log { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
