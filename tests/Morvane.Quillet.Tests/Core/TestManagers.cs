using Morvane.Engine;

namespace Morvane.Quillet.Tests.Core;

/// <summary>A facade of its own, so the registry can be driven without the application's managers.</summary>
public sealed class TestFacade : GameFacade<TestFacade> { }

/// <summary>Records the order in which managers are disposed.</summary>
public static class DisposeLog
{
    public static readonly List<string> Order = new();
}

public sealed class ManagerA : ComponentSingleton<ManagerA>, IManager
{
    public int AwakeCount;
    public override void Awake() { AwakeCount++; base.Awake(); }
    public void Dispose() => DisposeLog.Order.Add(nameof(ManagerA));
}

public sealed class ManagerB : ComponentSingleton<ManagerB>, IManager
{
    public void Dispose() => DisposeLog.Order.Add(nameof(ManagerB));
}

public sealed class FailingManager : BaseManager<FailingManager>, IManager
{
    public void Dispose()
    {
        DisposeLog.Order.Add(nameof(FailingManager));
        throw new InvalidOperationException("dispose failed");
    }
}

/// <summary>A component that is not a manager.</summary>
public sealed class NotAManager : Component { }
