using System.Globalization;
using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// The scripts' way to the platform's native code: a script names a native class and a static function and passes
/// its arguments; each script function among them is kept under a callback id (1 to 1000) and passed as that id.
/// The native side answers later with "id|result" to <see cref="CallbackFunction"/> (any number of times) and ends
/// the id with "id" to <see cref="ReleaseFunction"/>, through messages to "GameManager", where this component lives.
/// Off Android there is no native side: calls return nothing and their functions wait until <see cref="Dispose"/>.
/// Main thread only.
/// </summary>
public class PlatformManagerEx : ComponentSingleton<PlatformManagerEx>, IManager
{
    /// <summary>What the pool gives when every id is in use; such an entry never goes back to the pool.</summary>
    const int NoFreeId = -1;

    IdPool? _idPool;
    Dictionary<int, LuaFunction?>? _callbackList;

    /// <summary>Creates the id pool (1 to 1000) and the empty callback table.</summary>
    public void Init()
    {
        ReleaseAll();
        _idPool = new IdPool(1, 1000);
        _callbackList = new Dictionary<int, LuaFunction?>();
    }

    /// <summary>Releases every script function still waiting for an answer and drops the table.</summary>
    public void Dispose() => ReleaseAll();

    /// <summary>Calls the static native function and returns its text result (nothing off Android or when the call fails).</summary>
    public string? CallFunction(string className, string functionName, object?[]? paramArray = null) =>
        _CallFunction(true, className, functionName, paramArray);

    /// <summary>Calls a static native function that has no result.</summary>
    public void CallFunctionNoneReturn(string className, string functionName, object?[]? paramArray = null) =>
        _CallFunction(false, className, functionName, paramArray);

    string? _CallFunction(bool hasReturn, string className, string functionName, object?[]? paramArray)
    {
        var given = paramArray ?? [];
        if (_idPool is null || _callbackList is null)
        {
            DebugManager.Instance.LogError("CallFunction Error:PlatformManagerEx is not initialised;" + className + "," + functionName + " was not called");
            foreach (var v in given) (v as LuaFunction)?.Dispose();
            return null;
        }
        var args = new object?[given.Length];
        var registered = new List<int>();
        for (int i = 0; i < given.Length; i++)
        {
            if (given[i] is LuaFunction f)
            {
                int id = Register(f);
                registered.Add(id);
                args[i] = id;
            }
            else args[i] = given[i];
        }
        DebugManager.Instance.Log("CallFunction Start " + className + "," + functionName);
        string? result = null;
        try
        {
            if (NativeBridge.Current is { } native) result = native.CallStatic(className, functionName, hasReturn, args);
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogWarning("CallFunction Error:" + e.Message);
            foreach (var id in registered) Remove(id);
            return null;
        }
        DebugManager.Instance.Log("CallFunction Success." + className + "," + functionName);
        return result;
    }

    int Register(LuaFunction f)
    {
        int id = _idPool!.Pop();
        if (_callbackList!.Remove(id, out var old))
        {
            DebugManager.Instance.LogWarning("CallFunction Warning:新申请的callbackId未被释放！" + id);
            old?.Dispose();
        }
        _callbackList[id] = f;
        return id;
    }

    /// <summary>
    /// Delivers a native answer "id|result": the function under the id is called with the result and stays for
    /// further answers. A text that is not two parts is refused with an error, an unknown id with a warning.
    /// An id that is not a decimal integer throws <see cref="FormatException"/> to the sender, with nothing changed.
    /// </summary>
    public void CallbackFunction(string result_2)
    {
        var parts = (result_2 ?? "").Split('|');
        if (parts.Length != 2)
        {
            DebugManager.Instance.LogError("CallbackFunction Error:无效的参数返回！" + result_2);
            return;
        }
        int id = ReadId("CallbackFunction", parts[0], result_2!);
        if (_callbackList is not null && _callbackList.TryGetValue(id, out var f))
        {
            LuaCallbacks.Call(f, "CallbackFunction", parts[1]);
            DebugManager.Instance.Log("CallbackFunction Success." + id);
            return;
        }
        DebugManager.Instance.LogWarning("CallbackFunction Error:在缓存中找不到对应的方法！" + id);
    }

    /// <summary>
    /// Ends a callback id ("id"): its function is released and the id goes back to the pool. An unknown id is a
    /// warning; an id that is not a decimal integer throws <see cref="FormatException"/> to the sender.
    /// </summary>
    public void ReleaseFunction(string result_2)
    {
        int id = ReadId("ReleaseFunction", result_2, result_2);
        if (_callbackList is not null && _callbackList.ContainsKey(id))
        {
            Remove(id);
            return;
        }
        DebugManager.Instance.LogWarning("ReleaseFunction Error:在缓存中找不到对应的方法！" + id);
    }

    static int ReadId(string operation, string? text, string? message)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return id;
        throw new FormatException($"{operation} Error:the callback id \"{text}\" is not a decimal integer: \"{message}\"");
    }

    void Remove(int id)
    {
        if (_callbackList is null || !_callbackList.Remove(id, out var f)) return;
        f?.Dispose();
        if (id != NoFreeId) _idPool?.Push(id);
    }

    void ReleaseAll()
    {
        if (_callbackList is null) return;
        foreach (var f in _callbackList.Values) f?.Dispose();
        _callbackList.Clear();
        _callbackList = null;
    }

    /// <summary>Callback ids waiting for answers.</summary>
    internal IReadOnlyCollection<int> PendingIds => _callbackList?.Keys ?? (IReadOnlyCollection<int>)[];

    /// <summary>How many callback ids are free.</summary>
    internal int FreeIds => _idPool?.Count ?? 0;

    public override void OnDestroy()
    {
        ReleaseAll();
        base.OnDestroy();
    }
}
