/*
 * Carries one task's state between ResourceManager's load callbacks, which advance it bundle by
 * bundle until the list ends or a load fails.
 */
namespace Morvane.Quillet;

/// <summary>A list of bundles loaded one after the other for one holder, with progress.</summary>
internal sealed class LoadTaskInfo
{
    public string taskId;
    public string[] abNameList;
    /// <summary>
    /// Doubles as the index of the next bundle: at 1 of 3, abNameList[1] is requested.
    /// </summary>
    public int loadedNum;
    public Action<int, int>? progressCallback;
    public Action? completeCallback;
    public Action? errorCallback;

    public LoadTaskInfo(string taskId, string[] abNameList, Action<int, int>? progressCallback, Action? completeCallback, Action? errorCallback)
    {
        this.taskId = taskId;
        this.abNameList = abNameList;
        this.progressCallback = progressCallback;
        this.completeCallback = completeCallback;
        this.errorCallback = errorCallback;
    }

    /// <summary>
    /// Runs after the complete or error callback, or when a queued task is abandoned.
    /// </summary>
    public void Dispose()
    {
        completeCallback = null;
        errorCallback = null;
    }
}
