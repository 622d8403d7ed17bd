namespace Morvane.Quillet.Tests.Game;

/// <summary>The sample game (the repository's game/ folder) built once by the packer, as run.sh builds it.</summary>
public sealed class SamplePackage : IDisposable
{
    public SamplePackage()
    {
        Root = Directory.CreateTempSubdirectory("quillet-sample-").FullName;
        Folder = Path.Combine(Root, "StreamingAssets");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Vantoro.Pack.Program.Run(["build", GameFolder, Folder], output, errors);
        if (code != 0) throw new InvalidOperationException($"The sample package did not build:\n{output}\n{errors}");
    }

    string Root { get; }

    /// <summary>The built package (what ships as StreamingAssets).</summary>
    public string Folder { get; }

    public static string GameFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vantoro.slnx"))) return Path.Combine(dir.FullName, "game");
            throw new DirectoryNotFoundException("the repository's game folder was not found");
        }
    }

    /// <summary>Copies the package to <paramref name="target"/>; the android archive is left out, a desktop run never reads it.</summary>
    public void CopyTo(string target)
    {
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Folder, file);
            if (relative.EndsWith(".apk", StringComparison.Ordinal)) continue;
            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
