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
}
