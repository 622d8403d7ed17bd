namespace Morvane.Quillet;

/// <summary>The payload of an event; its id selects the listeners.</summary>
public abstract class GameEventArgs : EventArgs
{
    public abstract string Id { get; set; }

    /// <summary>Drops the payload's references once the event has been delivered.</summary>
    public abstract void Clear();
}
