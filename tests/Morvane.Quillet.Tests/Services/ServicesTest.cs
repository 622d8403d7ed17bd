using Morvane.Engine;

namespace Morvane.Quillet.Tests.Services;

/// <summary>
/// Base of the service tests: a fresh headless, deterministic engine per test (60 frames a second), runtime
/// singletons forgotten, and every log line captured.
/// </summary>
public abstract class ServicesTest : QuilletTest
{
    protected ServicesTest(int width = 1334, int height = 750) : base(width, height) { }

    /// <summary>
    /// The errors logged so far are exactly these texts, in order. Each line is matched at its end: the log may
    /// put a time stamp before the message.
    /// </summary>
    protected void AssertErrors(params string[] texts)
    {
        var errors = Errors;
        Assert.True(errors.Count == texts.Length, $"Expected {texts.Length} errors, got: {string.Join(" | ", errors)}");
        for (int i = 0; i < texts.Length; i++)
            Assert.EndsWith(texts[i], errors[i], StringComparison.Ordinal);
    }

    /// <summary>A scratch folder removed after the test.</summary>
    protected sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("quillet-services-").FullName;

        public string Write(string relative, string text)
        {
            var full = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            return full;
        }

        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
