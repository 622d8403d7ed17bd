using Morvane.Engine;

namespace Morvane.Quillet.Tests.Resources;

/// <summary>Base of the resource tests.</summary>
public abstract class ResourcesTest : QuilletTest
{
    /// <summary>How many lines of the level end with <paramref name="text"/> (the log may put a time stamp first).</summary>
    protected int Count(LogLevel level, string text) => Lines(level).Count(l => l.EndsWith(text, StringComparison.Ordinal));
}
