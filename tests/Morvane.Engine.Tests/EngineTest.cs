using Morvane.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Morvane.Engine.Tests;

/// <summary>
/// Base of tests that use the engine: the engine's state is process-wide, so each test starts a fresh
/// headless, deterministic engine and shuts it down afterwards.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(int width = 1334, int height = 750)
    {
        EngineHost.Start(new EngineOptions { Headless = true, Width = width, Height = height });
    }

    public virtual void Dispose()
    {
        EngineHost.Shutdown();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n = 1) => EngineHost.Step(n);

    /// <summary>
    /// Bytes this thread allocated over <paramref name="frames"/> frames: the quietest of three windows, so a one-off
    /// allocation elsewhere on the thread is not counted as the loop's.
    /// </summary>
    protected static long AllocatedPerWindow(int frames = 20)
    {
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
