namespace Morvane.Quillet;

/// <summary>Ids of the events the runtime posts; each value equals its name.</summary>
public class EventType
{
    public const string DownloadProcess = "DownloadProcess";
    public const string DownloadComplete = "DownloadComplete";
    public const string DownloadError = "DownloadError";
    public const string LoadPBComplete = "LoadPBComplete";
    public const string LoadPBProcess = "LoadPBProcess";
    public const string LoadPBError = "LoadPBError";
}
