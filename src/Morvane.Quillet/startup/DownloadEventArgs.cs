namespace Morvane.Quillet;

/// <summary>A download task has finished, or one of its attempts has failed and is reported.</summary>
public class DownloadEventArgs : GameEventArgs
{
    public DownloadEventArgs(string id, DownloadItem? item)
    {
        Id = id;
        Item = item;
    }

    public override string Id { get; set; }

    /// <summary>The item concerned; none for the completion of a batch.</summary>
    public DownloadItem? Item { get; set; }

    public override void Clear() => Item = null;
}

/// <summary>A block of a download has arrived.</summary>
public class DownloadProcessEventArgs : GameEventArgs
{
    public DownloadProcessEventArgs(string id, long currSize, long totalSize, DownloadItem? item)
    {
        Id = id;
        CurrSize = currSize;
        TotalSize = totalSize;
        Item = item;
    }

    public override string Id { get; set; }

    public long CurrSize { get; set; }

    public long TotalSize { get; set; }

    public DownloadItem? Item { get; set; }

    public override void Clear() => Item = null;
}

/// <summary>The payload of the protocol-description load events.</summary>
public class PBLoadEventArgs : GameEventArgs
{
    public PBLoadEventArgs(string id, object? data)
    {
        Id = id;
        Data = data;
    }

    public override string Id { get; set; }

    public object? Data { get; set; }

    public override void Clear() => Data = null;
}
