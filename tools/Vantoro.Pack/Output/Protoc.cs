/*
 * Runs protoc once per .proto file and returns the descriptor set as bytes. Compile finds the
 * executable for this platform, lets it write to a scratch folder of its own, reads the result
 * back and removes the folder whether or not the run worked. ToolsFolder serves twice, as the home
 * of the executables and as an import path.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantoro.Pack.Output;

/// <summary>Compiles .proto files into descriptor sets with the protoc that ships with the tool.</summary>
internal static class Protoc
{
    /// <summary>The folder holding "google/protobuf/*.proto" and one folder of protoc per platform.</summary>
    public static string ToolsFolder
    {
        // An empty variable counts as unset. The value is read anew on each call.
        get
        {
            var env = Environment.GetEnvironmentVariable("VANTORO_PROTOC_TOOLS");
            return string.IsNullOrEmpty(env) ? Path.Combine(AppContext.BaseDirectory, "protoc") : env;
        }
    }

    static string Executable()
    {
        // Anything that is neither Windows nor macOS takes a Linux build, and macOS takes the x64
        // one on either processor.
        string platform = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "windows_x64"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "macosx_x64"
            : RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
        var exe = Path.Combine(ToolsFolder, platform, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (!File.Exists(exe)) throw new PackException("", $"protoc is not where the tool expects it ({exe}); rebuild tools/Vantoro.Pack");
        if (!OperatingSystem.IsWindows())
        {
            // The package restores it with only its owner's run bit.
            var mode = File.GetUnixFileMode(exe);
            // Adds the run bits and keeps the rest: 0744 becomes 0755. When nothing changes, the
            // file is not touched.
            var want = mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if (mode != want)
            {
                // A user who does not own the file cannot change its mode, but may still be able
                // to run it, so the build goes on.
                try { File.SetUnixFileMode(exe, want); }
                catch (UnauthorizedAccessException) { }
            }
        }
        return exe;
    }

    /// <summary>The descriptor set (with imports) of <paramref name="file"/>, a name relative to <paramref name="folder"/>.</summary>
    public static byte[] Compile(string folder, string file, string display)
    {
        var exe = Executable();
        var scratch = Path.Combine(Path.GetTempPath(), "vantoro-protoc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var output = Path.Combine(scratch, "out.pb");
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
                WorkingDirectory = folder,
            };
            // ArgumentList passes each item as one argument, so paths with spaces need no quoting.
            foreach (var a in new[] { "--include_imports", "-o", output, "-I", folder, "-I", ToolsFolder, file }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new PackException(display, "protoc could not be started");
            // Both pipes must be drained at once: if protoc filled the error pipe while this
            // thread waited on the other, neither side would move.
            var errTask = p.StandardError.ReadToEndAsync();
            var outText = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var err = errTask.Result;
            if (p.ExitCode != 0 || !File.Exists(output))
                throw new PackException(display, "does not compile:\n" + (err + outText).Trim());
            return File.ReadAllBytes(output);
        }
        finally
        {
            // A failed clean-up must not replace the result or the compile error.
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }
}
