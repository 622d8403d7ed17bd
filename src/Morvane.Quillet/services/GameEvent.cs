namespace Morvane.Quillet;

/// <summary>One queued event: who sent it and what it carries.</summary>
public class GameEvent
{
    readonly object? _sender;
    readonly GameEventArgs _eventArgs;

    public GameEvent(object? sender, GameEventArgs e)
    {
        _sender = sender;
        _eventArgs = e;
    }

    public object? Sender => _sender;

    public GameEventArgs EventArgs => _eventArgs;
}

/// <summary>A listener of an event id; handlers combine, and a combined value calls each in order.</summary>
public delegate void GameEventHandler(object? sender, GameEventArgs e);
