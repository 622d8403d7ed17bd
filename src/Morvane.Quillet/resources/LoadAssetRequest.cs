using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>A request waiting for a bundle whose load is running.</summary>
internal sealed class LoadAssetRequest
{
    public string viewId;
    // The kind of load; recorded only.
    public Type assetType;
    public string[]? assetNames;
    public Action<string, EngineObject?[]?>? callbackFunc;

    public LoadAssetRequest(string viewId, Type assetType, string[]? assetNames, Action<string, EngineObject?[]?>? callbackFunc)
    {
        this.viewId = viewId;
        this.assetType = assetType;
        this.assetNames = assetNames;
        this.callbackFunc = callbackFunc;
    }
}
